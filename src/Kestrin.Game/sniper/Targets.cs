using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Shared walking of the sniper targets: a capsule, a ground check and a straight-line path checked by rays.</summary>
public abstract class SniperWalker : Component
{
    public float GravityMult = 1f;
    public float Slip = 10f;
    public float fallvelocity;
    public Vector3 moveDirection;
    public float Speed = 3f;
    public float PatolDistance = 200f;
    public float AiDelayMax = 10f, AiDelayMin = 1f;
    public AudioClip[] footstepSound = Array.Empty<AudioClip>();
    public Vector3 targetPosition;
    public int state;
    public float timethink;
    public CharacterCapsule? characterController;
    public float DistanceToGround = 0.1f;
    public bool isGrounded;

    /// <summary>How far ahead a wanderer looks for a wall before it gives up on its wander point.</summary>
    public float ObstacleCheck = 1.5f;

    /// <summary>Random source for the decisions; the scene's dice unless a test hands it its own.</summary>
    public Random random { get => _random ??= Runtime.Random; set => _random = value; }
    private Random? _random;

    protected float Dt => Time.DeltaTime;

    public bool GroundChecking()
    {
        var col = GetComponent<Collider>();
        if (col == null) return false;
        if (characterController != null && characterController.IsGrounded) return true;
        var b = col.Bounds;
        var filterOwn = Transform;
        var hits = Runtime.Physics.RaycastAll(b.Center, -Vector3.UnitY, b.Extents.Y + DistanceToGround + 0.1f);
        foreach (var h in hits) if (!h.Transform.IsChildOf(filterOwn)) return true;
        return false;
    }

    protected void Decide()
    {
        if (timethink <= 0f)
        {
            targetPosition = new Vector3(RandomRange(-PatolDistance, PatolDistance), 0f, RandomRange(-PatolDistance, PatolDistance));
            timethink = RandomRange(AiDelayMin, AiDelayMax);
            state = random.Next(0, 2);
        }
        else timethink -= Dt;
    }

    protected float RandomRange(float min, float max) => min + random.NextSingle() * (max - min);

    protected void TurnTowardsTarget()
    {
        targetPosition.Y = Transform.Position.Y;
        var to = targetPosition - Transform.Position;
        if (to.LengthSquared() > 1e-6f)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(to), MathUtil.Clamp01(5f * Dt));
    }

    protected Vector3 DirectionToTarget() => MathUtil.NormalizeOrZero(targetPosition - Transform.Position);

    /// <summary>True when a wall stands right in the way of walking towards the wander point.</summary>
    protected bool Blocked() => WallAhead(DirectionToTarget());

    /// <summary>True when a wall stands within <see cref="ObstacleCheck"/> along <paramref name="dir"/>.</summary>
    protected bool WallAhead(Vector3 dir)
    {
        if (dir == Vector3.Zero) return false;
        var from = Transform.Position + Vector3.UnitY * 1f;
        foreach (var h in Runtime.Physics.RaycastAll(from, dir, ObstacleCheck + 0.5f))
            if (!h.Transform.IsChildOf(Transform) && h.Collider is not CharacterCapsule) return true;
        return false;
    }

    protected void ApplyGravity()
    {
        if (!isGrounded) fallvelocity += GravityMult * -90f * Dt;
        // Standing on the ground ends a fall, so the next one starts from rest.
        else fallvelocity = 0f;
    }
}

/// <summary>A wanderer: walks to random points and stands about.</summary>
public sealed class Enemy : SniperWalker
{
    public ClipPlayer? AnimationObject;
    public string RunPose = "Run", IdlePose = "Idle";

    protected override void OnStart()
    {
        AnimationObject ??= GetComponentInChildren<ClipPlayer>();
        characterController = GetComponent<CharacterCapsule>();
        AnimationObject?.PlayQueued(IdlePose);
    }

