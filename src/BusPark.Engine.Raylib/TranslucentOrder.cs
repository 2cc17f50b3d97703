using System.Numerics;
using BusPark.Engine.Rendering;

namespace BusPark.Engine.Raylib;

/// <summary>Orders see-through meshes farthest from the eye first, so nearer ones blend over farther ones. Allocates nothing.</summary>
public sealed class TranslucentOrder : IComparer<MeshView>
{
    Vector3 _eye;

    /// <summary>Whether the mesh lets the scene show through: its draw colour's alpha is below one (in whole bytes, as drawn).</summary>
    public static bool IsTranslucent(MeshView view) => SceneRenderer.ToNative(view.GetDrawColor(0)).A < 255;

    public void Sort(List<MeshView> views, Vector3 eye)
    {
        _eye = eye;
        views.Sort(this);
    }

    public int Compare(MeshView? a, MeshView? b) => Distance(b).CompareTo(Distance(a));

    float Distance(MeshView? m) => m == null ? 0f : Vector3.DistanceSquared(m.WorldBounds.Center, _eye);
}
