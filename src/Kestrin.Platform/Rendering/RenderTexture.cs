namespace Kestrin.Platform;

/// <summary>
/// A picture a camera draws into instead of the screen (see <see cref="Camera.TargetTexture"/>), shown on the HUD
/// by an <see cref="Image"/> whose <see cref="Image.Live"/> is set to it. The window keeps the card's copy and
/// frees it once the texture is gone.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Frames drawn into it so far; a headless run never draws, so it stays 0 there.</summary>
    public int FramesDrawn { get; set; }
}
