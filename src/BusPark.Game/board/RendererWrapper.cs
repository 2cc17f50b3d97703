using BusPark.Engine;
using BusPark.Engine.Rendering;

namespace BusPark.Game.Board;

/// <summary>Which renderer a <see cref="RendererWrapper"/> wraps.</summary>
public enum RendererType
{
    None = 0,
    MeshRenderer = 1,
    SkinnedMeshRenderer = 2,
}

/// <summary>
/// One interface to the renderer on its object: materials, mesh, property blocks and bounds. The engine draws every
/// shape through a mesh view, so a skinned renderer is never found and that type stays unsupported.
/// </summary>
public sealed class RendererWrapper : Component
{
    const string Unsupported = "Renderer type not supported or not assigned.";

    public RendererType _rendererType;
    public MeshView? _meshRenderer;
    /// <summary>Material slots the material and property-block operations act on; empty means the whole renderer.</summary>
    public int[] MaterialIDs = [];
    bool _chosen;

    public RendererType RendererType
    {
        get
        {
            Choose();
            return _rendererType;
        }
    }

    protected override void OnCreate() => Choose();

    // The type set on the template stays; otherwise the object's mesh view, when it has one.
    void Choose()
    {
        if (_chosen) return;
        _chosen = true;
        if (_rendererType == RendererType.None && (_meshRenderer ??= GetComponent<MeshView>()) != null)
            _rendererType = RendererType.MeshRenderer;
        else if (_rendererType == RendererType.MeshRenderer) _meshRenderer ??= GetComponent<MeshView>();
    }

    /// <summary>The wrapped mesh view; none, with the warning, when the type is not one this engine draws.</summary>
    MeshView? Mesh
    {
        get
        {
            Choose();
            if (_rendererType != RendererType.MeshRenderer)
            {
                Log.Warning(Unsupported);
                return null;
            }
            return _meshRenderer;
        }
    }

    public void SetMaterial(Material material)
    {
        if (Mesh is not { } mesh) return;
        if (MaterialIDs is not { Length: > 0 } ids)
        {
            mesh.Material = material;
            return;
        }
        var materials = mesh.SharedMaterials;
        int count = materials.Length;
        foreach (int id in ids) count = Math.Max(count, id + 1);
        if (count != materials.Length) Array.Resize(ref materials, count);
        foreach (int id in ids)
            if (id >= 0) materials[id] = material;
        mesh.SharedMaterials = materials;
    }

    public void SetMaterials(Material?[] materials)
    {
        if (Mesh is { } mesh) mesh.SharedMaterials = materials;
    }

    public Material? GetMaterial() => Mesh?.Material;

    public Material?[]? GetMaterials() => Mesh?.SharedMaterials;

    public void SetMesh(PrimitiveMesh shape)
    {
        if (Mesh is { } mesh) mesh.Mesh = shape;
    }

    public PrimitiveMesh? GetMesh() => Mesh?.Mesh;

    public void SetPropertyBlock(PropertyBlock? block)
    {
        if (Mesh is not { } mesh) return;
        if (MaterialIDs is { Length: > 0 } ids)
        {
            foreach (int id in ids) mesh.SetPropertyBlock(block, id);
        }
        else mesh.SetPropertyBlock(block);
    }

    public void SetPropertyBlock(PropertyBlock? block, int slot) => Mesh?.SetPropertyBlock(block, slot);

    public void GetPropertyBlock(PropertyBlock destination) => Mesh?.GetPropertyBlock(destination);

    public void GetPropertyBlock(PropertyBlock destination, int slot) => Mesh?.GetPropertyBlock(destination, slot);

    public Bounds GetLocalBounds() => Mesh?.LocalBounds ?? default;

    public Bounds GetBounds() => Mesh?.WorldBounds ?? default;
}
