/*
 * Checks what destroying objects and components does to lookups, callbacks, routines and delayed
 * calls. Each test builds a small scene, destroys part of it, at once or after a delay, and then
 * compares a CallLog or asks the runtime what is left. The component destruction tests wrap the
 * call in log.During, so the callbacks it triggers are seen apart from earlier ones. The two
 * private components destroy more from inside OnDestroyed, to cover nested destruction, and the
 * last class covers use of an object after it is gone.
 */
using System.Collections;

namespace Kestrin.Platform.Tests.Scene;

public class DestroyTests
{
    /// <summary>
    /// A 100 s physics step cannot fall due in runs of a few seconds, which keeps physics callbacks
    /// out of the exact call lists.
    /// </summary>
    private static SceneRuntime NewRuntime() => new() { Time = { PhysicsStep = 100f } };

    /// <summary>
    /// The wait comes before the log entry, so starting this routine logs nothing. Entries appear
    /// from the next resume on.
    /// </summary>
    private static IEnumerator Forever(CallLog log, string name)
    {
        while (true) { yield return null; log.Add(name); }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_destroyed_object_reads_as_absent_and_gets_nothing_more(float delay)
    {
        var rt = NewRuntime();
        var log = new CallLog();
        var root = rt.CreateObject("Victim");
        root.Tag = "Enemy";
        var rec = root.AddRecorder(log);
        var child = root.AddChild("Limb");
        child.AddComponent<Marker>();
        rt.Step(0.1f);
        rec.StartRoutine(Forever(log, "routine"));
        // Both calls are due at 1.5 s or later, after the longest delay of 0.5 s. They are
        // therefore still pending when the object goes, and the 3 s run below would reveal them if
        // they survived.
        rec.CallAfter("Tick", 2f);
        rec.CallRepeating("Tick", 1.5f, 0.1f);

        rt.Destroy(root, delay);
        if (delay > 0)
        {
            Assert.True(root.Exists());
            // With a delay of 0.5 s this runs 0.4 s, when the object must still exist. The next
            // 0.2 s passes the due time.
            rt.RunFor(delay - 0.1f, 0.1f);
            Assert.True(root.Exists());
            rt.RunFor(0.2f, 0.1f);
        }

        Assert.False(root.Exists());
        Assert.False(child.Exists());
        Assert.False(rec.Exists());
        Assert.Null(rt.Find("Victim"));
        Assert.Null(rt.Find("Victim/Limb"));
        Assert.Null(rt.FindWithTag("Enemy"));
        Assert.Null(rt.FindComponent<Marker>(includeInactive: true));
        Assert.Empty(rt.FindComponents<Recorder>(includeInactive: true));
        // Holding a reference does not help: a destroyed object gives up its components as well.
        Assert.Null(root.GetComponent<Recorder>());
        Assert.Null(child.GetComponent<Marker>());
        Assert.DoesNotContain(root, rt.AllObjects());
        // Counts over the whole log, so a second Disable or Destroyed at any later point would
        // also fail.
        Assert.Equal(1, log.Calls.Count(c => c == "Victim.Disable"));
        Assert.Equal(1, log.Calls.Count(c => c == "Victim.Destroyed"));
        Assert.False(rec.IsCallPending("Tick"));

        // Nothing more for it: no updates, no routine steps, no delayed calls.
        Assert.Empty(log.During(() => rt.RunFor(3f, 0.1f)));
        Assert.Equal(0, rt.Routines.Count);
        Assert.Equal(0, rt.DelayedCalls.Count);
    }

    [Fact]
    public void A_delayed_call_of_an_object_destroyed_after_a_delay_never_runs()
    {
        var rt = NewRuntime();
        var log = new CallLog();
        var obj = rt.CreateObject("Victim");
        var rec = obj.AddRecorder(log);
        // Due at 1 s, half a second after the object is destroyed. The run goes on to 2 s, so the
        // call has had its chance to fire.
        rec.CallAfter("Tick", 1f);
        rt.Destroy(obj, 0.5f);
        rt.RunFor(2f, 0.1f);
        Assert.DoesNotContain("Victim.Tick", log.Calls);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        var rt = NewRuntime();
        var log = new CallLog();
        var obj = rt.CreateObject("A");
        var first = obj.AddRecorder(log, "First");
        obj.AddRecorder(log, "Second");
        obj.AddComponent<Marker>();
        rt.Step(0.1f);
        // This routine belongs to the component about to be destroyed. Its entry must be missing
        // from the exact list for the next frame, which shows it ended with its owner.
        first.StartRoutine(Forever(log, "routine"));

        Assert.Equal(["First.Disable", "First.Destroyed"], log.During(() => rt.Destroy(first)));
        Assert.False(first.Exists());
        Assert.True(obj.Exists());
        Assert.Equal("Second", obj.GetComponent<Recorder>()!.Label);
        Assert.Single(obj.GetComponents<Recorder>());
        Assert.Equal(["Second.Frame", "Second.AfterFrame", "Second.Gui"], log.During(() => rt.Step(0.1f)));
    }

    [Fact]
    public void An_object_destroyed_by_an_earlier_component_gets_no_update_in_the_same_pass()
    {
        var rt = NewRuntime();
        var log = new CallLog();
        var killer = rt.CreateObject("Killer").AddRecorder(log);
        var victim = rt.CreateObject("Victim");
        victim.AddRecorder(log);
        rt.Step(0.1f);
        // Killer was created first and so updates first. The extra step above has already used up
        // both starts, leaving just this frame's calls to compare.
        killer.OnFrameAction = k => k.Destroy(victim);

        // Victim's two callbacks follow Killer.Frame directly because Destroy acts within the
        // call. No Victim.Frame comes after them, although that pass is still running.
        Assert.Equal(["Killer.Frame", "Victim.Disable", "Victim.Destroyed", "Killer.AfterFrame", "Killer.Gui"], log.During(() => rt.Step(0.1f)));
    }

    [Fact]
    public void Destroying_twice_calls_back_once()
    {
        var rt = NewRuntime();
        var log = new CallLog();
        var obj = rt.CreateObject("A");
        obj.AddRecorder(log);
        // The delayed request stays behind while the two direct ones follow. When it falls due at
        // 0.2 s the object is already gone, and no second callback may result.
        rt.Destroy(obj, 0.2f);
        rt.Destroy(obj);
        rt.Destroy(obj);
        rt.RunFor(1f, 0.1f);
        Assert.Equal(1, log.Calls.Count(c => c == "A.Destroyed"));
    }

    /// <summary>
    /// Destroys its own object while it is being destroyed itself. Destroyed counts the entries, so
    /// a value above 1 would show that the nested call came back round to this component.
    /// </summary>
    private sealed class TakesObjectDown : Component
    {
        public int Destroyed;
        protected internal override void OnDestroyed()
        {
            Destroyed++;
            Destroy(Object); // the whole object goes with its main component
        }
    }

    /// <summary>
    /// Destroys another component from inside its own destruction. When both share an object that
    /// is being destroyed, the sibling is reached by two routes and must still be called back once.
    /// </summary>
    private sealed class TakesSiblingDown : Component
    {
        public Component? Sibling;
        public int Destroyed;
        protected internal override void OnDestroyed()
        {
            Destroyed++;
            if (Sibling != null) Destroy(Sibling);
        }
    }

    [Fact]
    public void Destroying_from_inside_an_OnDestroyed_is_safe()
    {
        var rt = NewRuntime();
        var log = new CallLog();
        var obj = rt.CreateObject("A");
        var main = obj.AddComponent<TakesObjectDown>();
        obj.AddRecorder(log);

        // Destroying one component ends up removing the whole object, so the recorder beside it
        // gets its callbacks too.
        Assert.Equal(["A.Disable", "A.Destroyed"], log.During(() => rt.Destroy(main)));
        Assert.Equal(1, main.Destroyed);
        Assert.False(obj.Exists());

        var other = rt.CreateObject("B");
        var sibling = other.AddRecorder(log, "Sibling");
        var taker = other.AddComponent<TakesSiblingDown>(t => t.Sibling = sibling);
        Assert.Equal(["Sibling.Disable", "Sibling.Destroyed"], log.During(() => rt.Destroy(other)));
        Assert.Equal(1, taker.Destroyed);
        Assert.False(sibling.Exists());
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Instantiate_builds_fresh_copies_and_a_destroyed_copy_leaves_the_others()
    {
        var rt = NewRuntime();
        // The factory makes a new tree on each call, so the copies share no components.
        var template = new Template("Crate", () =>
        {
            var o = new SceneObject("Crate");
            o.AddComponent<Marker>();
            o.AddChild("Lid");
            return o;
        });
        var parent = rt.CreateObject("Shelf", new System.Numerics.Vector3(10, 0, 0));
        var a = rt.Instantiate(template, new System.Numerics.Vector3(1, 2, 3));
        // The position is in world space: under a shelf at x = 10 the copy ends up at 11, not at
        // 21.
        var b = rt.Instantiate(template, new System.Numerics.Vector3(11, 0, 0), parent: parent.Transform);

        Assert.NotSame(a.GetComponent<Marker>(), b.GetComponent<Marker>());
        Approx.Equal(new System.Numerics.Vector3(1, 2, 3), a.Transform.Position);
        Approx.Equal(new System.Numerics.Vector3(11, 0, 0), b.Transform.Position);
        Assert.Same(parent, b.Parent);

        rt.Destroy(a);
        Assert.Single(rt.FindComponents<Marker>());
        // The destroyed copy was a root, so the path through Shelf identifies the one that
        // remains.
        Assert.Same(b, rt.Find("Shelf/Crate"));
    }
}

/// <summary>
/// Covers references kept after destruction: queries and cancellations on them return quietly,
/// whereas putting the object or a new component back to use throws. The child is checked as well,
/// since it loses its runtime along with its parent.
/// </summary>
public class DestroyedObjectTests
{
    [Fact]
    public void A_destroyed_object_leaves_its_runtime_and_cannot_be_added_again()
    {
        var rt = new SceneRuntime();
        var obj = rt.CreateObject("A");
        var child = obj.AddChild("B");
        var marker = child.AddComponent<Marker>();
        rt.Destroy(obj);
        Assert.Null(obj.Runtime);
        Assert.Null(child.Runtime);
        Assert.False(marker.IsCallPending("Anything"));
        marker.CancelAllCalls();
        marker.StopAllRoutines();
        Assert.Throws<InvalidOperationException>(() => rt.Add(obj));
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Marker>());
    }
}
