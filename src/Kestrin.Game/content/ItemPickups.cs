/*
 * Builds the objects a player walks into to gain a powerup or a weapon. Register gives the
 * catalogue a factory for each template name; LevelBuilder later looks one up, runs it and sets
 * the parent, position and yaw of the result, so nothing here places the root. Powerup and Weapon
 * both start from Base, which makes the root with its trigger, ring and label, then add a turning
 * model and the component that holds what is given. The two sounds are synthesised on first use
 * and shared by the pickups.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// The pickups a level can place: a powerup case (setting "type": a powerup's name; "amount" and "duration"
/// override its defaults) and a weapon (setting "gun": a gun's number, or "weapon": the object name of a
/// weapon on the player's rig; "ammo", "capacity", "equip"). Each floats and turns over a glowing ring, with
/// its label above it.
/// </summary>
public static class ItemPickups
{
    public const float TriggerRadius = 0.9f;
    public const float LabelHeight = 1.25f;

    // The template names the levels write.
    public const string PowerupPickup = "PowerupPickup";
    public const string WeaponPickup = "WeaponPickup";
    /// <summary>The launcher and the melee weapon, once they are on the player's rig under these names.</summary>
    public const string LauncherPickup = "LauncherPickup";
    public const string MeleePickup = "MeleePickup";
    public const string LauncherObjectName = "Weapon_Launcher";
    public const string MeleeObjectName = "Weapon_Knife";

    public static void Register(TemplateCatalogue c)
    {
        // TypeOf tests IsDefined as well because TryParse also accepts bare numbers: a number that
        // matches no powerup would parse, and must still end as a health kit.
        c.Add(PowerupPickup, p => Powerup(p.Name, TypeOf(p.Settings), p.Settings), "Pickups");
        c.Add(WeaponPickup, p => Weapon(p.Name, p.Settings, p.Settings.Text("weapon")), "Pickups");
        // The fixed object name replaces the "weapon" setting, which is not read here. A "gun"
        // setting still wins inside Weapon, and "ammo" or "capacity" still override
        // LauncherRounds.
        c.Add(LauncherPickup, p => Weapon(p.Name, p.Settings, LauncherObjectName, "Launcher", LauncherRounds), "Pickups");
        // With no rounds passed, ammo and capacity both fall back to 1 unless the placement sets
        // them.
        c.Add(MeleePickup, p => Weapon(p.Name, p.Settings, MeleeObjectName, "Knife"), "Pickups");
    }

    /// <summary>The powerup named in "type" (any case); a health kit when absent or unknown.</summary>
    public static PowerupType TypeOf(PlacementSettings s) =>
        Enum.TryParse<PowerupType>(s.Text("type"), ignoreCase: true, out var t) && Enum.IsDefined(t) ? t : PowerupType.Healthkit;

    private static readonly Lazy<AudioClip> _powerupSound = new(() => AudioClip.Synthesize("pickup_powerup", 0.42f, t =>
    {
        // A rising three-note chime.
        float f = t < 0.12f ? 880f : t < 0.24f ? 1175f : 1568f;
        // Time since the last strike: it restarts every 0.12 s, so the decay below begins afresh
        // at 0.12, 0.24 and 0.36, and the top note is struck twice.
        float local = t % 0.12f;
        // Each strike decays to about 12% (e^-2.16) before the next. The last factor stays at 1
        // until 0.37 s, then falls to 0 at 0.42 s, so the clip does not end in a click.
        return 0.32f * MathF.Exp(-local * 18f) * MathF.Sin(2 * MathF.PI * f * t) * MathF.Min(1f, (0.42f - t) * 20f);
    }));

    private static readonly Lazy<AudioClip> _weaponSound = new(() => AudioClip.Synthesize("pickup_weapon", 0.3f, t =>
    {
        // A metal clack and a short ring.
        float clack = MathF.Exp(-t * 60f) * MathF.Sin(2 * MathF.PI * 420f * t + 6f * MathF.Sin(2 * MathF.PI * 1300f * t));
        float ring = 0.4f * MathF.Exp(-t * 12f) * MathF.Sin(2 * MathF.PI * 2100f * t);
        // The two parts peak below 1 + 0.4, so the sum stays under 0.63 and cannot clip. No fade
        // is needed: by 0.3 s the ring has decayed to under 1% of full scale.
        return 0.45f * (clack + ring);
    }));

    public static AudioClip PowerupSound => _powerupSound.Value;
    public static AudioClip WeaponSound => _weaponSound.Value;

    public static SceneObject Powerup(string name, PowerupType type, PlacementSettings? settings = null)
    {
        var root = Base(name, ItemIcons.Tint(type));
        // The spin goes on this child and not on the root, which also carries the trigger, the
        // ring and the label.
        var model = root.AddChild("Model", new Vector3(0, 0.6f, 0));
        var tint = ItemIcons.Tint(type);
        var b = new MeshBuilder();
        b.WithColor(tint).Box(Vector3.Zero, new Vector3(0.46f, 0.32f, 0.34f));
        b.WithColor(Color.Lerp(tint, Color.White, 0.65f)).Box(new Vector3(0, 0.17f, 0), new Vector3(0.18f, 0.04f, 0.06f)); // the handle
        // The case is 0.34 deep, so its faces lie at 0.17. This plate reaches 0.1735 and the cross
        // bars below reach 0.176; the small steps keep the layers from flickering into each other.
        b.WithColor(Color.Hex("#f4f1ea")).Box(new Vector3(0, 0, 0.171f), new Vector3(0.2f, 0.2f, 0.005f));
        b.WithColor(Color.Hex("#f4f1ea")).Box(new Vector3(0, 0, -0.171f), new Vector3(0.2f, 0.2f, 0.005f));
        if (type == PowerupType.Healthkit)
            foreach (float side in new[] { 0.174f, -0.174f })
            {
                b.WithColor(Color.Hex("#d7262b")).Box(new Vector3(0, 0, side), new Vector3(0.05f, 0.15f, 0.004f));
                b.WithColor(Color.Hex("#d7262b")).Box(new Vector3(0, 0, side), new Vector3(0.15f, 0.05f, 0.004f));
            }
        model.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = b.Build("powerup_" + type);
            r.Material = new Material("powerup_" + type, Color.White) { Emission = tint * 0.25f };
        });
        model.AddComponent<PickupSpin>();
        var s = settings ?? new PlacementSettings();
        root.AddComponent<Powerups_Pickup>(p =>
        {
            p._PowerupType = type;
            p.pickupSound = PowerupSound;
            p.PickupTextPrefab = ItemsHud.PickupMessage;
            // NaN marks a setting that is absent, so the finite tests below leave the component's
            // own defaults alone. Zero is finite and does override.
            float amount = s.Number("amount", float.NaN), duration = s.Number("duration", float.NaN);
            // One "amount" fills the fields of several powerups, whatever the type. For example
            // 2.5 gives 2 health, a speed boost of 2.5 and a multiplier of 2; 0.5 gives a
            // multiplier of 1, its lowest value.
            if (float.IsFinite(amount)) { p.healthAmount = (int)amount; p.SpeedBoostAmount = amount; p.DamageMultiplierAmount = Math.Max(1, (int)amount); }
            if (float.IsFinite(duration)) p.InvincibilityDuration = p.SpeedBoostDuration = p.DamageMultiplierDuration = p.InfiniteAmmoDuration = duration;
        });
        return root;
    }

    /// <summary>A launcher pickup's rockets unless its placement says otherwise: one in the tube and the carried launcher's reserve.</summary>
    private static readonly (int Ammo, int Capacity) LauncherRounds = (8, 1);

    public static SceneObject Weapon(string name, PlacementSettings s, string? weaponObject, string? shownName = null, (int Ammo, int Capacity)? rounds = null)
    {
        // -1 means no gun was named, and every choice below tests for it. A number outside the
        // table is clamped to its first or last gun, so the lookups by index stay in range.
        int gun = s.Has("gun") ? Math.Clamp(s.Whole("gun"), 0, GunCatalog.Guns.Count - 1) : -1;
        var root = Base(name, Color.Hex("#e0892b"));
        var model = root.AddChild("Model", new Vector3(0, 0.7f, 0));
        model.AddComponent<PickupSpin>(spin => spin.degreesPerSecond = 50f);
        if (gun >= 0)
        {
            // A child of its own, so that the scale and the quarter turn stay apart from the
            // rotation of the spinning Model.
            var gunModel = model.AddChild("Gun");
            gunModel.Transform.LocalScale = new Vector3(2.2f);
            gunModel.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
            gunModel.AddComponent<MeshRenderer>(r => { r.Mesh = GunCatalog.BuildModel(gun); r.Material = new Material("gun_pickup", Color.White) { Emission = new Color(0.08f, 0.06f, 0.03f) }; });
        }
        else
        {
            // Weapons outside the gun table, such as the launcher and the knife, share this plain
            // crate.
            var b = new MeshBuilder();
            b.WithColor(Color.Hex("#4b5563")).Box(Vector3.Zero, new Vector3(0.7f, 0.18f, 0.3f));
            model.AddComponent<MeshRenderer>(r => { r.Mesh = b.Build("weapon_crate"); r.Material = new Material("weapon_crate", Color.White); });
        }
        root.AddComponent<Weapon_Pickup>(p =>
        {
            p.pickupSound = WeaponSound;
            p.PickupTextPrefab = ItemsHud.PickupMessage;
            p.weaponObjectName = gun >= 0 ? WeaponTemplates.ObjectName(gun) : weaponObject ?? "";
            p.displayName = gun >= 0 ? GunCatalog.Guns[gun].Name : shownName ?? "";
            p.UIIcon = gun >= 0 ? GunCatalog.Icon(gun) : null;
            // The placement's number comes first, then the gun's, then the rounds passed in, then
            // 1. A gun with a magazine of 30 gives 60 rounds and a capacity of 30; the launcher
            // gives 8 and 1.
            p.Ammo = s.Whole("ammo", gun >= 0 ? GunCatalog.Handling[gun].Magazine * 2 : rounds?.Ammo ?? 1);
            p.Capacity = s.Whole("capacity", gun >= 0 ? GunCatalog.Handling[gun].Magazine : rounds?.Capacity ?? 1);
            p.equipOnPickup = s.Flag("equip");
        });
        return root;
    }

    /// <summary>The trigger, the glowing ring on the floor and the label over it.</summary>
    private static SceneObject Base(string name, Color tint)
    {
        var root = new SceneObject(name) { Tag = GameTags.Pickup, Layer = GameLayers.IgnoreRaycast };
        // The sphere spans heights from -0.2 to 1.6 around the root. At floor level it is only
        // about 0.57 wide from the centre (the root of 0.81 - 0.49), so raising the centre narrows
        // the reach there.
        root.AddComponent<SphereCollider>(c => { c.Radius = TriggerRadius; c.Center = new Vector3(0, 0.7f, 0); c.IsTrigger = true; });
        var ring = root.AddChild("Ring", new Vector3(0, 0.02f, 0));
        var rb = new MeshBuilder();
        rb.WithColor(tint).Cylinder(Vector3.Zero, 0.42f, 0.02f, 24);
        ring.AddComponent<MeshRenderer>(r => { r.Mesh = rb.Build("pickup_ring"); r.Material = new Material("pickup_ring", Color.White) { Emission = tint * 0.35f, Transparent = true, Color = new Color(1, 1, 1, 0.35f) }; r.CastShadows = false; });
        var hud = root.AddChild("PickupHUD", new Vector3(0, LabelHeight, 0));
        // The mask is a bit per layer, hence the shift: only the Default layer can hide the label.
        hud.AddComponent<WorldLabel>(l => { l.Height = 0.16f; l.MaxDistance = 22f; l.Color = Color.Hex("#fff3d6"); l.OcclusionMask = 1 << GameLayers.Default; });
        return root;
    }

}
