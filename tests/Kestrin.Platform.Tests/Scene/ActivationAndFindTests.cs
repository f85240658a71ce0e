/*
 * Checks how active and enabled state decides what scene lookups return and which components run.
 * Most tests share the tree made by Build, whose three Markers carry the ids 1, 2 and 3, so an
 * expected id list shows which objects a search reached. The defaults skip inactive objects and
 * includeInactive brings them back. The last two tests use a CallLog instead, to follow routines
 * and enable callbacks when an ancestor's state changes or an object is moved.
 */
namespace Kestrin.Platform.Tests.Scene;

public class ActivationAndFindTests
{
    /// <summary>
    /// Level (active)
    ///   Guard  tag Enemy, Marker 1, active
    ///   Sleeper tag Enemy, Marker 2, inactive itself
    ///   Hidden (inactive)
    ///     Inner  tag Enemy, Marker 3, active itself but inactive in the hierarchy
    /// </summary>
    private static (SceneRuntime Rt, SceneObject Level, SceneObject Guard, SceneObject Sleeper, SceneObject Hidden, SceneObject Inner) Build()
    {
        // The tree is assembled while detached and added in one go at the end, so its active flags
        // are already set when the runtime first sees it.
        var rt = new SceneRuntime();
        var level = new SceneObject("Level");
        var guard = level.AddChild("Guard");
        guard.Tag = "Enemy";
        guard.AddComponent<Marker>(m => m.Id = 1);
        var sleeper = level.AddChild("Sleeper");
        sleeper.Tag = "Enemy";
        sleeper.AddComponent<Marker>(m => m.Id = 2);
        sleeper.SetActive(false);
        var hidden = level.AddChild("Hidden");
        var inner = hidden.AddChild("Inner");
        inner.Tag = "Enemy";
        inner.AddComponent<Marker>(m => m.Id = 3);
        hidden.SetActive(false);
        rt.Add(level);
        return (rt, level, guard, sleeper, hidden, inner);
    }

    [Fact]
    public void Active_self_and_in_hierarchy()
    {
        var (_, level, guard, sleeper, hidden, inner) = Build();
        Assert.True(guard.ActiveSelf && guard.ActiveInHierarchy);
        Assert.True(!sleeper.ActiveSelf && !sleeper.ActiveInHierarchy);
        Assert.True(inner.ActiveSelf && !inner.ActiveInHierarchy);
        // Activating Hidden leaves Inner's own flag alone. Inner becomes active in the hierarchy
        // because its own flag was true all along and no ancestor is off any more.
        hidden.SetActive(true);
        Assert.True(inner.ActiveInHierarchy);
        level.SetActive(false);
        Assert.True(guard.ActiveSelf && !guard.ActiveInHierarchy);
    }

    /// <summary>
    /// A plain name matches at any depth, as "Guard" shows below Level, while a name with slashes
    /// is followed as a path from the root. An inactive object gives null in either form, like a
    /// missing one.
    /// </summary>
    [Theory]
    [InlineData("Guard", true)]
    [InlineData("Sleeper", false)]
    [InlineData("Inner", false)]
    [InlineData("Level/Guard", true)]
    [InlineData("Level/Hidden/Inner", false)]
    [InlineData("Level/Nobody", false)]
    [InlineData("Nobody", false)]
    public void Find_sees_only_active_objects(string name, bool found)
    {
        var (rt, _, _, _, _, _) = Build();
        Assert.Equal(found, rt.Find(name) != null);
    }

    [Fact]
    public void Tag_finds_skip_inactive_objects()
    {
        var (rt, _, guard, _, hidden, inner) = Build();
        Assert.Same(guard, rt.FindWithTag("Enemy"));
        Assert.Equal([guard], rt.FindAllWithTag("Enemy"));
        Assert.Null(rt.FindWithTag("Friend"));
        hidden.SetActive(true);
        Assert.Equal([guard, inner], rt.FindAllWithTag("Enemy"));

        // The counting and list-filling forms agree with it, and see a destroyed object as gone at once.
        var kept = new List<SceneObject> { inner, inner, inner };
        // The list arrives with three stale entries and ends with two, so the call replaces the
        // contents instead of appending.
        rt.FindAllWithTag("Enemy", kept);
        Assert.Equal([guard, inner], kept);
        Assert.Equal(2, rt.CountWithTag("Enemy"));
        // No frame is stepped after this, so the count must drop from 2 to 1 through the Destroy
        // call alone.
        rt.Destroy(guard);
        Assert.Equal(1, rt.CountWithTag("Enemy"));
        rt.FindAllWithTag("Enemy", kept);
        Assert.Equal([inner], kept);
        Assert.Equal(0, rt.CountWithTag("Friend"));
    }

    [Fact]
    public void Component_finds_include_inactive_objects_only_when_asked()
    {
        var (rt, _, _, _, _, _) = Build();
        Assert.Equal(1, rt.FindComponent<Marker>()!.Id);
        Assert.Equal([1], rt.FindComponents<Marker>().Select(m => m.Id));
        // Results follow the order of the tree, not of activity, hence 1, 2, 3.
        Assert.Equal([1, 2, 3], rt.FindComponents<Marker>(includeInactive: true).Select(m => m.Id));
        Assert.Null(rt.FindComponent<OtherMarker>(includeInactive: true));

        var kept = rt.FindComponents<Marker>(includeInactive: true); // a host's list, filled again each frame
        // The type argument is inferred from the list. Without includeInactive the refill shrinks
        // it from three markers to the one on Guard.
        rt.FindComponents(kept);
        Assert.Equal([1], kept.Select(m => m.Id));
    }

