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

    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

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

    /// <summary>Smoothed edges (multisampling, where the window has it); on by default.</summary>
    public bool AntiAliasing { get; set; } = true;

    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.6f, 0.65f, 0.7f);
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 150f;
    public Color SkyTop { get; set; } = new(0.32f, 0.5f, 0.78f);
    public Color SkyHorizon { get; set; } = new(0.72f, 0.8f, 0.88f);
}
