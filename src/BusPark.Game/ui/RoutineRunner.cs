using System.Collections;
using System.Runtime.CompilerServices;
using BusPark.Engine;
using BusPark.Game.Foundation;

namespace BusPark.Game.UI;

/// <summary>
/// A persistent host for the screens' open and close routines, so they keep running whatever happens to the element's
/// own object.
/// </summary>
public sealed class RoutineRunner : Component
{
    // One host per world: worlds of tests running side by side must not share one.
    static readonly ConditionalWeakTable<World, RoutineRunner> Instances = new();

    static RoutineRunner() => GameStatics.Register(Instances.Clear);

    static RoutineRunner? Existing =>
        World.Current is { } w && Instances.TryGetValue(w, out var r) && r.IsAlive ? r : null;

    /// <summary>The host, made on first use on its own object that survives scene loads.</summary>
    public static RoutineRunner Instance
    {
        get
        {
            if (Existing is { } live) return live;
            var world = World.Current ?? throw new InvalidOperationException("No world is running.");
            var node = world.CreateNode(nameof(RoutineRunner));
            node.DontDestroyOnLoad();
            var runner = node.AddComponent<RoutineRunner>();
            Instances.AddOrUpdate(world, runner);
            return runner;
        }
    }

    public static new Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return ((Component)Instance).StartRoutine(routine);
    }

    public static new void StopRoutine(Routine? routine)
    {
        if (routine != null && Existing is { } r) ((Component)r).StopRoutine(routine);
    }

    public static new void StopAllRoutines()
    {
        if (Existing is { } r) ((Component)r).StopAllRoutines();
    }
}
