/*
 * Puts the shop screen together in one pass: cameras and light first, then the canvas with its
 * wallet, stage, name card, attribute sheet and buttons, and last the MainMenuShopController that
 * drives them. The widgets start with empty texts and no behaviour; the controller receives
 * references to them, the offer list and the starting index. Attribute rows are not built here but
 * passed to the controller as the AttributeRow template, whose two bars come from Bar. The buttons
 * need the controller for their hover call and the controller needs the buttons, so a captured
 * variable closes that circle.
 */
using System.Numerics;
using Kestrin.Platform;
using static Kestrin.Content.UiKit;

namespace Kestrin.Content;

/// <summary>
/// The shop: the weapon on show turning on its stage at the left (lit and framed as the menu's carousel), its name
/// and level under it, the attribute rows and the upgrade button at the right, the currency at the top and the way
/// back at the bottom.
/// </summary>
public static class ShopScene
{
    public const string UpgradeButtonName = "UpgradeButton";
    public const string NextButtonName = "NextWeapon";
    public const string PreviousButtonName = "PreviousWeapon";
    public const string BackButtonName = "Back";
    public const string RowName = "AttributeRow";

    /// <summary>
    /// Offsets from the canvas's top left corner, with y growing upwards, so the stage runs from x
    /// 48 to 608 and from y -150 down to -480. The arrows and the name card are placed from these
    /// two values and move with them.
    /// </summary>
    private static readonly Vector2 StageAt = new(48, -150), StageSize = new(560, 330);
    /// <summary>
    /// One width serves the grid's cell, the row template and its track; the sheet and the upgrade
    /// button add 40 to it, 20 of margin on either side.
    /// </summary>
    private const float RowWidth = 540f, RowHeight = 58f;

    public static void Build(SceneBuild build) => Build(build, ShopOffers.All());

