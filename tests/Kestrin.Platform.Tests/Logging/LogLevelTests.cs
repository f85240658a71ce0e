/*
 * Checks that Log.Debug reaches a sink only while DebugEnabled is on, and that a capture records
 * the line even when it is off. Sinks and the switch are process-wide, so the test remembers the
 * old level, and its finally block restores it and removes the sink even when an assertion fails.
 */
using Kestrin.Platform.Diagnostics;
using Kestrin.Platform.Tests.Storage;

namespace Kestrin.Platform.Tests.Logging;

[Collection(AtomicFileCollection.Name)] // it switches the process-wide debug level for a moment
public sealed class LogLevelTests
{
    private sealed class Sink : ILogSink
    {
        public readonly List<string> Lines = new();
        public void Write(string message) { lock (Lines) Lines.Add(message); }
    }

    [Fact]
    public void Debug_lines_reach_the_log_only_when_asked_for_and_a_capture_sees_them_either_way()
    {
        var sink = new Sink();
        Log.AddSink(sink);
        bool was = Log.DebugEnabled;
        try
        {
            using var capture = Log.BeginCapture();
            Log.DebugEnabled = false;
            Log.Debug("per-hit chatter 7f3a");
            Log.Write("a message the player may need 7f3a");
            Log.DebugEnabled = true;
            Log.Debug("asked-for chatter 7f3a");
            Log.DebugEnabled = was;

            string[] seen;
            // The marker 7f3a picks out this test's own lines, as other code may write to the same
            // log meanwhile.
            lock (sink.Lines) seen = sink.Lines.Where(l => l.Contains("7f3a")).ToArray();
            Assert.Equal(new[] { "a message the player may need 7f3a", "asked-for chatter 7f3a" }, seen);
            Assert.Contains("per-hit chatter 7f3a", capture.Lines);
        }
        finally
        {
            Log.DebugEnabled = was;
            Log.RemoveSink(sink);
        }
    }
}
