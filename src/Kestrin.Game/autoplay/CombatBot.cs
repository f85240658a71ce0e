using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Autoplay;

/// <summary>
/// Plays the combat levels as a player would, through keys and the mouse only. In the menu it clicks an unlocked
/// level button. In a level it walks a path over the soldiers' walkable ground to the nearest living enemy (turning
/// with the mouse, W to go forward), turns onto an enemy it can see and fires, reloads when the magazine runs low,
/// and now and then pauses and resumes, restarts or leaves for the menu. On the win panel it goes on to the next
/// level (sometimes to the menu); after a death it restarts. It never buys anything.
/// </summary>
public sealed class CombatBot : IInputDriver
{
    /// <summary>How far the bot engages an enemy it can see, in metres.</summary>
    public const float EngageRange = 45f;
    /// <summary>Frames, on average, between two pauses while fighting.</summary>
    public const int MeanFramesBetweenPauses = 60 * 50;
    /// <summary>A zombie seen nearer than this is shot when no soldier is in sight.</summary>
    public const float ZombieThreatRange = 18f;
    /// <summary>A zombie nearer than this is shot even with a soldier in sight.</summary>
    public const float ZombieCloseRange = 7f;

    private enum PauseAction { ResumeByKey, ResumeButton, Restart, Menu }

    private readonly Random _rng;
    private readonly BotHands _hands = new();
    private readonly List<ShooterAIStateManager> _soldiers = new();
    private readonly List<Vorrak.VorrakZombieStateManager> _zombies = new();
    private readonly NavPath _path = new();
    private SceneRuntime? _runtime;

    private int _sceneFrames;
    private int _waitFrames;         // a human pause before acting on a panel or menu
    private ShooterAIStateManager? _target;
    private int _pathAge = int.MaxValue;
    private int _nextCorner;
    private Vector3 _lastPosition;
    private int _stuckFrames;
    private int _unstickFrames;
    private Key _unstickStrafe;
    private int _triggerFrames;
    private int _reloadCooldown;
    private int _freeCursorFrames;

    private bool _pausedByMe;
    private Key _pauseKey;
    private PauseAction _pauseAction;
    private int _pauseFrames;

    public CombatBot(int seed) => _rng = new Random(seed);

    /// <summary>Levels entered, wins seen and deaths seen: what the soak reports.</summary>
    public int LevelsEntered { get; private set; }
    public int WinsSeen { get; private set; }
    /// <summary>The level played at each win seen, in order.</summary>
    public IReadOnlyList<int> LevelsWon => _levelsWon;
    private readonly List<int> _levelsWon = new();
    public int DeathsSeen { get; private set; }
    public int Pauses { get; private set; }

    private bool _winCounted, _deathCounted;

    public void Feed(SceneRuntime runtime, InputWriter input, float realDeltaSeconds)
    {
        if (!ReferenceEquals(_runtime, runtime))
        {
            _runtime = runtime;
            runtime.Scenes.Loaded += _ => SceneChanged();
            SceneChanged();
        }
        _hands.BeginFrame(input);
        _sceneFrames++;
        if (runtime.Scenes.IsLoading || runtime.Scenes.Active is not { } scene)
        {
            _hands.ReleaseAll();
            return;
        }
        switch (scene.Index)
        {
            case GameScenes.Menu: Menu(runtime); break;
            case GameScenes.Combat: Combat(runtime); break;
            default: _hands.ReleaseAll(); break;
        }
    }

    private void SceneChanged()
    {
        _hands.ReleaseAll();
        _sceneFrames = 0;
        _waitFrames = 20 + _rng.Next(70);
        _target = null;
        _pathAge = int.MaxValue;
        _stuckFrames = _unstickFrames = _triggerFrames = _freeCursorFrames = 0;
        _pausedByMe = false;
        _winCounted = _deathCounted = false;
    }

    // ---- the menu ---------------------------------------------------------------------------

