using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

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
                // Gone means no health left, whatever the last hit left on the counter.
                if (HPtext != null) HPtext.Content = "0";
                // The game-over panel has the screen: there is nothing left to pause.
                if (Uicontrols.Instance is { Enabled: true } controls)
                {
                    if (controls.IsPaused) controls.resume();
                    controls.Enabled = false;
                }
                GameOver?.SetActive(true);
                return;
            }
        }
        if (HPtext != null && damageManager != null) HPtext.Content = Math.Max(0, damageManager.hp).ToString();
        if (AmmoText != null && gunHanddle?.CurrentGun != null) AmmoText.Content = gunHanddle.CurrentGun.Clip + " / " + gunHanddle.CurrentGun.ClipSize;
        GameOver?.SetActive(false);
    }

    public void Tryagain()
    {
        var active = Runtime.Scenes.Active;
        if (active != null) Runtime.Scenes.Load(active.Name);
    }

    public void Quit() => Runtime.Scenes.Load(MenuScene);
}
