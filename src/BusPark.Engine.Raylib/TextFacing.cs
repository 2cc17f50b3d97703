using System.Numerics;
using BusPark.Engine;

namespace BusPark.Engine.Raylib;

/// <summary>Which way a line of 3D text runs along its local x so a camera reads it left to right.</summary>
public static class TextFacing
{
    /// <summary>
    /// +1 when the camera sees the text's front (it looks along the text's +Z), -1 when it sees the back. Text is
    /// drawn two-sided, and its back would otherwise show every glyph and the line order mirrored.
    /// </summary>
    public static float ReadingSign(Matrix4x4 textWorld, Camera camera)
    {
        var normal = new Vector3(textWorld.M31, textWorld.M32, textWorld.M33);
        var toEye = camera.Orthographic
            ? -camera.Transform.Forward
            : camera.Transform.Position - textWorld.Translation;
        return Vector3.Dot(toEye, normal) > 0f ? -1f : 1f;
    }
}