    private void Menu(SceneRuntime runtime)
    {
        _hands.ReleaseAll();
        if (_sceneFrames < _waitFrames || _hands.Clicking) return;
        var prefs = runtime.Preferences;
        int highest = main_menuController.HighestUnlockedLevel(prefs);
        // Mostly the furthest level, as a player pushing on would; now and then an earlier one again.
        int level = _rng.NextDouble() < 0.75 ? highest : 1 + _rng.Next(highest);
        if (runtime.Find($"Lock{level}") is { ActiveInHierarchy: true }) level = 1;
        if (BotHands.WidgetCentre(runtime, $"Level{level}") is { } centre)
        {
            _hands.Click(centre);
            LevelsEntered++;
        }
        _waitFrames = _sceneFrames + 60; // if the click did not take, try again in a second
    }

    // ---- the level ----------------------------------------------------------------------------

    private void Combat(SceneRuntime runtime)
    {
        var ui = runtime.Instances.Get<Uicontrols>();
        var player = runtime.Instances.Get<KestrinFPSController>();
        var gameOver = runtime.Instances.Get<GameOver>();
        if (ui == null || player == null || _hands.Clicking) return;

        if (gameOver is { isGameOver: true })
        {
            _hands.ReleaseAll();
            if (!_deathCounted) { DeathsSeen++; _deathCounted = true; _waitFrames = _sceneFrames + 10 + _rng.Next(60); }
            if (gameOver.canRestart && _sceneFrames >= _waitFrames) _hands.Tap(Key.Space);
            return;
        }
        if (ui.winpanel is { ActiveInHierarchy: true })
        {
            _hands.ReleaseAll();
            if (!_winCounted) { WinsSeen++; _levelsWon.Add(main_menuController.current_leevl); _winCounted = true; _waitFrames = _sceneFrames + 30 + _rng.Next(90); }
            if (_sceneFrames < _waitFrames || runtime.Display.CursorLocked) return;
            string button = _rng.NextDouble() < 0.85 ? "NextLevel" : "WinMenu";
            if (BotHands.WidgetCentre(runtime, button) is { } at) _hands.Click(at);
            _waitFrames = _sceneFrames + 60;
            return;
        }
        if (ui.IsPaused)
        {
            Paused(runtime);
            return;
        }
        _pausedByMe = false;

        if (_sceneFrames > 60 && _rng.Next(MeanFramesBetweenPauses) == 0)
        {
            StartPause();
            return;
        }
        // A freed cursor (the view then does not turn with the mouse) is captured again with Escape, which also
        // pauses; Escape again resumes with the cursor captured.
        if (!runtime.Display.CursorLocked && player.camController is { hideCursor: true })
        {
            if (++_freeCursorFrames > 20)
            {
                _freeCursorFrames = 0;
                StartPause(Key.Escape, PauseAction.ResumeByKey);
                return;
            }
        }
        else _freeCursorFrames = 0;

        Fight(runtime, player);
    }

    private void StartPause(Key? key = null, PauseAction? action = null)
    {
        _hands.ReleaseAll();
        _pauseKey = key ?? (_rng.Next(2) == 0 ? Key.P : Key.Escape);
        double roll = _rng.NextDouble();
        _pauseAction = action ?? (roll < 0.5 ? PauseAction.ResumeByKey : roll < 0.7 ? PauseAction.ResumeButton : roll < 0.9 ? PauseAction.Restart : PauseAction.Menu);
        _pauseFrames = 20 + _rng.Next(150);
        _pausedByMe = true;
        Pauses++;
        _hands.Tap(_pauseKey);
    }

    private void Paused(SceneRuntime runtime)
    {
        _hands.ReleaseAll();
        if (!_pausedByMe)
        {
            // Paused by something else (a tap on the pause button): resume in a while.
            _pausedByMe = true;
            _pauseKey = Key.P;
            _pauseAction = PauseAction.ResumeByKey;
            _pauseFrames = 30 + _rng.Next(60);
        }
        if (--_pauseFrames > 0) return;
        if (_pauseAction == PauseAction.ResumeByKey || runtime.Display.CursorLocked)
        {
            _hands.Tap(_pauseKey);
            _pauseFrames = 60;
            return;
        }
        string button = _pauseAction switch { PauseAction.ResumeButton => "Resume", PauseAction.Restart => "Restart", _ => "Menu" };
        if (BotHands.WidgetCentre(runtime, button) is { } at) _hands.Click(at);
        _pauseFrames = 60;
    }

