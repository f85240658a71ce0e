using System.Numerics;
using Kestrin.Platform;
using Kestrin.Tests.Soldiers;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.World;

public sealed class HealthbarTests
{
    [Theory]
    [InlineData(1.2f, false)] // a companion at the player's shoulder
    [InlineData(2.0f, false)]
    [InlineData(6f, true)]
    [InlineData(30f, true)]
    public void A_bar_hides_only_when_the_camera_is_right_next_to_it(float distance, bool shown)
    {
        var a = new SoldierArena(playerAt: Vector3.Zero);
        // The bar floats above the head, level with the player's eyes give or take; put the soldier at that range.
        var soldier = a.Spawn(AIType.Companion, new Vector3(0, 0, distance), 180f);
        a.Step(3);
        var bar = soldier.GetComponentInChildren<Healthbar>()!;
        var camera = a.Runtime.FindWithTag("MainCamera")!;
        float actual = Vector3.Distance(camera.Transform.Position, bar.Transform.Position);
        Assert.Equal(shown, actual >= bar.hideWithin);
        foreach (var r in bar.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            Assert.Equal(shown, r.Enabled);

        // Walking away brings it back.
        if (!shown)
        {
            soldier.Transform.Position = new Vector3(0, 0, 10f);
            a.Step(2);
            Assert.All(bar.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.True(r.Enabled));
        }
        Assert.Empty(a.Exceptions);
    }
}
