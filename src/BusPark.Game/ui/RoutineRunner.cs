using System.Collections;
using BusPark.Engine;
using BusPark.Game.Foundation;

namespace BusPark.Game.UI;

/// <summary>
/// A persistent host for the screens' open and close routines, so they keep running whatever happens to the element's
/// own object.
/// </summary>
public sealed class RoutineRunner : Component
{
    static RoutineRunner? instance;

    static RoutineRunner() => GameStatics.Register(() => instance = null);

    static bool Exists => instance is { IsAlive: true } r && r.World == World.Current;

    /// <summary>The host, made on first use on its own object that survives scene loads.</summary>
    public static RoutineRunner Instance
    {
        get
        {
            if (Exists) return instance!;
            var world = World.Current ?? throw new InvalidOperationException("No world is running.");
            var node = world.CreateNode(nameof(RoutineRunner));
            node.DontDestroyOnLoad();
            instance = node.AddComponent<RoutineRunner>();
            return instance;
        }
    }

    public static new Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return ((Component)Instance).StartRoutine(routine);
    }

    public static new void StopRoutine(Routine? routine)
    {
        if (routine != null && Exists) ((Component)instance!).StopRoutine(routine);
    }

    public static new void StopAllRoutines()
    {
        if (Exists) ((Component)instance!).StopAllRoutines();
    }
}
