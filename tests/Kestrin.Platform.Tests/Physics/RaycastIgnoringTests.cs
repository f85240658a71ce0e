/*
 * Casts one ray along +Z from inside a caster, past a small box parented to it, towards a door.
 * The same scene runs twice: with no transform to ignore the nearer carried box must be hit, and
 * with the caster's transform passed in the ray must skip its whole hierarchy and reach the door.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Platform.Tests.Physics;

/// <summary>A ray that leaves out its caster's own colliders (its body, what it carries) and finds what is beyond.</summary>
public sealed class RaycastIgnoringTests
{
    [Theory]
    [InlineData(false, "Carried")]
    [InlineData(true, "Door")]
    public void A_ray_leaving_out_the_caster_finds_what_lies_past_its_own_colliders(bool ignoreCaster, string expected)
    {
        var s = new PhysicsScene();
        var caster = s.Box("Caster", Vector3.Zero, new Vector3(0.5f, 1.8f, 0.5f));
        var carried = new SceneObject("Carried");
        carried.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.4f, 0.4f, 0.05f));
        carried.Transform.SetParent(caster.Transform, keepWorld: false);
        // The carried box is centred at z = 0.7 and the door at z = 3, both at the ray's height of
        // 0.6, so distance alone decides which is hit first.
        carried.Transform.LocalPosition = new Vector3(0, 0.6f, 0.7f);
        s.Box("Door", new Vector3(0, 0.6f, 3f), new Vector3(1.5f, 2f, 0.1f));
        s.Step();
        Assert.True(s.World.Raycast(new Vector3(0, 0.6f, 0.1f), Vector3.UnitZ, out var hit, 10f, -1, QueryTriggers.Ignore, ignoreCaster ? caster.Transform : null));
        Assert.Equal(expected, hit.Object.Name);
    }
}
