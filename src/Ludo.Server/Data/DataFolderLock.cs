namespace Ludo.Server.Data;

/// <summary>
/// The one server of a data folder: an exclusive lock on a file in it, held from before the server reads its data
/// until after it has given back the fees of the matches it ends. A second server on that folder refuses to start:
/// its start would give back the fees of the first one's running matches. The system lets the lock go when the
/// process ends, however it ends, so a killed server leaves nothing to clean up.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "ludo.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the folder (creating it when missing); <see cref="ServerStartException"/> when another server holds it or it cannot be used.</summary>
    public static DataFolderLock Take(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        FileStream file;
        try
        {
            Directory.CreateDirectory(dataDir);
            // FileShare.None is an exclusive lock of the open file on every system .NET runs on (flock on Unix),
            // which a second open fails on, in this process or another.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            throw new ServerStartException(StartFailure.DataInUse,
                $"The data folder {dataDir} is in use by another server (it holds {path}). " +
                "Stop that server first, or start this one on another data folder.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException(StartFailure.DataUnusable, $"The data folder {dataDir} cannot be used: {e.Message}", e);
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
        return new DataFolderLock(file);
    }

    // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION; Unix: the errno of a lock held elsewhere (EWOULDBLOCK).
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose() => _file.Dispose();
}
