/*
 * Drives the inventory overlay and checks the weapon in hand, the tab rows, the scrolling and the
 * game's time scale. A fixture builds a player with the given guns; a test then selects slots,
 * clicks tabs or holds an input, and steps frames so the inventory can act before the result is
 * read. Opening asks for a near stop of time that has to be released on closing or on a scene
 * load, so several tests follow TimeScale. The throwables tab is tested against a small in-memory
 * list of stacks and against the player's own throwables, up to a real throw.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Weapons;

namespace Kestrin.Tests.Items;

public sealed class InventoryTests
{
    /// <summary>
    /// Selects the slot directly, without opening the overlay, and waits up to 5 s for the equip to
    /// end. A wait that runs out does not fail here but in the caller's asserts.
    /// </summary>
    private static void Choose(WeaponFixture f, int weapon)
    {
        var slot = f.Inventory().WeaponSlot(weapon)!;
        slot.OnItemSelect();
        f.RunUntil(() => !f.Ammo.isEquipping, 5f);
        f.Step(3);
    }

    // Steps: "choose N" picks weapon N's slot, "rebuild" rebuilds the weapons row (the weapons tab chosen),
    // "key N" presses number key N with the overlay shut. Then: the weapon in hand, whether it is out, and the
    // weapon HUD's alpha.
    [Theory]
    [InlineData(0, false, 0f, "choose 0")]                        // the weapon in hand: put away, the HUD hidden
    [InlineData(0, true, 1f, "choose 0", "choose 0")]             // and drawn again
    [InlineData(2, true, 1f, "choose 2")]                         // another weapon: switched to
    [InlineData(1, true, 1f, "choose 0", "choose 1")]             // from a weapon put away: the other one is drawn
    [InlineData(0, true, 1f, "choose 0", "rebuild", "choose 0")]  // put away survives the row being rebuilt
    [InlineData(0, true, 1f, "choose 0", "rebuild", "rebuild", "key 1")]
    [InlineData(1, true, 1f, "key 2")]                            // number keys pick without the overlay
    [InlineData(0, true, 1f, "key 1")]                            // the number of the weapon in hand keeps it out
    [InlineData(2, true, 1f, "key 3", "key 9")]                   // a number with no weapon does nothing
    public void Weapon_slots_put_away_draw_and_switch(int inHand, bool drawn, float hudAlpha, params string[] steps)
    {
        var f = ItemsFixture.Make(0, 1, 2).Ready();
        Assert.Equal(3, InventoryUI.Shown(f.Inventory()._InventoryUI.allSlots_Weapons));
        foreach (var step in steps)
        {
            // "choose 2" splits into a verb and a number, "rebuild" into a verb alone, so w[1] is
            // read just where a number exists; any other verb counts as a key press.
            var w = step.Split(' ');
            if (w[0] == "choose") Choose(f, int.Parse(w[1]));
            else if (w[0] == "rebuild") { f.Inventory().OnCLick_Weapons(); f.Step(2); }
            else
            {
                // Key N is Alpha1 plus N - 1: "key 3" presses Alpha3, which picks weapon 2.
                f.Runtime.Input.KeyDown(Key.Alpha1 + (int.Parse(w[1]) - 1));
                f.Step();
                f.Runtime.Input.KeyUp(Key.Alpha1 + (int.Parse(w[1]) - 1));
                f.RunUntil(() => !f.Ammo.isEquipping, 5f);
                f.Step(3);
            }
        }
        // A weapon put away stays the current one and is merely inactive, so "choose 0" alone
        // leaves weapon 0 here with drawn false.
        Assert.Same(f.Weapon(inHand).Transform, f.Ammo._currentWeapon);
        Assert.Equal(drawn, f.Weapon(inHand).ActiveSelf);
        for (int i = 0; i < 3; i++) if (i != inHand) Assert.False(f.Weapon(i).ActiveSelf);
        Assert.Equal(hudAlpha, f.Ammo.WeaponHUD!.Alpha);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void With_no_weapon_in_hand_a_slot_draws_its_weapon_rather_than_taking_the_first_for_the_one_in_hand()
    {
        var f = ItemsFixture.Make(0, 1).Ready();
        // The weapon in hand is gone (no current weapon): slot 0 must not read that as "weapon 0 is in hand".
        f.Ammo._currentWeapon = null;
        f.Inventory().WeaponSlot(0)!.OnItemSelect();
        f.RunUntil(() => !f.Ammo.isEquipping, 5f);
        f.Step(3);
        Assert.Same(f.Weapon(0).Transform, f.Ammo._currentWeapon);
        Assert.True(f.Weapon(0).ActiveSelf);
        // The selection has to count as a draw; read as putting weapon 0 away, it would leave it
        // holstered.
        Assert.False(f.Inventory().IsHolstered(f.Weapon(0).Transform));
    }

    [Theory]
    [InlineData("reload")]
    [InlineData("equip")]
    [InlineData("throw")]
    public void Weapon_slots_rest_dimmed_while_a_reload_a_swing_or_a_throw_runs(string busy)
    {
        var f = ItemsFixture.Make(0, 1).Ready();
        f.HoldInventory(true);
        // Slot 1 belongs to the weapon not in hand, so a selection that got through would change
        // the current weapon.
        var slot = f.Inventory().WeaponSlot(1)!;
        // The flag is set by hand with no reload, equip or throw behind it, and it holds until the
        // test clears it.
        if (busy == "reload") f.Ammo.isReloading = true;
        else if (busy == "equip") f.Ammo.isEquipping = true;
        else f.Ammo.isThrowing = true;
        f.Step();
        Assert.Equal(ItemIdentifier_Weapons.RestingAlpha, slot.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(slot.GetComponent<Button>()!.IsInteractable());
        // Called past the disabled button, so the slot has to refuse the choice by itself.
        slot.OnItemSelect();
        Assert.Same(f.Weapon(0).Transform, f.Ammo._currentWeapon);
        f.Ammo.isReloading = f.Ammo.isEquipping = f.Ammo.isThrowing = false;
        f.Step();
        Assert.Equal(1f, slot.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void Holding_the_inventory_opens_the_overlay_and_near_stops_the_game_letting_go_closes_it_on_the_same_frame()
    {
        var f = ItemsFixture.Make(0).Ready();
        var overlay = f.Inventory()._InventoryUI.InventoryCanvas!;
        Assert.False(overlay.ActiveSelf);
        f.HoldInventory(true);
        Assert.True(f.Inventory().inventoryIsOpen);
        Assert.True(overlay.ActiveSelf);
        Assert.Equal(Inventory.OpenTimeScale, f.Runtime.Time.TimeScale);
        f.Inputs.SetTouch(ButtonType.Inventory, false);
        f.Step();
        f.Step();
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(1f, f.Runtime.Time.TimeScale);
    }

    /// <summary>
    /// What else acts on the time scale while the inventory opens and closes. Public because the
    /// public theory method takes it as a parameter.
    /// </summary>
    public enum Other { None, Pause, Aim, PauseAfterOpening }

    [Theory]
    [InlineData(Other.None, 1f)]
    [InlineData(Other.Pause, Uicontrols.PausedTimeScale)]             // closed under the pause: still paused, not 1
    [InlineData(Other.PauseAfterOpening, Uicontrols.PausedTimeScale)]
    [InlineData(Other.Aim, 0.5f)]                                    // closed while aimed: back to the aim's slow motion
    public void The_inventory_asks_for_its_near_stop_only_as_it_opens_and_lets_go_only_as_it_closes(Other other, float afterClosing)
    {
        var f = ItemsFixture.Make(0).Ready();
        var ui = new SceneObject("Level").AddComponent<Uicontrols>();
        f.Runtime.Add(ui.Object);
        f.Step();
        if (other == Other.Aim)
        {
            f.Hold(ButtonType.Ironsight);
            // A second lets the aim's slow motion settle at 0.5 before the inventory comes on top.
            f.RunFor(1f);
            Assert.Equal(0.5f, f.Runtime.Time.TimeScale, 3);
        }
        // The pause comes before the opening in one case and after it in another; the scale must
        // come out the same.
        if (other == Other.Pause) ui.Onpause();
        f.HoldInventory(true);
        if (other == Other.PauseAfterOpening) ui.Onpause();
        for (int i = 0; i < 30; i++)
        {
            f.Step();
            Assert.Equal(Inventory.OpenTimeScale, f.Runtime.Time.TimeScale); // the most-paused wins while it is open
        }
        f.HoldInventory(false);
        // Closing gives back what the others still ask for: with Aim the scale goes 0.5,
        // OpenTimeScale, 0.5 again; with None it ends at 1.
        Assert.Equal(afterClosing, f.Runtime.Time.TimeScale, 4);
        if (other is Other.Pause or Other.PauseAfterOpening)
        {
            // Resuming drops the pause, the last request left, so 1 shows that the inventory left
            // nothing behind.
            ui.resume();
            Assert.Equal(1f, f.Runtime.Time.TimeScale);
        }
    }

    [Fact]
    public void A_scene_load_drops_the_inventory_s_near_stop_with_everything_else()
    {
        var g = new Kestrin.Tests.Support.GameHarness().Open(1);
        g.Step(60);
        var player = g.Runtime.Instances.Get<KestrinFPSController>()!;
        // The touch is never released, so the scale can come back to 1 only through the scene
        // load.
        player.Inputs.SetTouch(ButtonType.Inventory, true);
        g.Step(2);
        Assert.Equal(Inventory.OpenTimeScale, g.Runtime.Time.TimeScale);
        g.Runtime.Scenes.LoadNow(1);
        // Read before another frame runs, then again after five, so the old request may not come
        // back either.
        Assert.Equal(1f, g.Runtime.Time.TimeScale);
        g.Step(5);
        Assert.Equal(1f, g.Runtime.Time.TimeScale);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void The_tabs_show_one_row_each_the_chosen_tab_highlighted()
    {
        var f = ItemsFixture.Make(0, 1).Ready();
        var inv = f.Inventory();
        var ui = inv._InventoryUI;
        f.HoldInventory(true);
        foreach (var (click, shown, button) in new (Action, WidgetRect?, CanvasGroup?)[]
        {
            (inv.OnCLick_Powerups, ui.SlotsContainer_Powerups, ui.PowerupsButton),
            (inv.OnCLick_Throwables, ui.SlotsContainer_Throwables, ui.ThrowablesButton),
            (inv.OnCLick_Weapons, ui.SlotsContainer_Weapons, ui.WeaponsButton),
        })
        {
            click();
            foreach (var row in new[] { ui.SlotsContainer_Weapons, ui.SlotsContainer_Powerups, ui.SlotsContainer_Throwables })
                Assert.Equal(row == shown, row!.Object.ActiveSelf);
            foreach (var b in new[] { ui.WeaponsButton, ui.PowerupsButton, ui.ThrowablesButton })
                Assert.Equal(b == button ? 1f : 0.5f, b!.Alpha);
            // The scroll area has to follow the tab, or it would go on moving a hidden row.
            Assert.Same(shown, ui.Scroll!.Content);
        }
        inv.OnCLick_Throwables();
        Assert.Equal("none", ui.EmptyNote!.Content); // no throwables handler in this level
    }

    [Fact]
    public void The_powerups_row_is_as_wide_as_the_slots_still_shown()
    {
        var f = ItemsFixture.Make(0).Ready();
        var ui = f.Inventory()._InventoryUI;
        // A slot takes its own width plus one margin, so three slots need 3 * cell and the one
        // left needs 1 * cell.
        float cell = ItemsHud.PowerupCell.X + InventoryUI.SlotMargin;
        f.DropPowerup(PowerupType.Invincibility);
        f.DropPowerup(PowerupType.InfiniteAmmo);
        f.DropPowerup(PowerupType.Healthkit);
        Assert.Equal(3 * cell, ui.SlotsContainer_Powerups!.SizeDelta.X);
        // These two slots hold a single charge each, so selecting them uses them up; the health
        // kit is left alone and stays.
        f.Powerups()._Invincibility.Slot!.OnItemSelect();
        f.Powerups()._InfiniteAmmo.Slot!.OnItemSelect();
        f.Step(2);
        Assert.Equal(3, ui.allSlots_Powerups.Count);  // the used-up slots stay in the list
        Assert.Equal(1, InventoryUI.Shown(ui.allSlots_Powerups));
        Assert.Equal(1 * cell, ui.SlotsContainer_Powerups.SizeDelta.X); // but take no room
        Assert.Equal(1, ui.SlotsContainer_Powerups.GetComponent<GridLayout>()!.Laid);
    }

    [Fact]
    public void Four_weapons_make_a_row_four_cells_wide_that_scrolls_only_when_it_overflows()
    {
        var f = ItemsFixture.Make(0, 1, 2, 3).Ready();
        var ui = f.Inventory()._InventoryUI;
        f.HoldInventory(true);
        var row = ui.SlotsContainer_Weapons!;
        Assert.Equal(4 * (ItemsHud.WeaponCell.X + InventoryUI.SlotMargin), row.SizeDelta.X);
        Assert.Equal(0f, ui.Scroll!.Overflow.X);
        Assert.False(ui.ScrollLeft!.ActiveSelf);   // it fits: no arrows
        ui.Scroll.ScrollBy(new Vector2(500, 0));
        Assert.Equal(0f, row.AnchoredPosition.X);  // and nothing to scroll

        // A narrower view (a small window): the row overflows, the arrows show, and it scrolls to its end and no further.
        var view = ui.Scroll.GetComponent<WidgetRect>()!;
        // Just the width changes; at 500 the four cells no longer fit, and overflow is the part of
        // the row left outside.
        view.SizeDelta = view.SizeDelta with { X = 500 };
        f.Step();
        float overflow = row.SizeDelta.X - 500;
        Assert.Equal(overflow, ui.Scroll.Overflow.X, 2);
        Assert.True(ui.ScrollRight!.ActiveSelf);
        ui.ScrollRight.GetComponent<Button>()!.Click();
        // One click moves the row left by a weapon cell plus 20, hence the negative x.
        Assert.Equal(-(ItemsHud.WeaponCell.X + 20), row.AnchoredPosition.X, 2);
        // Far more than the overflow, so the row has to stop at -overflow.
        ui.Scroll.ScrollBy(new Vector2(10000, 0));
        Assert.Equal(-overflow, row.AnchoredPosition.X, 2);
        // Choosing a tab starts its row from the beginning.
        f.Inventory().OnCLick_Weapons();
        Assert.Equal(0f, row.AnchoredPosition.X);
    }
}

public sealed class ThrowablesTabTests
{
    /// <summary>
    /// A plain list of stacks that the test can add to midway. SelectThisItem keeps the name
    /// without looking for it in the list.
    /// </summary>
    private sealed class Carried : IThrowableStacks
    {
        public List<ThrowableStack> List = new() { new("Grenade", null, 3), new("Smoke", null, 1) };
        /// <summary>
        /// Gives out the live list, so a kind added later is seen without registering again.
        /// </summary>
        public IReadOnlyList<ThrowableStack> Stacks => List;
        public string? SelectedItem { get; private set; } = "Grenade";
        public void SelectThisItem(string itemName) => SelectedItem = itemName;
    }

    [Fact]
    public void The_throwables_tab_shows_a_slot_per_kind_carried_and_choosing_one_sets_what_is_thrown()
    {
        var f = ItemsFixture.Make(0).Ready();
        var stacks = new Carried();
        // Registered before the tab is clicked, since the tab takes its slots from this handler;
        // with no handler it would show "none".
        f.Runtime.Instances.Set<IThrowableStacks>(stacks);
        var inv = f.Inventory();
        f.HoldInventory(true);
        inv.OnCLick_Throwables();
        f.Step();
        var slots = inv._InventoryUI.allSlots_Throwables.Select(s => s.GetComponent<ItemIdentifier_Throwables>()!).ToList();
        Assert.Equal(new[] { "Grenade", "Smoke" }, slots.Select(s => s.itemName));
        Assert.Equal("3", slots[0].countText!.Content);
        Assert.True(slots[0].selectedMark!.ActiveSelf);
        slots[1].OnItemSelect();
        f.Step();
        Assert.Equal("Smoke", stacks.SelectedItem);
        Assert.True(slots[1].selectedMark!.ActiveSelf);
        Assert.False(slots[0].selectedMark!.ActiveSelf);
        // A kind picked up later gets its slot when the tab is shown again; none twice.
        stacks.List.Add(new("Decoy", null, 2));
        inv.OnCLick_Throwables();
        inv.OnCLick_Throwables();
        // Two slots from before plus Decoy make three; the second click must not add a fourth.
        Assert.Equal(3, InventoryUI.Shown(inv._InventoryUI.allSlots_Throwables));
        Assert.Equal("", inv._InventoryUI.EmptyNote!.Content);
    }
}

public sealed class CarriedThrowablesTabTests
{
    [Fact]
    public void The_tab_lists_the_players_own_stacks_and_the_kind_chosen_there_is_the_one_thrown()
    {
        var f = new ArmouryFixture().Ready();
        var inv = f.Runtime.Instances.Get<Inventory>()!;
        Assert.Same(f.Throwables, f.Runtime.Instances.Get<IThrowableStacks>());
        f.Hold(ButtonType.Inventory);
        f.Step(2);
        inv.OnCLick_Throwables();
        f.Step();
        var slots = inv._InventoryUI.allSlots_Throwables.Select(s => s.GetComponent<ItemIdentifier_Throwables>()!).ToList();
        // Kinds with AddToInventory off must be missing, and the rest must keep their order in
        // AllThrowables.
        Assert.Equal(f.Throwables.AllThrowables.Where(t => t.AddToInventory).Select(t => t.ItemName), slots.Select(s => s.itemName));
        Assert.NotEqual("none", inv._InventoryUI.EmptyNote!.Content);
        var chosen = slots.Single(s => s.itemName == ArmouryTemplates.SoundAttractor);
        // Read before choosing, so the count at the end covers both steps: choosing costs nothing,
        // throwing costs one.
        int before = f.Throwables.AllThrowables.Single(t => t.ItemName == chosen.itemName)._ItemQuantity;
        chosen.OnItemSelect();
        f.Step();
        Assert.Equal(chosen.itemName, f.Throwables.SelectedItem);
        Assert.True(chosen.selectedMark!.ActiveSelf);
        // The open inventory nearly stops game time, so it is closed before the throw.
        f.Release(ButtonType.Inventory);
        f.Step(3);
        f.Hold(ButtonType.ThrowItem);
        f.Step(2);
        f.Release(ButtonType.ThrowItem);
        Assert.True(f.RunUntil(() => f.Throwables.Thrown == 1, 3f));
        // Single insists on exactly one ThrowableItem in the pool, so a second item thrown by
        // mistake would fail here.
        var thrown = f.Throwables.ThrowablesPool!.Children.Select(c => c.Owner.GetComponent<ThrowableItem>()).Single(t => t != null)!;
        Assert.Equal(ArmouryTemplates.SoundAttractor, thrown.ItemName);
        Assert.Equal(before - 1, f.Throwables.Stacks.Single(s => s.ItemName == chosen.itemName).Count);
        Assert.Empty(f.Exceptions);
    }
}
