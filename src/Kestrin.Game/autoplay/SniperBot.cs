using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Sniper;

namespace Kestrin.Autoplay;

/// <summary>
/// Plays the sniper mode as a player would, through the mouse and keys only. From the main menu it clicks the
/// Sniper button; on the ridge it picks a living target in plain view (the one nearest 300 m first), scopes in,
/// steps the zoom for the range, holds its breath, works out the hold-over for drop and wind from what a marksman
/// knows (the rifle's muzzle speed, gravity, the wind and the range), turns the view with the mouse until the
/// reticle sits on that point and fires; it lets the bullet camera play out, works the next round, reloads when
/// the magazine runs dry, and clicks "Try again" when it has been shot dead.
/// </summary>
public sealed class SniperBot : IInputDriver
{
    /// <summary>The range the bot likes best.</summary>
    public const float PreferredRange = 300f;
    public const float MinRange = 60f, MaxRange = 520f;
    /// <summary>The bullet camera preset the bot plays with: the one that follows the bullet to the target.</summary>
    public const int FavouritePreset = 0;
    /// <summary>The mouse axes' scale (pixels to axis units), as bound for the game.</summary>
    public const float MouseAxisScale = 0.1f;
    /// <summary>How far off the aim point the reticle may be when firing, in metres at the target.</summary>
    public const float FireTolerance = 0.07f;

    public enum Phase { Menu, Acquire, Aim, Wait, GameOver }

    private readonly Random _random;
    private int _wait;
    private readonly HashSet<Key> _release = new();
    private InputWriter _input = null!; // the feed's, for the frame being written
    private int _aimFrames;
    private int _breathFrames;
    private Vector2? _clickAt;

    public SniperBot(int seed) => _random = new Random(seed);

    public Phase State { get; private set; } = Phase.Menu;
    /// <summary>The target being aimed at, or null.</summary>
    public DamageManager? Target { get; private set; }
    /// <summary>Where the reticle was put for the last shot (the target's chest plus the hold-over).</summary>
    public Vector3 LastAimPoint { get; private set; }
    /// <summary>The point on the target the last shot was meant for.</summary>
    public Vector3 LastTargetPoint { get; private set; }
    /// <summary>The range of the last shot, in metres.</summary>
    public float LastRange { get; private set; }
    public int ShotsFired { get; private set; }
    /// <summary>What the bot last saw while aiming, for the log; put into words only when asked for.</summary>
    public string Status => _seen is { } s
        ? $"err {s.ErrYaw:F4}/{s.ErrPitch:F4} breath {s.Breath} {s.Holder:F3} left {s.Left:F1} stun {s.Stun:F4} lag {s.LagX:F4}/{s.LagY:F4} fov {s.Fov:F2} ready {s.Ready}"
        : "";

    private readonly record struct Seen(float ErrYaw, float ErrPitch, int Breath, float Holder, float Left, float Stun, float LagX, float LagY, float Fov, bool Ready);
    private Seen? _seen;
    public int MenuClicks { get; private set; }
    public int TryAgainClicks { get; private set; }

    public void Feed(SceneRuntime runtime, InputWriter input, float realDeltaSeconds)
    {
        _input = input;
        // Taps: pressed one frame, let go the next; a click lets go where it went down (in a window the host has put
        // the pointer back where the real mouse is).
        if (_clickAt is { } at && _release.Contains(Key.MouseLeft)) input.SetMousePosition(at);
        _clickAt = null;
        foreach (var k in _release) input.KeyUp(k);
        _release.Clear();
        if (runtime.Scenes.IsLoading) return;
        if (_wait > 0) { _wait--; HoldBreath(input, State == Phase.Aim && _breathFrames > 0); return; }

        var scene = runtime.Scenes.Active;
        if (scene == null) return;
        // From the title to the armoury menu, and from there to the sniper mode.
        if (scene.Index == GameScenes.FrontEnd) { State = Phase.Menu; ClickButton(runtime, "Armoury", () => { }); return; }
        if (scene.Index == GameScenes.Menu) { State = Phase.Menu; ClickButton(runtime, "Sniper", () => MenuClicks++); return; }
        if (scene.Index != GameScenes.Sniper) return;

        var over = runtime.Find("GameOver");
        var player = runtime.FindWithTag(GameTags.Player);
        if (over != null && over.ActiveInHierarchy)
        {
            HoldBreath(input, false);
            if (State != Phase.GameOver) { State = Phase.GameOver; _wait = 30 + _random.Next(60); return; }
            ClickButton(runtime, "TryAgain", () => TryAgainClicks++);
            return;
        }
        if (player == null) return;
        if (State is Phase.Menu or Phase.GameOver) { State = Phase.Acquire; _wait = 20 + _random.Next(30); return; }
        PlayRidge(runtime, player);
    }