    /// <summary>The shop selling <paramref name="offers"/>, in browsing order, showing offer <paramref name="shown"/> first.</summary>
    public static void Build(SceneBuild build, List<AttributesDefinition> offers, int shown = 0)
    {
        // Culling mask 0 makes this camera draw no object: it only paints the background colour.
        // It has the lower depth, and the model camera clears depth alone, so the colour stays
        // behind the weapon.
        var backdrop = build.Add("BackdropCamera");
        backdrop.AddComponent<Camera>(c => { c.Clear = CameraClear.SolidColor; c.BackgroundColor = Color.Hex("#121a24"); c.Depth = -1; c.CullingMask = 0; });
        MainMenuScene.StageLight(build);
        var modelCameraObject = build.Add("ModelCamera");
        modelCameraObject.Tag = GameTags.MainCamera;
        modelCameraObject.Transform.LocalPosition = MainMenuScene.StageCameraAt;
        var modelCamera = modelCameraObject.AddComponent<Camera>(c =>
        {
            c.Clear = CameraClear.DepthOnly; c.FieldOfView = MainMenuScene.StageFieldOfView; c.Depth = 0; c.NearClip = 0.05f; c.FarClip = 20f;
        });
        var models = build.Add("WeaponsMeshContainer");

        // Declared before the buttons because their hover action captures the variable, not its
        // present value. Until the controller is assigned further down, the null check turns a
        // hover into nothing.
        MainMenuShopController? shop = null;
        Action hover = () => shop?.OnButtonHover();
        var canvas = build.Add(Canvas("ShopCanvas"));
        Label(canvas, "Title", "SHOP", TopLeft, new Vector2(48, -30), new Vector2(620, 80), 64, TextAnchor.MiddleLeft);
        Label(canvas, "Subtitle", "Upgrade the weapons you carry into battle", TopLeft, new Vector2(52, -104), new Vector2(620, 32), 24, TextAnchor.MiddleLeft, MutedText);

        var wallet = Panel(canvas, "Wallet", TopRight, new Vector2(-48, -36), new Vector2(300, 56), PanelColor).Object;
        wallet.GetComponent<Image>()!.RaycastTarget = false;
        Label(wallet, "WalletCaption", "CREDIT", new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(90, 40), 18, TextAnchor.MiddleLeft, MutedText, new Vector2(0, 0.5f));
        var currency = Label(wallet, "Currency", "", new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(190, 44), 30, TextAnchor.MiddleRight, Gold, new Vector2(1, 0.5f));

        var stage = Node(canvas, "Stage", TopLeft, StageAt, StageSize);
        stage.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.12f); i.Shape = ImageShape.RoundedRectangle; i.OutlineWidth = 2f; i.RaycastTarget = false; });
        // Ties the model camera's view to the stage's rectangle, so the weapon follows the stage
        // if that is moved or resized.
        canvas.AddComponent<ViewportFromWidget>(v => { v.view = modelCamera; v.area = stage.GetComponent<WidgetRect>(); });
        // Gives -150 - 165 + 30 = -285, the top edge of a 60 high button whose middle then lies on
        // the stage's middle, -315.
        float arrowY = StageAt.Y - StageSize.Y / 2 + 30;
        var previous = ShopButton(canvas, PreviousButtonName, "<", TopLeft, new Vector2(StageAt.X + 8, arrowY), new Vector2(60, 60), Secondary, 36, hover);
        // The 68 is the button's 60 plus a margin of 8: it runs from x 540 to 600, mirroring the
        // left arrow's gap to the stage's edge.
        var next = ShopButton(canvas, NextButtonName, ">", TopLeft, new Vector2(StageAt.X + StageSize.X - 68, arrowY), new Vector2(60, 60), Secondary, 36, hover);
        var nameCard = Panel(canvas, "NameCard", TopLeft, new Vector2(StageAt.X, StageAt.Y - StageSize.Y - 14), new Vector2(StageSize.X, 70), PanelColor).Object;
        var weaponName = Label(nameCard, "WeaponName", "", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(400, 48), 34, TextAnchor.MiddleLeft, TextColor, new Vector2(0, 0.5f));
        var level = Label(nameCard, "WeaponLevel", "", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(120, 48), 30, TextAnchor.MiddleRight, Primary, new Vector2(1, 0.5f));

        var sheet = Panel(canvas, "Attributes", TopRight, new Vector2(-48, -150), new Vector2(RowWidth + 40, 414), PanelColor).Object;
        Label(sheet, "AttributeHeading", "ATTRIBUTE", TopLeft, new Vector2(20, -14), new Vector2(240, 24), 18, TextAnchor.MiddleLeft, MutedText);
        // The headings line up with the row's columns: 130 here is the container's margin of 20
        // plus the 110 by which a row insets its value, and NEXT has 20 plus 0.
        Label(sheet, "NowHeading", "NOW", TopRight, new Vector2(-130, -14), new Vector2(90, 24), 18, TextAnchor.MiddleRight, MutedText);
        Label(sheet, "NextHeading", "NEXT", TopRight, new Vector2(-20, -14), new Vector2(100, 24), 18, TextAnchor.MiddleRight, MutedText);
        // Room for five rows of 58 with a gap of 8, 330 in all, which is what a gun's offer fills.
        // A sixth row would end 436 below the sheet's top, past its height of 414.
        var rows = Node(sheet, "AttributesContainer", TopLeft, new Vector2(20, -48), new Vector2(RowWidth, 5 * (RowHeight + 8)));
        rows.AddComponent<GridLayout>(g => { g.CellSize = new Vector2(RowWidth, RowHeight); g.Spacing = new Vector2(0, 8); g.Columns = 1; });

        var upgrade = ShopButton(canvas, UpgradeButtonName, "Upgrade", TopRight, new Vector2(-48, -580), new Vector2(RowWidth + 40, 76), Primary, 34, hover);
        var back = ShopButton(canvas, BackButtonName, "Back", BottomLeft, new Vector2(48, 34), new Vector2(170, 58), Secondary, 28, hover);
        back.IsCancel = true; // the gamepad's B leaves the shop

        var controllerObject = build.Add("ShopController");
        // Comes after the widgets because it takes references to them. The index in shown counts
        // from 0 in the same list that is handed over as offers.
        shop = controllerObject.AddComponent<MainMenuShopController>(s =>
        {
            s.AttributePrefab = AttributeRow;
            s.WeaponNameText = weaponName;
            s.WeaponCurrentLevelText = level;
            s.InGameCurrencyText = currency;
            s.NextWeaponBtn = next;
            s.PreviousWeaponBtn = previous;
            s.UpgradeWeaponBtn = upgrade;
            s.AttributesContainer = rows.Transform;
            s.WeaponsMeshContainer = models.Transform;
            s.attributesDefinitions = offers;
            s.currentWpnIndex = shown;
        });
        // Wired only now, since the method is bound to the controller instance, which did not
        // exist when the button was made.
        back.OnClick(shop.OpenMainMenu);
    }

    /// <summary>A button as the kit makes them that also says when the pointer comes over it.</summary>
    private static Button ShopButton(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, float fontSize, Action onHover)
    {
        var o = Node(parent, name, anchor, position, size);
        o.AddComponent<Image>(i => { i.Color = color; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 10f; });
        // Before the button, so the pointer's coming reaches it first; it passes it on to the button.
        o.AddComponent<MenuButtonHover>(h => h.OnHover = onHover);
        var b = o.AddComponent<Button>();
        FillLabel(o, text, fontSize);
        return b;
    }

    /// <summary>One attribute row: its name, the value now and the next level's, and the value bar over the preview bar.</summary>
    public static readonly Template AttributeRow = new(RowName, () =>
    {
        // The builder runs for each row made from the template, so its widgets and bars belong to
        // that row alone.
        var row = new SceneObject(RowName);
        row.AddComponent<WidgetRect>(r => r.SizeDelta = new Vector2(RowWidth, RowHeight));
        var name = Label(row, "Name", "", TopLeft, new Vector2(0, -2), new Vector2(320, 30), 24, TextAnchor.MiddleLeft);
        var value = Label(row, "Value", "", TopRight, new Vector2(-110, -2), new Vector2(90, 30), 24, TextAnchor.MiddleRight);
        var upgrade = Label(row, "Next", "", TopRight, new Vector2(0, -2), new Vector2(100, 30), 24, TextAnchor.MiddleRight, Gold);
        var track = Node(row, "Track", BottomLeft, new Vector2(0, 6), new Vector2(RowWidth, 14));
        track.AddComponent<Image>(i => { i.Color = Color.Hex("#0b1118"); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 7f; i.RaycastTarget = false; });
        // Added before the value bar, so it lies beneath it and shows only where the next level's
        // value reaches past the present one.
        var preview = Bar(track, "Preview", Primary);
        var now = Bar(track, "Value", Color.Hex("#dfe6ee"));
        row.AddComponent<ShopAttributeInitializer>(a =>
        {
            a.AttributeNameText = name;
            a.AttributeValueText = value;
            a.AttributeUpgradeValueText = upgrade;
            a.AttributeUpgradePreviewSlider = preview;
            a.AttributeSlider = now;
        });
        return row;
    });

    /// <summary>A bar filling its track from the left up to its value; it only shows, it cannot be dragged.</summary>
    private static Slider Bar(SceneObject track, string name, Color color)
    {
        var bar = Stretched(track, name);
        var fill = bar.AddChild("Fill");
        // Both horizontal anchors start at 0 and the size is zero, so the fill begins with no
        // width at full track height. The slider gets this rectangle as its FillRect, and the
        // width seen comes from its value.
        var fillRect = fill.AddComponent<WidgetRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(0f, 1f); r.SizeDelta = Vector2.Zero; r.Pivot = new Vector2(0, 0.5f); });
        fill.AddComponent<Image>(i => { i.Color = color; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 7f; i.RaycastTarget = false; });
        return bar.AddComponent<Slider>(s => { s.Interactable = false; s.FillRect = fillRect; });
    }
}
