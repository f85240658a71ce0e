/*
 * Checks how raw device state is turned into per-frame input, for keys and for touches. InputFeed
 * combines a queue of pressed keys with a test of which keys are down now, and remembers in a set
 * what the device held before, so that it can tell a release. TouchTracker does the like for
 * fingers by comparing each list with the previous one. Both depend on being fed once per frame;
 * for keys, the runtime's step between feeds ends the pressed and released marks.
 */
using System.Numerics;
using Kestrin.Backend;
using Kestrin.Platform;

namespace Kestrin.Tests;

public class InputFeedTests
{
    /// <summary>
    /// A key missing from this list could not be relied on to be found by asking whether it is
    /// down.
    /// </summary>
    private static readonly Key[] Watched = { Key.A, Key.B, Key.Space };

    private readonly HashSet<Key> _deviceDown = new(); // the keyboard's state as the feed last saw it, one per test

    private void Feed(SceneRuntime rt, Key[] queue, params Key[] down) => Feed(rt, _deviceDown, queue, down);

    /// <summary>
    /// queue holds the keys pressed since the last frame and down those held right now. The same
    /// deviceDown set must be passed on each frame of a test, or releases are lost.
    /// </summary>
    private static void Feed(SceneRuntime rt, HashSet<Key> deviceDown, Key[] queue, params Key[] down)
    {
        InputFeed.Keys(rt.Input, queue, k => down.Contains(k), Watched, deviceDown);
    }

    [Fact]
    public void Keys_pressed_by_a_bot_through_the_same_input_are_not_let_go_by_the_idle_keyboard()
    {
        var rt = new SceneRuntime();
        var device = new HashSet<Key>();
        rt.Input.KeyDown(Key.A); // the bot holds A; the keyboard itself is idle
        Feed(rt, device, []);
        Assert.True(rt.Input.GetKey(Key.A));
        rt.Step(1 / 60f);
        // Fed again after a step, because an idle keyboard must not release A on a later frame
        // either.
        Feed(rt, device, []);
        Assert.True(rt.Input.GetKey(Key.A));
        Assert.False(rt.Input.GetKeyUp(Key.A));

        // The keyboard's own press and release still come through.
        Feed(rt, device, [Key.B], Key.B);
        Assert.True(rt.Input.GetKeyDown(Key.B));
        rt.Step(1 / 60f);
        Feed(rt, device, []);
        // Nothing in this frame's arguments mentions B; the release follows from the device set
        // still holding it.
        Assert.True(rt.Input.GetKeyUp(Key.B));
    }

    [Fact]
    public void A_tap_within_one_frame_reads_as_pressed_and_released_on_that_frame()
    {
        var rt = new SceneRuntime();
        Feed(rt, [Key.Space]); // pressed and already up again when the frame starts
        Assert.True(rt.Input.GetKeyDown(Key.Space));
        // Both marks are set in the same frame although the key no longer counts as held.
        Assert.True(rt.Input.GetKeyUp(Key.Space));
        Assert.False(rt.Input.GetKey(Key.Space));
        rt.Step(1 / 60f);
        Feed(rt, []);
        Assert.False(rt.Input.GetKeyDown(Key.Space));
        Assert.False(rt.Input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void A_held_key_is_pressed_once_held_while_down_and_released_when_up()
    {
        var rt = new SceneRuntime();
        Feed(rt, [Key.A], Key.A);
        Assert.True(rt.Input.GetKeyDown(Key.A));
        Assert.True(rt.Input.GetKey(Key.A));
        rt.Step(1 / 60f);

        // The key is down but not queued again, so it must read as held without a second press.
        Feed(rt, [], Key.A);
        Assert.False(rt.Input.GetKeyDown(Key.A));
        Assert.True(rt.Input.GetKey(Key.A));
        rt.Step(1 / 60f);

        Feed(rt, []);
        Assert.True(rt.Input.GetKeyUp(Key.A));
        Assert.False(rt.Input.GetKey(Key.A));
    }

    [Fact]
    public void A_key_found_down_without_a_queue_entry_is_still_pressed()
    {
        // The queue holds a limited number of keys; the rest are found by asking which keys are down.
        var rt = new SceneRuntime();
        // B is down but has no place in the queue, so only the check over the watched keys can
        // find it.
        Feed(rt, [Key.A, Key.None], Key.A, Key.B);
        Assert.True(rt.Input.GetKeyDown(Key.A));
        Assert.True(rt.Input.GetKeyDown(Key.B));
        Assert.True(rt.Input.GetKey(Key.B));
    }
}

public class TouchTrackerTests
{
    [Fact]
    public void Fingers_begin_move_rest_and_end_once()
    {
        var t = new TouchTracker();
        // Each update takes all fingers now on the screen; a new one begins with zero movement.
        var began = t.Update([(7, new Vector2(10, 10))]);
        Assert.Equal(new Touch(7, new Vector2(10, 10), Vector2.Zero, TouchPhase.Began), Assert.Single(began));

        var moved = t.Update([(7, new Vector2(15, 12)), (8, new Vector2(1, 1))]);
        // The movement is the difference from the last position: (15, 12) - (10, 10) = (5, 2).
        Assert.Contains(new Touch(7, new Vector2(15, 12), new Vector2(5, 2), TouchPhase.Moved), moved);
        Assert.Contains(new Touch(8, new Vector2(1, 1), Vector2.Zero, TouchPhase.Began), moved);

        var rest = t.Update([(7, new Vector2(15, 12)), (8, new Vector2(1, 1))]);
        Assert.All(rest, x => Assert.Equal(TouchPhase.Stationary, x.Phase));

        var ended = t.Update([(8, new Vector2(1, 1))]);
        Assert.Contains(ended, x => x.FingerId == 7 && x.Phase == TouchPhase.Ended);
        // The end is reported in one update only, after which the finger is forgotten.
        Assert.DoesNotContain(t.Update([(8, new Vector2(1, 1))]), x => x.FingerId == 7);
    }

    [Fact]
    public void Losing_focus_cancels_every_finger()
    {
        var t = new TouchTracker();
        t.Update([(1, Vector2.One), (2, Vector2.Zero)]);
        var cancelled = t.CancelAll();
        Assert.Equal(2, cancelled.Count);
        Assert.All(cancelled, x => Assert.Equal(TouchPhase.Canceled, x.Phase));
        // Cancelling clears the tracker, so a finger still on the glass begins anew and does not
        // continue as moved or resting.
        Assert.Equal(TouchPhase.Began, Assert.Single(t.Update([(1, Vector2.One)])).Phase);
    }
}
