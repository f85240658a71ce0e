/*
 * Checks that per-type instances belong to one runtime, although the static Manager.Instance looks
 * global. Manager registers itself in OnCreate, and its static property looks it up through
 * SceneRuntime.Current. The tests therefore watch which runtime is current after stepping, on
 * separate threads, and after loads and destruction.
 */
namespace Kestrin.Platform.Tests.Scene;

public class SceneInstancesTests
{
    private sealed class Manager : Component
    {
        public static Manager? Instance => SceneRuntime.Current?.Instances.Get<Manager>();
        public int Frames;
        /// <summary>
        /// Needs Runtime, so registration depends on the object having been added to a runtime.
        /// </summary>
        protected internal override void OnCreate() => Runtime.Instances.Set(this);
        protected internal override void OnFrame() => Frames++;
    }

    private static SceneRuntime WithManager(out Manager manager)
    {
        var rt = new SceneRuntime();
        var o = new SceneObject("Manager");
        // The component goes on while the object is still outside a runtime; the registration
        // follows from rt.Add below.
        manager = o.AddComponent<Manager>();
        rt.Add(o);
        return rt;
    }

    [Fact]
    public void Two_runtimes_stepping_in_turn_each_see_their_own()
    {
        var a = WithManager(out var ma);
        var b = WithManager(out var mb);
        a.Step(1f / 60f);
        Assert.Same(ma, Manager.Instance);
        b.Step(1f / 60f);
        b.Step(1f / 60f);
        // Stepping b made it current, so the same static property now gives mb. Asking a directly,
        // as below, doesn't depend on which runtime is current.
        Assert.Same(mb, Manager.Instance);
        Assert.Equal((1, 2), (ma.Frames, mb.Frames));
        Assert.Same(ma, a.Instances.Get<Manager>());
    }

    [Fact]
    public void Runtimes_on_two_threads_never_see_each_other()
    {
        var seen = new Manager?[2];
        var made = new Manager?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            var rt = WithManager(out var m);
            made[i] = m;
            // A mismatch ends the thread early and leaves seen[i] null, so the failure surfaces in
            // the asserts on the test thread after both joins.
            for (int f = 0; f < 50; f++) { rt.Step(1f / 60f); if (!ReferenceEquals(Manager.Instance, m)) return; }
            seen[i] = Manager.Instance;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Same(made[0], seen[0]);
        Assert.Same(made[1], seen[1]);
    }

    [Fact]
    public void A_destroyed_instance_reads_absent_and_a_load_clears_the_scene_but_not_the_run()
    {
        var rt = WithManager(out var m);
        // RunState outlives a scene load while Instances does not, so the list is still there
        // after LoadNow.
        rt.RunState.Set(new List<int> { 7 });
        rt.Scenes.Register(0, "Empty", _ => { });
        Assert.Same(m, rt.Instances.Get<Manager>());
        rt.Scenes.LoadNow(0);
        Assert.Null(rt.Instances.Get<Manager>());
        Assert.Equal(7, rt.RunState.Get<List<int>>()![0]);

        var other = new SceneObject("Again").AddComponent<Manager>();
        rt.Add(other.Object);
        // No Step has run in this test, yet the static lookup already finds rt as the current
        // runtime.
        Assert.Same(other, Manager.Instance);
        rt.Destroy(other.Object);
        Assert.Null(Manager.Instance);
    }
}
