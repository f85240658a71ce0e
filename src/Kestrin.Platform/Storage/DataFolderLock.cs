namespace Kestrin.Platform.Storage;

/// <summary>
/// Marks a data folder as in use by this copy of the game for as long as it runs: an exclusive lock on a small
/// file in the folder, which the operating system lets go when the process ends however it ends. A second copy
/// started on the same folder cannot take it, and runs without saving instead of overwriting the first one's
/// progress.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "kestrin.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the folder's lock; null (with the reason) when another copy holds it or it cannot be made.</summary>
    public static DataFolderLock? TryTake(string folder, out string? why)
    {
        why = null;
        try
        {
            Directory.CreateDirectory(folder);
            var stream = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(stream);
        }
        catch (IOException ex)
        {
            why = $"the data folder {folder} is in use by another copy of the game ({ex.Message})";
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            why = $"the data folder {folder} cannot be written ({ex.Message})";
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
