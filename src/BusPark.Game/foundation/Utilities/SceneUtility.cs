using System.Numerics;
using BusPark.Engine;

namespace BusPark.Game.Foundation;

public static partial class Utility
{
    /// <summary>The side of the object, in its own axes, from which the target lies; zero when straight above or on it.</summary>
    public static Vector3 GetRelativeDirection(Transform obj, Vector3 targetPos)
    {
        Vector3 d = Vector3.Transform(targetPos - obj.Position, Quaternion.Inverse(obj.Rotation));
        return Side(d.X, d.Z);
    }

    /// <summary>The same from a box collider's centre, in its local space, with the forward offset scaled by <paramref name="zRatio"/>.</summary>
    public static Vector3 GetRelativeDirection(BoxCollider boxCollider, Vector3 targetPos, float zRatio)
    {
        Vector3 d = boxCollider.Transform.InverseTransformPoint(targetPos);
        Vector3 c = boxCollider.Center;
        return Side(d.X - c.X, (d.Z - c.Z) * zRatio);
    }

    static Vector3 Side(float x, float z)
    {
        if (x * x + z * z < 1e-10f) return Vector3.Zero;
        if (MathF.Abs(z) >= MathF.Abs(x)) return z > 0f ? Vector3.UnitZ : -Vector3.UnitZ;
        return x > 0f ? Vector3.UnitX : -Vector3.UnitX;
    }

    public static void SetLayerRecursively(Node obj, int layer, ISet<int>? ignoreLayers = null)
    {
        obj.Layer = layer;
        // Indexed: a foreach over the interface boxes an enumerator, and layers change on every boarding.
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (ignoreLayers != null && ignoreLayers.Contains(child.Layer)) continue;
            SetLayerRecursively(child, layer, ignoreLayers);
        }
    }

    /// <summary>The root and every descendant, inactive ones included.</summary>
    public static void SetLayerAllChildren(Node root, int layer)
    {
        root.Layer = layer;
        var children = root.Children;
        for (int i = 0; i < children.Count; i++) SetLayerAllChildren(children[i], layer);
    }

    public static void ResetPositionY(Transform obj)
    {
        var p = obj.Position;
        if (MathX.Approximately(p.Y, 0f)) return;
        obj.Position = new Vector3(p.X, 0f, p.Z);
    }

    public static void ResetRotationXZ(Transform obj)
    {
        var e = obj.EulerAngles;
        if (MathX.Approximately(e.X, 0f) && MathX.Approximately(e.Z, 0f)) return;
        obj.Rotation = MathX.Euler(0f, e.Y, 0f);
    }

    public static Quaternion ResetRotationXZ(Quaternion rotation)
    {
        var e = MathX.ToEuler(rotation);
        if (MathX.Approximately(e.X, 0f) && MathX.Approximately(e.Z, 0f)) return rotation;
        return MathX.Euler(0f, e.Y, 0f);
    }

    /// <summary>The cached child while it lives; else the child of that name or path; else a new one at the identity local pose.</summary>
    public static Transform GetOrCreateChild(Transform parent, string childName, ref Transform? cache)
    {
        if (cache != null && cache.Node.IsAlive) return cache;
        var node = parent.Node.Find(childName);
        if (node == null)
        {
            node = parent.Node.World.CreateNode(childName, parent.Node);
            TransformExtensions.ResetLocalTransform(node.Transform);
        }
        cache = node.Transform;
        return cache;
    }

    public static T GetOrAddComponent<T>(Node obj, bool includeChilds = false) where T : Component, new()
    {
        var found = includeChilds ? obj.GetComponentInChildren<T>() : obj.GetComponent<T>();
        return found ?? obj.AddComponent<T>();
    }

    public static T GetOrAddComponent<T>(Component component, bool includeChilds = false) where T : Component, new() =>
        GetOrAddComponent<T>(component.Node, includeChilds);
}

public static class TransformExtensions
{
    public static void ResetLocalTransform(this Transform transform)
    {
        transform.LocalPosition = Vector3.Zero;
        transform.LocalScale = Vector3.One;
        transform.LocalRotation = Quaternion.Identity;
    }
}

public static class BehaviourExtensions
{
    /// <summary>The component of type T on the same object; none, with a warning, when it is missing.</summary>
    public static void AutoGetComponent<T>(this Component component, out T? result) where T : class
    {
        result = component.GetComponent<T>();
        if (result == null)
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} not found on \"{1}\"",
                typeof(T).Name, component.Name));
    }

    public static void CheckComponents(this Component component, params Component[] components) { }
}

/// <summary>Removes its own object as soon as it is created.</summary>
public sealed class DestroyAtCreation : Component
{
    protected override void OnCreate()
    {
        Node.SetActive(false);
        Node.Destroy();
    }
}
