/*
 * Opens the log file once, in the constructor, after which writing and disposal share the writer
 * under one lock, and a null writer means lines are silently dropped.
 */
namespace Kestrin.Platform.Diagnostics;

/// <summary>Appends each line to a log file; past 1 MiB the file is rolled over to ".1" once per run.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _writer;

    public FileLogSink(string path)
    {
        Path = path;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(path);
            // A bare file name gives an empty directory, which CreateDirectory would reject with
            // an ArgumentException the catch below lets through.
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Must run before the file is opened; 1,048,576 bytes stays, one more replaces any
            // earlier ".1".
            if (File.Exists(path) && new FileInfo(path).Length > 1 << 20) File.Move(path, path + ".1", overwrite: true);
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file {path} cannot be written: {ex.Message}");
        }
    }

    public string Path { get; }

    public void Write(string message)
    {
        lock (_gate)
        {
            // One failed write ends logging for this sink.
            try { _writer?.WriteLine(message); }
            catch (IOException) { _writer = null; }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
