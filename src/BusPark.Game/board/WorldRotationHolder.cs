using System.Numerics;
using BusPark.Engine;

namespace BusPark.Game.Board;

/// <summary>Holds its object at one world rotation after every frame, so a mark's text reads the same way however its vehicle turns.</summary>
public sealed class WorldRotationHolder : Component
{
    public Vector3 WorldEuler = new(90f, 0f, 0f);

    protected override void OnLateUpdate() => Transform.Rotation = MathX.Euler(WorldEuler);
}