    protected override void OnFrame()
    {
        if (characterController == null) return;
        Decide();
        if (state == 0 && Blocked()) { state = 1; }
        isGrounded = GroundChecking();
        TurnTowardsTarget();
        if (state == 0)
        {
            AnimationObject?.CrossFade(RunPose, 0.3f);
            moveDirection = MathUtil.Lerp(moveDirection, DirectionToTarget(), Slip * Dt);
        }
        else
        {
            AnimationObject?.CrossFade(IdlePose, 0.3f);
            moveDirection = Vector3.Zero;
        }
        characterController.Move(new Vector3(moveDirection.X, fallvelocity, moveDirection.Z) * Speed * Dt);
        ApplyGravity();
    }
}

/// <summary>A soldier: wanders until it notices the player, then closes in and shoots back.</summary>
public sealed class EnemyAdvanced : SniperWalker
{
    public Vector3 movePosition;
    public Animator? animator;
    public string[] TargetTag = { GameTags.Player };
    public bool Rush;
    public float DetectDistance = 30f;
    public float MoveToDistance = 20f;
    public float AttackDistance = 10f;
    public Transform? MuzzlePoint;
    public Template? Projectile;
    public float ShootDelay = 0.5f;
    public float ShootRate = 1f;
    public float ShootForce = 3000f;
    /// <summary>
    /// The aim's error, one standard deviation each way, in centimetres at the target per 100 m of range: it grows
    /// with the range, so a soldier close in rarely misses and one far off rarely hits.
    /// </summary>
    public float ShootSpread = 10f;
    /// <summary>Seconds from noticing the player to the first shot.</summary>
    public float ReactionTime;
    /// <summary>Seconds a soldier with no line of fire tries one side before it tries the other.</summary>
    public float FlankTime = 3f;
    /// <summary>The side a soldier with no line of fire is stepping to (-1 or 1), or 0 while it has one.</summary>
    public int flankSide;
    public float flankUntil;
    /// <summary>Where on the target the soldier aims, from the target's origin (a player's origin is at its eyes).</summary>
    public Vector3 AimOffset = new(0f, -1f, 0f);
    public Template? ShootFX;
    public float shoottemp;
    public SceneObject? Target;
    public AudioClip? SoundShoot;
    public AudioSource? Audio;

    protected override void OnStart()
    {
        animator ??= GetComponentInChildren<Animator>();
        characterController = GetComponent<CharacterCapsule>();
        Audio = GetComponent<AudioSource>();
    }

    public void OnHit() => animator?.SetTrigger("Hit");

    protected override void OnFrame()
    {
        if (animator == null) return;
        isGrounded = GroundChecking();
        TurnTowardsTarget();
        float now = (float)Time.Time;
        if (Target.Exists())
        {
            var tp = Target.Transform.Position;
            float d = Vector3.Distance(Transform.Position, tp);
            animator.SetInteger("State", 1);
            var origin = MuzzlePoint != null ? MuzzlePoint.Position : Transform.Position + Vector3.UnitY;
            if (d <= AttackDistance)
            {
                targetPosition = tp;
                var aimPoint = tp + AimOffset;
                var aim = aimPoint - origin;
                if (FirstHit(origin, aim, out var hit) && hit.Collider.CompareTag(GameTags.Player))
                {
                    // A line of fire: stand and shoot.
                    flankSide = 0;
                    movePosition = Transform.Position;
                    moveDirection = MathUtil.Lerp(moveDirection, Vector3.Zero, Slip * Dt);
                    int r = random.Next(0, 99);
                    if (r < ShootRate * 100f && now > shoottemp + ShootDelay)
                    {
                        animator.SetTrigger("Shoot");
                        // From the muzzle the shot leaves, along the line just checked, off by the aim's error.
                        shootTarget(origin, ShotDirection(origin, aimPoint));
                        moveDirection = Vector3.Zero;
                        shoottemp = now;
                    }
                }
                else SeekLine(tp, now);
            }
            else if (d <= MoveToDistance || Rush)
            {
                flankSide = 0;
                targetPosition = movePosition = tp;
                moveDirection = MathUtil.Lerp(moveDirection, DirectionToTarget(), Slip * Dt);
            }
            // Seen but too far to walk at: it stands and watches.
            else moveDirection = MathUtil.Lerp(moveDirection, Vector3.Zero, Slip * Dt);
            if (d > DetectDistance && !Rush) Target = null;
        }
        else
        {
            Decide();
            if (state == 0 && Blocked()) state = 1;
            if (state == 1)
            {
                movePosition = Transform.Position;
                moveDirection = Vector3.Zero;
            }
            else
            {
                movePosition = targetPosition;
                moveDirection = MathUtil.Lerp(moveDirection, DirectionToTarget(), Slip * Dt);
            }
            animator.SetInteger("State", 0);
            findTarget();
        }
        ApplyGravity();
        moveDirection.Y = fallvelocity;
        if (characterController != null)
        {
            characterController.Move(moveDirection * Speed * Dt);
            animator.SetFloat("MoveVelocity", new Vector3(moveDirection.X, 0, moveDirection.Z).Length());
        }
    }

