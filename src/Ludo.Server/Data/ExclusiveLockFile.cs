namespace Ludo.Server.Data;

/// <summary>
/// A lock file held open with no sharing: an exclusive lock on every system .NET runs on (flock on Unix), which a
/// second open fails on, in this process or another, without changing the file. The system lets it go when the
/// process ends, however it ends (a kill too), so nothing is left to clean up. The server's data folder and the
/// program's data folder are each held this way.
/// </summary>
public static class ExclusiveLockFile
{
    public enum Outcome
    {
        Taken,
        /// <summary>Another holder has the file open.</summary>
        InUse,
        /// <summary>The file cannot be opened at all (a read-only folder, say).</summary>
        Unusable,
    }

    /// <summary>
    /// Opens <paramref name="fileName"/> in <paramref name="dataDir"/> (creating both when missing) and notes the
    /// holder's process id in it; <paramref name="file"/> is the open lock when taken, and <paramref name="error"/>
    /// what the system said otherwise.
    /// </summary>
    public static Outcome TryTake(string dataDir, string fileName, out FileStream? file, out Exception? error)
    {
        file = null;
        error = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            file = new FileStream(Path.Combine(dataDir, fileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            error = e;
            return Outcome.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
            return Outcome.Unusable;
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
        return Outcome.Taken;
    }

    // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION; Unix: the errno of a lock held elsewhere (EWOULDBLOCK).
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
}
