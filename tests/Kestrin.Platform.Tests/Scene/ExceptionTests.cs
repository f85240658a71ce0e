/*
 * Checks that exceptions thrown by components, the physics world, scene builders and load handlers
 * are logged while the frame carries on. Thrower fails in one chosen callback, and a recorder on
 * another object shows that the remaining work still happens. Log output is captured for the
 * length of a test, so the messages can be searched and counted. A repeated exception is counted
 * and raised each time but logged once.
 */
using System.Collections;
using System.Numerics;

namespace Kestrin.Platform.Tests.Scene;

public class ExceptionTests
{
    /// <summary>
    /// Step names the one place that fails, and the Fail calls elsewhere do nothing. It has to be
    /// set before the component joins a runtime, or a failure in OnCreate or OnEnable would be
    /// missed.
    /// </summary>
    private sealed class Thrower : Component, IPointerDown
    {
        public string Step = "";

        private void Fail(string step)
        {
            if (step == Step) throw new InvalidOperationException($"boom in {step}");
        }

        protected internal override void OnCreate() => Fail("Create");
        protected internal override void OnEnable() => Fail("Enable");
        /// <summary>
        /// Routines and the delayed call are started for their own cases alone, so the other cases
        /// run without them.
        /// </summary>
        protected internal override void OnStart()
        {
            Fail("Start");
            if (Step == "Routine") StartRoutine(Broken());
            if (Step == "Condition") StartRoutine(BrokenCondition());
            if (Step == "DelayedCall") CallAfter(nameof(Later), 0f);
        }
        protected internal override void OnPhysicsStep() => Fail("Physics");
        protected internal override void OnFrame() => Fail("Frame");
        protected internal override void OnAfterFrame() => Fail("AfterFrame");
        protected internal override void OnGui(ImmediateGui gui) => Fail("Gui");
        public void OnPointerDown(PointerEvent e) => Fail("PointerDown");
        private void Later() => Fail("DelayedCall");

        private IEnumerator Broken()
        {
            // Waiting first moves the exception out of StartRoutine and into a later resume by the
            // runtime.
            yield return null;
            Fail("Routine");
        }

        private IEnumerator BrokenCondition()
        {
            // Here it is the condition that throws, when the runtime evaluates it, and not the
            // iterator's own code.
            yield return Wait.Until(() => throw new InvalidOperationException("boom in Condition"));
        }
    }

    [Theory]
    [InlineData("Create")]
    [InlineData("Enable")]
    [InlineData("Start")]
    [InlineData("Physics")]
    [InlineData("Frame")]
    [InlineData("AfterFrame")]
    [InlineData("Gui")]
    [InlineData("Routine")]
    [InlineData("Condition")]
    [InlineData("DelayedCall")]
    [InlineData("PointerDown")]
    public void An_exception_from_a_component_is_logged_and_the_frame_carries_on(string step)
    {
        var rt = new SceneRuntime();
        var log = new CallLog();
        using var capture = Diagnostics.Log.BeginCapture();

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var faulty = canvas.AddChild("Faulty");
        // The stretched rectangle and the image give the pointer something to hit at (100, 100),
        // which the PointerDown case needs.
        faulty.AddComponent<WidgetRect>().Stretch();
        faulty.AddComponent<Image>();
        faulty.AddComponent<Thrower>(t => t.Step = step);
        rt.Add(canvas);
        var bystander = rt.CreateObject("Bystander").AddRecorder(log);

        for (int i = 0; i < 3; i++)
        {
            rt.Input.SetMousePosition(new Vector2(100, 100));
            rt.Input.KeyTapped(Key.MouseLeft);
            // 0.02 s is one default physics step, so three frames give the bystander three calls
            // of each kind, Physics included.
            rt.Step(0.02f);
        }

        // A lower bound, because the number depends on the case: Create fails once, Frame fails in
        // each of the three frames.
        Assert.True(rt.ExceptionCount >= 1);
        // Assert.Single also proves that a failure repeated in each frame leaves one line. That
        // line must name both the object and the component type.
        var line = Assert.Single(capture.Lines, l => l.Contains($"boom in {step}"));
        Assert.Contains("Faulty", line);
        Assert.Contains("Thrower", line);
        foreach (var later in new[] { "Bystander.Physics", "Bystander.Frame", "Bystander.AfterFrame", "Bystander.Gui" })
            Assert.Equal(3, log.Calls.Count(c => c == later));
    }

    [Fact]
    public void Every_exception_raises_the_event_though_a_repeat_is_logged_once()
    {
        var rt = new SceneRuntime();
        var raised = new List<Exception>();
        rt.ExceptionReported += raised.Add;
        rt.CreateObject("Faulty").AddComponent<Thrower>(t => t.Step = "Frame");
        using var capture = Diagnostics.Log.BeginCapture();

        rt.Run(4);

        // Four frames give four counted exceptions and four events, against one captured line.
        Assert.Equal(4, rt.ExceptionCount);
        Assert.Equal(4, raised.Count);
        Assert.Single(capture.Lines);
    }

    [Fact]
    public void A_throwing_physics_world_is_logged_and_the_frame_carries_on()
    {
        var rt = new SceneRuntime();
        rt.Physics.StepObserver = _ => throw new InvalidOperationException("world broke");
        var log = new CallLog();
        rt.CreateObject("A").AddRecorder(log);
        using var capture = Diagnostics.Log.BeginCapture();
        // Each frame is long enough for one physics step, so the observer throws in both and A
        // must still get its frame update.
        rt.Run(2, 0.02f);
        Assert.Equal(2, log.Calls.Count(c => c == "A.Frame"));
        Assert.Contains(capture.Lines, l => l.Contains("world broke"));
    }


    [Fact]
    public void A_throwing_scene_build_is_logged_and_what_was_built_stays()
    {
        var rt = new SceneRuntime();
        rt.Scenes.Register(0, "Broken", b =>
        {
            // Added before the throw, so finding it afterwards shows that a failed build is not
            // rolled back.
            b.Add("Built");
            throw new InvalidOperationException("builder broke");
        });
        using var capture = Diagnostics.Log.BeginCapture();
        rt.Scenes.LoadNow(0);
        Assert.NotNull(rt.Find("Built"));
        // One line must hold both the exception's message and the scene's name.
        Assert.Contains(capture.Lines, l => l.Contains("builder broke") && l.Contains("building scene Broken"));
    }

    [Fact]
    public void Throwing_scene_load_handlers_are_logged_and_do_not_escape_the_frame()
    {
        var rt = new SceneRuntime();
        rt.Scenes.Register(0, "Menu", b => b.Add("Title"));
        int completed = 0;
        rt.Scenes.Loaded += _ => throw new InvalidOperationException("loaded handler broke");
        using var capture = Diagnostics.Log.BeginCapture();

        var op = rt.Scenes.LoadAsync(0)!;
        // The handler is attached after LoadAsync has returned and still runs, so the load
        // finishes later, during the frames below. It counts before throwing, which lets the test
        // tell one call from several.
        op.Completed += _ => { completed++; throw new InvalidOperationException("completed handler broke"); };
        rt.Run(3);

        Assert.True(op.IsDone);
        Assert.Equal(1, completed);
        // The Loaded handler threw as well, yet the scene's content is there and the operation
        // reports that it is done.
        Assert.NotNull(rt.Find("Title"));
        Assert.Contains(capture.Lines, l => l.Contains("loaded handler broke"));
        Assert.Contains(capture.Lines, l => l.Contains("completed handler broke"));
    }
}
