namespace Ludo.Server.Data;

/// <summary>
/// A lock file held open with no sharing: an exclusive lock on every system .NET runs on (flock on Unix), which a
/// second open fails on, in this process or another, without changing the file. The system lets it go when the
/// process ends, however it ends (a kill too), so nothing is left to clean up. The server's data folder and the
/// program's data folder are each held this way.
/// </summary>
/// <remarks>
/// The lock file is never followed through a symbolic link: the file a link names may be anything (the preferences,
/// the data file), and the holder's note would overwrite it. The system gives no open that refuses a link here, so
/// a new lock file is made with an exclusive create (which fails on any name that exists, a link too, and so cannot
/// create a file elsewhere), an existing one is opened without create, and the name is looked at before and after
/// the open. A link put in place between those looks could still be opened once; what the note overwrites is then
/// checked through the open file itself: only an empty file or an earlier note is rewritten.
/// </remarks>
public static class ExclusiveLockFile
{
    public enum Outcome
    {
        Taken,
        /// <summary>Another holder has the file open.</summary>
        InUse,
        /// <summary>No lock can be had (a folder that may not be written with no lock file in it, a lock file that is a link, one that may only be read where such a file takes no lock).</summary>
        Unusable,
    }

    // The longest note: a process id and a line end.
    private const int NoteMaxBytes = 24;

    /// <summary>
    /// Opens <paramref name="fileName"/> in <paramref name="dataDir"/> (creating both when missing) and notes the
    /// holder's process id in it; <paramref name="file"/> is the open lock when taken, and <paramref name="error"/>
    /// what the system said otherwise. A lock file that can only be read is locked all the same (without the note).
    /// </summary>
    public static Outcome TryTake(string dataDir, string fileName, out FileStream? file, out Exception? error)
    {
        file = null;
        error = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            file = Open(Path.Combine(dataDir, fileName));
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
        if (file.CanWrite) NoteHolder(file);
        return Outcome.Taken;
    }

    private static FileStream Open(string path)
    {
        RefuseLink(path);
        var stream = OpenWithoutLink(path);
        // The name turned into a link between the look and the open: what was opened is not this folder's file.
        if (IsLink(path))
        {
            stream.Dispose();
            throw LinkRefused(path, null);
        }
        if (!stream.CanWrite && !Locked(path))
        {
            stream.Dispose();
            throw new IOException($"{path} may only be read, and a file opened only to be read is not locked here " +
                "(a network file system, or file locking turned off): make it writable.");
        }
        return stream;
    }

    private static FileStream OpenWithoutLink(string path)
    {
        if (!File.Exists(path))
        {
            try
            {
                return new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (File.Exists(path) || IsLink(path))
            {
                // Made meanwhile (by another holder, say): it is opened as any existing one.
            }
        }
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException)
        {
            // A file that may only be read locks as well: the lock is the system's, not the file's.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    /// <summary>
    /// Whether the lock on a file opened only to be read holds: the runtime takes none where the file system would
    /// want write access for it (a network file system) or where file locking is turned off, and says nothing. A second
    /// such open is refused while the lock holds. (Only for a file opened to be read: over a network file system a second
    /// open's close could let go of the first's lock.)
    /// </summary>
    private static bool Locked(string path)
    {
        try
        {
            new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None).Dispose();
            return false;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            return true;
        }
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    private static void RefuseLink(string path)
    {
        if (new FileInfo(path).LinkTarget is { } target) throw LinkRefused(path, target);
    }

    private static IOException LinkRefused(string path, string? target) =>
        new($"{path} is a symbolic link{(target is null ? "" : $" (to {target})")}; a lock file is never followed through a link. " +
            "Remove the link (what it names is left as it is).");

    /// <summary>For whoever looks: which process holds the folder. Nothing but an empty file or an earlier note is overwritten.</summary>
    private static void NoteHolder(FileStream file)
    {
        try
        {
            if (file.Length > NoteMaxBytes) return;
            var held = new byte[(int)file.Length];
            file.ReadExactly(held);
            if (!held.All(b => b is (>= (byte)'0' and <= (byte)'9') or (byte)'\n' or (byte)'\r' or (byte)' ')) return;
            file.SetLength(0);
            file.Position = 0;
            using var writer = new StreamWriter(file, leaveOpen: true);
            writer.WriteLine(Environment.ProcessId);
        }
        catch (IOException)
        {
            // The lock is what counts; the note is a courtesy.
        }
    }

    // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION; Unix: the errno of a lock held elsewhere (EWOULDBLOCK).
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
}
