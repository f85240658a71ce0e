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
    internal const float PistolSightLine = 0.0985f, PistolRearZ = -0.035f, PistolFrontZ = 0.14f;
    internal const float SmgSightLine = 0.1f, SmgRearZ = -0.05f, SmgFrontZ = 0.18f;
    internal const float CarbineSightLine = 0.114f, CarbineOpticRearZ = 0.05f, CarbineDotZ = 0.108f;
    internal const float RifleSightLine = 0.118f, RifleRearZ = -0.08f, RifleFrontZ = 0.7f;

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
            HipPosition = new(0.16f, -0.16f, 0.44f), HipRotation = new(1f, -8f, -3f),
            AimPosition = new(0f, -SmgSightLine, 0.26f), AimFieldOfView = 52f,
            RearSight = new(0f, SmgSightLine, SmgRearZ), FrontSight = new(0f, SmgSightLine, SmgFrontZ),
            ShakeAmount = 0.25f, Push = 40f, Range = 70f, HearRange = 20f,
            Muzzle = new(0f, 0.055f, 0.335f), FlashSize = 1.1f, ReloadBase = 0.5f, EquipSeconds = 0.35f,
            SupportHand = new(0f, -0.019f, 0.214f),
        },
        new GunHandling // rifle: steady, accurate, a magnified sight
        {
            FireRate = 8f, MinDamage = 18, MaxDamage = 28, Magazine = 30, Reserve = 120,
            RecoilBack = 0.028f, RecoilUp = 2.4f, RecoilReturn = 0.1f, SwayAmount = -0.8f, SwaySpeed = 4.5f,
            HipPosition = new(0.16f, -0.16f, 0.42f), HipRotation = new(1f, -8f, -3f),
            AimPosition = new(0f, -CarbineSightLine, 0.16f), AimFieldOfView = 38f,
            RearSight = new(0f, CarbineSightLine, CarbineOpticRearZ), FrontSight = new(0f, CarbineSightLine, CarbineDotZ),
            ShakeAmount = 0.4f, Push = 80f, Range = 150f, HearRange = 22f,
            Muzzle = new(0f, 0.055f, 0.675f), FlashSize = 1.3f, ReloadBase = 0.6f, EquipSeconds = 0.4f,
            SupportHand = new(-0.029f, 0.054f, 0.34f),
        },
        new GunHandling // heavy rifle: slow, hard-hitting, a heavy shove
        {
            FireRate = 4f, MinDamage = 34, MaxDamage = 50, Magazine = 20, Reserve = 80,
            RecoilBack = 0.06f, RecoilUp = 5.5f, RecoilReturn = 0.18f, SwayAmount = -0.9f, SwaySpeed = 4f,
            HipPosition = new(0.165f, -0.157f, 0.41f), HipRotation = new(1f, -8f, -3f),
            AimPosition = new(0f, -RifleSightLine, 0.24f), AimFieldOfView = 44f,
            RearSight = new(0f, RifleSightLine, RifleRearZ), FrontSight = new(0f, RifleSightLine, RifleFrontZ),
            ShakeAmount = 0.75f, Push = 140f, Range = 180f, HearRange = 26f,
            Muzzle = new(0f, 0.06f, 0.79f), FlashSize = 1.6f, ReloadBase = 0.7f, EquipSeconds = 0.45f,
            SupportHand = new(-0.033f, 0.035f, 0.37f),
        },
    };

    private static readonly Mesh?[] Models = new Mesh?[4];

    /// <summary>
    /// The model of gun <paramref name="index"/>, muzzle along +Z, about life size (metres), centred on its grip
    /// (see <see cref="GunModels"/>). Built once and shared by every copy of the gun, in hand and on the menu.
    /// </summary>
    public static Mesh BuildModel(int index)
    {
        index = Math.Clamp(index, 0, Guns.Count - 1);
        lock (Models) return Models[index] ??= GunModels.Build(index);
    }

    private static readonly (Mesh Finish, Mesh? Wood)?[] ModelParts = new (Mesh, Mesh?)?[4];

    /// <summary>
    /// Gun <paramref name="index"/> as it is drawn: the model split into its metal and polymer, and its wooden furniture
    /// (null for a gun without), each to be drawn with its own finish (see <see cref="ShowModel"/>). Built once.
    /// </summary>
    public static (Mesh Finish, Mesh? Wood) Parts(int index)
    {
        index = Math.Clamp(index, 0, Guns.Count - 1);
        lock (ModelParts) return ModelParts[index] ??= GunModels.Parts(BuildModel(index));
    }

    /// <summary>Puts gun <paramref name="index"/>'s model on <paramref name="model"/>: the finish on it, the wood on a child "Wood".</summary>
    public static void ShowModel(SceneObject model, int index, bool castShadows)
    {
        var (finish, wood) = Parts(index);
        model.AddComponent<MeshRenderer>(r => { r.Mesh = finish; r.Material = new Material("gun", Color.White, GunModels.FinishTexture); r.CastShadows = castShadows; });
        if (wood == null) return;
        var part = model.AddChild("Wood");
        part.Layer = model.Layer;
        part.AddComponent<MeshRenderer>(r => { r.Mesh = wood; r.Material = new Material("gun wood", Color.White, GunModels.WoodTexture); r.CastShadows = castShadows; });
    }

    private static readonly TextureData?[] Icons = new TextureData?[4];

    /// <summary>The HUD icon of gun <paramref name="index"/>: its side view as a light silhouette.</summary>
    public static TextureData Icon(int index)
    {
        index = Math.Clamp(index, 0, Guns.Count - 1);
        lock (Icons) return Icons[index] ??= GunIcon.SideView(BuildModel(index), "gun_icon_" + index);
    }
}
