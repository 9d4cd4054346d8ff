/*
 * Runs the server as a process of its own and judges it from outside: by its answers over the
 * network, its exit code, its output and the files it leaves. Each test works under a new root
 * folder, with the server's data in the folder "data" below it. Tests that expect a running server
 * wait for ListeningAsync before connecting, and those that expect a refusal wait for
 * ExitCodeAsync before reading the output or the disk.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>The stand-alone program as an operator meets it: a flood under a small file table, and the ways it refuses to start.</summary>
public sealed class StandaloneServerTests
{
    [Fact]
    public async Task A_flood_larger_than_the_file_table_leaves_the_server_running_and_answering()
    {
        await using var server = StandaloneServer.Start(StandaloneServer.NewRoot(), fileLimit: 1024);
        await server.ListeningAsync();
        // Connected before the flood, so it already has its place in the file table. During the
        // flood only this connection must be answered; new ones are tried once it is over.
        await using var player = await TestSocket.OpenAsync(server.Url, "/ws");
        string token = (string)(await player.LoginAsync("standalone-player"))["authToken"]!;
        var details = new JsonObject { ["type"] = "AccountDetailsRequest", ["authToken"] = token };

        // 1,100 connections that send nothing, from twenty addresses, so that no cap of one address stops them first.
        var flood = new List<RawConnection>();
        try
        {
            for (int i = 0; i < 1100; i++)
                flood.Add(await RawConnection.OpenAsync(server.Port, IPAddress.Parse($"127.0.1.{1 + i % 20}")));
            // A copy is sent each time, so the same request can be used again after the flood.
            Assert.Null((await player.RequestAsync(details.DeepClone().AsObject()))["error"]);
        }
        finally
        {
            // Closing the connections is what frees the server's file handles, and the wait below
            // depends on it.
            foreach (var c in flood) c.Dispose();
        }

        // Once the flood stops, everyone is answered again.
        await Wait.UntilAsync(async () => await Health.GetAsync(server.Url) == Health.Ok, "the health address to answer after the flood");
        Assert.Null((await player.RequestAsync(details.DeepClone().AsObject()))["error"]);
        await using (var newcomer = await TestSocket.OpenAsync(server.Url, "/ws")) await newcomer.LoginAsync("after-the-flood");
        Assert.False(server.HasExited, server.Output);
        Assert.DoesNotContain("Out of memory", server.Output);
    }

    /// <summary>
    /// One option that does not exist, and one that exists but comes without its value.
    /// </summary>
    [Theory]
    [InlineData("--data-folder", "Unknown option '--data-folder'")]
    [InlineData("--public-host", "--public-host needs a value")]
    public async Task A_mistyped_option_stops_the_program_before_it_touches_a_data_folder(string option, string says)
    {
        string root = StandaloneServer.NewRoot();
        await using var server = StandaloneServer.Start(root, extra: option);

        Assert.Equal(2, await server.ExitCodeAsync());
        Assert.Contains(says, server.Output);
        Assert.Contains("Usage: Ludo.Server", server.Output);
        // The options must be checked before any folder is made, or a mistyped data option would
        // leave a new data folder in the default place.
        Assert.False(Directory.Exists(Path.Combine(root, "data")));
    }

    [Fact]
    public async Task A_server_built_into_another_folder_and_started_there_takes_the_games_analytics_and_serves_the_content_store()
    {
        await using var server = StandaloneServer.StartCopiedBuild(StandaloneServer.NewRoot());
        await server.ListeningAsync();
        // Read from the settings file beside the tests, not from the copied server. The post is
        // accepted only if the copy came with the same key.
        string key = Analytics.AnalyticsKeyFile.Read(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", Protocol.InHouseAnalyticsPaths.SettingsFileName))[0];

        using var http = new HttpClient { Timeout = TestSocket.Patience };
        using var form = new HttpRequestMessage(HttpMethod.Post, server.Url + Protocol.InHouseAnalyticsPaths.Events)
        {
            Content = new FormUrlEncodedContent([new("event_name", "GAMELAUNCH")]),
        };
        form.Headers.TryAddWithoutValidation(Protocol.InHouseAnalyticsPaths.KeyHeader, key);
        using var stored = await http.SendAsync(form);
        Assert.True(stored.StatusCode == HttpStatusCode.OK, $"the form should be stored, not {stored.StatusCode}:\n{server.Output}");
        Assert.DoesNotContain("no key configured", server.Output);

        // The content store's files came with the build too.
        using var file = await http.GetAsync(server.Url + "/content/VRD/AdsPriority.json");
        Assert.Equal(HttpStatusCode.OK, file.StatusCode);
        // Compares the text as well as the status, so a different file served under the same name
        // fails.
        Assert.Equal(await File.ReadAllTextAsync(Path.Combine(ServerPaths.FindContentDir(AppContext.BaseDirectory)!, "VRD", "AdsPriority.json")),
            await file.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_damaged_data_file_stops_the_program_with_its_exit_code_and_a_message_not_a_stack_trace()
    {
        string root = StandaloneServer.NewRoot();
        Directory.CreateDirectory(Path.Combine(root, "data"));
        // Written before the start, so the server finds 9,015 bytes where its database should be
        // instead of making a new one.
        await File.WriteAllTextAsync(Path.Combine(root, "data", "ludo.db"), "not a database\n" + new string('#', 9000));
        await using var server = StandaloneServer.Start(root);

        Assert.Equal((int)StartFailure.DataDamaged, await server.ExitCodeAsync());
        Assert.Contains("cannot start", server.Output);
        Assert.Contains(Path.Combine(root, "data", "ludo.db"), server.Output);
        // .NET starts each line of a stack trace with these characters.
        Assert.DoesNotContain("   at ", server.Output);
        Assert.DoesNotContain("Unhandled exception", server.Output);
    }

    [Fact]
    public async Task An_address_in_use_stops_the_program_with_its_exit_code_and_a_message()
    {
        // Port 0 lets the system choose a free one, which is known only after Start. The listener
        // holds it to the end of the test, so the server cannot bind it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        await using var server = StandaloneServer.Start(StandaloneServer.NewRoot(), url: $"http://127.0.0.1:{port}");

        Assert.Equal((int)StartFailure.AddressUnavailable, await server.ExitCodeAsync());
        Assert.Contains($"cannot listen on http://127.0.0.1:{port}", server.Output);
        Assert.DoesNotContain("   at ", server.Output);
    }

    // Before: the lock opened through the link and the data file cut to the server's process id.
    [Fact]
    public async Task A_lock_file_that_is_a_link_to_the_data_file_stops_the_program_as_a_folder_it_cannot_use_and_the_file_is_kept()
    {
        string root = StandaloneServer.NewRoot();
        string data = Path.Combine(root, "data"), dbFile = Path.Combine(data, "ludo.db"), lockFile = Path.Combine(data, "ludo.lock");
        // An ordinary run inside the test process makes a real data file with a player in it. It
        // is stopped and disposed before the file is read, so nothing holds it or writes to it
        // afterwards.
        await using (var first = new LudoServerHost())
        {
            await first.StartAsync(new LudoServerOptions { DataDir = data, ContentDir = Path.Combine(root, "content"), ConsoleLogging = false });
            await using (var socket = await TestSocket.OpenAsync(first.Url, "/ws")) await socket.LoginAsync("kept-device");
            await first.StopAsync();
        }
        var before = await File.ReadAllBytesAsync(dbFile);
        // The old lock file has to go first, because a link cannot be made over an existing file.
        // The link's target is relative and is resolved from the data folder.
        File.Delete(lockFile);
        File.CreateSymbolicLink(lockFile, "ludo.db");

        // The server's disposal deletes its root: what is left is looked at before.
        await using var server = StandaloneServer.Start(root);
        Assert.Equal((int)StartFailure.DataUnusable, await server.ExitCodeAsync());
        Assert.Contains($"{lockFile} is a symbolic link", server.Output);
        Assert.DoesNotContain("   at ", server.Output);
        // The data must be the same byte for byte, and the link must still be a link, so the
        // server neither wrote through it nor replaced it.
        Assert.Equal(before, await File.ReadAllBytesAsync(dbFile));
        Assert.True(new FileInfo(lockFile).LinkTarget is not null);
    }
}
