/*
 * Checks that repeated errors do not flood the log while still being counted. Each test captures
 * the log, reports exceptions under a step name and looks at the lines that came out.
 */
using Kestrin.Backend;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Tests;

public class FrameErrorsTests
{
    /// <summary>
    /// The exception is really thrown and caught because one that is only constructed has no stack
    /// trace, and the first log line must carry one.
    /// </summary>
    private static Exception Thrown(string message)
    {
        try { throw new InvalidOperationException(message); }
        catch (Exception ex) { return ex; }
    }

    [Fact]
    public void The_same_fault_every_frame_is_logged_in_full_once_then_only_at_powers_of_ten()
    {
        var errors = new FrameErrors();
        using var log = Log.BeginCapture();
        var ex = Thrown("broken");
        // 5000 lies between 1000 and 10000, so the fourth line is the last one due.
        for (int i = 0; i < 5000; i++) errors.Report("drawing the world", ex);

        Assert.Equal(4, log.Lines.Count); // 1st, 10th, 100th, 1000th
        Assert.Contains("broken", log.Lines[0]);
        Assert.Contains("at ", log.Lines[0]); // the first carries the stack trace
        Assert.Contains("1000 times", log.Lines[3]);
        Assert.Equal(5000, errors.Total);
    }

    [Fact]
    public void Different_faults_and_steps_are_each_logged()
    {
        var errors = new FrameErrors();
        using var log = Log.BeginCapture();
        // All three exceptions have the same type and throw site, so message and step alone must
        // keep them apart.
        errors.Report("drawing the world", Thrown("a"));
        errors.Report("drawing the world", Thrown("b"));
        errors.Report("drawing the widgets", Thrown("a"));
        Assert.Equal(3, log.Lines.Count);
    }
}
