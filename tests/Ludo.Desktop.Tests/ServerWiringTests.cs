/*
 * Runs the desktop program as a separate process and judges it by its exit code, its log and the
 * files it leaves. The cases cover its own embedded server, a server given by address, and an
 * embedded server whose data file cannot be read. Each run gets a fresh temporary folder, so a
 * file found there afterwards was put there by that run or by the case itself.
 */
using Ludo.Server;

namespace Ludo.Desktop.Tests;

public class ServerWiringTests
{
    [Fact]
    public void By_default_the_program_starts_its_own_server_and_reaches_it()
    {
        var dir = Directory.CreateTempSubdirectory("ludo-embedded-").FullName;
        var r = DesktopProcess.Run(DesktopProcess.Patience, "--data-dir", dir, "--frames", "120", "--screenshot", Path.Combine(dir, "x.png"));
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("Game server started at http://127.0.0.1:", r.Output);
        Assert.Contains("Reachability: NetVerified", r.Output);
        Assert.True(File.Exists(Path.Combine(dir, "server", "ludo.db")));
    }

    [Fact]
    public async Task With_server_the_program_uses_that_one_and_starts_none()
    {
        var dir = Directory.CreateTempSubdirectory("ludo-remote-").FullName;
        // If no content folder is found from the binaries' folder, the one expected beside them is
        // used.
        var content = ServerPaths.FindContentDir(AppContext.BaseDirectory) ?? Path.Combine(AppContext.BaseDirectory, "content");
        await using var server = new LudoServerHost();
        // Port 0 lets the system pick a free port, so the address is known only from the returned
        // url. The server's data goes to "srv" and the program's to "client", which lets the last
        // assertion tell whose folder is whose.
        var url = await server.StartAsync(Path.Combine(dir, "srv"), content, port: 0);
        var r = DesktopProcess.Run(DesktopProcess.Patience, "--data-dir", Path.Combine(dir, "client"), "--server", url,
            "--frames", "120", "--screenshot", Path.Combine(dir, "x.png"));
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("Game server started", r.Output);
        Assert.Contains("Reachability: NetVerified", r.Output);
        Assert.False(Directory.Exists(Path.Combine(dir, "client", "server")));
    }

    [Fact]
    public void With_a_damaged_data_file_the_program_still_opens_and_says_online_play_is_unavailable()
    {
        var dir = Directory.CreateTempSubdirectory("ludo-damaged-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "server"));
        string file = Path.Combine(dir, "server", "ludo.db");
        string junk = "not a database\n" + new string('#', 6000);
        File.WriteAllText(file, junk);
        var shot = Path.Combine(dir, "x.png");
        var r = DesktopProcess.Run(DesktopProcess.Patience, "--data-dir", dir, "--frames", "120", "--screenshot", shot);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("Online play is unavailable: the game server could not start: The data file " + file, r.Output);
        Assert.DoesNotContain("Game server started", r.Output);
        Assert.True(File.Exists(shot), r.Output);
        // The unreadable file must come through unchanged: the program may refuse it but not
        // replace or empty it.
        Assert.Equal(junk, File.ReadAllText(file));
    }
}
