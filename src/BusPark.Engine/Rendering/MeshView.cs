using System.Numerics;

namespace BusPark.Engine.Rendering;

/// <summary>
/// Built-in shapes a mesh view can show. Each fills <see cref="MeshView.Size"/>: a box its three sides; a sphere,
/// cylinder or capsule its diameters in x and z and its height in y; a plane lies in x-z (facing +Y); a quad stands in
/// x-y, seen from its -Z side.
/// </summary>
public enum PrimitiveMesh { Box, Cylinder, Sphere, Plane, Capsule, Quad }

/// <summary>A primitive mesh on a node, with shared materials per slot and per-renderer overrides. Plain data.</summary>
public sealed partial class MeshView : Component
{
    Material?[] _materials = [];
    PropertyBlock? _block;
    PropertyBlock?[] _slotBlocks = [];
    float[] _blendWeights = [];

    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Box;
    /// <summary>Extents of the shape in local units (see <see cref="PrimitiveMesh"/>).</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    /// <summary>Local centre of the shape relative to the node.</summary>
    public Vector3 Offset { get; set; }
    public bool CastShadows { get; set; } = true;
    /// <summary>Size factor blend shape 0 reaches at weight 100; the shape swells linearly from its plain size at 0.</summary>
    public Vector3 BlendShapeScale { get; set; } = Vector3.One;

