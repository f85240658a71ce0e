using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The inventory overlay, open while the inventory input is held (Tab, or the BAG button): three tabs of slots —
/// the weapons carried (switch to, put away, draw), the powerups picked up (use a charge) and the throwables
/// (choose what the throw input throws). While it is open the game nearly stops. The number keys 1 to 9 choose
/// a weapon without opening it.
/// </summary>
public sealed class Inventory : Component
{
    /// <summary>The time scale while the overlay is open: a near-stop that is not zero.</summary>
    public const float OpenTimeScale = 1e-10f;

    public enum Tab { Weapons, Powerups, Throwables }

    /// <summary>The current runtime's one; null when its scene has none.</summary>
    public static Inventory? Instance => SceneRuntime.Current?.Instances.Get<Inventory>();

    /// <summary>Whether the inventory of <paramref name="runtime"/>'s scene is open.</summary>
    public static bool IsOpen(SceneRuntime? runtime) => runtime?.Instances.Get<Inventory>() is { inventoryIsOpen: true };

    public bool inventoryIsOpen;
    public bool PauseGameWhileOpen = true;
    public InventoryUI _InventoryUI = new();
    public WeaponHandler? _WeaponHandler;
    public IThrowableStacks? _ThrowablesHandler;

    /// <summary>The tab shown: the one last chosen (weapons at first).</summary>
    public Tab Shown { get; private set; } = Tab.Weapons;

    // Weapons put away through their slot: kept here, so the weapon rows can be rebuilt without losing it.
    // The flag is whether the weapon has been seen put away since.
    private readonly Dictionary<Transform, bool> _holstered = new();

    protected override void OnCreate()
    {
        Runtime.Instances.Set(this);
        _InventoryUI.Initialize(Runtime);
    }

    protected override void OnDestroyed()
    {
        Time.Requests.Release(this);
        Runtime.Instances.Remove(this);
    }

    protected override void OnStart()
    {
        FindHandlers();
        OnCLick_Weapons();
    }

    private void FindHandlers()
    {
        if (!_WeaponHandler.Exists()) _WeaponHandler = Runtime.Instances.Get<KestrinFPSController>()?.GetComponent<WeaponHandler>() ?? Runtime.FindComponent<WeaponHandler>();
        _ThrowablesHandler = Runtime.Instances.Get<IThrowableStacks>();
    }

    protected override void OnFrame()
    {
        FindHandlers();
        var player = Runtime.Instances.Get<KestrinFPSController>();
        bool held = player is { IsDead: false } && player.Inputs.inventoryInput;
        bool open = held && !(Runtime.Instances.Get<GameOver>()?.isGameOver ?? false);
        if (open != inventoryIsOpen) SetOpen(open);
        ForgetDrawnWeapons();
        if (!inventoryIsOpen) ChooseWeaponByNumber();
        else
        {
            if (Shown == Tab.Throwables) SyncThrowables();
            bool overflows = _InventoryUI.Scroll is { } scroll && scroll.Overflow.X > 0.5f;
            _InventoryUI.ScrollLeft?.SetActive(overflows);
            _InventoryUI.ScrollRight?.SetActive(overflows);
        }
    }

    /// <summary>Opens or closes the overlay; the game's near-stop is asked for and let go only here.</summary>
    public void SetOpen(bool open)
    {
        inventoryIsOpen = open;
        var overlay = _InventoryUI.InventoryCanvas;
        if (open)
        {
            if (PauseGameWhileOpen) Time.Requests.Set(this, OpenTimeScale);
            if (overlay.Exists())
            {
                overlay!.SetActive(true);
                if (overlay.GetComponent<CanvasGroup>() is { } g) g.Alpha = 1f;
            }
            // What was picked up since the last look is there when it opens.
            if (WeaponSlotsStale()) UpdateInventorySlots_Weapons();
            ShowTab(Shown);
        }
        else
        {
            Time.Requests.Release(this);
            if (overlay.Exists())
            {
                if (overlay!.GetComponent<CanvasGroup>() is { } g) g.Alpha = 0f;
                overlay.SetActive(false);
            }
        }
    }

    // ---- tabs ------------------------------------------------------------------------------------

    public void OnCLick_Weapons()
    {
        UpdateInventorySlots_Weapons();
        ShowTab(Tab.Weapons);
    }

    public void OnCLick_Powerups() => ShowTab(Tab.Powerups);

    public void OnCLick_Throwables()
    {
        SyncThrowables();
        ShowTab(Tab.Throwables);
    }

