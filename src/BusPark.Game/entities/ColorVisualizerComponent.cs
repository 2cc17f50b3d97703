using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

/// <summary>Paints an entity's renderers in the material of its kind and colour, greyed or darkened by colour mode.</summary>
public partial class ColorVisualizerComponent : BaseEntityComponentT<BaseColoredEntityController>
{
    public static readonly Color GrayColor = new(0.5f, 0.5f, 0.5f, 0.5f);
    public static readonly Color HiddenColor = new(0.2f, 0.2f, 0.2f, 0.2f);
    public static readonly Color SpecularColor = new(0f, 0f, 0f, 1f);

    // One material per kind and colour. Buckets by kind, a short list of colours in each: a dictionary keyed by a
    // (kind, colour) tuple is framework code over our structs, compiled at run time in the first level build.
    static readonly SharedMaterial[]?[] SharedMaterials = new SharedMaterial[]?[(int)EntityType.Stopper + 2];
    static readonly int[] SharedMaterialCounts = new int[SharedMaterials.Length];

    struct SharedMaterial
    {
        public EntityType Kind;
        public Color Color;
        public Material Material;
    }

    static ColorVisualizerComponent() => GameStatics.Register(ClearSharedMaterials);

    static void ClearSharedMaterials()
    {
        Array.Clear(SharedMaterials);
        Array.Clear(SharedMaterialCounts);
    }

    public readonly string BaseColorId = PropertyBlock.BaseColor;
    public readonly string SpecularColorId = PropertyBlock.SpecColor;
    public RendererWrapper[] Renderers = [];

    PropertyBlock? _block;
    BaseColoredEntityController? _subscribed;

    protected override void OnCreate()
    {
        var owner = Owner;
        if (owner == null) return;
        SetColor(owner.ColorType);
        SetColorMode(owner.ColorMode);
        Subscribe(owner);
    }

    protected override void OnDestroy() => Unsubscribe();

    public void SetColor(ColorType colorType)
    {
        var owner = _owner;
        if (Renderers == null || Renderers.Length == 0 || owner == null) return;
        var material = GetMaterial(owner.EntityType, colorType);
        foreach (var r in Renderers)
            if (r != null) r.SetMaterial(material);
    }

    public void SetColorMode(ColorMode colorMode)
    {
        if (Renderers == null || Renderers.Length == 0) return;
        var block = _block ??= new PropertyBlock();
        foreach (var r in Renderers)
        {
            if (r == null) continue;
            switch (colorMode)
            {
                case ColorMode.Gray:
                    block.Clear();
                    block.SetColor(BaseColorId, GrayColor);
                    block.SetColor(SpecularColorId, SpecularColor);
                    r.SetPropertyBlock(block);
                    break;
                case ColorMode.Hidden:
                    block.Clear();
                    block.SetColor(BaseColorId, HiddenColor);
                    block.SetColor(SpecularColorId, SpecularColor);
                    r.SetPropertyBlock(block);
                    break;
                default:
                    r.SetPropertyBlock(null);
                    break;
            }
        }
    }

    void OnInitializedHandler()
    {
        var owner = _owner;
        if (owner == null) return;
        SetColor(owner.ColorType);
        SetColorMode(owner.ColorMode);
    }

    void OnColorTypeChangedHandler(ColorType oldColor, ColorType newColor)
    {
        if (_owner != null) SetColor(_owner.ColorType);
    }

    void OnColorModeChangedHandler(ColorMode oldMode, ColorMode newMode) => SetColorMode(newMode);

    /// <summary>Gives a pooled visual to another entity.</summary>
    public void RebuildComponent(BaseColoredEntityController owner, RendererWrapper[] renderers)
    {
        ResetComponent();
        SetOwner(owner);
        Renderers = renderers ?? [];
        SetColor(owner.ColorType);
        SetColorMode(owner.ColorMode);
        Subscribe(owner);
    }

    public void ResetComponent()
    {
        Unsubscribe();
        ResetOwner();
        Renderers = [];
    }

    void Subscribe(BaseColoredEntityController owner)
    {
        Unsubscribe();
        owner.OnInitialized += OnInitializedHandler;
        owner.OnColorTypeChanged += OnColorTypeChangedHandler;
        owner.OnColorModeChanged += OnColorModeChangedHandler;
        _subscribed = owner;
    }

    void Unsubscribe()
    {
        var owner = _subscribed;
        if (owner == null) return;
        owner.OnInitialized -= OnInitializedHandler;
        owner.OnColorTypeChanged -= OnColorTypeChangedHandler;
        owner.OnColorModeChanged -= OnColorModeChangedHandler;
        _subscribed = null;
    }

    public Bounds GetLocalBounds() => Union(local: true);
    public Bounds GetBounds() => Union(local: false);

    public Bounds GetLocalBounds(int i) => (uint)i < (uint)(Renderers?.Length ?? 0) && Renderers![i] != null ? Renderers[i].GetLocalBounds() : default;
    public Bounds GetBounds(int i) => (uint)i < (uint)(Renderers?.Length ?? 0) && Renderers![i] != null ? Renderers[i].GetBounds() : default;

    Bounds Union(bool local)
    {
        if (Renderers == null || Renderers.Length == 0) return default;
        bool any = false;
        Bounds bounds = default;
        foreach (var r in Renderers)
        {
            if (r == null) continue;
            var b = local ? r.GetLocalBounds() : r.GetBounds();
            if (!any) { bounds = b; any = true; }
            else bounds.Encapsulate(b);
        }
        return bounds;
    }

    static Material GetMaterial(EntityType kind, ColorType colorType)
    {
        var color = GameDatabaseExtensions.GetMaterialColor(kind, colorType);
        // Kinds outside the known range share the last bucket.
        int bucket = (uint)kind < (uint)(SharedMaterials.Length - 1) ? (int)kind : SharedMaterials.Length - 1;
        var entries = SharedMaterials[bucket];
        int count = SharedMaterialCounts[bucket];
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries![i];
            if (e.Kind == kind && e.Color.Equals(color)) return e.Material;
        }
        var material = new Material(kind + "_" + colorType, color);
        if (entries == null || count == entries.Length)
        {
            var grown = new SharedMaterial[Math.Max(4, count * 2)];
            for (int i = 0; i < count; i++) grown[i] = entries![i];
            SharedMaterials[bucket] = entries = grown;
        }
        entries[count] = new SharedMaterial { Kind = kind, Color = color, Material = material };
        SharedMaterialCounts[bucket] = count + 1;
        return material;
    }
}
