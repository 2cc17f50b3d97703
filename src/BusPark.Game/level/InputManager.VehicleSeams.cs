namespace BusPark.Game.Level;

// What the vehicles need of the input; the input's own files complete these types.

/// <summary>Marks an object the input may pick.</summary>
public partial interface IInputtable
{
}

/// <summary>An object that reacts to a tap.</summary>
public partial interface IClicktable
{
    bool ClickOnMouseDown { get; }
    void OnClick(System.Numerics.Vector3 position);
}

public static partial class InputManagerExtensions
{
    /// <summary>Lifts every click restriction on the clickable (none can be set until the input lands).</summary>
    public static void ForceUnrestrictClick(this IClicktable clicktable) { }
}
