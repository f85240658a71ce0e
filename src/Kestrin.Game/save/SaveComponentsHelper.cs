using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The level's weapon components, by name: every firearm, melee weapon and throw model the player can carry there.
/// A saved weapon is found again through it when a slot is loaded. Also keeps the weapons' icons by name, for a
/// restored weapon the scene did not start with in the hands.
/// </summary>
public sealed class SaveComponentsHelper : Component
{
    public List<WeaponShooter> ShooterWeapons = new();
    public List<WeaponMelee> MeleeWeapons = new();
    public List<WeaponThrowable> ThrowableItems = new();
    /// <summary>The icon of each weapon by its name (the HUD and the inventory show it).</summary>
    public Dictionary<string, TextureData> WeaponIcons = new(StringComparer.Ordinal);

    /// <summary>The first registered firearm named <paramref name="WpnName"/>, as its object's transform; null when none is.</summary>
    public Transform? ReturnShooterWeapon(string WpnName)
    {
        foreach (var w in ShooterWeapons)
            if (w.Exists() && w.WeaponName == WpnName) return w.Transform;
        return null;
    }

    /// <summary>The first registered melee weapon named <paramref name="WpnName"/>, as its object's transform; null when none is.</summary>
    public Transform? ReturnMeleeWeapon(string WpnName)
    {
        foreach (var w in MeleeWeapons)
            if (w.Exists() && w.WeaponName == WpnName) return w.Transform;
        return null;
    }

    /// <summary>The first registered throw model whose item is <paramref name="WpnName"/>; null when none is.</summary>
    public WeaponThrowable? ReturnThrowableWeapon(string WpnName)
    {
        foreach (var w in ThrowableItems)
            if (w.Exists() && w.ItemName == WpnName) return w;
        return null;
    }

    /// <summary>The icon registered for a weapon name; null when none is.</summary>
    public TextureData? IconFor(string WpnName) => WeaponIcons.TryGetValue(WpnName, out var icon) ? icon : null;
}
