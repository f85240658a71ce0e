using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>One of the four guns the player can carry into the combat levels.</summary>
public sealed record GunInfo(int Index, string Name, string Role, string Blurb, bool Free);

/// <summary>
/// How a gun handles in the hands. Poses are local to the weapon camera (metres and degrees; +X right, +Y up,
/// +Z ahead) and place the gun's grip; the muzzle is in the model's own axes.
/// </summary>
public sealed record GunHandling
{
    public required float FireRate { get; init; }
    /// <summary>Damage per hit, from the minimum up to but not including the maximum.</summary>
    public required int MinDamage { get; init; }
    public required int MaxDamage { get; init; }
    public required int Magazine { get; init; }
    public required int Reserve { get; init; }
    /// <summary>Kick back (metres), kick up (degrees) and the seconds the position takes to come back.</summary>
    public required float RecoilBack { get; init; }
    public required float RecoilUp { get; init; }
    public required float RecoilReturn { get; init; }
    /// <summary>Look sway; negative trails the look.</summary>
    public required float SwayAmount { get; init; }
    public required float SwaySpeed { get; init; }
    public required Vector3 HipPosition { get; init; }
    public required Vector3 HipRotation { get; init; }
    public required Vector3 AimPosition { get; init; }
    public required float AimFieldOfView { get; init; }
    public required float ShakeAmount { get; init; }
    public required float Push { get; init; }
    public required float Range { get; init; }
    public required float HearRange { get; init; }
    public required Vector3 Muzzle { get; init; }
    public required float FlashSize { get; init; }
    /// <summary>The reload motion's time base (it lasts three times this) and one equip swing.</summary>
    public required float ReloadBase { get; init; }
    public required float EquipSeconds { get; init; }
    /// <summary>Where the left hand holds the gun (model axes); null for a pistol held in both hands at the grip.</summary>
    public Vector3? SupportHand { get; init; }
    /// <summary>
    /// The sight line, model axes: the middle of the rear sight's notch (or aperture, or the optic's rear opening)
    /// and the top of the front post (or the optic's dot). Both lie on one line parallel to the barrel, and
    /// <see cref="AimPosition"/> puts that line through the eye, so aimed the sights sit on the screen centre,
    /// where the shot goes.
    /// </summary>
    public required Vector3 RearSight { get; init; }
    public required Vector3 FrontSight { get; init; }
}

/// <summary>The four guns, in selector order, and the models that show them.</summary>
public static class GunCatalog
{
    public static readonly IReadOnlyList<GunInfo> Guns = new[]
    {
        new GunInfo(0, "P-12 Sidearm", "Pistol", "Light, quick to draw, accurate at short range.", true),
        new GunInfo(1, "Vole SMG", "Submachine gun", "A storm of bullets up close.", true),
        new GunInfo(2, "M6 Carbine", "Rifle", "Steady and accurate out to long range.", false),
        new GunInfo(3, "K7 Battle Rifle", "Heavy rifle", "Heavy rounds that drop a soldier fast.", false),
    };

    // The sights: the height of each gun's sight line over its grip and where along it the rear and front sights stand.
    private const float PistolSightLine = 0.0985f, PistolRearZ = -0.035f, PistolFrontZ = 0.14f;
    private const float SmgSightLine = 0.1f, SmgRearZ = -0.05f, SmgFrontZ = 0.18f;
    private const float CarbineSightLine = 0.114f, CarbineOpticRearZ = 0.05f, CarbineDotZ = 0.108f;
    private const float RifleSightLine = 0.118f, RifleRearZ = -0.08f, RifleFrontZ = 0.7f;

