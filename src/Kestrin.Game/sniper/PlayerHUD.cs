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
