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
/// Fog applies to all of it, the exposure to the base cameras only. Overlay cameras draw in front of the base cameras' picture.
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
        out vec4 fragTint;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            // Meshes are mirrored into drawing space; mirroring u back keeps textures the right way round.
            fragTexCoord = vec2(1.0 - vertexTexCoord.x, vertexTexCoord.y);
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTint = vec4(1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One draw for many copies of a mesh: each copy's model matrix is an attribute, and its colour rides in the
    // matrix's bottom row, which an affine transform leaves (0, 0, 0, 1). The view and projection are in mvp.
    const string LitInstancedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            mat4 model = instanceTransform;
            fragTint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vec2(1.0 - vertexTexCoord.x, vertexTexCoord.y);
            fragNormal = normalize(transpose(inverse(mat3(model))) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    // Flat faces (boxes, planes) carry one normal per face, so lighting each corner gives every pixel the value the
    // per-pixel shader would, and the rasteriser interpolates one colour instead of a normal, a tint and a position's worth.
    const string FlatVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 emission;
        uniform float exposure;
        out vec3 fragPosition;
        out vec4 fragLit;
        void main()
        {
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            vec3 n = normalize(transpose(inverse(mat3(model))) * vertexNormal);
            vec4 albedo = tint * colDiffuse;
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = albedo.rgb * (ambient + (1.0 - ambient) * diffuse) * lightColor + emission;
            fragLit = vec4(lit * exposure, albedo.a);
            gl_Position = mvp * world;
        }
        """;

    const string FlatFragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragLit;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec3 lit = fragLit.rgb;
        #ifdef FOG
            float f = clamp(exp(-fogDensity * length(viewPos - fragPosition)), 0.0, 1.0);
            lit = mix(fogColor, lit, f);
        #endif
            finalColor = vec4(lit, fragLit.a);
        }
        """;

    const string LitFragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragTint;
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
        #ifdef UNTEXTURED
            vec4 albedo = fragTint * colDiffuse;
            vec3 glow = emission;
        #else
            vec4 albedo = fragTint * colDiffuse * sampleST(texture0, baseST);
            vec3 glow = emission * sampleST(emissionMap, emissionST).rgb;
        #endif
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = albedo.rgb * (ambient + (1.0 - ambient) * diffuse) * lightColor + glow;
            lit *= exposure;
        #ifdef FOG
            float f = clamp(exp(-fogDensity * length(viewPos - fragPosition)), 0.0, 1.0);
            lit = mix(fogColor, lit, f);
        #endif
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
        #ifdef FOG
            float f = clamp(exp(-fogDensity * length(viewPos - fragPosition)), 0.0, 1.0);
            rgb = mix(fogColor, rgb, f);
        #endif
            finalColor = vec4(rgb, c.a);
        }
        """;

    const int CircleSegments = 32;
    /// <summary>Normalised depth of the sky's quad, just short of the far end.</summary>
    const float SkyDepth = 0.99999f;
    const int CornerSegments = 6;
    const int MaxParticlesPerEmitter = 4096;

    static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));

    readonly SceneCollector _collector = new();
    readonly Vector2[] _outline = new Vector2[Math.Max(CircleSegments, 4 * (CornerSegments + 1))];
    readonly SplineSample[] _samples = new SplineSample[SplineRibbon.MaxSamples];
    readonly MeshPart[] _parts = new MeshPart[MeshParts.MaxParts];
    readonly List<MeshView> _translucent = new();
    readonly TranslucentOrder _translucentOrder = new();
    readonly List<InstanceBatch> _batches = new();
    readonly InstanceBatch _translucentRun = new();
    RibbonVertex[] _ribbon = new RibbonVertex[SplineRibbon.MaxSamples * 2];
    ParticleBillboard[] _billboards = new ParticleBillboard[256];
    TextureCache? _textures;
    // The shaders without fog and with it; a camera draws with one set. The software rasteriser runs both sides of
    // a branch for every pixel, even on a uniform that says no fog, so the fog is compiled in only where it shows.
    ShaderSet _clearShaders, _foggedShaders;
    // The set in use: plain draws; instanced draws with textures; instanced draws of surfaces without textures, which
    // sample none (a white texel is exactly 1, so the picture is the same); instanced flat faces without textures, lit per corner.
    Shader _unlit;
    LitShader _lit, _litInstanced, _litUntextured, _litFlat;
    Raylib_cs.Material _material, _instancedMaterial, _untexturedMaterial, _flatMaterial;
    // One set of meshes per shader: an instanced draw leaves its per-copy attributes on the mesh's vertex array.
    readonly Mesh[] _meshes = new Mesh[MeshShapeCount], _instancedMeshes = new Mesh[MeshShapeCount], _flatMeshes = new Mesh[MeshShapeCount];
    Texture2D _softDisc;
    ShaderLocations _unlitLocs;
    Frustum _frustum;
    bool _loaded;

    const int MeshShapeCount = (int)MeshShape.Sphere + 1;

    struct ShaderLocations
    {
        public int ViewPos, FogDensity, FogColor, Exposure;
    }

    struct ShaderSet
    {
        public LitShader Lit, Instanced, Untextured, Flat;
        public Shader Unlit;
        public ShaderLocations UnlitLocs;
    }

    struct LitShader
    {
        public Shader Shader;
        public ShaderLocations View;
        public int Ambient, LightDir, LightColor, Emission, BaseST, EmissionST;
    }

    /// <summary>What the copies in one instanced draw share: the mesh and everything of the surface but the colour.</summary>
    readonly record struct SurfaceKey(MeshShape Shape, uint Albedo, uint EmissionMap, Vector3 Emission, Vector4 BaseST, Vector4 EmissionST);

    sealed class InstanceBatch
    {
        public SurfaceKey Key;
        public Matrix4x4[] Transforms = new Matrix4x4[64];
        // Distance along the view of each copy: the opaque ones draw nearest first.
        public float[] Depths = new float[64];
        public int Count;

        public void Add(in Matrix4x4 transform, float depth)
        {
            if (Count == Transforms.Length)
            {
                Array.Resize(ref Transforms, Count * 2);
                Array.Resize(ref Depths, Count * 2);
            }
            Transforms[Count] = transform;
            Depths[Count++] = depth;
        }
    }

    public SceneCollector Collector => _collector;

    /// <summary>Repeated meshes go in one instanced draw per surface; off draws each mesh on its own.</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>
    /// What lies wholly outside the camera's view is skipped, and the sky where one opaque face fills the view; off
    /// draws everything (the draw check's reference).
    /// </summary>
    public bool Culling { get; set; } = true;

    bool InFrustum(in Bounds box) => !Culling || _frustum.Intersects(box);

    /// <summary>Mesh draw calls of the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The content folder textures are read from; set before <see cref="Load"/>.</summary>
    public string ContentRoot { get; set; } = AssetStore.DefaultRoot;

    /// <summary>Creates the meshes, shaders and texture cache; needs an open window.</summary>
    public unsafe void Load()
    {
        if (_loaded) return;
        for (int i = 0; i < MeshShapeCount; i++)
        {
            _meshes[i] = CreateMesh((MeshShape)i);
            _instancedMeshes[i] = CreateMesh((MeshShape)i);
            if (IsFlatFaced((MeshShape)i)) _flatMeshes[i] = CreateMesh((MeshShape)i);
        }

        _clearShaders = LoadShaders(fog: false);
        _foggedShaders = LoadShaders(fog: true);
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _instancedMaterial = InstancedMaterial();
        _untexturedMaterial = InstancedMaterial();
        _flatMaterial = InstancedMaterial();
        UseShaders(_clearShaders);

        var disc = Raylib_cs.Raylib.GenImageGradientRadial(32, 32, 0.2f, NativeColor.White, new NativeColor(255, 255, 255, 0));
        _softDisc = Raylib_cs.Raylib.LoadTextureFromImage(disc);
        Raylib_cs.Raylib.UnloadImage(disc);
        Raylib_cs.Raylib.SetTextureFilter(_softDisc, TextureFilter.Bilinear);

        _hasTextFont = Ui.UiFont.TryLoadSceneFont(out _textFont);

        _textures = new TextureCache(ContentRoot);
        _loaded = true;
    }

    /// <summary>Every face of the shape is flat with one normal: lighting its corners lights it exactly.</summary>
    public static bool IsFlatFaced(MeshShape shape) => shape is MeshShape.Cube or MeshShape.Plane;

    static Mesh CreateMesh(MeshShape shape) => shape switch
    {
        MeshShape.Cube => Raylib_cs.Raylib.GenMeshCube(1f, 1f, 1f),
        MeshShape.Plane => Raylib_cs.Raylib.GenMeshPlane(1f, 1f, 1, 1),
        _ => Upload(MeshParts.Geometry(shape)!),
    };

    static unsafe Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.Positions.Length, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        data.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        data.TexCoords.CopyTo(mesh.TexCoordsAs<Vector2>());
        data.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    static ShaderSet LoadShaders(bool fog)
    {
        string Defines(string source, string defines) =>
            defines.Length == 0 ? source : source.Replace("#version 330", "#version 330\n" + defines, StringComparison.Ordinal);
        string f = fog ? "#define FOG\n" : "";
        var unlit = Raylib_cs.Raylib.LoadShaderFromMemory(UnlitVertexShader, Defines(UnlitFragmentShader, f));
        return new ShaderSet
        {
            Lit = LoadLit(LitVertexShader, Defines(LitFragmentShader, f)),
            Instanced = Instanced(LoadLit(LitInstancedVertexShader, Defines(LitFragmentShader, f))),
            Untextured = Instanced(LoadLit(LitInstancedVertexShader, Defines(LitFragmentShader, f + "#define UNTEXTURED\n"))),
            Flat = Instanced(LoadLit(FlatVertexShader, Defines(FlatFragmentShader, f))),
            Unlit = unlit,
            UnlitLocs = Locations(unlit),
        };
    }

    static unsafe LitShader Instanced(LitShader lit)
    {
        // The window library's instanced draw binds the per-copy matrices to the model matrix's location.
        lit.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(lit.Shader, "instanceTransform");
        return lit;
    }

    static unsafe Raylib_cs.Material InstancedMaterial()
    {
        var material = Raylib_cs.Raylib.LoadMaterialDefault();
        // The colour of each copy comes with its matrix.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = NativeColor.White;
        return material;
    }

    void UseShaders(in ShaderSet set)
    {
        _lit = set.Lit;
        _litInstanced = set.Instanced;
        _litUntextured = set.Untextured;
        _litFlat = set.Flat;
        _unlit = set.Unlit;
        _unlitLocs = set.UnlitLocs;
        _material.Shader = _lit.Shader;
        _instancedMaterial.Shader = _litInstanced.Shader;
        _untexturedMaterial.Shader = _litUntextured.Shader;
        _flatMaterial.Shader = _litFlat.Shader;
    }

    static void UnloadShaders(in ShaderSet set)
    {
        Raylib_cs.Raylib.UnloadShader(set.Lit.Shader);
        Raylib_cs.Raylib.UnloadShader(set.Instanced.Shader);
        Raylib_cs.Raylib.UnloadShader(set.Untextured.Shader);
        Raylib_cs.Raylib.UnloadShader(set.Flat.Shader);
        Raylib_cs.Raylib.UnloadShader(set.Unlit);
    }

    static unsafe LitShader LoadLit(string vertex, string fragment)
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        shader.Locs[(int)ShaderLocationIndex.MapEmission] = Raylib_cs.Raylib.GetShaderLocation(shader, "emissionMap");
        return new LitShader
        {
            Shader = shader,
            View = Locations(shader),
            Ambient = Raylib_cs.Raylib.GetShaderLocation(shader, "ambient"),
            LightDir = Raylib_cs.Raylib.GetShaderLocation(shader, "lightDir"),
            LightColor = Raylib_cs.Raylib.GetShaderLocation(shader, "lightColor"),
            Emission = Raylib_cs.Raylib.GetShaderLocation(shader, "emission"),
            BaseST = Raylib_cs.Raylib.GetShaderLocation(shader, "baseST"),
            EmissionST = Raylib_cs.Raylib.GetShaderLocation(shader, "emissionST"),
        };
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
        for (int i = 0; i < MeshShapeCount; i++)
        {
            Raylib_cs.Raylib.UnloadMesh(_meshes[i]);
            Raylib_cs.Raylib.UnloadMesh(_instancedMeshes[i]);
            if (IsFlatFaced((MeshShape)i)) Raylib_cs.Raylib.UnloadMesh(_flatMeshes[i]);
        }
        UnloadShaders(_clearShaders);
        UnloadShaders(_foggedShaders);
        Raylib_cs.Raylib.UnloadTexture(_softDisc);
        if (_hasTextFont) Raylib_cs.Raylib.UnloadFont(_textFont);
        _hasTextFont = false;
        _textures?.Unload();
        _loaded = false;
    }

    /// <summary>Draws the world's cameras into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(World world)
    {
        if (!_loaded) throw new InvalidOperationException("SceneRenderer.Load must run once the window is open.");
        _collector.Collect(world);
        DrawCalls = 0;
        int width = Raylib_cs.Raylib.GetScreenWidth(), height = Raylib_cs.Raylib.GetScreenHeight();
        var env = _collector.Environment;
        float exposure = Exposure(env);
        var cams = _collector.Cameras;
        Clear(ToNative(Exposed(env.SkyBottomColor, exposure)), BackdropFillsScreen(cams, env, exposure));
        bool skyDrawn = false;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            // The sky lies behind what the first base camera draws.
            bool sky = !cam.IsOverlay && !skyDrawn;
            skyDrawn |= sky;
            DrawCamera(cam, width, height, sky);
        }
    }

    // A software rasteriser pays for every buffer it clears, and more for depth alone than for depth and stencil together
    // (it must keep the stencil bits); stencil is unused, so it is cleared too. The colour is left when the backdrop
    // paints every pixel anyway.
    static void Clear(NativeColor color, bool backdropFills)
    {
        if (!NativeGl.Available)
        {
            Raylib_cs.Raylib.ClearBackground(color);
            return;
        }
        uint mask = NativeGl.DepthBufferBit | NativeGl.StencilBufferBit;
        if (!backdropFills)
        {
            Rlgl.ClearColor(color.R, color.G, color.B, color.A);
            mask |= NativeGl.ColorBufferBit;
        }
        NativeGl.Clear(mask);
    }

    /// <summary>
    /// Whether every pixel gets an opaque colour from a base camera's backdrop: the first one draws the sky's quad over
    /// the whole screen wherever nothing nearer was drawn, or leaves it out only when one opaque face fills its view.
    /// </summary>
    public static bool BackdropFillsScreen(IReadOnlyList<Camera> cameras, SceneEnvironment env, float exposure)
    {
        if (ToNative(Exposed(env.SkyTopColor, exposure)).A != 255 || ToNative(Exposed(env.SkyBottomColor, exposure)).A != 255) return false;
        for (int i = 0; i < cameras.Count; i++)
            if (!cameras[i].IsOverlay) return true;
        return false;
    }

    /// <summary>Brightness factor of the scene's exposure: 2 to the power of its stops.</summary>
    public static float Exposure(SceneEnvironment env) => float.IsFinite(env.PostExposure) ? MathF.Pow(2f, env.PostExposure) : 1f;

    /// <summary>
    /// The exposure darkens the base cameras' picture only: an overlay draws its layers at full brightness above it
    /// (a booster's targets over the dimmed board).
    /// </summary>
    public static float Exposure(SceneEnvironment env, Camera camera) => camera.IsOverlay ? 1f : Exposure(env);

    static EngineColor Exposed(EngineColor c, float exposure) => new(c.R * exposure, c.G * exposure, c.B * exposure, c.A);

    void DrawCamera(Camera cam, int width, int height, bool sky)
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
        _frustum = Frustum.FromCamera(cam, aspect);
        DrawMeshes(cam, sky, aspect);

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
            if (SceneCollector.IsVisible(cam, sprites[i].Node) && InView(sprites[i])) DrawSprite(sprites[i]);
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

    void SetSceneUniforms(Camera cam)
    {
        UseShaders(FogDensity(_collector.Environment) > 0f ? _foggedShaders : _clearShaders);
        var light = _collector.Light;
        var dir = light != null ? light.Transform.Forward : DefaultLightDirection;
        var color = light != null ? light.Color * light.Intensity : EngineColor.White;
        float ambient = light?.Ambient ?? 0.35f;
        SetLightUniforms(_lit, dir, color, ambient, cam);
        SetLightUniforms(_litInstanced, dir, color, ambient, cam);
        SetLightUniforms(_litUntextured, dir, color, ambient, cam);
        SetLightUniforms(_litFlat, dir, color, ambient, cam);
        SetViewUniforms(_unlit, _unlitLocs, cam);
    }

    void SetLightUniforms(in LitShader lit, Vector3 dir, EngineColor color, float ambient, Camera cam)
    {
        SetVec3(lit.Shader, lit.LightDir, RaylibSpace.ToDrawSpace(dir));
        SetVec3(lit.Shader, lit.LightColor, new Vector3(color.R, color.G, color.B));
        Raylib_cs.Raylib.SetShaderValue(lit.Shader, lit.Ambient, ambient, ShaderUniformDataType.Float);
        SetViewUniforms(lit.Shader, lit.View, cam);
    }

    void SetViewUniforms(Shader shader, ShaderLocations locs, Camera cam)
    {
        var env = _collector.Environment;
        SetVec3(shader, locs.ViewPos, RaylibSpace.ToDrawSpace(cam.Transform.Position));
        Raylib_cs.Raylib.SetShaderValue(shader, locs.FogDensity, FogDensity(env), ShaderUniformDataType.Float);
        SetVec3(shader, locs.FogColor, new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B));
        Raylib_cs.Raylib.SetShaderValue(shader, locs.Exposure, Exposure(env, cam), ShaderUniformDataType.Float);
    }

    static float FogDensity(SceneEnvironment env) => env.FogEnabled && env.FogDensity > 0f ? env.FogDensity : 0f;

    static void SetVec3(Shader shader, int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    // ---- lit meshes --------------------------------------------------------------------------------

    // Opaque meshes first, unblended: one instanced draw per surface, nearest copies first so the depth test spares
    // the shading of what they hide, or each mesh on its own in scene order. Then the see-through ones over the
    // finished opaque picture, in scene order: a run of them on one surface still goes in one instanced draw.
    void DrawMeshes(Camera cam, bool sky, float aspect)
    {
        _translucent.Clear();
        for (int i = 0; i < _batches.Count; i++) _batches[i].Count = 0;
        var eye = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        var meshes = _collector.Meshes;
        // The sky is culled with the rest: the reference picture draws it always.
        bool skyHidden = !sky;
        bool testCover = sky && Culling;
        var cover = testCover ? SkyCover.ForCamera(cam, aspect, SkyDepth) : default;
        Rlgl.DisableColorBlend();
        for (int i = 0; i < meshes.Count; i++)
        {
            var view = meshes[i];
            if (!SceneCollector.IsVisible(cam, view.Node)) continue;
            var world = view.Transform.LocalToWorldMatrix;
            var size = view.GetDrawSize();
            var bounds = MeshParts.DrawBounds(view, world, size);
            if (!InFrustum(bounds)) continue;
            var color = ToNative(view.GetDrawColor(0));
            if (testCover && !skyHidden && color.A == 255) skyHidden = HidesSky(view, world, size, bounds, cover);
            if (color.A < 255) _translucent.Add(view);   // as TranslucentOrder.IsTranslucent
            else if (Instancing) AddInstances(view, world, size, color, eye, forward);
            else DrawMeshView(view, world, size, color);
        }
        if (Instancing) DrawBatches();
        Rlgl.EnableColorBlend();
        if (!skyHidden) DrawSky(cam);

        // See-through meshes (ice) farthest first; they test depth but write none, so what lies inside them shows.
        _translucentOrder.Sort(_translucent, eye);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var run = _translucentRun;
        run.Count = 0;
        for (int i = 0; i < _translucent.Count; i++)
        {
            var view = _translucent[i];
            var world = view.Transform.LocalToWorldMatrix;
            var size = view.GetDrawSize();
            var color = ToNative(view.GetDrawColor(0));
            if (!Instancing)
            {
                DrawMeshView(view, world, size, color);
                continue;
            }
            int n = MeshParts.Fill(view, world, size, _parts);
            var surface = Surface(view, out var emission, out var baseST, out var emissionST);
            for (int p = 0; p < n; p++)
            {
                var key = new SurfaceKey(_parts[p].Shape, surface.Albedo, surface.EmissionMap, emission, baseST, emissionST);
                if (run.Count > 0 && run.Key != key) DrawBatch(run);
                if (run.Count == 0) run.Key = key;
                run.Add(InstanceMatrix(_parts[p].World, color), 0f);
            }
        }
        if (run.Count > 0) DrawBatch(run);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    bool HidesSky(MeshView view, in Matrix4x4 world, Vector3 size, in Bounds bounds, in SkyCover cover)
    {
        if (view.Mesh is not (PrimitiveMesh.Box or PrimitiveMesh.Plane or PrimitiveMesh.Quad) || !cover.MayCover(bounds)) return false;
        MeshParts.Fill(view, world, size, _parts);
        return cover.Covers(_parts[0].World, _parts[0].Shape == MeshShape.Plane);
    }

    // The sky's gradient over the whole screen at the far end of the depth range, drawn once the opaque meshes are
    // in: the depth test spares the pixels they cover, and what it fills it fills as a backdrop drawn first would.
    void DrawSky(Camera cam)
    {
        var env = _collector.Environment;
        float exposure = Exposure(env);
        var top = ToNative(Exposed(env.SkyTopColor, exposure));
        var bottom = ToNative(Exposed(env.SkyBottomColor, exposure));
        const float far = SkyDepth;
        // Clip space as it stands: the batch is drawn with the matrices current when it is flushed.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(-1f, -1f, far);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(1f, -1f, far);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(1f, 1f, far);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(-1f, 1f, far);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibSpace.ToNative(RaylibSpace.View(cam)));
    }

    void DrawMeshView(MeshView view, in Matrix4x4 world, Vector3 size, NativeColor color)
    {
        int n = MeshParts.Fill(view, world, size, _parts);
        SetSurface(view, color);
        for (int p = 0; p < n; p++)
        {
            Raylib_cs.Raylib.DrawMesh(_meshes[(int)_parts[p].Shape], _material, RaylibSpace.ToNative(RaylibSpace.ToDrawSpace(_parts[p].World)));
            DrawCalls++;
        }
    }

    // Primitives have one slot; the first one colours and textures the whole shape.
    unsafe void SetSurface(MeshView view, NativeColor color)
    {
        var material = view.Material;
        SetSurfaceUniforms(_lit, ToVector3(view.GetDrawEmission(0)), view.GetDrawTextureST(0), view.GetDrawEmissionTextureST(0));
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureOrWhite(material?.MainTexture);
        _material.Maps[(int)MaterialMapIndex.Emission].Texture = TextureOrWhite(material?.EmissionTexture);
    }

    static void SetSurfaceUniforms(in LitShader lit, Vector3 emission, Vector4 baseST, Vector4 emissionST)
    {
        SetVec3(lit.Shader, lit.Emission, emission);
        Raylib_cs.Raylib.SetShaderValue(lit.Shader, lit.BaseST, baseST, ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(lit.Shader, lit.EmissionST, emissionST, ShaderUniformDataType.Vec4);
    }

    static Vector3 ToVector3(EngineColor c) => new(c.R, c.G, c.B);

    void AddInstances(MeshView view, in Matrix4x4 world, Vector3 size, NativeColor color, Vector3 eye, Vector3 forward)
    {
        int n = MeshParts.Fill(view, world, size, _parts);
        var surface = Surface(view, out var emission, out var baseST, out var emissionST);
        for (int p = 0; p < n; p++)
        {
            var batch = Batch(new SurfaceKey(_parts[p].Shape, surface.Albedo, surface.EmissionMap, emission, baseST, emissionST));
            batch.Add(InstanceMatrix(_parts[p].World, color), Vector3.Dot(_parts[p].World.Translation - eye, forward));
        }
    }

    (uint Albedo, uint EmissionMap) Surface(MeshView view, out Vector3 emission, out Vector4 baseST, out Vector4 emissionST)
    {
        var material = view.Material;
        emission = ToVector3(view.GetDrawEmission(0));
        baseST = view.GetDrawTextureST(0);
        emissionST = view.GetDrawEmissionTextureST(0);
        return (TextureOrWhite(material?.MainTexture).Id, TextureOrWhite(material?.EmissionTexture).Id);
    }

    // The copy's matrix as the window library takes it, with the colour the plain draw would hand the shader
    // (quantised the same way) in its bottom row.
    static Matrix4x4 InstanceMatrix(in Matrix4x4 engineWorld, NativeColor color)
    {
        var m = RaylibSpace.ToNative(RaylibSpace.ToDrawSpace(engineWorld));
        m.M41 = color.R / 255f;
        m.M42 = color.G / 255f;
        m.M43 = color.B / 255f;
        m.M44 = color.A / 255f;
        return m;
    }

    // A handful of surfaces per frame: a linear search beats hashing the key.
    InstanceBatch Batch(in SurfaceKey key)
    {
        InstanceBatch? free = null;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.Count > 0 && b.Key == key) return b;
            if (b.Count == 0 && free == null) free = b;
        }
        if (free == null) _batches.Add(free = new InstanceBatch());
        free.Key = key;
        return free;
    }

    void DrawBatches()
    {
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.Count == 0) continue;
            Array.Sort(b.Depths, b.Transforms, 0, b.Count);
            DrawBatch(b);
        }
    }

    unsafe void DrawBatch(InstanceBatch b)
    {
        uint white = Rlgl.GetTextureIdDefault();
        if (b.Key.Albedo == white && b.Key.EmissionMap == white && IsFlatFaced(b.Key.Shape))
        {
            SetSurfaceUniforms(_litFlat, b.Key.Emission, b.Key.BaseST, b.Key.EmissionST);
            Raylib_cs.Raylib.DrawMeshInstanced(_flatMeshes[(int)b.Key.Shape], _flatMaterial, b.Transforms, b.Count);
        }
        else if (b.Key.Albedo == white && b.Key.EmissionMap == white)
        {
            SetSurfaceUniforms(_litUntextured, b.Key.Emission, b.Key.BaseST, b.Key.EmissionST);
            Raylib_cs.Raylib.DrawMeshInstanced(_instancedMeshes[(int)b.Key.Shape], _untexturedMaterial, b.Transforms, b.Count);
        }
        else
        {
            SetSurfaceUniforms(_litInstanced, b.Key.Emission, b.Key.BaseST, b.Key.EmissionST);
            _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureById(b.Key.Albedo);
            _instancedMaterial.Maps[(int)MaterialMapIndex.Emission].Texture = TextureById(b.Key.EmissionMap);
            Raylib_cs.Raylib.DrawMeshInstanced(_instancedMeshes[(int)b.Key.Shape], _instancedMaterial, b.Transforms, b.Count);
        }
        DrawCalls++;
        b.Count = 0;
    }

    // Only the name of a texture reaches the shader; the sampling comes from the texture object itself.
    static Texture2D TextureById(uint id) => new()
    {
        Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    bool InView(SpriteView view)
    {
        var sprite = view.Sprite!;
        float ppu = sprite.PixelsPerUnit > 0f ? sprite.PixelsPerUnit : 100f;
        var world = view.Transform.LocalToWorldMatrix;
        return InFrustum(Frustum.WorldBox(Vector3.Zero, new Vector3(sprite.Size.X / ppu, sprite.Size.Y / ppu, 0f), world));
    }

    Texture2D TextureOrWhite(string? path) => _textures!.TryGet(path, out var t) ? t : White;

    static Texture2D White => TextureById(Rlgl.GetTextureIdDefault());

    // ---- bands and lines -------------------------------------------------------------------------

    void DrawSplineMesh(SplineMeshView view)
    {
        var spline = view.Spline!;
        EnsureRibbon(SplineRibbon.SampleCount(spline) * 2);
        int n = SplineRibbon.Build(view, _samples, _ribbon);
        if (n < 4 || !InFrustum(CullBounds.OfCorners(_ribbon.AsSpan(0, n)))) return;
        var material = view.Material;
        var st = material?.MainTextureST ?? new Vector4(1f, 1f, 0f, 0f);
        DrawBand(n, material?.MainColor ?? EngineColor.White, TextureOrWhite(material?.MainTexture).Id, st);
    }

    void DrawLine(LineView line, Vector3 viewPoint)
    {
        EnsureRibbon(LineRibbon.VertexCount(line));
        int n = LineRibbon.Build(line, viewPoint, _ribbon);
        if (n < 4 || !InFrustum(CullBounds.OfCorners(_ribbon.AsSpan(0, n)))) return;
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
        if (n == 0 || !InFrustum(CullBounds.OfBillboards(_billboards.AsSpan(0, n)))) return;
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

    Font _textFont;
    bool _hasTextFont;

    unsafe void DrawText(TextView text, Camera cam)
    {
        var font = _hasTextFont ? _textFont : Raylib_cs.Raylib.GetFontDefault();
        if (font.BaseSize <= 0) return;
        float scale = text.Size / font.BaseSize;
        // The pixel font's glyphs carry no side bearing; the TrueType face's advances already space them.
        float spacing = font.BaseSize * (_hasTextFont ? 0.02f : 0.1f);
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
        if (!InFrustum(CullBounds.OfText(width, font.BaseSize, font.GlyphPadding, scale, world))) return;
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
