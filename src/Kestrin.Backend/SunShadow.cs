using System.Numerics;
using Raylib_cs;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using Camera = Kestrin.Platform.Camera;

namespace Kestrin.Backend;

/// <summary>
/// The sun's shadow map: a depth picture of the shadow casters seen along the light, in a box fitted around the
/// main camera (<see cref="ShadowFit"/>). The casters are the mesh renderers that cast shadows on layers the
/// main camera sees. The map is drawn again only when the box moves, the sun turns, or a caster in it moves,
/// changes or comes or goes; a still scene keeps it.
/// </summary>
internal sealed unsafe class SunShadow : IDisposable
{
    private readonly uint _framebuffer;
    private readonly uint _depth;
    private Shader _shader;
    private RMaterial _material;
    private readonly List<Caster> _casters = new();
    private readonly List<Caster> _drawn = new();
    private ShadowFrame _drawnFrame;
    private Vector3 _focus;
    private bool _valid;

    private struct Caster
    {
        public MeshRenderer Renderer;
        public Kestrin.Platform.Mesh Mesh;
        public int Version;
        public Matrix4x4 World;
    }

    private SunShadow(uint framebuffer, uint depth, int resolution, Shader shader)
    {
        _framebuffer = framebuffer;
        _depth = depth;
        Resolution = resolution;
        _shader = shader;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
    }

    public int Resolution { get; }
    public ShadowFrame Frame { get; private set; }

    private bool _soft = true;

    /// <summary>
    /// Soft edges blend the comparisons of the 2 by 2 texels around each lookup (the card's filtered compare); hard
    /// ones take the nearest texel's, so an edge steps from lit to shadowed.
    /// </summary>
    public void SetSoft(bool soft)
    {
        if (soft == _soft) return;
        int filter = soft ? 0x2601 /* linear */ : 0x2600 /* nearest */;
        Rlgl.TextureParameters(_depth, 0x2800 /* mag filter */, filter);
        Rlgl.TextureParameters(_depth, 0x2801 /* min filter */, filter);
        _soft = soft;
    }

    public Texture2D DepthTexture => new()
    {
        Id = _depth, Width = Resolution, Height = Resolution, Mipmaps = 1, Format = PixelFormat.UncompressedR32,
    };

    /// <summary>The shadow map, or null (with a log line) when this card or driver cannot make one; the world is then drawn unshadowed.</summary>
    public static SunShadow? Create(string shaderFolder, int resolution)
    {
        var vs = Path.Combine(shaderFolder, "shadow.vs");
        var fs = Path.Combine(shaderFolder, "shadow.fs");
        if (!File.Exists(vs) || !File.Exists(fs))
        {
            Log.Write($"Shadow shaders are missing from {shaderFolder}; the world is drawn without shadows.");
            return null;
        }
        var shader = Raylib.LoadShader(vs, fs);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Write("The shadow shader did not compile; the world is drawn without shadows.");
            return null;
        }

        uint fb = Rlgl.LoadFramebuffer();
        uint depth = fb != 0 ? Rlgl.LoadTextureDepth(resolution, resolution, false) : 0;
        bool ok = fb != 0 && depth != 0;
        if (ok)
        {
            Rlgl.FramebufferAttach(fb, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.EnableFramebuffer(fb);
            DirectGl.NoColorBuffers();
            Rlgl.DisableFramebuffer();
            ok = Rlgl.FramebufferComplete(fb);
            if (!ok) Log.Write("The shadow map's framebuffer is incomplete here; the world is drawn without shadows.");
        }
        else Log.Write("No depth texture could be made for the shadow map; the world is drawn without shadows.");
        if (ok)
        {
            // Filtered comparisons: each lookup already blends the 2 by 2 texels around it.
            Rlgl.TextureParameters(depth, 0x2800 /* mag filter */, 0x2601 /* linear */);
            Rlgl.TextureParameters(depth, 0x2801 /* min filter */, 0x2601);
            ok = DirectGl.MakeDepthCompare(depth);
            if (!ok) Log.Write("The shadow map cannot be compared by the card here; the world is drawn without shadows.");
        }
        if (!ok)
        {
            if (depth != 0) Rlgl.UnloadTexture(depth);
            if (fb != 0) Rlgl.UnloadFramebuffer(fb);
            Raylib.UnloadShader(shader);
            return null;
        }
        return new SunShadow(fb, depth, resolution, shader);
    }

    /// <summary>
    /// Fits the box to <paramref name="viewer"/> and draws the map if anything in it changed. Returns whether a
    /// map is ready to be sampled. The caller restores the viewport.
    /// </summary>
    public bool Update(SceneWalk scene, Camera viewer, Vector3 sunDirection, MeshCache meshes, ref int draws)
    {
        var eye = viewer.Transform.Position;
        var wanted = ShadowFit.Focus(eye, viewer.Transform.Forward, WorldRenderer.ShadowAhead);
        var focus = _valid ? ShadowFit.Follow(_focus, wanted, sunDirection, WorldRenderer.ShadowSlack) : wanted;
        _focus = focus;
        var frame = ShadowFit.Fit(sunDirection, focus, WorldRenderer.ShadowRadius, WorldRenderer.ShadowDepthRange,
            Resolution, WorldRenderer.ShadowSnapTexels);
        Frame = frame;

        _casters.Clear();
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (!r.CastShadows || mesh == null || mesh.Indices.Length < 3 || r.IsDestroyed) continue;
            if (r.Material is { Transparent: true } or { Unlit: true }) continue;
            if (!viewer.SeesLayer(r.Object.Layer)) continue;
            var world = r.Transform.LocalToWorld;
            var (centre, radius) = WorldRenderer.Bounds(mesh, world);
            if (!frame.MayCast(centre, radius)) continue;
            _casters.Add(new Caster { Renderer = r, Mesh = mesh, Version = mesh.Version, World = world });
        }

        if (_valid && SameAsDrawn(frame)) return true;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Resolution, Resolution);
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.ClearScreenBuffers();
        // Both faces: open meshes and single quads must cast too, and which face is nearer the sun is all that counts.
        Rlgl.DisableBackfaceCulling();
        DirectGl.SetDepthClamp(true);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.View));
        foreach (var c in _casters)
        {
            var parts = meshes.Get(c.Mesh);
            var transform = Matrix4x4.Transpose(c.World);
            foreach (var part in parts) Raylib.DrawMesh(part, _material, transform);
            draws += parts.Length;
        }
        Rlgl.DrawRenderBatchActive();
        DirectGl.SetDepthClamp(false);
        Rlgl.DisableFramebuffer();

        _drawn.Clear();
        _drawn.AddRange(_casters);
        _drawnFrame = frame;
        _valid = true;
        return true;
    }

    private bool SameAsDrawn(in ShadowFrame frame)
    {
        if (frame.Centre != _drawnFrame.Centre || frame.Forward != _drawnFrame.Forward || _casters.Count != _drawn.Count) return false;
        for (int i = 0; i < _casters.Count; i++)
        {
            var a = _casters[i];
            var b = _drawn[i];
            if (!ReferenceEquals(a.Renderer, b.Renderer) || !ReferenceEquals(a.Mesh, b.Mesh) || a.Version != b.Version || a.World != b.World) return false;
        }
        return true;
    }

    public void Dispose()
    {
        _material.Shader = default;
        Raylib.UnloadShader(_shader);
        Rlgl.UnloadTexture(_depth);
        Rlgl.UnloadFramebuffer(_framebuffer);
        _drawn.Clear();
        _casters.Clear();
    }
}
