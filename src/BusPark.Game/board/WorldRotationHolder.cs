using System.Numerics;
using BusPark.Engine;

namespace BusPark.Game.Board;

/// <summary>Holds its object at one world rotation after every frame, so a mark's text reads the same way however its vehicle turns.</summary>
public sealed class WorldRotationHolder : Component
{
    public Vector3 WorldEuler = new(90f, 0f, 0f);
    Vector3 _heldEuler = new(float.NaN);
    Quaternion _held;

    protected override void OnLateUpdate()
    {
        if (_heldEuler != WorldEuler) (_heldEuler, _held) = (WorldEuler, MathX.Euler(WorldEuler));
        // Only a turn of the parents moves it off; writing anyway would mark its subtree moved every frame. The rotation
        // alone: a parent's idle loop leaves the pose to be worked out once, by the drawing.
        var transform = Transform;
        if (MathF.Abs(Quaternion.Dot(transform.RotationOnly, _held)) < 0.9999995f) transform.Rotation = _held;
    }
}
