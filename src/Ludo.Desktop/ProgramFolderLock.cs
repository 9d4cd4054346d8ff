using Ludo.Server.Data;

namespace Ludo.Desktop;

/// <summary>
/// The one program of a data folder: an exclusive lock on a file in it, taken before anything reads or writes
/// the folder and held for the program's life, whichever server it uses. A second program on the folder would
/// write the same preferences, queues and logs as the first and sign in as the same player, so it does not start;
/// nor does a program that cannot lock the folder at all, since it could not keep a second one out.
/// The system lets the lock go when the process ends, however it ends (a kill too), so nothing is left to clean up.
/// </summary>
public sealed class ProgramFolderLock : IDisposable
{
    public const string FileName = "program.lock";

    private readonly FileStream? _file;

    private ProgramFolderLock(FileStream? file, ExclusiveLockFile.Outcome result, string? why)
    {
        _file = file;
        Result = result;
        Why = why;
    }

    /// <summary>How taking the folder went; unless <see cref="ExclusiveLockFile.Outcome.Taken"/>, the program must not touch the folder.</summary>
    public ExclusiveLockFile.Outcome Result { get; }

    /// <summary>What happened, for the player, unless the lock was taken.</summary>
    public string? Why { get; }

    /// <summary>Takes <paramref name="dataDir"/> (creating it when missing); unless taken, nothing in the folder has changed.</summary>
    public static ProgramFolderLock Take(string dataDir) =>
        ExclusiveLockFile.TryTake(dataDir, FileName, out var file, out var error) switch
        {
            ExclusiveLockFile.Outcome.Taken => new ProgramFolderLock(file, ExclusiveLockFile.Outcome.Taken, null),
            ExclusiveLockFile.Outcome.InUse => new ProgramFolderLock(null, ExclusiveLockFile.Outcome.InUse,
                $"The game is already open on this data folder ({dataDir}). Close that window first, " +
                "or start another with --data-dir and a folder of its own."),
            var other => new ProgramFolderLock(null, other,
                $"The data folder {dataDir} cannot be locked, so a second window on it could not be kept out: {error!.Message} " +
                "Mend that, or start with --data-dir and a folder of your own."),
        };

    public void Dispose() => _file?.Dispose();
}
