using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// What the shop sells: every weapon a player carries into the combat levels (the four guns, the launcher, the
/// knife), each with its attributes and its upgrade levels. An attribute starts at the weapon's own value, read
/// from the weapon itself, so opening the shop changes no weapon; a damage shows the middle of the weapon's
/// range, and a bought damage is dealt on every hit. A lower hearing range is the better one: shots carry less far.
/// Each level is dearer than the one before it and the last one leaves every weapon in its own role.
/// </summary>
public static class ShopOffers
{
    public const string Damage = "Damage";
    public const string FireRate = "Fire Rate";
    public const string Magazine = "Magazine";
    public const string Range = "Range";
    public const string HearingRange = "Hearing Range";
    public const string Reach = "Reach";

    /// <summary>One attribute's row: its kind, the weapon's own value and its value at each level.</summary>
    private sealed record Row(string Name, WeaponUpgradesTypes Kind, float Own, params int[] Levels);

    /// <summary>The offers in browsing order.</summary>
    public static List<AttributesDefinition> All()
    {
        var offers = new List<AttributesDefinition>
        {
            Gun(0, new[] { 300, 700, 1500, 3000 },
                new Row(Damage, WeaponUpgradesTypes.Damage, 0, 20, 22, 25, 28),
                new Row(FireRate, WeaponUpgradesTypes.FireRate, 0, 5, 6, 6, 7),
                new Row(Magazine, WeaponUpgradesTypes.AmmoCapacity, 0, 14, 15, 17, 18),
                new Row(Range, WeaponUpgradesTypes.ShootRange, 0, 90, 100, 110, 120),
                new Row(HearingRange, WeaponUpgradesTypes.HearRange, 0, 17, 16, 15, 14)),
            Gun(1, new[] { 500, 1000, 2000, 4000 },
                new Row(Damage, WeaponUpgradesTypes.Damage, 0, 11, 12, 13, 15),
                new Row(FireRate, WeaponUpgradesTypes.FireRate, 0, 13, 13, 14, 15),
                new Row(Magazine, WeaponUpgradesTypes.AmmoCapacity, 0, 35, 40, 45, 50),
                new Row(Range, WeaponUpgradesTypes.ShootRange, 0, 75, 80, 90, 100),
                new Row(HearingRange, WeaponUpgradesTypes.HearRange, 0, 19, 18, 17, 16)),
            Gun(2, new[] { 800, 1600, 3200, 6000 },
                new Row(Damage, WeaponUpgradesTypes.Damage, 0, 25, 27, 29, 32),
                new Row(FireRate, WeaponUpgradesTypes.FireRate, 0, 8, 9, 9, 10),
                new Row(Magazine, WeaponUpgradesTypes.AmmoCapacity, 0, 32, 35, 38, 40),
                new Row(Range, WeaponUpgradesTypes.ShootRange, 0, 160, 170, 185, 200),
                new Row(HearingRange, WeaponUpgradesTypes.HearRange, 0, 21, 20, 19, 18)),
            Gun(3, new[] { 1000, 2000, 4000, 8000 },
                new Row(Damage, WeaponUpgradesTypes.Damage, 0, 45, 48, 52, 56),
                new Row(FireRate, WeaponUpgradesTypes.FireRate, 0, 4, 5, 5, 6),
                new Row(Magazine, WeaponUpgradesTypes.AmmoCapacity, 0, 22, 24, 26, 28),
                new Row(Range, WeaponUpgradesTypes.ShootRange, 0, 190, 200, 215, 230),
                new Row(HearingRange, WeaponUpgradesTypes.HearRange, 0, 25, 24, 23, 22)),
            Launcher(),
            Knife(),
        };
        return offers;
    }

    private static AttributesDefinition Gun(int index, int[] prices, params Row[] rows)
    {
        var h = GunCatalog.Handling[index];
        // The gun's own values, in the rows' order: the hits roll from the minimum up to but not including the maximum.
        float[] own = { (h.MinDamage + h.MaxDamage - 1) / 2f, h.FireRate, h.Magazine, h.Range, h.HearRange };
        rows = rows.Select((r, k) => r with { Own = own[k] }).ToArray();
        var template = new Template("Display " + GunCatalog.Guns[index].Name, () =>
        {
            var display = new SceneObject("Display");
            MainMenuScene.CarouselGun(display, index);
            return display;
        });
        return Offer(GunCatalog.Guns[index].Name, template, prices, rows);
    }

