using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// The player: body, input, view camera, and the weapon camera (riding on the view) with the guns carried, in
/// switching order. One variant per gun group.
/// </summary>
public static class PlayerTemplate
{
    public const float EyeHeight = 1.7f;

    /// <summary>The player with only <paramref name="guns"/>, in switching order.</summary>
    public static SceneObject Build(string name, params int[] guns) => Build(name, guns, withLauncher: false, withKnife: false, withThrowables: false);

    /// <summary>
    /// The player as a combat level has it: <paramref name="guns"/> in switching order, then the launcher (when the
    /// level hands one out) and the knife; and the throwables.
    /// </summary>
    public static SceneObject Build(string name, int[] guns, bool withLauncher, bool withKnife = true, bool withThrowables = true)
    {
        var player = new SceneObject(name) { Tag = GameTags.Player, Layer = GameLayers.Player };
        player.AddComponent<CharacterCapsule>(c =>
        {
            c.Height = 2f;
            c.Radius = 0.4f;
            c.Center = new Vector3(0, 1f, 0);
            c.StepOffset = 0.35f;
            c.SlopeLimit = 46f;
        });
        player.AddComponent<KestrinFPSController>(p =>
        {
            p.Inputs.jumpButton = "Jump";
            p.Inputs.runButton = "Run";
            p.Inputs.crouchButton = "Crouch";
            p.Inputs.shootButton = "Fire";
            p.Locomotion.walkSpeed = 3.4f;
            p.Locomotion.runSpeed = 6.2f;
            p.Locomotion.crouchSpeed = 1.7f;
            p.Locomotion.crouchHeight = 1.1f;
            p.Locomotion.HearRange = 3f;
            p.Locomotion.FootStepSounds_Slow.AddRange(SoundBank.FootstepsSlow);
            p.Locomotion.FootStepSounds_Fast.AddRange(SoundBank.FootstepsFast);
            p.Locomotion.JumpSound.Add(SoundBank.Jump);
            p.Locomotion.LandSound.Add(SoundBank.Land);
            p.standingEyeHeight = EyeHeight;
            p.crouchingEyeHeight = 0.9f;
            p.headroomMask = ~((1 << GameLayers.Player) | (1 << GameLayers.Weapon));
        });

        var view = player.AddChild("MainCamera", new Vector3(0, EyeHeight, 0));
        view.Tag = GameTags.MainCamera;
        var camera = view.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 70f;
            c.NearClip = 0.05f;
            c.FarClip = 400f;
            c.Depth = 0;
            c.Clear = CameraClear.Sky;
            c.CullingMask = ~((1 << GameLayers.Weapon) | (1 << GameLayers.Minimap));
        });
        // On the view camera, so the weapon and the shot ray follow the eye as it bobs and crouches.
        var weaponView = view.AddChild("WeaponCamera");
        var weaponCamera = weaponView.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.NearClip = 0.01f;
            c.FarClip = 10f;
            c.Depth = 1;
            c.Clear = CameraClear.DepthOnly;
            c.CullingMask = 1 << GameLayers.Weapon;
        });
        view.AddComponent<CameraController>(cc =>
        {
            cc.hideCursor = true;
            cc.weaponCamera = weaponCamera;
            cc._cameraHeadBob.bobStates = UniversalBob.DefaultStates();
        });
        _ = camera;

        var handler = player.AddComponent<WeaponHandler>();
        player.AddComponent<WeaponUpgradesHelper>();
        foreach (int gun in guns)
        {
            if (gun < 0 || gun >= GunCatalog.Guns.Count) continue;
            var weapon = WeaponTemplates.Build(gun);
            weapon.Transform.SetParent(weaponView.Transform, keepWorld: false);
            weapon.Transform.LocalPosition = GunCatalog.Handling[gun].HipPosition;
            handler.Weapons.Add(WeaponTemplates.Record(gun, weapon));
        }
        // Not carried, the launcher waits on the rig for its pickup, as the spare guns do.
        var launcher = ArmouryTemplates.Launcher();
        launcher.Transform.SetParent(weaponView.Transform, keepWorld: false);
        launcher.Transform.LocalPosition = ArmouryTemplates.LauncherHip;
        if (withLauncher) handler.Weapons.Add(ArmouryTemplates.LauncherRecord(launcher));
        else launcher.AddComponent<PickupWeaponStandby>();
        if (withKnife)
        {
            var knife = ArmouryTemplates.Knife();
            knife.Transform.SetParent(weaponView.Transform, keepWorld: false);
            knife.Transform.LocalPosition = ArmouryTemplates.KnifeHip;
            handler.Weapons.Add(ArmouryTemplates.KnifeRecord(knife));
        }
        if (withThrowables) player.AddComponent<ThrowablesHandler>(t =>
        {
            t.PickupTextPrefab = ArmouryTemplates.PickupText;
            t.AllThrowables.AddRange(ArmouryTemplates.StartingStacks(weaponView.Transform));
        });
        // The guns not carried wait on the rig, out of sight, for a pickup to hand them over.
        var icons = new Dictionary<string, TextureData>(StringComparer.Ordinal);
        for (int gun = 0; gun < GunCatalog.Guns.Count; gun++)
        {
            if (guns.Contains(gun)) continue;
            var spare = WeaponTemplates.Build(gun);
            spare.Transform.SetParent(weaponView.Transform, keepWorld: false);
            spare.Transform.LocalPosition = GunCatalog.Handling[gun].HipPosition;
            foreach (var r in spare.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
            spare.AddComponent<PickupWeaponStandby>();
            icons[GunCatalog.Guns[gun].Name] = GunCatalog.Icon(gun);
        }
        // A save finds the weapons and throw models on this rig again by their names.
        foreach (var w in handler.Weapons)
            if (w.UIIcon != null && w.WeaponName.Length > 0) icons[w.WeaponName] = w.UIIcon;
        if (!withLauncher) icons[launcher.GetComponent<WeaponShooter>()?.WeaponName ?? ""] = ArmouryTemplates.LauncherRecord(launcher).UIIcon!;
        player.AddComponent<SaveComponentsHelper>(h =>
        {
            h.ShooterWeapons.AddRange(weaponView.GetComponentsInChildren<WeaponShooter>(includeInactive: true));
            h.MeleeWeapons.AddRange(weaponView.GetComponentsInChildren<WeaponMelee>(includeInactive: true));
            h.ThrowableItems.AddRange(weaponView.GetComponentsInChildren<WeaponThrowable>(includeInactive: true));
            foreach (var (name, icon) in icons) if (name.Length > 0) h.WeaponIcons[name] = icon;
        });
        player.AddComponent<PlayerSaver>();
        return player;
    }
}