    private void Fight(SceneRuntime runtime, KestrinFPSController player)
    {
        var view = player.camController;
        if (view == null) return;
        var input = _hands.Input;
        var feet = player.Transform.Position;
        var eye = view.Transform.Position;

        runtime.FindComponents(_soldiers);
        ShooterAIStateManager? seen = null;
        float seenDistance = float.MaxValue;
        ShooterAIStateManager? nearest = null;
        float nearestDistance = float.MaxValue;
        foreach (var s in _soldiers)
        {
            if (s._AIType != AIType.Enemy || s.IsDead || !s.IsActiveAndEnabled) continue;
            float d = Vector3.Distance(s.Transform.Position, feet);
            if (d < nearestDistance) { nearest = s; nearestDistance = d; }
            if (d < EngageRange && d < seenDistance && CanSee(runtime, eye, s)) { seen = s; seenDistance = d; }
        }

        Reload();

        // A zombie closing in comes first: it bites if left alone.
        runtime.FindComponents(_zombies);
        Vector3? threat = null;
        float threatDistance = ZombieThreatRange;
        foreach (var z in _zombies)
        {
            if (z.IsDead || !z.IsActiveAndEnabled) continue;
            float d = Vector3.Distance(z.Transform.Position, feet);
            if (d < threatDistance && CanSee(runtime, eye, z, z.Transform.Position + new Vector3(0, 1.2f, 0))) { threat = z.Transform.Position + new Vector3(0, 1.2f, 0); threatDistance = d; }
        }

        // A soldier in sight is the bigger danger unless a zombie is nearly on the bot.
        if (seen != null && threatDistance > ZombieCloseRange) threat = null;

        if (seen != null || threat != null)
        {
            if (seen != null) _target = seen;
            var aimPoint = threat ?? seen!.Transform.Position + new Vector3(0, 1.25f, 0);
            float off = TurnTowards(input, view, aimPoint, maxDegrees: 10f);
            // Stand still to shoot, strafing a little now and then; back away from a zombie about to bite.
            _hands.Hold(Key.W, false);
            _hands.Hold(Key.LeftShift, false);
            _hands.Hold(Key.S, threat != null && threatDistance < 4f);
            bool aimed = off < 2.5f;
            if (aimed)
            {
                _triggerFrames++;
                // Hold the trigger; let go briefly every so often, which a single-shot gun needs.
                _hands.Hold(Key.MouseLeft, _triggerFrames % 24 < 20);
            }
            else
            {
                _triggerFrames = 0;
                _hands.Hold(Key.MouseLeft, false);
            }
            _stuckFrames = 0;
            _lastPosition = feet;
            return;
        }

        _hands.Hold(Key.MouseLeft, false);
        _hands.Hold(Key.S, false);
        _triggerFrames = 0;
        if (nearest == null)
        {
            _hands.Hold(Key.W, false);
            _hands.Hold(Key.LeftShift, false);
            return;
        }
        if (!ReferenceEquals(nearest, _target)) { _target = nearest; _pathAge = int.MaxValue; }
        Walk(runtime, input, view, feet, nearest.Transform.Position);
    }

    private static bool CanSee(SceneRuntime runtime, Vector3 eye, ShooterAIStateManager soldier) =>
        CanSee(runtime, eye, soldier, soldier.Transform.Position + new Vector3(0, 1.25f, 0));

    private static bool CanSee<T>(SceneRuntime runtime, Vector3 eye, T who, Vector3 chest) where T : Component
    {
        var toChest = chest - eye;
        float distance = toChest.Length();
        if (distance < 0.1f) return true;
        int mask = ~((1 << GameLayers.Player) | (1 << GameLayers.Weapon));
        return runtime.Physics.Raycast(eye, toChest / distance, out var hit, distance + 1f, mask)
            && hit.Object?.GetComponentInParent<T>() == who;
    }