    /// <summary>
    /// No line of fire from here: step sideways across the line to the player while closing in a little, and try
    /// the other side after <see cref="FlankTime"/> or as soon as a wall is in the way.
    /// </summary>
    private void SeekLine(Vector3 tp, float now)
    {
        var to = tp - Transform.Position;
        to.Y = 0f;
        to = MathUtil.NormalizeOrZero(to);
        if (flankSide == 0 || now > flankUntil)
        {
            flankSide = flankSide == 0 ? (random.Next(2) == 0 ? -1 : 1) : -flankSide;
            flankUntil = now + FlankTime;
        }
        Vector3 Way() => MathUtil.NormalizeOrZero(new Vector3(to.Z, 0f, -to.X) * flankSide + 0.5f * to);
        var want = Way();
        if (WallAhead(want))
        {
            flankSide = -flankSide;
            flankUntil = now + FlankTime;
            want = Way();
        }
        movePosition = Transform.Position + want;
        moveDirection = MathUtil.Lerp(moveDirection, want, Slip * Dt);
    }

    /// <summary>The direction of one shot from <paramref name="origin"/> at <paramref name="aimPoint"/>, off by the aim's error for the range.</summary>
    public Vector3 ShotDirection(Vector3 origin, Vector3 aimPoint)
    {
        var to = aimPoint - origin;
        float d = to.Length();
        if (d < 1e-4f) return Vector3.Zero;
        var forward = to / d;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Cross(forward, right);
        float sigma = ShootSpread / 100f * d / 100f;
        return MathUtil.NormalizeOrZero(to + (right * Gaussian() + up * Gaussian()) * sigma);
    }

    // One draw of a normal distribution (mean 0, deviation 1) from the soldier's random source.
    private float Gaussian()
    {
        float u = 1f - random.NextSingle(), v = random.NextSingle();
        return MathF.Sqrt(-2f * MathF.Log(u)) * MathF.Cos(2f * MathF.PI * v);
    }

    // The nearest thing on a line of fire that is not the soldier itself.
    private bool FirstHit(Vector3 origin, Vector3 dir, out RayHit first)
    {
        foreach (var h in Runtime.Physics.RaycastAll(origin, dir, 10000f))
        {
            if (h.Transform.IsChildOf(Transform)) continue;
            first = h;
            return true;
        }
        first = default;
        return false;
    }

    public void findTarget()
    {
        var manager = AIManager.TargetFinder;
        if (!manager.Exists()) return;
        foreach (var tag in TargetTag)
        {
            var collector = manager.FindTargetTag(tag);
            if (collector == null) return;
            foreach (var t in collector.Targets)
            {
                if (!t.Exists() || !t.ActiveInHierarchy) continue;
                if (!Rush && Vector3.Distance(Transform.Position, t.Transform.Position) >= DetectDistance) continue;
                // Noticed just now: the first shot comes after the reaction time.
                if (!Target.Exists()) shoottemp = (float)Time.Time + ReactionTime - ShootDelay;
                Target = t;
            }
        }
    }

