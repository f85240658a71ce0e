using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Kestrin.Tests.Content;

/// <summary>
/// Stacks of boxes and a ragdoll left at rest stay standing and still. Without the physics world's extra box contact
/// points a stack settles leaning (a staggered one by about 2.5 degrees and 6 cm), so they stay on.
/// </summary>
public sealed class RestingContactsTests(ITestOutputHelper output)
{
    private const int Boxes = 5;
    private const float Size = 0.5f;

    private static List<RigidBody> Stack(SceneRuntime runtime, Vector3 at, float stagger)
    {
        var bodies = new List<RigidBody>();
        for (int i = 0; i < Boxes; i++)
        {
            var box = new SceneObject("Box" + i);
            box.AddComponent<BoxCollider>(c => c.Size = new Vector3(Size));
            bodies.Add(box.AddComponent<RigidBody>(b => b.Mass = 10f));
            runtime.Add(box, at + new Vector3(stagger * (i % 2), Size * (i + 0.5f), 0f));
        }
        return bodies;
    }

    [Fact]
    public void Box_stacks_and_a_ragdoll_at_rest_stay_standing_and_still_for_ten_seconds()
    {
        var w = new RagdollWorld();
        var straight = Stack(w.Runtime, new Vector3(-3f, 0f, 0f), 0f);
        var staggered = Stack(w.Runtime, new Vector3(3f, 0f, 0f), 0.15f);
        var (_, ragdoll) = w.Soldier(new Vector3(0f, 0.02f, 4f));
        var startStraight = straight.Select(b => b.Transform.Position).ToArray();
        var startStaggered = staggered.Select(b => b.Transform.Position).ToArray();

        for (int f = 0; f < 6 * 60 && !(f > 30 && ragdoll.IsAsleep); f++) w.Step(); // the ragdoll falls and comes to rest
        var settledStraight = straight.Select(b => b.Transform.Position).ToArray();
        var settledStaggered = staggered.Select(b => b.Transform.Position).ToArray();
        var restingParts = ragdoll.Parts.Select(p => p.Bone.Position).ToArray();
        w.Step(10 * 60);

        static float Drift(List<RigidBody> stack, Vector3[] from) => stack.Select((b, i) => Vector3.Distance(b.Transform.Position, from[i])).Max();
        static float Tilt(List<RigidBody> stack) => stack.Max(b => MathUtil.Angle(b.Transform.Up, Vector3.UnitY));
        float ragdollMoved = ragdoll.Parts.Select((p, i) => Vector3.Distance(p.Bone.Position, restingParts[i])).Max();
        output.WriteLine($"straight {Drift(straight, startStraight) * 1000:0.0} mm from placed, {Drift(straight, settledStraight) * 1000:0.0} mm at rest, tilt {Tilt(straight):0.00}°; " +
            $"staggered {Drift(staggered, startStaggered) * 1000:0.0} mm from placed, {Drift(staggered, settledStaggered) * 1000:0.0} mm at rest, tilt {Tilt(staggered):0.00}°; " +
            $"ragdoll moved {ragdollMoved * 1000:0.0} mm at rest; asleep: stacks {straight.Concat(staggered).All(b => b.IsSleeping)}, ragdoll {ragdoll.IsAsleep}");

        // Placed a hair apart, a stack sinks into its contacts' slop on the first steps; after that it must not creep or lean.
        Assert.True(Drift(straight, startStraight) < 0.04f && Drift(straight, settledStraight) < 0.005f && Tilt(straight) < 1f, "the straight stack stands");
        Assert.True(Drift(staggered, startStaggered) < 0.02f && Drift(staggered, settledStaggered) < 0.005f && Tilt(staggered) < 1f, "the staggered stack stands");
        Assert.True(ragdollMoved < 0.005f, "the ragdoll lies still");
        Assert.True(straight.Concat(staggered).All(b => b.IsSleeping) && ragdoll.IsAsleep, "all asleep");
        Assert.Empty(w.Exceptions);
    }
}