    /// <summary>The first slot's material.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
        }
    }

    public int MaterialCount => _materials.Length;

    /// <summary>The materials by slot; setting copies the array.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set => _materials = value == null ? [] : (Material?[])value.Clone();
    }

    public Material? GetMaterial(int slot) => (uint)slot < (uint)_materials.Length ? _materials[slot] : null;

    // ---- bounds ----------------------------------------------------------------------------------

    public Bounds LocalBounds
    {
        get
        {
            var s = Mesh switch
            {
                PrimitiveMesh.Plane => new Vector3(Size.X, 0f, Size.Z),
                PrimitiveMesh.Quad => new Vector3(Size.X, Size.Y, 0f),
                _ => Size,
            };
            return new Bounds(Offset, Vector3.Abs(s));
        }
    }

    /// <summary>The axis-aligned box around the local bounds as the node's transform places them.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var local = LocalBounds;
            var m = Transform.LocalToWorldMatrix;
            var c = Vector3.Transform(local.Center, m);
            var e = local.Extents;
            // Extent of a transformed box: the absolute basis vectors weighted by the half sizes.
            var ext = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds(c, ext * 2f);
        }
    }

    // ---- property blocks -------------------------------------------------------------------------

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    public bool HasSlotPropertyBlock(int slot) =>
        (uint)slot < (uint)_slotBlocks.Length && _slotBlocks[slot] is { IsEmpty: false };

    /// <summary>Copies <paramref name="block"/> in as the renderer-wide overrides; null clears them.</summary>
    public void SetPropertyBlock(PropertyBlock? block)
    {
        if (block == null || block.IsEmpty) { _block?.Clear(); return; }
        (_block ??= new PropertyBlock()).CopyFrom(block);
    }

    /// <summary>Fills <paramref name="destination"/> with the renderer-wide overrides (empty when none).</summary>
    public void GetPropertyBlock(PropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        destination.CopyFrom(_block);
    }

    public void SetPropertyBlock(PropertyBlock? block, int slot)
    {
        CheckSlot(slot);
        if (block == null || block.IsEmpty)
        {
            if (slot < _slotBlocks.Length) _slotBlocks[slot]?.Clear();
            return;
        }
        SlotBlock(slot).CopyFrom(block);
    }

    public void GetPropertyBlock(PropertyBlock destination, int slot)
    {
        ArgumentNullException.ThrowIfNull(destination);
        CheckSlot(slot);
        destination.CopyFrom(slot < _slotBlocks.Length ? _slotBlocks[slot] : null);
    }

    /// <summary>Makes slot <paramref name="to"/>'s overrides a copy of slot <paramref name="from"/>'s.</summary>
    public void CopySlotPropertyBlock(int from, int to)
    {
        CheckSlot(from);
        CheckSlot(to);
        if (from == to) return;
        var source = from < _slotBlocks.Length ? _slotBlocks[from] : null;
        if (source == null || source.IsEmpty)
        {
            if (to < _slotBlocks.Length) _slotBlocks[to]?.Clear();
            return;
        }
        SlotBlock(to).CopyFrom(source);
    }

    /// <summary>Drops the renderer-wide and every slot's overrides.</summary>
    public void ClearPropertyBlocks()
    {
        _block?.Clear();
        foreach (var b in _slotBlocks) b?.Clear();
    }

    /// <summary>The colour the slot draws with: its own override, else the renderer's, else the material's.</summary>
    public Color GetDrawColor(int slot) => Resolve(slot, PropertyBlock.BaseColor, GetMaterial(slot)?.MainColor ?? Color.White);

    public Color GetDrawEmission(int slot) => Resolve(slot, PropertyBlock.EmissionColor, GetMaterial(slot)?.EmissionColor ?? Color.Black);

    /// <summary>Tiling (xy) and offset (zw) of the main texture: "_BaseMap_ST" of the slot, else of the renderer, else the material's.</summary>
    public Vector4 GetDrawTextureST(int slot) =>
        ResolveVector(slot, PropertyBlock.BaseMapST, GetMaterial(slot)?.MainTextureST ?? new Vector4(1f, 1f, 0f, 0f));

    /// <summary>Tiling and offset of the emission texture: "_EmissionMap_ST" of the slot or renderer, else the main texture's.</summary>
    public Vector4 GetDrawEmissionTextureST(int slot)
    {
        if ((uint)slot < (uint)_slotBlocks.Length && _slotBlocks[slot] is { } sb && sb.TryGetVector(PropertyBlock.EmissionMapST, out var v)) return v;
        if (_block != null && _block.TryGetVector(PropertyBlock.EmissionMapST, out v)) return v;
        return GetDrawTextureST(slot);
    }

    Vector4 ResolveVector(int slot, string name, Vector4 fallback)
    {
        if ((uint)slot < (uint)_slotBlocks.Length && _slotBlocks[slot] is { } sb && sb.TryGetVector(name, out var v)) return v;
        if (_block != null && _block.TryGetVector(name, out v)) return v;
        return fallback;
    }

    Color Resolve(int slot, string name, Color fallback)
    {
        if ((uint)slot < (uint)_slotBlocks.Length && _slotBlocks[slot] is { } sb && sb.TryGetColor(name, out var c)) return c;
        if (_block != null && _block.TryGetColor(name, out c)) return c;
        return fallback;
    }

    PropertyBlock SlotBlock(int slot)
    {
        if (slot >= _slotBlocks.Length) Array.Resize(ref _slotBlocks, slot + 1);
        return _slotBlocks[slot] ??= new PropertyBlock();
    }

    void CheckSlot(int slot)
    {
        int count = Math.Max(1, _materials.Length);
        if ((uint)slot >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(slot), slot, $"Material slot {slot} is out of range (0..{count - 1}).");
    }

    // ---- blend shapes ----------------------------------------------------------------------------

    public int BlendShapeCount => _blendWeights.Length;

    /// <summary>The weight of a blend shape, 0 when it was never set.</summary>
    public float GetBlendShapeWeight(int index)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "A blend shape index cannot be negative.");
        return index < _blendWeights.Length ? _blendWeights[index] : 0f;
    }

    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "A blend shape index cannot be negative.");
        if (index >= _blendWeights.Length) Array.Resize(ref _blendWeights, index + 1);
        _blendWeights[index] = weight;
    }

    /// <summary>The size drawn: <see cref="Size"/> swollen by blend shape 0 (weight clamped to 0..100) towards <see cref="BlendShapeScale"/>.</summary>
    public Vector3 GetDrawSize()
    {
        if (_blendWeights.Length == 0) return Size;
        float t = Math.Clamp(float.IsFinite(_blendWeights[0]) ? _blendWeights[0] : 0f, 0f, 100f) / 100f;
        return Size * Vector3.Lerp(Vector3.One, BlendShapeScale, t);
    }

    // A copy shares the materials but owns its overrides.
    protected internal override void OnCopied()
    {
        if (_block != null) { var b = new PropertyBlock(); b.CopyFrom(_block); _block = b; }
        for (int i = 0; i < _slotBlocks.Length; i++)
        {
            if (_slotBlocks[i] == null) continue;
            var b = new PropertyBlock();
            b.CopyFrom(_slotBlocks[i]);
            _slotBlocks[i] = b;
        }
    }
}
