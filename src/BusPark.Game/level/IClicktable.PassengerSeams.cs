using System.Numerics;

namespace BusPark.Game.Level;

// Stand-ins for the input contracts the passenger's figure implements; the input fills them in.

/// <summary>A tappable object the input hands its taps to.</summary>
public partial interface IClicktable
{
    /// <summary>React on press rather than release.</summary>
    bool ClickOnMouseDown { get; }

    void OnClick(Vector3 mousePosition);
}

/// <summary>Marks objects the input's picking may hit.</summary>
public partial interface IInputtable;
