using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using Color = Kestrin.Platform.Color;
using Camera = Kestrin.Platform.Camera;
using Material = Kestrin.Platform.Material;

namespace Kestrin.Backend;

/// <summary>
/// Draws the world through every enabled camera, lowest depth first, with the game's own surface shader: one
/// directional sun (the first enabled directional light), the scene's ambient light and optional fog, and each
/// surface's colour times its vertex colour times its picture. Opaque lit surfaces go first, then unlit ones,
/// then see-through ones from far to near without writing depth.
///
/// <para>The game's axes are +X right, +Y up, +Z forward. The card's eye space looks down -Z, so the view
/// matrix mirrors Z; +X stays on the right of the screen. The mirror turns the game's clockwise front faces
/// into the card's counter-clockwise back faces, so the card is told to drop its "front" faces.</para>
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private readonly MeshCache _meshes;
    private readonly TextureCache _textures;
    private Shader _surface;
    private Shader _sky;
    private RMaterial _material;
    private readonly bool _ready;
    private readonly Dictionary<(uint Shader, string Name), int> _locations = new();
    private readonly List<Camera> _found = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<(MeshRenderer Renderer, Matrix4x4 World, float Distance)> _opaque = new();
    private readonly List<(MeshRenderer Renderer, Matrix4x4 World, float Distance)> _unlit = new();
    private readonly List<(MeshRenderer Renderer, Matrix4x4 World, float Distance)> _transparent = new();
    private readonly Material _fallback = new("Default", new Color(0.8f, 0.8f, 0.8f));
    private bool _depthClearWarned;

    public WorldRenderer(string shaderFolder, MeshCache meshes, TextureCache textures)
    {
        _meshes = meshes;
        _textures = textures;
        var vs = Path.Combine(shaderFolder, "world.vs");
        var fs = Path.Combine(shaderFolder, "world.fs");
        var skyFs = Path.Combine(shaderFolder, "sky.fs");
        if (!File.Exists(vs) || !File.Exists(fs) || !File.Exists(skyFs))
        {
            Log.Write($"World shaders are missing from {shaderFolder}; the world is not drawn.");
            return;
        }
        _surface = Raylib.LoadShader(vs, fs);
        _sky = Raylib.LoadShader(null, skyFs);
        if (!Raylib.IsShaderValid(_surface) || _surface.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Write("The world shader did not compile; the world is not drawn.");
            return;
        }
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _surface;
        _ready = true;
    }

    public void Dispose()
    {
        if (_ready)
        {
            _material.Shader = default;
            Raylib.UnloadShader(_surface);
            if (_sky.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_sky);
        }
    }

    public void Draw(SceneRuntime runtime, int width, int height)
    {
        if (!_ready || width <= 0 || height <= 0) return;
        // Looked up every frame into kept lists: nothing is allocated for it.
        runtime.FindComponents(_found);
        if (_found.Count == 0) return;
        // Lowest depth first; cameras of equal depth keep scene order.
        _cameras.Clear();
        foreach (var c in _found)
        {
            int at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].Depth > c.Depth) at--;
            _cameras.Insert(at, c);
        }
        runtime.FindComponents(_renderers);
        runtime.FindComponents(_lights);
        Light? sun = null;
        foreach (var l in _lights)
            if (l.Kind == LightKind.Directional) { sun = l; break; }
        var ordered = _cameras;
        var renderers = _renderers;

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        try
        {
            foreach (var camera in ordered) DrawCamera(runtime, camera, renderers, sun, width, height);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
            Rlgl.DisableScissorTest();
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
        }
    }

    private void DrawCamera(SceneRuntime runtime, Camera camera, List<MeshRenderer> renderers, Light? sun, int width, int height)
    {
        var v = camera.Viewport;
        int x0 = (int)MathF.Round(Math.Clamp(v.X, 0f, 1f) * width), y0 = (int)MathF.Round(Math.Clamp(v.Y, 0f, 1f) * height);
        int x1 = (int)MathF.Round(Math.Clamp(v.XMax, 0f, 1f) * width), y1 = (int)MathF.Round(Math.Clamp(v.YMax, 0f, 1f) * height);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;

        var view = ViewMatrix(camera.Transform.Position, camera.Transform.Rotation);
        var projection = ProjectionMatrix(camera, (float)w / h);
        var viewProjection = view * projection;
        var eye = camera.Transform.Position;

        // The card's viewport and scissor both count from the bottom-left, like the camera's viewport.
        Rlgl.Viewport(x0, y0, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, w, h);
        Rlgl.EnableDepthMask();
        switch (camera.Clear)
        {
            case CameraClear.Sky:
                Clear(runtime.Rendering.SkyHorizon);
                DrawSky(runtime.Rendering, viewProjection, eye, x0, y0, w, h);
                break;
            case CameraClear.SolidColor:
                Clear(camera.BackgroundColor);
                break;
            case CameraClear.DepthOnly:
                if (!DirectGl.ClearDepth() && !_depthClearWarned)
                {
                    _depthClearWarned = true;
                    Log.Write("The depth buffer cannot be cleared on its own here; cameras that clear only depth draw without it.");
                }
                break;
        }

        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        SetSceneUniforms(runtime.Rendering, sun, eye);

        Collect(camera, renderers, viewProjection, eye);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        foreach (var item in _opaque) DrawItem(item.Renderer, item.World);
        foreach (var item in _unlit) DrawItem(item.Renderer, item.World);
        if (_transparent.Count > 0)
        {
            _transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var item in _transparent) DrawItem(item.Renderer, item.World);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetCullFace(1);
    }

    private void Clear(Color color)
    {
        var c = Colors.ToDevice(color with { A = 1f });
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
    }

    private void DrawSky(RenderSettings look, Matrix4x4 viewProjection, Vector3 eye, int x, int y, int w, int h)
    {
        if (_sky.Id == 0 || _sky.Id == Rlgl.GetShaderIdDefault()) return;
        if (!Matrix4x4.Invert(viewProjection, out var inverse)) return;
        SetMatrix(_sky, "inverseViewProjection", inverse);
        SetVec4(_sky, "viewport", new Vector4(x, y, w, h));
        SetVec3(_sky, "viewPosition", eye);
        SetVec3(_sky, "skyTop", Rgb(look.SkyTop));
        SetVec3(_sky, "skyHorizon", Rgb(look.SkyHorizon));

        // One quad over the whole viewport, straight in clip space.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex2f(-1f, -1f); Rlgl.Vertex2f(1f, -1f); Rlgl.Vertex2f(1f, 1f);
        Rlgl.Vertex2f(-1f, -1f); Rlgl.Vertex2f(1f, 1f); Rlgl.Vertex2f(-1f, 1f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    private void SetSceneUniforms(RenderSettings look, Light? sun, Vector3 eye)
    {
        if (sun != null)
        {
            var dir = sun.Transform.Forward;
            SetVec3(_surface, "sunDirection", dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY);
            SetVec3(_surface, "sunColor", Rgb(sun.Color) * MathF.Max(0f, sun.Intensity));
        }
        else
        {
            SetVec3(_surface, "sunDirection", -Vector3.UnitY);
            SetVec3(_surface, "sunColor", Vector3.Zero);
        }
        SetVec3(_surface, "ambient", Rgb(look.Ambient));
        SetVec3(_surface, "viewPosition", eye);
        SetInt(_surface, "fogEnabled", look.Fog ? 1 : 0);
        SetVec3(_surface, "fogColor", Rgb(look.FogColor));
        SetVec2(_surface, "fogRange", new Vector2(look.FogStart, look.FogEnd));
    }

    private void Collect(Camera camera, List<MeshRenderer> renderers, Matrix4x4 viewProjection, Vector3 eye)
    {
        _opaque.Clear();
        _unlit.Clear();
        _transparent.Clear();
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(viewProjection, planes);
        foreach (var r in renderers)
        {
            var mesh = r.Mesh;
            if (mesh == null || mesh.Indices.Length < 3 || r.IsDestroyed) continue;
            if (!camera.SeesLayer(r.Object.Layer)) continue;
            var world = r.Transform.LocalToWorld;
            var center = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
            float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MaxScale(world);
            if (!SphereVisible(planes, center, radius)) continue;
            var material = r.Material ?? _fallback;
            float distance = Vector3.Distance(center, eye);
            if (material.Transparent) _transparent.Add((r, world, distance));
            else if (material.Unlit) _unlit.Add((r, world, distance));
            else _opaque.Add((r, world, distance));
        }
    }

    private void DrawItem(MeshRenderer renderer, Matrix4x4 world)
    {
        var mesh = renderer.Mesh;
        if (mesh == null) return;
        var material = renderer.Material ?? _fallback;
        var parts = _meshes.Get(mesh);
        if (parts.Length == 0) return;

        var texture = material.Texture is { } data ? _textures.Get(data) : DefaultTexture();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToDevice(material.Color);
        SetInt(_surface, "unlit", material.Unlit ? 1 : 0);
        SetVec3(_surface, "emission", Rgb(material.Emission));
        SetVec2(_surface, "textureScale", material.TextureScale);
        var transform = Matrix4x4.Transpose(world);
        foreach (var part in parts) Raylib.DrawMesh(part, _material, transform);
    }

    private static Texture2D DefaultTexture() => new()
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

    private int Location(Shader shader, string name)
    {
        if (!_locations.TryGetValue((shader.Id, name), out var loc)) _locations[(shader.Id, name)] = loc = Raylib.GetShaderLocation(shader, name);
        return loc;
    }

    private void SetInt(Shader s, string name, int value) { int l = Location(s, name); if (l >= 0) Raylib.SetShaderValue(s, l, value, ShaderUniformDataType.Int); }
    private void SetVec2(Shader s, string name, Vector2 value) { int l = Location(s, name); if (l >= 0) Raylib.SetShaderValue(s, l, value, ShaderUniformDataType.Vec2); }
    private void SetVec3(Shader s, string name, Vector3 value) { int l = Location(s, name); if (l >= 0) Raylib.SetShaderValue(s, l, value, ShaderUniformDataType.Vec3); }
    private void SetVec4(Shader s, string name, Vector4 value) { int l = Location(s, name); if (l >= 0) Raylib.SetShaderValue(s, l, value, ShaderUniformDataType.Vec4); }
    private void SetMatrix(Shader s, string name, Matrix4x4 value) { int l = Location(s, name); if (l >= 0) Raylib.SetShaderValueMatrix(s, l, Matrix4x4.Transpose(value)); }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}

/// <summary>The one drawing call the window library does not offer: clearing only the depth buffer.</summary>
internal static unsafe class DirectGl
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> _clear;
    private static bool _looked;

    public static bool ClearDepth()
    {
        if (!_looked)
        {
            _looked = true;
            foreach (var name in LibraryNames())
            {
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                {
                    _clear = (delegate* unmanaged<uint, void>)fn;
                    break;
                }
            }
        }
        if (_clear == null) return false;
        Rlgl.DrawRenderBatchActive();
        _clear(DepthBufferBit);
        return true;
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
}
