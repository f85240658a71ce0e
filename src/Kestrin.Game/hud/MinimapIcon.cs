using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// One icon rule of the minimap: which objects get an icon (an object tag, or "ShooterAI-Companion" /
/// "ShooterAI-Enemy" for the two kinds of soldier), in what colour and at what size.
/// </summary>
public sealed class MinimapIcon
{
    public const string CompanionTag = "ShooterAI-Companion";
    public const string EnemyTag = "ShooterAI-Enemy";

    public string Tag = "VorrakZombie";
    public Color minimapIconColor = Color.White;
    public float iconScale = 1f;
}
