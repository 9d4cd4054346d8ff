using Ludo.Server.Data;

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
    public static DataFolderLock Take(string dataDir) =>
        ExclusiveLockFile.TryTake(dataDir, FileName, out var file, out var error) switch
        {
            ExclusiveLockFile.Outcome.Taken => new DataFolderLock(file, Outcome.Taken, null),
            ExclusiveLockFile.Outcome.InUse => new DataFolderLock(null, Outcome.InUse,
                $"The game is already open on this data folder ({dataDir}). Close that window first, " +
                "or start another with --data-dir and a folder of its own."),
            _ => new DataFolderLock(null, Outcome.Unusable,
                $"The data folder {dataDir} cannot be locked ({error!.Message}); a second window on it would not be stopped."),
        };

    public void Dispose() => _file?.Dispose();
}