    public void shootTarget(Vector3 position, Vector3 direction)
    {
        if (Projectile != null)
        {
            var p = Instantiate(Projectile, position, Transform.Rotation);
            if (direction != Vector3.Zero) p.Transform.Rotation = MathUtil.LookRotation(direction);
            var eb = p.GetComponent<EnemyBullet>();
            if (eb != null) eb.Shooter = Transform;
            p.GetComponent<RigidBody>()?.AddForce(direction * ShootForce, ForceMode.Impulse);
            Destroy(p, 3f);
            if (SoundShoot != null && Audio != null) Audio.PlayOneShot(SoundShoot);
        }
        if (ShootFX != null)
        {
            var fx = Instantiate(ShootFX, position);
            if (direction != Vector3.Zero) fx.Transform.Rotation = MathUtil.LookRotation(direction);
            Destroy(fx, 2f);
        }
    }
}

/// <summary>A soldier's shot: a ray along its flight that damages the first thing with a health component.</summary>
public sealed class EnemyBullet : Component
{
    public float Raysize = 3f;
    public RigidBody? rigidBody;
    public Vector3 positionTmp;
    public Template? GroundHitFX, BodyHitFX;

    /// <summary>The soldier that fired it; its own body never stops the shot.</summary>
    public Transform? Shooter;

    private bool _done;

    protected override void OnStart()
    {
        positionTmp = Transform.Position;
        rigidBody = GetComponent<RigidBody>();
        Cast();
    }

    protected override void OnFrame() => Cast();

    private void Cast()
    {
        if (_done) return;
        var dir = rigidBody != null && rigidBody.Velocity.LengthSquared() > 1e-8f ? Vector3.Normalize(rigidBody.Velocity) : Transform.Forward;
        foreach (var hit in Runtime.Physics.RaycastAll(Transform.Position, dir, 1000f))
        {
            if (Shooter != null && !Shooter.Owner.IsDestroyed && hit.Transform.IsChildOf(Shooter)) continue;
            var dm = hit.Collider.GetComponent<DamageManager>();
            dm?.ApplyDamage(10, rigidBody?.Velocity ?? dir, null, Vector3.Distance(positionTmp, hit.Point));
            _done = true;
            var fx = hit.Collider.CompareTag(GameTags.Player) ? BodyHitFX : GroundHitFX;
            if (fx != null)
            {
                var o = Instantiate(fx, hit.Point, MathUtil.LookRotation(hit.Normal));
                Destroy(o, 2f);
            }
            Destroy(Object);
            return;
        }
    }
}

/// <summary>The scene objects carrying one tag, as last collected.</summary>
public sealed class TargetCollector
{
    private readonly SceneRuntime _runtime;

    public SceneObject[] Targets = Array.Empty<SceneObject>();
    public bool IsActive;

    public TargetCollector(SceneRuntime runtime, string tag)
    {
        _runtime = runtime;
        SetTarget(tag);
    }

    public void SetTarget(string tag) => Targets = _runtime.FindAllWithTag(tag).ToArray();
    public void Clear() => Targets = Array.Empty<SceneObject>();
}

/// <summary>A cached, periodically refreshed list of scene objects per tag, for the soldiers' target search.</summary>
public sealed class AIManager : Component
{
    public static AIManager? TargetFinder;

    public Dictionary<string, TargetCollector> TargetList = new();
    public int TargetTypeCount;
    public float UpdateInterval = 0.1f;
    public float timeTmp;
    public string PlayerTag = GameTags.Player;

    protected override void OnCreate() => TargetFinder = this;

    protected override void OnDestroyed()
    {
        if (TargetFinder == this) TargetFinder = null;
    }

    protected override void OnStart() => TargetList = new Dictionary<string, TargetCollector>();

    public TargetCollector? FindTargetTag(string tag)
    {
        if (!TargetList.TryGetValue(tag, out var c))
        {
            TargetList[tag] = new TargetCollector(Runtime, tag);
            return null;
        }
        c.IsActive = true;
        return c;
    }

