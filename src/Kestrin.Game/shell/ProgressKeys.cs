namespace Kestrin;

/// <summary>The preference keys that carry the player's progress and settings between runs.</summary>
public static class ProgressKeys
{
    public const string Coins = "coins";
    public const string Unlock1 = "unlock1";
    public const string Unlock2 = "unlock2";
    public const string Gunp1 = "gunp1";
    public const string Gunp2 = "gunp2";
    /// <summary>The chosen gun, 0 to 3.</summary>
    public const string PlayerNo = "playerno";
    /// <summary>0 = sound on, 1 = sound off.</summary>
    public const string Sound = "sound";
    /// <summary>Look sensitivity; 0 or absent means not set (0.9 is used).</summary>
    public const string Sensitivity = "sen";
    public const string Deaths = "deaths";
    /// <summary>When the on-screen controls show: 0 = on a touch (auto), 1 = always, 2 = never.</summary>
    public const string TouchControls = "touchControls";

    /// <summary>"level2" … "level10": 1 once level n is unlocked.</summary>
    public static string LevelUnlock(int level) => "level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
