using System.Numerics;

namespace BusPark.Engine.Rendering;

/// <summary>Surface data a mesh view draws with. Shared between renderers; per-renderer changes go in a property block.</summary>
public sealed class Material
{
    public string Name { get; set; }
    public Color MainColor { get; set; } = Color.White;
    public Color EmissionColor { get; set; } = Color.Black;
    /// <summary>Content path of the main texture; null draws the colour alone.</summary>
    public string? MainTexture { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public Vector2 MainTextureOffset { get; set; }
    /// <summary>Content path of a texture the emission colour is multiplied by; null glows evenly.</summary>
    public string? EmissionTexture { get; set; }

    /// <summary>A default material; settings documents read materials over it.</summary>
    public Material() : this("Material") { }

    public Material(string name) { Name = name; }

    public Material(string name, Color mainColor) : this(name) { MainColor = mainColor; }

    /// <summary>Tiling in xy and offset in zw, as "_BaseMap_ST" holds them.</summary>
    public Vector4 MainTextureST => new(MainTextureScale.X, MainTextureScale.Y, MainTextureOffset.X, MainTextureOffset.Y);

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => Name;
}
