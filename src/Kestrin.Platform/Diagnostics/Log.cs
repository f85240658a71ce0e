namespace Kestrin.Platform.Diagnostics;

/// <summary>
/// The diagnostic log: message text only, no format. Lines go to every registered sink (standard error and the
/// log file in the game; a list in tests). It never throws. <see cref="Debug"/> lines — chatter written per hit
/// or per frame — reach the sinks only while <see cref="DebugEnabled"/> is on (the KESTRIN_LOG=debug
/// environment variable turns it on at start); a capture sees them either way.
/// </summary>
public static class Log
{
    /// <summary>Whether <see cref="Debug"/> lines reach the sinks.</summary>
    public static bool DebugEnabled { get; set; } =
        string.Equals(Environment.GetEnvironmentVariable("KESTRIN_LOG"), "debug", StringComparison.OrdinalIgnoreCase);

    /// <summary>A line for developers following what happens hit by hit; off in normal play.</summary>
    public static void Debug(string message)
    {
        if (DebugEnabled) { Write(message); return; }
        var captured = Capture.Value;
        if (captured != null)
        {
            lock (captured) captured.Add(message);
        }
    }

    private static readonly object Gate = new();
    private static readonly List<ILogSink> Sinks = new();
    private static readonly AsyncLocal<List<string>?> Capture = new();

    public static void Write(string message)
    {
        var captured = Capture.Value;
        if (captured != null)
        {
            lock (captured) captured.Add(message);
        }
        ILogSink[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        foreach (var s in sinks)
        {
            try { s.Write(message); }
            catch { /* a failing sink must never take the game down */ }
        }
    }

    public static void AddSink(ILogSink sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (Gate) Sinks.Remove(sink); }

    /// <summary>Collects the lines written on this logical thread (and the tasks it starts) until disposed.</summary>
    public static LogCapture BeginCapture() => new(Capture);

    public sealed class LogCapture : IDisposable
    {
        private readonly AsyncLocal<List<string>?> _slot;
        private readonly List<string>? _previous;
        private readonly List<string> _lines = new();

        internal LogCapture(AsyncLocal<List<string>?> slot)
        {
            _slot = slot;
            _previous = slot.Value;
            slot.Value = _lines;
        }

        public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }
        public void Dispose() => _slot.Value = _previous;
    }
}

public interface ILogSink
{
    void Write(string message);
}

/// <summary>Writes each line to standard error.</summary>
public sealed class StandardErrorSink : ILogSink
{
    public void Write(string message) => Console.Error.WriteLine(message);
}
