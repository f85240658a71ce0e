using System.Numerics;
using System.Runtime.InteropServices;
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
///
/// <para>Casters that have moved in the last <see cref="SettleFrames"/> frames (soldiers, the player, things
/// thrown about) are moving ones; the rest (the level) are still. Each kind has a map of its own in the same box:
/// the still map is drawn again only when one of the still casters changes or the box moves, the moving map
/// whenever a moving caster moves, and the surfaces read both (<see cref="HasMoving"/>). A frame with many
/// soldiers about then draws only them, not the whole level again. Where the driver cannot give a second map,
/// every caster goes into the one.</para>
/// </summary>
internal sealed unsafe class SunShadow : IDisposable
{
    /// <summary>A caster still for this many frames counts as still.</summary>
    public const int SettleFrames = 30;

    private readonly uint _framebuffer;
    private readonly uint _depth;
    private readonly uint _stillFramebuffer;
    private readonly uint _stillDepth;
    private Shader _shader;
    private RMaterial _material;
    private readonly List<Caster> _casters = new();
    private readonly List<Caster> _drawn = new();
    private readonly List<Caster> _still = new();
    private readonly List<Caster> _moving = new();
    private readonly List<Caster> _drawnStill = new();
    private readonly List<Caster> _drawnMoving = new();
    private readonly Dictionary<MeshRenderer, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _gone = new();
    private ShadowFrame _drawnFrame;
    private ShadowFrame _stillFrame;
    private Vector3 _focus;
    private bool _valid;
    private bool _stillValid;
    private int _frameNumber;

    /// <summary>Where a caster was last seen, and in which frame it last moved or changed.</summary>
    private struct Track
    {
        public Kestrin.Platform.Mesh Mesh;
        public int Version;
        public Matrix4x4 World;
        public int Changed;
        public int Seen;
    }

    private struct Caster
    {
        public MeshRenderer Renderer;
        public Kestrin.Platform.Mesh Mesh;
        public int Version;
        public Matrix4x4 World;
    }

    private SunShadow(uint framebuffer, uint depth, uint stillFramebuffer, uint stillDepth, int resolution, Shader shader)
    {
        _framebuffer = framebuffer;
        _depth = depth;
        _stillFramebuffer = stillFramebuffer;
        _stillDepth = stillDepth;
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
        foreach (var texture in new[] { _depth, _stillDepth })
        {
            if (texture == 0) continue;
            Rlgl.TextureParameters(texture, 0x2800 /* mag filter */, filter);
            Rlgl.TextureParameters(texture, 0x2801 /* min filter */, filter);
        }
        _soft = soft;
    }

    /// <summary>The map of the still casters (of every caster, where there is only one map).</summary>
    public Texture2D DepthTexture => Texture(_stillFramebuffer != 0 ? _stillDepth : _depth);

    /// <summary>The map of the moving casters, read beside <see cref="DepthTexture"/> when <see cref="HasMoving"/>.</summary>
    public Texture2D MovingTexture => Texture(_depth);

    /// <summary>Whether this frame's moving casters have a map of their own to be read.</summary>
    public bool HasMoving { get; private set; }

    private Texture2D Texture(uint id) => new()
    {
        Id = id, Width = Resolution, Height = Resolution, Mipmaps = 1, Format = PixelFormat.UncompressedR32,
    };

    /// <summary>The shadow map, or null (with a log line) when this card or driver cannot make one; the world is then drawn unshadowed.</summary>
    public static SunShadow? Create(string shaderFolder, int resolution, bool twoMaps)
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

