using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>The desktop help panel; F steps through the bullet-action presets.</summary>
public sealed class HowTo : Component
{
    public const string HelpText = "\n  How to play\n\n    Shoot : Left mouse button\n    Zoom : Right mouse button\n    Zoom scale : Scroll wheel\n    Keep breath : Hold left shift\n    Switch guns : Q\n    Change bullet action : F\n   ";

    public string presetname = "Random Presets";
    public AS_ActionCamera? actioncam;

    protected override void OnStart() => actioncam = Runtime.FindComponent<AS_ActionCamera>();

    protected override void OnFrame()
    {
        if (!actioncam.Exists() || !Input.GetButtonDown("ActionPreset")) return;
        actioncam!.PresetIndex += 1;
        presetname = "Preset " + actioncam.PresetIndex;
        if (actioncam.PresetIndex >= actioncam.ActionPresets.Length)
        {
            actioncam.PresetIndex = -1;
            presetname = "Random Presets";
        }
        // A chosen preset only takes effect when the random draw is off.
        actioncam.RandomIndex = actioncam.PresetIndex < 0;
    }

    protected override void OnGui(ImmediateGui gui)
    {
        // The bullet camera has the whole screen.
        if (actioncam.Exists() && actioncam!.MainCamera is { Enabled: true }) return;
        gui.FontSize = 16;
        gui.Color = Color.White;
        gui.Box(new Rect(20, 110, 300, 195), "");
        gui.Label(new Rect(20, 110, 300, 195), HelpText + presetname);
    }
}
