/*
 * Assembles the main menu from code: cameras, light, a canvas of widgets, and one scene object per
 * gun. Build makes the menu controller first, because the helpers after it bind buttons to its
 * methods and store lock overlays, notices, masks and the slider in its fields. BuildCarouselFrame
 * then supplies the stage rectangle that the gun camera's viewport is tied to and three buttons
 * whose clicks are attached only once BuildGunSelector has returned the selector. The canvas and
 * the gun cards are laid out with matching offsets from the bottom right corner, so the two
 * helpers must be changed together.
 */
using System.Numerics;
using Kestrin.Platform;
using static Kestrin.Content.UiKit;

namespace Kestrin.Content;

/// <summary>
/// Scene 0, the main menu: missions on the left (ten level buttons, Play, Sniper), the gun carousel on the right,
/// settings along the bottom. The gun models are real 3D models drawn by their own camera inside the stage area.
/// </summary>
public static class MainMenuScene
{
    public const float SensitivityMin = 0.2f;
    public const float SensitivityMax = 2.0f;

    /// <summary>
    /// Later steps consume what earlier ones return: the controller before any button, the canvas
    /// before its contents, the frame before the viewport link, and the selector before the Select
    /// and arrow clicks that call it.
    /// </summary>
    public static void Build(SceneBuild build)
    {
        var controllerObject = build.Add("MenuController");
        var menu = controllerObject.AddComponent<main_menuController>();
        menu.clickSound = SoundBank.Click;
        menu.purchaseSound = SoundBank.Purchase;
        menu.deniedSound = SoundBank.Denied;

        // The backdrop camera clears the whole window; the gun camera draws inside the stage only.
        var backdrop = build.Add("BackdropCamera");
        // Depth -1 puts this camera before the gun camera at 0, and a culling mask of 0 selects no
        // layers, so it contributes only the background colour.
        backdrop.AddComponent<Camera>(c => { c.Clear = CameraClear.SolidColor; c.BackgroundColor = Color.Hex("#121a24"); c.Depth = -1; c.CullingMask = 0; });

        StageLight(build);

        var gunCameraObject = build.Add("GunCamera");
        gunCameraObject.Transform.LocalPosition = StageCameraAt;
        // Clearing depth only keeps the backdrop's colour behind the gun; a solid clear here would
        // paint over it.
        var gunCamera = gunCameraObject.AddComponent<Camera>(c => { c.Clear = CameraClear.DepthOnly; c.FieldOfView = StageFieldOfView; c.Depth = 0; c.NearClip = 0.05f; c.FarClip = 20f; });

        var canvas = build.Add(Canvas("MenuCanvas"));
        BuildMissions(canvas, menu);
        BuildSettings(canvas, menu);
        var (stage, select, prev, next) = BuildCarouselFrame(canvas);
        // The viewport follows the stage widget instead of holding fixed numbers, so the 3D gun
        // stays inside the frame when the layout changes size.
        controllerObject.AddComponent<ViewportFromWidget>(v => { v.view = gunCamera; v.area = stage; });

        var selector = BuildGunSelector(build, menu, select, prev, next);
        menu.carSelection = selector;
        menu.selectbutton = select.Object;
        select.OnClick(() => { menu.PlayClick(); menu.SelectGun(); });
        // The label is looked up beneath the Select button because MakeButton returns the button
        // and not its text.
        select.Object.AddComponent<GunInUseLabel>(l => { l.selector = selector; l.label = select.Object.GetComponentInChildren<Text>(); });
        prev.OnClick(() => { menu.PlayClick(); selector.ChangeCar(-1); });
        next.OnClick(() => { menu.PlayClick(); selector.ChangeCar(1); });
    }

