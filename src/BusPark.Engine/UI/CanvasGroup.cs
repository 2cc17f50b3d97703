namespace BusPark.Engine.UI;

/// <summary>Alpha and pointer switches for a node and everything below it.</summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>Off: buttons and fields below swallow presses without reacting.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>Off: nothing below can be hit; presses go through to whatever lies behind.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>The node's group, added when missing.</summary>
    public static CanvasGroup GetOrAdd(Node node) => node.GetOrAddComponent<CanvasGroup>();

    /// <summary>Product of the alphas of the enabled groups from the node up.</summary>
    public static float AlphaOf(Node node)
    {
        float a = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled) a *= g._alpha;
        }
        return a;
    }

    /// <summary>False when any enabled group from the node up is not interactable.</summary>
    public static bool InteractableAt(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    /// <summary>False when any enabled group from the node up does not block the pointer.</summary>
    public static bool BlocksPointerAt(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.BlocksPointer) return false;
        }
        return true;
    }
}
