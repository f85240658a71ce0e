/*
 * Builds the combat HUD and its overlay panels as trees of scene objects, wholly in code. Build
 * makes the canvas, passes it to one helper per region, and returns the root; BuildPanels works
 * separately on a canvas its caller supplies. The helpers set layout, colours and starting
 * visibility, then leave the changing parts to components, some of which are handed the labels,
 * images and groups they work on. The class keeps no state of its own: button actions look up
 * Uicontrols or SaveUIController when pressed, so neither has to exist while the tree is being
 * built.
 */
using System.Numerics;
using Kestrin.Platform;
using static Kestrin.Content.UiKit;

namespace Kestrin.Content;

/// <summary>
/// The combat HUD: crosshair, screen and hit vignettes, the weapon panel (icon and ammunition), key hints and the
/// on-screen controls (joystick, look pad, buttons).
/// </summary>
public static class CombatHud
{
    /// <summary>
    /// Returns the canvas root with every HUD part attached beneath it. The pause, win and
    /// game-over panels are not among them; they come from BuildPanels.
    /// </summary>
    public static SceneObject Build(SceneRuntime runtime)
    {
        var hud = Canvas("HUD", sortOrder: 0);
        hud.AddComponent<CanvasGroup>();

        var vignette = Stretched(hud, "ScreenVignett");
        // Drawn a little larger than the screen at the hip; aiming brings it in to the edges.
        vignette.Transform.LocalScale = new Vector3(VignetteHipScale, VignetteHipScale, 1f);
        // The vignette covers the whole screen, so both its group and its image are kept out of
        // pointer handling; otherwise it could take presses meant for the controls.
        vignette.AddComponent<CanvasGroup>(g => g.BlocksPointer = false);
        vignette.AddComponent<Image>(i => { i.Picture = Vignette("vignette_dark", new Color(0, 0, 0, 0.55f)); i.RaycastTarget = false; });

        var damage = Stretched(hud, "DamageVignett");
        // Starts fully transparent: the red picture is ready from the start, and showing it is
        // only a matter of raising this group's alpha.
        damage.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksPointer = false; });
        damage.AddComponent<Image>(i => { i.Picture = Vignette("vignette_red", new Color(0.75f, 0.02f, 0.02f, 0.85f)); i.RaycastTarget = false; });

        BuildCrosshair(hud);
        BuildHitDirection(hud);
        BuildWeaponHud(hud);

        // Anchor and pivot are both top centre, so the 1000-wide line runs from 365 left of the
        // screen's middle to 635 right of it.
        var hints = Label(hud, "Hints", "WASD move · Shift run · C crouch · Space jump · LMB fire · RMB aim · R reload · Q/E switch · Tab bag · Esc mouse",
            // Right of the minimap in the top-left corner, so no word of it is hidden behind the map.
            new Vector2(0.5f, 1), new Vector2(135, -84), new Vector2(1000, 30), 18, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.8f), new Vector2(0.5f, 1));
        hints.Shadow = true;
        hints.Object.AddComponent<Turnoff>();

        BuildStatus(hud);
        // The label starts blank and is handed to the ScreenshotNotice component below, which
        // holds the reference to it.
        var shotNote = Label(hud, "ScreenshotNotice", "", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(900, 30), 20, TextAnchor.MiddleCenter, Gold, new Vector2(0.5f, 0));
        shotNote.Shadow = true;
        hud.AddComponent<ScreenshotNotice>(n => n.label = shotNote);
        BuildTouchControls(hud);
        WorldHud.Build(hud);
        // The instance is looked up at each press, not captured here; with no Uicontrols present
        // the press does nothing.
        MakeButton(hud, "PauseButton", "II", TopLeft, new Vector2(24, -20), new Vector2(60, 52), () => Uicontrols.Instance?.Onpause(), Secondary, 24);
        ItemsHud.Build(hud);
        return hud;
    }

    /// <summary>Health, kills and coins along the top.</summary>
    private static void BuildStatus(SceneObject hud)
    {
        var health = Node(hud, "HealthBar", TopLeft, new Vector2(100, -26), new Vector2(320, 40));
        health.AddComponent<Image>(i => { i.Color = PanelColor; i.Shape = ImageShape.RoundedRectangle; i.RaycastTarget = false; });
        // Pivoted on its left edge at 12, a width of 296 leaves the same 12 margin at the right of
        // the 320-wide box.
        var track = Node(health, "Track", new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(296, 16), new Vector2(0, 0.5f));
        track.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.6f); i.RaycastTarget = false; });
        // The pale bar and the red one fill the same track, both from empty. The pale one is added
        // first so that the red lies over it; keep that order.
        var damage = Stretched(track, "DamageSlider");
        damage.AddComponent<Image>(i => { i.Color = Color.Hex("#f0d9a0"); i.Fill = FillMethod.Horizontal; i.FillAmount = 0f; i.RaycastTarget = false; });
        var bright = Stretched(track, "HealthSlider");
        bright.AddComponent<Image>(i => { i.Color = Color.Hex("#d9412b"); i.Fill = FillMethod.Horizontal; i.FillAmount = 0f; i.RaycastTarget = false; });

        var kills = Node(hud, "Kills", TopLeft, new Vector2(436, -26), new Vector2(340, 40));
        kills.AddComponent<Image>(i => { i.Color = PanelColor; i.Shape = ImageShape.RoundedRectangle; i.RaycastTarget = false; });
        Label(kills, "KillsLabel", "KILLS", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(70, 30), 20, TextAnchor.MiddleLeft, MutedText, new Vector2(0, 0.5f));
        var killText = Label(kills, "KillCount", "0", new Vector2(0, 0.5f), new Vector2(84, 0), new Vector2(110, 30), 24, TextAnchor.MiddleLeft, TextColor, new Vector2(0, 0.5f));
        var coinIcon = Node(kills, "CoinIcon", new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(22, 22), new Vector2(0, 0.5f));
        coinIcon.AddComponent<Image>(i => { i.Color = Gold; i.Shape = ImageShape.Circle; i.RaycastTarget = false; });
        var coinText = Label(kills, "CoinCount", "0", new Vector2(0, 0.5f), new Vector2(232, 0), new Vector2(100, 30), 24, TextAnchor.MiddleLeft, Gold, new Vector2(0, 0.5f));

        // Between the winning kill and the win panel: the level is won, whatever still walks about.
        var won = Node(hud, "LevelWonBanner", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(700, 90), new Vector2(0.5f, 1));
        won.AddComponent<Image>(i => { i.Color = new Color(0.04f, 0.06f, 0.09f, 0.7f); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 12f; i.RaycastTarget = false; });
        var wonText = Label(won, "LevelWonText", "LEVEL WON", Center, Vector2.Zero, new Vector2(680, 80), 56, TextAnchor.MiddleCenter, Gold);
        wonText.Bold = true;
        wonText.Shadow = true;
        // Hidden by deactivating the object, so the text inside goes with it.
        won.SetActive(false);
        // The counter sits on the kills box, which is left active, and not on the banner, which
        // starts inactive. It reaches the banner through the reference given here.
        kills.AddComponent<KillCounter>(k => { k.killcount = killText; k.coins = coinText; k.wonBanner = won; });
    }

    /// <summary>The pause (with its load button), win and game-over panels, each over the whole screen.</summary>
    public static (SceneObject Pause, SceneObject Win, SceneObject GameOverPanel) BuildPanels(SceneObject canvas)
    {
        // The level's pause panel takes the load button, which also switches its main-menu button
        // to the route through the save screens.
        var pause = BuildPausePanel(canvas, "The level is on hold.", withLoadGame: true);

        // The coin amount is read from Uicontrols, so the text follows that value when it changes.
        var win = OverlayPanel(canvas, Center, "WinPanel", "LEVEL COMPLETE", $"+{Uicontrols.WinCoins} coins. The next level is open.");
        PanelButtons(win, ("NextLevel", "NEXT LEVEL", () => Uicontrols.Instance?.nextlevel(), Primary), ("WinRestart", "RESTART", () => Uicontrols.Instance?.Restart(), Secondary),
            ("WinMenu", "MAIN MENU", () => Uicontrols.Instance?.mainmenu(), Secondary));
        win.SetActive(false);

        // This panel is returned active, while pause and win are returned inactive. It has no
        // buttons either: the text only prompts, and reading the key or click is left to other
        // code.
        var over = Stretched(canvas, "GameOver");
        over.AddComponent<CanvasGroup>();
        over.AddComponent<Image>(i => i.Color = new Color(0.25f, 0.02f, 0.02f, 0.55f));
        Label(over, "GameOverTitle", "YOU DIED", Center, new Vector2(0, 60), new Vector2(900, 110), 84, TextAnchor.MiddleCenter, TextColor).Shadow = true;
        var restart = Label(over, "RestartText", "Press any key or button, or click, to try again", Center, new Vector2(0, -40), new Vector2(900, 50), 30, TextAnchor.MiddleCenter, TextColor);
        restart.Shadow = true;
        return (pause, win, over);
    }

    /// <summary>
    /// The pause panel (resume, restart, main menu), hidden; its buttons work the scene's <see cref="Uicontrols"/>.
    /// With <paramref name="withLoadGame"/> it leads to the level's load screen too, and its main-menu button leaves
    /// through the save screens, so the next level started is a fresh one.
    /// </summary>
    public static SceneObject BuildPausePanel(SceneObject canvas, string subtitle, bool withLoadGame = false)
    {
        // The extra 78 is the spacing of one more button. Three buttons end 160 + 2 × 78 + 62 =
        // 378 below the top of a 420 box, four end at 456 in a 498 box: 42 is left under the last
        // one both times.
        var pause = OverlayPanel(canvas, Center, "PausePanel", "PAUSED", subtitle, withLoadGame ? 498 : 420);
        // Both layouts share this entry. The cast gives the lambda the delegate type PanelButtons
        // expects in its tuples. The name matters too: PanelButtons compares it with "Resume" to
        // choose the cancel button.
        var resume = ("Resume", "RESUME", (Action)(() => Uicontrols.Instance?.resume()), Primary);
        var restart = ("Restart", "RESTART", (Action)(() => Uicontrols.Instance?.Restart()), Secondary);
        if (withLoadGame)
            PanelButtons(pause, resume, ("LoadGame", "LOAD GAME", () => SaveUIController.Instance?.OnClick_LoadGame(), Secondary), restart,
                ("Menu", "MAIN MENU", MainMenuFromPause, Secondary));
        else PanelButtons(pause, resume, restart, ("Menu", "MAIN MENU", () => Uicontrols.Instance?.mainmenu(), Secondary));
        pause.SetActive(false);
        return pause;
    }

    private static void MainMenuFromPause()
    {
        // Decided at the press, not at build time: the save screens take over if the scene has
        // them, otherwise Uicontrols goes to the menu directly. With neither present nothing
        // happens.
        if (SaveUIController.Instance is { } screens) screens.OnClick_MainMenu();
        else Uicontrols.Instance?.mainmenu();
    }

    /// <summary>
    /// Returns the full-screen shade, not the box, so activating or deactivating the result covers
    /// the whole panel. The child's name "Box" is what PanelButtons searches for.
    /// </summary>
    private static SceneObject OverlayPanel(SceneObject canvas, Vector2 anchor, string name, string title, string subtitle, float height = 420)
    {
        var shade = Stretched(canvas, name);
        shade.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.55f));
        var box = Panel(shade, "Box", anchor, Vector2.Zero, new Vector2(520, height), PanelColor).Object;
        // Replacing only X turns the top-left anchor into top centre, matching the pivot, so the
        // offsets below measure straight down from the middle of the box's top edge.
        Label(box, "Title", title, TopLeft with { X = 0.5f }, new Vector2(0, -30), new Vector2(480, 70), 48, TextAnchor.MiddleCenter, TextColor, new Vector2(0.5f, 1));
        Label(box, "Subtitle", subtitle, TopLeft with { X = 0.5f }, new Vector2(0, -100), new Vector2(480, 36), 22, TextAnchor.MiddleCenter, MutedText, new Vector2(0.5f, 1));
        return shade;
    }

    /// <summary>
    /// Stacks the buttons downwards in the order given. The panel must come from OverlayPanel or
    /// have its own "Box" child; without one the lookup gives null and this throws.
    /// </summary>
    private static void PanelButtons(SceneObject panel, params (string Name, string Label, Action Click, Color Color)[] buttons)
    {
        var box = panel.Transform.Find("Box")!.Owner;
        for (int i = 0; i < buttons.Length; i++)
        {
            // Button tops lie at 160, 238, 316 and so on below the box's top: 62 of button and 16
            // of gap.
            var (name, label, click, color) = buttons[i];
            // RESUME is the pause panel's way back to the game: the gamepad's B presses it.
            MakeButton(box, name, label, new Vector2(0.5f, 1), new Vector2(0, -160 - i * 78), new Vector2(360, 62), click, color, 28, new Vector2(0.5f, 1),
                isCancel: name == "Resume");
        }
    }

    /// <summary>
    /// At scale 1 the middle of a screen edge shows about 70% of the vignette's full strength. At
    /// 1.3 the same spot samples the picture at 1 / 1.3 = 0.77 of its radius, which gives about
    /// 24%, so the hip view is much clearer.
    /// </summary>
    public const float VignetteHipScale = 1.3f;

    /// <summary>Four bars on the edges of a square with a dot in the middle; resizing the square spreads the bars.</summary>
    private static void BuildCrosshair(SceneObject hud)
    {
        // Starts invisible through the group's alpha. The size given here is the rest size that
        // the bars' spread is measured from.
        var crosshair = Node(hud, "Crosshair", Center, Vector2.Zero, new Vector2(36, 36));
        crosshair.AddComponent<CanvasGroup>(g => { g.BlocksPointer = false; g.Alpha = 0f; });
        var bar = new Color(1, 1, 1, 0.9f);
        // Anchors sit on the square's edges while bar sizes are fixed, so resizing moves the bars
        // without stretching them. At 36 a bar's inner end is 18 - 12 = 6 from the centre; at 1.8
        // times that, 64.8, it is 32.4 - 12 = 20.4.
        foreach (var (n, edge, size) in new[]
        {
            ("Top", new Vector2(0.5f, 1f), new Vector2(3, 12)), ("Bottom", new Vector2(0.5f, 0f), new Vector2(3, 12)),
            ("Left", new Vector2(0f, 0.5f), new Vector2(12, 3)), ("Right", new Vector2(1f, 0.5f), new Vector2(12, 3)),
        })
        {
            // Each bar hangs inwards from its edge: its outer end on the edge.
            Panel(crosshair, n, edge, Vector2.Zero, size, bar, ImageShape.Rectangle, pivot: edge).RaycastTarget = false;
        }
        // Anchored to the centre with a fixed size, so the dot stays put while the bars spread.
        Panel(crosshair, "Dot", Center, Vector2.Zero, new Vector2(4, 4), bar, ImageShape.Circle).RaycastTarget = false;
        // 0.9: walking 1.125 × the rest size, running 1.8 ×, firing 0.9 × (it closes in).
        crosshair.AddComponent<CrosshairProceduralKestrin>(c => { c.scalingFactor = 0.9f; c.cooldown = 0.1f; });
    }

    /// <summary>
    /// Where hits come from: arcs on a ring round the crosshair (clear of it at its widest) and red flashes on the
    /// four screen edges.
    /// </summary>
    private static void BuildHitDirection(SceneObject hud)
    {
        // Half the ring's side is 75, against 32.4 for the crosshair square at 1.8 times its rest
        // size.
        var ring = Node(hud, "HitDirection", Center, Vector2.Zero, new Vector2(150, 150));
        ring.AddComponent<CanvasGroup>(g => g.BlocksPointer = false);
        // All four images cover the same square and get no picture or rotation here; the indicator
        // receives them as one array.
        var markers = new Image[4];
        for (int i = 0; i < markers.Length; i++)
            markers[i] = Stretched(ring, $"HitMarker{i}").AddComponent<Image>(im => { im.RaycastTarget = false; im.PreserveAspect = true; });

        // Makes one edge band and returns its group, starting transparent, so the indicator can
        // fade each side separately. The anchors alone set the area: with a zero SizeDelta the
        // band keeps its share of the screen at any resolution.
        CanvasGroup Edge(string name, Vector2 min, Vector2 max, Func<float, float, float> fade)
        {
            var o = hud.AddChild(name);
            o.AddComponent<WidgetRect>(r => { r.AnchorMin = min; r.AnchorMax = max; r.SizeDelta = Vector2.Zero; });
            var g = o.AddComponent<CanvasGroup>(c => { c.Alpha = 0f; c.BlocksPointer = false; });
            var edge = new Color(0.8f, 0.03f, 0.02f, 0.7f);
            o.AddComponent<Image>(im =>
            {
                im.RaycastTarget = false;
                // Half a texel is added to sample at texel centres. Squaring the fade draws the
                // colour towards the outer edge: halfway across the band 0.5 becomes 0.25, an
                // alpha of 0.7 × 0.25 = 0.175.
                im.Picture = TextureData.Generate("hit_" + name, 64, 64, (x, y) =>
                    edge.WithAlpha(edge.A * MathF.Pow(fade((x + 0.5f) / 64f, (y + 0.5f) / 64f), 2f)));
            });
            return g;
        }
        // Each fade must return 1 at the screen's border and 0 towards the middle. The side bands
        // take 16% of the width, the top and bottom ones 20% of the height.
        var left = Edge("HitEdgeLeft", Vector2.Zero, new Vector2(0.16f, 1f), (x, _) => 1f - x);
        var right = Edge("HitEdgeRight", new Vector2(0.84f, 0f), Vector2.One, (x, _) => x);
        // Anchor Y grows upwards but the picture's y grows downwards, so the top band, anchored
        // from 0.8 to 1, is strongest at y = 0.
        var top = Edge("HitEdgeTop", new Vector2(0f, 0.8f), Vector2.One, (_, y) => 1f - y);
        var bottom = Edge("HitEdgeBottom", Vector2.Zero, new Vector2(1f, 0.2f), (_, y) => y);
        ring.AddComponent<HitDirectionIndicator>(h =>
        {
            h.markers = markers;
            h.edgeLeft = left;
            h.edgeRight = right;
            h.edgeTop = top;
            h.edgeBottom = bottom;
        });
    }

    /// <summary>The weapon panel under the weapon buttons: the gun's icon over the magazine count and the reserve.</summary>
    private static void BuildWeaponHud(SceneObject hud)
    {
        var panel = Node(hud, "WeaponHUD", TopRight, new Vector2(-24, -170), new Vector2(250, 118));
        // Hidden by alpha at first, so the panel's objects stay active although nothing is seen.
        panel.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksPointer = false; });
        panel.AddComponent<Image>(i => { i.Color = new Color(0.04f, 0.06f, 0.09f, 0.55f); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 10f; i.RaycastTarget = false; });
        // The image gets no picture here. PreserveAspect lets icons of differing proportions fit
        // in the 170 × 64 area undistorted.
        var icon = Node(panel, "CurrentWeaponImage", new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(170, 64), new Vector2(0.5f, 1f));
        icon.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        // The three texts meet round the panel's middle: this one ends 8 left of it, the 16-wide
        // slash fills the gap, and the reserve starts 8 right of it. Extra digits therefore grow
        // outwards and leave the slash in place.
        var magazine = Label(panel, "currentWeaponCurrentAmmoText", "0", new Vector2(0.5f, 0f), new Vector2(-8, 8), new Vector2(110, 44), 40,
            TextAnchor.LowerRight, TextColor, new Vector2(1f, 0f));
        magazine.Bold = true;
        magazine.Shadow = true;
        var slash = Label(panel, "AmmoSlash", "/", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(16, 34), 28, TextAnchor.LowerCenter, MutedText, new Vector2(0.5f, 0f));
        slash.Shadow = true;
        var reserve = Label(panel, "currentWeaponTotalAmmoText", "0", new Vector2(0.5f, 0f), new Vector2(8, 10), new Vector2(110, 34), 28,
            TextAnchor.LowerLeft, MutedText, new Vector2(0f, 0f));
        reserve.Shadow = true;
    }

    private static void BuildTouchControls(SceneObject hud)
    {
        var rig = Stretched(hud, "Mobile Controls Rig");
        rig.AddComponent<CanvasGroup>(g => g.Alpha = 0.9f);
        rig.AddComponent<TouchControlsVisibility>();
        rig.AddComponent<TouchCameraInput>();

        var stick = Node(rig, "Joystick", BottomLeft, new Vector2(70, 70), new Vector2(220, 220), BottomLeft);
        // The base disc carries JoystickInput and leaves RaycastTarget alone, while the ring and
        // knob switch theirs off, so that touches on them reach the base.
        stick.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.18f); i.Shape = ImageShape.Circle; });
        stick.AddComponent<JoystickInput>();
        var ring = Node(stick, "Ring", Center, Vector2.Zero, new Vector2(220, 220));
        ring.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.5f); i.Shape = ImageShape.Circle; i.OutlineWidth = 3f; i.RaycastTarget = false; });
        var knob = Node(stick, "Knob", Center, Vector2.Zero, new Vector2(92, 92));
        knob.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.75f); i.Shape = ImageShape.Circle; i.RaycastTarget = false; });

        // Offsets run inwards from the bottom-right corner unless another anchor is given. The row
        // at height 60 has 96-wide buttons 115 apart, leaving gaps of 19; a larger size needs the
        // neighbours moved as well.
        Action(rig, "FireButton", "FIRE", ButtonType.Shoot, new Vector2(-60, 90), 150, Primary);
        Action(rig, "JumpButton", "JUMP", ButtonType.Jump, new Vector2(-235, 60), 96);
        Action(rig, "CrouchButton", "CROUCH", ButtonType.Crouch, new Vector2(-350, 60), 96);
        Action(rig, "RunButton", "RUN", ButtonType.Run, new Vector2(-465, 60), 96);
        Action(rig, "AimButton", "AIM", ButtonType.Ironsight, new Vector2(-80, 270), 104);
        Action(rig, "ReloadButton", "RELOAD", ButtonType.Reload, new Vector2(-225, 190), 90);
        Action(rig, "UseButton", "USE", ButtonType.Interaction, new Vector2(-345, 190), 84);
        Action(rig, "ThrowButton", "THROW", ButtonType.ThrowItem, new Vector2(-205, 310), 84);
        Action(rig, "PrevWeaponButton", "<", ButtonType.PreviousWeapon, new Vector2(-200, -30), 64, anchor: TopRight);
        Action(rig, "NextWeaponButton", ">", ButtonType.NextWeapon, new Vector2(-120, -30), 64, anchor: TopRight);
        Action(rig, "InventoryButton", "BAG", ButtonType.Inventory, new Vector2(-40, -30), 64, anchor: TopRight);
    }

    /// <summary>
    /// Shares its name with the delegate type: a call such as Action(rig, ...) reaches this method,
    /// while the casts in BuildPausePanel still mean the delegate.
    /// </summary>
    private static void Action(SceneObject rig, string name, string label, ButtonType type, Vector2 position, float size, Color? color = null, Vector2? anchor = null)
    {
        // The anchor serves as the pivot too, so a position is the distance from the screen corner
        // to the button's matching corner, whatever its size.
        var a = anchor ?? BottomRight;
        var o = Node(rig, name, a, position, new Vector2(size, size), a);
        o.AddComponent<Image>(i => { i.Color = color ?? new Color(1, 1, 1, 0.5f); i.Shape = ImageShape.Circle; });
        // The face is 8 smaller than the disc behind it, which shows as a rim 4 wide. Without a
        // colour the rim is half-transparent white and the face uses Secondary.
        var back = Node(o, "Face", Center, Vector2.Zero, new Vector2(size - 8, size - 8));
        back.AddComponent<Image>(i => { i.Color = (color ?? Secondary).WithAlpha(0.8f); i.Shape = ImageShape.Circle; i.RaycastTarget = false; });
        // Text size goes by button size: 150 gets 30, 104 and 96 get 20, and 90 gets 18 because
        // the comparison is strict.
        FillLabel(o, label, size > 120 ? 30 : size > 90 ? 20 : 18);
        o.AddComponent<ButtonInput>(b => b._ButtonType = type);
    }

    /// <summary>A radial vignette: clear in the middle, the colour at the edges.</summary>
    public static TextureData Vignette(string name, Color edge) => TextureData.Generate(name, 128, 128, (x, y) =>
    {
        // Maps texel centres to about -0.99 to 0.99 on each axis. The 64 is half the picture's
        // side, so it must change together with the 128 above.
        float dx = (x + 0.5f) / 64f - 1f, dy = (y + 0.5f) / 64f - 1f;
        float d = MathF.Sqrt(dx * dx + dy * dy) / 1.2f;
        // Clear up to a radius of 0.45 × 1.2 = 0.54 and full from 1.26, which only the corners
        // reach, at about 1.41. The middle of a side, at radius 1, gives d = 0.83 and about 0.70
        // of the edge colour's alpha.
        float a = MathUtil.SmoothStep(0f, 1f, MathUtil.InverseLerp(0.45f, 1.05f, d));
        return edge.WithAlpha(edge.A * a);
    });
}