    private static void BuildMissions(SceneObject canvas, main_menuController menu)
    {
        Label(canvas, "Title", "KESTRIN", TopLeft, new Vector2(48, -30), new Vector2(620, 90), 78, TextAnchor.MiddleLeft);
        Label(canvas, "Subtitle", "Choose a mission", TopLeft, new Vector2(52, -118), new Vector2(560, 36), 26, TextAnchor.MiddleLeft, MutedText);

        var grid = Node(canvas, "Levels", TopLeft, new Vector2(48, -166), new Vector2(476, 182));
        // Five columns take 5 * 84 + 4 * 14 = 476 and two rows 2 * 84 + 14 = 182, which is the
        // size given to the grid node above. A change to size or gap needs that node changed too.
        const float size = 84f, gap = 14f;
        for (int n = 1; n <= main_menuController.LevelCount; n++)
        {
            // A for loop has one variable shared by the lambdas made in it, so without this copy
            // every button would pass the value n holds after the loop ends.
            int level = n;
            // Level 7 gives column 1, row 1, so its button sits at x = 98, y = -98; y is negated
            // because offsets from the top left go down as they fall.
            int col = (n - 1) % 5, row = (n - 1) / 5;
            var button = MakeButton(grid, $"Level{n}", n.ToString(System.Globalization.CultureInfo.InvariantCulture), TopLeft,
                new Vector2(col * (size + gap), -row * (size + gap)), new Vector2(size, size), () => menu.selectlevelbtn(level), Secondary, 36);
            // Level 1 gets no overlay, so it has no lock field on the controller either.
            if (n >= 2)
            {
                // The overlay is a child of the level's button and stretched over it; its 0.62
                // alpha lets the number show through.
                var lockObject = Stretched(button.Object, $"Lock{n}");
                lockObject.AddComponent<Image>(i => { i.Color = new Color(0.03f, 0.05f, 0.08f, 0.62f); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 10f; });
                var padlock = Node(lockObject, "Padlock", TopRight, new Vector2(-6, -6), new Vector2(26, 26));
                Padlock(padlock, 22f, new Color(0.8f, 0.84f, 0.9f));
                SetLock(menu, n, lockObject);
            }
        }

        // Play and Sniper line up with the grid: 48 + 300 + 14 = 362 is where Sniper starts, and
        // 362 + 162 = 524 is the grid's right edge, 48 + 476.
        MakeButton(canvas, "Play", "PLAY", TopLeft, new Vector2(48, -376), new Vector2(300, 80), menu.combat, Primary, 40);
        MakeButton(canvas, "Sniper", "SNIPER", TopLeft, new Vector2(362, -376), new Vector2(162, 80), menu.Sniper, Secondary, 30);
        Label(canvas, "PlayHint", "Play continues at your furthest level.", TopLeft, new Vector2(50, -462), new Vector2(520, 30), 20, TextAnchor.MiddleLeft, MutedText);
        var saveProblem = Label(canvas, "SaveProblem", "", TopLeft, new Vector2(50, -496), new Vector2(620, 30), 20, TextAnchor.MiddleLeft, Gold);
        canvas.AddComponent<SaveProblemLabel>(c => c.label = saveProblem);
        // The menu's answer to a click that does nothing else: a locked level, the privacy address, the gun chosen.
        var noticeText = Label(canvas, "MenuNotice", "", TopLeft, new Vector2(50, -532), new Vector2(690, 34), 20, TextAnchor.MiddleLeft, Gold);
        noticeText.Shadow = true;
        menu.notice = canvas.AddComponent<MenuNotice>(n => n.label = noticeText);

        MakeButton(canvas, "Back", "BACK", TopRight, new Vector2(-284, -36), new Vector2(130, 52), menu.BackToTitle, Secondary, 24, isCancel: true);

        CoinsBadge(canvas);
    }

    /// <summary>
    /// Maps a level number to the controller's separate lock fields. A number outside 2 to 10 is
    /// silently ignored, so a further level needs its own field and case, and a third row in the
    /// grid.
    /// </summary>
    private static void SetLock(main_menuController menu, int level, SceneObject lockObject)
    {
        switch (level)
        {
            case 2: menu.lock2 = lockObject; break;
            case 3: menu.lock3 = lockObject; break;
            case 4: menu.lock4 = lockObject; break;
            case 5: menu.lock5 = lockObject; break;
            case 6: menu.lock6 = lockObject; break;
            case 7: menu.lock7 = lockObject; break;
            case 8: menu.lock8 = lockObject; break;
            case 9: menu.lock9 = lockObject; break;
            case 10: menu.lock10 = lockObject; break;
        }
    }

