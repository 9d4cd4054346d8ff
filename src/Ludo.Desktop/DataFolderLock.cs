namespace Ludo.Desktop;

/// <summary>
/// The one program of a data folder: an exclusive lock on a file in it, taken before anything reads or writes
/// the folder and held for the program's life, whichever server it uses. A second program on the folder would
/// write the same preferences, queues and logs as the first and sign in as the same player, so it does not start.
/// The system lets the lock go when the process ends, however it ends (a kill too), so nothing is left to clean up.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "program.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file, Outcome result, string? why)
    {
        _file = file;
        Result = result;
        Why = why;
    }

    public Outcome Result { get; }

    /// <summary>What happened, for the player, unless the lock was taken.</summary>
    public string? Why { get; }

    /// <summary>How taking the folder went.</summary>
    public enum Outcome
    {
        Taken,
        /// <summary>Another program holds the folder: this one must not touch it.</summary>
        InUse,
        /// <summary>The lock file cannot be opened at all (a read-only folder, say): the program goes on without it.</summary>
        Unusable,
    }

    /// <summary>Takes <paramref name="dataDir"/> (creating it when missing); with <see cref="Outcome.InUse"/> nothing in the folder has changed.</summary>
    public static DataFolderLock Take(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        FileStream file;
        try
        {
            Directory.CreateDirectory(dataDir);
            // FileShare.None is an exclusive lock of the open file on every system .NET runs on (flock on Unix);
            // a second open fails on it without changing the file.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            return new DataFolderLock(null, Outcome.InUse,
                $"The game is already open on this data folder ({dataDir}). Close that window first, " +
                "or start another with --data-dir and a folder of its own.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null, Outcome.Unusable,
                $"The data folder {dataDir} cannot be locked ({e.Message}); a second window on it would not be stopped.");
        }
        try
        {
            // For whoever looks: which process holds the folder.
            file.SetLength(0);
            using var writer = new StreamWriter(file, leaveOpen: true);
            writer.WriteLine(Environment.ProcessId);
        }
        catch (IOException)
        {
            // The lock is what counts; the note is a courtesy.
        }
        return new DataFolderLock(file, Outcome.Taken, null);
    }

    // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION; Unix: the errno of a lock held elsewhere (EWOULDBLOCK).
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose() => _file?.Dispose();
}
