using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Engine.Rendering;
using BusPark.Engine.Splines;
using Raylib_cs;
using EngineColor = BusPark.Engine.Color;
using NativeColor = Raylib_cs.Color;

namespace BusPark.Engine.Raylib;

/// <summary>
/// The 3D drawing pass. Reads the scene through a <see cref="SceneCollector"/> and never changes it: the sky's
/// gradient behind everything, then each camera in order with what its culling mask takes: lit mesh views (colour,
/// textures with tiling and offset, emission), then unlit bands, lines, world sprites and 3D texts, then particles.
/// Fog and exposure apply to all of it. Overlay cameras draw in front of the base cameras' picture.
/// </summary>
public sealed class SceneRenderer
{
    const string LitVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            // Meshes are mirrored into drawing space; mirroring u back keeps textures the right way round.
            fragTexCoord = vec2(1.0 - vertexTexCoord.x, vertexTexCoord.y);
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string LitFragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D emissionMap;
        uniform vec4 colDiffuse;
        uniform vec4 baseST;
        uniform vec4 emissionST;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform vec3 fogColor;
        uniform float exposure;
        out vec4 finalColor;
        // Texture coordinates count from the bottom row; images are stored top row first.
        vec4 sampleST(sampler2D map, vec4 st)
        {
            vec2 uv = fragTexCoord * st.xy + st.zw;
            return texture(map, vec2(uv.x, 1.0 - uv.y));
        }
        void main()
        {
            vec4 albedo = colDiffuse * sampleST(texture0, baseST);
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = albedo.rgb * (ambient + (1.0 - ambient) * diffuse) * lightColor + emission * sampleST(emissionMap, emissionST).rgb;
            lit *= exposure;
            if (fogDensity > 0.0)
            {
                float f = clamp(exp(-fogDensity * length(viewPos - fragPosition)), 0.0, 1.0);
                lit = mix(fogColor, lit, f);
            }
            finalColor = vec4(lit, albedo.a);
        }
        """;

    // Batched geometry: vertices are already in drawing space, so the position is the world position.
    const string UnlitVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string UnlitFragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform vec3 fogColor;
        uniform float exposure;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            vec3 rgb = c.rgb * exposure;
            if (fogDensity > 0.0)
            {
                float f = clamp(exp(-fogDensity * length(viewPos - fragPosition)), 0.0, 1.0);
                rgb = mix(fogColor, rgb, f);
            }
            finalColor = vec4(rgb, c.a);
        }
        """;

    const int CircleSegments = 32;
    const int CornerSegments = 6;
    const int MaxParticlesPerEmitter = 4096;