    [Fact]
    public void FindComponent_with_inactive_objects_finds_one_that_only_lives_there()
    {
        var (rt, _, guard, _, _, inner) = Build();
        inner.AddComponent<OtherMarker>();
        Assert.Null(rt.FindComponent<OtherMarker>());
        Assert.Same(inner.GetComponent<OtherMarker>(), rt.FindComponent<OtherMarker>(includeInactive: true));
        // Guard stays active, yet its disabled Marker is now skipped too, and the other two sit on
        // inactive objects, so the default search finds nothing. includeInactive also admits
        // disabled components, so id 1 is returned.
        guard.GetComponent<Marker>()!.Enabled = false;
        Assert.Null(rt.FindComponent<Marker>());
        Assert.Equal(1, rt.FindComponent<Marker>(includeInactive: true)!.Id);
    }

    [Fact]
    public void FindComponent_skips_a_disabled_component_but_not_an_enabled_one_beside_it()
    {
        var rt = new SceneRuntime();
        var o = rt.CreateObject("Two");
        // The disabled Marker is added first on purpose: a search that gave up on the object after
        // its first match would miss the enabled one with id 2.
        o.AddComponent<Marker>(m => { m.Id = 1; m.Enabled = false; });
        o.AddComponent<Marker>(m => m.Id = 2);

        Assert.Equal(2, rt.FindComponent<Marker>()!.Id);
        Assert.Equal([2], rt.FindComponents<Marker>().Select(m => m.Id));
    }

    [Fact]
    public void Component_lookups_on_self_children_and_parents()
    {
        var (_, level, guard, sleeper, hidden, inner) = Build();
        Assert.Equal(1, guard.GetComponent<Marker>()!.Id);
        Assert.True(guard.TryGetComponent<Marker>(out _));
        Assert.False(guard.TryGetComponent<OtherMarker>(out _));
        Assert.Null(level.GetComponent<Marker>());

        Assert.Equal(1, level.GetComponentInChildren<Marker>()!.Id);
        Assert.Equal([1], level.GetComponentsInChildren<Marker>().Select(m => m.Id));
        Assert.Equal([1, 2, 3], level.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Id));
        // Hidden is itself inactive, so the default search below it yields nothing even though
        // Inner's own flag is true.
        Assert.Null(hidden.GetComponentInChildren<Marker>());
        Assert.Equal(3, hidden.GetComponentInChildren<Marker>(includeInactive: true)!.Id);

        level.AddComponent<OtherMarker>();
        Assert.NotNull(guard.GetComponentInParent<OtherMarker>());
        Assert.NotNull(inner.GetComponentInParent<OtherMarker>()); // an inactive object still finds its active parents
        // A parent search begins at the object itself, so Inner finds its own Marker. Without
        // includeInactive that Marker is skipped because Inner is inactive, and neither Hidden nor
        // Level has one, which gives null.
        Assert.Equal(3, inner.GetComponentInParent<Marker>(includeInactive: true)!.Id);
        Assert.Null(inner.GetComponentInParent<Marker>());
        Assert.Equal(2, sleeper.GetComponentInParent<Marker>(includeInactive: true)!.Id);
    }

    [Fact]
    public void Deactivation_stops_routines_and_reactivation_does_not_restart_them()
    {
        var rt = new SceneRuntime();
        var log = new CallLog();
        var parent = rt.CreateObject("P");
        var child = parent.AddChild("C");
        var r = child.AddRecorder(log);
        // The routine runs on the child while the parent is switched below, so the stop has to
        // travel down the hierarchy.
        var routine = r.StartRoutine(r.Loop(null, "tick"));
        rt.Run(2);
        Assert.Equal(2, log.Calls.Count(c => c == "tick"));

        parent.SetActive(false);
        Assert.False(routine.IsRunning);
        parent.SetActive(true);
        rt.Run(3);
        // Still 2 after three more frames: becoming active again does not revive a stopped
        // routine.
        Assert.Equal(2, log.Calls.Count(c => c == "tick"));

        // A routine cannot start on an inactive object.
        parent.SetActive(false);
        // Capturing starts just before the refused call, so the single line asserted below belongs
        // to it. The refusal is reported by a log line and a routine that is not running, not by
        // an exception.
        using var capture = Diagnostics.Log.BeginCapture();
        Assert.False(r.StartRoutine(r.Loop(null, "never")).IsRunning);
        Assert.Single(capture.Lines);
    }

    [Fact]
    public void Reparenting_under_an_inactive_object_disables_and_back_enables()
    {
        var rt = new SceneRuntime();
        var log = new CallLog();
        var off = rt.CreateObject("Off");
        off.SetActive(false);
        var mover = rt.CreateObject("Mover");
        mover.AddRecorder(log);

        // Mover's own flag stays true throughout. Moving it under an inactive parent costs it its
        // place in the active hierarchy, so it is disabled within the call, and a null parent
        // makes it an active root again.
        Assert.Equal(["Mover.Disable"], log.During(() => mover.Transform.SetParent(off.Transform)));
        Assert.Null(rt.Find("Mover"));
        Assert.Equal(["Mover.Enable"], log.During(() => mover.Transform.SetParent(null)));
        Assert.Same(mover, rt.Find("Mover"));
    }
}
