/*
 * Measures how often distant animated figures write their bones. AddFigure builds the same
 * two-state figure for both tests, with counters that its footstep event and its state hook fill
 * in. The first test steps an exact and a reduced figure side by side and compares them after each
 * frame, using the exact spine as the reference for how old the reduced pose is. The second puts
 * eight reduced figures in one runtime and counts how many spines change per frame.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Platform.Tests.Animation;

/// <summary>
/// Far figures with <see cref="Animator.ReduceFarDetail"/> pose less often: two figures at the same distance from the
/// viewer run the same machine, one exactly and one with the setting, and must agree on everything but how often
/// their bones are written.
/// </summary>
public sealed class AnimatorDetailTests
{
    /// <summary>
    /// Two seconds at 60 frames a second; 120 divides evenly by the posing intervals 1, 2 and 4.
    /// </summary>
    private const int Frames = 120;

    private sealed class Figure
    {
        public required SceneObject Root;
        public required Animator Animator;
        public int Steps;
        public readonly List<string> Entered = new();
        /// <summary>
        /// Looked up by path on each read; the name must match the bone that AddFigure creates and
        /// the path in its curves.
        /// </summary>
        public Transform Spine => Root.Transform.Find("Hips/Spine")!;
    }

    private sealed class EnterRecorder(List<string> log) : IStateHook
    {
        public void OnStateEnter(Animator animator, StateInfo state, int layer) => log.Add(state.Name);
        public void OnStateUpdate(Animator animator, StateInfo state, int layer) { }
        public void OnStateExit(Animator animator, StateInfo state, int layer) { }
    }

    /// <summary>Walk (the spine swings, the hips travel forward, a footstep event) and, on a trigger, a short Stop that leads back to Walk.</summary>
    private static Figure AddFigure(SceneRuntime runtime, string name, Vector3 at, bool reduce)
    {
        var root = new SceneObject(name);
        root.AddChild("Hips", new Vector3(0, 1f, 0)).AddChild("Spine", new Vector3(0, 0.2f, 0));
        runtime.Add(root, at);
        // The figure has to exist before the walk clip, because the footstep event captures it to
        // count steps. Its Animator is filled in at the end, once the component is there.
        var figure = new Figure { Root = root, Animator = null! };
        var walk = new AnimationClip("walk", 0.7f, WrapMode.Loop)
            .SetCurve("Hips/Spine", ClipProperty.EulerZ, Curve.Linear(0f, -20f, 0.7f, 20f))
            .SetCurve("Hips", ClipProperty.PositionZ, Curve.Linear(0f, 0f, 0.7f, 0.1f))
            .AddEvent(0.3f, "Footstep", () => figure.Steps++);
        // Stop bends the spine about X while Walk swings it about Z, so the spine keeps moving in
        // both states.
        var stop = AnimationRig.Ramp("stop", "Hips/Spine", ClipProperty.EulerX, 0f, 30f, 0.25f);
        var m = new StateMachine().AddTrigger("Stop");
        var layer = m.AddLayer("Base");
        layer.AddState("Walk", walk);
        layer.AddState("Stop", stop);
        layer.AddTransition("Walk", "Stop").When("Stop", ConditionMode.Trigger).Over(0.1f);
        layer.AddTransition("Stop", "Walk").AfterExitTime(1f).Over(0.1f);
        var animator = root.AddComponent<Animator>();
        animator.Machine = m;
        animator.ApplyRootMotion = true;
        animator.ReduceFarDetail = reduce;
        animator.AddStateHook("Stop", new EnterRecorder(figure.Entered));
        figure.Animator = animator;
        return figure;
    }

    public enum Viewer { Camera, Player, None }

    [Theory]
    [InlineData(Viewer.Camera, 5f, 1)]
    [InlineData(Viewer.Camera, 25f, 2)]
    [InlineData(Viewer.Camera, 60f, 4)]
    [InlineData(Viewer.Player, 60f, 4)]
    [InlineData(Viewer.None, 60f, 1)]
    public void A_figure_far_from_the_viewer_poses_less_often_but_keeps_its_states_events_and_travel(Viewer viewer, float distance, int every)
    {
        var runtime = new SceneRuntime();
        var errors = new List<Exception>();
        runtime.ExceptionReported += errors.Add;
        // With Viewer.None neither tagged object exists, and the figure is then expected to pose
        // on each frame, even at 60.
        if (viewer == Viewer.Camera)
        {
            var view = new SceneObject("View") { Tag = "MainCamera" };
            view.AddComponent<Camera>();
            runtime.Add(view);
        }
        else if (viewer == Viewer.Player) runtime.Add(new SceneObject("Player") { Tag = "Player" });
        // Same distance, either side of the viewer; root motion carries both along +Z, so the distance hardly changes.
        var exact = AddFigure(runtime, "Exact", new Vector3(distance, 0, 0), reduce: false);
        var reduced = AddFigure(runtime, "Reduced", new Vector3(-distance, 0, 0), reduce: true);

        int posed = 0, stale = 0;
        for (int f = 0; f < Frames; f++)
        {
            // At 50 frames, about 0.83 s, the first footstep at 0.3 s has passed, and over a
            // second remains for Stop to finish and Walk to step again.
            if (f == 50)
            {
                exact.Animator.SetTrigger("Stop");
                reduced.Animator.SetTrigger("Stop");
            }
            runtime.Step(AnimationRig.Frame);

            var a = exact.Animator.GetCurrentStateInfo();
            var b = reduced.Animator.GetCurrentStateInfo();
            Assert.Equal(a.Name, b.Name);
            // State, time, travel, events and hooks are compared on each frame, including those on
            // which the reduced figure skips its bones.
            Assert.Equal(a.NormalizedTime, b.NormalizedTime, 5);
            Assert.Equal(exact.Animator.IsInTransition(), reduced.Animator.IsInTransition());
            Assert.Equal(exact.Root.Transform.Position.Z, reduced.Root.Transform.Position.Z, 5);
            Assert.Equal(exact.Steps, reduced.Steps);
            Assert.Equal(exact.Entered, reduced.Entered);

            var pe = exact.Spine.LocalRotation;
            var pr = reduced.Spine.LocalRotation;
            // The absolute value is needed because q and -q are the same rotation. The limit
            // allows about 0.16 degrees, while the walk swings 40 degrees in 42 frames, nearly 1
            // per frame, so a pose one frame old is told apart. With an interval of 4 the pose may
            // be 1, 2 or 3 frames old, and with 1 it may not lag at all.
            if (MathF.Abs(Quaternion.Dot(pe, pr)) > 0.999999f) { posed++; stale = 0; }
            else Assert.True(++stale < every, $"frame {f}: the pose is {stale} frames old, posing every {every}");
        }

        // Expects 120, 60 or 30 matching frames, with one frame of leeway.
        Assert.Equal(Frames / every, posed, 1.0);
        Assert.True(exact.Steps >= 2 && exact.Entered.Count == 1, "the machine walked, stepped and stopped");
        Assert.Empty(errors);
    }

    [Fact]
    public void Far_figures_take_turns_so_the_same_number_is_posed_each_frame()
    {
        var runtime = new SceneRuntime();
        var view = new SceneObject("View") { Tag = "MainCamera" };
        view.AddComponent<Camera>();
        runtime.Add(view);
        // The row runs from 60 to about 64 units away, a distance at which the test above expects
        // one pose in four frames.
        var figures = Enumerable.Range(0, 8).Select(i => AddFigure(runtime, "F" + i, new Vector3(60f, 0, 3f * i), reduce: true)).ToList();
        runtime.Step(AnimationRig.Frame); // the first evaluation poses every figure
        var last = figures.Select(f => f.Spine.LocalRotation).ToArray();
        for (int frame = 0; frame < 8; frame++)
        {
            runtime.Step(AnimationRig.Frame);
            int moved = 0;
            for (int i = 0; i < figures.Count; i++)
            {
                var now = figures[i].Spine.LocalRotation;
                // Exact inequality will do, since a spine that was not written keeps the same
                // value and the walk moves it whenever it is.
                if (now != last[i]) moved++;
                last[i] = now;
            }
            // Eight figures posing once in four frames makes two per frame; if they all posed
            // together the counts would be 0, 0, 0 and 8.
            Assert.Equal(2, moved);
        }
    }
}
