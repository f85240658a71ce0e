using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Tests.World;

/// <summary>
/// Doors and the soldiers' ground: an unlocked door is no wall to them (they open it as they come), a locked one
/// is, so no soldier plans a way through it and stands stuck at it. In the bunker the map room behind its two
/// locked doors is out of their reach; the generator room behind its unlocked door is not.
/// </summary>
public sealed class DoorNavigationTests
{
    [Theory]
    [InlineData(-14f, -9.75f, -14f, -13.5f, NavPathStatus.Complete)] // corridor to the generator room, through its door
    [InlineData(17f, 5f, 17f, 15f, NavPathStatus.Partial)]           // barracks to the map room: locked
    [InlineData(4f, 17f, 17f, 17f, NavPathStatus.Partial)]           // command room to the map room: locked
    public void Soldiers_plan_through_unlocked_doors_and_never_through_locked_ones(float x0, float z0, float x1, float z1, NavPathStatus expected)
    {
        var runtime = new SceneRuntime(PreferenceStore.InMemory());
        GameLayers.Define();
        runtime.Add(LevelBuilder.Build(CombatScene.LayoutFor(5)));
        runtime.Navigation.BakeFromScene(LevelBuilder.Navigation);
        Assert.True(runtime.Navigation.SamplePosition(new Vector3(x0, 0, z0), out var from, 2f));
        var path = new NavPath();
        runtime.Navigation.CalculatePath(from.Position, new Vector3(x1, 0, z1), path);
        if (expected == NavPathStatus.Complete) Assert.Equal(NavPathStatus.Complete, path.Status);
        else Assert.NotEqual(NavPathStatus.Complete, path.Status);
    }

    [Theory]
    [InlineData(17f, 5f)] // from the barracks, through the north door
    [InlineData(4f, 17f)] // from the command room, through the west door
    public void Once_the_key_opens_the_map_room_soldiers_plan_into_it(float x0, float z0)
    {
        var runtime = new SceneRuntime(PreferenceStore.InMemory());
        GameLayers.Define();
        runtime.Add(LevelBuilder.Build(CombatScene.LayoutFor(5)));
        runtime.Navigation.BakeFromScene(LevelBuilder.Navigation);
        runtime.Run(2, 1f / 60f);
        Assert.True(runtime.Navigation.SamplePosition(new Vector3(x0, 0, z0), out var from, 2f));
        var path = new NavPath();
        var mapRoom = new Vector3(17f, 0, 17f);
        runtime.Navigation.CalculatePath(from.Position, mapRoom, path);
        Assert.NotEqual(NavPathStatus.Complete, path.Status);

        var locked = runtime.FindComponents<DoorAction>().Where(d => d.needsKey).ToList();
        Assert.NotEmpty(locked);
        Assert.All(locked, d => Assert.True(d.Passage.Exists() && d.Passage.IsConnected, "every locked door has its way through joined to the ground"));
        foreach (var door in locked) door.needsKey = false;
        runtime.Run(2, 1f / 60f);
        runtime.Navigation.CalculatePath(from.Position, mapRoom, path);
        Assert.Equal(NavPathStatus.Complete, path.Status);
    }
}
