using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using Color = Kestrin.Platform.Color;
using Camera = Kestrin.Platform.Camera;
using Material = Kestrin.Platform.Material;

namespace Kestrin.Backend;

/// <summary>
/// Draws the world through every enabled camera, lowest depth first, with the game's own shaders. The sun is the
/// first enabled directional light that casts shadows (or, failing that, the first directional light); its
/// shadow maps (still casters and moving ones apart) are fitted around the main camera and kept while nothing in
/// them moves. Each camera then draws opaque lit surfaces (near to far, by picture and material within a band of
/// depth), unlit ones, the sky where nothing was drawn, see-through ones from far to near without writing depth,
/// lines, and last the particles, alpha-blended then additive.
///
/// <para>The game's axes are +X right, +Y up, +Z forward. The card's eye space looks down -Z, so the view
/// matrix mirrors Z; +X stays on the right of the screen. The mirror turns the game's clockwise front faces
/// into the card's counter-clockwise back faces, so the card is told to drop its "front" faces.</para>
///
/// <para>Nothing here allocates once the scene's lists have grown to size: the scene is walked into kept lists,
/// uniform locations are looked up once, and particles and lines go through kept buffers.</para>
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>Half the width of the ground the sun's shadow map covers, in metres.</summary>
    public const float ShadowRadius = 30f;
    /// <summary>How far ahead of the eye the shadow map would be centred, in metres.</summary>
    public const float ShadowAhead = 8f;
    /// <summary>How far that point may stray before the map is moved to it, in metres.</summary>
    public const float ShadowSlack = 4f;
    /// <summary>Half the depth of the shadow box along the light, in metres.</summary>
    public const float ShadowDepthRange = 120f;
    public const int ShadowResolution = 2048;
    /// <summary>The shadow box moves in steps of this many texels, so a still or slowly moving view keeps its map.</summary>
    public const int ShadowSnapTexels = 16;

    private readonly MeshCache _meshes;
    private readonly TextureCache _textures;
    private readonly SceneWalk _scene = new();
    private readonly Material _fallback = new("Default", new Color(0.8f, 0.8f, 0.8f));
    private readonly Dictionary<Material, int> _materialIds = new(ReferenceEqualityComparer.Instance);

    private Shader _surface, _sky, _quadShader;
    // The sky without the sun's disc and glow, for views that look well away from it.
    private Shader _skyNoSun;
    private SkyUniforms _kuNoSun;
    // The surface shader in two variants: reading the still shadow map alone, and reading the moving casters'
    // map beside it. _surface and _su are whichever the frame uses.
    private Shader _surfaceStill, _surfaceMoving;
    private SurfaceUniforms _suStill, _suMoving;
    private RMaterial _material, _quadMaterial;
    private readonly bool _ready;
    private bool _depthClearWarned;
    private SurfaceUniforms _su;
    private SkyUniforms _ku;
    private QuadUniforms _qu;

    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _unlit = new();
    private readonly List<DrawItem> _transparent = new();

    private readonly SunShadow? _shadow;
    private QuadBatchMesh? _quadMesh;
    private readonly QuadStream _lineQuads = new();
    private readonly QuadStream _alphaQuads = new();
    private readonly QuadStream _additiveQuads = new();
    private readonly ParticleBatcher _particles = new();
    private readonly TextureData _spriteData = SoftDisc(64);
    private Vector3[] _linePoints = new Vector3[16];

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public Material Material;
        public RMesh[] Parts;
        public Texture2D Texture;
        public Matrix4x4 World;
        public float Distance;
        public long SortKey;
    }

    /// <summary>Where cameras with a <see cref="Camera.TargetTexture"/> draw; without it they are skipped.</summary>
    public CameraTargets? Targets { get; set; }

    /// <summary>False when the world's shaders could not be loaded or compiled: nothing of the world would draw.</summary>
    public bool Ready => _ready;

    /// <summary>What went wrong when <see cref="Ready"/> is false.</summary>
    public string? Problem { get; private set; }

    public WorldRenderer(string shaderFolder, MeshCache meshes, TextureCache textures)
    {
        _meshes = meshes;
        _textures = textures;
        var vs = Path.Combine(shaderFolder, "world.vs");
        var fs = Path.Combine(shaderFolder, "world.fs");
        var skyVs = Path.Combine(shaderFolder, "sky.vs");
        var skyFs = Path.Combine(shaderFolder, "sky.fs");
        if (!File.Exists(vs) || !File.Exists(fs) || !File.Exists(skyVs) || !File.Exists(skyFs))
        {
            Problem = $"the world shaders are missing from {shaderFolder}";
            return;
        }
        _surface = Raylib.LoadShader(vs, fs);
        _sky = Raylib.LoadShader(skyVs, skyFs);
        if (!Raylib.IsShaderValid(_surface) || _surface.Id == Rlgl.GetShaderIdDefault())
        {
            Problem = $"the world shader ({vs}, {fs}) did not compile";
            return;
        }
        if (!Raylib.IsShaderValid(_sky) || _sky.Id == Rlgl.GetShaderIdDefault())
        {
            Problem = $"the sky shader ({skyVs}, {skyFs}) did not compile";
            return;
        }
        _su = new SurfaceUniforms(_surface);
        _ku = new SkyUniforms(_sky);
        _skyNoSun = LoadVariant(skyVs, skyFs, "SUN_OUT_OF_VIEW", "The sky's variant without the sun did not compile; the whole sky is worked out for every view.");
        if (_skyNoSun.Id != 0) _kuNoSun = new SkyUniforms(_skyNoSun);
        BindShadowSlots(_surface, _su);
        _surfaceStill = _surface;
        _suStill = _su;
        _surfaceMoving = LoadVariant(vs, fs, "MOVING_SHADOWS", "The world shader's variant for moving shadows did not compile; the shadow map is drawn whole whenever something in it moves.");
        bool twoMaps = _surfaceMoving.Id != 0;
        if (twoMaps)
        {
            _suMoving = new SurfaceUniforms(_surfaceMoving);
            BindShadowSlots(_surfaceMoving, _suMoving);
        }
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _surface;
        _ready = true;

        _shadow = SunShadow.Create(shaderFolder, ShadowResolution, twoMaps);

        var qvs = Path.Combine(shaderFolder, "particle.vs");
        var qfs = Path.Combine(shaderFolder, "particle.fs");
        if (File.Exists(qvs) && File.Exists(qfs))
        {
            _quadShader = Raylib.LoadShader(qvs, qfs);
            if (Raylib.IsShaderValid(_quadShader) && _quadShader.Id != Rlgl.GetShaderIdDefault())
            {
                _qu = new QuadUniforms(_quadShader);
                _quadMaterial = Raylib.LoadMaterialDefault();
                _quadMaterial.Shader = _quadShader;
                _quadMesh = new QuadBatchMesh();
            }
            else Log.Write("The particle shader did not compile; particles and lines are not drawn.");
        }
        else Log.Write($"Particle shaders are missing from {shaderFolder}; particles and lines are not drawn.");
    }

    /// <summary>
    /// The shadow maps sit in the second and third picture slots (bound for the frame); their samplers are told so once, and
    /// always, so that they never share a unit with the surface picture even when there is no map.
    /// </summary>
    private static void BindShadowSlots(Shader shader, SurfaceUniforms u)
    {
        shader.Locs[(int)ShaderLocationIndex.MapMetalness] = u.ShadowMap;
        if (u.ShadowMap >= 0) Raylib.SetShaderValue(shader, u.ShadowMap, (int)MaterialMapIndex.Metalness, ShaderUniformDataType.Int);
        shader.Locs[(int)ShaderLocationIndex.MapNormal] = u.MovingShadowMap;
        if (u.MovingShadowMap >= 0) Raylib.SetShaderValue(shader, u.MovingShadowMap, (int)MaterialMapIndex.Normal, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// A shader compiled with <paramref name="define"/> set (the surface shader that also reads the moving casters'
    /// shadow map, the sky without the sun); an empty shader, with <paramref name="failed"/> logged, when it will not
    /// compile (the plain shader then serves).
    /// </summary>
    private static Shader LoadVariant(string vs, string fs, string define, string failed)
    {
        try
        {
            var source = File.ReadAllText(fs);
            int line = source.IndexOf('\n');
            if (line < 0 || !source.StartsWith("#version", StringComparison.Ordinal)) return default;
            var shader = Raylib.LoadShaderFromMemory(File.ReadAllText(vs), source[..(line + 1)] + $"#define {define}\n" + source[(line + 1)..]);
            if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) return shader;
            Log.Write(failed);
        }
        catch (IOException ex)
        {
            Log.Write($"A variant of {Path.GetFileName(fs)} could not be read ({ex.Message}).");
        }
        return default;
    }

    public void Dispose()
    {
        if (!_ready) return;
        _material.Shader = default;
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        _material.Maps[(int)MaterialMapIndex.Normal].Texture = default;
        Raylib.UnloadShader(_surfaceStill);
        if (_surfaceMoving.Id != 0) Raylib.UnloadShader(_surfaceMoving);
        if (_sky.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_sky);
        if (_skyNoSun.Id != 0) Raylib.UnloadShader(_skyNoSun);
        _shadow?.Dispose();
        _quadMesh?.Dispose();
        if (_quadMesh != null)
        {
            _quadMaterial.Shader = default;
            Raylib.UnloadShader(_quadShader);
        }
    }

    /// <summary>Draws made by the last frame: shadow casters (0 when the map was kept), and the cameras' meshes and batches.</summary>
    public (int Shadow, int Meshes, int Batches) LastFrameDraws => (_shadowDraws, _meshDraws, _batchDraws);
    private int _shadowDraws, _meshDraws, _batchDraws;

    /// <summary>
    /// Clears the window and draws the world through the cameras. The window is cleared to black first unless the
    /// first camera covers all of it and clears it anyway, which saves filling every pixel twice.
    /// </summary>
    public void Draw(SceneRuntime runtime, int width, int height)
    {
        _shadowDraws = _meshDraws = _batchDraws = 0;
        if (!_ready || width <= 0 || height <= 0)
        {
            Raylib.ClearBackground(new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)255));
            return;
        }
        ApplyQuality(runtime.Rendering);
        _scene.Walk(runtime);
        if (CameraTargets.FirstOnScreen(_scene.Cameras) is not { } first || !ClearsWholeWindow(first))
            Raylib.ClearBackground(new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)255));
        if (_scene.Cameras.Count == 0) return;
        var sun = _scene.Sun;

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        try
        {
            bool shadows = false;
            var quality = runtime.Rendering.Shadows;
            if (_shadow != null && quality != ShadowQuality.Off && sun != null && sun.CastShadows && sun.Intensity > 0f && _scene.ShadowCamera is { } viewer)
            {
                _shadow.SetSoft(quality == ShadowQuality.All);
                shadows = _shadow.Update(_scene, viewer, SunDirection(sun), _meshes, ref _shadowDraws);
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }
            SetFrameUniforms(runtime.Rendering, sun, shadows);
            foreach (var camera in _scene.Cameras)
            {
                if (camera.TargetTexture is { } target)
                {
                    Targets?.DrawInto(camera, target, (c, w, h) =>
                    {
                        if (!c.Fog) SetFog(false);
                        DrawCamera(runtime, c, sun, w, h);
                        if (!c.Fog) SetFog(runtime.Rendering.Fog);
                    });
                    Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                }
                else DrawCamera(runtime, camera, sun, width, height);
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            // Nothing else reads the shadow maps, and the next frame's shadow pass may draw into them.
            BindShadowMaps(0, 0);
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableScissorTest();
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
        }
    }

    /// <summary>Fog on or off for what is drawn next (a map camera high above the level draws without it).</summary>
    private void SetFog(bool on)
    {
        SetInt(_surface, _su.FogEnabled, on ? 1 : 0);
        if (_quadMesh != null) SetInt(_quadShader, _qu.FogEnabled, on ? 1 : 0);
    }

    internal static bool ClearsWholeWindow(Camera camera)
    {
        var v = camera.Viewport;
        return camera.Clear is CameraClear.Sky or CameraClear.SolidColor && v.X <= 0f && v.Y <= 0f && v.XMax >= 1f && v.YMax >= 1f;
    }

    private void DrawCamera(SceneRuntime runtime, Camera camera, Light? sun, int width, int height)
    {
        var v = camera.Viewport;
        int x0 = (int)MathF.Round(Math.Clamp(v.X, 0f, 1f) * width), y0 = (int)MathF.Round(Math.Clamp(v.Y, 0f, 1f) * height);
        int x1 = (int)MathF.Round(Math.Clamp(v.XMax, 0f, 1f) * width), y1 = (int)MathF.Round(Math.Clamp(v.YMax, 0f, 1f) * height);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;

        var eye = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        var view = ViewMatrix(eye, rotation);
        var projection = ProjectionMatrix(camera, (float)w / h);
        var viewProjection = view * projection;
        var look = runtime.Rendering;
        Collect(camera, viewProjection, eye);
        // A camera drawn over the others with nothing of its own to draw (the weapon view between weapons)
        // need not touch the picture at all.
        if (camera.Clear is CameraClear.DepthOnly or CameraClear.Nothing && _opaque.Count + _unlit.Count + _transparent.Count == 0 && !HasQuads(camera)) return;

        // The card's viewport and scissor both count from the bottom-left, like the camera's viewport.
        Rlgl.Viewport(x0, y0, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, w, h);
        Rlgl.EnableDepthMask();
        switch (camera.Clear)
        {
            case CameraClear.Sky:
                // The sky itself is drawn after the opaque surfaces, only where they left the far plane showing.
                Clear(look.SkyHorizon);
                break;
            case CameraClear.SolidColor:
                Clear(camera.BackgroundColor);
                break;
            case CameraClear.DepthOnly:
                if (!ClearDepth(FillsSurface(x0, y0, w, h, width, height)) && !_depthClearWarned)
                {
                    _depthClearWarned = true;
                    Log.Write("The depth buffer cannot be cleared on its own here; cameras that clear only depth draw without it.");
                }
                break;
        }

        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        SetVec3(_surface, _su.ViewPosition, eye);

        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        DrawList(_opaque);
        DrawList(_unlit);
        if (camera.Clear == CameraClear.Sky)
        {
            DrawSky(look, sun, camera, (float)w / h, viewProjection, eye);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableBackfaceCulling();
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            DrawList(_transparent);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableBackfaceCulling();
        DrawQuads(look, camera, eye, rotation);
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
    }

    /// <summary>Whether a viewport covers the whole of what is drawn into (the window, or a camera's picture).</summary>
    internal static bool FillsSurface(int x, int y, int w, int h, int width, int height) => x <= 0 && y <= 0 && x + w >= width && y + h >= height;

    /// <summary>Two triangles over the whole view at the far plane (in clip space, so whatever matrices are set).</summary>
    private static void FarQuad()
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, 1f); Rlgl.Vertex3f(1f, -1f, 1f); Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.Vertex3f(-1f, -1f, 1f); Rlgl.Vertex3f(1f, 1f, 1f); Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Clears the depth of the viewport only. Over the whole surface that is the card's own clear. A part of it (the
    /// armoury's gun stage) is pushed back to the far plane by one quad that writes depth and no colour instead:
    /// a software rasteriser clears part of a buffer by filling it on the drawing thread, after waiting for
    /// everything drawn before, where a quad is drawn alongside the rest.
    /// </summary>
    private static bool ClearDepth(bool wholeSurface)
    {
        if (wholeSurface || !DirectGl.SetDepthAlways(true)) return DirectGl.ClearDepth();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(false, false, false, false);
        FarQuad();
        Rlgl.ColorMask(true, true, true, true);
        DirectGl.SetDepthAlways(false);
        return true;
    }

    private void Clear(Color color)
    {
        var c = Colors.ToDevice(color with { A = 1f });
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        if (!DirectGl.ClearAll()) Rlgl.ClearScreenBuffers();
    }

    private void DrawSky(RenderSettings look, Light? sun, Camera camera, float aspect, Matrix4x4 viewProjection, Vector3 eye)
    {
        if (_sky.Id == 0 || _sky.Id == Rlgl.GetShaderIdDefault()) return;
        if (!Matrix4x4.Invert(viewProjection, out var inverse)) return;
        var sunDirection = sun != null ? SunDirection(sun) : -Vector3.UnitY;
        bool noSun = _skyNoSun.Id != 0 && (sun == null || SunOutOfView(camera, aspect, sunDirection));
        var shader = noSun ? _skyNoSun : _sky;
        var u = noSun ? _kuNoSun : _ku;
        SetMatrix(shader, u.InverseViewProjection, inverse);
        SetVec3(shader, u.ViewPosition, eye);
        SetVec3(shader, u.SkyTop, Rgb(look.SkyTop));
        SetVec3(shader, u.SkyHorizon, Rgb(look.SkyHorizon));
        SetVec3(shader, u.SunDirection, sunDirection);
        SetVec3(shader, u.SunTint, SunTint(sun));

        // One quad over the whole viewport, straight in clip space on the far plane: the depth test keeps it to
        // the pixels no surface covers, so the sky is only worked out where it shows.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(shader);
        FarQuad();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>How far from the sun the sky's disc and glow around it fade below what a screen can show, in degrees.</summary>
    internal const float SunGlowReach = 30f;

    /// <summary>
    /// Whether every ray of the camera's view lies more than <see cref="SunGlowReach"/> from the sun, so the sky
    /// can leave out the sun's disc and glow without a pixel changing. The view lies within a cone about its
    /// forward as wide as its corners; an orthographic view looks along forward alone.
    /// </summary>
    internal static bool SunOutOfView(Camera camera, float aspect, Vector3 sunDirection)
    {
        if (sunDirection.LengthSquared() < 1e-12f) return true;
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        float toSun = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(forward), -Vector3.Normalize(sunDirection)), -1f, 1f));
        float halfCorner = 0f;
        if (!camera.Orthographic)
        {
            float halfHeight = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f);
            halfCorner = MathF.Atan(halfHeight * MathF.Sqrt(1f + aspect * aspect));
        }
        return toSun > halfCorner + SunGlowReach * MathUtil.Deg2Rad;
    }

    private static Vector3 SunDirection(Light sun)
    {
        var dir = sun.Transform.Forward;
        return dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY;
    }

    private static Vector3 SunColor(Light? sun) => sun != null ? Rgb(sun.Color) * MathF.Max(0f, sun.Intensity) : Vector3.Zero;

    /// <summary>The sun's colour scaled so that its strongest part is no more than 1: the sky's glow around the sun.</summary>
    private static Vector3 SunTint(Light? sun)
    {
        var c = SunColor(sun);
        return c / MathF.Max(MathF.Max(c.X, c.Y), MathF.Max(c.Z, 1f));
    }

    /// <summary>How much the haze warms towards the sun at most.</summary>
    private static Vector3 SunGlow(Light? sun) => SunTint(sun) * 0.18f;

    private bool? _multisample;
    private int _samplesAsked = RenderSettings.DefaultAntiAliasingSamples;

    /// <summary>The samples per pixel the window is opened with (see the desktop host's window flags).</summary>
    internal const int WindowSamples = 4;

    /// <summary>Carries the quality switches over: the pictures' detail limit and anti-aliasing (the shadows are read as the frame draws).</summary>
    private void ApplyQuality(RenderSettings quality)
    {
        _textures.Limit = quality.TextureLimit;
        if (_multisample != quality.AntiAliasing)
        {
            DirectGl.SetMultisample(quality.AntiAliasing);
            _multisample = quality.AntiAliasing;
        }
        // The window's samples are fixed when it opens; another count asked for draws with those.
        int samples = quality.AntiAliasingSamples;
        if (samples != _samplesAsked)
        {
            if (samples > 0 && samples != WindowSamples)
                Log.Write($"Anti-aliasing {samples}X was asked for; the window draws with its {WindowSamples} samples.");
            _samplesAsked = samples;
        }
    }

    /// <summary>The light that stays the same for every camera of the frame: the sun, the ambient, the fog and the shadow map.</summary>
    private void SetFrameUniforms(RenderSettings look, Light? sun, bool shadows)
    {
        bool moving = shadows && _shadow is { HasMoving: true } && _surfaceMoving.Id != 0;
        _surface = moving ? _surfaceMoving : _surfaceStill;
        _su = moving ? _suMoving : _suStill;
        _material.Shader = _surface;
        SetVec3(_surface, _su.SunDirection, sun != null ? SunDirection(sun) : -Vector3.UnitY);
        SetVec3(_surface, _su.SunGlow, SunGlow(sun));
        SetVec3(_surface, _su.SunLight, sun != null ? Linear(Rgb(sun.Color)) * MathF.Max(0f, sun.Intensity) : Vector3.Zero);
        SetFloat(_surface, _su.Exposure, Exposure);
        var (skyAmbient, groundAmbient) = HemisphereAmbient(look);
        SetVec3(_surface, _su.SkyAmbient, skyAmbient);
        SetVec3(_surface, _su.GroundAmbient, groundAmbient);
        SetInt(_surface, _su.FogEnabled, look.Fog ? 1 : 0);
        SetVec3(_surface, _su.FogColor, Rgb(look.FogColor));
        SetVec2(_surface, _su.FogRange, new Vector2(look.FogStart, 1f / MathF.Max(look.FogEnd - look.FogStart, 0.001f)));
        SetInt(_surface, _su.ShadowsOn, shadows ? 1 : 0);
        if (shadows && _shadow != null)
        {
            var f = _shadow.Frame;
            SetMatrix(_surface, _su.WorldToShadow, f.WorldToMap);
            // A texel and a half off the surface, and two centimetres closer to the sun.
            SetVec2(_surface, _su.ShadowBias, new Vector2(f.TexelSize * 1.5f, 0.02f / (2f * f.DepthRange)));
        }
        else SetMatrix(_surface, _su.WorldToShadow, Matrix4x4.Identity);
        BindShadowMaps(shadows && _shadow != null ? _shadow.DepthTexture.Id : 0, moving ? _shadow!.MovingTexture.Id : 0);

        if (_quadMesh != null)
        {
            SetInt(_quadShader, _qu.FogEnabled, look.Fog ? 1 : 0);
            SetVec3(_quadShader, _qu.FogColor, Rgb(look.FogColor));
            SetVec2(_quadShader, _qu.FogRange, new Vector2(look.FogStart, look.FogEnd));
        }
    }

    /// <summary>
    /// Binds the shadow maps to their picture slots for the whole frame (0 leaves a slot empty). They are not among
    /// the material's pictures, which the library binds and unbinds again around every mesh it draws: on a software
    /// rasteriser each of those switches costs the drawing thread more than the draw itself.
    /// </summary>
    private static void BindShadowMaps(uint still, uint moving)
    {
        Rlgl.ActiveTextureSlot((int)MaterialMapIndex.Metalness);
        Rlgl.EnableTexture(still);
        Rlgl.ActiveTextureSlot((int)MaterialMapIndex.Normal);
        Rlgl.EnableTexture(moving);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Scales the summed light before the tone curve.</summary>
    public const float Exposure = 1f;
    /// <summary>The scene's ambient colour is given as seen; as light it counts this many times its linear value.</summary>
    public const float AmbientStrength = 4.2f;

    /// <summary>
    /// Ambient light (linear) from above and below: faces turned to the sky take on some of its colour, faces
    /// turned to the ground get less and warmer light, as if bounced off it.
    /// </summary>
    internal static (Vector3 Sky, Vector3 Ground) HemisphereAmbient(RenderSettings look)
    {
        var ambient = Linear(Rgb(look.Ambient)) * AmbientStrength;
        var sky = Linear(Rgb(look.SkyTop));
        float skyLevel = MathF.Max(1e-3f, (sky.X + sky.Y + sky.Z) / 3f);
        float ambientLevel = (ambient.X + ambient.Y + ambient.Z) / 3f;
        var skyTinted = Vector3.Lerp(ambient, sky * (ambientLevel / skyLevel), 0.15f);
        var up = skyTinted * 1.15f;
        var down = ambient * new Vector3(0.75f, 0.66f, 0.56f);
        return (up, down);
    }

    /// <summary>A colour as seen to linear light, with the same square the world shader uses.</summary>
    private static Vector3 Linear(Vector3 c) => Vector3.Max(c, Vector3.Zero) * Vector3.Max(c, Vector3.Zero);

    private void Collect(Camera camera, Matrix4x4 viewProjection, Vector3 eye)
    {
        _opaque.Clear();
        _unlit.Clear();
        _transparent.Clear();
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(viewProjection, planes);
        var renderers = _scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.Indices.Length < 3 || r.IsDestroyed) continue;
            if (!camera.SeesLayer(r.Object.Layer)) continue;
            var world = r.Transform.LocalToWorld;
            var (center, radius) = Bounds(mesh, world);
            if (!SphereVisible(planes, center, radius)) continue;
            var parts = _meshes.Get(mesh);
            if (parts.Length == 0) continue;
            var material = r.Material ?? _fallback;
            var texture = material.Texture is { } data ? _textures.Get(data) : DefaultTexture();
            var item = new DrawItem
            {
                Renderer = r, Material = material, Parts = parts, Texture = texture, World = world,
                Distance = Vector3.Distance(center, eye),
                SortKey = ((long)texture.Id << 32) | (uint)MaterialId(material),
            };
            if (material.Transparent) _transparent.Add(item);
            else if (material.Unlit) _unlit.Add(item);
            else _opaque.Add(item);
        }
        // Lit surfaces from near to far, so that what lies behind fails the depth test before it is shaded; within
        // a band of depth, the same picture, then the same material, next to each other. Unlit ones by picture
        // and material alone: the card switches as little as possible.
        if (_opaque.Count > 1) _opaque.Sort(static (a, b) => NearFirst(a, b));
        if (_unlit.Count > 1) _unlit.Sort(static (a, b) => a.SortKey.CompareTo(b.SortKey));
    }

    /// <summary>How deep each band of the near-to-far order is, in metres.</summary>
    internal const float DepthBand = 4f;

    private static int NearFirst(in DrawItem a, in DrawItem b) => NearFirst(a.Distance, a.SortKey, b.Distance, b.SortKey);

    /// <summary>The opaque order: the nearer band of depth first; within a band, by picture and material.</summary>
    internal static int NearFirst(float distanceA, long keyA, float distanceB, long keyB)
    {
        int band = ((int)(distanceA / DepthBand)).CompareTo((int)(distanceB / DepthBand));
        return band != 0 ? band : keyA.CompareTo(keyB);
    }

    internal static (Vector3 Center, float Radius) Bounds(Kestrin.Platform.Mesh mesh, Matrix4x4 world)
    {
        var center = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MaxScale(world);
        return (center, radius);
    }

    private int MaterialId(Material m)
    {
        if (!_materialIds.TryGetValue(m, out var id))
        {
            // Materials made and dropped at run time would pile up; start the numbering again now and then.
            if (_materialIds.Count > 4096) _materialIds.Clear();
            _materialIds[m] = id = _materialIds.Count + 1;
        }
        return id;
    }

    private void DrawList(List<DrawItem> items)
    {
        Material? current = null;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var material = item.Material;
            if (!ReferenceEquals(material, current))
            {
                current = material;
                _material.Maps[(int)MaterialMapIndex.Albedo].Texture = item.Texture;
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToDevice(material.Color);
                SetInt(_surface, _su.Unlit, material.Unlit ? 1 : 0);
                SetVec3(_surface, _su.Emission, Rgb(material.Emission));
                SetVec2(_surface, _su.TextureScale, material.TextureScale);
            }
            else
            {
                // The same material may have had its picture swapped this frame.
                _material.Maps[(int)MaterialMapIndex.Albedo].Texture = item.Texture;
            }
            var transform = Matrix4x4.Transpose(item.World);
            foreach (var part in item.Parts) Raylib.DrawMesh(part, _material, transform);
            _meshDraws += item.Parts.Length;
        }
    }

    // ---- particles and lines ------------------------------------------------------------------------

    private bool HasQuads(Camera camera)
    {
        foreach (var e in _scene.Emitters)
            if (camera.SeesLayer(e.Object.Layer) && (e.ParticleCount > 0 || e.FlashStrength > 0f)) return true;
        foreach (var l in _scene.Lines)
            if (camera.SeesLayer(l.Object.Layer) && l.Points is { Length: >= 2 }) return true;
        return false;
    }

    private void DrawQuads(RenderSettings look, Camera camera, Vector3 eye, Quaternion rotation)
    {
        if (_quadMesh == null) return;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);

        _lineQuads.Clear();
        var lines = _scene.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.IsDestroyed || !camera.SeesLayer(line.Object.Layer) || line.Points is not { Length: >= 2 }) continue;
            int n = line.Points.Length;
            if (_linePoints.Length < n) Array.Resize(ref _linePoints, Math.Max(n, _linePoints.Length * 2));
            for (int p = 0; p < n; p++) _linePoints[p] = line.WorldPoint(p);
            _lineQuads.AddRibbon(_linePoints.AsSpan(0, n), line.Width, eye, Colors.ToDevice(line.Color));
        }
        _particles.Build(_scene.Emitters, camera, eye, right, up, _alphaQuads, _additiveQuads);
        if (_lineQuads.QuadCount + _alphaQuads.QuadCount + _additiveQuads.QuadCount == 0) return;

        SetVec3(_quadShader, _qu.ViewPosition, eye);
        _quadMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)255);
        Rlgl.DisableDepthMask();
        if (_lineQuads.QuadCount > 0)
        {
            _quadMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture();
            SetInt(_quadShader, _qu.Additive, 0);
            _batchDraws += _quadMesh.Draw(_lineQuads, _quadMaterial);
        }
        _quadMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(_spriteData);
        if (_alphaQuads.QuadCount > 0)
        {
            SetInt(_quadShader, _qu.Additive, 0);
            _batchDraws += _quadMesh.Draw(_alphaQuads, _quadMaterial);
        }
        if (_additiveQuads.QuadCount > 0)
        {
            Rlgl.SetBlendMode(BlendMode.Additive);
            SetInt(_quadShader, _qu.Additive, 1);
            _batchDraws += _quadMesh.Draw(_additiveQuads, _quadMaterial);
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>A white disc whose alpha falls off softly to its rim, for particles.</summary>
    private static TextureData SoftDisc(int size)
    {
        var t = TextureData.Generate("particle", size, size, (x, y) =>
        {
            float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathUtil.Clamp01(1f - r);
            return new Color(1f, 1f, 1f, a * a * (3f - 2f * a));
        });
        t.Repeat = false;
        return t;
    }

    internal static Texture2D DefaultTexture() => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    // ---- matrices (row vectors, as System.Numerics has them; transposed on the way to the card) ----------

    /// <summary>World to the card's eye space: the camera's inverse, then Z mirrored so that forward is -Z.</summary>
    internal static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return worldToCamera * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>Eye space to clip space with depth from -1 (near) to 1 (far), as the card expects.</summary>
    internal static Matrix4x4 ProjectionMatrix(Camera camera, float aspect)
    {
        float near = MathF.Max(1e-4f, camera.NearClip);
        float far = MathF.Max(near * 1.001f, camera.FarClip);
        var m = new Matrix4x4();
        if (camera.Orthographic)
        {
            float halfH = MathF.Max(1e-4f, camera.OrthographicSize), halfW = halfH * aspect;
            m.M11 = 1f / halfW;
            m.M22 = 1f / halfH;
            m.M33 = -2f / (far - near);
            m.M43 = -(far + near) / (far - near);
            m.M44 = 1f;
        }
        else
        {
            float fov = Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad;
            float f = 1f / MathF.Tan(fov / 2f);
            m.M11 = f / aspect;
            m.M22 = f;
            m.M33 = (far + near) / (near - far);
            m.M34 = -1f;
            m.M43 = 2f * far * near / (near - far);
        }
        return m;
    }

    /// <summary>The six planes (inside is positive) of a view-projection matrix's frustum.</summary>
    internal static void FrustumPlanes(Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 0f) planes[i] /= len;
        }
    }

    internal static bool SphereVisible(ReadOnlySpan<Vector4> planes, Vector3 center, float radius)
    {
        foreach (var p in planes)
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        return true;
    }

    private static float MaxScale(Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(sx, MathF.Max(sy, sz));
    }

    // ---- uniforms ----------------------------------------------------------------------------------

    private static void SetFloat(Shader s, int l, float value) { if (l >= 0) Raylib.SetShaderValue(s, l, value, ShaderUniformDataType.Float); }
    private static void SetInt(Shader s, int l, int value) { if (l >= 0) Raylib.SetShaderValue(s, l, value, ShaderUniformDataType.Int); }
    private static void SetVec2(Shader s, int l, Vector2 value) { if (l >= 0) Raylib.SetShaderValue(s, l, value, ShaderUniformDataType.Vec2); }
    private static void SetVec3(Shader s, int l, Vector3 value) { if (l >= 0) Raylib.SetShaderValue(s, l, value, ShaderUniformDataType.Vec3); }
    private static void SetVec4(Shader s, int l, Vector4 value) { if (l >= 0) Raylib.SetShaderValue(s, l, value, ShaderUniformDataType.Vec4); }
    private static void SetMatrix(Shader s, int l, Matrix4x4 value) { if (l >= 0) Raylib.SetShaderValueMatrix(s, l, Matrix4x4.Transpose(value)); }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>Uniform locations of the world shader, looked up once.</summary>
    private readonly struct SurfaceUniforms
    {
        public readonly int Unlit, Emission, TextureScale, SunDirection, SunGlow, SunLight, Exposure, SkyAmbient, GroundAmbient, ViewPosition;
        public readonly int FogEnabled, FogColor, FogRange, ShadowMap, MovingShadowMap, ShadowsOn, WorldToShadow, ShadowBias;

        public SurfaceUniforms(Shader s)
        {
            Unlit = Raylib.GetShaderLocation(s, "unlit");
            Emission = Raylib.GetShaderLocation(s, "emission");
            TextureScale = Raylib.GetShaderLocation(s, "textureScale");
            SunDirection = Raylib.GetShaderLocation(s, "sunDirection");
            SunGlow = Raylib.GetShaderLocation(s, "sunGlow");
            SunLight = Raylib.GetShaderLocation(s, "sunLight");
            Exposure = Raylib.GetShaderLocation(s, "exposure");
            SkyAmbient = Raylib.GetShaderLocation(s, "skyAmbient");
            GroundAmbient = Raylib.GetShaderLocation(s, "groundAmbient");
            ViewPosition = Raylib.GetShaderLocation(s, "viewPosition");
            FogEnabled = Raylib.GetShaderLocation(s, "fogEnabled");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogRange = Raylib.GetShaderLocation(s, "fogRange");
            ShadowMap = Raylib.GetShaderLocation(s, "shadowMap");
            MovingShadowMap = Raylib.GetShaderLocation(s, "movingShadowMap");
            ShadowsOn = Raylib.GetShaderLocation(s, "shadowsOn");
            WorldToShadow = Raylib.GetShaderLocation(s, "worldToShadow");
            ShadowBias = Raylib.GetShaderLocation(s, "shadowBias");
        }
    }

    private readonly struct SkyUniforms
    {
        public readonly int InverseViewProjection, ViewPosition, SkyTop, SkyHorizon, SunDirection, SunTint;

        public SkyUniforms(Shader s)
        {
            InverseViewProjection = Raylib.GetShaderLocation(s, "inverseViewProjection");
            ViewPosition = Raylib.GetShaderLocation(s, "viewPosition");
            SkyTop = Raylib.GetShaderLocation(s, "skyTop");
            SkyHorizon = Raylib.GetShaderLocation(s, "skyHorizon");
            SunDirection = Raylib.GetShaderLocation(s, "sunDirection");
            SunTint = Raylib.GetShaderLocation(s, "sunTint");
        }
    }

    private readonly struct QuadUniforms
    {
        public readonly int ViewPosition, Additive, FogEnabled, FogColor, FogRange;

        public QuadUniforms(Shader s)
        {
            ViewPosition = Raylib.GetShaderLocation(s, "viewPosition");
            Additive = Raylib.GetShaderLocation(s, "additive");
            FogEnabled = Raylib.GetShaderLocation(s, "fogEnabled");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogRange = Raylib.GetShaderLocation(s, "fogRange");
        }
    }
}

