using System.Numerics;
using Kestrin.Platform;
using static Kestrin.Tests.Saves.SaveFixture;

namespace Kestrin.Tests.Saves;

/// <summary>
/// What a resumed player finds done: the save point it comes back to replays the events of the save points before it,
/// in their order, then its own, once; in the bunker the map room is open and its key gone.
/// </summary>
public sealed class ResumeEventTests
{
    [Fact]
    public void The_save_point_a_resumed_player_stands_in_replays_its_predecessors_in_order_then_its_own_once()
    {
        var g = Level(5);
        StandAt(g, BesideRadio(g, "MapRoomSave"));
        PlayerOf(g).GetComponent<PlayerSaver>()!.SavePlayerData("Slot1");
        Uicontrols.Instance!.Restart();
        g.Step(); // the level is rebuilt at the end of this frame, the player at the save

        var replayed = new List<string>();
        foreach (var name in new[] { "TrenchSave", "CourtyardSave", "MapRoomSave" })
            g.Get<SaveTrigger>(name).OnResumeFromHere += () => replayed.Add(name);
        g.Step(30);
        Assert.Equal(new[] { "TrenchSave", "CourtyardSave", "MapRoomSave" }, replayed);
        Assert.False(PlayerOf(g).GetComponent<PlayerSaver>()!.ResumePending);

        // The map room's own events: the key is gone and its doors no longer locked; the north door stands open.
        Assert.DoesNotContain(g.Runtime.AllObjects(), o => o.Name == "MapRoomKey");
        foreach (var door in g.Object("MapRoomDoorNorth").GetComponentsInChildren<DoorAction>().Concat(g.Object("MapRoomDoorWest").GetComponentsInChildren<DoorAction>()))
            Assert.False(door.needsKey);
        Assert.True(g.Object("MapRoomDoorNorth").GetComponentInChildren<DoorAction>()!.isOpen);

        // Another save point touched later replays nothing, nor does coming back to this one.
        StandAt(g, BesideRadio(g, "CourtyardSave"), 20);
        StandAt(g, BesideRadio(g, "MapRoomSave"), 20);
        Assert.Equal(3, replayed.Count);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void A_level_started_fresh_replays_nothing_at_its_save_points()
    {
        var g = Level(5);
        var replayed = new List<string>();
        foreach (var name in new[] { "TrenchSave", "CourtyardSave", "MapRoomSave" })
            g.Get<SaveTrigger>(name).OnResumeFromHere += () => replayed.Add(name);
        StandAt(g, BesideRadio(g, "MapRoomSave"), 20);
        Assert.Empty(replayed);
        Assert.True(g.Object("MapRoomDoorNorth").GetComponentInChildren<DoorAction>()!.needsKey);
    }
}
