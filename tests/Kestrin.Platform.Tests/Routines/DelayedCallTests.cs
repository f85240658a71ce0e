/*
 * Schedules component methods by name through CallAfter and CallRepeating, then advances the
 * runtime and checks what was logged and when. Make supplies a fresh runtime with one Caller,
 * whose methods write to its Log. Nothing fires at the time of scheduling: due calls run while the
 * runtime steps, measured in scaled game time. Pending calls can be queried or cancelled by name,
 * and they go away with their component.
 */
namespace Kestrin.Platform.Tests.Routines;

public class DelayedCallTests
{
    /// <summary>
    /// The methods are private and reached through strings, so renaming one breaks the tests at run
    /// time and not at compile time. Times are logged to one decimal, which hides float drift from
    /// summing frames.
    /// </summary>
    private sealed class Caller : Component
    {
        public readonly List<string> Log = new();
        private void Fire() => Log.Add($"Fire {Runtime.Time.Time:0.0}");
        private void Other() => Log.Add($"Other {Runtime.Time.Time:0.0}");
        private void First() => Log.Add("First");
        private void Second() => Log.Add("Second");
        /// <summary>
        /// The entry is added before the count is checked, so the third run sees 3 and does not
        /// schedule a fourth.
        /// </summary>
        private void Again() { Log.Add("Again"); if (Log.Count < 3) CallAfter(nameof(Again), 0.1f); }
    }

    private static (SceneRuntime Rt, Caller C) Make()
    {
        var rt = new SceneRuntime();
        return (rt, rt.CreateObject("Caller").AddComponent<Caller>());
    }

    [Fact]
    public void CallAfter_runs_once_when_its_game_time_is_due()
    {
        var (rt, c) = Make();
        c.CallAfter("Fire", 0.5f);
        Assert.True(c.IsCallPending("Fire"));
        rt.RunFor(0.4f, 0.1f);
        Assert.Empty(c.Log);
        rt.RunFor(0.6f, 0.1f);
        Assert.Equal(["Fire 0.5"], c.Log);
        Assert.False(c.IsCallPending("Fire"));
        Assert.False(c.IsAnyCallPending());
    }

    [Fact]
    public void CallAfter_counts_game_time_so_a_slow_time_scale_delays_it()
    {
        var (rt, c) = Make();
        rt.Time.TimeScale = 0.5f;
        c.CallAfter("Fire", 0.5f);
        // At half speed 0.9 s is only 0.45 s of game time, short of 0.5; the next 0.2 s brings it
        // to 0.55.
        rt.RunFor(0.9f, 0.1f);
        Assert.Empty(c.Log);
        rt.RunFor(0.2f, 0.1f);
        Assert.Single(c.Log);
    }

    [Fact]
    public void CallRepeating_repeats_until_cancelled()
    {
        var (rt, c) = Make();
        // The first number is the delay before the first call and the second the gap between
        // calls: 0.2, 0.5, 0.8. The next would be at 1.1, after the run ends at 1.05.
        c.CallRepeating("Fire", 0.2f, 0.3f);
        rt.RunFor(1.05f, 0.1f);
        Assert.Equal(["Fire 0.2", "Fire 0.5", "Fire 0.8"], c.Log);
        Assert.True(c.IsCallPending("Fire"));
        c.CancelCall("Fire");
        Assert.False(c.IsCallPending("Fire"));
        rt.RunFor(1f, 0.1f);
        Assert.Equal(3, c.Log.Count);
    }

    [Fact]
    public void Cancel_picks_by_name_and_cancel_all_takes_the_rest()
    {
        var (rt, c) = Make();
        c.CallAfter("Fire", 0.1f);
        c.CallAfter("Other", 0.1f);
        c.CancelCall("Fire");
        Assert.False(c.IsCallPending("Fire"));
        Assert.True(c.IsCallPending("Other"));
        Assert.True(c.IsAnyCallPending());
        rt.RunFor(0.3f, 0.1f);
        Assert.Equal(["Other 0.1"], c.Log);

        c.CallAfter("Fire", 0.1f);
        c.CallRepeating("Other", 0.1f, 0.1f);
        c.CancelAllCalls();
        Assert.False(c.IsAnyCallPending());
        rt.RunFor(0.5f, 0.1f);
        // The single entry is the earlier Other, so neither of the cancelled calls ran.
        Assert.Single(c.Log);
    }

    [Fact]
    public void Calls_due_in_one_frame_run_in_the_order_they_fall_due()
    {
        var (rt, c) = Make();
        c.CallAfter("Second", 0.2f);
        c.CallAfter("First", 0.1f);
        // One frame of 0.25 s passes both due times. The calls were scheduled in reverse, so the
        // result shows ordering by due time.
        rt.Step(0.25f);
        Assert.Equal(["First", "Second"], c.Log);
    }

    [Fact]
    public void A_call_can_schedule_itself_again()
    {
        var (rt, c) = Make();
        c.CallAfter("Again", 0f);
        rt.RunFor(1f, 0.1f);
        Assert.Equal(["Again", "Again", "Again"], c.Log);
    }

    [Theory]
    [InlineData("NoSuchOperation")]
    [InlineData("")]
    public void An_unknown_operation_is_logged_and_nothing_is_scheduled(string name)
    {
        var (rt, c) = Make();
        using var capture = Diagnostics.Log.BeginCapture();
        c.CallAfter(name, 0.1f);
        c.CallRepeating(name, 0.1f, 0.1f);
        // One line for each of the two scheduling calls; a bad name is reported at once and does
        // not throw.
        Assert.Equal(2, capture.Lines.Count);
        Assert.All(capture.Lines, l => Assert.Contains("Caller", l));
        Assert.False(c.IsAnyCallPending());
        rt.RunFor(0.5f, 0.1f);
        Assert.Equal(0, rt.DelayedCalls.Count);
    }

    [Fact]
    public void Calls_of_a_destroyed_component_are_dropped()
    {
        var (rt, c) = Make();
        c.CallAfter("Fire", 0.1f);
        c.CallRepeating("Other", 0.1f, 0.1f);
        // Destroyed before either call is due. The count below shows that the repeating entry is
        // removed too, not merely skipped.
        rt.Destroy(c);
        rt.RunFor(1f, 0.1f);
        Assert.Empty(c.Log);
        Assert.Equal(0, rt.DelayedCalls.Count);
    }
}