/// <summary>The drawing calls the window library does not offer: clearing only the depth buffer, and a few switches for the shadow map.</summary>
internal static unsafe class DirectGl
{
    private const uint DepthBufferBit = 0x00000100, StencilBufferBit = 0x00000400, ColorBufferBit = 0x00004000;
    private const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;
    private const uint DepthClamp = 0x864F;
    private const uint Always = 0x0207;
    private const uint Multisample = 0x809D;
    private const int None = 0;

    private static delegate* unmanaged<uint, void> _clear;
    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static delegate* unmanaged<uint, void> _enable;
    private static delegate* unmanaged<uint, void> _disable;
    private static delegate* unmanaged<int, void> _drawBuffer;
    private static delegate* unmanaged<uint, void> _depthFunc;
    private static delegate* unmanaged<int, void> _readBuffer;
    private static bool _looked;

    private static void Look()
    {
        if (_looked) return;
        _looked = true;
        foreach (var name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glClear", out var clear)) continue;
            _clear = (delegate* unmanaged<uint, void>)clear;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var tp)) _texParameteri = (delegate* unmanaged<int, int, int, void>)tp;
            if (NativeLibrary.TryGetExport(lib, "glEnable", out var en)) _enable = (delegate* unmanaged<uint, void>)en;
            if (NativeLibrary.TryGetExport(lib, "glDisable", out var dis)) _disable = (delegate* unmanaged<uint, void>)dis;
            if (NativeLibrary.TryGetExport(lib, "glDepthFunc", out var df)) _depthFunc = (delegate* unmanaged<uint, void>)df;
            if (NativeLibrary.TryGetExport(lib, "glDrawBuffer", out var db)) _drawBuffer = (delegate* unmanaged<int, void>)db;
            if (NativeLibrary.TryGetExport(lib, "glReadBuffer", out var rb)) _readBuffer = (delegate* unmanaged<int, void>)rb;
            break;
        }
    }

    /// <summary>
    /// Clears depth, and the stencil with it. Nothing is drawn with the stencil, but a buffer that keeps depth and
    /// stencil side by side is then written over whole rather than read, masked and written again: on a software
    /// rasteriser that is much of what a clear costs.
    /// </summary>
    public static bool ClearDepth()
    {
        Look();
        if (_clear == null) return false;
        Rlgl.DrawRenderBatchActive();
        _clear(DepthBufferBit | StencilBufferBit);
        return true;
    }

    /// <summary>Clears colour (to the library's clear colour), depth and stencil at once; see <see cref="ClearDepth"/>.</summary>
    public static bool ClearAll()
    {
        Look();
        if (_clear == null) return false;
        Rlgl.DrawRenderBatchActive();
        _clear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
        return true;
    }

    /// <summary>
    /// Makes the bound depth texture answer lookups with how much of its filtered neighbourhood is nearer than
    /// the depth asked about, which is what the shader's shadow sampler expects. False when that cannot be set.
    /// </summary>
    public static bool MakeDepthCompare(uint texture)
    {
        Look();
        if (_texParameteri == null) return false;
        Rlgl.EnableTexture(texture);
        _texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, CompareFunc, Lequal);
        Rlgl.DisableTexture();
        return true;
    }

    /// <summary>
    /// Depth tests that always pass (on), or the library's usual nearer-or-equal (off). False when that cannot be
    /// switched here.
    /// </summary>
    public static bool SetDepthAlways(bool on)
    {
        Look();
        if (_depthFunc == null) return false;
        Rlgl.DrawRenderBatchActive();
        _depthFunc(on ? Always : (uint)Lequal);
        return true;
    }

    /// <summary>Tells the bound framebuffer it has no colour to draw or read.</summary>
    public static void NoColorBuffers()
    {
        Look();
        if (_drawBuffer != null) _drawBuffer(None);
        if (_readBuffer != null) _readBuffer(None);
    }

    /// <summary>Multisampled edges on or off (where the window was made with samples; elsewhere it changes nothing).</summary>
    public static void SetMultisample(bool on)
    {
        Look();
        if (on && _enable != null) _enable(Multisample);
        else if (!on && _disable != null) _disable(Multisample);
    }

    /// <summary>Depth beyond the near and far planes is clamped rather than cut, so casters above the shadow box still cast.</summary>
    public static void SetDepthClamp(bool on)
    {
        Look();
        if (on && _enable != null) _enable(DepthClamp);
        else if (!on && _disable != null) _disable(DepthClamp);
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
}
