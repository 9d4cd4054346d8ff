using Ludo.Server;

namespace Ludo.Desktop.Tests;

/// <summary>One program per data folder: a second one on a folder in use ends at once and leaves the folder as it was.</summary>
public sealed class DataFolderTests
{
    // What a returning player's folder holds; a second program that ran would count a session and add its keys.
    private const string Prefs = """
        {
          "ANALYTICS_GAME_SESSION_COUNT": { "i": 1 },
          "TUTORIAL_COMPLETE": { "i": 2 }
        }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_second_program_on_a_folder_in_use_says_so_and_ends_without_writing_whichever_server_either_uses(bool firstUsesServer)
    {
        var root = Directory.CreateTempSubdirectory("ludo-folder-").FullName;
        var content = ServerPaths.FindContentDir(AppContext.BaseDirectory) ?? Path.Combine(AppContext.BaseDirectory, "content");
        await using var server = new LudoServerHost();
        var url = await server.StartAsync(Path.Combine(root, "srv"), content, port: 0);
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var prefsFile = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefsFile, Prefs);
        var before = File.ReadAllBytes(prefsFile);

        // A preview keeps its preferences in memory, so the first program itself never rewrites the file.
        string[] serverArgs = ["--server", url];
        using var first = LiveWindow.StartIn(data, "UiPreview", firstUsesServer ? serverArgs : []);
        string[] Second(bool usesServer) => ["--data-dir", data, "--frames", "60", "--screenshot", Path.Combine(root, "second.png"),
            .. usesServer ? serverArgs : []];
        foreach (var secondUsesServer in new[] { false, true })
        {
            var r = DesktopProcess.Run(DesktopProcess.Patience, Second(secondUsesServer));
            Assert.Equal(Program.InUseExitCode, r.ExitCode);
            Assert.Contains("already open on this data folder", r.Output);
            Assert.Contains("--data-dir", r.Output);
            Assert.DoesNotContain("Game server started", r.Output);
            Assert.Equal(before, File.ReadAllBytes(prefsFile));
            Assert.False(File.Exists(Path.Combine(root, "second.png")), r.Output);
        }

        // The system lets the lock go with the process, however it ends: a folder whose program was killed opens again.
        first.Signal("KILL");
        Assert.NotNull(first.WaitForExit());
        var again = DesktopProcess.Run(DesktopProcess.Patience, Second(firstUsesServer));
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.NotEqual(before, File.ReadAllBytes(prefsFile));
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    public enum Unlockable
    {
        LockFileLinkedToThePreferences,
        LockFileLinkedToNothing,
        ReadOnlyFolderWithoutALockFile,
        ReadOnlyLockFileWhereSuchAFileTakesNoLock,
    }

    // Before: the pid in place of the preferences; a file made where the link pointed; a warning, and a program that
    // shared the folder with any other.
    [Theory]
    [InlineData(Unlockable.LockFileLinkedToThePreferences, "is a symbolic link")]
    [InlineData(Unlockable.LockFileLinkedToNothing, "is a symbolic link")]
    [InlineData(Unlockable.ReadOnlyFolderWithoutALockFile, "denied")]
    [InlineData(Unlockable.ReadOnlyLockFileWhereSuchAFileTakesNoLock, "may only be read")]
    public void A_data_folder_that_cannot_be_locked_is_refused_with_its_reason_and_left_as_it_was(Unlockable folder, string says)
    {
        var root = Directory.CreateTempSubdirectory("ludo-unlockable-").FullName;
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), Prefs);
        var lockFile = Path.Combine(data, ProgramFolderLock.FileName);
        switch (folder)
        {
            case Unlockable.LockFileLinkedToThePreferences: File.CreateSymbolicLink(lockFile, "prefs.json"); break;
            case Unlockable.LockFileLinkedToNothing: File.CreateSymbolicLink(lockFile, "made-through-the-link"); break;
            case Unlockable.ReadOnlyFolderWithoutALockFile: SetMode(data, ReadOnlyFolder); break;
            case Unlockable.ReadOnlyLockFileWhereSuchAFileTakesNoLock:
                File.WriteAllText(lockFile, "");
                SetMode(lockFile, ReadOnlyFile);
                break;
        }
        // As on a network file system, where the runtime takes no lock on a file opened only to be read, and says nothing.
        string[] wrapper = folder == Unlockable.ReadOnlyLockFileWhereSuchAFileTakesNoLock
            ? [.. BoundByModes, "env", "DOTNET_SYSTEM_IO_DISABLEFILELOCKING=1"] : BoundByModes;
        var before = Listing(data);
        try
        {
            var r = DesktopProcess.Run(DesktopProcess.Patience, DesktopProcess.ProgramDll, wrapper,
                "--data-dir", data, "--frames", "60", "--screenshot", Path.Combine(root, "shot.png"));
            Assert.True(r.ExitCode == Program.FolderUnusableExitCode, r.Output);
            Assert.Contains($"The data folder {data} cannot be locked", r.Output);
            Assert.Contains(says, r.Output);
            Assert.Equal(before, Listing(data));
            Assert.False(File.Exists(Path.Combine(root, "shot.png")));
        }
        finally
        {
            if (Directory.Exists(data)) SetMode(data, WritableFolder);
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // Before: the lock file opened for writing or not at all, so a file that may only be read kept no second program out.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lock_file_that_may_only_be_read_still_keeps_a_second_program_out(bool folderReadOnlyToo)
    {
        var root = Directory.CreateTempSubdirectory("ludo-read-only-").FullName;
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var prefsFile = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefsFile, Prefs);
        var lockFile = Path.Combine(data, ProgramFolderLock.FileName);
        File.WriteAllText(lockFile, "4242\n");
        SetMode(lockFile, ReadOnlyFile);
        if (folderReadOnlyToo) SetMode(data, ReadOnlyFolder);
        try
        {
            using var first = LiveWindow.StartProgram(DesktopProcess.ProgramDll, BoundByModes, data, "UiPreview");
            var r = DesktopProcess.Run(DesktopProcess.Patience, DesktopProcess.ProgramDll, BoundByModes,
                "--data-dir", data, "--frames", "60", "--screenshot", Path.Combine(root, "second.png"));
            Assert.True(r.ExitCode == Program.InUseExitCode, r.Output);
            Assert.Contains("already open on this data folder", r.Output);
            Assert.False(File.Exists(Path.Combine(root, "second.png")));
            Assert.Equal(Prefs, File.ReadAllText(prefsFile));
        }
        finally
        {
            // The window deletes its folder with itself.
            if (Directory.Exists(data)) SetMode(data, WritableFolder);
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // Before: GLFW's warnings, then a segmentation fault inside the window's start, after the folder was locked.
    [Theory]
    [InlineData(null)]
    [InlineData(":65000")]
    public void Without_a_display_the_program_says_that_it_needs_one_and_ends_before_it_touches_the_data_folder(string? display)
    {
        var root = Directory.CreateTempSubdirectory("ludo-no-display-").FullName;
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), Prefs);
        var before = Listing(data);

        var r = DesktopProcess.RunOnDisplay(display, "--data-dir", data);
        Assert.True(r.ExitCode == Program.NoDisplayExitCode, r.Output);
        Assert.Contains("The game needs a display to open its window", r.Output);
        Assert.DoesNotContain("GLFW", r.Output);
        Assert.Equal(before, Listing(data));
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    // The window tests run where the X display is: on Unix.
    private static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    private const UnixFileMode ReadOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead |
        UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    private const UnixFileMode ReadOnlyFile = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private const UnixFileMode WritableFolder = ReadOnlyFolder | UnixFileMode.UserWrite;

    /// <summary>
    /// The command that runs the program as a folder's and a file's modes bind it: a root user (as under CI) gives up its
    /// override of them first, so that a read-only file is read-only to the program too.
    /// </summary>
    private static string[] BoundByModes => Environment.IsPrivilegedProcess
        ? [DesktopProcess.FindOnPath("setpriv") ?? throw new InvalidOperationException("As root, these tests need setpriv (util-linux) to give up the override of file modes"),
            "--bounding-set", "-dac_override,-dac_read_search"]
        : [];

    /// <summary>Every entry of the folder: its name, its link target or its bytes.</summary>
    private static string Listing(string folder) => string.Join('\n', Directory.EnumerateFileSystemEntries(folder).Order(StringComparer.Ordinal)
        .Select(path => new FileInfo(path) is var f && f.LinkTarget is { } target ? $"{f.Name} -> {target}"
            : Directory.Exists(path) ? f.Name + "/" : $"{f.Name}: {Convert.ToHexString(File.ReadAllBytes(path))}"));
}