    static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));

    readonly SceneCollector _collector = new();
    readonly Vector2[] _outline = new Vector2[Math.Max(CircleSegments, 4 * (CornerSegments + 1))];
    readonly SplineSample[] _samples = new SplineSample[SplineRibbon.MaxSamples];
    RibbonVertex[] _ribbon = new RibbonVertex[SplineRibbon.MaxSamples * 2];
    ParticleBillboard[] _billboards = new ParticleBillboard[256];
    TextureCache? _textures;
    Shader _lit, _unlit;
    Raylib_cs.Material _material;
    Mesh _cube, _sphere, _cylinder, _plane;
    Texture2D _softDisc;
    ShaderLocations _litLocs, _unlitLocs;
    int _locAmbient, _locLightDir, _locLightColor, _locEmission, _locBaseST, _locEmissionST;
    bool _loaded;

    struct ShaderLocations
    {
        public int ViewPos, FogDensity, FogColor, Exposure;
    }

    public SceneCollector Collector => _collector;

    /// <summary>The content folder textures are read from; set before <see cref="Load"/>.</summary>
    public string ContentRoot { get; set; } = AssetStore.DefaultRoot;

    /// <summary>Creates the meshes, shaders and texture cache; needs an open window.</summary>
    public unsafe void Load()
    {
        if (_loaded) return;
        _cube = Raylib_cs.Raylib.GenMeshCube(1f, 1f, 1f);
        _sphere = Raylib_cs.Raylib.GenMeshSphere(0.5f, 16, 24);
        _cylinder = Raylib_cs.Raylib.GenMeshCylinder(0.5f, 1f, 24);
        _plane = Raylib_cs.Raylib.GenMeshPlane(1f, 1f, 1, 1);

        _lit = Raylib_cs.Raylib.LoadShaderFromMemory(LitVertexShader, LitFragmentShader);
        _lit.Locs[(int)ShaderLocationIndex.MapEmission] = Raylib_cs.Raylib.GetShaderLocation(_lit, "emissionMap");
        _litLocs = Locations(_lit);
        _locAmbient = Raylib_cs.Raylib.GetShaderLocation(_lit, "ambient");
        _locLightDir = Raylib_cs.Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib_cs.Raylib.GetShaderLocation(_lit, "lightColor");
        _locEmission = Raylib_cs.Raylib.GetShaderLocation(_lit, "emission");
        _locBaseST = Raylib_cs.Raylib.GetShaderLocation(_lit, "baseST");
        _locEmissionST = Raylib_cs.Raylib.GetShaderLocation(_lit, "emissionST");
        _unlit = Raylib_cs.Raylib.LoadShaderFromMemory(UnlitVertexShader, UnlitFragmentShader);
        _unlitLocs = Locations(_unlit);

        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _lit;

        var disc = Raylib_cs.Raylib.GenImageGradientRadial(32, 32, 0.2f, NativeColor.White, new NativeColor(255, 255, 255, 0));
        _softDisc = Raylib_cs.Raylib.LoadTextureFromImage(disc);
        Raylib_cs.Raylib.UnloadImage(disc);
        Raylib_cs.Raylib.SetTextureFilter(_softDisc, TextureFilter.Bilinear);

        _textures = new TextureCache(ContentRoot);
        _loaded = true;
    }

    static ShaderLocations Locations(Shader shader) => new()
    {
        ViewPos = Raylib_cs.Raylib.GetShaderLocation(shader, "viewPos"),
        FogDensity = Raylib_cs.Raylib.GetShaderLocation(shader, "fogDensity"),
        FogColor = Raylib_cs.Raylib.GetShaderLocation(shader, "fogColor"),
        Exposure = Raylib_cs.Raylib.GetShaderLocation(shader, "exposure"),
    };

    public void Unload()
    {
        if (!_loaded) return;
        Raylib_cs.Raylib.UnloadMesh(_cube);
        Raylib_cs.Raylib.UnloadMesh(_sphere);
        Raylib_cs.Raylib.UnloadMesh(_cylinder);
        Raylib_cs.Raylib.UnloadMesh(_plane);
        Raylib_cs.Raylib.UnloadShader(_lit);
        Raylib_cs.Raylib.UnloadShader(_unlit);
        Raylib_cs.Raylib.UnloadTexture(_softDisc);
        _textures?.Unload();
        _loaded = false;
    }

    /// <summary>Draws the world's cameras into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(World world)
    {
        if (!_loaded) throw new InvalidOperationException("SceneRenderer.Load must run once the window is open.");
        _collector.Collect(world);
        int width = Raylib_cs.Raylib.GetScreenWidth(), height = Raylib_cs.Raylib.GetScreenHeight();
        var env = _collector.Environment;
        float exposure = Exposure(env);
        Raylib_cs.Raylib.ClearBackground(ToNative(Exposed(env.SkyBottomColor, exposure)));
        var cams = _collector.Cameras;
        bool skyDrawn = false;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.IsOverlay && !skyDrawn)
            {
                Raylib_cs.Raylib.DrawRectangleGradientV(0, 0, width, height,
                    ToNative(Exposed(env.SkyTopColor, exposure)), ToNative(Exposed(env.SkyBottomColor, exposure)));
                skyDrawn = true;
            }
            DrawCamera(cam, width, height);
        }
    }

    /// <summary>Brightness factor of the scene's exposure: 2 to the power of its stops.</summary>
    public static float Exposure(SceneEnvironment env) => float.IsFinite(env.PostExposure) ? MathF.Pow(2f, env.PostExposure) : 1f;

    static EngineColor Exposed(EngineColor c, float exposure) => new(c.R * exposure, c.G * exposure, c.B * exposure, c.A);

    void DrawCamera(Camera cam, int width, int height)
    {
        float aspect = height > 0 ? (float)width / height : 1f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibSpace.ToNative(RaylibSpace.IntoDepthRange(RaylibSpace.Projection(cam, aspect), cam.IsOverlay)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibSpace.ToNative(RaylibSpace.View(cam)));
        Rlgl.EnableDepthTest();

        SetSceneUniforms(cam);
        var meshes = _collector.Meshes;
        for (int i = 0; i < meshes.Count; i++)
            if (SceneCollector.IsVisible(cam, meshes[i].Node)) DrawMeshView(meshes[i]);
        DrawTranslucent(cam);

        Raylib_cs.Raylib.BeginShaderMode(_unlit);
        Rlgl.DisableBackfaceCulling();
        var bands = _collector.SplineMeshes;
        for (int i = 0; i < bands.Count; i++)
            if (SceneCollector.IsVisible(cam, bands[i].Node)) DrawSplineMesh(bands[i]);
        var lines = _collector.Lines;
        for (int i = 0; i < lines.Count; i++)
            if (SceneCollector.IsVisible(cam, lines[i].Node)) DrawLine(lines[i], cam.Transform.Position);
        var sprites = _collector.Sprites;
        for (int i = 0; i < sprites.Count; i++)
            if (SceneCollector.IsVisible(cam, sprites[i].Node)) DrawSprite(sprites[i]);
        var texts = _collector.Texts;
        for (int i = 0; i < texts.Count; i++)
            if (SceneCollector.IsVisible(cam, texts[i].Node)) DrawText(texts[i], cam);

        // Particles are see-through: they test depth but write none, so they never cut holes in each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var particles = _collector.Particles;
        for (int i = 0; i < particles.Count; i++)
            if (SceneCollector.IsVisible(cam, particles[i].Node)) DrawParticles(particles[i], cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib_cs.Raylib.EndShaderMode();

        Raylib_cs.Raylib.EndMode3D();
    }

    // See-through meshes (ice) after the opaque ones, farthest first: they test depth but write none, so what lies
    // inside them still shows.
    void DrawTranslucent(Camera cam)
    {
        var translucent = _collector.Translucent;
        if (translucent.Count == 0) return;
        _collector.OrderTranslucent(cam.Transform.Position);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < translucent.Count; i++)
            if (SceneCollector.IsVisible(cam, translucent[i].Node)) DrawMeshView(translucent[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    void SetSceneUniforms(Camera cam)
    {
        var light = _collector.Light;
        var dir = light != null ? light.Transform.Forward : DefaultLightDirection;
        var color = light != null ? light.Color * light.Intensity : EngineColor.White;
        float ambient = light?.Ambient ?? 0.35f;
        SetVec3(_lit, _locLightDir, RaylibSpace.ToDrawSpace(dir));
        SetVec3(_lit, _locLightColor, new Vector3(color.R, color.G, color.B));
        Raylib_cs.Raylib.SetShaderValue(_lit, _locAmbient, ambient, ShaderUniformDataType.Float);
        SetViewUniforms(_lit, _litLocs, cam);
        SetViewUniforms(_unlit, _unlitLocs, cam);
    }

    void SetViewUniforms(Shader shader, ShaderLocations locs, Camera cam)
    {
        var env = _collector.Environment;
        SetVec3(shader, locs.ViewPos, RaylibSpace.ToDrawSpace(cam.Transform.Position));
        Raylib_cs.Raylib.SetShaderValue(shader, locs.FogDensity, env.FogEnabled ? MathF.Max(0f, env.FogDensity) : 0f, ShaderUniformDataType.Float);
        SetVec3(shader, locs.FogColor, new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B));
        Raylib_cs.Raylib.SetShaderValue(shader, locs.Exposure, Exposure(env), ShaderUniformDataType.Float);
    }

    static void SetVec3(Shader shader, int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    // ---- lit meshes --------------------------------------------------------------------------------

    void DrawMeshView(MeshView view)
    {
        var world = view.Transform.LocalToWorldMatrix;
        var size = view.GetDrawSize();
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

    // Primitives have one slot; the first one colours and textures the whole shape.
    unsafe void SetSurface(MeshView view)
    {
        var material = view.Material;
        var emission = view.GetDrawEmission(0);
        SetVec3(_lit, _locEmission, new Vector3(emission.R, emission.G, emission.B));
        Raylib_cs.Raylib.SetShaderValue(_lit, _locBaseST, view.GetDrawTextureST(0), ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(_lit, _locEmissionST, view.GetDrawEmissionTextureST(0), ShaderUniformDataType.Vec4);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToNative(view.GetDrawColor(0));
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureOrWhite(material?.MainTexture);
        _material.Maps[(int)MaterialMapIndex.Emission].Texture = TextureOrWhite(material?.EmissionTexture);
    }

    void Submit(Mesh mesh, Matrix4x4 engineWorld) =>
        Raylib_cs.Raylib.DrawMesh(mesh, _material, RaylibSpace.ToNative(RaylibSpace.ToDrawSpace(engineWorld)));

    Texture2D TextureOrWhite(string? path) => _textures!.TryGet(path, out var t) ? t : White;

    static Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    // ---- bands and lines -------------------------------------------------------------------------

    void DrawSplineMesh(SplineMeshView view)
    {
        var spline = view.Spline!;
        EnsureRibbon(SplineRibbon.SampleCount(spline) * 2);
        int n = SplineRibbon.Build(view, _samples, _ribbon);
        var material = view.Material;
        var st = material?.MainTextureST ?? new Vector4(1f, 1f, 0f, 0f);
        DrawBand(n, material?.MainColor ?? EngineColor.White, TextureOrWhite(material?.MainTexture).Id, st);
    }

    void DrawLine(LineView line, Vector3 viewPoint)
    {
        EnsureRibbon(LineRibbon.VertexCount(line));
        int n = LineRibbon.Build(line, viewPoint, _ribbon);
        var material = line.Material;
        var color = material != null ? line.Color * material.MainColor : line.Color;
        var st = material?.MainTextureST ?? new Vector4(1f, 1f, 0f, 0f);
        DrawBand(n, color, TextureOrWhite(material?.MainTexture).Id, st);
    }

    void EnsureRibbon(int corners)
    {
        if (_ribbon.Length < corners) _ribbon = new RibbonVertex[Math.Max(corners, _ribbon.Length * 2)];
    }

    // Corners come in left/right pairs; each two pairs make one quad.
    void DrawBand(int corners, EngineColor color, uint texture, Vector4 st)
    {
        if (corners < 4) return;
        var c = ToNative(color);
        Rlgl.SetTexture(texture);
        for (int i = 0; i + 3 < corners; i += 2)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            BandVertex(_ribbon[i], st);
            BandVertex(_ribbon[i + 1], st);
            BandVertex(_ribbon[i + 3], st);
            BandVertex(_ribbon[i + 2], st);
            Rlgl.End();
        }
    }

    static void BandVertex(in RibbonVertex v, Vector4 st)
    {
        Rlgl.TexCoord2f(v.Uv.X * st.X + st.Z, v.Uv.Y * st.Y + st.W);
        Vertex(v.Position);
    }

    static void Vertex(Vector3 enginePoint)
    {
        var p = RaylibSpace.ToDrawSpace(enginePoint);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- world sprites -----------------------------------------------------------------------------

    void DrawSprite(SpriteView view)
    {
        var sprite = view.Sprite!;
        float ppu = sprite.PixelsPerUnit > 0f ? sprite.PixelsPerUnit : 100f;
        float w = sprite.Size.X / ppu, h = sprite.Size.Y / ppu;
        if (!(w > 0f && h > 0f)) return;
        var world = view.Transform.LocalToWorldMatrix;
        var c = ToNative(view.Color);

        int points;
        switch (sprite.Shape)
        {
            case SpriteShape.Texture when _textures!.TryGet(sprite.Path, out var texture):
                Rlgl.SetTexture(texture.Id);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                SpriteVertex(world, -w * 0.5f, h * 0.5f, 0f, 0f);
                SpriteVertex(world, -w * 0.5f, -h * 0.5f, 0f, 1f);
                SpriteVertex(world, w * 0.5f, -h * 0.5f, 1f, 1f);
                SpriteVertex(world, w * 0.5f, h * 0.5f, 1f, 0f);
                Rlgl.End();
                return;
            case SpriteShape.Circle:
                points = Ellipse(w * 0.5f, h * 0.5f);
                break;
            case SpriteShape.RoundedRectangle:
                points = RoundedRectangle(w, h, sprite.CornerRadius / ppu);
                break;
            default: // a rectangle, or a texture that could not be loaded
                points = RoundedRectangle(w, h, 0f);
                break;
        }

        // Generated shapes are convex: a fan from the centre.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.CheckRenderBatchLimit(points * 3);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < points; i++)
        {
            var a = _outline[i];
            var b = _outline[(i + 1) % points];
            SpriteVertex(world, 0f, 0f, 0f, 0f);
            SpriteVertex(world, b.X, b.Y, 0f, 0f);
            SpriteVertex(world, a.X, a.Y, 0f, 0f);
        }
        Rlgl.End();
    }

    int Ellipse(float rx, float ry)
    {
        for (int i = 0; i < CircleSegments; i++)
        {
            float a = i * MathF.Tau / CircleSegments;
            _outline[i] = new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return CircleSegments;
    }

    int RoundedRectangle(float w, float h, float radius)
    {
        float r = Math.Clamp(float.IsFinite(radius) ? radius : 0f, 0f, MathF.Min(w, h) * 0.5f);
        float hx = w * 0.5f - r, hy = h * 0.5f - r;
        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float cx = corner is 0 or 3 ? hx : -hx, cy = corner < 2 ? hy : -hy;
            if (r <= 0f) { _outline[n++] = new Vector2(cx, cy); continue; }
            for (int s = 0; s <= CornerSegments; s++)
            {
                float a = (corner + (float)s / CornerSegments) * MathF.PI * 0.5f;
                _outline[n++] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            }
        }
        return n;
    }

    static void SpriteVertex(Matrix4x4 world, float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Vertex(Vector3.Transform(new Vector3(x, y, 0f), world));
    }

    // ---- particles -----------------------------------------------------------------------------------

    void DrawParticles(ParticleEmitter emitter, Camera cam)
    {
        int max = Math.Min(ParticleBillboards.MaxAlive(emitter), MaxParticlesPerEmitter);
        if (_billboards.Length < max) _billboards = new ParticleBillboard[Math.Max(max, _billboards.Length * 2)];
        int n = ParticleBillboards.Fill(emitter, _billboards.AsSpan(0, max));
        if (n == 0) return;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        Rlgl.SetTexture(_softDisc.Id);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref _billboards[i];
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            var c = ToNative(p.Color);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0f, 0f); Vertex(p.Position - r + u);
            Rlgl.TexCoord2f(0f, 1f); Vertex(p.Position - r - u);
            Rlgl.TexCoord2f(1f, 1f); Vertex(p.Position + r - u);
            Rlgl.TexCoord2f(1f, 0f); Vertex(p.Position + r + u);
            Rlgl.End();
        }
    }

    // ---- 3D text -------------------------------------------------------------------------------------

    unsafe void DrawText(TextView text, Camera cam)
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
        // Seen from behind (a billboard turned to the camera shows its back), the line is laid out mirrored so it still reads left to right.
        float across = TextFacing.ReadingSign(world, cam);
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
                GlyphVertex(world, across * x0, y0, u0, v0, scale);
                GlyphVertex(world, across * x0, y1, u0, v1, scale);
                GlyphVertex(world, across * x1, y1, u1, v1, scale);
                GlyphVertex(world, across * x1, y0, u1, v0, scale);
                Rlgl.End();
            }
            x += Advance(font, g) + spacing;
        }
    }

    static void GlyphVertex(Matrix4x4 world, float x, float y, float u, float v, float scale)
    {
        Rlgl.TexCoord2f(u, v);
        Vertex(Vector3.Transform(new Vector3(x * scale, y * scale, 0f), world));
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
