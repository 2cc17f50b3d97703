namespace BusPark.Engine;

/// <summary>A named set of root nodes. The persistent scene holds the roots that survive scene loads.</summary>
public sealed class Scene
{
    internal readonly NodeList RootList = new();

    public string Name { get; }
    public bool IsPersistent { get; }
    public IReadOnlyList<Node> Roots => RootList;

    /// <summary>Fog, sky and exposure of this scene, set by its builder.</summary>
    public Rendering.SceneEnvironment Environment { get; } = new();

    internal Scene(string name, bool persistent) { Name = name; IsPersistent = persistent; }

    internal void AddRoot(Node node)
    {
        node.SceneRef = this;
        RootList.Add(node);
        node.World.ChangeEpoch++;
    }

    internal void RemoveRoot(Node node)
    {
        RootList.RemoveUnique(node);
        node.SceneRef = null;
        node.World.ChangeEpoch++;
    }

    public override string ToString() => Name;
}