    private void ClickButton(SceneRuntime runtime, string name, Action counted)
    {
        var button = runtime.Find(name);
        var rect = button?.GetComponent<WidgetRect>();
        if (button == null || rect == null || !button.ActiveInHierarchy) return;
        var r = rect.ScreenRect();
        // Somewhere inside the button, not always its exact middle.
        var at = r.Center + new Vector2((_random.NextSingle() - 0.5f) * r.Width * 0.4f, (_random.NextSingle() - 0.5f) * r.Height * 0.4f);
        _input.SetMousePosition(at);
        _clickAt = at;
        Tap(_input, Key.MouseLeft);
        counted();
        _wait = 20 + _random.Next(20);
    }

    private void Tap(InputWriter input, Key key)
    {
        input.KeyDown(key);
        _release.Add(key);
    }

    private static void HoldBreath(InputWriter input, bool hold)
    {
        if (hold) input.KeyDown(Key.LeftShift);
        else input.KeyUp(Key.LeftShift);
    }

    private void PlayRidge(SceneRuntime runtime, SceneObject player)
    {
        var input = _input;
        var look = player.GetComponent<FPSController>();
        var gun = player.GetComponent<GunHanddle>()?.CurrentGun;
        var cam = look?.FPSCamera;
        if (look == null || gun == null || cam == null) return;

        // The bullet camera has the screen: let it play out.
        var action = AS_SniperKit.ActionCam;
        if (!cam.Enabled || (action.Exists() && action.MainCamera is { Enabled: true }) || runtime.Time.TimeScale < 0.99f)
        {
            HoldBreath(input, false);
            _breathFrames = 0;
            return;
        }

        // Pick the bullet camera that rides with the shot (F steps through the presets; the help panel names the one chosen).
        var help = player.GetComponent<HowTo>();
        if (help?.actioncam is { } chooser && (chooser.RandomIndex || chooser.PresetIndex != FavouritePreset))
        {
            Tap(input, Key.F);
            _wait = 3;
            return;
        }

        // The cursor is free (after Escape): a click takes it back.
        if (!MouseLock.MouseLocked) { Tap(input, Key.MouseLeft); _wait = 10; return; }

        // Out of rounds and the rifle idle: reload.
        if (gun.gunState == 0 && gun.AmmoIn < 1 && gun.Clip < 1) { Tap(input, Key.R); _wait = 20; return; }

        if (Target == null || !Alive(Target) || !InView(runtime, cam.Transform.Position, ChestOf(Target)))
        {
            Target = PickTarget(runtime, cam.Transform.Position);
            _aimFrames = 0;
            if (Target == null)
            {
                HoldBreath(input, false);
                _breathFrames = 0;
                // Nobody in view: scan slowly across the valley.
                input.AddMouseMotion(new Vector2(4f + _random.NextSingle() * 4f, 0f));
                State = Phase.Acquire;
                return;
            }
        }
        State = Phase.Aim;
        _aimFrames++;

        // Scope in, then step the zoom for the range.
        var eye = cam.Transform.Position;
        var chest = ChestOf(Target);
        float range = Vector3.Distance(eye, chest);
        if (!gun.Zooming) { Tap(input, Key.MouseRight); _wait = 4 + _random.Next(6); return; }
        int wantZoom = Math.Min(gun.ZoomFOVLists.Length - 1, range < 120f ? 0 : range < 200f ? 1 : range < 270f ? 2 : 3);
        if (gun.IndexZoom != wantZoom) { input.AddWheel(gun.IndexZoom < wantZoom ? 1f : -1f); _wait = 3; return; }

        var aim = HoldOver(runtime, eye, chest, gun.MuzzleSpeed);
        var want = Vector3.Normalize(aim - eye);
        var now = cam.Transform.Forward;
        float errYaw = MathUtil.DeltaAngle(Yaw(now), Yaw(want));
        float errPitch = Pitch(want) - Pitch(now);

        // Turn so the wanted angles become the look's target angles; large turns in a few strokes, as a hand does.
        float perPixelX = MouseAxisScale * look.sensitivityX * look.sensitivityXMult;
        float perPixelY = MouseAxisScale * look.sensitivityY * look.sensitivityYMult;
        float toYaw = look.rotationX + errYaw - look.rotationXtemp;
        // The kick fades by itself, so it is left out of the turn.
        float toPitch = look.rotationY + look.stunY + errPitch - look.rotationYtemp;
        float stroke = MathF.Abs(toYaw) + MathF.Abs(toPitch) > 2f ? 0.35f : 1f;
        if (perPixelX > 1e-6f && perPixelY > 1e-6f)
            input.AddMouseMotion(new Vector2(stroke * toYaw / perPixelX, stroke * toPitch / perPixelY));

        // Hold the breath once the reticle is close, and fire when it sits still on the point.
        bool close = MathF.Abs(errYaw) + MathF.Abs(errPitch) < 0.5f;
        bool canHold = look.breathLeft > 1.5f && !look.outOfBreath;
        if (close && canHold) _breathFrames++;
        else if (!close) _breathFrames = 0;
        HoldBreath(input, _breathFrames > 0 && !look.outOfBreath);

        // Steady: breath held long enough to still the drift, the kick gone; a walking target is tracked, not waited for.
        bool steady = _breathFrames > 25 && look.breathHolderVal < 0.05f && MathF.Abs(look.stunY) < 0.002f;
        float tolerance = MathF.Atan2(FireTolerance, range) * MathUtil.Rad2Deg;
        bool onPoint = MathF.Abs(errYaw) < tolerance && MathF.Abs(errPitch) < tolerance;
        bool ready = gun.gunState == 0 && gun.AmmoIn > 0 && MathF.Abs(cam.FieldOfView - gun.ZoomFOVLists[Math.Clamp(gun.IndexZoom, 0, gun.ZoomFOVLists.Length - 1)]) < 0.5f;
        _seen = new Seen(errYaw, errPitch, _breathFrames, look.breathHolderVal, look.breathLeft, look.stunY, look.rotationX - look.rotationXtemp, look.rotationY - look.rotationYtemp, cam.FieldOfView, ready);
        if (steady && onPoint && ready)
        {
            LastAimPoint = aim;
            LastTargetPoint = chest;
            LastRange = range;
            Tap(input, Key.MouseLeft);
            ShotsFired++;
            _breathFrames = 0;
            _aimFrames = 0;
            State = Phase.Wait;
            // A breath and a moment before working the bolt and looking again.
            _wait = 30 + _random.Next(30);
        }
        else if (_aimFrames > 600)
        {
            // Could not settle on this one: try another.
            Target = null;
        }
    }