    protected override void OnFrame()
    {
        float now = (float)Time.Time;
        if (!(now > timeTmp + UpdateInterval)) return;
        int count = 0;
        foreach (var (tag, c) in TargetList)
        {
            if (!c.IsActive) continue;
            c.SetTarget(tag);
            c.IsActive = false;
            count++;
        }
        TargetTypeCount = count;
        timeTmp = now;
    }

    public void Clear()
    {
        foreach (var c in TargetList.Values) c.Clear();
        TargetList = new Dictionary<string, TargetCollector>();
    }

    public bool IsPlayerAround(Vector3 position, float distance)
    {
        if (!TargetList.TryGetValue(PlayerTag, out var c)) return false;
        foreach (var t in c.Targets)
            if (t.Exists() && Vector3.Distance(t.Transform.Position, position) <= distance) return true;
        return false;
    }
}

/// <summary>Keeps up to a number of targets alive in its area, spawning one every few seconds.</summary>
public sealed class EnemySpawner : Component
{
    public Template[] Objectman = Array.Empty<Template>();
    public float TimeSpawn = 3f;
    public int MaxObject = 10;
    public string PlayerTag = GameTags.Player;
    public bool PlayerEnter = true;
    public float timetemp;
    public int indexSpawn;
    public List<SceneObject> spawnList = new();
    private readonly List<SceneObject> _players = new();
    public bool OnActive;
    public int ObjectsNumber;

    /// <summary>Random source for placement; the scene's dice unless a test hands it its own.</summary>
    public Random random { get => _random ??= Runtime.Random; set => _random = value; }
    private Random? _random;

    private bool _reported;

    protected override void OnStart()
    {
        indexSpawn = Objectman.Length > 0 ? random.Next(Objectman.Length) : 0;
        timetemp = (float)Time.Time;
    }

    protected override void OnFrame()
    {
        if (Objectman.Length == 0)
        {
            if (!_reported) Log.Write("EnemySpawner '" + Name + "' has no templates to spawn");
            _reported = true;
            return;
        }
        var scale = Transform.LossyScale;
        OnActive = false;
        if (PlayerEnter)
        {
            Runtime.FindAllWithTag(PlayerTag, _players);
            foreach (var p in _players)
                if (Vector3.Distance(p.Transform.Position, Transform.Position) < scale.X) { OnActive = true; break; }
            if (!OnActive) return;
        }
        else OnActive = true;

        ObjectExistCheck();
        float now = (float)Time.Time;
        if (Objectman[indexSpawn] == null || ObjectsNumber >= MaxObject || !(now > timetemp + TimeSpawn)) return;
        timetemp = now;
        int hx = (int)(0.5f * scale.X), hz = (int)(0.5f * scale.Z);
        int x = hx > 0 ? random.Next(-hx, hx) : 0;
        int z = hz > 0 ? random.Next(-hz, hz) : 0;
        var point = DetectGround(Transform.Position + new Vector3(x, 0f, z));
        spawnList.Add(Instantiate(Objectman[indexSpawn], point, Quaternion.Identity));
        indexSpawn = random.Next(Objectman.Length);
    }

    public void ObjectExistCheck()
    {
        spawnList.RemoveAll(o => !o.Exists());
        ObjectsNumber = spawnList.Count;
    }

    public Vector3 DetectGround(Vector3 position) =>
        Runtime.Physics.Raycast(position, -Vector3.UnitY, out var hit, 1000f) ? hit.Point : position;
}

/// <summary>Keeps a count of objects with its template's tag around it.</summary>
public sealed class Spawner : Component
{
    public Template? Objectman;
    public float timetemp;
    public float timeSpawn = 3f;
    public int enemyCount;
    public int radiun;

    /// <summary>The tag the spawned objects carry (the template's root tag).</summary>
    public string ObjectTag = GameTags.Enemy;

    protected override void OnStart()
    {
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.Enabled = false;
        timetemp = (float)Time.Time;
    }

