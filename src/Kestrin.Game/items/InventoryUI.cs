using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The inventory overlay's widgets, owned by the <see cref="Inventory"/>: the overlay "Inventory", its three
/// tab buttons, the three rows of slots inside the scroll view "ItemContainer", the slot templates and the
/// slots shown.
/// </summary>
public sealed class InventoryUI
{
    public const string CanvasName = "Inventory";
    /// <summary>Room kept round each slot when a row is sized: the row is (cell width + this) per slot.</summary>
    public const float SlotMargin = 20f;

    public SceneObject? InventoryCanvas;
    public WidgetRect? SlotsContainer_Weapons;
    public WidgetRect? SlotsContainer_Powerups;
    public WidgetRect? SlotsContainer_Throwables;
    public CanvasGroup? WeaponsButton;
    public CanvasGroup? PowerupsButton;
    public CanvasGroup? ThrowablesButton;
    public Template? slotPrefab_Weapons;
    public Template? slotPrefab_Powerups;
    public Template? slotPrefab_Throwables;
    public List<SceneObject> allSlots_Weapons = new();
    public List<SceneObject> allSlots_Powerups = new();
    public List<SceneObject> allSlots_Throwables = new();
    /// <summary>Says what an empty tab holds; optional.</summary>
    public Text? EmptyNote;
    /// <summary>The overlay's scroll view; the first one among its children.</summary>
    public ScrollView? Scroll;
    /// <summary>Buttons that scroll the row a slot at a time, shown only while the row is longer than the view; optional.</summary>
    public SceneObject? ScrollLeft, ScrollRight;

    /// <summary>Finds the overlay and its parts by name, binds the tabs and hides the overlay.</summary>
    public void Initialize(SceneRuntime runtime)
    {
        InventoryCanvas ??= runtime.Find(CanvasName);
        var o = InventoryCanvas;
        if (o == null) return;
        // "ItemContainer" may sit in a window inside the overlay; the rows are its children.
        var items = o.Transform.Find("ItemContainer") ?? o.FindDescendant("ItemContainer")?.Transform;
        SlotsContainer_Weapons ??= items?.Find("SlotsContainer_Weapons")?.Owner.GetComponent<WidgetRect>();
        SlotsContainer_Powerups ??= items?.Find("SlotsContainer_Powerups")?.Owner.GetComponent<WidgetRect>();
        SlotsContainer_Throwables ??= items?.Find("SlotsContainer_Throwables")?.Owner.GetComponent<WidgetRect>();
        WeaponsButton ??= o.FindDescendant("WeaponsButton")?.GetComponent<CanvasGroup>();
        PowerupsButton ??= o.FindDescendant("PowerupsButton")?.GetComponent<CanvasGroup>();
        ThrowablesButton ??= o.FindDescendant("ThrowablesButton")?.GetComponent<CanvasGroup>();
        EmptyNote ??= o.FindDescendant("EmptyNote")?.GetComponent<Text>();
        Scroll ??= o.GetComponentInChildren<ScrollView>(includeInactive: true);
        ScrollLeft ??= o.FindDescendant("ScrollLeft");
        ScrollRight ??= o.FindDescendant("ScrollRight");
        WeaponsButton?.GetComponent<Button>()?.OnClick(() => Inventory.Instance?.OnCLick_Weapons());
        PowerupsButton?.GetComponent<Button>()?.OnClick(() => Inventory.Instance?.OnCLick_Powerups());
        ThrowablesButton?.GetComponent<Button>()?.OnClick(() => Inventory.Instance?.OnCLick_Throwables());
        o.SetActive(false);
    }

    /// <summary>The slots of a list still there (a destroyed slot stays in its list but takes no room).</summary>
    public static int Shown(List<SceneObject> slots) => slots.Count(s => s.Exists());

    public void ResizeSlotsContainer_Weapons(int slotsCount) => Resize(SlotsContainer_Weapons, slotsCount);
    public void ResizeSlotsContainer_Powerups(int slotsCount) => Resize(SlotsContainer_Powerups, slotsCount);
    public void ResizeSlotsContainer_Throwables(int slotsCount) => Resize(SlotsContainer_Throwables, slotsCount);

    private static void Resize(WidgetRect? container, int slotsCount)
    {
        if (container == null) return;
        float cell = container.GetComponent<GridLayout>()?.CellSize.X ?? 100f;
        container.SizeDelta = container.SizeDelta with { X = (cell + SlotMargin) * Math.Max(0, slotsCount) };
        container.GetComponent<GridLayout>()?.Arrange();
    }

    /// <summary>Destroys the weapon slots and empties their list.</summary>
    public void ClearSLots()
    {
        foreach (var s in allSlots_Weapons)
            if (s.Exists())
            {
                s.SetActive(false); // out of the row at once; gone at the end of the frame
                s.Runtime?.Destroy(s);
            }
        allSlots_Weapons.Clear();
    }

    /// <summary>A slot made from a template under a row: unscaled, unturned, at the row's origin.</summary>
    public static SceneObject? MakeSlot(SceneRuntime runtime, Template? prefab, WidgetRect? container, string name)
    {
        if (prefab == null || container == null) return null;
        var slot = runtime.Instantiate(prefab, parent: container.Transform);
        slot.Name = name;
        slot.Transform.LocalScale = Vector3.One;
        slot.Transform.LocalPosition = Vector3.Zero;
        slot.Transform.LocalEulerAngles = Vector3.Zero;
        return slot;
    }
}
