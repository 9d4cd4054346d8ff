/*
 * Drives EmbeddedServer through Start, Failure and Stop with real sockets and files. Start returns
 * an address on success and null on failure, after which Failure holds the reason. xUnit creates
 * the class anew for each test, so each has its own temporary root, which Dispose removes.
 */
using System.Net;
using System.Net.Sockets;
using Ludo.Game.Platform.Backend;

namespace Ludo.Desktop.Tests;

/// <summary>The program's own server when it cannot start: no throw, a reason for the player, and nothing left running.</summary>
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ludo-embedded-start-").FullName;

    private string Data => Path.Combine(_root, "server");
    /// <summary>
    /// The tests never create this folder: Start succeeds with its path all the same, while null
    /// counts as missing content.
    /// </summary>
    private string Content => Path.Combine(_root, "content");

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_port_it_cannot_bind_is_reported_as_such()
    {
        // Port 0 lets the system pick a free port, and the listener keeps it until the test ends.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var server = new EmbeddedServer();
        Assert.Null(server.Start(Data, Content, ((IPEndPoint)taken.LocalEndpoint).Port));
        Assert.Equal(OnlineUnavailableReason.PortUnavailable, server.Failure);
        server.Stop();
    }

    [Fact]
    public void A_damaged_data_file_is_reported_as_such_and_left_as_it_was()
    {
        Directory.CreateDirectory(Data);
        string file = Path.Combine(Data, "ludo.db");
        string junk = "not a database\n" + new string('?', 6000);
        File.WriteAllText(file, junk);
        var server = new EmbeddedServer();
        Assert.Null(server.Start(Data, Content));
        Assert.Equal(OnlineUnavailableReason.DataDamaged, server.Failure);
        // Equal text shows that the failed Start neither repaired nor replaced the file.
        Assert.Equal(junk, File.ReadAllText(file));
    }

    [Fact]
    public void A_second_program_on_the_data_folder_of_a_running_one_is_told_the_data_is_in_use_until_the_first_stops()
    {
        var first = new EmbeddedServer();
        Assert.NotNull(first.Start(Data, Content));
        var second = new EmbeddedServer();
        Assert.Null(second.Start(Data, Content));
        Assert.Equal(OnlineUnavailableReason.DataInUse, second.Failure);
        first.Stop();
        // The same instance that was refused is started again, so a failed Start must leave it
        // usable.
        Assert.NotNull(second.Start(Data, Content));
        second.Stop();
    }

    [Fact]
    public void Missing_content_is_reported_and_a_later_start_that_works_clears_the_failure()
    {
        var server = new EmbeddedServer();
        Assert.Null(server.Start(Data, contentDir: null));
        Assert.Equal(OnlineUnavailableReason.ContentMissing, server.Failure);
        Assert.StartsWith("http://127.0.0.1:", server.Start(Data, Content));
        Assert.Null(server.Failure);
        server.Stop();
    }
}