    /// <summary>Handling of each gun, in selector order.</summary>
    public static readonly IReadOnlyList<GunHandling> Handling = new[]
    {
        new GunHandling // pistol: quick, light, a sharp kick
        {
            FireRate = 5f, MinDamage = 14, MaxDamage = 22, Magazine = 12, Reserve = 60,
            RecoilBack = 0.035f, RecoilUp = 5f, RecoilReturn = 0.12f, SwayAmount = -0.6f, SwaySpeed = 6f,
            HipPosition = new(0.2f, -0.2f, 0.52f), HipRotation = new(2f, -4f, 0f),
            AimPosition = new(0f, -PistolSightLine, 0.3f), AimFieldOfView = 55f,
            RearSight = new(0f, PistolSightLine, PistolRearZ), FrontSight = new(0f, PistolSightLine, PistolFrontZ),
            ShakeAmount = 0.35f, Push = 60f, Range = 80f, HearRange = 18f,
            Muzzle = new(0f, 0.066f, 0.175f), FlashSize = 1f, ReloadBase = 0.45f, EquipSeconds = 0.3f,
        },
        new GunHandling // SMG: a stream of light rounds
        {
            FireRate = 12.5f, MinDamage = 8, MaxDamage = 13, Magazine = 30, Reserve = 150,
            RecoilBack = 0.018f, RecoilUp = 1.6f, RecoilReturn = 0.07f, SwayAmount = -0.7f, SwaySpeed = 5f,
            HipPosition = new(0.2f, -0.205f, 0.46f), HipRotation = new(3f, -2f, 0f),
            AimPosition = new(0f, -SmgSightLine, 0.26f), AimFieldOfView = 52f,
            RearSight = new(0f, SmgSightLine, SmgRearZ), FrontSight = new(0f, SmgSightLine, SmgFrontZ),
            ShakeAmount = 0.25f, Push = 40f, Range = 70f, HearRange = 20f,
            Muzzle = new(0f, 0.055f, 0.335f), FlashSize = 1.1f, ReloadBase = 0.5f, EquipSeconds = 0.35f,
            SupportHand = new(0f, -0.005f, 0.2f),
        },
        new GunHandling // rifle: steady, accurate, a magnified sight
        {
            FireRate = 8f, MinDamage = 18, MaxDamage = 28, Magazine = 30, Reserve = 120,
            RecoilBack = 0.028f, RecoilUp = 2.4f, RecoilReturn = 0.1f, SwayAmount = -0.8f, SwaySpeed = 4.5f,
            HipPosition = new(0.2f, -0.21f, 0.42f), HipRotation = new(3f, -2f, 0f),
            AimPosition = new(0f, -CarbineSightLine, 0.16f), AimFieldOfView = 38f,
            RearSight = new(0f, CarbineSightLine, CarbineOpticRearZ), FrontSight = new(0f, CarbineSightLine, CarbineDotZ),
            ShakeAmount = 0.4f, Push = 80f, Range = 150f, HearRange = 22f,
            Muzzle = new(0f, 0.055f, 0.675f), FlashSize = 1.3f, ReloadBase = 0.6f, EquipSeconds = 0.4f,
            SupportHand = new(0f, 0f, 0.38f),
        },
        new GunHandling // heavy rifle: slow, hard-hitting, a heavy shove
        {
            FireRate = 4f, MinDamage = 34, MaxDamage = 50, Magazine = 20, Reserve = 80,
            RecoilBack = 0.06f, RecoilUp = 5.5f, RecoilReturn = 0.18f, SwayAmount = -0.9f, SwaySpeed = 4f,
            HipPosition = new(0.205f, -0.215f, 0.4f), HipRotation = new(3f, -2f, 0f),
            AimPosition = new(0f, -RifleSightLine, 0.24f), AimFieldOfView = 44f,
            RearSight = new(0f, RifleSightLine, RifleRearZ), FrontSight = new(0f, RifleSightLine, RifleFrontZ),
            ShakeAmount = 0.75f, Push = 140f, Range = 180f, HearRange = 26f,
            Muzzle = new(0f, 0.06f, 0.79f), FlashSize = 1.6f, ReloadBase = 0.7f, EquipSeconds = 0.45f,
            SupportHand = new(0f, -0.005f, 0.4f),
        },
    };