    private void ShowTab(Tab tab)
    {
        Shown = tab;
        var ui = _InventoryUI;
        Highlight(ui.WeaponsButton, tab == Tab.Weapons);
        Highlight(ui.PowerupsButton, tab == Tab.Powerups);
        Highlight(ui.ThrowablesButton, tab == Tab.Throwables);
        ui.SlotsContainer_Weapons?.Object.SetActive(tab == Tab.Weapons);
        ui.SlotsContainer_Powerups?.Object.SetActive(tab == Tab.Powerups);
        ui.SlotsContainer_Throwables?.Object.SetActive(tab == Tab.Throwables);
        var chosen = tab switch { Tab.Weapons => ui.SlotsContainer_Weapons, Tab.Powerups => ui.SlotsContainer_Powerups, _ => ui.SlotsContainer_Throwables };
        if (ui.Scroll != null)
        {
            ui.Scroll.Content = chosen;
            ui.Scroll.HorizontalPosition = 0f;
        }
        UpdateEmptyNote();
    }

    private static void Highlight(CanvasGroup? button, bool chosen)
    {
        if (button == null) return;
        button.Alpha = chosen ? 1f : 0.5f;
        if (button.Object.FindDescendant("Underline") is { } line) line.SetActive(chosen);
    }

    private void UpdateEmptyNote()
    {
        var note = _InventoryUI.EmptyNote;
        if (note == null) return;
        var ui = _InventoryUI;
        note.Content = Shown switch
        {
            Tab.Weapons when InventoryUI.Shown(ui.allSlots_Weapons) == 0 => "No weapons",
            Tab.Powerups when InventoryUI.Shown(ui.allSlots_Powerups) == 0 => "No powerups yet: walk over one to pick it up",
            Tab.Throwables when InventoryUI.Shown(ui.allSlots_Throwables) == 0 => "none",
            _ => "",
        };
    }

    // ---- weapon slots --------------------------------------------------------------------------

    private bool WeaponSlotsStale()
    {
        var handler = _WeaponHandler;
        if (handler == null) return false;
        var shown = _InventoryUI.allSlots_Weapons;
        if (InventoryUI.Shown(shown) != handler.Weapons.Count) return true;
        for (int i = 0; i < shown.Count; i++)
            if (shown[i].GetComponent<ItemIdentifier_Weapons>() is not { } slot || slot.Weapon_ID != i) return true;
        return false;
    }

    /// <summary>Rebuilds the weapon slots from the weapon handler's list, in its order.</summary>
    public void UpdateInventorySlots_Weapons()
    {
        var ui = _InventoryUI;
        var handler = _WeaponHandler;
        ui.ClearSLots();
        if (handler != null)
            for (int i = 0; i < handler.Weapons.Count; i++)
            {
                var w = handler.Weapons[i];
                MakeWeaponSlot(i, w.UIIcon, w.WeaponName.Length > 0 ? w.WeaponName : w.WeaponObject?.Owner.Name ?? "Weapon");
            }
        ui.ResizeSlotsContainer_Weapons(InventoryUI.Shown(ui.allSlots_Weapons));
        UpdateEmptyNote();
    }

    /// <summary>Adds one weapon slot (a weapon picked up).</summary>
    public void AddInventorySlot_Weapons(int Weapon_ID, TextureData? UIIcon, string wpnName)
    {
        MakeWeaponSlot(Weapon_ID, UIIcon, wpnName);
        _InventoryUI.ResizeSlotsContainer_Weapons(InventoryUI.Shown(_InventoryUI.allSlots_Weapons));
        UpdateEmptyNote();
    }

    private ItemIdentifier_Weapons? MakeWeaponSlot(int id, TextureData? icon, string name)
    {
        var ui = _InventoryUI;
        var slot = InventoryUI.MakeSlot(Runtime, ui.slotPrefab_Weapons, ui.SlotsContainer_Weapons, name);
        if (slot == null) return null;
        var item = slot.GetComponent<ItemIdentifier_Weapons>() ?? slot.AddComponent<ItemIdentifier_Weapons>();
        item.Weapon_ID = id;
        item.WeaponName = name;
        item._WeaponHandler = _WeaponHandler;
        item._Inventory = this;
        item.SetUI(icon);
        ui.allSlots_Weapons.Add(slot);
        return item;
    }

    /// <summary>The slot of weapon <paramref name="id"/>, if it is shown.</summary>
    public ItemIdentifier_Weapons? WeaponSlot(int id)
    {
        foreach (var s in _InventoryUI.allSlots_Weapons)
            if (s.Exists() && s.GetComponent<ItemIdentifier_Weapons>() is { } slot && slot.Weapon_ID == id) return slot;
        return null;
    }

    /// <summary>Whether <paramref name="weapon"/> was put away through its slot and is still away.</summary>
    public bool IsHolstered(Transform? weapon) => weapon != null && _holstered.ContainsKey(weapon);

    public void SetHolstered(Transform? weapon, bool holstered)
    {
        if (weapon == null) return;
        if (holstered) _holstered[weapon] = false;
        else _holstered.Remove(weapon);
    }

