namespace Crumbtart.Desktop.Launch;

/// <summary>Another instance of the game holds the data folder.</summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string folder)
        : base($"Crumbtart is already running with the data folder {folder}; this second start stops here") => Folder = folder;

    public string Folder { get; }
}

/// <summary>
/// One running game per data folder: an exclusive lock on "crumbtart.lock" in it, held while the game runs
/// and let go by the system when the process ends however it ends. A folder where the lock file can't be
/// made (read-only) is used without one.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "crumbtart.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>Whether the lock is held (false in a folder where it could not be made).</summary>
    public bool Held => _file != null;

    /// <summary>Takes the folder's lock; throws <see cref="DataFolderInUseException"/> when another game holds it.</summary>
    public static DataFolderLock Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None takes an advisory lock that every other start asks for the same way
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            file.SetLength(0);
            using (var w = new StreamWriter(file, leaveOpen: true)) w.Write(Environment.ProcessId);
            file.Flush();
            return new DataFolderLock(file);
        }
        catch (UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
        catch (IOException ex) when (IsHeld(ex))
        {
            throw new DataFolderInUseException(folder);
        }
        catch (IOException)
        {
            return new DataFolderLock(null);
        }
    }

    // the system's "in use" answers: EWOULDBLOCK / EAGAIN from flock, or a sharing violation on Windows
    private static bool IsHeld(IOException ex) =>
        ex.HResult is 11 or 35 or unchecked((int)0x80070020) || ex.Message.Contains("used by another process", StringComparison.OrdinalIgnoreCase);

    public void Dispose() => _file?.Dispose();
}