    private static readonly Color Steel = Color.Hex("#5a616b");
    private static readonly Color DarkSteel = Color.Hex("#383d44");
    private static readonly Color Polymer = Color.Hex("#46543f");
    private static readonly Color Wood = Color.Hex("#7a4a26");
    private static readonly Color Sand = Color.Hex("#b79a6a");
    private static readonly Color Accent = Color.Hex("#d08a2e");
    private static readonly Color SightDot = Color.Hex("#e9ecd6");
    private static readonly Color RedDot = Color.Hex("#ff2a1a");

    /// <summary>A model of gun <paramref name="index"/>, muzzle along +Z, about life size (metres), centred on its grip.</summary>
    public static Mesh BuildModel(int index)
    {
        var b = new MeshBuilder();
        switch (index)
        {
            case 0: Pistol(b); break;
            case 1: Smg(b); break;
            case 2: Carbine(b); break;
            default: BattleRifle(b); break;
        }
        return b.Build("gun_" + index);
    }

    private static readonly TextureData?[] Icons = new TextureData?[4];

    /// <summary>The HUD icon of gun <paramref name="index"/>: its side view as a light silhouette.</summary>
    public static TextureData Icon(int index)
    {
        index = Math.Clamp(index, 0, Guns.Count - 1);
        lock (Icons) return Icons[index] ??= GunIcon.SideView(BuildModel(index), "gun_icon_" + index);
    }

    private static Quaternion AlongZ => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    private static Quaternion Tilt(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathUtil.Deg2Rad);

    private static void Pistol(MeshBuilder b)
    {
        b.WithColor(DarkSteel).Box(new Vector3(0, 0.07f, 0.05f), new Vector3(0.032f, 0.035f, 0.2f));      // slide
        b.WithColor(Steel).Box(new Vector3(0, 0.04f, 0.04f), new Vector3(0.03f, 0.03f, 0.17f));           // frame
        b.WithColor(DarkSteel).Cylinder(new Vector3(0, 0.065f, 0.16f), 0.008f, 0.02f, 10, AlongZ);       // muzzle
        b.WithColor(Polymer).Box(new Vector3(0, -0.03f, -0.02f), new Vector3(0.03f, 0.11f, 0.045f), Tilt(-12)); // grip
        b.WithColor(Steel).Box(new Vector3(0, 0.0f, 0.03f), new Vector3(0.008f, 0.03f, 0.045f));          // trigger guard
        // Three-dot iron sights on the slide (top 0.0875): a notched rear blade and an orange front post.
        const float slideTop = 0.0875f, h = PistolSightLine;
        NotchedRear(b, slideTop, h, PistolRearZ, halfWidth: 0.013f, halfNotch: 0.0035f, notchDepth: 0.007f, depth: 0.01f);
        b.WithColor(SightDot).Box(new Vector3(-0.008f, h - 0.005f, PistolRearZ - 0.0052f), new Vector3(0.0025f, 0.0025f, 0.0005f));
        b.WithColor(SightDot).Box(new Vector3(0.008f, h - 0.005f, PistolRearZ - 0.0052f), new Vector3(0.0025f, 0.0025f, 0.0005f));
        FrontPost(b, slideTop, h, PistolFrontZ, halfWidth: 0.0018f, depth: 0.006f, Accent);
        b.WithColor(SightDot).Box(new Vector3(0f, h - 0.0025f, PistolFrontZ - 0.0032f), new Vector3(0.0025f, 0.0025f, 0.0005f));
    }

    /// <summary>A rear sight blade across the top at <paramref name="z"/>, its top on the sight line, with a square notch in the middle.</summary>
    private static void NotchedRear(MeshBuilder b, float bottom, float top, float z, float halfWidth, float halfNotch, float notchDepth, float depth)
    {
        float side = halfWidth - halfNotch;
        b.WithColor(DarkSteel).Box(new Vector3(-(halfNotch + side / 2f), (bottom + top) / 2f, z), new Vector3(side, top - bottom, depth));
        b.WithColor(DarkSteel).Box(new Vector3(halfNotch + side / 2f, (bottom + top) / 2f, z), new Vector3(side, top - bottom, depth));
        float floor = top - notchDepth;
        if (floor > bottom) b.WithColor(DarkSteel).Box(new Vector3(0f, (bottom + floor) / 2f, z), new Vector3(2f * halfNotch, floor - bottom, depth));
    }

