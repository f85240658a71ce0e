/*
 * Checks that messages sent by operation name reach the right components of a scene object. Each
 * test builds its own runtime, sends to an object or up its parent chain, then reads the
 * receiver's list, a shared call log or the captured log lines. Operation names are plain strings
 * here, so renaming a method on the receivers breaks these tests without a compile error.
 */
namespace Kestrin.Platform.Tests.Scene;

public class MessageTests
{
    private sealed class Hurt : Component
    {
        /// <summary>
        /// Entries keep arrival order, so comparing the whole list checks order and count as well
        /// as the text.
        /// </summary>
        public List<string> Got = new();
        /// <summary>
        /// Private on purpose of the check: delivery goes by name and doesn't need a public method.
        /// The int parameter must match the value that is sent.
        /// </summary>
        private void TakeDamage(int amount) => Got.Add($"damage {amount}");
        private void Alert() => Got.Add("alert");
    }

    private sealed class Boom : Component
    {
        private void Alert() => throw new InvalidOperationException("alarm broke");
    }

    [Fact]
    public void SendMessage_reaches_every_component_of_the_object_that_has_the_operation()
    {
        var rt = new SceneRuntime();
        var log = new CallLog();
        var o = rt.CreateObject("A");
        var a = o.AddComponent<Hurt>();
        var b = o.AddComponent<Hurt>();
        o.AddRecorder(log);

        o.SendMessage("TakeDamage", 5);
        o.SendMessage("Alert");
        // Hurt has no Ping, so this one shows up only through the recorder, which logs the
        // argument after a colon.
        o.SendMessage("Ping", "hello");

        Assert.Equal(["damage 5", "alert"], a.Got);
        Assert.Equal(["damage 5", "alert"], b.Got);
        Assert.Contains("A.Ping:hello", log.Calls);
    }

    [Fact]
    public void SendMessageUpwards_climbs_to_each_parent()
    {
        var rt = new SceneRuntime();
        var root = rt.CreateObject("Root");
        var rootHurt = root.AddComponent<Hurt>();
        // Mid carries no component, so the climb has to pass through an empty level to get from
        // Leaf to Root.
        var mid = root.AddChild("Mid");
        var leaf = mid.AddChild("Leaf");
        var leafHurt = leaf.AddComponent<Hurt>();
        var sibling = root.AddChild("Sibling").AddComponent<Hurt>();

        leaf.SendMessageUpwards("TakeDamage", 3);

        Assert.Equal(["damage 3"], leafHurt.Got);
        Assert.Equal(["damage 3"], rootHurt.Got);
        Assert.Empty(sibling.Got);
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    public void A_message_without_receiver_is_logged_only_when_a_receiver_is_required(bool required, bool upwards, int lines)
    {
        var rt = new SceneRuntime();
        var parent = rt.CreateObject("P");
        var o = parent.AddChild("A");
        // Hurt is present but lacks the operation, so the case is a missing method and not merely
        // an object without components.
        o.AddComponent<Hurt>();
        using var capture = Diagnostics.Log.BeginCapture();

        if (upwards) o.SendMessageUpwards("NoSuchOperation", null, required);
        else o.SendMessage("NoSuchOperation", null, required);

        // The upwards case passes through both A and P yet expects 1, so the complaint comes once
        // for the whole climb and not once per level.
        Assert.Equal(lines, capture.Lines.Count);
        if (lines > 0) Assert.Contains("NoSuchOperation", capture.Lines[0]);
    }

    [Fact]
    public void A_message_to_an_inactive_or_destroyed_object_is_not_delivered()
    {
        var rt = new SceneRuntime();
        var o = rt.CreateObject("A");
        var h = o.AddComponent<Hurt>();
        o.SetActive(false);
        o.SendMessage("Alert");
        // Reactivated first, so that being destroyed is the only thing left to stop the second
        // Alert.
        o.SetActive(true);
        rt.Destroy(o);
        o.SendMessage("Alert");
        Assert.Empty(h.Got);
    }

    [Fact]
    public void A_throwing_receiver_called_from_a_component_is_caught_by_the_frame()
    {
        var rt = new SceneRuntime { Time = { PhysicsStep = 100f } };
        var log = new CallLog();
        var target = rt.CreateObject("Target");
        target.AddComponent<Boom>();
        var sender = rt.CreateObject("Sender").AddRecorder(log);
        sender.OnFrameAction = _ => target.SendMessage("Alert");
        using var capture = Diagnostics.Log.BeginCapture();

        rt.Run(2);

        // The exception leaves OnFrameAction in both frames, yet AfterFrame is still recorded
        // twice: the failure ends that one callback, not the frame or the component.
        Assert.Equal(2, log.Calls.Count(c => c == "Sender.AfterFrame"));
        Assert.Contains(capture.Lines, l => l.Contains("alarm broke"));
    }
}
