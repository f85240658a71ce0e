using System.Numerics;
using Kestrin.Platform;
using static Kestrin.Content.UiKit;

namespace Kestrin.Content;

/// <summary>
/// The title screen, "Main Menu", where the game opens: the game's name, a soldier on a lit stand who can be
/// turned with the pointer, and the buttons Start, Load, Shop, Options, Armoury and Quit with a help line under
/// them. Load and Options open panels that slide in from the right.
/// </summary>
public static class FrontEndScene
{
    public const string OptionsPanelName = "OptionsPanel";
    public const string LoadPanelName = "LoadPanel";
    public const string OptionsOpen = "OptionsMenu_Open", OptionsClose = "OptionsMenu_Close";
    public const string LoadOpen = "LoadMenu_Open", LoadClose = "LoadMenu_Close";
    /// <summary>The places inside the panels where the options rows and the save-slot buttons are built.</summary>
    public const string OptionsRowsName = "OptionsRows";
    public const string LoadSlotsName = "SlotsArea";

    /// <summary>The shop's scene, loaded by name (a scene the game lacks is only logged, and the title comes back).</summary>
    public const string ShopSceneName = "Shop";

    /// <summary>How a front-end button is lit under the pointer or the keys: brighter, so the keys' place is plain to see.</summary>
    public static readonly Color LitTint = new(1.25f, 1.25f, 1.25f);

    public const float PanelOpenSeconds = 0.35f, PanelCloseSeconds = 0.28f;
    private static readonly Vector2 PanelSize = new(680, 500);

    /// <summary>Where the soldier stands and the camera that frames him, right of the buttons.</summary>
    public static readonly Vector3 SoldierAt = new(0.95f, 0f, 0f);
    public const float SoldierYaw = 200f;
    private static readonly Vector3 CameraAt = new(0f, 1.25f, -4.1f);

