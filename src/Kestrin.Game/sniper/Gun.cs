/*
 * Runs a rifle as a state machine in gunState, stepped each frame by UpdateGun: 0 ready, 1 pause
 * after a shot, 2 working the bolt, 3 reload asked for, 4 reloading. Shoot and Reload act only
 * from state 0 and set the state that follows. Rounds move from AmmoPack to Clip on a reload and
 * from Clip to AmmoIn on a bolt cycle. The zoom methods change only Zooming and IndexZoom, which
 * ApplyScope turns into field of view and mouse sensitivity. UpdateFixedGun sways the model around
 * the rest pose that OnCreate stores.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>
/// One scoped rifle: fire, bolt cycle, reload, zoom steps, sway and the crosshair or scope overlay.
/// Animated by a clip player with the clips "Idle", "Shoot", "Reload" and "Bolt".
/// </summary>
public class Gun : Component
{
    public bool Active = true;
    public Template? Bullets;
    public float LifeTimeBullet = 5f;
    public Template? Shell;
    public Transform? ShellSpawn;
    public Transform? MuzzlePoint;
    public Template? MuzzleFX;
    public Camera? NormalCamera;
    public float FireRate = 0.2f;
    public float KickPower = 10f;
    public float[] ZoomFOVLists = Array.Empty<float>();
    public int IndexZoom;
    /// <summary>
    /// Zeroing, in thousandths of the forward direction: 1 moves the aim about 10 cm at 100 m.
    /// </summary>
    public Vector2 Offset;
    public float CooldownTime = 0.8f;
    public float BoltTime = 0.35f;
    public TextureData? CrosshairImg;
    public TextureData? CrosshairZoom;
    public bool HideGunWhileZooming = true;
    public AudioClip? SoundGunFire, SoundBoltEnd, SoundBoltStart, SoundReloadStart, SoundReloadEnd;
    public float MouseSensitive = 1f;
    public bool Zooming;
    public bool SemiAuto;
    public bool InfinityAmmo = true;
    public int BulletNum = 1;
    public int Spread;
    public int Clip = 30;
    public int ClipSize = 30;
    /// <summary>
    /// Rounds in the chamber, counted apart from Clip: a bolt rifle with 30 in Clip and 1 here
    /// fires 31 times before it has to reload.
    /// </summary>
    public int AmmoIn = 1;
    public int AmmoPack = 90;
    public int AmmoPackMax = 90;
    public float MouseSensitiveZoom = 0.5f;
    /// <summary>
    /// Set once the casing has been thrown, because the progress test in the bolt state stays true
    /// for many frames; Shoot clears it for the next cycle.
    /// </summary>
    public bool boltout;
    public float timefire;
    public int gunState;
    public AudioSource? audiosource;
    public float fovTemp;
    /// <summary>
    /// The time of the last shot, not a length: state 1 ends CooldownTime after it.
    /// </summary>
    public float cooldowntime;
    public Quaternion rotationTemp = Quaternion.Identity;
    public Vector3 positionTemp;
    public string IdlePose = "Idle", ShootPose = "Shoot", ReloadPose = "Reload", BoltPose = "Bolt";
    public FPSController? FPSmotor;
    public ClipPlayer? AnimationObject;

    /// <summary>Random source for spread and casing spin; the scene's dice unless a test hands it its own.</summary>
    public Random random { get => _random ??= Runtime.Random; set => _random = value; }
    private Random? _random;

    /// <summary>The clip the action cycle treats as current.</summary>
    protected string defaultClip = "Idle";

    protected override void OnCreate()
    {
        // The rest pose has to be read before the model is lowered below, or the sway would settle
        // one unit too low.
        rotationTemp = Transform.LocalRotation;
        positionTemp = Transform.LocalPosition;
        Transform.LocalPosition = positionTemp - Vector3.UnitY;
        audiosource = GetComponent<AudioSource>();
        FPSmotor = Transform.Root.Owner.GetComponentInChildren<FPSController>();
        Zooming = false;
        // The unzoomed field of view, which ApplyScope and SetActive return the camera to.
        if (NormalCamera != null) fovTemp = NormalCamera.FieldOfView;
        if (AmmoIn > 1) AmmoIn = 1;
    }

    protected override void OnStart()
    {
        AnimationObject ??= GetComponent<ClipPlayer>();
    }

    /// <summary>
    /// Resets the zoom but leaves gunState and the round counts alone, so a rifle put away in the
    /// middle of a bolt cycle or reload takes it up again when it comes back.
    /// </summary>
    public void SetActive(bool active)
    {
        Active = active;
        Object.SetActive(active);
        IndexZoom = 0;
        Zooming = false;
        // Starts one unit below the rest position; UpdateFixedGun then eases the model up, which
        // gives the raise on a switch.
        Transform.LocalPosition = positionTemp - Vector3.UnitY;
        if (NormalCamera != null) NormalCamera.FieldOfView = fovTemp;
    }

    protected override void OnPhysicsStep() => UpdateFixedGun();
    protected override void OnFrame() => UpdateGun();

    public virtual void UpdateFixedGun()
    {
        if (FPSmotor == null || !Active) return;
        float dt = Time.DeltaTime;
        // Half the body's speed, so the thresholds below fall at speeds of 4 and 2. With no
        // capsule it counts as standing still.
        float s = Math.Clamp(0.5f * (FPSmotor.motor?.Capsule?.Velocity.Length() ?? 0f), 0f, 10f);
        float f, a;
        if (s > 2f) { f = 1.4f; a = 0.2f; }
        else if (s >= 1f) { f = 1f; a = 0.1f; }
        else { f = 0f; a = 0.05f; }
        float t = (float)Time.PhysicsTime;
        var target = positionTemp + new Vector3(a * MathF.Sin(5f * f * t) * 0.2f, a * MathF.Cos(10f * f * t) * 0.3f, 0f);
        // Covers a fraction of the remaining distance each step, 8% at a step of 0.02 s, so the
        // model trails its target.
        Transform.LocalPosition = MathUtil.Lerp(Transform.LocalPosition, target, 4f * dt);
        // Turning the view swings the rifle by the change in angle, and moving sideways rolls it
        // by 7 degrees per unit of direction.X. Both are added to the stored rest rotation, so
        // they don't build up.
        var e = MathUtil.ToEuler(rotationTemp) + new Vector3(Wrap180(FPSmotor.rotationDif.X), Wrap180(FPSmotor.rotationDif.Y), 7f * FPSmotor.direction.X);
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, MathUtil.Euler(e), MathUtil.Clamp01(3f * dt));
    }

    // An angle change across the 0/360 seam reads as a small turn, not a whole one.
    private static float Wrap180(float d) => MathUtil.DeltaAngle(0f, d);

    public virtual void UpdateGun()
    {
        if (HideGunWhileZooming && FPSmotor != null && NormalCamera != null && NormalCamera.Enabled) FPSmotor.HideGun(!Zooming);
        if (AnimationObject == null || !Active) return;
        var anim = AnimationObject;
        float now = (float)Time.Time;
        switch (gunState)
        {
            case 0:
                if (AmmoIn < 1)
                {
                    // An empty chamber starts a bolt cycle by itself if the magazine can feed it,
                    // otherwise a reload.
                    if (Clip < 1) gunState = 3;
                    else
                    {
                        defaultClip = BoltPose;
                        anim.CrossFade(BoltPose, 0.5f);
                        gunState = 2;
                        if (Zooming && FPSmotor != null)
                        {
                            FPSmotor.localCameraRotationOffset = new Vector3(0, 0, 20);
                            FPSmotor.stunY = 0.2f;
                        }
                        PlaySound(SoundBoltStart);
                        // The round leaves the magazine as the bolt starts and reaches the chamber
                        // only near the end of the cycle, so in between it is in neither count.
                        Clip -= 1;
                    }
                }
                break;
            case 1:
                if (now >= cooldowntime + CooldownTime) gunState = 0;
                break;
            case 2:
                // Starts the bolt clip again if it has stopped, since the cycle advances only by
                // that clip's progress.
                if (!anim.IsPlaying(defaultClip)) anim.Play(defaultClip);
                float n = anim.NormalizedTime(BoltPose);
                // Without a bolt clip the cycle counts as finished, so the casing is thrown and
                // the round chambered in this same frame.
                if (!anim.HasClip(BoltPose)) n = 1f;
                if (n > BoltTime && !boltout)
                {
                    EjectShell();
                    boltout = true;
                    if (Zooming && FPSmotor != null)
                    {
                        FPSmotor.localCameraRotationOffset = new Vector3(0, 0, -5);
                        FPSmotor.stunY = 0.1f;
                    }
                }
                if (n > 0.9f)
                {
                    // Chambering and going back to state 0 belong together: state 0 with an empty
                    // chamber would start another bolt cycle and take another round.
                    AmmoIn = 1;
                    gunState = 0;
                    defaultClip = IdlePose;
                    anim.CrossFade(IdlePose);
                    PlaySound(SoundBoltEnd);
                }
                break;
            case 3:
                // With nothing to draw from, the request is dropped and no rounds move.
                if (!anim.HasClip(ReloadPose) || (AmmoPack < 1 && !InfinityAmmo)) gunState = 0;
                else
                {
                    defaultClip = ReloadPose;
                    anim.CrossFade(ReloadPose, 0.5f);
                    Zooming = false;
                    gunState = 4;
                    PlaySound(SoundReloadStart);
                }
                break;
            case 4:
                if (!anim.HasClip(ReloadPose)) { gunState = 0; break; }
                if (defaultClip != ReloadPose)
                {
                    defaultClip = ReloadPose;
                    anim.CrossFade(ReloadPose, 0.5f);
                }
                // The rounds arrive at 80% of the clip; the blend back to idle covers the rest.
                if (anim.NormalizedTime(ReloadPose) > 0.8f) FinishReload();
                break;
        }
        ApplyScope();
    }

    protected void FinishReload()
    {
        if (Refill())
        {
            defaultClip = IdlePose;
            AnimationObject?.CrossFade(IdlePose);
            PlaySound(SoundReloadEnd);
        }
    }

    /// <summary>
    /// Ends a reload: back to ready with the magazine topped up from the pack (the rounds still in it are kept).
    /// True when the magazine has rounds.
    /// </summary>
    protected bool Refill()
    {
        gunState = 0;
        // With ClipSize 30, Clip 12 and 10 in the pack, room is 18, 10 are taken, and Clip ends at
        // 22 with the pack at 0. A magazine already over its size gives a room of 0, so nothing is
        // taken away.
        int room = Math.Max(0, ClipSize - Clip);
        if (InfinityAmmo) Clip += room;
        else
        {
            int taken = Math.Min(room, Math.Max(0, AmmoPack));
            AmmoPack -= taken;
            Clip += taken;
        }
        return Clip > 0;
    }

    /// <summary>Sensitivity, aim drift, the field of view and the sound pitch.</summary>
    protected void ApplyScope()
    {
        if (FPSmotor != null)
        {
            float m = Zooming ? MouseSensitiveZoom : MouseSensitive;
            FPSmotor.sensitivityXMult = m;
            FPSmotor.sensitivityYMult = m;
            FPSmotor.Noise = Zooming;
        }
        if (NormalCamera != null)
        {
            // Each call closes a tenth of the gap: from 20 back to 60 the first steps give 24 and
            // 27.6.
            if (!Zooming) NormalCamera.FieldOfView += (fovTemp - NormalCamera.FieldOfView) / 10f;
            else if (ZoomFOVLists.Length > 0)
            {
                int i = Math.Clamp(IndexZoom, 0, ZoomFOVLists.Length - 1);
                // Scales the sensitivity with the zoom step so the aim slows as the view narrows:
                // a base of 1 at a field of view of 20 gives 0.32. This replaces any value set on
                // the field, and the lines above pick it up on the next call.
                MouseSensitiveZoom = MouseSensitive * 0.16f / 10f * ZoomFOVLists[i];
                NormalCamera.FieldOfView += (ZoomFOVLists[i] - NormalCamera.FieldOfView) / 10f;
            }
        }
        // Sounds deepen in slow motion, but not below half pitch: a time scale of 0.2 still plays
        // at 0.5.
        if (audiosource != null) audiosource.Pitch = MathF.Max(0.5f, Time.TimeScale);
    }

    protected void PlaySound(AudioClip? clip)
    {
        if (clip != null && audiosource != null) audiosource.PlayOneShot(clip);
    }

    public void EjectShell()
    {
        if (Shell == null || ShellSpawn == null) return;
        var shell = Instantiate(Shell, ShellSpawn.Position, ShellSpawn.Rotation);
        var body = shell.GetComponent<RigidBody>();
        if (body != null)
        {
            body.AddForce(ShellSpawn.Right * 2f, ForceMode.Impulse);
            // After the scaling below, each axis gets a random torque between 0 and 3.6.
            var spin = new Vector3(random.NextSingle() * 360f, random.NextSingle() * 360f, random.NextSingle() * 360f);
            body.AddTorque(spin * 10f * 0.001f, ForceMode.Impulse);
        }
        Destroy(shell, 5f);
    }

    /// <summary>
    /// Moves by a single step however large plus is, and stops at either end of the list.
    /// </summary>
    public virtual void ZoomDelta(int plus)
    {
        if (!Active) return;
        if (plus >= 1) { if (IndexZoom < ZoomFOVLists.Length - 1) IndexZoom++; }
        else if (IndexZoom > 0) IndexZoom--;
    }

    /// <summary>
    /// Starts a reload from the ready state. The rounds in the magazine and the chamber stay; the reload only tops the
    /// magazine up, so it is refused with a full magazine or, drawing from the pack, with an empty pack.
    /// </summary>
    public virtual void Reload()
    {
        if (gunState != 0 || Clip >= ClipSize) return;
        if (!InfinityAmmo && AmmoPack < 1) return;
        // This is only a request: UpdateGun starts the clip on a later pass, and Refill moves the
        // rounds.
        gunState = 3;
    }

    public virtual void Zoom() => Zooming = !Zooming;

    /// <summary>Scope up at zoom step <paramref name="step"/> (kept within the steps); a negative step lowers the scope.</summary>
    public void ZoomTo(int step)
    {
        if (!Active) return;
        if (step < 0 || ZoomFOVLists.Length == 0) { Zooming = false; return; }
        IndexZoom = Math.Min(step, ZoomFOVLists.Length - 1);
        Zooming = true;
    }

    /// <summary>
    /// Steps through the zoom list and then lowers the scope: with three steps, starting at 0, the
    /// calls give step 1, step 2, then step 0 with the scope down.
    /// </summary>
    public virtual void ZoomToggle()
    {
        Zooming = true;
        if (IndexZoom < ZoomFOVLists.Length - 1) IndexZoom++;
        else { IndexZoom = 0; Zooming = false; }
    }

    public virtual void OffsetAdjust(Vector2 adj) => Offset += adj;

    public virtual void ShootAnimation()
    {
        if (AnimationObject == null) return;
        // Stopping first makes the clip start over when a shot comes while the last one's clip is
        // still playing.
        AnimationObject.Stop();
        AnimationObject.Play(ShootPose);
    }

    public virtual void Shoot()
    {
        float now = (float)Time.Time;
        // Refuses a shot until more than FireRate has passed since the last one, and during any
        // bolt cycle, pause or reload.
        if (!Active || !(now > timefire + FireRate) || gunState != 0) return;
        if (AmmoIn > 0)
        {
            if (FPSmotor != null) FPSmotor.stunY = KickPower;
            PlaySound(SoundGunFire);
            for (int i = 0; i < BulletNum; i++)
            {
                if (Bullets != null && NormalCamera != null)
                {
                    var cam = NormalCamera.Transform;
                    var bullet = Instantiate(Bullets, cam.Position, cam.Rotation);
                    // The upper bound of Next is exclusive, so a Spread of 3 draws from -3 to 2.
                    // The Max keeps the range from being empty when Spread is 0.
                    int rx = random.Next(-Spread, Math.Max(-Spread + 1, Spread));
                    int ry = random.Next(-Spread, Math.Max(-Spread + 1, Spread));
                    int rz = random.Next(-Spread, Math.Max(-Spread + 1, Spread));
                    if (Spread == 0) rx = ry = rz = 0;
                    // Bullets leave from the camera, not the muzzle, so they follow the line of
                    // sight. Zeroing and spread are added in the camera's own axes, a thousandth
                    // per unit.
                    var aim = cam.Forward + 0.001f * cam.TransformDirection(new Vector3(Offset.X + rx, Offset.Y + ry, rz));
                    bullet.Transform.Rotation = MathUtil.LookRotation(aim, cam.Up);
                    Destroy(bullet, LifeTimeBullet);
                }
                if (MuzzleFX != null && MuzzlePoint != null)
                {
                    var fx = Instantiate(MuzzleFX, MuzzlePoint.Position, MuzzlePoint.Rotation, MuzzlePoint);
                    Destroy(fx, 3f);
                }
            }
            boltout = false;
            ShootAnimation();
            timefire = cooldowntime = now;
            if (!SemiAuto)
            {
                gunState = 1;
                // The chamber is now empty, so once the pause is over state 0 starts the bolt
                // cycle.
                AmmoIn -= 1;
            }
            else
            {
                EjectShell();
                // The chamber is refilled at once and the magazine pays for it, so this path has
                // no pause or bolt cycle. With 1 in Clip, two shots can be fired: the second finds
                // the magazine empty and asks for a reload.
                if (Clip < 1) gunState = 3;
                else { Clip -= 1; AmmoIn = 1; }
            }
        }
        // Overrides the pause set above, so the last round of a bolt rifle leads straight to a
        // reload. A trigger pull on an empty rifle ends up here too.
        if (Clip < 1 && AmmoIn < 1) gunState = 3;
    }

    protected override void OnGui(ImmediateGui gui)
    {
        if (!Active || NormalCamera == null || !NormalCamera.Enabled) return;
        float w = gui.ScreenWidth, h = gui.ScreenHeight;
        if (!Zooming && CrosshairImg != null)
        {
            gui.Color = new Color(1, 1, 1, 0.8f);
            gui.DrawTexture(new Rect(w / 2 - CrosshairImg.Width / 2f, h / 2 - CrosshairImg.Height / 2f, CrosshairImg.Width, CrosshairImg.Height), CrosshairImg);
            gui.Color = Color.White;
        }
        else if (Zooming && CrosshairZoom != null)
        {
            // Larger than the screen height so the scope's surround runs past the top and bottom:
            // at 1080 the square is 1944, 432 over on each side.
            float s = 1.8f * h;
            gui.DrawTexture(new Rect(w / 2 - s / 2, h / 2 - s / 2, s, s), CrosshairZoom);
            DrawDropMarks(gui, w, h);
            // The zeroing and the wind sit on the black below the lens, clear of the target.
            gui.FontSize = 20;
            gui.Color = new Color(0.8f, 0.85f, 0.8f, 1f);
            gui.Label(new Rect(w / 2 - 260, h - 40, 520, 30), WindText() + "      ZERO  H " + Offset.X + "  V " + Offset.Y, TextAnchor.MiddleCenter);
            gui.Color = Color.White;
        }
    }

    /// <summary>Ranges, in metres, marked on the lower post of the reticle where a round aimed there drops to.</summary>
    public float[] DropMarkRanges = Array.Empty<float>();

    /// <summary>
    /// Negative means not read yet. Once read, the speed is kept even if Bullets changes.
    /// </summary>
    private float _muzzleSpeed = -1f;
    private static readonly TextureData Tick = TextureData.Generate("tick", 2, 2, (_, _) => Color.White);

    /// <summary>The rounds' muzzle speed, read once from the bullet template.</summary>
    public float MuzzleSpeed
    {
        get
        {
            if (_muzzleSpeed < 0f)
            {
                var v = Bullets?.Build().GetComponent<AS_Bullet>()?.MuzzleVelocity ?? 0f;
                // No template, no bullet component or a speed of 1 or less falls back to 790, so
                // DropAngle never divides by zero.
                _muzzleSpeed = v > 1f ? v : 790f;
            }
            return _muzzleSpeed;
        }
    }

    /// <summary>How far below the centre of the view, in degrees, a round fired level falls at <paramref name="range"/> metres.</summary>
    public float DropAngle(float range)
    {
        // Plain free fall over the flight time, without drag: at 790 m and 790 m/s, t is 1 s, the
        // drop about 4.9 m and the angle about 0.36 degrees.
        float t = range / MuzzleSpeed;
        float drop = 0.5f * MathF.Abs(Runtime.Physics.Gravity.Y) * t * t;
        return MathF.Atan2(drop, range) * MathUtil.Rad2Deg;
    }

    private void DrawDropMarks(ImmediateGui gui, float w, float h)
    {
        if (DropMarkRanges.Length == 0 || NormalCamera == null || !(NormalCamera.FieldOfView > 0f)) return;
        // Pixels per degree of view: a height of 1080 at a field of view of 5 gives 216, so 0.36
        // degrees lies about 78 pixels down. The marks spread apart as the zoom narrows.
        float perDegree = h / NormalCamera.FieldOfView;
        gui.FontSize = 14;
        float last = h / 2;
        // The last label height on each side; both start at the centre.
        var lastLabel = new[] { h / 2, h / 2 };
        int side = 0;
        foreach (var range in DropMarkRanges)
        {
            float y = h / 2 + DropAngle(range) * perDegree;
            // Ends the loop at the first mark more than 30% of the screen height below centre, so
            // DropMarkRanges has to be in ascending order.
            if (y > h / 2 + 0.3f * h) break;
            if (y - last < 4f) continue; // too close to the last mark at this zoom to tell apart
            last = y;
            // A tick each side of the post with a gap in the middle, so the mark never hides what it is laid on.
            float len = 6f + 2f * (range / 100f);
            gui.Color = new Color(0.02f, 0.02f, 0.02f, 1f);
            gui.DrawTexture(new Rect(w / 2 - 5f - len, y - 1f, len, 2f), Tick);
            gui.DrawTexture(new Rect(w / 2 + 5f, y - 1f, len, 2f), Tick);
            // The hundreds of metres, right and left in turn so close marks keep their numbers apart.
            if (y - lastLabel[side] >= 13f)
            {
                var at = side == 0 ? new Rect(w / 2 + 8f + len, y - 9f, 30f, 18f) : new Rect(w / 2 - 38f - len, y - 9f, 30f, 18f);
                gui.Label(at, (range / 100f).ToString("0"), side == 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);
                lastLabel[side] = y;
                side = 1 - side;
            }
        }
        gui.Color = Color.White;
    }

    /// <summary>The crosswind across the line of sight, as the scope's readout shows it.</summary>
    public string WindText()
    {
        if (!AS_SniperKit.Environment.Exists() || NormalCamera == null) return "";
        // Only the part of the wind along the camera's right axis counts: 3 m/s at 45 degrees to
        // it reads 2.1, and a wind along the view reads 0.
        float across = Vector3.Dot(AS_SniperKit.Environment!.WindSpeed, NormalCamera.Transform.Right);
        if (MathF.Abs(across) < 0.05f) return "WIND 0";
        return "WIND " + MathF.Abs(across).ToString("0.0") + " m/s " + (across > 0f ? "to the right" : "to the left");
    }
}
