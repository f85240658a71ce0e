using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;
using Kestrin.Sniper;

namespace Kestrin.Autoplay;

/// <summary>
/// Tries the sniper mode's desktop controls one after another, as a player finding their way around would, and
/// says in the log what each did: from the menu it clicks Sniper; on the ridge it pauses with Escape, clicks
/// Resume, switches rifles with Q and back, pauses with P and resumes with it, raises the scope, takes a picture
/// with F12 and last clicks the MENU button over the scope.
/// </summary>
public sealed class SniperDeskBot : IInputDriver
{
    private readonly Random _random;
    private readonly BotHands _hands = new();
    private int _step, _wait = 45;

    public SniperDeskBot(int seed) => _random = new Random(seed);

    /// <summary>What the bot has seen, a line per control tried (also written to the log).</summary>
    public List<string> Seen { get; } = new();

    private void Say(string line)
    {
        Seen.Add(line);
        Log.Write("Sniper desk: " + line);
    }

    public void Feed(SceneRuntime runtime, InputWriter input, float realDeltaSeconds)
    {
        bool released = _hands.Clicking;
        _hands.BeginFrame(input);
        var scene = runtime.Scenes.Active;
        // The frame MENU's click lets go: had the press fired, the rifle would be cycling now.
        if (released && _step == 10 && scene?.Index == GameScenes.Sniper
            && runtime.FindWithTag(GameTags.Player)?.GetComponent<GunHanddle>()?.CurrentGun is { } rifle)
            Say($"MENU pressed: chambered {rifle.AmmoIn}, {(rifle.gunState == 0 ? "ready" : "cycling")}, magazine {rifle.Clip} / {rifle.ClipSize}");
        if (runtime.Scenes.IsLoading || scene == null) return;
        if (_wait > 0) { _wait--; return; }
        if (scene.Index == GameScenes.FrontEnd)
        {
            // The title: on to the armoury menu (tried again until the fade-in lets the click through).
            if (BotHands.WidgetCentre(runtime, "Armoury") is { } armoury) _hands.Click(armoury);
            _wait = 30;
            return;
        }
        if (scene.Index == GameScenes.Menu)
        {
            if (_step == 0) Click(runtime, "Sniper");
            else if (_step == 10) { Say("the main menu is open"); _step++; }
            return;
        }
        if (scene.Index != GameScenes.Sniper) return;
        if (_step == 0) { _step = 1; _wait = 40; return; }

        var handle = runtime.FindWithTag(GameTags.Player)?.GetComponent<GunHanddle>();
        string magazine = runtime.Find("AmmoText")?.GetComponent<Text>()?.Content ?? "?";
        bool paused = Uicontrols.Instance is { IsPaused: true };
        var view = runtime.FindWithTag(GameTags.Player)?.GetComponent<FPSController>();
        string cursor = (runtime.Display.CursorLocked ? "captured" : "free") + $" (view {view?.rotationX:0.#}°, {view?.rotationY:0.#}°)";
        switch (_step)
        {
            case 1:
                Say($"on the ridge, magazine {magazine}, cursor {cursor}");
                _hands.Tap(Key.Escape);
                break;
            case 2:
                Say($"Escape: paused {paused}, cursor {cursor}, time scale {runtime.Time.TimeScale:0.###}");
                Click(runtime, "Resume");
                return;
            case 3:
                Say($"Resume: paused {paused}, cursor {cursor}, magazine {magazine}");
                _hands.Tap(Key.Q);
                break;
            case 4:
                Say($"Q: in hand {runtime.Find("GunName")?.GetComponent<Text>()?.Content}, magazine {magazine}, rifle {handle?.CurrentGun?.Object.Name}");
                _hands.Tap(Key.Q);
                break;
            case 5:
                Say($"Q again: in hand {runtime.Find("GunName")?.GetComponent<Text>()?.Content}, magazine {magazine}; P");
                _hands.Tap(Key.P);
                break;
            case 6:
                Say($"P: paused {paused}, cursor {cursor}");
                _hands.Tap(Key.P);
                _step++;
                _wait = 30;
                return;
            case 7:
                Say($"P again: paused {paused}, cursor {cursor}; the scope up with the right button");
                _hands.Tap(Key.MouseRight);
                _step++;
                _wait = 45;
                return;
            case 8:
                Say($"scoped {handle?.CurrentGun?.Zooming}; F12 for a picture, then clicking MENU with the magazine at {magazine}");
                _hands.Tap(Key.F12);
                _step++;
                _wait = 10;
                return;
            case 9:
                Click(runtime, "SniperMenuButton");
                return;
        }
        _step++;
        _wait = 30 + _random.Next(10);
    }

    private void Click(SceneRuntime runtime, string name)
    {
        if (BotHands.WidgetCentre(runtime, name) is not { } at) return;
        _hands.Click(at);
        _step++;
        _wait = 30;
    }
}
