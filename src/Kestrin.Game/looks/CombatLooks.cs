/*
 * Stages the guns, hands, soldiers, turrets and bullet effects as small scenes that can be looked
 * at one by one. Reading Scenes only pairs names and captions with setup functions; nothing is
 * built until one is called with a LookStage. A setup lays out light and surroundings, then its
 * subject, and places a camera unless a player is there to supply the view. Player is the common
 * base of the HUD, in-hand and firing scenes and of the plain aimed ones, and Aim is shared by
 * both kinds of aimed scene. No state is kept here, so setups do not depend on one another.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Looks;

/// <summary>The combat levels' pieces: the HUD, the soldiers, the guns in hand and what the bullets do.</summary>
public static class CombatLooks
{
    public static IEnumerable<LookScene> Scenes
    {
        get
        {
            yield return new LookScene("combat-hud", "the combat HUD over the first gun in hand", CombatHudLook);
            yield return new LookScene("soldier", "an enemy soldier standing guard", s => SoldierLook(s, AIType.Enemy));
            yield return new LookScene("companion", "a companion soldier standing by", s => SoldierLook(s, AIType.Companion));
            // Each pass has its own gun variable, so a setup run later still gets the right index.
            // The scene name comes from the role, so two guns sharing a role would share a name.
            foreach (var gun in GunCatalog.Guns)
                yield return new LookScene("gun-" + Slug(gun.Role), $"the {gun.Name} ({gun.Role.ToLowerInvariant()}) in hand", s => GunLook(s, gun.Index));
            foreach (var gun in GunCatalog.Guns)
                yield return new LookScene("aimed-" + Slug(gun.Role), $"the {gun.Name} aimed down its sights at a wall", s => AimedLook(s, gun.Index));
            // The index 2 must stay the carbine in GunCatalog, since the caption is fixed text and
            // does not follow the catalogue.
            yield return new LookScene("aimed-in-level", "the carbine aimed down its red dot in the street level, in the level's own light", s => AimedInLevel(s, 2));
            foreach (var gun in GunCatalog.Guns)
                yield return new LookScene("armoury-" + Slug(gun.Role), $"the {gun.Name} on the main menu's armoury stage, side on", s => ArmouryLook(s, gun.Index, 90f));
            // The same stage as the side-on scenes, turned 35 degrees further (125 against 90).
            foreach (var gun in GunCatalog.Guns)
                yield return new LookScene("armoury-" + Slug(gun.Role) + "-turned", $"the {gun.Name} on the armoury stage, turned to show its right side", s => ArmouryLook(s, gun.Index, 125f));
            foreach (var gun in GunCatalog.Guns)
            {
                yield return new LookScene("hands-" + Slug(gun.Role), $"the gloved hands as they hold the {gun.Name}, alone, from the player's eye", s => HandsLook(s, gun.Index, side: false));
                yield return new LookScene("hands-" + Slug(gun.Role) + "-side", $"the gloved hands as they hold the {gun.Name}, alone, from the right", s => HandsLook(s, gun.Index, side: true));
            }
            yield return new LookScene("impact-dust", "a bullet striking concrete: dust and a hole", s => ImpactLook(s, ImpactEffects.Dust, Surface.Concrete));
            yield return new LookScene("impact-sparks", "a bullet striking metal: sparks and a bright scar", s => ImpactLook(s, ImpactEffects.Sparks, Surface.Metal));
            yield return new LookScene("impact-blood", "a bullet striking a body: a spray of blood", s => ImpactLook(s, ImpactEffects.Blood(BloodLook.Gunshot), Surface.Brick));
            yield return new LookScene("turret", "a ray turret with its twin barrels, turned a little towards the camera", s => TurretLook(s, ShootingType.Raycast, wrecked: false));
            yield return new LookScene("rocket-turret", "a rocket turret with its two-tube pod", s => TurretLook(s, ShootingType.Projectile, wrecked: false));
            yield return new LookScene("turret-wreck", "a destroyed turret: the burnt plinth and ring, smoke rising", s => TurretLook(s, ShootingType.Raycast, wrecked: true));
            yield return new LookScene("turret-firing", "a ray turret firing at a post: the flash between its barrels and the hits", s => FiringLook(s, ShootingType.Raycast));
            yield return new LookScene("rocket-volley", "a rocket turret firing at a post: the launch, the rockets' smoke trails and their blasts", s => FiringLook(s, ShootingType.Projectile));
            yield return new LookScene("turret-rocket", "a turret's rocket close up: body, nose, fins and nozzle", RocketLook);
            // The same Dust template is passed for these four, so what differs between the
            // pictures comes from the wall's surface. Concrete and metal have their own entries
            // above.
            foreach (var surface in new[] { Surface.Brick, Surface.Wood, Surface.Grass, Surface.Painted })
                yield return new LookScene("impact-" + Slug(surface.ToString()), $"a bullet striking {surface.ToString().ToLowerInvariant()}: its own puff and chips, and a hole", s => ImpactLook(s, ImpactEffects.Dust, surface));
            // The caption mentions tracers only when the gun's flash look has TracerEvery above
            // zero, so it follows the data.
            foreach (var gun in GunCatalog.Guns)
                yield return new LookScene("firing-" + Slug(gun.Role), $"the {gun.Name} firing in hand: flash, glow, spent cases{(Kestrin.Content.MuzzleFlashLook.ForGun(gun.Index).TracerEvery > 0 ? ", tracers" : "")}", s => FiringLook(s, gun.Index));
            yield return new LookScene("spent-cases", "the carbine's spent cases thrown from its port, falling and bouncing on the floor", SpentCasesLook);
            yield return new LookScene("tracers", "the submachine gun's tracers streaking away to a wall, seen from the side", TracerLook);
            yield return new LookScene("muzzle-flash", "the muzzle flash of the heaviest rifle, seen from the side", MuzzleFlashLook);
        }
    }

    /// <summary>
    /// Turns a label into part of a scene name: "Sniper Rifle" gives "sniper-rifle". Lowering is
    /// culture-independent, so names match on any machine; only spaces are replaced, and other
    /// punctuation stays.
    /// </summary>
    public static string Slug(string text) => text.ToLowerInvariant().Replace(' ', '-');

    /// <summary>The player holding <paramref name="gun"/>, on a floor in daylight, seen through the player's own eyes.</summary>
    private static SceneObject Player(LookStage s, int gun)
    {
        s.Daylight();
        s.Floor();
        s.Wall(6f, Surface.Brick, width: 12f);
        // The managers are already in the scene when the player is added; AimedInLevel keeps the
        // same order.
        var managers = s.Build.Add("GameManagers");
        managers.AddComponent<gc_StateManager>();
        managers.AddComponent<gc_AmmoManager>();
        // The first gun swings into the hands about a second after the start.
        s.Settle(1.6f);
        // Handed back so that AimedLook and FiringLook can attach a LookTrigger to this player.
        return s.Add(PlayerTemplate.Build("PlayerDefault", gun));
    }

    private static void CombatHudLook(LookStage s)
    {
        Player(s, 0);
        // The HUD goes in after the player and managers, over the view of gun 0.
        s.Build.Add(CombatHud.Build(s.Runtime));
        // Fills the health bar, as in the levels.
        s.Build.Add("Screens").AddComponent<gc_PlayerHealthManager>();
    }

    private static void GunLook(LookStage s, int gun) => Player(s, gun);

    /// <summary>A gun held still on the armoury stage, under the menu's light, seen by the menu's camera.</summary>
    private static void ArmouryLook(LookStage s, int gun, float yaw)
    {
        MainMenuScene.StageLight(s.Build);
        var holder = s.Build.Add("Gun" + gun);
        var turntable = MainMenuScene.CarouselGun(holder, gun);
        // With swing and rock at zero the turntable holds baseYaw, so the picture is the same
        // whenever it is taken.
        turntable.swingDegrees = 0f;
        turntable.rockDegrees = 0f;
        turntable.baseYaw = yaw;
        var camera = s.Camera(MainMenuScene.StageCameraAt, Vector3.Zero, MainMenuScene.StageFieldOfView);
        // A flat colour replaces whatever the camera would otherwise clear to, as this scene has
        // no floor or wall behind the gun.
        camera.Clear = CameraClear.SolidColor;
        camera.BackgroundColor = Color.Hex("#121a24");
    }

    /// <summary>The hands that hold <paramref name="gun"/>, without the gun, where they are at the hip before the eye; or seen from the right.</summary>
    private static void HandsLook(LookStage s, int gun, bool side)
    {
        s.Daylight();
        s.Floor();
        s.Wall(6f, Surface.Brick, width: 12f);
        var h = GunCatalog.Handling[gun];
        var eye = new Vector3(0f, 1.6f, 0f);
        var hands = s.Build.Add("Hands");
        // Position and rotation come from the gun's own hip handling, so a change to
        // GunCatalog.Handling shows here without an edit.
        hands.Transform.LocalPosition = eye + h.HipPosition;
        hands.Transform.LocalRotation = MathUtil.Euler(h.HipRotation);
        hands.AddComponent<MeshRenderer>(r => { r.Mesh = WeaponTemplates.HandsMesh(gun); r.Material = new Material("hands", Color.White); r.CastShadows = false; });
        // The point both cameras look at, turned from the hands' space into the world, so it must
        // be worked out after the hands are placed. Gun 0 uses the hands' origin; the others use a
        // point 0.15 further along their Z.
        var grip = hands.Transform.TransformPoint(new Vector3(0f, 0f, gun == 0 ? 0f : 0.15f));
        if (side) s.Camera(grip + new Vector3(0.75f, 0.12f, 0.05f), grip, fieldOfView: 40f);
        else s.Camera(eye, grip, fieldOfView: 40f);
    }

    private static void SoldierLook(LookStage s, AIType side)
    {
        s.Daylight();
        s.Floor();
        // Any side other than Enemy gets the companion's name. A yaw of 200 is 20 degrees past
        // facing the camera on the -Z side, so the soldier is seen slightly turned.
        var soldier = s.Add(SoldierTemplate.Build(side == AIType.Enemy ? "EnemySoldier" : "CompanionSoldier", side), Vector3.Zero, yaw: 200f);
        _ = soldier;
        s.Camera(new Vector3(0.6f, 1.35f, -4.2f), new Vector3(0f, 1.1f, 0f), fieldOfView: 40f);
    }

    /// <summary>A wall of <paramref name="surface"/> with the hit effect made on it again and again, as a burst of fire would.</summary>
    private static void ImpactLook(LookStage s, Template effect, Surface surface)
    {
        s.Daylight();
        s.Floor();
        // Distance 0 puts the wall's face at z = 0, which the hit point's z has to match; move one
        // and the other must follow.
        var wall = s.Wall(0f, surface);
        // On the wall's face, pointing out of it towards the camera and riding on the wall, as a bullet's hit does.
        var hit = new Vector3(0.6f, 1.4f, 0f);
        s.Repeat(effect, hit, MathUtil.LookRotation(-Vector3.UnitZ), everyFrames: 12, on: wall);
        s.Camera(new Vector3(0.5f, 1.6f, -2.2f), hit, fieldOfView: 28f);
    }

    private static void TurretLook(LookStage s, ShootingType type, bool wrecked)
    {
        s.Daylight();
        s.Floor();
        var turret = s.Add(TurretTemplate.Build(type == ShootingType.Projectile ? "RocketTurret" : "RayTurret", type), Vector3.Zero, yaw: 215f);
        var t = turret.GetComponent<Turret>()!;
        // Held in one pose, its gun raised a little, with nothing to look for.
        t.rotationSpeed = 0f;
        t._turretAI.Angle = 0f;
        t.TurretGun!.LocalRotation = MathUtil.Euler(-6f, 0f, 0f);
        // The wrecking is left to a LookWreck component, which is handed the turret, so the wreck
        // starts from the same pose as the intact picture.
        if (wrecked) s.Build.Add("Wrecker").AddComponent<LookWreck>(w => w.turret = t);
        s.Camera(new Vector3(1.1f, 1.75f, -3.1f), new Vector3(0f, 0.95f, 0f), fieldOfView: 40f);
    }

    /// <summary>
    /// This overload fires a turret; the one taking an int fires a gun in the player's hands. The
    /// type of the second argument picks between them.
    /// </summary>
    private static void FiringLook(LookStage s, ShootingType type)
    {
        s.Daylight();
        s.Floor(60f);
        // The post stands in for the player: the turret sees it and fires.
        var post = new SceneObject("Post") { Tag = GameTags.Player, Layer = GameLayers.Player };
        // Collider and mesh share the same box, 2 high and centred 1 up, so it spans y from 0 to 2
        // and shots strike where the post is drawn.
        post.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.6f, 2f, 0.6f); b.Center = new Vector3(0f, 1f, 0f); });
        post.AddComponent<MeshRenderer>(r => { r.Mesh = new MeshBuilder().Box(new Vector3(0f, 1f, 0f), new Vector3(0.6f, 2f, 0.6f)).Build("Post"); r.Material = LevelBuilder.MaterialFor(Surface.Wood); });
        s.Add(post, new Vector3(0f, 0f, 14f));
        var turret = s.Add(TurretTemplate.Build(type == ShootingType.Projectile ? "RocketTurret" : "RayTurret", type), Vector3.Zero);
        var t = turret.GetComponent<Turret>()!;
        // The turret cannot turn, so it has to be placed with the post straight ahead: no yaw
        // here, and the post at x = 0, z = 14.
        t.rotationSpeed = 0f;
        if (type == ShootingType.Projectile)
        {
            t._shooterProperties.fireRate = 1.5f;
            // Seen from the side and aimed at z = 6.5, near the middle of the 14 between turret
            // and post, to take in launch, trails and blasts together.
            s.Camera(new Vector3(-9f, 2.6f, 3f), new Vector3(0f, 1.1f, 6.5f), fieldOfView: 62f);
        }
        else
        {
            // Faster than in the levels, so a screenshot catches the flash.
            t._shooterProperties.fireRate = 25f;
            // Close beside the barrels and looking along the line of fire, so the flash is large
            // and the post lies beyond it.
            s.Camera(new Vector3(-2.6f, 1.7f, -1.2f), new Vector3(0f, 1.2f, 1.6f), fieldOfView: 50f);
        }
    }

    private static void RocketLook(LookStage s)
    {
        s.Daylight();
        s.Floor();
        var rocket = s.Add(TurretTemplate.Rocket.Build(), new Vector3(0f, 1.2f, 0f), yaw: 70f);
        _ = rocket;
        // The target repeats the rocket's position, so the two must be changed together. The
        // camera is only about 0.9 away, to show the small parts.
        s.Camera(new Vector3(0.35f, 1.38f, -0.8f), new Vector3(0f, 1.2f, 0f), fieldOfView: 40f);
    }

    /// <summary>The player aiming <paramref name="gun"/> down its sights.</summary>
    private static void AimedLook(LookStage s, int gun) => Aim(Player(s, gun));

    /// <summary>The player aiming <paramref name="gun"/> from the street level's start, with the level's geometry and light and no one else in it.</summary>
    private static void AimedInLevel(LookStage s, int gun)
    {
        var layout = Kestrin.Content.Levels.Street.Layout();
        s.Build.Add(LevelBuilder.Lighting(s.Runtime, layout.Mood));
        // Without placements the level brings only its geometry, so nobody attacks the player or
        // walks into the view.
        s.Build.Add(LevelBuilder.Build(layout, withPlacements: false));
        var managers = s.Build.Add("GameManagers");
        managers.AddComponent<gc_StateManager>();
        managers.AddComponent<gc_AmmoManager>();
        s.Settle(1.6f);
        // Start point and yaw come from the same layout as the geometry, so the view follows any
        // change to the level.
        Aim(s.Add(PlayerTemplate.Build("PlayerDefault", gun), layout.PlayerStart, layout.PlayerYaw));
    }

    /// <summary>
    /// Makes the player aim without firing. Inactive shooters are included because a gun not yet
    /// drawn may still be switched off when this runs, and it needs the setting as well.
    /// </summary>
    private static void Aim(SceneObject player)
    {
        // The aim slows the game; the picture is the same at normal speed, and the scene keeps its clock.
        foreach (var shooter in player.GetComponentsInChildren<WeaponShooter>(includeInactive: true)) shooter.ironSightProperties.tweenTimescaleTo = 1f;
        // The gun takes about a second to reach the hands, so aiming at 1.2 seconds comes after
        // that and leaves about 0.4 of the 1.6 settling seconds for the sights to come up.
        player.AddComponent<LookTrigger>(t => { t.afterSeconds = 1.2f; t.aim = true; t.fire = false; });
    }

    /// <summary>The player holding the trigger of <paramref name="gun"/> at a wall.</summary>
    private static void FiringLook(LookStage s, int gun)
    {
        var player = Player(s, gun);
        // Starts just after the 1.6 settling seconds, so the shots fall in the part that is seen.
        // Only the delay is set; whether it fires or aims is left to LookTrigger's defaults.
        player.AddComponent<LookTrigger>(t => t.afterSeconds = 1.7f);
    }

    private static void SpentCasesLook(LookStage s)
    {
        s.Daylight();
        s.Floor();
        var muzzle = new Vector3(0f, 0.6f, 0f);
        // The with expression changes a copy, so the carbine's own look keeps its tracers; here
        // they are off and do not distract from the cases.
        var look = Kestrin.Content.MuzzleFlashLook.ForGun(2) with { TracerEvery = 0 };
        // At 60 frames a second a flash is made every 0.1 seconds and kept for 0.3, so about three
        // exist at once and cases are always in the air.
        s.Repeat(ImpactEffects.MuzzleFlash(look), muzzle, Quaternion.Identity, everyFrames: 6, keepSeconds: 0.3f);
        s.Camera(new Vector3(0.5f, 0.9f, -1.8f), new Vector3(0.45f, 0.3f, 0f), fieldOfView: 45f);
    }

    private static void TracerLook(LookStage s)
    {
        s.Daylight();
        s.Floor(60f);
        s.Wall(25f, Surface.Concrete, width: 12f);
        var muzzle = new Vector3(0f, 1.3f, 0f);
        // The reverse of the spent cases scene: a tracer on each shot and a case length of zero,
        // again on a copy of the look.
        var look = Kestrin.Content.MuzzleFlashLook.ForGun(1) with { TracerEvery = 1, CaseLength = 0f };
        s.Repeat(ImpactEffects.MuzzleFlash(look), muzzle, Quaternion.Identity, everyFrames: 5, keepSeconds: 0.3f);
        // Stands to the left of the line of fire and looks down it to z = 12, short of the wall at
        // 25, so the streaks cross the picture.
        s.Camera(new Vector3(-3f, 1.6f, 3f), new Vector3(0f, 1.3f, 12f), fieldOfView: 60f);
    }

    /// <summary>
    /// Inside this class the method's name hides the type of the same name, which is why the type
    /// is written with its full namespace throughout. Renaming the method would lift that need.
    /// </summary>
    private static void MuzzleFlashLook(LookStage s)
    {
        s.Daylight();
        s.Floor();
        var muzzle = new Vector3(0f, 1.4f, 0f);
        // The flash fires along +Z; made every other frame it is always on screen.
        s.Repeat(ImpactEffects.MuzzleFlash(Kestrin.Content.MuzzleFlashLook.Gun(GunCatalog.Handling[3].FlashSize)), muzzle, Quaternion.Identity, everyFrames: 2, keepSeconds: 0.2f);
        // Looks from the side at a point 0.14 in front of the muzzle, since the flash reaches
        // forward along +Z and would sit off centre if the muzzle itself were the target.
        s.Camera(new Vector3(-0.75f, 1.5f, -0.2f), muzzle + new Vector3(0, 0, 0.14f), fieldOfView: 35f);
    }
}
