using System.Numerics;
using Kestrin.Platform;
using static Kestrin.Content.UiKit;

namespace Kestrin.Content;

/// <summary>The combat HUD: crosshair, hit vignette, key hints and the on-screen controls (joystick, look pad, buttons).</summary>
public static class CombatHud
{
    public static SceneObject Build(SceneRuntime runtime)
    {
        var hud = Canvas("HUD", sortOrder: 0);
        hud.AddComponent<CanvasGroup>();

        var vignette = Stretched(hud, "ScreenVignett");
        vignette.AddComponent<CanvasGroup>(g => g.BlocksPointer = false);
        vignette.AddComponent<Image>(i => { i.Picture = Vignette("vignette_dark", new Color(0, 0, 0, 0.55f)); i.RaycastTarget = false; });

        var damage = Stretched(hud, "DamageVignett");
        damage.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksPointer = false; });
        damage.AddComponent<Image>(i => { i.Picture = Vignette("vignette_red", new Color(0.75f, 0.02f, 0.02f, 0.85f)); i.RaycastTarget = false; });

        var crosshair = Node(hud, "Crosshair", Center, Vector2.Zero, new Vector2(48, 48));
        crosshair.AddComponent<CanvasGroup>(g => g.BlocksPointer = false);
        foreach (var (n, pos, size) in new[]
        {
            ("Top", new Vector2(0, 13), new Vector2(3, 12)), ("Bottom", new Vector2(0, -13), new Vector2(3, 12)),
            ("Left", new Vector2(-13, 0), new Vector2(12, 3)), ("Right", new Vector2(13, 0), new Vector2(12, 3)),
        })
        {
            Panel(crosshair, n, Center, pos, size, new Color(1, 1, 1, 0.9f), ImageShape.Rectangle).RaycastTarget = false;
        }
        Panel(crosshair, "Dot", Center, Vector2.Zero, new Vector2(4, 4), new Color(1, 1, 1, 0.9f), ImageShape.Circle).RaycastTarget = false;

        var hints = Label(hud, "Hints", "WASD move  ·  Shift run  ·  C crouch  ·  Space jump  ·  Esc frees or captures the mouse",
            new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(1100, 30), 20, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.75f), new Vector2(0.5f, 1));
        hints.Shadow = true;

        MakeButton(hud, "MenuButton", "Menu", TopLeft, new Vector2(24, -20), new Vector2(110, 44), () => runtime.Scenes.Load(GameSetup.MenuScene), Secondary, 22);

        BuildTouchControls(hud);
        return hud;
    }

    private static void BuildTouchControls(SceneObject hud)
    {
        var rig = Stretched(hud, "Mobile Controls Rig");
        rig.AddComponent<CanvasGroup>(g => g.Alpha = 0.9f);
        rig.AddComponent<TouchCameraInput>();

        var stick = Node(rig, "Joystick", BottomLeft, new Vector2(70, 70), new Vector2(220, 220), BottomLeft);
        stick.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.18f); i.Shape = ImageShape.Circle; });
        stick.AddComponent<JoystickInput>();
        var ring = Node(stick, "Ring", Center, Vector2.Zero, new Vector2(220, 220));
        ring.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.5f); i.Shape = ImageShape.Circle; i.OutlineWidth = 3f; i.RaycastTarget = false; });
        var knob = Node(stick, "Knob", Center, Vector2.Zero, new Vector2(92, 92));
        knob.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.75f); i.Shape = ImageShape.Circle; i.RaycastTarget = false; });

        Action(rig, "FireButton", "FIRE", ButtonType.Shoot, new Vector2(-60, 90), 150, Primary);
        Action(rig, "JumpButton", "JUMP", ButtonType.Jump, new Vector2(-235, 60), 96);
        Action(rig, "CrouchButton", "CROUCH", ButtonType.Crouch, new Vector2(-350, 60), 96);
        Action(rig, "RunButton", "RUN", ButtonType.Run, new Vector2(-465, 60), 96);
        Action(rig, "AimButton", "AIM", ButtonType.Ironsight, new Vector2(-80, 270), 104);
        Action(rig, "ReloadButton", "RELOAD", ButtonType.Reload, new Vector2(-225, 190), 90);
        Action(rig, "UseButton", "USE", ButtonType.Interaction, new Vector2(-345, 190), 84);
        Action(rig, "ThrowButton", "THROW", ButtonType.ThrowItem, new Vector2(-205, 310), 84);
        Action(rig, "PrevWeaponButton", "<", ButtonType.PreviousWeapon, new Vector2(-200, -110), 64, anchor: TopRight);
        Action(rig, "NextWeaponButton", ">", ButtonType.NextWeapon, new Vector2(-120, -110), 64, anchor: TopRight);
        Action(rig, "InventoryButton", "BAG", ButtonType.Inventory, new Vector2(-40, -110), 64, anchor: TopRight);
        Action(rig, "PauseButton", "II", ButtonType.Pause, new Vector2(-40, -30), 64, anchor: TopRight);
    }

    private static void Action(SceneObject rig, string name, string label, ButtonType type, Vector2 position, float size, Color? color = null, Vector2? anchor = null)
    {
        var a = anchor ?? BottomRight;
        var o = Node(rig, name, a, position, new Vector2(size, size), a);
        o.AddComponent<Image>(i => { i.Color = color ?? new Color(1, 1, 1, 0.5f); i.Shape = ImageShape.Circle; });
        var back = Node(o, "Face", Center, Vector2.Zero, new Vector2(size - 8, size - 8));
        back.AddComponent<Image>(i => { i.Color = (color ?? Secondary).WithAlpha(0.8f); i.Shape = ImageShape.Circle; i.RaycastTarget = false; });
        FillLabel(o, label, size > 120 ? 30 : size > 90 ? 20 : 18);
        o.AddComponent<ButtonInput>(b => b._ButtonType = type);
    }

    /// <summary>A radial vignette: clear in the middle, the colour at the edges.</summary>
    public static TextureData Vignette(string name, Color edge) => TextureData.Generate(name, 128, 128, (x, y) =>
    {
        float dx = (x + 0.5f) / 64f - 1f, dy = (y + 0.5f) / 64f - 1f;
        float d = MathF.Sqrt(dx * dx + dy * dy) / 1.2f;
        float a = MathUtil.SmoothStep(0f, 1f, MathUtil.InverseLerp(0.45f, 1.05f, d));
        return edge.WithAlpha(edge.A * a);
    });
}