    public static void Build(SceneBuild build)
    {
        var controllerObject = build.Add("MainMenuController");
        Stage(build);
        var character = Soldier(build);

        var canvas = build.Add(Canvas("TitleCanvas"));
        var animator = canvas.AddComponent<Animator>(a => { a.Machine = PanelMachine; a.ApplyRootMotion = false; });
        var menu = controllerObject.AddComponent<MainMenuController>(m =>
        {
            m._animator = animator;
            m.OptionsMenu_OpenAnimation = OptionsOpen;
            m.OptionsMenu_CloseAnimation = OptionsClose;
            m.LoadMenu_OpenAnimation = LoadOpen;
            m.LoadMenu_CloseAnimation = LoadClose;
            m.SceneSelectName = GameScenes.SceneSelectName;
            m.ShopSelectName = ShopSceneName;
            m.ArmourySelectName = GameScenes.MenuName;
            m.StartBtnHoverText = "Choose a mission and go in.";
            m.LoadBtnHoverText = "Carry on from a saved game.";
            m.ShopBtnHoverText = "Spend your earnings on weapon upgrades.";
            m.OptionsBtnHoverText = "Picture quality, shadows, screen size and more.";
            m.QuitBtnHoverText = "Back to the desktop.";
            m.ArmouryBtnHoverText = "The mission board, the gun racks and your coins.";
            m.LoadSlotBtnHoverText = "Resume this save.";
            m.TextureQualityText = "Sharper textures cost memory.";
            m.AntiAliasingText = "Smooths jagged edges, at some cost in speed.";
            m.ShadowsText = "Shadows from the sun: off, hard, or hard and soft.";
            m.VSyncText = "Waits for the screen: no tearing, a little more delay.";
            m.ResolutionText = "The size of the picture; Apply to use it.";
        });

        Title(canvas);
        menu.FirstSelected = Buttons(canvas, menu);

        var drag = Node(canvas, "CharacterDragArea", BottomRight, new Vector2(-90, 60), new Vector2(420, 600));
        drag.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0));
        drag.AddComponent<MainMenuCharDrag>(d => d.character = character);
        Label(canvas, "DragHint", "Drag to turn", BottomRight, new Vector2(-220, 28), new Vector2(160, 28), 18, TextAnchor.MiddleCenter, MutedText);

        CoinsBadge(canvas);

        var options = SidePanel(canvas, OptionsPanelName, "OPTIONS", () => { menu.ToggleOptionsMenu(false); menu.SetInputButton(canvas.Transform.Find("Buttons/Options")?.Owner); });
        OptionsRows(options.Transform.Find(OptionsRowsName)!.Owner, controllerObject);
        var load = LoadPanel(canvas, () => { menu.ToggleLoadMenu(false); menu.SetInputButton(canvas.Transform.Find("Buttons/Load")?.Owner); });
        LoadSlots(load.Transform.Find("Box/" + LoadSlotsName)!.Owner);
        HoverHelp(canvas, menu);
        // The help line comes last, so it also shows over the load panel's shade.
        menu.ButtonInfoText = Label(canvas, "ButtonInfo", menu.StartBtnHoverText, TopLeft, new Vector2(62, -632), new Vector2(620, 34), 22, TextAnchor.MiddleLeft, MutedText);
    }

    // ---- the stage ------------------------------------------------------------------------------

    private static void Stage(SceneBuild build)
    {
        var cameraObject = build.Add("MainCamera");
        cameraObject.Tag = GameTags.MainCamera;
        cameraObject.Transform.LocalPosition = CameraAt;
        cameraObject.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(0f, 1.02f, 0f) - CameraAt);
        cameraObject.AddComponent<Camera>(c =>
        {
            c.Clear = CameraClear.SolidColor;
            c.BackgroundColor = Color.Hex("#0f161e");
            c.FieldOfView = 40f;
            c.NearClip = 0.1f;
            c.FarClip = 60f;
            c.Fog = false;
        });

        // A low sun from the front left and a cool light behind, for a rim on the figure.
        var sun = build.Add("Sun");
        sun.Transform.LocalRotation = MathUtil.Euler(32f, 35f, 0f);
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.9f, 0.78f); l.Intensity = 1.45f; });
        var rim = build.Add("RimLight");
        rim.Transform.LocalPosition = SoldierAt + new Vector3(-1.2f, 2.4f, 1.6f);
        rim.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(0.45f, 0.62f, 0.95f); l.Intensity = 2.2f; l.Range = 5f; });
        build.Runtime.Rendering.Ambient = new Color(0.3f, 0.33f, 0.4f);
        build.Runtime.Rendering.Fog = false;

        // The stand: a dark floor and a wall behind, a plinth under the soldier.
        build.Add(LevelBuilder.BlockObject(new Block("Floor", new Vector3(0, -0.25f, 6f), new Vector3(30, 0.5f, 24), Surface.Concrete, Tint: new Color(0.22f, 0.25f, 0.28f))));
        build.Add(LevelBuilder.BlockObject(new Block("Backdrop", new Vector3(0, 4f, 9f), new Vector3(30, 9f, 0.5f), Surface.Metal, Tint: new Color(0.16f, 0.19f, 0.23f))));
        build.Add(LevelBuilder.BlockObject(new Block("Plinth", SoldierAt + new Vector3(0, 0.04f, 0), new Vector3(1.5f, 0.08f, 1.5f), Surface.Metal, Tint: new Color(0.4f, 0.43f, 0.48f))));
    }

    /// <summary>The menu soldier: the humanoid kit's figure in slate-grey fatigues, rifle at the low ready, turned to the camera.</summary>
    private static MainMenuCharIK Soldier(SceneBuild build)
    {
        var figure = Humanoid.Build("MenuSoldier", HumanoidColors.Hero, withRifle: true);
        figure.Transform.LocalPosition = SoldierAt + new Vector3(0, 0.08f, 0);
        figure.Transform.LocalRotation = MathUtil.Euler(0f, SoldierYaw, 0f);
        var rig = Humanoid.AddSoldierAnimator(figure);
        rig.Animator.ReduceFarDetail = false;
        var support = figure.Transform.Find(Humanoid.RifleSupportHand);
        var ik = figure.AddComponent<MainMenuCharIK>(c => { c.LeftHandIK = support; c.enableIK = true; });
        build.Add(figure);
        return ik;
    }

    // ---- the buttons ------------------------------------------------------------------------------

    private static void Title(SceneObject canvas)
    {
        var title = Label(canvas, "Title", "KESTRIN", TopLeft, new Vector2(60, -44), new Vector2(640, 120), 112, TextAnchor.MiddleLeft);
        title.Bold = true;
        title.Shadow = true;
        var rule = Node(canvas, "TitleRule", TopLeft, new Vector2(66, -166), new Vector2(96, 5));
        rule.AddComponent<Image>(i => { i.Color = Primary; i.Shape = ImageShape.Rectangle; i.RaycastTarget = false; });
        Label(canvas, "Tagline", "Ten missions. One valley to watch over.", TopLeft, new Vector2(64, -180), new Vector2(640, 34), 24, TextAnchor.MiddleLeft, MutedText);
    }

    /// <summary>The title's buttons by name, in order from the top. Returns the first.</summary>
    private static SceneObject Buttons(SceneObject canvas, MainMenuController menu)
    {
        var column = Node(canvas, "Buttons", TopLeft, new Vector2(60, -240), new Vector2(340, 420));
        var entries = new (string Name, string Text, Action Click, Color Colour)[]
        {
            ("Start", "START", menu.SceneSelect, Primary),
            ("Load", "LOAD", () => OpenOnly(menu, load: true), Secondary),
            ("Shop", "SHOP", menu.ShopSelect, Secondary),
            ("Options", "OPTIONS", () => OpenOnly(menu, load: false), Secondary),
            ("Armoury", "ARMOURY", menu.ArmourySelect, Secondary),
            ("Quit", "QUIT", menu.ExitApplication, new Color(0.42f, 0.16f, 0.16f)),
        };
        SceneObject? first = null;
        for (int i = 0; i < entries.Length; i++)
        {
            var (name, text, click, colour) = entries[i];
            var button = MakeButton(column, name, text, TopLeft, new Vector2(0, -i * 64), new Vector2(340, 54), click, colour, 28);
            button.HoverTint = LitTint;
            button.GetComponentInChildren<Text>()!.Bold = true;
            string hovered = name;
            var buttonObject = button.Object;
            // The pointer and the keys share one selection, so only one button is ever lit.
            button.OnHover(() => { menu.OnHoverChangeText(hovered); menu.Runtime.Widgets.Selected = buttonObject; });
            first ??= button.Object;
        }
        return first!;
    }

    /// <summary>Opens one panel and closes the other, if it was open, so the two never lie over each other.</summary>
    private static void OpenOnly(MainMenuController menu, bool load)
    {
        var canvas = menu.Runtime.Find("TitleCanvas");
        bool IsOpen(string panel) => canvas?.Transform.Find(panel)?.Owner.GetComponent<MenuPanelSlide>()?.IsOpen ?? false;
        if (load)
        {
            if (IsOpen(OptionsPanelName)) menu.ToggleOptionsMenu(false);
            menu.ToggleLoadMenu(true);
        }
        else
        {
            if (IsOpen(LoadPanelName)) menu.ToggleLoadMenu(false);
            menu.ToggleOptionsMenu(true);
        }
        // The keys go on in the panel.
        menu.SetInputButton(canvas?.Transform.Find(load ? LoadPanelName + "/Box/Close" : OptionsPanelName + "/Close")?.Owner);
    }

    /// <summary>A panel that slides in from the right edge over the soldier: a header, a close button and its contents' place.</summary>
    private static SceneObject SidePanel(SceneObject canvas, string name, string heading, Action close)
    {
        var panel = canvas.AddChild(name);
        var rect = panel.AddComponent<WidgetRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(1, 0.5f);
            r.Pivot = new Vector2(1, 0.5f);
            r.SizeDelta = PanelSize;
        });
        var group = panel.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.Interactable = false; g.BlocksPointer = false; });
        panel.AddComponent<Image>(i => { i.Color = new Color(0.05f, 0.08f, 0.11f, 0.95f); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 14f; });
        panel.AddComponent<MenuPanelSlide>(s =>
        {
            s.rect = rect;
            s.group = group;
            s.OpenPosition = new Vector2(-48, -20);
            s.ClosedPosition = new Vector2(PanelSize.X + 60, -20);
        });
        var bar = Node(panel, "Accent", TopLeft, new Vector2(0, 0), new Vector2(8, PanelSize.Y));
        bar.AddComponent<Image>(i => { i.Color = Primary; i.Shape = ImageShape.Rectangle; i.RaycastTarget = false; });
        var title = Label(panel, "Heading", heading, TopLeft, new Vector2(32, -18), new Vector2(420, 52), 34, TextAnchor.MiddleLeft);
        title.Bold = true;
        MakeButton(panel, "Close", "CLOSE", TopRight, new Vector2(-22, -22), new Vector2(120, 44), close, Secondary, 22, isCancel: true).HoverTint = LitTint;
        Node(panel, OptionsRowsName, TopLeft, new Vector2(32, -92), new Vector2(PanelSize.X - 60, PanelSize.Y - 116));
        return panel;
    }

    /// <summary>
    /// The load panel: the row of save slots is wider than the side panel, so it rises from below to the middle of
    /// the screen over a shade that dims (and holds the pointer off) the title behind it.
    /// </summary>
    private static SceneObject LoadPanel(SceneObject canvas, Action close)
    {
        var size = new Vector2(SaveScreens.RowWidth + 64, 340);
        var panel = canvas.AddChild(LoadPanelName);
        var rect = panel.AddComponent<WidgetRect>(r => { r.AnchorMin = r.AnchorMax = Center; r.Pivot = Center; r.SizeDelta = size; });
        var group = panel.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.Interactable = false; g.BlocksPointer = false; });
        panel.AddComponent<MenuPanelSlide>(s =>
        {
            s.rect = rect;
            s.group = group;
            s.OpenPosition = new Vector2(0, 30);
            s.ClosedPosition = new Vector2(0, -(720 + size.Y) / 2 - 40);
        });
        var shade = Node(panel, "Shade", Center, Vector2.Zero, new Vector2(6000, 6000));
        shade.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.6f); i.Shape = ImageShape.Rectangle; });
        var box = Stretched(panel, "Box");
        box.AddComponent<Image>(i => { i.Color = new Color(0.05f, 0.08f, 0.11f, 0.97f); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 14f; });
        var bar = Node(box, "Accent", TopLeft, new Vector2(14, 0), new Vector2(size.X - 28, 5));
        bar.AddComponent<Image>(i => { i.Color = Primary; i.Shape = ImageShape.Rectangle; i.RaycastTarget = false; });
        var title = Label(box, "Heading", "LOAD GAME", TopLeft, new Vector2(32, -22), new Vector2(500, 52), 34, TextAnchor.MiddleLeft);
        title.Bold = true;
        Label(box, "Subtitle", "Pick up where a save point left you.", TopLeft, new Vector2(34, -74), new Vector2(600, 30), 21, TextAnchor.MiddleLeft, MutedText);
        MakeButton(box, "Close", "CLOSE", TopRight, new Vector2(-22, -24), new Vector2(120, 44), close, Secondary, 22, isCancel: true).HoverTint = LitTint;
        Node(box, LoadSlotsName, new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(SaveScreens.RowWidth, SaveScreens.SlotSize.Y), new Vector2(0.5f, 0));
        return panel;
    }

    /// <summary>
    /// The options rows under <paramref name="rows"/>, with their controller on the menu's controller object beside
    /// the title's (its clicks sound through the menu audio, as the title's buttons do).
    /// </summary>
    private static void OptionsRows(SceneObject rows, SceneObject controllerObject)
    {
        OptionsPanel.Build(rows, controllerObject);
        foreach (var button in rows.GetComponentsInChildren<Button>(includeInactive: true)) button.HoverTint = LitTint;
    }

    /// <summary>
    /// The save slots, under <paramref name="slots"/>: one button per slot, each resuming the level it was saved in
    /// (the menu music ends by itself when the level loads); an empty slot cannot be pressed.
    /// </summary>
    private static void LoadSlots(SceneObject slots)
    {
        foreach (var slot in SaveScreens.BuildLoadSlots(slots))
            if (slot.Object.GetComponent<Button>() is { } button) button.HoverTint = LitTint;
    }

    /// <summary>Every button in the panels named as the help line knows it ("Texture Quality", a load slot …) sets the help line when hovered.</summary>
    private static void HoverHelp(SceneObject canvas, MainMenuController menu)
    {
        foreach (var panel in new[] { OptionsPanelName, LoadPanelName })
        {
            var root = canvas.Transform.Find(panel)?.Owner;
            if (root == null) continue;
            foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true))
            {
                string name = button.Object.Name.StartsWith("LoadSlot", StringComparison.Ordinal) ? "Load Slot" : button.Object.Name;
                var buttonObject = button.Object;
                button.OnHover(() => { menu.OnHoverChangeText(name); menu.Runtime.Widgets.Selected = buttonObject; });
            }
        }
    }

    // ---- the panels' slides ------------------------------------------------------------------------

    private static readonly Lazy<StateMachine> _panelMachine = new(BuildPanelMachine);

    /// <summary>Two layers, one a panel: each closed, sliding open, or sliding shut. The panel's local X is how far open it is.</summary>
    public static StateMachine PanelMachine => _panelMachine.Value;

    private static StateMachine BuildPanelMachine()
    {
        var machine = new StateMachine();
        foreach (var (panel, open, close) in new[] { (OptionsPanelName, OptionsOpen, OptionsClose), (LoadPanelName, LoadOpen, LoadClose) })
        {
            var layer = machine.AddLayer(panel, 1f);
            layer.Mask.Add(panel);
            layer.AddState("Closed", Slide(panel + "Closed", panel, 0f, 0f, 0.1f));
            layer.AddState(open, Slide(open, panel, 0f, 1f, PanelOpenSeconds));
            layer.AddState(close, Slide(close, panel, 1f, 0f, PanelCloseSeconds));
        }
        return machine;
    }

    private static AnimationClip Slide(string name, string panel, float from, float to, float seconds) =>
        new AnimationClip(name, seconds, WrapMode.ClampForever).SetCurve(panel, ClipProperty.PositionX, Curve.Linear(0f, from, seconds, to));
}
