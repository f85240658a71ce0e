/*
 * Builds the widgets for running powerups, pickup messages and the inventory, and the templates
 * for the pieces that come and go. Build lays out the fixed containers first, under names taken
 * mostly from the classes that use them, then adds PowerupsManager and Inventory, which get their
 * templates and icons here. The bar and slot templates each make a detached object, fill it with
 * child widgets and pass the ones that change to a component on its root. The cell sizes are
 * shared by the slots and the rows that hold them, so both change together.
 */
using System.Numerics;
using Kestrin.Platform;
using static Kestrin.Content.UiKit;

namespace Kestrin.Content;

/// <summary>
/// The items' part of the combat HUD: the running powerups down the left ("PowerupsHUD"), the pickup messages
/// in the middle ("PickupMessagesContainer"), and the inventory overlay ("Inventory") with its three tabs and
/// rows of slots, over everything else on the HUD. It also puts the level's inventory and powerups on the HUD.
/// </summary>
public static class ItemsHud
{
    /// <summary>
    /// The height is tied to the view: 196 plus 20 of padding above and below makes its 236. The
    /// width also sets how far the scroll buttons move.
    /// </summary>
    public static readonly Vector2 WeaponCell = new(176, 196);
    public static readonly Vector2 PowerupCell = new(150, 196);
    public static readonly Vector2 ThrowableCell = new(150, 196);
    private static readonly Color SlotColor = Color.Hex("#1b2836").WithAlpha(0.95f);
    private static readonly Color SlotEdge = Color.Hex("#3a4f66");

    public static void Build(SceneObject hud)
    {
        BuildPowerupBars(hud);
        BuildMessages(hud);
        var overlay = BuildOverlay(hud);
        _ = overlay;

        // Last, so that it finds the widgets above as it is made.
        var items = hud.AddChild("Items");
        // The bar template and the column made in BuildPowerupBars must agree on a size of 300 by
        // 52.
        items.AddComponent<PowerupsManager>(m =>
        {
            m.PowerupsHUDPrefab = PowerupBar;
            m._HealthKit.icon = ItemIcons.Powerup(PowerupType.Healthkit);
            m._Invincibility.icon = ItemIcons.Powerup(PowerupType.Invincibility);
            m._SpeedBoost.icon = ItemIcons.Powerup(PowerupType.Speedboost);
            m._DamageMultiplier.icon = ItemIcons.Powerup(PowerupType.DamageMultiplier);
            m._InfiniteAmmo.icon = ItemIcons.Powerup(PowerupType.InfiniteAmmo);
        });
        // Each slot template here has a matching tab and row in BuildOverlay; a further kind of
        // item needs all of them.
        items.AddComponent<Inventory>(i =>
        {
            i._InventoryUI.slotPrefab_Weapons = WeaponSlot;
            i._InventoryUI.slotPrefab_Powerups = PowerupSlot;
            i._InventoryUI.slotPrefab_Throwables = ThrowableSlot;
        });
    }

    // ---- running powerups and messages ---------------------------------------------------------

    private static void BuildPowerupBars(SceneObject hud)
    {
        // Beside the minimap, under the key hints.
        var column = Node(hud, PowerupsManager.HudName, TopLeft, new Vector2(WorldHud.MapSize + 56, -112), new Vector2(300, 300));
        // One column, so bars stack downwards. Five of them, one for each icon set in Build, take
        // 5 × 52 + 4 × 8 = 292 of the column's 300.
        column.AddComponent<GridLayout>(g => { g.CellSize = new Vector2(300, 52); g.Spacing = new Vector2(0, 8); g.Columns = 1; });
    }

    private static void BuildMessages(SceneObject hud)
    {
        // The pivot is the top edge, 90 below the middle of the screen, so the column hangs down
        // from there and keeps the centre clear. Four lines fit: 4 × 44 + 3 × 6 = 194 of 200.
        var column = Node(hud, PickupMessages.ContainerName, new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(560, 200), new Vector2(0.5f, 1f));
        column.AddComponent<GridLayout>(g => { g.CellSize = new Vector2(560, 44); g.Spacing = new Vector2(0, 6); g.Columns = 1; });
    }

