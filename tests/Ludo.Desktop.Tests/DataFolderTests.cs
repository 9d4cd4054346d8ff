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
}
