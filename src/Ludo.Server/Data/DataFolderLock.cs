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
    public static DataFolderLock Take(string dataDir) =>
        ExclusiveLockFile.TryTake(dataDir, FileName, out var file, out var error) switch
        {
            ExclusiveLockFile.Outcome.Taken => new DataFolderLock(file!),
            ExclusiveLockFile.Outcome.InUse => throw new ServerStartException(StartFailure.DataInUse,
                $"The data folder {dataDir} is in use by another server (it holds {Path.Combine(dataDir, FileName)}). " +
                "Stop that server first, or start this one on another data folder.", error),
            _ => throw new ServerStartException(StartFailure.DataUnusable, $"The data folder {dataDir} cannot be used: {error!.Message}", error),
        };

    public void Dispose() => _file.Dispose();
}