    /// <summary>One running powerup: its badge, its name, the seconds left and the bar that drains.</summary>
    public static readonly Template PowerupBar = new("PowerupBar", () =>
    {
        var bar = new SceneObject("PowerupBar");
        bar.AddComponent<WidgetRect>(r => r.SizeDelta = new Vector2(300, 52));
        // A new bar is fully transparent and stays unseen until this alpha is raised. It also lets
        // the pointer through, as do its images.
        bar.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksPointer = false; });
        bar.AddComponent<Image>(i => { i.Color = PanelColor; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 10f; i.RaycastTarget = false; });
        var icon = Node(bar, "Icon", new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(42, 42), new Vector2(0, 0.5f));
        var iconImage = icon.AddComponent<Image>(i => i.RaycastTarget = false);
        // The badge ends at 48 across, so the name and the slider both start at 58. The name ends
        // at 228, just short of the time, which begins at 230.
        var label = Label(bar, "Name", "", new Vector2(0, 1), new Vector2(58, -4), new Vector2(170, 22), 17, TextAnchor.MiddleLeft, TextColor, new Vector2(0, 1));
        label.Bold = true;
        var time = Label(bar, "Time", "", new Vector2(1, 1), new Vector2(-10, -4), new Vector2(60, 22), 17, TextAnchor.MiddleRight, MutedText, new Vector2(1, 1));
        var sliderObject = Node(bar, "Slider", new Vector2(0, 0), new Vector2(58, 9), new Vector2(230, 12), new Vector2(0, 0));
        sliderObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.6f); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 6f; i.RaycastTarget = false; });
        var area = Stretched(sliderObject, "Fill Area");
        var fill = area.AddChild("Fill");
        var fillRect = fill.AddComponent<WidgetRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.SizeDelta = Vector2.Zero; });
        fill.AddComponent<Image>(i => { i.Color = Color.Hex("#7fe08a"); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 6f; i.RaycastTarget = false; });
        // The value is a fraction of the full time, not seconds: 0.25 is a quarter left. It starts
        // full, without raising a change event, and the player cannot drag it.
        var slider = sliderObject.AddComponent<Slider>(s => { s.MinValue = 0f; s.MaxValue = 1f; s.Interactable = false; s.FillRect = fillRect; s.SetValueWithoutNotify(1f); });
        bar.AddComponent<Powerups_HUD>(h => { h.durationSlider = slider; h.Icon = iconImage; h.timeText = time; h.nameText = label; });
        return bar;
    });

    /// <summary>One "Picked …" line.</summary>
    public static readonly Template PickupMessage = new("PickupMessage", () =>
    {
        var o = new SceneObject("PickupMessage");
        o.AddComponent<WidgetRect>(r => r.SizeDelta = new Vector2(560, 44));
        o.AddComponent<Image>(i => { i.Color = new Color(0.05f, 0.08f, 0.11f, 0.72f); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 20f; i.RaycastTarget = false; });
        // Unlike the other templates, this one passes its label to no component, so whoever makes
        // a message has to find the label in it to set the text.
        var t = FillLabel(o, "", 24, Gold);
        t.Bold = true;
        t.Shadow = true;
        return o;
    });

    // ---- the overlay -----------------------------------------------------------------------------

    private static SceneObject BuildOverlay(SceneObject hud)
    {
        var overlay = Stretched(hud, InventoryUI.CanvasName);
        overlay.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        overlay.AddComponent<Image>(i => i.Color = new Color(0.01f, 0.02f, 0.04f, 0.5f));

        // The parts are stacked by hand in the 440 of height: title to 64, tabs from 76 to 122,
        // slots from 130 to 366, and the hint in the last 40. Changing one height means moving
        // those below it.
        var window = Panel(overlay, "Window", Center, new Vector2(0, -10), new Vector2(1040, 440), PanelColor.WithAlpha(0.95f)).Object;
        window.GetComponent<Image>()!.CornerRadius = 18f;
        Label(window, "Title", "INVENTORY", TopLeft, new Vector2(30, -18), new Vector2(300, 46), 34, TextAnchor.MiddleLeft, TextColor, TopLeft).Bold = true;
        // Only X is changed, which turns the bottom left anchor into the bottom middle.
        Label(window, "Hint", "Click a slot to use it  ·  1–9 choose a weapon  ·  let go of Tab to close", BottomLeft with { X = 0.5f }, new Vector2(0, 14),
            new Vector2(980, 26), 18, TextAnchor.MiddleCenter, MutedText, new Vector2(0.5f, 0f));

        Tab(window, "WeaponsButton", "WEAPONS", 0);
        Tab(window, "PowerupsButton", "POWERUPS", 1);
        Tab(window, "ThrowablesButton", "THROWABLES", 2);

        // The rows of slots scroll sideways inside this view when they are longer than it.
        var view = Node(window, "ItemContainer", TopLeft, new Vector2(60, -130), new Vector2(920, 236), TopLeft);
        view.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.25f); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 12f; });
        // Clips the rows to the view; without it, slots scrolled past the edge would show over the
        // window and the arrow buttons.
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollView>(s => { s.Horizontal = true; s.WheelStep = 90f; });
        // The three rows start at the same corner of the view, so they would lie over each other
        // if shown together.
        Row(view, "SlotsContainer_Weapons", WeaponCell);
        Row(view, "SlotsContainer_Powerups", PowerupCell);
        Row(view, "SlotsContainer_Throwables", ThrowableCell);
        // Empty until there is something to say; it sits in the view, not in a row, so it does not
        // depend on which row is shown.
        var note = Label(view, "EmptyNote", "", Center, Vector2.Zero, new Vector2(880, 40), 24, TextAnchor.MiddleCenter, MutedText);
        note.Wrap = false;

        // Moves by one weapon cell and 20 more, 176 + 20 = 196, also when the narrower slots are
        // shown. The button is 40 wide and 12 in, so it ends at 52, clear of the view at 60.
        MakeButton(window, "ScrollLeft", "<", new Vector2(0, 1), new Vector2(12, -222), new Vector2(40, 70), () => scroll.ScrollBy(new Vector2(-WeaponCell.X - 20, 0)), Secondary, 30, new Vector2(0, 0.5f));
        MakeButton(window, "ScrollRight", ">", new Vector2(1, 1), new Vector2(-12, -222), new Vector2(40, 70), () => scroll.ScrollBy(new Vector2(WeaponCell.X + 20, 0)), Secondary, 30, new Vector2(1, 0.5f));
        return overlay; // the inventory finds it by name as it is made, and hides it
    }

    private static void Tab(SceneObject window, string name, string text, int index)
    {
        // The index sets the place: 0, 1 and 2 start at 60, 290 and 520, each 214 wide with a gap
        // of 16.
        var b = MakeButton(window, name, text, TopLeft, new Vector2(60 + index * 230, -76), new Vector2(214, 46), () => { }, Secondary, 22, TopLeft);
        // Clears the empty handler that was just passed, so the tab does nothing when clicked
        // until a handler is added to it.
        b.RemoveAllClickHandlers();
        b.Object.AddComponent<CanvasGroup>();
        var line = Node(b.Object, "Underline", new Vector2(0.5f, 0f), new Vector2(0, -6), new Vector2(180, 5), new Vector2(0.5f, 1f));
        line.AddComponent<Image>(i => { i.Color = Primary; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 2f; i.RaycastTarget = false; });
        // Off for each tab, the first included; selecting a tab has to switch its line on.
        line.SetActive(false);
    }

    private static void Row(SceneObject view, string name, Vector2 cell)
    {
        // The row starts with no width because it has no slots yet; its height is that of the
        // view.
        var row = Node(view, name, TopLeft, Vector2.Zero, new Vector2(0, 236), TopLeft);
        // The cell must be the size its slot template uses. With 20 of padding at the top, a cell
        // of 196 leaves 20 at the bottom.
        row.AddComponent<GridLayout>(g => { g.CellSize = cell; g.Spacing = new Vector2(InventoryUI.SlotMargin, 0); g.Padding = new Vector2(12, 20); });
    }

    /// <summary>
    /// The shell the three slot templates share: a detached, clickable panel with a thin frame. The
    /// caller adds the contents and the component that identifies the item; no click handler is
    /// attached here.
    /// </summary>
    private static SceneObject SlotBase(string name, Vector2 cell)
    {
        var slot = new SceneObject(name);
        slot.AddComponent<WidgetRect>(r => r.SizeDelta = cell);
        slot.AddComponent<CanvasGroup>();
        slot.AddComponent<Image>(i => { i.Color = SlotColor; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 12f; });
        // Tints above 1 brighten the slot under the pointer, and those below 1 darken it while
        // pressed.
        slot.AddComponent<Button>(b => { b.HoverTint = new Color(1.25f, 1.25f, 1.3f); b.PressedTint = new Color(0.8f, 0.8f, 0.8f); });
        var edge = Stretched(slot, "Edge");
        // Covers the whole slot, so it must not take the pointer, or it would come between the
        // pointer and the button.
        edge.AddComponent<Image>(i => { i.Color = SlotEdge; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 12f; i.OutlineWidth = 2f; i.RaycastTarget = false; });
        return slot;
    }

    /// <summary>
    /// A frame 4 wide over the slot's own edge of 2. It is returned switched off, and the caller
    /// passes it to the slot's component so that it can be shown later.
    /// </summary>
    private static SceneObject Mark(SceneObject slot, string name)
    {
        var mark = Stretched(slot, name);
        mark.AddComponent<Image>(i => { i.Color = Primary; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 12f; i.OutlineWidth = 4f; i.RaycastTarget = false; });
        mark.SetActive(false);
        return mark;
    }

    /// <summary>A weapon slot: number key, icon, name, magazine and reserve, and a frame while it is in hand.</summary>
    public static readonly Template WeaponSlot = new("WeaponSlot", () =>
    {
        var slot = SlotBase("WeaponSlot", WeaponCell);
        var mark = Mark(slot, "InHand");
        var key = Label(slot, "Key", "", TopLeft, new Vector2(10, -8), new Vector2(30, 28), 22, TextAnchor.MiddleLeft, Gold, TopLeft);
        key.Bold = true;
        var icon = Node(slot, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(160, 64), new Vector2(0.5f, 1f));
        // Keeps a picture's proportions inside the wide 160 by 64 space instead of stretching it.
        var image = icon.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var name = Label(slot, "Name", "", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(166, 26), 18, TextAnchor.MiddleCenter, TextColor, new Vector2(0.5f, 0f));
        name.Bold = true;
        var ammo = Label(slot, "Ammo", "", new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(166, 28), 22, TextAnchor.MiddleCenter, MutedText, new Vector2(0.5f, 0f));
        // These are the parts that differ from weapon to weapon; the texts are made empty above
        // and stay so until they are filled through this component.
        slot.AddComponent<ItemIdentifier_Weapons>(w => { w.Icon = image; w.nameText = name; w.ammoText = ammo; w.keyText = key; w.inHandMark = mark; });
        return slot;
    });

    /// <summary>A powerup slot: its badge, its name and the charges left.</summary>
    public static readonly Template PowerupSlot = new("PowerupSlot", () =>
    {
        var slot = SlotBase("PowerupSlot", PowerupCell);
        var icon = Node(slot, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(96, 96), new Vector2(0.5f, 1f));
        var image = icon.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        // The badge overlaps the icon's corner: it covers 102 to 142 across and the icon 27 to
        // 123. It is therefore added after the icon, to lie over it.
        var badge = Node(slot, "CountBadge", TopRight, new Vector2(-8, -8), new Vector2(40, 40), TopRight);
        badge.AddComponent<Image>(i => { i.Color = Primary; i.Shape = ImageShape.Circle; i.RaycastTarget = false; });
        var count = FillLabel(badge, "0", 22);
        count.Bold = true;
        var name = Label(slot, "Name", "", new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(144, 26), 17, TextAnchor.MiddleCenter, TextColor, new Vector2(0.5f, 0f));
        name.Bold = true;
        Label(slot, "Use", "USE", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(144, 22), 15, TextAnchor.MiddleCenter, MutedText, new Vector2(0.5f, 0f));
        slot.AddComponent<ItemIdentifier_Powerups>(p => { p.Icon = image; p.powerupsCountText = count; p.nameText = name; });
        return slot;
    });

    /// <summary>A throwable slot: its picture on the child "Icon", its name, how many, and a frame while it is the one thrown.</summary>
    public static readonly Template ThrowableSlot = new("ThrowableSlot", () =>
    {
        var slot = SlotBase("ThrowableSlot", ThrowableCell);
        var mark = Mark(slot, "Selected");
        var icon = Node(slot, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(96, 96), new Vector2(0.5f, 1f));
        // The picture is fixed here, so the component below is given no icon, unlike those of the
        // other two slots.
        icon.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; i.Picture = ItemIcons.Throwable; });
        var badge = Node(slot, "CountBadge", TopRight, new Vector2(-8, -8), new Vector2(40, 40), TopRight);
        badge.AddComponent<Image>(i => { i.Color = Primary; i.Shape = ImageShape.Circle; i.RaycastTarget = false; });
        var count = FillLabel(badge, "", 22);
        count.Bold = true;
        var name = Label(slot, "Name", "", new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(144, 26), 17, TextAnchor.MiddleCenter, TextColor, new Vector2(0.5f, 0f));
        name.Bold = true;
        // The count starts blank, not at "0" as on a powerup slot, so the badge shows no number
        // until this component's text is set.
        slot.AddComponent<ItemIdentifier_Throwables>(t => { t.nameText = name; t.countText = count; t.selectedMark = mark; });
        return slot;
    });
}
