using Ludo.Server.Data;

namespace Ludo.Server.Tests;

/// <summary>The lock file on real files: never followed through a link, and nothing but a holder's note is ever written over.</summary>
public sealed class LockFileTests : IDisposable
{
    private const string FileName = "test.lock";
    private readonly string _root = Directory.CreateTempSubdirectory("ludo-lock-file-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root, name)).FullName;

    public enum LinkTo
    {
        AFileBeside,
        AFileElsewhere,
        Nothing,
        AFolder,
    }

    // Before: the data file cut to the holder's pid; a file made where the link pointed.
    [Theory]
    [InlineData(LinkTo.AFileBeside)]
    [InlineData(LinkTo.AFileElsewhere)]
    [InlineData(LinkTo.Nothing)]
    [InlineData(LinkTo.AFolder)]
    public void A_lock_file_that_is_a_link_is_refused_and_what_it_names_is_left_as_it_was(LinkTo to)
    {
        string data = Folder("data");
        byte[] contents = [.. "SQLite format 3\0"u8, .. new byte[270_000]];
        string target = to switch
        {
            LinkTo.AFileBeside => Path.Combine(data, "ludo.db"),
            LinkTo.AFileElsewhere => Path.Combine(Folder("elsewhere"), "prefs.json"),
            LinkTo.Nothing => Path.Combine(data, "made-through-the-link"),
            _ => Folder("a-folder"),
        };
        if (to is LinkTo.AFileBeside or LinkTo.AFileElsewhere) File.WriteAllBytes(target, contents);
        string lockFile = Path.Combine(data, FileName);
        File.CreateSymbolicLink(lockFile, target);

        var outcome = ExclusiveLockFile.TryTake(data, FileName, out var file, out var error);
        file?.Dispose();

        Assert.Equal(ExclusiveLockFile.Outcome.Unusable, outcome);
        Assert.Contains($"{lockFile} is a symbolic link", error!.Message);
        Assert.Equal(target, new FileInfo(lockFile).LinkTarget);
        switch (to)
        {
            case LinkTo.Nothing: Assert.False(Path.Exists(target)); break;
            case LinkTo.AFolder: Assert.Empty(Directory.EnumerateFileSystemEntries(target)); break;
            default: Assert.Equal(contents, File.ReadAllBytes(target)); break;
        }
    }

    // A folder reached through a link is the folder it names; a lock file that holds anything but a note (a hard link
    // to another file, say) is locked and left as it is.
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("48213\n", true)]
    [InlineData("{\"IsSFX\":{\"i\":1}}", false)]
    public void A_data_folder_reached_through_a_link_is_locked_and_only_a_note_is_written_over(string? before, bool noted)
    {
        string real = Folder("real");
        string linked = Path.Combine(_root, "linked");
        Directory.CreateSymbolicLink(linked, real);
        string lockFile = Path.Combine(real, FileName);
        if (before is not null) File.WriteAllText(lockFile, before);

        Assert.Equal(ExclusiveLockFile.Outcome.Taken, ExclusiveLockFile.TryTake(linked, FileName, out var held, out _));
        using (held)
        {
            Assert.Equal(ExclusiveLockFile.Outcome.InUse, ExclusiveLockFile.TryTake(real, FileName, out var second, out _));
            Assert.Null(second);
        }
        Assert.Equal(noted ? $"{Environment.ProcessId}\n" : before, File.ReadAllText(lockFile));
        Assert.Equal(ExclusiveLockFile.Outcome.Taken, ExclusiveLockFile.TryTake(real, FileName, out var again, out _));
        again!.Dispose();
    }
}