    private static AttributesDefinition Launcher()
    {
        var weapon = ArmouryTemplates.Launcher();
        var shooter = weapon.GetComponent<WeaponShooter>()!;
        var hits = shooter.bulletHitProperties;
        // The rocket flies until it strikes, so its range is no upgrade; its magazine is one rocket.
        return Offer(ArmouryTemplates.LauncherName, Display("Display launcher", ArmouryTemplates.LauncherMesh, "launcher"), new[] { 1500, 3500, 7000 },
            new Row(Damage, WeaponUpgradesTypes.Damage, (hits.minDamage + hits.maxDamage - 1) / 2f, 200, 215, 230),
            new Row(Magazine, WeaponUpgradesTypes.AmmoCapacity, ArmouryTemplates.LauncherRecord(weapon).Capacity, 1, 2, 3),
            new Row(HearingRange, WeaponUpgradesTypes.HearRange, shooter.shooterProperties.HearRange, 33, 31, 29));
    }

    private static AttributesDefinition Knife()
    {
        var melee = ArmouryTemplates.Knife().GetComponent<WeaponMelee>()!;
        var attack = melee._MeleeAttack;
        // A swing rolls above the minimum up to and including the maximum.
        return Offer(ArmouryTemplates.KnifeName, Display("Display knife", ArmouryTemplates.KnifeMesh, "knife"), new[] { 200, 500, 1000, 2000 },
            new Row(Damage, WeaponUpgradesTypes.Damage, (attack.minDamage + 1 + attack.maxDamage) / 2f, 48, 54, 60, 68),
            new Row(Reach, WeaponUpgradesTypes.MeleeAttackDistance, melee._MeleeAttackRange.AttackDistance, 3, 3, 3, 4));
    }

    private static AttributesDefinition Offer(string name, Template model, int[] prices, params Row[] rows)
    {
        // A little larger than on the menu's stage, which is narrower.
        var offer = new AttributesDefinition { WeaponName = name, WeaponMesh = model, WeaponMeshScale = new Vector3(1.25f) };
        foreach (var r in rows)
        {
            // The bars run from nothing to a little past the best value, so each level's step shows. A hearing range
            // is better the shorter it is, so its bar runs the other way and grows as the shots grow quieter.
            bool shorterIsBetter = r.Kind == WeaponUpgradesTypes.HearRange;
            float top = MathF.Max(r.Own, r.Levels.Max());
            offer.AllAttributes.Add(new UnitAttribute
            {
                AttributeName = r.Name,
                weaponUpgradesTypes = r.Kind,
                MinValue = shorterIsBetter ? MathF.Ceiling(r.Own * 1.3f) : 0f,
                MaxValue = shorterIsBetter ? MathF.Floor(r.Levels.Min() * 0.6f) : MathF.Ceiling(top * 1.15f),
                // A damage shows the middle of the weapon's range, to the nearest whole number.
                CurrentValue = r.Kind == WeaponUpgradesTypes.Damage ? MathF.Floor(r.Own + 0.5f) : r.Own,
            });
        }
        for (int j = 0; j < prices.Length; j++)
        {
            var level = new AllAttributesCommonUpgrade { price = prices[j] };
            foreach (var r in rows) level.AttributeUpgrade.Add(new AttributeUpgrade { AttributeName = r.Name, UpgradeValue = r.Levels[j] });
            offer.AttributeUpgrades.Add(level);
        }
        return offer;
    }

    /// <summary>A model shown as the menu shows its guns: on a turntable, turned about its middle, scaled to fill the stage.</summary>
    private static Template Display(string name, Mesh mesh, string material) => new(name, () =>
    {
        var display = new SceneObject("Display");
        var pivot = display.AddChild("Turntable");
        pivot.AddComponent<Turntable>();
        var model = pivot.AddChild("Model");
        model.Transform.LocalPosition = -(mesh.BoundsMin + mesh.BoundsMax) / 2f;
        model.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(material, Color.White, Textures.Metal); r.CastShadows = true; });
        pivot.Transform.LocalScale = new Vector3(0.82f / MathF.Max(0.2f, (mesh.BoundsMax - mesh.BoundsMin).Length()));
        return display;
    });
}