    protected override void OnFrame()
    {
        if (Objectman == null) return;
        float now = (float)Time.Time;
        if (Runtime.CountWithTag(ObjectTag) >= enemyCount || !(now > timetemp + timeSpawn)) return;
        timetemp = now;
        int rx = radiun > 0 ? Runtime.Random.Next(-radiun, radiun) : 0;
        int rz = radiun > 0 ? Runtime.Random.Next(-radiun, radiun) : 0;
        var p = Transform.Position + new Vector3(rx, Transform.Position.Y, rz);
        Instantiate(Objectman, TerrainFloor(p), Quaternion.Identity);
    }

    public Vector3 TerrainFloor(Vector3 position) =>
        Runtime.Physics.Raycast(position + Vector3.UnitY * 100f, -Vector3.UnitY, out var hit)
            ? new Vector3(position.X, hit.Point.Y + 1f, position.Z)
            : new Vector3(position.X, 1f, position.Z);

    public RayHit PositionOnTerrain(Vector3 position)
    {
        Runtime.Physics.Raycast(position, -Vector3.UnitY, out var hit);
        return hit;
    }
}

/// <summary>A practice target that stands itself back up a while after being knocked over.</summary>
public sealed class DummyTarget : Component
{
    public SceneObject? Target;
    public Vector3 positionTemp;
    public Quaternion rotationTemp = Quaternion.Identity;
    public float timeTemp;
    public bool hited;

    protected override void OnStart()
    {
        if (Target != null)
        {
            positionTemp = Target.Transform.Position;
            rotationTemp = Target.Transform.Rotation;
        }
        timeTemp = (float)Time.Time;
    }

    protected override void OnFrame()
    {
        if (!Target.Exists()) return;
        float now = (float)Time.Time;
        var t = Target.Transform;
        if (!hited)
        {
            if (MathUtil.Angle(t.Rotation, rotationTemp) > 0.01f)
            {
                hited = true;
                timeTemp = now;
            }
        }
        else if (now > timeTemp + 5f * Time.TimeScale)
        {
            t.SetPositionAndRotation(positionTemp, rotationTemp);
            var body = Target.GetComponent<RigidBody>();
            if (body != null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
            hited = false;
        }
    }
}

/// <summary>Scores each kill by its distance and the body part hit, and shows score, best distance and the last shot.</summary>
public sealed class ScoreManager : Component
{
    public int Score;
    public float BestDistance;
    public float lastestDistance;
    public float timeTemp;
    public bool showdistance;
    public int scorePlus;
    public string hitType = "";

    protected override void OnStart()
    {
        Score = 0;
        BestDistance = 0f;
    }

    public void AddScore(int score, float distance, int suffix)
    {
        hitType = suffix switch
        {
            0 => "Body shot",
            1 => "Head shot",
            2 => "Arm shot",
            3 => "Leg shot",
            4 => "Ass shot",
            _ => hitType,
        };
        int f = (int)(distance * 0.1f) + 1;
        int m = distance > 1500f ? 10 : distance > 1000f ? 5 : distance > 500f ? 2 : 1;
        scorePlus = score * f * m;
        Score += scorePlus;
        lastestDistance = distance;
        BestDistance = MathF.Max(BestDistance, distance);
        showdistance = true;
        timeTemp = (float)Time.Time;
    }

    protected override void OnFrame()
    {
        if (showdistance && Time.Time >= timeTemp + 3f) showdistance = false;
    }

    /// <summary>The centre line shown after a kill.</summary>
    public string LastShotText => hitType + " " + MathF.Floor(lastestDistance) + " M.\n+" + scorePlus;

    // Light text with a dark shadow, readable on the grass, the sky and the black round the scope alike.
    private static void Shadowed(ImmediateGui gui, Rect r, string text, TextAnchor anchor)
    {
        gui.Color = new Color(0f, 0f, 0f, 0.85f);
        gui.Label(new Rect(r.X + 2, r.Y + 2, r.Width, r.Height), text, anchor);
        gui.Color = new Color(1f, 0.97f, 0.88f, 1f);
        gui.Label(r, text, anchor);
    }

