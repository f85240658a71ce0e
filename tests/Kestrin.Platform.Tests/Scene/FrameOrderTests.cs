/*
 * Fixes the order in which a frame runs its steps: pending starts, pointer events, physics, frame
 * updates, routines, delayed calls and destroys, after-frame updates, GUI, end-of-frame waits and
 * scene loads. Recorders, a recording physics world and scene callbacks write to a shared CallLog,
 * and log.During picks out the entries of one action for an exact comparison. Further tests cover
 * objects and components that are created, activated or enabled at different moments. The last
 * class checks which methods count as callbacks at all.
 */
using System.Numerics;

namespace Kestrin.Platform.Tests.Scene;

public class FrameOrderTests
{
    /// <summary>
    /// Writes to the shared log, so the click can be placed among the other steps. The log is
    /// swapped in when the component is added.
    /// </summary>
    private sealed class PointerProbe : Component, IPointerDown
    {
        public CallLog Log = new();
        public void OnPointerDown(PointerEvent e) => Log.Add("pointer.down");
    }

    [Fact]
    public void A_frame_runs_its_steps_in_the_documented_order()
    {
        var rt = new SceneRuntime();
        var log = new CallLog();
        RecordingWorld.Attach(rt, log);
        rt.Scenes.Register(3, "Next", _ => log.Add("scene.build"));
        rt.Scenes.Loaded += _ => log.Add("scene.loaded");

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var pad = canvas.AddChild("Pad");
        pad.AddComponent<WidgetRect>().Stretch();
        pad.AddComponent<Image>();
        pad.AddComponent<PointerProbe>(p => p.Log = log);
        rt.Add(canvas);

        // Both objects are built detached and handed over together, which is what lets AddAll
        // create the two before it enables either.
        var a = new SceneObject("A");
        var doomed = new SceneObject("Doomed");
        var ra = a.AddRecorder(log);
        doomed.AddRecorder(log);
        // All of this is requested during frame 1. The physics and end-of-frame loops already log
        // in that frame, while the plain wait, the delayed call and the destroy come through in
        // frame 2.
        ra.OnStartAction = r =>
        {
            r.StartRoutine(r.Loop(Wait.PhysicsStep, "routine.physics"));
            r.StartRoutine(r.Loop(null, "routine.frame"));
            r.StartRoutine(r.Loop(Wait.EndOfFrame, "routine.end"));
            r.CallAfter("Tick", 0.01f);
            r.Destroy(doomed, 0.01f);
        };
        // Asked for in the middle of frame 2, but carried out at its very end: the old scene's
        // objects are destroyed after the end-of-frame routine, and then the new one is built.
        ra.OnFrameAction = r => { if (r.Time.FrameCount == 2) r.Runtime.Scenes.Load(3); };

        // A batch: every creation before any enable.
        Assert.Equal(["A.Create", "Doomed.Create", "A.Enable", "Doomed.Enable"], log.During(() => rt.AddAll([a, doomed])));

        // Frame 1 with one physics step (the default step is 0.02 s): starts come first.
        Assert.Equal(
        [
            "A.Start", "Doomed.Start",
            "A.Physics", "Doomed.Physics", "world.step", "routine.physics",
            "A.Frame", "Doomed.Frame",
            "A.AfterFrame", "Doomed.AfterFrame",
            "A.Gui", "Doomed.Gui",
            "routine.end",
        ], log.During(() => rt.Step(0.02f)));

        // Frame 2: a click on the pad, the delayed call and destroy fall due, and a scene load is asked for.
        rt.Input.SetMousePosition(new Vector2(640, 360));
        rt.Input.KeyTapped(Key.MouseLeft);
        // Doomed still gets its frame update, because delayed destroys come after that pass, but
        // it is gone before AfterFrame. The delayed Tick runs just ahead of the destroy.
        Assert.Equal(
        [
            "pointer.down",
            "A.Physics", "Doomed.Physics", "world.step", "routine.physics",
            "A.Frame", "Doomed.Frame",
            "routine.frame",
            "A.Tick",
            "Doomed.Disable", "Doomed.Destroyed",
            "A.AfterFrame",
            "A.Gui",
            "routine.end",
            "A.Disable", "A.Destroyed", "scene.build", "scene.loaded",
        ], log.During(() => rt.Step(0.02f)));
    }

    [Fact]
    public void Host_driven_frame_keeps_gui_and_end_of_frame_apart()
    {
        var rt = new SceneRuntime();
        var log = new CallLog();
        var r = rt.CreateObject("A").AddRecorder(log);
        r.OnStartAction = x => x.StartRoutine(x.Loop(Wait.EndOfFrame, "routine.end"));

        // The routine starts in this call but logs nothing until EndFrame, so neither RunFrame nor
        // RunGui releases an end-of-frame wait.
        Assert.Equal(["A.Start", "A.Frame", "A.AfterFrame"], log.During(() => rt.RunFrame(0.01f)));
        Assert.Equal(["A.Gui"], log.During(rt.RunGui));
        Assert.Equal(["routine.end"], log.During(rt.EndFrame));
    }