    private void Walk(SceneRuntime runtime, InputWriter input, CameraController view, Vector3 feet, Vector3 goal)
    {
        if (_pathAge++ > 45 || _nextCorner >= _path.Corners.Count)
        {
            _pathAge = 0;
            _nextCorner = 1;
            if (!runtime.Navigation.SamplePosition(feet, out var from, 3f) || !runtime.Navigation.CalculatePath(from.Position, goal, _path))
                _path.Clear();
        }
        var corners = _path.Corners;
        while (_nextCorner < corners.Count && Sight.Flat(corners[_nextCorner] - feet).Length() < 0.8f) _nextCorner++;
        var next = _nextCorner < corners.Count ? corners[_nextCorner] : goal;

        float off = TurnTowards(input, view, next with { Y = view.Transform.Position.Y }, maxDegrees: 8f);
        bool forward = off < 40f;

        // Caught on something: jump and side-step for a moment, then find the way again.
        if (Sight.Flat(feet - _lastPosition).Length() > 0.02f) _stuckFrames = 0;
        else if (forward) _stuckFrames++;
        _lastPosition = feet;
        if (_stuckFrames > 60 && _unstickFrames == 0)
        {
            _unstickFrames = 30 + _rng.Next(30);
            _unstickStrafe = _rng.Next(2) == 0 ? Key.A : Key.D;
            _hands.Tap(Key.Space);
            _stuckFrames = 0;
            _pathAge = int.MaxValue;
        }
        if (_unstickFrames > 0)
        {
            _unstickFrames--;
            _hands.Hold(_unstickStrafe, _unstickFrames > 0);
        }
        _hands.Hold(Key.W, forward);
        _hands.Hold(Key.LeftShift, forward && Sight.Flat(goal - feet).Length() > 12f);
    }

    private void Reload()
    {
        if (_reloadCooldown > 0) { _reloadCooldown--; return; }
        var ammo = gc_AmmoManager.Instance;
        if (ammo == null || ammo.isReloading || ammo.isEquipping || ammo.CurrentShooter == null) return;
        int capacity = Math.Max(1, ammo.currentWeaponCapacity);
        if (ammo.currentWeaponCurrentAmmo <= capacity / 5 && ammo.currentWeaponTotalAmmo > 0)
        {
            _hands.Hold(Key.MouseLeft, false);
            _hands.Tap(Key.R);
            _reloadCooldown = 90;
        }
        else if (ammo.currentWeaponCurrentAmmo == 0 && ammo.currentWeaponTotalAmmo == 0)
        {
            _hands.Tap(Key.E); // this one is dry: the next gun
            _reloadCooldown = 90;
        }
    }

    /// <summary>Mouse motion that turns the view towards a point, at most <paramref name="maxDegrees"/> a frame; returns how far off the view still points, in degrees.</summary>
    private static float TurnTowards(InputWriter input, CameraController view, Vector3 point, float maxDegrees)
    {
        var d = point - view.Transform.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        float pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg;
        float perPixel = MathF.Max(0.01f, view.lookSensitivity * 0.1f * SensitivityScale(view));
        float dYaw = Math.Clamp(MathUtil.DeltaAngle(view.yRot, yaw), -maxDegrees, maxDegrees);
        float dPitch = Math.Clamp(pitch - view.xRot, -maxDegrees, maxDegrees);
        input.AddMouseMotion(new Vector2(dYaw / perPixel, -dPitch / perPixel));

        var forward = view.Transform.Forward;
        float cos = Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(d));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    private static float SensitivityScale(CameraController view)
    {
        if (!view.mouseFollowsSensitivity || view.Runtime == null) return 1f;
        float sen = view.Runtime.Preferences.GetFloat(ProgressKeys.Sensitivity);
        return sen > 0f ? sen / main_menuController.DefaultSensitivity : 1f;
    }
}
