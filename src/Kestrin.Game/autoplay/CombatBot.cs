using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Autoplay;

/// <summary>
/// Plays the combat levels as a player would, through keys and the mouse only. In the menu it clicks an unlocked
/// level button. In a level it walks a path over the soldiers' walkable ground to the nearest living enemy (turning
/// with the mouse, W to go forward), turns onto an enemy it can see and fires, reloads when the magazine runs low,
/// and now and then pauses and resumes, restarts or leaves for the menu. In every level it also draws the knife
/// (with its number key) for a swing, and stabs any enemy that gets within arm's reach; and it lobs a grenade (G)
/// at an enemy it sees at a safe distance, or, failing one, ahead of itself and waits for the blast. Between fights
/// it walks over the pickups near it, and now and then holds Tab to open the inventory and uses a powerup it carries.
/// On the win panel it goes on to the next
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
    private readonly List<Turret> _turrets = new();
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
    // Held at planks nailed across a doorway, which the ground the paths run over knows nothing of: a way round.
    private readonly List<DynamicBarricades> _barricades = new();
    private Vector3? _detour;
    private int _detourFrames;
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
    /// <summary>Pickups walked over, and powerups used through the inventory.</summary>
    public int PickupsTaken { get; private set; }
    public int PowerupsUsed { get; private set; }

    /// <summary>How near a pickup must lie for the bot to go for it between fights, in metres.</summary>
    public const float PickupRange = 16f;
    /// <summary>Frames, on average, between two looks into the inventory while it carries a powerup.</summary>
    public const int MeanFramesBetweenBagLooks = 60 * 6;

    private int _bagStep, _bagFrames, _bagChargesBefore;
    private PowerupType _bagType;
    private readonly List<Powerups_Pickup> _powerupPickups = new();
    private readonly List<Weapon_Pickup> _weaponPickups = new();
    private readonly List<AmmoPickup> _ammoPickups = new();
    private int _dryFrames, _roundsAge;
    private Component? _rounds;
    private Component? _pickupGoal;

    private bool _winCounted, _deathCounted;

    // The knife and the grenade, once per level at least.
    private bool _knifeUsed, _thrown, _inMelee;
    private int _meleeFrames, _blowsAtDraw, _waitForBlast, _levelFrames;

    /// <summary>Knife swings landed and grenades thrown, over all levels: what the soak reports.</summary>
    public int KnifeBlows { get; private set; }
    public int Throws { get; private set; }

    /// <summary>Ranges the bot lobs a grenade over: beyond its blast, within its throw.</summary>
    public const float ThrowMin = 11f, ThrowMax = 21f;
    /// <summary>Within this the bot takes the knife to an enemy.</summary>
    public const float StabRange = 2.2f;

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
            case GameScenes.FrontEnd: Title(runtime); break;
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
        _detour = null;
        _detourFrames = 0;
        _pausedByMe = false;
        _winCounted = _deathCounted = false;
        _knifeUsed = _thrown = _inMelee = false;
        _meleeFrames = _waitForBlast = _levelFrames = 0;
        _bagStep = _bagFrames = 0;
        _pickupGoal = null;
        _dryFrames = _roundsAge = 0;
        _rounds = null;
    }

    // ---- the menu ---------------------------------------------------------------------------

    /// <summary>The title: on to the armoury menu, where the missions are chosen.</summary>
    private void Title(SceneRuntime runtime)
    {
        _hands.ReleaseAll();
        // The fade-in holds the widgets' input for a second: the click waits for it.
        if (_sceneFrames < _waitFrames || _hands.Clicking || !runtime.Widgets.Enabled) return;
        if (BotHands.WidgetCentre(runtime, "Armoury") is { } centre) _hands.Click(centre);
        _waitFrames = _sceneFrames + 60; // if the click did not take, try again in a second
    }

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

        if (UseBag(runtime)) return;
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
        // A save or load screen (a save point met on the way) takes no pause key: its own button closes it.
        if (SaveUIController.Of(runtime) is { ScreenOverPause: true } screens)
        {
            string close = screens.SaveUI is { ActiveSelf: true } ? "CloseSave" : "CloseLoad";
            if (BotHands.WidgetCentre(runtime, close) is { } closeAt) _hands.Click(closeAt);
            _pauseFrames = 60;
            return;
        }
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

        _levelFrames++;
        if (_inMelee || (seen != null && seenDistance < StabRange) || (!_knifeUsed && _levelFrames > 150 && seen == null && _levelFrames % 600 == 151))
        {
            if (Melee(runtime, player, input, view, seen != null && seenDistance < StabRange + 0.6f ? seen : null)) return;
        }
        if (_waitForBlast > 0)
        {
            // A grenade is on its way: stand still until it has gone off.
            _waitForBlast--;
            if (_waitForBlast < 60 * 4 - 4) _hands.Hold(Key.G, false);
            _hands.Hold(Key.W, false);
            _hands.Hold(Key.LeftShift, false);
            _hands.Hold(Key.MouseLeft, false);
            return;
        }
        if (!_thrown && Throw(runtime, player, input, view, seen, seenDistance)) return;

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

        // A turret firing at the bot is shot back, before a soldier farther off than it; a biting zombie still comes first.
        if (threat == null || threatDistance > ZombieCloseRange)
        {
            runtime.FindComponents(_turrets);
            float turretDistance = MathF.Min(seenDistance, EngageRange);
            foreach (var t in _turrets)
            {
                if (!t.IsActiveAndEnabled || !IsAfter(t, player.Transform) || t.TurretGun is not { } gun) continue;
                float d = Vector3.Distance(gun.Position, eye);
                if (d < turretDistance && CanSee(runtime, eye, t, gun.Position)) { threat = gun.Position; turretDistance = d; threatDistance = ZombieThreatRange; }
            }
        }

        // Nothing left to shoot with: rounds first (a box, a gun lying about, a zombie's can), walked to wherever they
        // lie, with a gun in hand so they go into it; with none left, the knife to the nearest enemy.
        if (Dry())
        {
            _hands.Hold(Key.MouseLeft, false);
            _hands.Hold(Key.S, false);
            _triggerFrames = 0;
            if (NearestRounds(runtime, feet) is { } rounds)
            {
                var ammoNow = gc_AmmoManager.Instance;
                if (ammoNow is { CurrentShooter: null, isEquipping: false } && _dryFrames % 40 == 0) _hands.Tap(Key.Alpha1);
                if (!ReferenceEquals(rounds, _pickupGoal)) { _pickupGoal = rounds; _pathAge = int.MaxValue; }
                Walk(runtime, input, view, feet, rounds.Transform.Position);
                return;
            }
            if ((seen ?? nearest) is { } foe)
            {
                if (!ReferenceEquals(foe, _target)) { _target = foe; _pathAge = int.MaxValue; }
                if (seen != null) TurnTowards(input, view, seen.Transform.Position + new Vector3(0, 1.1f, 0), maxDegrees: 10f);
                Walk(runtime, input, view, feet, foe.Transform.Position);
                if (seenDistance < StabRange + 1.5f) _inMelee = true;
                return;
            }
        }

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
        if (_detour is { } detour)
        {
            if (--_detourFrames > 0 && Sight.Flat(detour - feet).Length() > 1.2f)
            {
                Walk(runtime, input, view, feet, detour);
                return;
            }
            _detour = null;
            _pathAge = int.MaxValue;
        }
        if (NearestPickup(runtime, feet) is { } pickup)
        {
            if (!ReferenceEquals(pickup, _pickupGoal)) { _pickupGoal = pickup; _pathAge = int.MaxValue; }
            Walk(runtime, input, view, feet, pickup.Transform.Position);
            return;
        }
        _pickupGoal = null;
        if (!ReferenceEquals(nearest, _target)) { _target = nearest; _pathAge = int.MaxValue; }
        Walk(runtime, input, view, feet, nearest.Transform.Position);
    }

    /// <summary>
    /// The knife: its number key draws it, fire swings it (at <paramref name="close"/> if an enemy is that near),
    /// and once a blow has landed with no enemy left in reach the first gun's key brings the gun back. Returns
    /// whether the bot is busy with it this frame.
    /// </summary>
    private bool Melee(SceneRuntime runtime, KestrinFPSController player, InputWriter input, CameraController view, ShooterAIStateManager? close)
    {
        var weapons = player.GetComponent<WeaponHandler>();
        var ammo = gc_AmmoManager.Instance;
        if (weapons == null || ammo == null) return false;
        int knife = weapons.Weapons.FindIndex(w => w.WeaponObject?.Owner.GetComponent<WeaponMelee>() != null);
        if (knife < 0 || knife > 8) return false;
        var blade = weapons.Weapons[knife].WeaponObject!.Owner.GetComponent<WeaponMelee>()!;
        if (!_inMelee)
        {
            _inMelee = true;
            _meleeFrames = 0;
            _blowsAtDraw = blade.BlowsDealt;
        }
        _meleeFrames++;
        _hands.Hold(Key.W, false);
        _hands.Hold(Key.LeftShift, false);
        bool inHand = ammo._currentWeapon == blade.Transform && !ammo.isEquipping;
        bool landed = blade.BlowsDealt > _blowsAtDraw;
        if (close != null) TurnTowards(input, view, close.Transform.Position + new Vector3(0, 1.1f, 0), maxDegrees: 12f);
        if (landed && close == null)
        {
            // Done: the first gun again.
            _hands.Hold(Key.MouseLeft, false);
            if (!_knifeUsed) { _knifeUsed = true; KnifeBlows++; }
            if (ammo._currentWeapon == blade.Transform && !ammo.isEquipping && _meleeFrames % 20 == 0) _hands.Tap(Key.Alpha1);
            if (ammo._currentWeapon != blade.Transform || _meleeFrames > 600) { _inMelee = false; return false; }
            return true;
        }
        if (!inHand)
        {
            _hands.Hold(Key.MouseLeft, false);
            if (ammo._currentWeapon != blade.Transform && !ammo.isEquipping && !ammo.isReloading && !ammo.isThrowing && _meleeFrames % 20 == 1) _hands.Tap(Key.Alpha1 + knife);
            if (_meleeFrames > 600) { _inMelee = false; _knifeUsed = true; return false; } // could not draw it: give up for this level
            return true;
        }
        _hands.Hold(Key.MouseLeft, true);
        return true;
    }

    /// <summary>
    /// A grenade: lobbed at <paramref name="seen"/> when it stands beyond the blast and within the throw; with no
    /// such enemy after a while, lobbed far ahead. Returns whether the bot is busy with it this frame.
    /// </summary>
    private bool Throw(SceneRuntime runtime, KestrinFPSController player, InputWriter input, CameraController view, ShooterAIStateManager? seen, float distance)
    {
        var stacks = ThrowablesHandler.Of(runtime);
        var ammo = gc_AmmoManager.Instance;
        if (stacks?.Selected is not { } kind || kind._ItemQuantity < 1 || ammo == null) return false;
        if (ammo.isEquipping || ammo.isReloading || ammo.isThrowing) return false;
        Vector3 aim;
        if (seen != null && distance >= ThrowMin && distance <= ThrowMax)
            aim = seen.Transform.Position + new Vector3(0, 1.2f + distance * 0.45f, 0);
        else if (seen == null && _levelFrames > 60 * 35 && !_thrown
            && !runtime.Physics.Raycast(view.Transform.Position, Sight.Flat(view.Transform.Forward), 14f, ArmouryTemplates.ShieldMask))
            aim = view.Transform.Position + Sight.Flat(view.Transform.Forward) * 10f + new Vector3(0, 7f, 0);
        else return false;
        _hands.Hold(Key.W, false);
        _hands.Hold(Key.LeftShift, false);
        _hands.Hold(Key.MouseLeft, false);
        float off = TurnTowards(input, view, aim, maxDegrees: 10f);
        if (off > 3f) return true;
        _hands.Hold(Key.G, true); // let go again while waiting for the blast
        _thrown = true;
        Throws++;
        _waitForBlast = 60 * 4;
        return true;
    }

    /// <summary>
    /// Whether the gun in hand is empty with nothing in reserve, for a second or more (a gun being switched to or
    /// reloaded reads empty for a moment), or no gun is in hand at all once the guns were found dry.
    /// </summary>
    private bool Dry()
    {
        var ammo = gc_AmmoManager.Instance;
        bool empty = ammo != null && !ammo.isReloading && !ammo.isEquipping && ammo.currentWeaponCurrentAmmo == 0 && ammo.currentWeaponTotalAmmo == 0
            && (ammo.CurrentShooter != null || _dryFrames > 0);
        _dryFrames = empty ? _dryFrames + 1 : 0;
        return _dryFrames > 60;
    }

    /// <summary>The nearest box of rounds or gun lying in the level that a path reaches, or null.</summary>
    private Component? NearestRounds(SceneRuntime runtime, Vector3 feet)
    {
        // Looked for again every half second, or as soon as the one gone for is taken.
        if (_roundsAge++ < 30 && _rounds is { } still && still.IsActiveAndEnabled) return still;
        _roundsAge = 0;
        _rounds = null;
        runtime.FindComponents(_ammoPickups);
        runtime.FindComponents(_weaponPickups);
        if (!runtime.Navigation.SamplePosition(feet, out var from, 3f)) return null;
        Component? best = null;
        float bestLength = float.MaxValue;
        foreach (var c in _ammoPickups.Cast<Component>().Concat(_weaponPickups))
        {
            if (!c.IsActiveAndEnabled || c.Transform.LocalScale.X < 0.5f) continue;
            if (!runtime.Navigation.CalculatePath(from.Position, c.Transform.Position, _path) || _path.Status != NavPathStatus.Complete) continue;
            if (_path.Length < bestLength) { best = c; bestLength = _path.Length; }
        }
        _pathAge = int.MaxValue; // the walking path was used for the search
        return _rounds = best;
    }

    /// <summary>The nearest pickup still lying within reach on about the player's floor, or null.</summary>
    private Component? NearestPickup(SceneRuntime runtime, Vector3 feet)
    {
        if (_pickupGoal is { } goal && !goal.Object.ActiveInHierarchy) PickupsTaken++;
        runtime.FindComponents(_powerupPickups);
        runtime.FindComponents(_weaponPickups);
        Component? best = null;
        float bestDistance = PickupRange;
        foreach (var c in _powerupPickups.Cast<Component>().Concat(_weaponPickups))
        {
            if (!c.IsActiveAndEnabled) continue;
            var at = c.Transform.Position;
            if (MathF.Abs(at.Y - feet.Y) > 1.2f) continue;
            float d = Sight.Flat(at - feet).Length();
            if (d < bestDistance) { best = c; bestDistance = d; }
        }
        return best;
    }

    /// <summary>
    /// Now and then, with a powerup in the bag: hold Tab, choose the powerups tab, click the powerup's slot, let
    /// go. Returns true while it is at it.
    /// </summary>
    private bool UseBag(SceneRuntime runtime)
    {
        var inventory = runtime.Instances.Get<Inventory>();
        var powerups = runtime.Instances.Get<PowerupsManager>();
        if (inventory == null || powerups == null) { _bagStep = 0; return false; }
        if (_bagStep == 0)
        {
            if (_sceneFrames < 120 || _rng.Next(MeanFramesBetweenBagLooks) != 0) return false;
            var stocked = powerups.Records.FirstOrDefault(r => r.powerupCount > 0 && r.Slot.Exists() && !r.Slot!.isActive);
            if (stocked == null) return false;
            _bagType = stocked.Type;
            _bagStep = 1;
            _bagFrames = 0;
            _hands.ReleaseAll();
        }
        _hands.Hold(Key.MouseLeft, false);
        _hands.Hold(Key.W, false);
        _hands.Hold(Key.Tab, true);
        _bagFrames++;
        if (_bagStep == 1 && _bagFrames > 12 && inventory.inventoryIsOpen)
        {
            if (BotHands.WidgetCentre(runtime, "PowerupsButton") is { } tab) _hands.Click(tab);
            _bagStep = 2;
            _bagFrames = 0;
        }
        else if (_bagStep == 2 && _bagFrames > 12)
        {
            var record = powerups.Record(_bagType);
            if (record?.Slot is { } slot && slot.Exists() && slot.Object.GetComponent<WidgetRect>() is { } rect)
            {
                _bagChargesBefore = record.powerupCount;
                _hands.Click(rect.ScreenRect().Center);
            }
            _bagStep = 3;
            _bagFrames = 0;
        }
        else if (_bagStep == 3 && _bagFrames > 12 && (powerups.Record(_bagType)?.powerupCount ?? 0) < _bagChargesBefore)
        {
            // The charge went: used.
            PowerupsUsed++;
            _hands.Hold(Key.Tab, false);
            _bagStep = 0;
            return false;
        }
        else if (_bagStep == 3 && _bagFrames > 40)
        {
            // The slot did not take the click (dimmed while the gun was busy): click it again.
            _bagStep = 2;
            _bagFrames = 0;
        }
        else if (_bagFrames > 240)
        {
            _hands.Hold(Key.Tab, false);
            _bagStep = 0;
            return false;
        }
        return true;
    }

    /// <summary>Whether <paramref name="turret"/> is aiming or firing at <paramref name="player"/> (or at a part of it).</summary>
    private static bool IsAfter(Turret turret, Transform player) =>
        turret.Target is { } t && (t == player || t.IsChildOf(player)) || turret.cachedTarget is { } c && (c == player || c.IsChildOf(player));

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
            // The way on runs through a doorway boarded up: find another first.
            else if (_detour == null && BoardedNear(runtime, feet) is { } boarded && PassesNear(_path.Corners, boarded, 1.5f))
            {
                PickDetour(runtime, feet, boarded);
                if (_detour is { } way) { goal = way; runtime.Navigation.CalculatePath(from.Position, way, _path); _pathAge = 0; }
            }
        }
        var corners = _path.Corners;
        while (_nextCorner < corners.Count && Sight.Flat(corners[_nextCorner] - feet).Length() < 0.8f) _nextCorner++;
        var next = _nextCorner < corners.Count ? corners[_nextCorner] : goal;

        float off = TurnTowards(input, view, next with { Y = view.Transform.Position.Y }, maxDegrees: 8f);
        bool forward = off < 40f;

        // Caught on something: try the door in the way (the way on runs through it, so it is in view), jump and
        // side-step for a moment, then find the way again.
        if (Sight.Flat(feet - _lastPosition).Length() > 0.02f) _stuckFrames = 0;
        else if (forward) _stuckFrames++;
        _lastPosition = feet;
        if (_stuckFrames > 60 && _unstickFrames == 0)
        {
            _unstickFrames = 30 + _rng.Next(30);
            _unstickStrafe = _rng.Next(2) == 0 ? Key.A : Key.D;
            _hands.Tap(Key.Space);
            _hands.Tap(Key.F);
            _stuckFrames = 0;
            _pathAge = int.MaxValue;
            if (_detour == null && BoardedNear(runtime, feet) is { } boarded) PickDetour(runtime, feet, boarded);
        }
        if (_unstickFrames > 0)
        {
            _unstickFrames--;
            _hands.Hold(_unstickStrafe, _unstickFrames > 0);
        }
        _hands.Hold(Key.W, forward);
        _hands.Hold(Key.LeftShift, forward && Sight.Flat(goal - feet).Length() > 12f);
    }

    /// <summary>The middle of a barricade with planks standing within 4 m, or null.</summary>
    private Vector3? BoardedNear(SceneRuntime runtime, Vector3 feet)
    {
        runtime.FindComponents(_barricades);
        foreach (var b in _barricades)
            if (b.IsActiveAndEnabled && b.BarricadeIndex > 0 && Sight.Flat(b.Transform.Position - feet).Length() < 4f) return b.Transform.Position;
        return null;
    }

    /// <summary>A point 5 to 12 m off that a path reaches without passing the boarded doorway at <paramref name="boarded"/>.</summary>
    private void PickDetour(SceneRuntime runtime, Vector3 feet, Vector3 boarded)
    {
        if (!runtime.Navigation.SamplePosition(feet, out var from, 3f)) return;
        for (int i = 0; i < 16; i++)
        {
            float angle = (float)(_rng.NextDouble() * Math.PI * 2), distance = 5f + (float)_rng.NextDouble() * 7f;
            var at = feet + new Vector3(MathF.Sin(angle) * distance, 0, MathF.Cos(angle) * distance);
            if (!runtime.Navigation.SamplePosition(at, out var hit, 2f)) continue;
            if (!runtime.Navigation.CalculatePath(from.Position, hit.Position, _path) || _path.Status != NavPathStatus.Complete) continue;
            if (Sight.Flat(hit.Position - boarded).Length() < 3f || PassesNear(_path.Corners, boarded, 1.5f)) continue;
            _detour = hit.Position;
            _detourFrames = 60 * 8;
            _pathAge = int.MaxValue;
            return;
        }
    }

    private static bool PassesNear(IReadOnlyList<Vector3> corners, Vector3 point, float distance)
    {
        var p = new Vector2(point.X, point.Z);
        for (int i = 1; i < corners.Count; i++)
        {
            var a = new Vector2(corners[i - 1].X, corners[i - 1].Z);
            var ab = new Vector2(corners[i].X, corners[i].Z) - a;
            float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector2.Distance(a + ab * t, p) < distance) return true;
        }
        return false;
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