    /// <summary>
    /// The step count is the number of whole steps that fit: 0.05 s holds two steps of 0.02 s, with
    /// the rest left for later frames.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.02f, 1)]
    [InlineData(0.02f, 0.01f, 0)]
    [InlineData(0.02f, 0.05f, 2)]
    [InlineData(0.01f, 0.05f, 5)]
    public void Physics_steps_come_before_the_frame_update(float step, float frame, int expectedSteps)
    {
        var rt = new SceneRuntime();
        rt.Time.PhysicsStep = step;
        var log = new CallLog();
        rt.CreateObject("A").AddRecorder(log);
        // Too short for a physics step at either setting, so it uses up the start alone. Its time
        // carries over, but 0.001 + 0.05 still holds just two steps of 0.02 s.
        rt.Step(0.001f); // the start
        var calls = log.During(() => rt.Step(frame));
        Assert.Equal(Enumerable.Repeat("A.Physics", expectedSteps).Concat(["A.Frame", "A.AfterFrame", "A.Gui"]), calls);
    }

    [Fact]
    public void Starts_run_before_the_first_physics_step_even_for_objects_made_during_one()
    {
        var rt = new SceneRuntime();
        var log = new CallLog();
        var spawner = rt.CreateObject("Spawner").AddComponent<SpawnOnPhysics>(s => s.Log = log);
        rt.Step(0.04f); // two steps: the object made in the first takes part in the second, started first

        // The child's start comes between the two physics steps, so starts are looked for before
        // each step and not once per frame.
        Assert.Equal(
        [
            "Spawner.Physics", "Child.Create", "Child.Enable",
            "Child.Start", "Spawner.Physics", "Child.Physics",
            "Child.Frame", "Child.AfterFrame", "Child.Gui",
        ], log.Calls);
    }

    /// <summary>
    /// Creates its child in the first physics step and none after, while logging each step first.
    /// The child's creation therefore appears after the "Spawner.Physics" entry that caused it.
    /// </summary>
    private sealed class SpawnOnPhysics : Component
    {
        public CallLog Log = new();
        private bool _spawned;
        protected internal override void OnPhysicsStep()
        {
            Log.Add("Spawner.Physics");
            if (_spawned) return;
            _spawned = true;
            Runtime.CreateObject("Child").AddRecorder(Log);
        }
    }

    /// <summary>A runtime whose physics step is too long to fall due in these short frames.</summary>
    private static SceneRuntime WithoutPhysics() => new() { Time = { PhysicsStep = 100f } };

    [Fact]
    public void An_object_made_during_the_frame_update_starts_next_frame_and_skips_this_frames_later_steps()
    {
        var rt = WithoutPhysics();
        var log = new CallLog();
        var maker = rt.CreateObject("Maker").AddRecorder(log);
        maker.OnFrameAction = m => { if (m.Time.FrameCount == 2) m.Runtime.CreateObject("New").AddRecorder(log); };
        // Uses up Maker's start, so the next frame's list holds just the calls caused by the
        // spawn.
        rt.Step(0.01f);

        // New is created and enabled inside Maker's update, but without a start it gets neither
        // AfterFrame nor Gui in this frame.
        Assert.Equal(["Maker.Frame", "New.Create", "New.Enable", "Maker.AfterFrame", "Maker.Gui"], log.During(() => rt.Step(0.01f)));
        Assert.Equal(["New.Start", "Maker.Frame", "New.Frame", "Maker.AfterFrame", "New.AfterFrame", "Maker.Gui", "New.Gui"],
            log.During(() => rt.Step(0.01f)));
    }

