/*
 * Tests the Animator by building a StateMachine in code, putting it on an AnimationRig skeleton
 * through Setup, and stepping the runtime at 60 frames a second. Most clips hold or ramp one bone
 * property, so a bone's position shows which state is playing, how far along it is, or how two are
 * mixed. Parameters are set between steps and take effect on the next one. Later sections cover
 * root motion, look-at and hand goals, which act on top of the played states, and the last test
 * checks that evaluation allocates no memory.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Gives each state its own hips X, so reading that one number tells which state drives the
    /// pose.
    /// </summary>
    private static AnimationClip HipsX(string name, float x, float length = 1f, WrapMode wrap = WrapMode.Loop) =>
        AnimationRig.Hold(name, "Hips", ClipProperty.PositionX, x, length, wrap);

    /// <summary>
    /// No start state is named anywhere: a layer begins in the state added to it first, which the
    /// tests rely on. Conditions and parameters are put on the machine before it comes here; values
    /// are then set through the animator.
    /// </summary>
    private static (AnimationRig Rig, Animator Animator) Setup(StateMachine machine)
    {
        var rig = new AnimationRig();
        var animator = rig.Root.AddComponent<Animator>();
        animator.Machine = machine;
        return (rig, animator);
    }

    /// <summary>States A (hips at x 1) and B (x 2) with one transition A to B.</summary>
    private static (StateMachine Machine, AnimatorTransition AtoB) TwoStates()
    {
        // The transition is returned without a condition, so the caller has to add one, and the
        // parameter it reads, before calling Setup.
        var m = new StateMachine();
        var layer = m.AddLayer("Base");
        layer.AddState("A", HipsX("a", 1f));
        layer.AddState("B", HipsX("b", 2f));
        return (m, layer.AddTransition("A", "B").Over(0f));
    }

    /// <summary>
    /// While a blend runs this is still the state being left; the one being entered is read through
    /// GetNextStateInfo.
    /// </summary>
    private static string Current(Animator a, int layer = 0) => a.GetCurrentStateInfo(layer).Name;

    [Theory]
    [InlineData(ParameterKind.Float, ConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(ParameterKind.Float, ConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(ParameterKind.Float, ConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(ParameterKind.Float, ConditionMode.Less, 0.5f, 0.5f, false)]
    [InlineData(ParameterKind.Int, ConditionMode.Equals, 2f, 2f, true)]
    [InlineData(ParameterKind.Int, ConditionMode.Equals, 2f, 3f, false)]
    [InlineData(ParameterKind.Int, ConditionMode.NotEquals, 2f, 3f, true)]
    [InlineData(ParameterKind.Int, ConditionMode.NotEquals, 2f, 2f, false)]
    [InlineData(ParameterKind.Int, ConditionMode.Greater, 2f, 3f, true)]
    [InlineData(ParameterKind.Int, ConditionMode.Greater, 2f, 2f, false)]
    [InlineData(ParameterKind.Int, ConditionMode.Less, 2f, 1f, true)]
    [InlineData(ParameterKind.Int, ConditionMode.Less, 2f, 2f, false)]
    [InlineData(ParameterKind.Bool, ConditionMode.True, 0f, 1f, true)]
    [InlineData(ParameterKind.Bool, ConditionMode.True, 0f, 0f, false)]
    [InlineData(ParameterKind.Bool, ConditionMode.False, 0f, 0f, true)]
    [InlineData(ParameterKind.Bool, ConditionMode.False, 0f, 1f, false)]
    [InlineData(ParameterKind.Trigger, ConditionMode.Trigger, 0f, 1f, true)]
    [InlineData(ParameterKind.Trigger, ConditionMode.Trigger, 0f, 0f, false)]
    public void A_transition_is_taken_exactly_when_its_condition_holds(ParameterKind kind, ConditionMode mode, float threshold, float value, bool taken)
    {
        // Both parts are needed here, because the parameter and the condition are added below,
        // before the rig exists.
        var (m, t) = TwoStates();
        // The parameter starts where the condition fails.
        float start = mode switch
        {
            ConditionMode.Less or ConditionMode.Equals => threshold + 1f,
            ConditionMode.NotEquals => threshold,
            ConditionMode.False => 1f,
            _ => 0f,
        };
        // The start value keeps the first step in A, so a move on the second step comes from the
        // value set in between. Less than 0.5 starts at 1.5, NotEquals 2 starts at 2, False starts
        // at true, and Greater starts at 0.
        m.AddParameter("P", kind, start);
        t.When("P", mode, threshold);
        var (rig, a) = Setup(m);
        rig.Step();
        Assert.Equal("A", Current(a));

        // Each kind has its own setter. A trigger can only be raised, so for the value 0 it is
        // left alone.
        switch (kind)
        {
            case ParameterKind.Float: a.SetFloat("P", value); break;
            case ParameterKind.Int: a.SetInteger("P", (int)value); break;
            case ParameterKind.Bool: a.SetBool("P", value != 0f); break;
            default: if (value != 0f) a.SetTrigger("P"); break;
        }
        rig.Step();

        Assert.Equal(taken ? "B" : "A", Current(a));
        // The blend takes no time, so the hips must already be at B's position in the frame in
        // which the state changes.
        Assert.Equal(taken ? 2f : 1f, rig.Hips.LocalPosition.X, 4);
        Assert.Empty(rig.Exceptions);
    }

    /// <summary>
    /// The same trigger guards A to B and B to C, so a trigger that was not used up would carry the
    /// machine on to C.
    /// </summary>
    [Fact]
    public void A_trigger_is_used_up_by_the_transition_that_takes_it_but_waits_while_nothing_can()
    {
        var m = new StateMachine().AddTrigger("Go");
        var layer = m.AddLayer("Base");
        layer.AddState("A", HipsX("a", 1f));
        layer.AddState("B", HipsX("b", 2f));
        layer.AddState("C", HipsX("c", 3f));
        layer.AddTransition("A", "B").When("Go", ConditionMode.Trigger).Over(0f);
        layer.AddTransition("B", "C").When("Go", ConditionMode.Trigger).Over(0f);
        var (rig, a) = Setup(m);

        a.SetTrigger("Go");
        // Five frames leave ample time for a second move, so still being in B shows that one
        // trigger buys one transition.
        rig.Step(5);
        Assert.Equal("B", Current(a));
        Assert.False(a.GetBool("Go"));

        a.SetTrigger("Go");
        rig.Step();
        Assert.Equal("C", Current(a));

        // C has no way out, so the trigger stays raised over five frames until ResetTrigger lowers
        // it. GetBool reads a trigger's state.
        a.SetTrigger("Go");
        rig.Step(5);
        Assert.True(a.GetBool("Go"));
        a.ResetTrigger("Go");
        Assert.False(a.GetBool("Go"));
    }

    /// <summary>
    /// A trigger may only be cleared once the layers have all had their turn. If the base layer
    /// cleared it when moving to Dead, the upper layer would stay in Aim.
    /// </summary>
    [Fact]
    public void Every_layer_sees_a_trigger_in_the_frame_it_is_used()
    {
        var m = new StateMachine().AddTrigger("Die");
        var base0 = m.AddLayer("Base");
        base0.AddState("Alive", HipsX("alive", 0f));
        base0.AddState("Dead", HipsX("dead", 1f));
        base0.AddTransition("Alive", "Dead").When("Die", ConditionMode.Trigger).Over(0f);
        var upper = m.AddLayer("Upper");
        // Aim and Limp have no motion, as only the change of state matters here.
        upper.AddState("Aim");
        upper.AddState("Limp");
        upper.AddTransition("Aim", "Limp").When("Die", ConditionMode.Trigger).Over(0f);
        var (rig, a) = Setup(m);

        a.SetTrigger("Die");
        rig.Step();

        Assert.Equal("Dead", Current(a, 0));
        Assert.Equal("Limp", Current(a, 1));
        Assert.False(a.GetBool("Die"));
    }

    [Fact]
    public void An_exit_time_waits_for_that_fraction_of_the_state()
    {
        var m = new StateMachine();
        var layer = m.AddLayer("Base");
        // The ramp lasts one second, so the normalized time equals the seconds played.
        layer.AddState("Once", AnimationRig.Ramp("ramp", "Hips", ClipProperty.PositionX, 0f, 1f));
        layer.AddState("After", HipsX("after", 5f));
        layer.AddTransition("Once", "After").AfterExitTime(0.75f).Over(0f);
        var (rig, a) = Setup(m);

        // 42 frames are 0.7 s, just short of the exit time of 0.75; six more make 0.8 s and pass
        // it.
        rig.Step(42);
        Assert.Equal("Once", Current(a));
        Assert.Equal(0.7f, a.GetCurrentStateInfo().NormalizedTime, 2);
        rig.Step(6);
        Assert.Equal("After", Current(a));
    }

    /// <summary>
    /// In a loop the exit time is a point to cross, at 0.5, 1.5 and so on, not a minimum that stays
    /// met. With Go raised at 0.6, the state has to play on to 1.5.
    /// </summary>
    [Fact]
    public void In_a_looping_state_an_exit_time_below_one_is_met_once_each_loop()
    {
        var m = new StateMachine().AddBool("Go");
        var layer = m.AddLayer("Base");
        layer.AddState("Loop", HipsX("loop", 1f));
        layer.AddState("Next", HipsX("next", 2f));
        layer.AddTransition("Loop", "Next").When("Go", ConditionMode.True).AfterExitTime(0.5f).Over(0f);
        var (rig, a) = Setup(m);

        rig.Step(36); // 0.6 of the first loop: the exit point has gone by
        a.SetBool("Go", true);
        rig.Step(48); // 1.4
        Assert.Equal("Loop", Current(a));
        rig.Step(8);  // past 1.5
        Assert.Equal("Next", Current(a));
    }

    /// <summary>
    /// Flinch is entered from Idle and then from Walk through one any-state transition, with no
    /// transition of its own from either.
    /// </summary>
    [Fact]
    public void Any_state_transitions_leave_every_state_except_those_that_ignore_them()
    {
        var m = new StateMachine().AddTrigger("Hit").AddTrigger("Die").AddInt("Go");
        var layer = m.AddLayer("Base");
        layer.AddState("Idle", HipsX("idle", 0f));
        layer.AddState("Walk", HipsX("walk", 1f));
        layer.AddState("Flinch", HipsX("flinch", 2f, 0.5f, WrapMode.Once));
        var dead = layer.AddState("Dead", HipsX("dead", 3f, 1f, WrapMode.Once));
        // Without this, the Hit raised later would pull the figure out of Dead and back into
        // Flinch.
        dead.IgnoresAnyState = true;
        layer.AddTransition("Idle", "Walk").When("Go", ConditionMode.Equals, 1f).Over(0f);
        layer.AddTransition("Flinch", "Idle").AfterExitTime(1f).Over(0f);
        layer.AddAnyStateTransition("Dead").When("Die", ConditionMode.Trigger).Over(0f);
        layer.AddAnyStateTransition("Flinch").When("Hit", ConditionMode.Trigger).Over(0f);
        var (rig, a) = Setup(m);

        a.SetTrigger("Hit");
        rig.Step();
        Assert.Equal("Flinch", Current(a));
        // Flinch lasts 0.5 s and 40 frames are about 0.67 s, so its exit time has passed and it
        // has returned to Idle.
        rig.Step(40);
        Assert.Equal("Idle", Current(a));

        // An int is not used up like a trigger: Go stays 1, so from now on Idle leads straight on
        // to Walk.
        a.SetInteger("Go", 1);
        rig.Step();
        Assert.Equal("Walk", Current(a));
        a.SetTrigger("Hit");
        rig.Step();
        Assert.Equal("Flinch", Current(a));

        a.SetTrigger("Die");
        rig.Step();
        Assert.Equal("Dead", Current(a));
        // Ten frames, not one, so that a Hit still waiting would have time to act.
        a.SetTrigger("Hit");
        rig.Step(10);
        Assert.Equal("Dead", Current(a));
        Assert.Equal(3f, rig.Hips.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.0f)]
    public void An_any_state_transition_restarts_its_own_state_only_when_allowed(bool toSelf, float normalizedAfterRetrigger)
    {
        var m = new StateMachine().AddTrigger("Hit");
        var layer = m.AddLayer("Base");
        layer.AddState("Idle", HipsX("idle", 0f));
        layer.AddState("Flinch", AnimationRig.Ramp("flinch", "Hips", ClipProperty.PositionX, 0f, 1f));
        // Hit is raised a second time about 0.5 s into the one-second ramp. Without ToSelf the
        // state plays on, to about 0.52, which rounds to 0.5; with it the state starts over and
        // reads about 0.
        layer.AddAnyStateTransition("Flinch").When("Hit", ConditionMode.Trigger).Over(0f).ToSelf(toSelf);
        var (rig, a) = Setup(m);

        a.SetTrigger("Hit");
        rig.Step(30);
        a.SetTrigger("Hit");
        rig.Step();

        Assert.Equal("Flinch", Current(a));
        Assert.Equal(normalizedAfterRetrigger, a.GetCurrentStateInfo().NormalizedTime, 1);
    }

    /// <summary>
    /// Values between two thresholds mix the clips on either side: 0.25 is half idle and half walk,
    /// so 0.5 * 0 + 0.5 * 10 = 5. Values outside 0 to 1 take the end clip alone.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 5f)]
    [InlineData(0.5f, 10f)]
    [InlineData(0.75f, 15f)]
    [InlineData(1f, 20f)]
    [InlineData(3f, 20f)]
    public void A_blend_tree_mixes_its_clips_by_the_parameter(float vertical, float hipsX)
    {
        var m = new StateMachine().AddFloat("Vertical");
        var tree = new BlendTree1D("Move", "Vertical")
            .Add(0f, HipsX("idle", 0f, 2f))
            .Add(0.5f, HipsX("walk", 10f, 1f))
            .Add(1f, HipsX("run", 20f, 0.5f));
        m.AddLayer("Base").AddState("Move", tree);
        var (rig, a) = Setup(m);

        a.SetFloat("Vertical", vertical);
        rig.Step();

        Assert.Equal(hipsX, rig.Hips.LocalPosition.X, 3);
        // The state reports itself as looping although it holds a tree and not a single clip.
        Assert.True(a.GetCurrentStateInfo().Loop);
    }

    [Fact]
    public void A_blend_tree_runs_its_clips_in_step_at_the_mixed_length()
    {
        // At 0.5 the cycle lasts 0.5 * 2 + 0.5 * 1 = 1.5 s, and both clips are sampled at the same
        // fraction of it. On clocks of their own they would be at 0.375 and 0.75 after 0.75 s, and
        // the hips would be at 0.56 instead of 0.5.
        var m = new StateMachine().AddFloat("Vertical");
        var tree = new BlendTree1D("Move", "Vertical")
            .Add(0f, AnimationRig.Ramp("slow", "Hips", ClipProperty.PositionX, 0f, 1f, 2f, WrapMode.Loop))
            .Add(1f, AnimationRig.Ramp("fast", "Hips", ClipProperty.PositionX, 0f, 1f, 1f, WrapMode.Loop));
        m.AddLayer("Base").AddState("Move", tree);
        var (rig, a) = Setup(m);
        a.SetFloat("Vertical", 0.5f);

        rig.Step(45); // 0.75 s of a 1.5 s cycle: both clips are halfway
        Assert.Equal(1.5f, a.GetCurrentStateInfo().Length, 3);
        Assert.Equal(0.5f, a.GetCurrentStateInfo().NormalizedTime, 2);
        Assert.Equal(0.5f, rig.Hips.LocalPosition.X, 2);
    }

    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(2f, 0.5f, 0.5f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(0f, 1f, 0f)]
    public void State_speed_and_its_parameter_multiply(float multiplier, float stateSpeed, float normalizedAfterHalfSecond)
    {
        var m = new StateMachine().AddFloat("Mul", 1f);
        var state = m.AddLayer("Base").AddState("Run", AnimationRig.Ramp("r", "Hips", ClipProperty.PositionX, 0f, 1f, 1f, WrapMode.Loop));
        state.Speed = stateSpeed;
        // The rate is the state speed times the parameter: 2 * 0.5 plays at normal pace and 0
        // stands still. At 2 * 1 half a second covers one whole loop, and the normalized time then
        // reads 1, not 0.
        state.SpeedParameter = "Mul";
        var (rig, a) = Setup(m);
        a.SetFloat("Mul", multiplier);

        rig.Step(30);
        Assert.Equal(normalizedAfterHalfSecond, a.GetCurrentStateInfo().NormalizedTime, 2);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1f, 10f)]
    public void A_layer_lies_over_the_base_by_its_weight_on_the_bones_of_its_mask(float weight, float spineX)
    {
        var m = new StateMachine();
        m.AddLayer("Base").AddState("Stand", new AnimationClip("stand", 1f, WrapMode.Loop)
            .SetCurve("Hips", ClipProperty.PositionX, Curve.Flat((0f, 0f)))
            .SetCurve("Hips/Spine", ClipProperty.PositionX, Curve.Flat((0f, 0f))));
        var upper = m.AddLayer("Upper", 1f);
        // The lean clip moves the hips as well as the spine. The mask lets only the spine through,
        // so the hips must stay at 0 at any weight.
        upper.Mask.Add("Hips/Spine");
        upper.AddState("Lean", new AnimationClip("lean", 1f, WrapMode.Loop)
            .SetCurve("Hips", ClipProperty.PositionX, Curve.Flat((0f, 10f)))
            .SetCurve("Hips/Spine", ClipProperty.PositionX, Curve.Flat((0f, 10f))));
        var (rig, a) = Setup(m);
        // Replaces the weight of 1 given when the layer was made. At 0.25 the spine gets 0.75 * 0
        // + 0.25 * 10 = 2.5.
        a.SetLayerWeight(a.GetLayerIndex("Upper"), weight);

        rig.Step();

        Assert.Equal(spineX, rig.Spine.LocalPosition.X, 3);
        Assert.Equal(0f, rig.Hips.LocalPosition.X, 3);
    }

    [Fact]
    public void A_state_with_no_motion_leaves_the_layers_below_showing_and_blends_in_and_out()
    {
        var m = new StateMachine().AddBool("Aim");
        m.AddLayer("Base").AddState("Stand", AnimationRig.Hold("stand", "Hips/Spine", ClipProperty.PositionX, 0f));
        var upper = m.AddLayer("Upper");
        // Empty is added first, so the upper layer starts there and the base layer's spine
        // position shows through.
        upper.AddState("Empty");
        upper.AddState("Aim", AnimationRig.Hold("aim", "Hips/Spine", ClipProperty.PositionX, 4f));
        upper.AddTransition("Empty", "Aim").When("Aim", ConditionMode.True).Over(0.5f);
        var (rig, a) = Setup(m);

        rig.Step();
        Assert.Equal(0f, rig.Spine.LocalPosition.X, 3);
        a.SetBool("Aim", true);
        // The blend takes 30 frames and its first frame counts as zero, so after 16 frames 15 have
        // passed. That is half of the way from the base's 0 to Aim's 4.
        rig.Step(16); // the blend starts on the first of these frames
        Assert.True(a.IsInTransition(1));
        Assert.Equal(2f, rig.Spine.LocalPosition.X, 1);
        rig.Step(30);
        Assert.False(a.IsInTransition(1));
        Assert.Equal(4f, rig.Spine.LocalPosition.X, 3);
    }

    [Fact]
    public void Bones_the_current_state_leaves_alone_go_back_to_rest_but_the_object_is_left_to_the_game()
    {
        var m = new StateMachine().AddTrigger("Go");
        var layer = m.AddLayer("Base");
        // Reach moves a bone and, through the empty path, the object itself. Stand moves neither,
        // which is where the two are treated differently: the spine returns to its rest position,
        // while the object is not written.
        layer.AddState("Reach", new AnimationClip("reach", 1f, WrapMode.Loop)
            .SetCurve("Hips/Spine", ClipProperty.PositionX, Curve.Flat((0f, 0.5f)))
            .SetCurve("", ClipProperty.PositionY, Curve.Flat((0f, 2f))));
        layer.AddState("Stand", AnimationRig.Hold("stand", "Hips", ClipProperty.PositionX, 0.1f));
        layer.AddTransition("Reach", "Stand").When("Go", ConditionMode.Trigger).Over(0f);
        var (rig, a) = Setup(m);
        rig.Step();
        Assert.Equal(0.5f, rig.Spine.LocalPosition.X, 4);
        Assert.Equal(2f, rig.Root.Transform.Position.Y, 4);

        a.SetTrigger("Go");
        rig.Step();
        // The position is set between two steps in Stand, so the last step would overwrite it if
        // the animator still wrote to the object.
        rig.Root.Transform.Position = new Vector3(3f, 4f, 5f);
        rig.Step();

        Assert.Equal(0f, rig.Spine.LocalPosition.X, 4);
        Assert.Equal(new Vector3(3f, 4f, 5f), rig.Root.Transform.Position);
    }

    [Fact]
    public void A_function_clip_drives_a_state()
    {
        var pose = new Pose();
        // The function returns the one captured pose on each call. It sets the same property each
        // time, so nothing needs clearing.
        var wave = AnimationClip.FromFunction("wave", 1f, WrapMode.Loop, t => pose.SetEuler("Hips/Spine", new Vector3(0f, 0f, 90f * t)));
        var m = new StateMachine();
        m.AddLayer("Base").AddState("Wave", wave);
        var (rig, _) = Setup(m);

        // Half of the one-second clip, so the function receives 0.5 and gives 45 degrees.
        rig.Step(30);

        Assert.Equal(45f, rig.Spine.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void Events_of_a_state_clip_run_as_it_plays_and_loops()
    {
        int steps = 0;
        var clip = AnimationRig.Hold("walk", "Hips", ClipProperty.PositionY, 1f, 0.5f).AddEvent(0.1f, "Footstep", () => steps++);
        var m = new StateMachine();
        m.AddLayer("Base").AddState("Walk", clip);
        var (rig, _) = Setup(m);

        // The clip loops every 0.5 s with its event at 0.1, so it fires at 0.1, 0.6 and 1.1 within
        // 1.2 s; the next would be at 1.6.
        rig.StepSeconds(1.2f);

        Assert.Equal(3, steps);
    }

    /// <summary>
    /// Writes the calls for both states into one list, so their order across states can be checked
    /// as well.
    /// </summary>
    private sealed class Recorder : IStateHook
    {
        public readonly List<string> Calls = new();
        public void OnStateEnter(Animator animator, StateInfo state, int layer) => Calls.Add($"enter {state.Name}");
        public void OnStateUpdate(Animator animator, StateInfo state, int layer) => Calls.Add($"update {state.Name}");
        public void OnStateExit(Animator animator, StateInfo state, int layer) => Calls.Add($"exit {state.Name}");
    }

    [Fact]
    public void Hooks_hear_enter_then_updates_then_exit_when_the_blend_ends()
    {
        var m = new StateMachine().AddTrigger("Go");
        var layer = m.AddLayer("Base");
        layer.AddState("A", HipsX("a", 0f));
        layer.AddState("B", HipsX("b", 1f));
        // The blend of 0.04 s lasts more than two frames but less than three. It starts on the
        // second step and ends on the fifth, the third frame after its start.
        layer.AddTransition("A", "B").When("Go", ConditionMode.Trigger).Over(0.04f);
        var (rig, a) = Setup(m);
        var rec = new Recorder();
        a.AddStateHook("A", rec);
        a.AddStateHook("B", rec);

        rig.Step();
        a.SetTrigger("Go");
        rig.Step(4);

        // One row for each step. During the blend both states are updated, the one being left
        // first. When it ends A gets its exit and no further update.
        Assert.Equal(new[]
        {
            "enter A", "update A",
            "enter B", "update A", "update B",
            "update A", "update B",
            "update A", "update B",
            "exit A", "update B",
        }, rec.Calls);
    }

    /// <summary>
    /// One toggle is hooked to both hit states. The next state is entered before the last one is
    /// left, so the toggle must not report a change while it passes from one to the other or when
    /// HitB restarts.
    /// </summary>
    [Fact]
    public void A_toggle_over_several_states_flips_once_in_and_once_out()
    {
        var m = new StateMachine().AddTrigger("Hit");
        var layer = m.AddLayer("Base");
        layer.AddState("Idle", HipsX("idle", 0f));
        layer.AddState("HitA", HipsX("ha", 1f, 0.3f, WrapMode.Once));
        layer.AddState("HitB", HipsX("hb", 2f, 0.3f, WrapMode.Once));
        layer.AddTransition("Idle", "HitA").When("Hit", ConditionMode.Trigger).Over(0.1f);
        layer.AddTransition("HitA", "HitB").When("Hit", ConditionMode.Trigger).Over(0.1f);
        layer.AddAnyStateTransition("HitB").When("Hit", ConditionMode.Trigger).Over(0.1f).ToSelf();
        layer.AddTransition("HitB", "Idle").AfterExitTime(1f).Over(0.1f);
        var (rig, a) = Setup(m);
        var flips = new List<bool>();
        var toggle = new StateToggle { Changed = (_, inside) => flips.Add(inside) };
        a.AddStateHook("HitA", toggle);
        a.AddStateHook("HitB", toggle);

        rig.Step();
        a.SetTrigger("Hit");
        // Three frames are only half of the 0.1 s blend, so the toggle is already inside and the
        // next Hit arrives while that blend is still running.
        rig.Step(3);
        Assert.True(toggle.IsInside);
        a.SetTrigger("Hit");
        rig.Step(10);
        a.SetTrigger("Hit"); // restarts HitB
        rig.Step(10);
        Assert.True(toggle.IsInside);
        // One second is enough for the 0.3 s of HitB and the 0.1 s blend to Idle, after which the
        // toggle turns off.
        rig.StepSeconds(1f);

        Assert.Equal("Idle", Current(a));
        Assert.False(toggle.IsInside);
        Assert.Equal(new[] { true, false }, flips);
    }

    [Fact]
    public void A_hook_that_throws_is_reported_and_the_animator_carries_on()
    {
        var (m, t) = TwoStates();
        m.AddTrigger("Go");
        // The condition goes onto the transition from TwoStates before Setup puts the machine on
        // the animator.
        t.When("Go", ConditionMode.Trigger);
        var (rig, a) = Setup(m);
        a.AddStateHook("B", new Thrower());
        a.SetTrigger("Go");
        // The hook throws as B is entered. The state change and the pose must go through all the
        // same, and the exception reaches the runtime's ExceptionReported event, which the rig
        // records.
        rig.Step(3);

        Assert.Equal("B", Current(a));
        Assert.Equal(2f, rig.Hips.LocalPosition.X, 4);
        Assert.NotEmpty(rig.Exceptions);
    }

    /// <summary>
    /// Only the enter call is written; the other two come from default bodies in the interface.
    /// </summary>
    private sealed class Thrower : IStateHook
    {
        public void OnStateEnter(Animator animator, StateInfo state, int layer) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Play_and_cross_fade_move_between_states_directly()
    {
        var m = new StateMachine();
        var layer = m.AddLayer("Base");
        layer.AddState("A", HipsX("a", 0f));
        layer.AddState("B", AnimationRig.Ramp("b", "Hips", ClipProperty.PositionX, 0f, 1f, 2f));
        layer.AddState("C", HipsX("c", 10f));
        var (rig, a) = Setup(m);

        // Starts B halfway, on layer 0, with no transition between the two states. One frame of
        // the two-second ramp adds less than 0.01 to the hips' 0.5.
        Assert.True(a.Play("B", 0, 0.5f));
        rig.Step();
        Assert.Equal("B", Current(a));
        Assert.True(a.GetCurrentStateInfo().IsName("B"));
        Assert.Equal(2f, a.GetCurrentStateInfo().Length);
        Assert.Equal(0.5f, rig.Hips.LocalPosition.X, 1);

        // No transition from B to C is needed. Until the 0.5 s blend is over, B stays the current
        // state and C is the next one.
        Assert.True(a.CrossFade("C", 0.5f));
        rig.Step();
        Assert.True(a.IsInTransition());
        Assert.Equal("B", Current(a));
        Assert.Equal("C", a.GetNextStateInfo().Name);
        rig.StepSeconds(0.5f);
        Assert.False(a.IsInTransition());
        Assert.Equal("C", Current(a));
        Assert.Equal(10f, rig.Hips.LocalPosition.X, 3);

        // An unknown state name makes Play return false, and asking for it twice writes a single
        // log line.
        using var log = Log.BeginCapture();
        Assert.False(a.Play("Nowhere"));
        Assert.False(a.Play("Nowhere"));
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// Reads of an unknown name, or through the wrong kind of getter, give 0 or false, and such
    /// writes change nothing.
    /// </summary>
    [Fact]
    public void Unknown_and_mismatched_parameters_are_logged_once_and_read_as_nothing()
    {
        var m = new StateMachine().AddFloat("Speed", 3f);
        m.AddLayer("Base").AddState("Idle");
        var (rig, a) = Setup(m);
        using var log = Log.BeginCapture();

        a.SetFloat("Nope", 1f);
        Assert.Equal(0f, a.GetFloat("Nope"));
        Assert.Equal(0, a.GetInteger("Speed"));
        Assert.False(a.GetBool("Nope"));
        a.SetTrigger("Speed");
        Assert.Equal(3f, a.GetFloat("Speed"));
        rig.Step();

        // One line for Nope, used three times, and one for Speed, used twice as the wrong kind.
        // GetFloat on Speed is the right kind and adds none.
        Assert.Equal(2, log.Lines.Count);
        Assert.Empty(rig.Exceptions);
    }

    [Fact]
    public void Game_time_drives_the_animator()
    {
        var m = new StateMachine();
        m.AddLayer("Base").AddState("Ramp", AnimationRig.Ramp("r", "Hips", ClipProperty.PositionX, 0f, 1f, 1f, WrapMode.Loop));
        var (rig, a) = Setup(m);
        // Thirty frames at half speed are 0.25 s of game time, and at a scale of 0 another thirty
        // add nothing.
        rig.Runtime.Time.TimeScale = 0.5f;
        rig.Step(30);
        Assert.Equal(0.25f, rig.Hips.LocalPosition.X, 2);
        rig.Runtime.Time.TimeScale = 0f;
        rig.Step(30);
        Assert.Equal(0.25f, rig.Hips.LocalPosition.X, 2);
    }

    // ---- root motion -----------------------------------------------------------------------

    private static StateMachine Walker()
    {
        // The hips travel one unit a second along Z at a steady height of 0.9, so distances can be
        // read as seconds.
        var walk = new AnimationClip("walk", 1f, WrapMode.Loop)
            .SetCurve("Hips", ClipProperty.PositionZ, Curve.Linear(0f, 0f, 1f, 1f))
            .SetCurve("Hips", ClipProperty.PositionY, Curve.Flat((0f, 0.9f)));
        var m = new StateMachine();
        m.AddLayer("Base").AddState("Walk", walk);
        return m;
    }

    [Fact]
    public void Without_root_motion_the_hips_travel_and_the_object_stays()
    {
        var (rig, a) = Setup(Walker());
        rig.Step(30);
        Assert.Equal(0.5f, rig.Hips.LocalPosition.Z, 2);
        Assert.Equal(Vector3.Zero, rig.Root.Transform.Position);
        // The travel of the frame is reported even when it is not applied to the object: 1/60 of a
        // unit.
        Assert.Equal(1f / 60f, a.DeltaPosition.Z, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 1.5f)]
    [InlineData(90f, 1.5f, 0f)]
    public void With_root_motion_the_object_travels_through_each_loop_and_the_hips_stay(float yaw, float x, float z)
    {
        var (rig, a) = Setup(Walker());
        rig.Root.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        a.ApplyRootMotion = true;

        // Ninety frames are one and a half loops. At the loop point the hips' curve jumps from 1
        // back to 0, which must not count as moving backwards, or the total would be 0.5 instead
        // of 1.5.
        rig.Step(90);

        // The travel follows the object's own facing: at a yaw of 90 degrees the clip's Z becomes
        // world X.
        Assert.Equal(x, rig.Root.Transform.Position.X, 2);
        Assert.Equal(z, rig.Root.Transform.Position.Z, 2);
        Assert.Equal(0f, rig.Hips.LocalPosition.Z, 4);
        // Only the travel is taken out of the hips; their height still comes from the clip.
        Assert.Equal(0.9f, rig.Hips.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_root_motion_handler_gets_the_travel_and_turn_instead_of_the_object()
    {
        var clip = new AnimationClip("turn", 1f)
            .SetCurve("Hips", ClipProperty.PositionX, Curve.Linear(0f, 0f, 1f, 2f))
            .SetCurve("Hips", ClipProperty.EulerY, Curve.Linear(0f, 0f, 1f, 90f));
        var m = new StateMachine();
        m.AddLayer("Base").AddState("Turn", clip);
        var (rig, a) = Setup(m);
        a.ApplyRootMotion = true;
        var travel = Vector3.Zero;
        var turn = Quaternion.Identity;
        // The new turn multiplies from the left, so it is applied after the turns gathered so far.
        a.OnRootMotion = (dp, dq) => { travel += dp; turn = dq * turn; };

        rig.Step(90);

        // The run goes half a second past the end of the clip. The pose holds there, so the totals
        // stay at 2 units and 90 degrees.
        Assert.Equal(2f, travel.X, 2);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0f, 90f, 0f), turn) < 0.5f);
        Assert.Equal(Vector3.Zero, rig.Root.Transform.Position);
        Assert.True(MathUtil.Angle(Quaternion.Identity, rig.Hips.LocalRotation) < 0.01f);
    }

    // ---- look-at and hands -----------------------------------------------------------------

    private static (AnimationRig Rig, Animator Animator) Standing()
    {
        // Holds the hips at the height of 1 that the rig gives them, so the other bones stay at
        // rest and what moves is due to the look-at or hand goal.
        var m = new StateMachine();
        m.AddLayer("Base").AddState("Stand", AnimationRig.Hold("stand", "Hips", ClipProperty.PositionY, 1f));
        return Setup(m);
    }

    [Theory]
    [InlineData(0f, 2f, 5f)]
    [InlineData(3f, 1.5f, 1f)]
    [InlineData(-2f, 3f, 2f)]
    [InlineData(1f, 0.5f, 2f)]
    public void Look_at_turns_the_head_onto_the_point_and_the_chest_part_way(float x, float y, float z)
    {
        var (rig, a) = Standing();
        var target = new Vector3(x, y, z);
        var chest = rig.Bone("Hips/Spine/Chest");
        var head = rig.Bone("Hips/Spine/Chest/Head");
        a.SetLookAtPosition(target);
        // Full weight overall, with the chest taking about half of the turn and the head the rest,
        // so the head ends up facing the point.
        a.SetLookAtWeight(1f, 0.5f, 1f);

        // Checked on each frame, since a turn added onto the last frame's result would drift away
        // from the point.
        for (int frame = 0; frame < 30; frame++)
        {
            rig.Step();
            Assert.True(MathUtil.Angle(head.Forward, target - head.Position) < 1f, $"frame {frame}: head off by {MathUtil.Angle(head.Forward, target - head.Position)}");
        }
        float chestOff = MathUtil.Angle(chest.Forward, target - chest.Position);
        float chestStart = MathUtil.Angle(Vector3.UnitZ, target - chest.Position);
        // About half of the angle to the target should be left at the chest, which the range of
        // 0.3 to 0.7 takes loosely.
        Assert.InRange(chestOff, chestStart * 0.3f, chestStart * 0.7f);
    }

    [Fact]
    public void Look_at_weight_is_a_share_of_the_turn_that_does_not_build_up()
    {
        var (rig, a) = Standing();
        var head = rig.Bone("Hips/Spine/Chest/Head");
        // The point lies 60 degrees to the side at head height, so half weight should turn the
        // head by 30.
        a.SetLookAtPosition(head.Position + new Vector3(MathF.Sin(MathF.PI / 3f), 0f, MathF.Cos(MathF.PI / 3f)) * 10f);
        a.SetLookAtWeight(0.5f, 0f, 1f);

        rig.Step();
        float first = MathUtil.Angle(Vector3.UnitZ, head.Forward);
        // If the turn were taken from the previous frame's pose, sixty more frames would bring the
        // head close to 60 degrees.
        rig.Step(60);

        Assert.Equal(30f, first, 0);
        Assert.Equal(first, MathUtil.Angle(Vector3.UnitZ, head.Forward), 2);

        a.SetLookAtWeight(0f);
        rig.Step();
        Assert.True(MathUtil.Angle(Vector3.UnitZ, head.Forward) < 0.01f);
    }

    /// <summary>
    /// The shoulder is at (-0.2, 1.6, 0) and the arm measures 0.3 + 0.3. These goals are at most
    /// about 0.51 away, so they are within reach without a fully stretched arm.
    /// </summary>
    public static TheoryData<Vector3> ReachableGoals => new()
    {
        new Vector3(-0.2f, 1.6f, 0.5f),
        new Vector3(-0.3f, 1.3f, 0.35f),
        new Vector3(-0.55f, 1.25f, 0.1f),
        new Vector3(0.1f, 1.4f, 0.3f),
        new Vector3(-0.2f, 1.1f, 0.05f),
    };

    [Theory]
    [MemberData(nameof(ReachableGoals))]
    public void A_hand_goal_bends_the_arm_to_put_the_hand_on_a_reachable_point(Vector3 goal)
    {
        var (rig, a) = Standing();
        var hand = rig.Bone("Hips/Spine/Chest/LeftUpperArm/LeftLowerArm/LeftHand");
        var elbow = rig.Bone("Hips/Spine/Chest/LeftUpperArm/LeftLowerArm");
        a.SetHandGoal(Hand.Left, goal, 1f);

        for (int frame = 0; frame < 20; frame++)
        {
            rig.Step();
            Assert.True(Vector3.Distance(hand.Position, goal) < 0.01f, $"frame {frame}: hand {hand.Position}, goal {goal}");
        }
        // The elbow bends down and out, as the hint asks, rather than up.
        var shoulder = rig.Bone("Hips/Spine/Chest/LeftUpperArm").Position;
        // With the hand in place the elbow can still lie anywhere on a circle around the line from
        // shoulder to goal. Taking out the part along that line leaves the side to which the elbow
        // bends, which must agree with the hint.
        var line = Vector3.Normalize(goal - shoulder);
        var bend = MathUtil.ProjectOnPlane(elbow.Position - shoulder, line);
        Assert.True(Vector3.Dot(bend, MathUtil.ProjectOnPlane(new Vector3(-0.6f, -1f, -0.3f), line)) > 0f);
    }

    [Fact]
    public void Out_of_reach_the_arm_points_at_the_goal_at_full_stretch_and_half_weight_goes_half_way()
    {
        var (rig, a) = Standing();
        var shoulder = rig.Bone("Hips/Spine/Chest/LeftUpperArm");
        var hand = rig.Bone("Hips/Spine/Chest/LeftUpperArm/LeftLowerArm/LeftHand");
        var far = new Vector3(-0.2f, 1.6f, 3f);
        a.SetHandGoal(Hand.Left, far, 1f);
        rig.Step();
        // The goal is 3 units away, so the arm is straight at 0.3 + 0.3 = 0.6.
        Assert.Equal(0.6f, Vector3.Distance(shoulder.Position, hand.Position), 2);
        Assert.True(MathUtil.Angle(hand.Position - shoulder.Position, far - shoulder.Position) < 1f);

        // This is where the arm hangs at rest, 0.6 below the shoulder. Half weight starts from
        // there and not from the stretched pose of the last step, so the hand should come to
        // (-0.2, 1.2, 0.2).
        var restHand = new Vector3(-0.2f, 1.0f, 0f);
        var goal = new Vector3(-0.2f, 1.4f, 0.4f);
        a.SetHandGoal(Hand.Left, goal, 0.5f);
        rig.Step();
        Assert.True(Vector3.Distance(hand.Position, (restHand + goal) / 2f) < 0.01f, $"hand {hand.Position}");
    }

    [Fact]
    public void A_hand_goal_on_a_transform_follows_it()
    {
        var (rig, a) = Standing();
        var hand = rig.Bone("Hips/Spine/Chest/LeftUpperArm/LeftLowerArm/LeftHand");
        var grip = rig.Runtime.CreateObject("Grip", new Vector3(-0.1f, 1.3f, 0.4f));
        // The goal is set once. The second check passes only if the transform's position is read
        // again at each step.
        a.SetHandGoal(Hand.Left, grip.Transform, 1f);
        rig.Step();
        Assert.True(Vector3.Distance(hand.Position, grip.Transform.Position) < 0.01f);
        grip.Transform.Position = new Vector3(-0.3f, 1.5f, 0.3f);
        rig.Step();
        Assert.True(Vector3.Distance(hand.Position, grip.Transform.Position) < 0.01f);
    }

    /// <summary>
    /// The machine combines a blend tree, an any-state trigger, a masked layer, root motion, a
    /// hook, look-at and a hand goal, so one run goes through all of these.
    /// </summary>
    [Fact]
    public void Once_bound_an_evaluation_allocates_nothing()
    {
        var m = new StateMachine().AddFloat("Vertical").AddTrigger("Hit").AddBool("Aim");
        var base0 = m.AddLayer("Base");
        base0.AddState("Move", new BlendTree1D("move", "Vertical")
            .Add(0f, AnimationRig.Hold("idle", "Hips", ClipProperty.PositionY, 1f, 2f))
            .Add(1f, new AnimationClip("run", 0.7f, WrapMode.Loop).SetCurve("Hips", ClipProperty.PositionZ, Curve.Linear(0f, 0f, 0.7f, 1f))));
        base0.AddState("Hit", AnimationRig.Hold("hit", "Hips/Spine", ClipProperty.EulerX, -10f, 0.3f, WrapMode.Once));
        base0.AddAnyStateTransition("Hit").When("Hit", ConditionMode.Trigger).Over(0.1f);
        base0.AddTransition("Hit", "Move").AfterExitTime(1f).Over(0.1f);
        var upper = m.AddLayer("Upper");
        upper.Mask.Add("Hips/Spine");
        upper.AddState("Empty");
        upper.AddState("Aim", AnimationRig.Hold("aim", "Hips/Spine/Chest", ClipProperty.EulerY, 20f));
        upper.AddTransition("Empty", "Aim").When("Aim", ConditionMode.True).Over(0.2f);
        upper.AddTransition("Aim", "Empty").When("Aim", ConditionMode.False).Over(0.2f);
        var (rig, a) = Setup(m);
        a.ApplyRootMotion = true;
        a.AddStateHook("Hit", new StateToggle());
        a.SetLookAtPosition(new Vector3(1f, 1.7f, 4f));
        a.SetLookAtWeight(1f);
        a.SetHandGoal(Hand.Left, new Vector3(-0.1f, 1.3f, 0.4f), 1f);

        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The parameters sweep and switch so that blends keep starting and ending: Aim
                // changes every 25 frames, and Hit is raised every 40.
                a.SetFloat("Vertical", (i % 100) / 100f);
                a.SetBool("Aim", i % 50 < 25);
                if (i % 40 == 0) a.SetTrigger("Hit");
                // Calls the animator directly, so what a step of the runtime allocates is not
                // measured.
                a.Evaluate(1f / 60f);
            }
        }
        // A warm-up round, so that work done once, such as binding the bones, is over before
        // counting starts.
        Run(200);
        // A per-frame allocation shows in every round; the runtime's own one-off work (code tiering) in one at most.
        long quietest = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            // Counts this thread alone, so allocations made on other threads do not disturb the
            // result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(200);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
    }
}
