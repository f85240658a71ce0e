/*
 * Saves through the real save screen, restarts or moves on, and compares the player, weapons and
 * stacks that come back with those that were saved. A slot is a group of preferences: the JSON
 * record under "Slot1", its scene, message and level under keys with that prefix, and
 * "LastSavedKey" naming the slot to resume. Some tests write or alter these preferences themselves
 * to reach states that the screens would not produce. The save screen has to be closed before a
 * pause or a second save, and a restart needs frames to run before its result is read.
 */
using System.Numerics;
using System.Text.Json;
using Kestrin.Content;
using Kestrin.Content.Levels;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;
using Kestrin.Tests.Support;
using static Kestrin.Tests.Saves.SaveFixture;

namespace Kestrin.Tests.Saves;

/// <summary>
/// Saving at a level's save points into the slots, and what a slot brings back when the level starts from it: the
/// record and its keys, a slot saved over, the ammunition, the health and place, and saves that cannot be read.
/// </summary>
public sealed class SaveSlotTests
{
    [Fact]
    public void Saving_in_a_slot_writes_the_record_the_scene_the_message_and_the_slot_to_resume_and_the_load_slot_shows_it()
    {
        // SaveAt leaves the save screen open, so the slot button's text can be read below without
        // opening it again.
        var g = Level(1);
        SaveAt(g, "YardGateSave", 1);

        var prefs = g.Prefs;
        Assert.Equal("Slot1", prefs.GetString("LastSavedKey"));
        Assert.Equal("Combat", prefs.GetString("Slot1_LoadedScene"));
        Assert.Equal("The Yard: the gate", prefs.GetString("Slot1_ProgressMsg"));
        Assert.Equal(1, prefs.GetInt("Slot1_Level"));
        Assert.Equal("The Yard: the gate", g.Get<Text>("ProgressText").Content); // the slot button shows it at once

        using var record = JsonDocument.Parse(prefs.GetString("Slot1"));
        var root = record.RootElement;
        // The names are compared as a sequence, so a field added, renamed or moved in the record
        // fails here. Weapons and throwables are sampled by their first entry, which needs the
        // player to carry at least one of each.
        Assert.Equal(new[] { "SlotKey", "PlayerCurrentHealth", "PlayerPosition", "PlayerWeapons", "PlayerThrowables" },
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { "x", "y", "z" }, root.GetProperty("PlayerPosition").EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[]
        {
            "WeaponObject", "WeaponType", "Ammo", "Capacity", "CurrentAmmo", "WeaponName", "UIIcon", "Weapon_ID", "WeaponPosition",
            "WeaponRotation", "WeaponScale", "originalWeaponPosition", "originalWeaponRotation", "originalWeaponScale",
        }, root.GetProperty("PlayerWeapons")[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { "ItemName", "Throwable", "_ThrowableItem", "_ThrowForce", "_ItemQuantity", "_ItemIcon", "AddToInventory" },
            root.GetProperty("PlayerThrowables")[0].EnumerateObject().Select(p => p.Name));

        // The load screen is reached through the pause panel, and pause does nothing while the
        // save screen is open, so that screen is closed first.
        g.Click("CloseSave");
        Press(g, Key.Escape);
        g.Click("LoadGame");
        var loadSlot = g.Object("LoadSlot1");
        Assert.Equal("The Yard: the gate", loadSlot.FindDescendant("ProgressText")!.GetComponent<Text>()!.Content);
        Assert.StartsWith("Level 1", loadSlot.FindDescendant("DetailText")!.GetComponent<Text>()!.Content);
        Assert.Equal(SaveScreens.EmptySlotText, g.Object("LoadSlot2").FindDescendant("ProgressText")!.GetComponent<Text>()!.Content);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void Saving_twice_into_a_slot_from_two_save_points_replaces_the_record_and_the_message()
    {
        var g = Level(1);
        SaveAt(g, "YardGateSave", 2);
        g.Click("CloseSave");
        // The second save comes from another save point, so the message and the position both
        // differ from the first and a part left over from it would show.
        SaveAt(g, "YardHutSave", 2);

        Assert.Equal("The Yard: the guard hut", g.Prefs.GetString("Slot2_ProgressMsg"));
        Assert.True(PlayerRecordJson.TryRead(g.Prefs.GetString("Slot2"), out var record, out _));
        // The expected place is where SaveAt stood the player. The margin of 0.3 leaves room for
        // the capsule to settle in the frames after the teleport.
        Assert.True(Vector3.Distance(BesideRadio(g, "YardHutSave"), record.PlayerPosition) < 0.3f);
        Assert.Equal("The Yard: the guard hut", g.Object("SaveSlot2").FindDescendant("ProgressText")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void A_restarted_level_resumes_from_the_save_with_the_magazine_reserve_health_and_place_and_the_hands_keep_their_pose()
    {
        var g = Level(1);
        var gun = FirstGun(g);
        // The values are set by hand so that a resumed level can be told from a fresh one: a fresh
        // player has 100 health, and damage of 37 leaves the 63 expected after the restart.
        gun.shooterProperties.currentAmmo = 7;
        gun.shooterProperties.totalAmmo = 40;
        PlayerOf(g).Health.OnDamage(37);
        var handler = PlayerOf(g).GetComponent<WeaponHandler>()!;
        // The poses are copied into a list before the save. A lazy query would be evaluated at the
        // assert and compare the poses with themselves.
        var posesBefore = handler.Weapons.Select(w => w.originalWeaponPosition).ToList();
        SaveAt(g, "YardGateSave", 1);
        // The save takes copies: the records the hands play with keep their rest poses.
        Assert.Equal(posesBefore, handler.Weapons.Select(w => w.originalWeaponPosition));
        var saved = PlayerOf(g).Transform.Position;
        string gunName = gun.WeaponName;

        g.Click("CloseSave");
        Uicontrols.Instance!.Restart();
        g.Step(90);

        // The player is looked up again after the restart, so the asserts read the one now in play
        // and not a reference taken before.
        var player = PlayerOf(g);
        Assert.True(Vector3.Distance(saved, player.Transform.Position) < 0.3f);
        Assert.Equal(63, player.Health.currentHealth);
        // Health and ammunition are each held in two places, on the player or gun and in a
        // manager, and a resume has to bring both into step.
        Assert.Equal(63, g.Runtime.Instances.Get<gc_PlayerHealthManager>()!.currentHealth);
        var back = player.GetComponent<WeaponHandler>()!.Weapons.First(w => w.WeaponName == gunName).WeaponObject!.Owner.GetComponent<WeaponShooter>()!;
        Assert.Equal(7, back.shooterProperties.currentAmmo);
        Assert.Equal(40, back.shooterProperties.totalAmmo);
        var ammo = g.Runtime.Instances.Get<gc_AmmoManager>()!;
        Assert.Equal(back.Transform, ammo._currentWeapon);
        Assert.Equal(7, ammo.currentWeaponCurrentAmmo);
        // A zero rest pose would mean that the weapon came back without the pose its hands return
        // to.
        Assert.NotEqual(System.Numerics.Vector3.Zero, player.GetComponent<WeaponHandler>()!.Weapons[0].originalWeaponPosition);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void Throwable_stacks_and_a_picked_up_gun_come_back_as_saved()
    {
        var g = Level(1);
        var player = PlayerOf(g);
        var throwables = player.GetComponent<ThrowablesHandler>()!;
        // Only the first two stacks are changed, to 1 and 5. The third keeps its own quantity,
        // which is why 1, 5, 1 is expected at the end.
        throwables.AllThrowables[0]._ItemQuantity = 1;
        throwables.AllThrowables[1]._ItemQuantity = 5;
        // The carbine lying in the yard, taken.
        StandAt(g, g.Object("Carbine").Transform.Position + new Vector3(0, 0.05f, 0), 10);
        var handler = player.GetComponent<WeaponHandler>()!;
        // Counted after the walk onto the carbine and before the save, so this is the number the
        // slot has to bring back.
        int carried = handler.Weapons.Count;
        SaveAt(g, "YardGateSave", 3);
        g.Click("CloseSave");
        Uicontrols.Instance!.Restart();
        g.Step(90);

        player = PlayerOf(g);
        handler = player.GetComponent<WeaponHandler>()!;
        Assert.Equal(carried, handler.Weapons.Count);
        // Text in a record cannot hold a live object, so icons and throwables have to be linked
        // again on resume. A matching count alone would not show that.
        Assert.All(handler.Weapons, w => Assert.NotNull(w.UIIcon));
        var stacks = player.GetComponent<ThrowablesHandler>()!.AllThrowables;
        Assert.Equal(new[] { 1, 5, 1 }, stacks.Select(s => s._ItemQuantity));
        Assert.All(stacks, s => Assert.NotNull(s.Throwable));
        Assert.Empty(g.Exceptions);
    }

    /// <summary>
    /// The texts fail at different depths: some do not parse, such as a lone brace or a record cut
    /// off inside a key; one is valid JSON but an array; and others are objects whose position is
    /// missing or has a word for x.
    /// </summary>
    public static TheoryData<string> Unreadable() => new()
    {
        "",
        "{",
        "{\"SlotKey\":\"\",\"PlayerCurrentHealth\":50,\"PlayerPos",
        "not a record",
        "[1,2,3]",
        "{\"PlayerCurrentHealth\":50}",
        "{\"PlayerPosition\":{\"x\":\"far\",\"y\":0,\"z\":0}}",
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_slot_that_cannot_be_read_starts_the_level_fresh_and_leaves_the_other_slots_alone(string text)
    {
        // The store is filled before the level opens, because the resume is decided as the level
        // starts. "LastSavedKey" is what points it at the broken slot.
        var prefs = PreferenceStore.InMemory();
        prefs.SetString("Slot1", text);
        prefs.SetString("Slot1_LoadedScene", "Combat");
        prefs.SetInt("Slot1_Level", 1);
        // Slot 2 holds a short text that is compared whole afterwards, so even rewriting it in
        // another form would fail.
        prefs.SetString("Slot2", "{\"PlayerPosition\":{\"x\":1,\"y\":0,\"z\":1}}");
        prefs.SetString("LastSavedKey", "Slot1");
        // Capturing starts before the level opens, since the complaint about the slot is logged
        // during the start.
        using var log = Log.BeginCapture();
        var g = Level(1, prefs);

        Assert.True(Vector3.Distance(Yard.Layout().PlayerStart, PlayerOf(g).Transform.Position) < 0.5f);
        Assert.Equal(100, PlayerOf(g).Health.currentHealth);
        Assert.True(PlayerOf(g).GetComponent<WeaponHandler>()!.Weapons.Count >= 2);
        Assert.Equal("{\"PlayerPosition\":{\"x\":1,\"y\":0,\"z\":1}}", prefs.GetString("Slot2"));
        // A resume given up must not stay pending, or it could still be tried after the fresh
        // start.
        Assert.False(PlayerOf(g).GetComponent<PlayerSaver>()!.ResumePending);
        if (text.Length > 0) Assert.Contains(log.Lines, l => l.Contains("Slot1") && l.Contains("cannot be read"));
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void A_saved_weapon_the_level_does_not_have_is_left_out_and_the_rest_come_back()
    {
        var g = Level(1);
        var gun = FirstGun(g);
        gun.shooterProperties.totalAmmo = 40;
        SaveAt(g, "YardGateSave", 1);
        g.Click("CloseSave");
        // The quotes are part of the match, so only whole JSON strings equal to the gun's name
        // change and the record still parses. The edit falls between the save and the restart,
        // which then reads the altered text.
        g.Prefs.SetString("Slot1", g.Prefs.GetString("Slot1").Replace("\"" + gun.WeaponName + "\"", "\"Blunderbuss\""));
        using var log = Log.BeginCapture();
        Uicontrols.Instance!.Restart();
        g.Step(90);

        var handler = PlayerOf(g).GetComponent<WeaponHandler>()!;
        Assert.DoesNotContain(handler.Weapons, w => w.WeaponName == "Blunderbuss");
        // The unknown weapon has to go completely. An entry with no object behind it would keep
        // its place among the weapons with nothing to draw.
        Assert.DoesNotContain(handler.Weapons, w => w.WeaponObject == null);
        Assert.NotEmpty(handler.Weapons);
        Assert.Contains(log.Lines, l => l.Contains("Blunderbuss"));
        // The gun left out is the first one with a shooter, so the ammunition manager has to
        // settle on another weapon that did come back.
        Assert.NotNull(g.Runtime.Instances.Get<gc_AmmoManager>()!._currentWeapon);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void The_next_level_after_a_save_starts_fresh_rather_than_at_the_save_of_the_last_one()
    {
        var g = Level(1);
        SaveAt(g, "YardGateSave", 1);
        g.Click("CloseSave");
        Uicontrols.Instance!.nextlevel();
        g.Step(90);

        // The slot was saved in level 1 and is not loaded here, so level 2 must ignore it and
        // place the player at the warehouse's own start.
        Assert.Equal(2, g.Run.current_leevl);
        Assert.True(Vector3.Distance(Warehouse.Layout().PlayerStart, PlayerOf(g).Transform.Position) < 0.5f);
        Assert.False(PlayerOf(g).GetComponent<PlayerSaver>()!.ResumePending);
    }
}
