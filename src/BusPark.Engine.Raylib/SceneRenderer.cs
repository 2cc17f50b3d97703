using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using Raylib_cs;
using EngineColor = BusPark.Engine.Color;
using NativeColor = Raylib_cs.Color;

namespace BusPark.Engine.Raylib;

/// <summary>
/// The 3D drawing pass. Reads the scene through a <see cref="SceneCollector"/> and never changes it: the sky's
/// gradient behind everything, then each camera in depth order with its mesh views (material or override colour,
/// one directional light, fog, exposure) and 3D texts in the window library's built-in font.
/// </summary>
public sealed class SceneRenderer
{
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform vec3 fogColor;
        uniform float exposure;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = colDiffuse.rgb * (ambient + (1.0 - ambient) * diffuse) * lightColor + emission;
            lit *= exposure;
            if (fogDensity > 0.0)
            {
                float f = clamp(exp(-fogDensity * length(viewPos - fragPosition)), 0.0, 1.0);
                lit = mix(fogColor, lit, f);
            }
            finalColor = vec4(lit, colDiffuse.a);
        }
        """;

    static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));

    readonly SceneCollector _collector = new();
    Shader _shader;
    Raylib_cs.Material _material;
    Mesh _cube, _sphere, _cylinder, _plane;
    int _locLightDir, _locLightColor, _locAmbient, _locEmission, _locViewPos, _locFogDensity, _locFogColor, _locExposure;
    bool _loaded;

    public SceneCollector Collector => _collector;

    /// <summary>Creates the meshes and the shader; needs an open window.</summary>
    public void Load()
    {
        if (_loaded) return;
        _cube = Raylib_cs.Raylib.GenMeshCube(1f, 1f, 1f);
        _sphere = Raylib_cs.Raylib.GenMeshSphere(0.5f, 16, 24);
        _cylinder = Raylib_cs.Raylib.GenMeshCylinder(0.5f, 1f, 24);
        _plane = Raylib_cs.Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locLightDir = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib_cs.Raylib.GetShaderLocation(_shader, "ambient");
        _locEmission = Raylib_cs.Raylib.GetShaderLocation(_shader, "emission");
        _locViewPos = Raylib_cs.Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogDensity = Raylib_cs.Raylib.GetShaderLocation(_shader, "fogDensity");
        _locFogColor = Raylib_cs.Raylib.GetShaderLocation(_shader, "fogColor");
        _locExposure = Raylib_cs.Raylib.GetShaderLocation(_shader, "exposure");
        _loaded = true;
    }

    public void Unload()
    {
        if (!_loaded) return;
        Raylib_cs.Raylib.UnloadMesh(_cube);
        Raylib_cs.Raylib.UnloadMesh(_sphere);
        Raylib_cs.Raylib.UnloadMesh(_cylinder);
        Raylib_cs.Raylib.UnloadMesh(_plane);
        Raylib_cs.Raylib.UnloadShader(_shader);
        _loaded = false;
    }

    /// <summary>Draws the world's cameras into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(World world)
    {
        _collector.Collect(world);
        int width = Raylib_cs.Raylib.GetScreenWidth(), height = Raylib_cs.Raylib.GetScreenHeight();
        var env = _collector.Environment;
        Raylib_cs.Raylib.ClearBackground(ToNative(env.SkyBottomColor));
        var cams = _collector.Cameras;
        bool skyDrawn = false;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.IsOverlay && !skyDrawn)
            {
                Raylib_cs.Raylib.DrawRectangleGradientV(0, 0, width, height, ToNative(env.SkyTopColor), ToNative(env.SkyBottomColor));
                skyDrawn = true;
            }
            DrawCamera(cam, width, height);
        }
    }

    void DrawCamera(Camera cam, int width, int height)
    {
        if (!_loaded) throw new InvalidOperationException("SceneRenderer.Load must run once the window is open.");
        float aspect = height > 0 ? (float)width / height : 1f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibSpace.ToNative(RaylibSpace.Projection(cam, aspect)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibSpace.ToNative(RaylibSpace.View(cam)));
        Rlgl.EnableDepthTest();

        SetSceneUniforms(cam);
        var meshes = _collector.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if ((cam.CullingMask & (1 << m.Node.Layer)) == 0) continue;
            DrawMeshView(m);
        }

        var texts = _collector.Texts;
        if (texts.Count > 0)
        {
            Rlgl.DisableBackfaceCulling();
            for (int i = 0; i < texts.Count; i++)
                if ((cam.CullingMask & (1 << texts[i].Node.Layer)) != 0) DrawText(texts[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }

        Raylib_cs.Raylib.EndMode3D();
    }

    void SetSceneUniforms(Camera cam)
    {
        var light = _collector.Light;
        var dir = light != null ? light.Transform.Forward : DefaultLightDirection;
        var color = light != null ? light.Color * light.Intensity : EngineColor.White;
        float ambient = light?.Ambient ?? 0.35f;
        var env = _collector.Environment;
        SetVec3(_locLightDir, RaylibSpace.ToDrawSpace(dir));
        SetVec3(_locLightColor, new Vector3(color.R, color.G, color.B));
        Raylib_cs.Raylib.SetShaderValue(_shader, _locAmbient, ambient, ShaderUniformDataType.Float);
        SetVec3(_locViewPos, RaylibSpace.ToDrawSpace(cam.Transform.Position));
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFogDensity, env.FogEnabled ? MathF.Max(0f, env.FogDensity) : 0f, ShaderUniformDataType.Float);
        SetVec3(_locFogColor, new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B));
        Raylib_cs.Raylib.SetShaderValue(_shader, _locExposure, MathF.Pow(2f, env.PostExposure), ShaderUniformDataType.Float);
    }

    void SetVec3(int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    void DrawMeshView(MeshView view)
    {
        var world = view.Transform.LocalToWorldMatrix;
        var size = view.Size;
        var offset = Matrix4x4.CreateTranslation(view.Offset) * world;
        SetSurface(view);
        switch (view.Mesh)
        {
            case PrimitiveMesh.Box:
                Submit(_cube, Matrix4x4.CreateScale(size) * offset);
                break;
            case PrimitiveMesh.Sphere:
                Submit(_sphere, Matrix4x4.CreateScale(size) * offset);
                break;
            case PrimitiveMesh.Cylinder:
                // The generated cylinder stands on y = 0; centre it.
                Submit(_cylinder, Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(size) * offset);
                break;
            case PrimitiveMesh.Plane:
                Submit(_plane, Matrix4x4.CreateScale(size.X, 1f, size.Z) * offset);
                break;
            case PrimitiveMesh.Quad:
                Submit(_plane, Matrix4x4.CreateScale(size.X, 1f, size.Y) * Matrix4x4.CreateRotationX(-MathF.PI / 2f) * offset);
                break;
            case PrimitiveMesh.Capsule:
            {
                float cap = MathF.Min(size.Y, MathF.Min(size.X, size.Z));
                float body = size.Y - cap;
                if (body > 0f)
                    Submit(_cylinder, Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(size.X, body, size.Z) * offset);
                var ends = Matrix4x4.CreateScale(size.X, cap, size.Z);
                Submit(_sphere, ends * Matrix4x4.CreateTranslation(0f, body * 0.5f, 0f) * offset);
                Submit(_sphere, ends * Matrix4x4.CreateTranslation(0f, -body * 0.5f, 0f) * offset);
                break;
            }
        }
    }

    // Primitives have one slot; the first one colours the whole shape.
    unsafe void SetSurface(MeshView view)
    {
        var emission = view.GetDrawEmission(0);
        SetVec3(_locEmission, new Vector3(emission.R, emission.G, emission.B));
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToNative(view.GetDrawColor(0));
    }

    void Submit(Mesh mesh, Matrix4x4 engineWorld) =>
        Raylib_cs.Raylib.DrawMesh(mesh, _material, RaylibSpace.ToNative(RaylibSpace.ToDrawSpace(engineWorld)));

    unsafe void DrawText(TextView text)
    {
        var font = Raylib_cs.Raylib.GetFontDefault();
        if (font.BaseSize <= 0) return;
        float scale = text.Size / font.BaseSize;
        float spacing = font.BaseSize * 0.1f;
        float width = 0f;
        foreach (var rune in text.Text.EnumerateRunes())
        {
            int g = Raylib_cs.Raylib.GetGlyphIndex(font, rune.Value);
            width += Advance(font, g) + spacing;
        }
        if (width > 0f) width -= spacing;
        float x = text.Anchor switch
        {
            TextAnchor.Left => 0f,
            TextAnchor.Right => -width,
            _ => -width * 0.5f,
        };
        var world = text.Transform.LocalToWorldMatrix;
        var color = ToNative(text.Color);
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float top = font.BaseSize * 0.5f;

        Rlgl.SetTexture(font.Texture.Id);
        foreach (var rune in text.Text.EnumerateRunes())
        {
            int g = Raylib_cs.Raylib.GetGlyphIndex(font, rune.Value);
            var rec = font.Recs[g];
            var info = font.Glyphs[g];
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                float pad = font.GlyphPadding;
                float x0 = x + info.OffsetX - pad, x1 = x0 + rec.Width + 2f * pad;
                float y0 = top - info.OffsetY + pad, y1 = y0 - rec.Height - 2f * pad;
                float u0 = (rec.X - pad) / texW, u1 = (rec.X + rec.Width + pad) / texW;
                float v0 = (rec.Y - pad) / texH, v1 = (rec.Y + rec.Height + pad) / texH;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                GlyphVertex(world, x0, y0, u0, v0, scale);
                GlyphVertex(world, x0, y1, u0, v1, scale);
                GlyphVertex(world, x1, y1, u1, v1, scale);
                GlyphVertex(world, x1, y0, u1, v0, scale);
                Rlgl.End();
            }
            x += Advance(font, g) + spacing;
        }
        Rlgl.SetTexture(0);
    }

    static void GlyphVertex(Matrix4x4 world, float x, float y, float u, float v, float scale)
    {
        var p = RaylibSpace.ToDrawSpace(Vector3.Transform(new Vector3(x * scale, y * scale, 0f), world));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static unsafe float Advance(Font font, int glyph)
    {
        int adv = font.Glyphs[glyph].AdvanceX;
        return adv != 0 ? adv : font.Recs[glyph].Width;
    }

    public static NativeColor ToNative(EngineColor c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(float.IsFinite(f) ? f : 0f, 0f, 1f) * 255f);
}