    /// <summary>
    /// The point to put the reticle on so a bullet at the rifle's muzzle speed lands on <paramref name="target"/>:
    /// over the flight time t the bullet falls ½·g·t² and the wind pushes it ½·w·t², so aim that much the other way.
    /// </summary>
    public static Vector3 HoldOver(SceneRuntime runtime, Vector3 eye, Vector3 target, float speed)
    {
        var g = runtime.Physics.Gravity;
        var wind = AS_SniperKit.Environment.Exists() ? AS_SniperKit.Environment.WindSpeed : Vector3.Zero;
        var aim = target;
        for (int i = 0; i < 4; i++)
        {
            float t = Vector3.Distance(eye, aim) / speed;
            aim = target - 0.5f * (g + wind) * t * t;
        }
        return aim;
    }

    private static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
    private static float Pitch(Vector3 d) => MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg;

    private static bool Alive(DamageManager d) => d.Exists() && d.hp > 0 && d.Object.ActiveInHierarchy;

    /// <summary>The middle of the target's chest, the biggest part to hit.</summary>
    public static Vector3 ChestOf(DamageManager d)
    {
        var chest = d.Transform.Find(Humanoid.Chest);
        return chest != null ? chest.TransformPoint(new Vector3(0f, 0.1f, 0f)) : d.Transform.Position + new Vector3(0f, 1.3f, 0f);
    }

    private static bool InView(SceneRuntime runtime, Vector3 eye, Vector3 point)
    {
        var to = point - eye;
        float d = to.Length();
        int mask = ~((1 << GameLayers.Player) | (1 << GameLayers.Weapon) | (1 << GameLayers.BulletThrough) | (1 << GameLayers.Effects) | (1 << GameLayers.Bullet));
        // Clear to within a metre of the target: its own zones may stand in the way of the very last bit.
        return !runtime.Physics.Raycast(eye, to / d, out var hit, d - 1f, mask) || hit.Object.GetComponentInParent<DamageManager>() != null;
    }

    private DamageManager? PickTarget(SceneRuntime runtime, Vector3 eye)
    {
        DamageManager? best = null;
        float bestScore = float.MaxValue;
        foreach (var d in runtime.FindComponents<DamageManager>())
        {
            if (d.IsPlayer || !Alive(d)) continue;
            var chest = ChestOf(d);
            float range = Vector3.Distance(eye, chest);
            if (range < MinRange || range > MaxRange || !InView(runtime, eye, chest)) continue;
            // A soldier close enough to shoot back comes first; otherwise the one nearest the liked range, give or take a whim.
            float score = MathF.Abs(range - PreferredRange) + _random.NextSingle() * 40f;
            if (d.GetComponent<EnemyAdvanced>() is { Target: not null } && range < 120f) score -= 1000f;
            if (score < bestScore) { bestScore = score; best = d; }
        }
        return best;
    }
}
