/*
 * Checks the surface values a mesh is drawn with, and how texture names are resolved to files.
 * Tiling can come from the material, from a property block on the whole renderer or from one on a
 * single slot, and the tests read the winner through the mesh view's GetDraw methods. Blend shape
 * weights are checked through the drawn size. The path test builds a temporary content folder and
 * asks TextureCache.Locate for names inside and outside it.
 */
using System.Numerics;
using BusPark.Engine.Hosting;
using BusPark.Engine.Raylib;
using BusPark.Engine.Rendering;

namespace BusPark.Engine.Tests.Window;

public class SurfaceTests
{
    /// <summary>
    /// Scale is in X and Y, offset in Z and W. These numbers must match the material built in the
    /// tiling test, and all five vectors differ so that a result shows which source it came from.
    /// </summary>
    static readonly Vector4 MaterialST = new(2f, 3f, 0.1f, 0.2f);
    static readonly Vector4 RendererBase = new(4f, 4f, 0.5f, 0f);
    static readonly Vector4 SlotBase = new(0.2f, 0.25f, 0.6f, 0.5f);
    static readonly Vector4 RendererGlow = new(5f, 5f, 0f, 0.5f);
    static readonly Vector4 SlotGlow = new(0.2f, 0.25f, 0.8f, 0.75f);

    /// <summary>
    /// Attribute arguments must be constants and cannot hold a Vector4, so the test data names a
    /// source and Value turns it into the vector.
    /// </summary>
    public enum ST { Material, RendererBase, SlotBase, RendererGlow, SlotGlow }

    static Vector4 Value(ST st) => st switch
    {
        ST.Material => MaterialST,
        ST.RendererBase => RendererBase,
        ST.SlotBase => SlotBase,
        ST.RendererGlow => RendererGlow,
        _ => SlotGlow,
    };

    [Theory]
    // renderer "_BaseMap_ST", slot "_BaseMap_ST", renderer "_EmissionMap_ST", slot "_EmissionMap_ST" -> main, emission
    [InlineData(false, false, false, false, ST.Material, ST.Material)]
    [InlineData(true, false, false, false, ST.RendererBase, ST.RendererBase)]   // emission follows the main map
    [InlineData(true, true, false, false, ST.SlotBase, ST.SlotBase)]
    [InlineData(false, false, true, false, ST.Material, ST.RendererGlow)]
    [InlineData(true, true, true, false, ST.SlotBase, ST.RendererGlow)]         // an emission block beats the main map's
    [InlineData(false, false, true, true, ST.Material, ST.SlotGlow)]
    [InlineData(true, true, true, true, ST.SlotBase, ST.SlotGlow)]               // the face atlas sets both on a slot
    public void Texture_tiling_comes_from_the_nearest_block_that_sets_it(bool rendererBase, bool slotBase, bool rendererGlow,
        bool slotGlow, ST main, ST emission)
    {
        var view = HeadlessHost.Create().World.CreateWith<MeshView>("v");
        view.Material = new Material("m") { MainTextureScale = new Vector2(2f, 3f), MainTextureOffset = new Vector2(0.1f, 0.2f) };
        var block = new PropertyBlock();
        if (rendererBase) block.SetVector(PropertyBlock.BaseMapST, RendererBase);
        if (rendererGlow) block.SetVector(PropertyBlock.EmissionMapST, RendererGlow);
        view.SetPropertyBlock(block);
        // The same block is cleared and refilled for the slot, so the cases with renderer values
        // pass only if the view kept its own copy of them.
        block.Clear();
        if (slotBase) block.SetVector(PropertyBlock.BaseMapST, SlotBase);
        if (slotGlow) block.SetVector(PropertyBlock.EmissionMapST, SlotGlow);
        view.SetPropertyBlock(block, 0);

        Assert.Equal(Value(main), view.GetDrawTextureST(0));
        // Emission looks for its own entry first, on the slot and then on the renderer, and only
        // then takes the main map's result. With both main entries and a renderer emission entry
        // set, the renderer's emission wins over the nearer slot's main value.
        Assert.Equal(Value(emission), view.GetDrawEmissionTextureST(0));
    }

    [Fact]
    public void Without_a_material_textures_are_not_tiled()
    {
        var view = HeadlessHost.Create().World.CreateWith<MeshView>("v");
        // Scale 1 and offset 0 leave texture coordinates unchanged.
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), view.GetDrawTextureST(0));
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), view.GetDrawEmissionTextureST(0));
    }

    [Theory]
    // blend shape 0 weight -> drawn size of a 2 x 1 x 4 part that doubles its height at 100
    [InlineData(float.NaN, 1f)]   // never set
    [InlineData(0f, 1f)]
    [InlineData(25f, 1.25f)]
    [InlineData(100f, 2f)]
    [InlineData(250f, 2f)]
    [InlineData(-40f, 1f)]
    public void Blend_shape_weight_swells_the_part(float weight, float height)
    {
        var view = HeadlessHost.Create().World.CreateWith<MeshView>("roof");
        view.Size = new Vector3(2f, 1f, 4f);
        view.BlendShapeScale = new Vector3(1f, 2f, 1f);
        // NaN stands for making no call at all. Otherwise the height is 1 + (2 - 1) * weight /
        // 100, with the weight held to 0 to 100: 25 gives 1.25, 250 stays at 2 and -40 stays at 1.
        // X and Z have a shape scale of 1 and do not change.
        if (!float.IsNaN(weight)) view.SetBlendShapeWeight(0, weight);
        Assert.Equal(new Vector3(2f, height, 4f), view.GetDrawSize());
    }

    [Theory]
    [InlineData("Textures/Sign", "Textures/Sign.png", "")]
    [InlineData("Textures/Sign.png", "Textures/Sign.png", "")]
    [InlineData("Textures/Missing", null, "does not exist")]
    [InlineData("../secret.png", null, "is outside the content folder")]
    [InlineData("Textures/../../secret.png", null, "is outside the content folder")]
    [InlineData("/etc/passwd", null, "is not a content path")]
    [InlineData("Textures\\Sign.png", null, "is not a content path")]
    public void Texture_paths_stay_inside_the_content_folder(string path, string? expected, string problem)
    {
        // A fresh folder name for each case keeps runs side by side from touching each other's
        // files.
        var root = Path.Combine(Path.GetTempPath(), "buspark-tex-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Textures"));
        File.WriteAllBytes(Path.Combine(root, "Textures", "Sign.png"), [1]);
        try
        {
            // A name without an extension finds the .png file. A refused name gives null and a
            // reason, and the reason tells a missing file apart from a path that climbs out of the
            // root or has a form that is not accepted.
            var found = TextureCache.Locate(root, path, out var why);
            Assert.Equal(expected == null ? null : Path.Combine(root, expected), found);
            Assert.Equal(problem, why);
        }
        finally { Directory.Delete(root, true); }
    }
}
