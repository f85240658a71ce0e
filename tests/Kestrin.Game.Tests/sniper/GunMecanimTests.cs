/*
 * Runs GunMecanim against a small state machine to check that its firing cycle follows the
 * animator's states and not only its own timers. MecanimRifle builds the gun, the machine and the
 * world; the tests call Shoot or Reload, step the world and compare the animation state with
 * gunState, AmmoIn (the chamber) and Clip (the magazine).
 */
using Kestrin.Platform;
using Kestrin.Sniper;
using Xunit;

namespace Kestrin.Tests.Sniper;

/// <summary>A bare rifle on a state machine: Idle, Shoot, Bolt (1 s) and Reload (1 s), each entered by its trigger.</summary>
public sealed class MecanimRifle
{
    public MecanimRifle(bool withAnimator = true)
    {
        World = new SniperWorld();
        var rifle = new SceneObject("Rifle");
        if (withAnimator)
        {
            var m = new StateMachine().AddTrigger("Shoot").AddTrigger("Bolt").AddTrigger("Reload");
            var layer = m.AddLayer("Base");
            layer.AddState("Idle", new AnimationClip("idle", 1f, WrapMode.Loop));
            layer.AddState("Shoot", new AnimationClip("shoot", 0.2f));
            layer.AddState("Bolt", new AnimationClip("bolt", 1f));
            layer.AddState("Reload", new AnimationClip("reload", 1f));
            foreach (var name in new[] { "Shoot", "Bolt", "Reload" })
            {
                // A trigger enters its state from anywhere without a blend, and the state returns
                // to Idle once its clip has played through. The state name therefore tells at each
                // step which action is running.
                layer.AddAnyStateTransition(name).When(name, ConditionMode.Trigger).Over(0f);
                layer.AddTransition(name, "Idle").AfterExitTime(1f).Over(0f);
            }
            Animator = rifle.AddComponent<Animator>(a => a.Machine = m);
        }
        Gun = rifle.AddComponent<GunMecanim>(g => { g.Clip = 3; g.ClipSize = 3; g.CooldownTime = 0.5f; g.InfinityAmmo = false; g.AmmoPack = 7; });
        World.Runtime.Add(rifle, default);
        World.Step(30);
    }

    public SniperWorld World { get; }
    public Animator? Animator { get; }
    public GunMecanim Gun { get; }
    /// <summary>
    /// Only valid for a rifle built with an animator; without one this throws.
    /// </summary>
    public string State => Animator!.GetCurrentStateInfo(0).Name;
}

public sealed class GunMecanimTests
{
    [Fact]
    public void A_shot_plays_the_shot_then_works_the_bolt_through_the_machine()
    {
        var r = new MecanimRifle();
        var g = r.Gun;
        Assert.Same(r.Animator, g.animator);
        g.Shoot();
        r.World.Step();
        // The shot empties the chamber only. The magazine keeps its three rounds until the bolt
        // loads the next one, which leaves (1, 2) below.
        Assert.Equal(("Shoot", 1, 0, 3), (r.State, g.gunState, g.AmmoIn, g.Clip));

        var seen = new HashSet<string>();
        // Waits for both conditions, as gunState 0 alone would not show that the bolt was worked.
        // The 120 steps bound a cycle that hangs.
        for (int i = 0; i < 120 && !(seen.Contains("Bolt") && g.gunState == 0); i++)
        {
            r.World.Step();
            seen.Add(r.State);
        }
        Assert.Contains("Bolt", seen);
        Assert.Equal((0, 1, 2), (g.gunState, g.AmmoIn, g.Clip));
        Assert.True(g.boltout);
        Assert.Empty(r.World.Exceptions);
    }

    [Fact]
    public void Reload_waits_for_the_reload_state_then_tops_up_and_clears_the_trigger()
    {
        var r = new MecanimRifle();
        var g = r.Gun;
        g.Clip = 1;
        g.Zooming = true;
        g.Reload();
        r.World.Step();
        Assert.Equal((4, false), (g.gunState, g.Zooming));
        r.World.RunFor(0.5f);
        // Halfway through the one-second clip nothing has been loaded yet; rounds move only when
        // the state is done.
        Assert.Equal(("Reload", 4, 1), (r.State, g.gunState, g.Clip));
        for (int i = 0; i < 60 && g.gunState == 4; i++) r.World.Step();
        // The magazine takes just what it lacks: 3 - 1 = 2 rounds, so the pack goes from 7 to 5.
        Assert.Equal((0, 3, 5), (g.gunState, g.Clip, g.AmmoPack));
        Assert.False(r.Animator!.GetBool("Reload"));
        // The chambered round was kept: no bolt cycle follows.
        r.World.Step();
        Assert.Equal((0, 1, 3), (g.gunState, g.AmmoIn, g.Clip));
    }

    [Fact]
    public void Without_a_machine_the_cycle_stands_still()
    {
        var r = new MecanimRifle(withAnimator: false);
        var g = r.Gun;
        g.Shoot();
        r.World.RunFor(2f);
        // The round is spent, but with no Bolt state to wait for, the gun stays in state 1 with an
        // empty chamber.
        Assert.Equal((1, 0), (g.gunState, g.AmmoIn));
        Assert.Empty(r.World.Exceptions);
    }
}