    [Fact]
    public void Objects_built_inactive_are_created_and_started_only_once_activated()
    {
        var rt = WithoutPhysics();
        var log = new CallLog();
        var root = new SceneObject("Root");
        root.AddRecorder(log);
        var child = root.AddChild("Child");
        child.AddRecorder(log);
        // Switched off before the tree joins the runtime. Neither object gets as much as a
        // creation call while it waits, even over three frames.
        root.SetActive(false);

        Assert.Empty(log.During(() => { rt.Add(root); rt.Run(3); }));

        // One activation creates the whole subtree before enabling any of it, parent first in both
        // rounds, as AddAll does for a batch.
        Assert.Equal(["Root.Create", "Child.Create", "Root.Enable", "Child.Enable"], log.During(() => root.SetActive(true)));
        Assert.Equal(["Root.Start", "Child.Start", "Root.Frame", "Child.Frame"], log.During(() => rt.Step(0.01f)).Where(c => !c.EndsWith("AfterFrame") && !c.EndsWith("Gui")));

        // Going inactive and back: disable and enable, never a second creation or start.
        Assert.Equal(["Root.Disable", "Child.Disable"], log.During(() => root.SetActive(false)));
        Assert.Empty(log.During(() => rt.Step(0.01f)));
        Assert.Equal(["Root.Enable", "Child.Enable"], log.During(() => root.SetActive(true)));
        // The dot in the filter matters: "Root.AfterFrame" ends with "Frame" but not with
        // ".Frame".
        Assert.Equal(["Root.Frame", "Child.Frame"], log.During(() => rt.Step(0.01f)).Where(c => c.EndsWith(".Frame")));
    }

    [Fact]
    public void A_child_active_under_an_inactive_parent_waits_for_the_parent()
    {
        var rt = WithoutPhysics();
        var log = new CallLog();
        var root = rt.CreateObject("Root");
        var child = root.AddChild("Child");
        // The child is switched off before it gets its recorder. On a live, active object the
        // recorder would be created at once and the log would not be empty.
        child.SetActive(false);
        child.AddRecorder(log);
        root.SetActive(false);
        // Sets the child's own flag, which has no effect until the parent is active again.
        child.SetActive(true);
        Assert.Empty(log.Calls);
        Assert.False(child.ActiveInHierarchy);

        root.SetActive(true);
        Assert.Equal(["Child.Create", "Child.Enable"], log.Calls);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_and_enabling_resumes_them_without_a_new_start()
    {
        var rt = WithoutPhysics();
        var log = new CallLog();
        var r = rt.CreateObject("A").AddRecorder(log);
        // Gets the start out of the way, so a second one after re-enabling would show up in the
        // last list.
        rt.Step(0.01f);

        Assert.Equal(["A.Disable"], log.During(() => r.Enabled = false));
        Assert.Empty(log.During(() => rt.Step(0.01f)));
        Assert.Equal(["A.Enable"], log.During(() => r.Enabled = true));
        Assert.Equal(["A.Frame", "A.AfterFrame", "A.Gui"], log.During(() => rt.Step(0.01f)));
    }

    [Fact]
    public void A_component_disabled_from_the_outset_is_created_but_starts_only_when_enabled()
    {
        var rt = WithoutPhysics();
        var log = new CallLog();
        var obj = new SceneObject("A");
        var r = obj.AddRecorder(log);
        // A disabled component on an active object differs from one on an inactive object: it is
        // created when added, and just its enable and start are held back.
        r.Enabled = false;
        rt.Add(obj);
        rt.Step(0.01f);
        Assert.Equal(["A.Create"], log.Calls);

        r.Enabled = true;
        rt.Step(0.01f);
        Assert.Equal(["A.Create", "A.Enable", "A.Start", "A.Frame", "A.AfterFrame", "A.Gui"], log.Calls);
    }

    [Fact]
    public void A_component_added_to_a_live_object_is_created_at_once_and_started_before_its_first_update()
    {
        var rt = WithoutPhysics();
        var log = new CallLog();
        var obj = rt.CreateObject("A");
        rt.Step(0.01f);
        // Creation and enabling happen inside the add call, since the object is already live. The
        // start waits for the next frame.
        Assert.Equal(["A.Create", "A.Enable"], log.During(() => obj.AddRecorder(log)));
        Assert.Equal(["A.Start", "A.Frame", "A.AfterFrame", "A.Gui"], log.During(() => rt.Step(0.01f)));
    }
}

public class CallbackDetectionTests
{
    /// <summary>
    /// Has one true override and three methods that share callback names but take other parameters.
    /// The two counters keep calls by the runtime apart from calls to the overloads.
    /// </summary>
    private sealed class Overloads : Component
    {
        public int Frames;
        public int OwnCalls;
        protected internal override void OnFrame() => Frames++;
        public void OnFrame(int times) => OwnCalls += times;      // the component's own overload
        public void OnGui(string text) => OwnCalls++;             // same name, not the GUI step
        public void OnAfterFrame(float x) => OwnCalls++;
    }

    [Fact]
    public void Only_real_overrides_are_called_and_a_same_named_overload_is_left_alone()
    {
        var rt = new SceneRuntime();
        var c = rt.CreateObject("A").AddComponent<Overloads>();
        rt.Run(3);
        // Three frames give three calls of the override. OwnCalls staying at 0 shows that a
        // matching name is not enough to be called.
        Assert.Equal(3, c.Frames);
        Assert.Equal(0, c.OwnCalls);
    }
}