        if (!MakeMap(resolution, out uint fb, out uint depth, out var problem))
        {
            Log.Write(problem + "; the world is drawn without shadows.");
            Raylib.UnloadShader(shader);
            return null;
        }
        // The still casters' own map; without it every caster is drawn into the one map whenever any of them moves.
        uint stillFb = 0, stillDepth = 0;
        if (twoMaps && !MakeMap(resolution, out stillFb, out stillDepth, out problem))
            Log.Write(problem + " (a second one); the shadow map is drawn whole whenever something in it moves.");
        return new SunShadow(fb, depth, stillFb, stillDepth, resolution, shader);
    }

    private static bool MakeMap(int resolution, out uint fb, out uint depth, out string problem)
    {
        problem = "";
        fb = Rlgl.LoadFramebuffer();
        depth = fb != 0 ? Rlgl.LoadTextureDepth(resolution, resolution, false) : 0;
        bool ok = fb != 0 && depth != 0;
        if (ok)
        {
            Rlgl.FramebufferAttach(fb, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.EnableFramebuffer(fb);
            DirectGl.NoColorBuffers();
            Rlgl.DisableFramebuffer();
            ok = Rlgl.FramebufferComplete(fb);
            if (!ok) problem = "The shadow map's framebuffer is incomplete here";
        }
        else problem = "No depth texture could be made for the shadow map";
        if (ok)
        {
            // Filtered comparisons: each lookup already blends the 2 by 2 texels around it.
            Rlgl.TextureParameters(depth, 0x2800 /* mag filter */, 0x2601 /* linear */);
            Rlgl.TextureParameters(depth, 0x2801 /* min filter */, 0x2601);
            ok = DirectGl.MakeDepthCompare(depth);
            if (!ok) problem = "The shadow map cannot be compared by the card here";
        }
        if (!ok)
        {
            if (depth != 0) Rlgl.UnloadTexture(depth);
            if (fb != 0) Rlgl.UnloadFramebuffer(fb);
            fb = depth = 0;
        }
        return ok;
    }

    /// <summary>
    /// Fits the box to <paramref name="viewer"/> and draws the map if anything in it changed. Returns whether a
    /// map is ready to be sampled (not when there is nothing in the box to cast a shadow). The caller restores the
    /// viewport.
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

        // Nothing to cast a shadow (the armoury's stage): no map need be read, and every surface is lit as it
        // would be by an empty one.
        if (_casters.Count == 0)
        {
            HasMoving = false;
            return false;
        }

        if (_stillFramebuffer == 0)
        {
            HasMoving = false;
            if (_valid && SameFrame(frame, _drawnFrame) && SameCasters(_casters, _drawn)) return true;
            Draw(_framebuffer, _casters, clear: true, frame, meshes, ref draws);
            _drawn.Clear();
            _drawn.AddRange(_casters);
            _drawnFrame = frame;
            _valid = true;
            return true;
        }

        SortByMotion();
        bool stillChanged = !_stillValid || !SameFrame(frame, _stillFrame) || !SameCasters(_still, _drawnStill);
        if (stillChanged)
        {
            Draw(_stillFramebuffer, _still, clear: true, frame, meshes, ref draws);
            _drawnStill.Clear();
            _drawnStill.AddRange(_still);
            _stillFrame = frame;
            _stillValid = true;
        }
        HasMoving = _moving.Count > 0;
        if (!HasMoving)
        {
            _drawnMoving.Clear();
            _valid = false;
            return true;
        }
        if (!_valid || !SameFrame(frame, _drawnFrame) || !SameCasters(_moving, _drawnMoving))
        {
            Draw(_framebuffer, _moving, clear: true, frame, meshes, ref draws);
            _drawnMoving.Clear();
            _drawnMoving.AddRange(_moving);
            _drawnFrame = frame;
            _valid = true;
        }
        return true;
    }

    /// <summary>Splits this frame's casters into still and moving ones by when each last moved or changed.</summary>
    private void SortByMotion()
    {
        _frameNumber++;
        _still.Clear();
        _moving.Clear();
        foreach (var c in _casters)
        {
            ref var t = ref CollectionsMarshal.GetValueRefOrAddDefault(_tracks, c.Renderer, out bool known);
            if (!known) t = new Track { Mesh = c.Mesh, Version = c.Version, World = c.World, Changed = _frameNumber - SettleFrames };
            else if (!ReferenceEquals(t.Mesh, c.Mesh) || t.Version != c.Version || t.World != c.World)
            {
                t.Mesh = c.Mesh;
                t.Version = c.Version;
                t.World = c.World;
                t.Changed = _frameNumber;
            }
            t.Seen = _frameNumber;
            (_frameNumber - t.Changed < SettleFrames ? _moving : _still).Add(c);
        }
        // Renderers not seen for a while (destroyed, or long out of the box) are forgotten.
        if (_tracks.Count > 2 * _casters.Count + 64)
        {
            _gone.Clear();
            foreach (var (r, t) in _tracks)
                if (_frameNumber - t.Seen > SettleFrames) _gone.Add(r);
            foreach (var r in _gone) _tracks.Remove(r);
            _gone.Clear();
        }
    }

    private void Draw(uint framebuffer, List<Caster> casters, bool clear, in ShadowFrame frame, MeshCache meshes, ref int draws)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Resolution, Resolution);
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        if (clear) Rlgl.ClearScreenBuffers();
        // Both faces: open meshes and single quads must cast too, and which face is nearer the sun is all that counts.
        Rlgl.DisableBackfaceCulling();
        DirectGl.SetDepthClamp(true);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.View));
        foreach (var c in casters)
        {
            var parts = meshes.Get(c.Mesh);
            var transform = Matrix4x4.Transpose(c.World);
            foreach (var part in parts) Raylib.DrawMesh(part, _material, transform);
            draws += parts.Length;
        }
        Rlgl.DrawRenderBatchActive();
        DirectGl.SetDepthClamp(false);
        Rlgl.DisableFramebuffer();
    }

    private static bool SameFrame(in ShadowFrame a, in ShadowFrame b) => a.Centre == b.Centre && a.Forward == b.Forward;

    private static bool SameCasters(List<Caster> now, List<Caster> drawn)
    {
        if (now.Count != drawn.Count) return false;
        for (int i = 0; i < now.Count; i++)
        {
            var a = now[i];
            var b = drawn[i];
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
        if (_stillFramebuffer != 0)
        {
            Rlgl.UnloadTexture(_stillDepth);
            Rlgl.UnloadFramebuffer(_stillFramebuffer);
        }
        _drawn.Clear();
        _casters.Clear();
        _tracks.Clear();
    }
}