    // A weapon put away and then brought out some other way (a switch), or no longer the one in hand, is no
    // longer put away.
    private void ForgetDrawnWeapons()
    {
        if (_holstered.Count == 0 || Runtime.Instances.Get<gc_AmmoManager>() is not { } ammo) return;
        foreach (var t in _holstered.Keys.ToArray())
        {
            if (t.Owner.IsDestroyed || (t != ammo._currentWeapon && !ammo.isEquipping)) { _holstered.Remove(t); continue; }
            if (!t.Owner.ActiveSelf) _holstered[t] = true;
            else if (_holstered[t] && !ammo.isEquipping) _holstered.Remove(t);
        }
    }

    /// <summary>Keys 1 to 9 choose the weapon of that number, as its slot would (the weapon in hand stays).</summary>
    private void ChooseWeaponByNumber()
    {
        var handler = _WeaponHandler;
        if (handler == null || !handler.IsActiveAndEnabled || Runtime.Instances.Get<KestrinFPSController>() is not { IsDead: false } player || !player.Enabled) return;
        for (int n = 1; n <= 9; n++)
        {
            if (!Input.GetKeyDown(Key.Alpha1 + (n - 1))) continue;
            int id = n - 1;
            if (id >= handler.Weapons.Count) return;
            if (WeaponSlotsStale()) UpdateInventorySlots_Weapons();
            var slot = WeaponSlot(id);
            if (slot == null || !slot.CanSelect) return;
            if (ItemIdentifier_Weapons.CurrentWeaponId(handler) == id && !IsHolstered(handler.Weapons[id].WeaponObject)) return;
            slot.OnItemSelect();
            return;
        }
    }

    // ---- powerup slots -------------------------------------------------------------------------

    /// <summary>Adds the slot of a powerup stack that was empty; returns it.</summary>
    public ItemIdentifier_Powerups? AddInventorySlot_Powerups(PowerupType _PowerupType)
    {
        var ui = _InventoryUI;
        var slot = InventoryUI.MakeSlot(Runtime, ui.slotPrefab_Powerups, ui.SlotsContainer_Powerups, _PowerupType.ToString());
        if (slot == null) return null;
        var item = slot.GetComponent<ItemIdentifier_Powerups>() ?? slot.AddComponent<ItemIdentifier_Powerups>();
        item._PowerupType = _PowerupType;
        item.SetUI();
        ui.allSlots_Powerups.Add(slot);
        ui.ResizeSlotsContainer_Powerups(InventoryUI.Shown(ui.allSlots_Powerups));
        UpdateEmptyNote();
        return item;
    }

    /// <summary>A powerup stack was used up: its row closes up.</summary>
    public void OnPowerupSlotRemoved()
    {
        var ui = _InventoryUI;
        foreach (var s in ui.allSlots_Powerups)
            if (s.IsDestroyed && s.ActiveSelf) s.SetActive(false);
        ui.ResizeSlotsContainer_Powerups(InventoryUI.Shown(ui.allSlots_Powerups));
        UpdateEmptyNote();
    }

    // ---- throwable slots -----------------------------------------------------------------------

    public ItemIdentifier_Throwables? AddInventorySlot_Throwables(string _itemName, TextureData? UIIcon)
    {
        var ui = _InventoryUI;
        var slot = InventoryUI.MakeSlot(Runtime, ui.slotPrefab_Throwables, ui.SlotsContainer_Throwables, _itemName);
        if (slot == null) return null;
        var item = slot.GetComponent<ItemIdentifier_Throwables>() ?? slot.AddComponent<ItemIdentifier_Throwables>();
        item.itemName = _itemName;
        item._Inventory = this;
        item.SetUI(UIIcon);
        ui.allSlots_Throwables.Add(slot);
        ui.ResizeSlotsContainer_Throwables(InventoryUI.Shown(ui.allSlots_Throwables));
        UpdateEmptyNote();
        return item;
    }

    /// <summary>Makes <paramref name="_itemName"/> the kind the throw input throws.</summary>
    public void OnSelectThrowableItem(string _itemName) => _ThrowablesHandler?.SelectThisItem(_itemName);

    /// <summary>A slot for each kind the throwables handler carries that has none yet.</summary>
    private void SyncThrowables()
    {
        if (_ThrowablesHandler == null) { UpdateEmptyNote(); return; }
        var ui = _InventoryUI;
        foreach (var stack in _ThrowablesHandler.Stacks)
        {
            bool has = ui.allSlots_Throwables.Any(s => s.Exists() && s.GetComponent<ItemIdentifier_Throwables>()?.itemName == stack.ItemName);
            if (!has) AddInventorySlot_Throwables(stack.ItemName, stack.Icon);
        }
    }
}