    /// <summary>A front post standing from <paramref name="bottom"/> up to the sight line.</summary>
    private static void FrontPost(MeshBuilder b, float bottom, float top, float z, float halfWidth, float depth, Color color) =>
        b.WithColor(color).Box(new Vector3(0f, (bottom + top) / 2f, z), new Vector3(2f * halfWidth, top - bottom, depth));

    private static void Smg(MeshBuilder b)
    {
        b.WithColor(Steel).Box(new Vector3(0, 0.05f, 0.05f), new Vector3(0.045f, 0.06f, 0.3f));            // receiver
        b.WithColor(DarkSteel).Cylinder(new Vector3(0, 0.055f, 0.26f), 0.012f, 0.14f, 12, AlongZ);        // barrel
        b.WithColor(DarkSteel).Box(new Vector3(0, -0.05f, 0.09f), new Vector3(0.025f, 0.16f, 0.035f), Tilt(8)); // magazine
        b.WithColor(Polymer).Box(new Vector3(0, -0.03f, -0.04f), new Vector3(0.035f, 0.1f, 0.045f), Tilt(-15)); // grip
        b.WithColor(DarkSteel).Box(new Vector3(0, 0.04f, -0.2f), new Vector3(0.02f, 0.02f, 0.2f));         // folding stock bar
        b.WithColor(Polymer).Box(new Vector3(0, 0.02f, -0.3f), new Vector3(0.03f, 0.07f, 0.02f));          // butt plate
        // A rear aperture (a square ring round the sight line) and a front post between two guard ears.
        const float top = 0.08f, h = SmgSightLine, hole = 0.003f, frame = 0.0075f, crown = h + 0.0075f;
        float zr = SmgRearZ, d = 0.008f;
        b.WithColor(DarkSteel).Box(new Vector3(-(hole + (frame - hole) / 2f), (top + crown) / 2f, zr), new Vector3(frame - hole, crown - top, d));
        b.WithColor(DarkSteel).Box(new Vector3(hole + (frame - hole) / 2f, (top + crown) / 2f, zr), new Vector3(frame - hole, crown - top, d));
        b.WithColor(DarkSteel).Box(new Vector3(0f, (h + hole + crown) / 2f, zr), new Vector3(2f * hole, crown - (h + hole), d));
        b.WithColor(DarkSteel).Box(new Vector3(0f, (top + h - hole) / 2f, zr), new Vector3(2f * hole, h - hole - top, d));
        FrontPost(b, top, h, SmgFrontZ, halfWidth: 0.0015f, depth: 0.006f, Accent);
        b.WithColor(DarkSteel).Box(new Vector3(-0.0075f, (top + h + 0.004f) / 2f, SmgFrontZ), new Vector3(0.003f, h + 0.004f - top, 0.008f));
        b.WithColor(DarkSteel).Box(new Vector3(0.0075f, (top + h + 0.004f) / 2f, SmgFrontZ), new Vector3(0.003f, h + 0.004f - top, 0.008f));
    }

