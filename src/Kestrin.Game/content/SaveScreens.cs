using System.Numerics;
using Kestrin.Platform;
using static Kestrin.Content.UiKit;

namespace Kestrin.Content;

/// <summary>
/// The save and load screens: three slots side by side, each showing the message of the save point it was made at,
/// the level and when. The save screen's slots save the player; the load screen's (and the front end's, which build
/// the same row with <see cref="BuildLoadSlots"/>) load the slot's level and resume it.
/// </summary>
public static class SaveScreens
{
    /// <summary>The slots' keys, in the order they stand.</summary>
    public static readonly string[] SlotKeys = { "Slot1", "Slot2", "Slot3" };
    public const string EmptySlotText = "Empty slot";

    public static readonly Vector2 SlotSize = new(300, 170);
    public const float SlotGap = 24f;

    /// <summary>The width a row of slots takes.</summary>
    public static float RowWidth => SlotKeys.Length * SlotSize.X + (SlotKeys.Length - 1) * SlotGap;

    /// <summary>The save screen, hidden: its slots save the player, CLOSE plays on.</summary>
    public static SceneObject BuildSaveScreen(SceneObject canvas)
    {
        var (screen, box) = Screen(canvas, "SaveUI", "SAVE GAME", "Choose a slot to save in. A slot saved before is replaced.");
        var row = Row(box, "SaveSlots");
        for (int i = 0; i < SlotKeys.Length; i++)
        {
            var (slot, progress, detail) = Slot(row, "SaveSlot" + (i + 1), i);
            slot.AddComponent<SaveSlotsHelper>(h => { h.SlotKey = SlotKeys[i]; h.ProgressText = progress; h.DetailText = detail; });
        }
        MakeButton(box, "CloseSave", "CLOSE", new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(300, 60),
            () => SaveUIController.Instance?.CloseGameplayUI(), Primary, 28, new Vector2(0.5f, 0), isCancel: true);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>The load screen, hidden: its slots load, BACK returns to the pause menu.</summary>
    public static SceneObject BuildLoadScreen(SceneObject canvas)
    {
        var (screen, box) = Screen(canvas, "LoadUI", "LOAD GAME", "Pick a saved game. Play goes on from where it was saved.");
        LoadSlotsInto(Row(box, "LoadSlots"), null);
        MakeButton(box, "CloseLoad", "BACK", new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(300, 60),
            () => SaveUIController.Instance?.OnClick_CloseLoadGame(), Secondary, 28, new Vector2(0.5f, 0), isCancel: true);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Builds the row of load slots (one per key of <see cref="SlotKeys"/>, <see cref="RowWidth"/> by the slot
    /// height, side by side) centred in <paramref name="parent"/>, a widget. A click on a saved slot loads its level,
    /// which resumes from the slot; no player is needed where the row stands. <paramref name="beforeLoad"/> runs just
    /// before the load (a menu stopping its music). Returns the slots, in order.
    /// </summary>
    public static List<LoadSlotsHelper> BuildLoadSlots(SceneObject parent, Action? beforeLoad = null) =>
        LoadSlotsInto(Row(parent, "LoadSlots", centred: true), beforeLoad);

    private static List<LoadSlotsHelper> LoadSlotsInto(SceneObject row, Action? beforeLoad)
    {
        var slots = new List<LoadSlotsHelper>();
        for (int i = 0; i < SlotKeys.Length; i++)
        {
            var (slot, progress, detail) = Slot(row, "LoadSlot" + (i + 1), i);
            slots.Add(slot.AddComponent<LoadSlotsHelper>(h =>
            {
                h.SlotKey = SlotKeys[i];
                h.ProgressText = progress;
                h.DetailText = detail;
                h.BeforeLoad = beforeLoad;
            }));
        }
        return slots;
    }

    private static (SceneObject Screen, SceneObject Box) Screen(SceneObject canvas, string name, string title, string subtitle)
    {
        var shade = Stretched(canvas, name);
        shade.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.6f));
        var box = Panel(shade, "Box", Center, Vector2.Zero, new Vector2(RowWidth + 80, 420), PanelColor).Object;
        Label(box, "Title", title, new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(RowWidth, 66), 46, TextAnchor.MiddleCenter, TextColor, new Vector2(0.5f, 1)).Bold = true;
        Label(box, "Subtitle", subtitle, new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(RowWidth, 32), 21, TextAnchor.MiddleCenter, MutedText, new Vector2(0.5f, 1));
        return (shade, box);
    }

    private static SceneObject Row(SceneObject box, string name, bool centred = false) =>
        Node(box, name, centred ? Center : new Vector2(0.5f, 1), centred ? Vector2.Zero : new Vector2(0, -140), new Vector2(RowWidth, SlotSize.Y),
            centred ? Center : new Vector2(0.5f, 1));

    /// <summary>One slot button: its number, the progress message in the middle, the level and time under it.</summary>
    private static (SceneObject Slot, Text Progress, Text Detail) Slot(SceneObject row, string name, int index)
    {
        var button = MakeButton(row, name, "", new Vector2(0, 0.5f), new Vector2(index * (SlotSize.X + SlotGap), 0), SlotSize, static () => { },
            Secondary, 24, new Vector2(0, 0.5f));
        var o = button.Object;
        Label(o, "SlotNumber", "SLOT " + (index + 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(SlotSize.X - 24, 26), 18, TextAnchor.MiddleCenter, Gold, new Vector2(0.5f, 1)).Bold = true;
        var progress = Label(o, "ProgressText", EmptySlotText, Center, new Vector2(0, 4), new Vector2(SlotSize.X - 28, 74), 24, TextAnchor.MiddleCenter, TextColor);
        progress.Shadow = true;
        var detail = Label(o, "DetailText", "", new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(SlotSize.X - 24, 26), 17, TextAnchor.MiddleCenter, MutedText, new Vector2(0.5f, 0));
        return (o, progress, detail);
    }
}