    private static void BuildSettings(SceneObject canvas, main_menuController menu)
    {
        var bar = canvas.AddChild("SettingsBar");
        // Anchored to both bottom corners with no extra width, the bar spans the canvas and rises
        // 92 from its lower edge. The 52 tall buttons at 20 leave 20 above them.
        bar.AddComponent<WidgetRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(1, 0); r.Pivot = new Vector2(0.5f, 0); r.SizeDelta = new Vector2(0, 92); });
        bar.AddComponent<Image>(i => { i.Color = PanelColor; i.Shape = ImageShape.Rectangle; });

        SceneObject? soundOff = null;
        var soundOn = MakeButton(bar, "SoundOn", "Sound: On", BottomLeft, new Vector2(48, 20), new Vector2(190, 52), () => { }, Secondary, 24);
        var soundOffButton = MakeButton(bar, "SoundOff", "Sound: Off", BottomLeft, new Vector2(48, 20), new Vector2(190, 52), () => { }, new Color(0.35f, 0.2f, 0.2f), 24);
        soundOff = soundOffButton.Object;
        // The two buttons share one position and show the current state, so pressing "Sound: On"
        // turns the sound off and swaps in the other. The clicks are attached here because each
        // handler needs both buttons to exist.
        soundOn.OnClick(() => { menu.Soundoff(); soundOn.Object.SetActive(false); soundOff.SetActive(true); });
        soundOffButton.OnClick(() => { menu.Soundon(); soundOff.SetActive(false); soundOn.Object.SetActive(true); });
        menu.soundon = soundOn.Object;
        menu.soundoff = soundOff;

        Label(bar, "SensitivityLabel", "Look sensitivity", BottomLeft, new Vector2(262, 20), new Vector2(170, 52), 22, TextAnchor.MiddleLeft, MutedText);
        var sliderObject = Node(bar, "Sensitivity", BottomLeft, new Vector2(440, 34), new Vector2(220, 24));
        sliderObject.AddComponent<Image>(i => { i.Color = Color.Hex("#0b1118"); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 12f; });
        var fill = sliderObject.AddChild("Fill");
        var fillRect = fill.AddComponent<WidgetRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(0.5f, 1); r.SizeDelta = Vector2.Zero; r.Pivot = new Vector2(0, 0.5f); });
        // Fill and handle ignore the pointer so that presses on them reach the track, which
        // carries the Slider.
        fill.AddComponent<Image>(i => { i.Color = Primary; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 12f; i.RaycastTarget = false; });
        var handle = sliderObject.AddChild("Handle");
        var handleRect = handle.AddComponent<WidgetRect>(r => { r.AnchorMin = new Vector2(0.5f, 0.5f); r.AnchorMax = new Vector2(0.5f, 0.5f); r.SizeDelta = new Vector2(34, 34); });
        handle.AddComponent<Image>(i => { i.Color = TextColor; i.Shape = ImageShape.Circle; i.RaycastTarget = false; });
        var slider = sliderObject.AddComponent<Slider>(s =>
        {
            s.MinValue = SensitivityMin;
            s.MaxValue = SensitivityMax;
            s.FillRect = fillRect;
            s.HandleRect = handleRect;
        });
        // The new value is dropped here; the controller is given the slider itself in _silder on
        // the next line.
        slider.OnValueChanged(_ => menu.Setsensitivity());
        menu._silder = slider;
        // The handle's middle reaches the track's end, so the readout starts past half a handle and a gap.
        var readout = Label(bar, "SensitivityValue", "0.90", BottomLeft, new Vector2(440 + 220 + 17 + 12, 20), new Vector2(64, 52), 22, TextAnchor.MiddleLeft);
        bar.AddComponent<SliderReadout>(r => { r.slider = slider; r.label = readout; });

        MakeButton(bar, "Privacy", "Privacy", BottomRight, new Vector2(-196, 20), new Vector2(130, 52), () => { menu.PlayClick(); menu.PrivacyPolciy(); }, Secondary, 22);
        MakeButton(bar, "Quit", "Quit", BottomRight, new Vector2(-48, 20), new Vector2(130, 52), menu.Quitapp, new Color(0.42f, 0.16f, 0.16f), 24);
    }

    private static (WidgetRect Stage, Button Select, Button Prev, Button Next) BuildCarouselFrame(SceneObject canvas)
    {
        // Offsets from the bottom stack up as follows: Select 112 to 168, the gun's card 176 to
        // 322, the stage 330 to 630, and the title from 636. The card and the lock mask repeat
        // 112, 176 and 470 as plain numbers in BuildGunSelector.
        const float stageBottom = 330f, stageHeight = 300f, stageWidth = 470f;
        Label(canvas, "ArmouryTitle", "ARMOURY", BottomRight, new Vector2(-48, stageBottom + stageHeight + 6), new Vector2(stageWidth, 40), 26, TextAnchor.MiddleLeft, MutedText);
        var stage = Node(canvas, "GunStage", BottomRight, new Vector2(-48, stageBottom), new Vector2(stageWidth, stageHeight));
        stage.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.12f); i.Shape = ImageShape.RoundedRectangle; i.OutlineWidth = 2f; i.RaycastTarget = false; });
        float arrowY = stageBottom + stageHeight / 2 - 30;
        // The arrows sit 8 inside the stage's sides: pivot x 0 puts this one's left edge at -510
        // against the stage's -518, and pivot x 1 puts the other's right edge at -56 against -48.
        // arrowY is 330 + 150 - 30 = 450, which centres their 60 height on the stage.
        var prev = MakeButton(canvas, "Previous", "<", BottomRight, new Vector2(-48 - stageWidth + 8, arrowY), new Vector2(60, 60), () => { }, Secondary, 36, new Vector2(0, 0));
        var next = MakeButton(canvas, "Next", ">", BottomRight, new Vector2(-56, arrowY), new Vector2(60, 60), () => { }, Secondary, 36, new Vector2(1, 0));
        var select = MakeButton(canvas, "Select", "SELECT", BottomRight, new Vector2(-48, 112), new Vector2(stageWidth, 56), () => { }, Primary, 30);
        return (stage.GetComponent<WidgetRect>()!, select, prev, next);
    }

    /// <summary>Gun <paramref name="index"/> on its turntable under <paramref name="parent"/>, scaled to fill the stage.</summary>
    public static Turntable CarouselGun(SceneObject parent, int index)
    {
        // The mesh is used here only for its bounds; ShowModel below puts the visible gun on the
        // model object.
        var mesh = GunCatalog.BuildModel(index);
        var pivot = parent.AddChild("Turntable");
        var turntable = pivot.AddComponent<Turntable>();
        // The model is a separate child so that its centring offset lies beneath the pivot's turn
        // and scale. The offset can therefore stay in the mesh's own units.
        var model = pivot.AddChild("Model");
        // Turn about the middle of the gun rather than its grip.
        model.Transform.LocalPosition = -(mesh.BoundsMin + mesh.BoundsMax) / 2f;
        GunCatalog.ShowModel(model, index, castShadows: true);
        // Every gun fills about the same part of the stage, the pistol as much as the rifles.
        float scale = 0.82f / MathF.Max(0.2f, (mesh.BoundsMax - mesh.BoundsMin).Length());
        // A gun with a 1.2 diagonal is scaled by about 0.68. The 0.2 floor limits the factor to
        // 4.1 and keeps an empty mesh from dividing by zero.
        pivot.Transform.LocalScale = new Vector3(scale);
        return turntable;
    }

    /// <summary>The carousel's light: a warm sun from the upper left and a cool fill, no fog.</summary>
    public static void StageLight(SceneBuild build)
    {
        var sun = build.Add("Sun");
        sun.Transform.LocalRotation = MathUtil.Euler(40f, -35f, 0f);
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.96f, 0.9f); l.Intensity = 1.5f; });
        // The cool fill is the ambient colour, not a second light. Ambient and fog are set on the
        // runtime's rendering, so they are not confined to the gun.
        build.Runtime.Rendering.Ambient = new Color(0.5f, 0.53f, 0.6f);
        build.Runtime.Rendering.Fog = false;
    }

    /// <summary>Where the carousel's camera stands, and its field of view.</summary>
    public static readonly Vector3 StageCameraAt = new(0f, 0.04f, -1.5f);
    /// <summary>
    /// At the camera's distance of 1.5 this angle spans 2 * 1.5 * tan(17°), about 0.92 units, a
    /// little more than the 0.82 diagonal CarouselGun scales guns to. Distance, angle and that
    /// scale need adjusting together.
    /// </summary>
    public const float StageFieldOfView = 34f;

    private static CarSelection BuildGunSelector(SceneBuild build, main_menuController menu, Button select, Button prev, Button next)
    {
        var selectorObject = build.Add("GunSelector");
        var selector = selectorObject.AddComponent<CarSelection>(s =>
        {
            s.SelectButton = select.Object;
            s.previousButton = prev;
            s.nextButton = next;
        });

        foreach (var gun in GunCatalog.Guns)
        {
            // At x = 1.6 the gun starts outside the camera's view, while its CarAnimation has the
            // centre of the stage as final position.
            var gunObject = selectorObject.AddChild("Gun" + gun.Index, new Vector3(1.6f, 0f, 0f));
            gunObject.AddComponent<CarAnimation>(a => a.finalPosition = Vector3.Zero);

            CarouselGun(gunObject, gun.Index);

            var card = gunObject.AddChild("Card");
            // Sort order 1 places the card above the menu canvas, which lets a locked gun's mask
            // lie over the Select button there.
            card.AddComponent<Canvas>(c => c.SortOrder = 1);
            var info = Panel(card, "Info", BottomRight, new Vector2(-48, 176), new Vector2(470, 146), PanelColor).Object;
            Label(info, "Name", gun.Name, TopLeft, new Vector2(20, -12), new Vector2(430, 44), 34, TextAnchor.MiddleLeft);
            Label(info, "Role", gun.Role.ToUpperInvariant(), TopLeft, new Vector2(22, -56), new Vector2(430, 28), 20, TextAnchor.MiddleLeft, Primary);
            Label(info, "Blurb", gun.Blurb, TopLeft, new Vector2(22, -86), new Vector2(430, 50), 20, TextAnchor.UpperLeft, MutedText);

            if (!gun.Free)
            {
                // The mask has the Select button's exact position and size, so a priced gun offers
                // Buy where a free one leaves Select uncovered.
                var mask = Node(card, "Mask", BottomRight, new Vector2(-48, 112), new Vector2(470, 56));
                mask.AddComponent<Image>(i => { i.Color = new Color(0.05f, 0.07f, 0.1f, 0.96f); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 10f; });
                var padlock = Node(mask, "Padlock", new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(40, 40), new Vector2(0, 0.5f));
                Padlock(padlock, 36f, Gold);
                var price = Label(mask, "Price", $"Locked  ·  {main_menuController.GunPrice} coins", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(230, 44), 24, TextAnchor.MiddleLeft, TextColor, new Vector2(0, 0.5f));
                // The refusal text shares the price's rectangle, so the notice is told to cover
                // the price and the two do not overlap.
                var refused = Label(mask, "BuyRefused", "", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(230, 44), 24, TextAnchor.MiddleLeft, Gold, new Vector2(0, 0.5f));
                var refusedNotice = mask.AddComponent<MenuNotice>(n => { n.label = refused; n.covers = price.Object; n.showSeconds = 3f; });
                // Only two priced guns are told apart: index 2 uses Checkm6 with mask1, and any
                // other uses CheckAK7 with mask2. A third would overwrite mask2 and buyNotice2, so
                // it needs its own purchase method and fields.
                Action buy = gun.Index == 2 ? menu.Checkm6 : menu.CheckAK7;
                MakeButton(mask, "Buy", "BUY", new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(150, 44), buy, Primary, 26, new Vector2(1, 0.5f));
                if (gun.Index == 2) { menu.mask1 = mask; menu.buyNotice1 = refusedNotice; }
                else { menu.mask2 = mask; menu.buyNotice2 = refusedNotice; }
            }
        }
        return selector;
    }
}