    private static void Carbine(MeshBuilder b)
    {
        b.WithColor(Sand).Box(new Vector3(0, 0.05f, 0.08f), new Vector3(0.05f, 0.07f, 0.36f));             // receiver
        b.WithColor(Sand).Box(new Vector3(0, 0.05f, 0.36f), new Vector3(0.055f, 0.06f, 0.22f));            // handguard
        b.WithColor(DarkSteel).Cylinder(new Vector3(0, 0.055f, 0.56f), 0.011f, 0.22f, 12, AlongZ);        // barrel
        b.WithColor(DarkSteel).Box(new Vector3(0, -0.06f, 0.14f), new Vector3(0.028f, 0.17f, 0.06f), Tilt(14)); // curved-ish magazine
        b.WithColor(Polymer).Box(new Vector3(0, -0.035f, -0.03f), new Vector3(0.035f, 0.11f, 0.045f), Tilt(-18)); // grip
        b.WithColor(Sand).Box(new Vector3(0, 0.03f, -0.25f), new Vector3(0.045f, 0.09f, 0.26f));           // stock
        // A red-dot optic: an open tube round the sight line on a mount, with the dot hanging in its front.
        const float h = CarbineSightLine, inner = 0.014f, wall = 0.004f, receiverTop = 0.085f;
        float z0 = CarbineOpticRearZ, z1 = CarbineDotZ + 0.004f, length = z1 - z0, zm = (z0 + z1) / 2f;
        float bottom = h - inner - wall;
        b.WithColor(DarkSteel).Box(new Vector3(0f, (receiverTop + bottom) / 2f, zm), new Vector3(0.02f, bottom - receiverTop, length * 0.8f)); // mount
        b.WithColor(DarkSteel).Box(new Vector3(0f, h - inner - wall / 2f, zm), new Vector3(2f * (inner + wall), wall, length));
        b.WithColor(DarkSteel).Box(new Vector3(0f, h + inner + wall / 2f, zm), new Vector3(2f * (inner + wall), wall, length));
        b.WithColor(DarkSteel).Box(new Vector3(-(inner + wall / 2f), h, zm), new Vector3(wall, 2f * inner, length));
        b.WithColor(DarkSteel).Box(new Vector3(inner + wall / 2f, h, zm), new Vector3(wall, 2f * inner, length));
        b.WithColor(Accent).Box(new Vector3(0f, h + inner + wall + 0.002f, z0 + 0.01f), new Vector3(0.008f, 0.004f, 0.008f));  // adjustment turret
        b.WithColor(RedDot).Box(new Vector3(0f, h, CarbineDotZ), new Vector3(0.0022f, 0.0022f, 0.0004f));               // the dot
    }

    private static void BattleRifle(MeshBuilder b)
    {
        b.WithColor(Steel).Box(new Vector3(0, 0.05f, 0.08f), new Vector3(0.055f, 0.08f, 0.4f));            // receiver
        b.WithColor(Wood).Box(new Vector3(0, 0.04f, 0.4f), new Vector3(0.06f, 0.065f, 0.26f));             // wooden handguard
        b.WithColor(DarkSteel).Cylinder(new Vector3(0, 0.06f, 0.62f), 0.013f, 0.26f, 12, AlongZ);         // barrel
        b.WithColor(DarkSteel).Cylinder(new Vector3(0, 0.06f, 0.76f), 0.02f, 0.05f, 12, AlongZ);          // muzzle brake
        b.WithColor(DarkSteel).Box(new Vector3(0, -0.07f, 0.16f), new Vector3(0.032f, 0.18f, 0.07f), Tilt(20)); // magazine
        b.WithColor(Wood).Box(new Vector3(0, -0.035f, -0.03f), new Vector3(0.04f, 0.11f, 0.05f), Tilt(-18));    // grip
        b.WithColor(Wood).Box(new Vector3(0, 0.02f, -0.27f), new Vector3(0.05f, 0.1f, 0.3f));              // stock
        // Iron sights: a notched rear blade on the receiver (top 0.09) and a hooded front post on the barrel.
        const float h = RifleSightLine;
        NotchedRear(b, 0.09f, h, RifleRearZ, halfWidth: 0.012f, halfNotch: 0.003f, notchDepth: 0.008f, depth: 0.01f);
        b.WithColor(DarkSteel).Box(new Vector3(0f, 0.08f, RifleFrontZ), new Vector3(0.012f, 0.016f, 0.016f)); // front sight base on the barrel
        FrontPost(b, 0.088f, h, RifleFrontZ, halfWidth: 0.002f, depth: 0.006f, DarkSteel);
        b.WithColor(DarkSteel).Box(new Vector3(-0.0075f, (0.088f + h + 0.004f) / 2f, RifleFrontZ), new Vector3(0.003f, h + 0.004f - 0.088f, 0.01f));
        b.WithColor(DarkSteel).Box(new Vector3(0.0075f, (0.088f + h + 0.004f) / 2f, RifleFrontZ), new Vector3(0.003f, h + 0.004f - 0.088f, 0.01f));
    }
}
