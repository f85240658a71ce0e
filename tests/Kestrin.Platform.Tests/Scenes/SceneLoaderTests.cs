/*
 * Checks how registered scenes replace one another and what survives the change. Make registers
 * "Menu" as 0 and "Level" as 1, each with a builder that creates its objects when the scene is
 * loaded. LoadNow swaps at once, Load waits for the end of the current frame, and LoadAsync needs
 * one more frame end. Tests therefore request a load and then step the runtime before looking for
 * objects by name or path.
 */
namespace Kestrin.Platform.Tests.Scenes;

public class SceneLoaderTests
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// Shared by the tests of this class and never reset, so only a difference between two
        /// readings means anything.
        /// </summary>
        public static int Made; // statics are untouched by loads
        protected internal override void OnCreate() => Made++;
    }

    private static SceneRuntime Make()
    {
        var rt = new SceneRuntime();
        rt.Scenes.Register(0, "Menu", b => b.Add("MenuRoot").AddComponent<Counter>());
        rt.Scenes.Register(1, "Level", b =>
        {
            var root = b.Add("LevelRoot");
            root.AddChild("Spawn");
            b.Add("Lights");
        });
        return rt;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_load_by_index_or_name_replaces_the_scene_at_the_end_of_the_frame(bool byName)
    {
        var rt = Make();
        rt.Scenes.LoadNow(0);
        Assert.NotNull(rt.Find("MenuRoot"));
        Assert.Equal("Menu", rt.Scenes.Active!.Name);

        // The frame is driven in pieces instead of with Step, so the test can look at the scene
        // between the request and the swap in EndFrame.
        rt.RunFrame(Fixture.Dt);
        var op = byName ? rt.Scenes.Load("Level") : rt.Scenes.Load(1);
        Assert.NotNull(op);
        Assert.True(rt.Scenes.IsLoading);
        rt.RunGui();
        Assert.NotNull(rt.Find("MenuRoot")); // still this frame
        Assert.False(op!.IsDone);
        rt.EndFrame();

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.False(rt.Scenes.IsLoading);
        Assert.Null(rt.Find("MenuRoot"));
        Assert.NotNull(rt.Find("LevelRoot/Spawn"));
        Assert.NotNull(rt.Find("Lights"));
        // Compares index and name together, so loading by name must fill in the index too.
        Assert.Equal(new SceneInfo(1, "Level"), rt.Scenes.Active);
    }

    [Fact]
    public void An_async_load_reports_progress_and_ignores_a_second_request()
    {
        var rt = Make();
        rt.Scenes.LoadNow(0);
        var completed = 0;
        using var capture = Diagnostics.Log.BeginCapture();

        var op = rt.Scenes.LoadAsync("Level")!;
        // Subscribed before the first step, so a completion that came too early or twice would
        // show in the count.
        op.Completed += _ => completed++;
        Assert.False(op.IsDone);
        Assert.Equal(0f, op.Progress);
        Assert.Null(rt.Scenes.Load("Menu"));
        Assert.Null(rt.Scenes.LoadAsync(0));
        // One line for each refused request. Both return null, and neither disturbs the load
        // already under way.
        Assert.Equal(2, capture.Lines.Count);

        rt.Step(Fixture.Dt);
        Assert.False(op.IsDone);
        // The first frame end stops at 0.9 with the old scene still in place; the second does the
        // swap and jumps to 1.
        Assert.Equal(0.9f, op.Progress);
        Assert.NotNull(rt.Find("MenuRoot"));

        rt.Step(Fixture.Dt);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.NotNull(rt.Find("LevelRoot"));
        Assert.Null(rt.Find("MenuRoot"));
        Assert.Equal("Level", rt.Scenes.Active!.Name);
    }

    [Fact]
    public void An_async_load_asked_for_inside_a_frame_lands_at_the_end_of_the_next()
    {
        var rt = Make();
        rt.Scenes.LoadNow(0);
        SceneLoadOperation? op = null;
        var asker = rt.CreateObject("Asker").AddRecorder(new CallLog());
        // The frame check limits this to one request; asking again in a later frame would
        // overwrite op.
        asker.OnFrameAction = a => { if (a.Time.FrameCount == 1) op = a.Runtime.Scenes.LoadAsync(1); };
        rt.Step(Fixture.Dt);
        // The end of the frame that asked doesn't finish the load, so callers can count on the old
        // scene for that whole frame.
        Assert.False(op!.IsDone);
        rt.Step(Fixture.Dt);
        Assert.True(op.IsDone);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_with_their_state_and_statics_are_untouched()
    {
        var rt = Make();
        var log = new CallLog();
        rt.Scenes.LoadNow(0);
        var keeper = rt.CreateObject("Music");
        var keptChild = keeper.AddChild("Track");
        var rec = keptChild.AddRecorder(log);
        // Keeping a child keeps its whole tree, so Music survives although only Track was named.
        rt.KeepAcrossLoads(keptChild); // keeps its root
        var doomed = rt.CreateObject("Temp");
        int createdBefore = Counter.Made;
        // Lets Track get its Start before recording begins, so a Start in the recorded calls would
        // mean it was started again.
        rt.Step(Fixture.Dt);

        rt.Scenes.Load(1);
        // The load lands at the end of this step, so the recording covers the teardown of the old
        // scene.
        var calls = log.During(() => rt.Step(Fixture.Dt));
        rt.Scenes.Load(0);
        calls.AddRange(log.During(() => rt.Step(Fixture.Dt)));

        Assert.True(keeper.Exists());
        Assert.Same(keeper, rt.Find("Music"));
        Assert.Same(rec, rt.Find("Music/Track")!.GetComponent<Recorder>());
        Assert.DoesNotContain("Track.Disable", calls);
        Assert.DoesNotContain("Track.Start", calls);
        Assert.False(doomed.Exists());
        // The second load builds Menu again and its Counter runs OnCreate, which raises the number
        // without the static having been reset.
        Assert.True(Counter.Made > createdBefore);
    }

    [Fact]
    public void Unknown_scenes_are_logged_and_leave_the_scene_alone()
    {
        var rt = Make();
        rt.Scenes.LoadNow(0);
        using var capture = Diagnostics.Log.BeginCapture();
        Assert.Null(rt.Scenes.Load("Nowhere"));
        Assert.Null(rt.Scenes.Load(42));
        Assert.Null(rt.Scenes.LoadAsync("Nowhere"));
        rt.Scenes.LoadNow(42);
        rt.Step(Fixture.Dt);
        // Four bad requests, one line each, LoadNow included: an unknown scene is reported, not
        // thrown.
        Assert.Equal(4, capture.Lines.Count);
        Assert.NotNull(rt.Find("MenuRoot"));
        // A refused request must leave nothing pending, or later loads would be turned away as a
        // second request.
        Assert.False(rt.Scenes.IsLoading);
    }

    [Fact]
    public void Registered_scenes_are_listed_by_index_and_found_by_name()
    {
        var rt = Make();
        Assert.Equal([new SceneInfo(0, "Menu"), new SceneInfo(1, "Level")], rt.Scenes.Registered);
        Assert.True(rt.Scenes.Exists("Level"));
        Assert.True(rt.Scenes.Exists(0));
        // Names are matched with case, so "level" is not "Level".
        Assert.False(rt.Scenes.Exists("level"));
        Assert.False(rt.Scenes.Exists(2));
    }

    [Fact]
    public void A_new_scene_is_created_in_one_batch_and_started_before_its_first_frame()
    {
        // A physics step far longer than two frames keeps physics callbacks out of the exact call
        // lists below.
        var rt = new SceneRuntime { Time = { PhysicsStep = 100f } };
        var log = new CallLog();
        rt.Scenes.Register(0, "S", b =>
        {
            b.Add("A").AddRecorder(log);
            b.Add("B").AddRecorder(log);
        });
        rt.Scenes.Load(0);
        // The load lands at the end of this step, so there is no Start or Frame yet. Both Creates
        // come before either Enable, so a component can rely on its neighbours being created when
        // it is enabled.
        Assert.Equal(["A.Create", "B.Create", "A.Enable", "B.Enable"], log.During(() => rt.Step(Fixture.Dt)));
        // The filter drops the after-frame and GUI entries, leaving just the order of Start and
        // Frame: both Starts run before the first Frame.
        Assert.Equal(["A.Start", "B.Start", "A.Frame", "B.Frame"], log.During(() => rt.Step(Fixture.Dt)).Where(c => !c.Contains("After") && !c.Contains("Gui")));
    }

    [Fact]
    public void Reload_rebuilds_the_active_scene()
    {
        var rt = Make();
        rt.Scenes.LoadNow(1);
        var before = rt.Find("LevelRoot");
        rt.Scenes.Reload();
        rt.Step(Fixture.Dt);
        // The reference was taken before the reload, so this proves the old root is gone and not
        // merely reused under the same name.
        Assert.False(before.Exists());
        Assert.NotNull(rt.Find("LevelRoot"));
    }

    [Fact]
    public void Routines_and_delayed_calls_of_the_old_scene_end_with_it()
    {
        var rt = Make();
        var log = new CallLog();
        rt.Scenes.LoadNow(0);
        var r = rt.Find("MenuRoot")!.AddRecorder(log);
        r.StartRoutine(r.Loop(null, "routine"));
        r.CallAfter("Tick", 0.5f);
        // A third kind of pending work besides the routine and the delayed call: a destruction due
        // in 0.5 seconds, for an object the load removes first.
        rt.Destroy(rt.Find("MenuRoot")!.AddChild("Late"), 0.5f);
        rt.Scenes.Load(1);
        rt.Step(Fixture.Dt);
        // Drops what the old scene logged in its last frame and teardown, so that anything
        // recorded from here on is a leftover.
        log.Clear();
        // Runs past the 0.5 second delays, so a surviving call would have had time to fire.
        rt.RunFor(1f);
        Assert.Empty(log.Calls);
        Assert.Equal(0, rt.Routines.Count);
        Assert.Equal(0, rt.DelayedCalls.Count);
    }
}
