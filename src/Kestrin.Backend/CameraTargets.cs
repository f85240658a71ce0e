using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Kestrin.Platform;
using Camera = Kestrin.Platform.Camera;
using RenderTexture = Kestrin.Platform.RenderTexture;

namespace Kestrin.Backend;

/// <summary>
/// The card's copies of the pictures cameras draw into (<see cref="Camera.TargetTexture"/>): made the first time a
/// camera draws into one, freed by <see cref="Sweep"/> once the picture is gone. The world renderer draws such a
/// camera into its copy; the overlay shows the copy where an image widget asks for it (<see cref="Image.Live"/>).
/// </summary>
internal sealed class CameraTargets : IDisposable
{
    private sealed class Entry
    {
        public required WeakReference<RenderTexture> Source;
        public RenderTexture2D Target;
    }

    private readonly ConditionalWeakTable<RenderTexture, Entry> _byTexture = new();
    private readonly List<Entry> _entries = new();

    public int Count => _entries.Count;

    /// <summary>The card's copy of <paramref name="texture"/>, made on first use.</summary>
    public RenderTexture2D Get(RenderTexture texture)
    {
        if (_byTexture.TryGetValue(texture, out var e)) return e.Target;
        e = new Entry { Source = new WeakReference<RenderTexture>(texture), Target = Raylib.LoadRenderTexture(texture.Width, texture.Height) };
        Raylib.SetTextureFilter(e.Target.Texture, TextureFilter.Bilinear);
        _byTexture.Add(texture, e);
        _entries.Add(e);
        return e.Target;
    }

    /// <summary>The copy of <paramref name="texture"/> when a camera has drawn into it; null before that.</summary>
    public RenderTexture2D? Drawn(RenderTexture texture) =>
        texture.FramesDrawn > 0 && _byTexture.TryGetValue(texture, out var e) ? e.Target : null;

    /// <summary>Draws <paramref name="camera"/> into its picture with <paramref name="draw"/>, which is handed the picture's size.</summary>
    public void DrawInto(Camera camera, RenderTexture texture, Action<Camera, int, int> draw)
    {
        var target = Get(texture);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        try
        {
            draw(camera, texture.Width, texture.Height);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
        }
        texture.FramesDrawn++;
    }

    /// <summary>Shows a camera's picture over <paramref name="rect"/> (window pixels, Y down); the card holds it upside down.</summary>
    public bool Show(RenderTexture texture, Rect rect, Raylib_cs.Color tint)
    {
        if (Drawn(texture) is not { } target) return false;
        var tex = target.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, tint);
        return true;
    }

    /// <summary>Frees the copies of pictures nobody holds any more.</summary>
    public void Sweep()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Source.TryGetTarget(out _)) continue;
            Raylib.UnloadRenderTexture(_entries[i].Target);
            _entries.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries) Raylib.UnloadRenderTexture(e.Target);
        _entries.Clear();
        _byTexture.Clear();
    }

    /// <summary>The first camera that draws onto the screen (not into a picture); null when there is none.</summary>
    public static Camera? FirstOnScreen(List<Camera> cameras)
    {
        foreach (var c in cameras)
            if (c.TargetTexture == null) return c;
        return null;
    }
}
