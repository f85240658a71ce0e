namespace Kestrin.Platform.Storage;

/// <summary>Writes a file so that a reader only ever sees the old contents or the new: a temporary file, flushed to disk, renamed over.</summary>
public static class AtomicFile
{
    /// <summary>Test hook: runs after the temporary file is on disk and before the rename.</summary>
    internal static Action<string>? BeforeRename;

    /// <summary>Test hook: runs before the preference store reads its file (to stand in for a file out of reach).</summary>
    internal static Action<string>? BeforeRead;

    /// <summary>Test hook: runs before the preference store moves an unreadable file aside (to stand in for a move that fails).</summary>
    internal static Action<string>? BeforeSetAside;

    public static void WriteAllText(string path, string contents)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        try
        {
            Write(tmp, contents);
            BeforeRename?.Invoke(path);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // Leave no half-written temporary file behind; the old file is untouched.
            try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private static void Write(string tmp, string contents)
    {
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
        {
            w.Write(contents);
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
    }
}
