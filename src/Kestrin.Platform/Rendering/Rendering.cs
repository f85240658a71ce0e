using System.Numerics;

namespace Kestrin.Platform;

/// <summary>How a surface looks: a colour, an optional picture, and whether it is lit or see-through.</summary>
public sealed class Material
{
    public Material(string name, Color color, TextureData? texture = null)
    {
        Name = name;
        Color = color;
        Texture = texture;
    }

    public string Name { get; }
    public Color Color { get; set; }
    public TextureData? Texture { get; set; }
    /// <summary>Texture repeats per unit of the mesh's UVs.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Blended by the colour's alpha, drawn after opaque surfaces.</summary>
    public bool Transparent { get; set; }
    /// <summary>Ignores the lights (screens, muzzle flashes, sky).</summary>
    public bool Unlit { get; set; }
    /// <summary>Light the surface gives off itself.</summary>
    public Color Emission { get; set; } = Color.Black;

    public Material Clone(string? name = null) => new(name ?? Name, Color, Texture)
    {
        TextureScale = TextureScale, Transparent = Transparent, Unlit = Unlit, Emission = Emission,
    };
}

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    public bool CastShadows = true;
}

public enum CameraClear { Sky, SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view into the world. Cameras draw in <see cref="Depth"/> order, lowest first; each draws the layers in its
/// <see cref="CullingMask"/>. A camera that clears only depth draws over the ones before it (the weapon view).
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    public float Depth;
    public int CullingMask = -1;
    public CameraClear Clear = CameraClear.Sky;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    public bool Orthographic;
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize = 5f;
    /// <summary>Part of the screen drawn to, as fractions (0..1, bottom-left origin).</summary>
    public Rect Viewport = new(0, 0, 1, 1);
    /// <summary>Set, the camera draws into this picture (whole, its viewport ignored) rather than onto the screen.</summary>
    public RenderTexture? TargetTexture;
    /// <summary>Off, the scene's fog is left out of this camera's picture (a map seen from high above).</summary>
    public bool Fog = true;

    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>
    /// Where a world point shows on the screen: X and Y in pixels from the bottom-left (Y up), Z its distance in
    /// front of the camera along the view (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var d = Runtime.Display;
        float vw = MathF.Max(1f, d.Width * Viewport.Width), vh = MathF.Max(1f, d.Height * Viewport.Height);
        var t = Transform;
        var rel = world - t.Position;
        float z = Vector3.Dot(rel, t.Forward), x = Vector3.Dot(rel, t.Right), y = Vector3.Dot(rel, t.Up);
        float nx, ny;
        if (Orthographic)
        {
            float halfH = MathF.Max(1e-4f, OrthographicSize);
            nx = x / (halfH * vw / vh);
            ny = y / halfH;
        }
        else
        {
            float tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f);
            float depth = MathF.Abs(z) < 1e-5f ? 1e-5f : MathF.Abs(z);
            nx = x / (depth * tan * vw / vh);
            ny = y / (depth * tan);
        }
        return new Vector3(d.Width * Viewport.X + (nx + 1f) * 0.5f * vw, d.Height * Viewport.Y + (ny + 1f) * 0.5f * vh, z);
    }

    /// <summary>Screen pixels one metre spans at a distance straight ahead (the vertical scale of the view there).</summary>
    public float PixelsPerMetreAt(float distance)
    {
        float vh = MathF.Max(1f, Runtime.Display.Height * Viewport.Height);
        if (Orthographic) return vh / (2f * MathF.Max(1e-4f, OrthographicSize));
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f);
        return vh / (2f * MathF.Max(1e-3f, distance) * tan);
    }

    /// <summary>The lowest-depth enabled camera tagged "MainCamera", if any.</summary>
    public static Camera? Main(SceneRuntime runtime)
    {
        Camera? best = null;
        foreach (var c in runtime.FindComponents<Camera>())
            if (c.CompareTag("MainCamera") && (best == null || c.Depth < best.Depth)) best = c;
        return best;
    }
}

public enum LightKind { Directional, Point }

/// <summary>A light. Directional lights shine along their object's forward.</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    public bool CastShadows = true;
}

/// <summary>Which shadows the sun casts: none, hard-edged ones, or hard and soft (the edges blended).</summary>
public enum ShadowQuality { Off, Hard, All }

/// <summary>Scene-wide look: ambient light, fog, sky colours, and the quality switches the options screen sets.</summary>
public sealed class RenderSettings
{
    /// <summary>The most detail levels <see cref="TextureLimit"/> can skip.</summary>
    public const int MaxTextureLimit = 3;

    private int _textureLimit;

    /// <summary>The sun's shadows: off, hard edges only, or soft-edged too (the default).</summary>
    public ShadowQuality Shadows { get; set; } = ShadowQuality.All;

    /// <summary>
    /// How many of the top detail levels of the world's surface pictures are skipped: 0 draws them at full size, each
    /// step halves their width and height (pictures are never made smaller than 8 pixels a side). Clamped to 0 to
    /// <see cref="MaxTextureLimit"/>. The HUD's pictures are always drawn at full size.
    /// </summary>
    public int TextureLimit
    {
        get => _textureLimit;
        set => _textureLimit = Math.Clamp(value, 0, MaxTextureLimit);
    }

    /// <summary>The most samples <see cref="AntiAliasingSamples"/> can ask for.</summary>
    public const int MaxAntiAliasingSamples = 8;

    /// <summary>The samples a pixel takes when anti-aliasing is switched on without a count.</summary>
    public const int DefaultAntiAliasingSamples = 4;

    private int _samples = DefaultAntiAliasingSamples;

    /// <summary>
    /// Multisamples per pixel asked for: 0 is off, 2, 4 or 8 smooth the edges (clamped to 0 to
    /// <see cref="MaxAntiAliasingSamples"/>). The window draws with the samples it was opened with (4 on the
    /// desktop), so every count above 0 switches them on.
    /// </summary>
    public int AntiAliasingSamples
    {
        get => _samples;
        set => _samples = Math.Clamp(value, 0, MaxAntiAliasingSamples);
    }

    /// <summary>Smoothed edges (multisampling, where the window has it); on by default. Switching it on keeps a count already asked for.</summary>
    public bool AntiAliasing
    {
        get => _samples > 0;
        set => _samples = value ? (_samples > 0 ? _samples : DefaultAntiAliasingSamples) : 0;
    }

    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.6f, 0.65f, 0.7f);
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 150f;
    public Color SkyTop { get; set; } = new(0.32f, 0.5f, 0.78f);
    public Color SkyHorizon { get; set; } = new(0.72f, 0.8f, 0.88f);
}