    protected override void OnGui(ImmediateGui gui)
    {
        gui.FontSize = 35;
        Shadowed(gui, new Rect(20, 20, 300, 40), "SCORE " + Score, TextAnchor.MiddleLeft);
        gui.FontSize = 20;
        Shadowed(gui, new Rect(20, 60, 300, 40), "BEST " + MathF.Floor(BestDistance) + " M.", TextAnchor.MiddleLeft);
        if (showdistance)
        {
            // Above the reticle, not across it.
            gui.FontSize = 35;
            Shadowed(gui, new Rect(gui.ScreenWidth * 0.5f - 200, gui.ScreenHeight * 0.5f - 170, 400, 100), LastShotText, TextAnchor.MiddleCenter);
        }
        gui.Color = Color.White;
    }
}

/// <summary>The sniper player's health and magazine, and the game-over panel once the player is gone.</summary>
public sealed class PlayerHUD : Component
{
    public SceneObject? Player;
    public SceneObject? GameOver;
    public DamageManager? damageManager;
    public GunHanddle? gunHanddle;
    public Text? HPtext, AmmoText;

    /// <summary>The scene Quit returns to.</summary>
    public int MenuScene;

    protected override void OnStart()
    {
        if (Player != null)
        {
            damageManager = Player.GetComponent<DamageManager>();
            gunHanddle = Player.GetComponent<GunHanddle>();
        }
    }

    protected override void OnFrame()
    {
        if (!Player.Exists() || !Player.ActiveInHierarchy)
        {
            var found = Runtime.FindWithTag(GameTags.Player);
            if (found != null && found.ActiveInHierarchy)
            {
                Player = found;
                damageManager = found.GetComponent<DamageManager>();
                gunHanddle = found.GetComponent<GunHanddle>();
            }
            else
            {
                if (MouseLock.MouseLocked || Runtime.Display.CursorLocked) MouseLock.MouseLocked = false;
                GameOver?.SetActive(true);
                return;
            }
        }
        if (HPtext != null && damageManager != null) HPtext.Content = Math.Max(0, damageManager.hp).ToString();
        if (AmmoText != null && gunHanddle?.CurrentGun != null) AmmoText.Content = gunHanddle.CurrentGun.Clip + " / " + gunHanddle.CurrentGun.ClipSize;
        GameOver?.SetActive(false);
    }

    // The scope covers the whole screen, widgets included: while it is up, health and magazine are drawn over it.
    protected override void OnGui(ImmediateGui gui)
    {
        var gun = gunHanddle?.CurrentGun;
        // Only while the scope is drawn: from the bullet camera the widgets show and this would say it twice.
        if (gun == null || !gun.Zooming || damageManager == null || !Player.Exists() || !Player.ActiveInHierarchy) return;
        if (gun.NormalCamera is not { Enabled: true }) return;
        gui.FontSize = 26;
        gui.Color = new Color(0.85f, 0.9f, 0.85f, 1f);
        float w = gui.ScreenWidth, h = gui.ScreenHeight;
        gui.Label(new Rect(w - 320, h - 90, 300, 36), "HEALTH " + Math.Max(0, damageManager.hp), TextAnchor.MiddleRight);
        gui.Label(new Rect(w - 320, h - 52, 300, 36), gun.Clip + " / " + gun.ClipSize, TextAnchor.MiddleRight);
        gui.Color = Color.White;
    }

    public void Tryagain()
    {
        var active = Runtime.Scenes.Active;
        if (active != null) Runtime.Scenes.Load(active.Name);
    }

    public void Quit() => Runtime.Scenes.Load(MenuScene);
}

/// <summary>Moves a test object with the arrow keys.</summary>
public sealed class SimpleController : Component
{
    public float Speed = 3f;

    protected override void OnFrame()
    {
        var d = Vector3.Zero;
        if (Input.GetKey(Key.Up)) d += Vector3.UnitZ;
        if (Input.GetKey(Key.Down)) d -= Vector3.UnitZ;
        if (Input.GetKey(Key.Left)) d -= Vector3.UnitX;
        if (Input.GetKey(Key.Right)) d += Vector3.UnitX;
        Transform.Position += d * Speed * Time.DeltaTime;
    }
}
