/*
 * Starts several server hosts on one data folder and checks that only one gets it. A refused start
 * shows as a ServerStartException, read by its Failure value and by the folder path in its
 * message. The first test races new hosts for a folder that does not exist yet, then stops the
 * winner and starts a refused host there. The second sets a late host against a server with a
 * match under way and compares coins before and after.
 */
using Ludo.Server.Data;
using Ludo.Server.Match;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>One server owns a data folder for its life; a second one on it refuses to start and touches nothing.</summary>
public sealed class DataFolderOwnerTests
{
    [Fact]
    public async Task Of_four_servers_started_at_once_on_one_new_folder_one_starts_and_migrates_and_the_others_say_the_folder_is_in_use()
    {
        string root = Directory.CreateTempSubdirectory("ludo-race-").FullName;
        string data = Path.Combine(root, "data"), content = Path.Combine(root, "content");
        Directory.CreateDirectory(content);
        var hosts = Enumerable.Range(0, 4).Select(_ => new LudoServerHost()).ToArray();
        try
        {
            // Each task blocks here until all four have arrived, so the StartAsync calls overlap
            // instead of running one after another.
            using var go = new Barrier(hosts.Length);
            var starts = hosts.Select(h => Task.Run(() =>
            {
                go.SignalAndWait();
                return h.StartAsync(new LudoServerOptions { DataDir = data, ContentDir = content, ConsoleLogging = false });
            })).ToArray();
            // Awaiting WhenAll rethrows just one of the failures, so the outcome of each start is
            // read from its own task below.
            try { await Task.WhenAll(starts); } catch (ServerStartException) { }
            var started = starts.Where(s => s.IsCompletedSuccessfully).ToList();
            var first = Assert.Single(started);
            foreach (var refused in starts.Where(s => !s.IsCompletedSuccessfully))
            {
                var e = Assert.IsType<ServerStartException>(refused.Exception!.InnerException);
                Assert.Equal(StartFailure.DataInUse, e.Failure);
                Assert.Contains(data, e.Message);
            }
            // Select keeps the order, so the task at an index belongs to the host at the same
            // index.
            var owner = hosts[Array.IndexOf(starts, first)];
            using (var db = owner.Services.Database.Open())
                Assert.Equal(Migrations.All.Count, Database.SchemaVersion(db));
            await using var socket = await TestSocket.OpenAsync(await first, "/ws");
            await socket.LoginAsync("race-device");

            // Once the owner stops, the folder is free for the next.
            await owner.StopAsync();
            var next = hosts.First(h => h != owner);
            await next.StartAsync(new LudoServerOptions { DataDir = data, ContentDir = content, ConsoleLogging = false });
        }
        finally
        {
            // Refused and already stopped hosts are stopped again here, before the folder they
            // used is deleted.
            foreach (var h in hosts) await h.StopAsync();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_second_server_on_the_folder_of_a_running_match_refuses_and_the_match_keeps_its_fees()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with
        {
            StartingCoins = 500,
            Matchmaking = new MatchmakingSettings { BotFillDelay = Timeout.InfiniteTimeSpan },
        });
        await using var ann = await SearchClient.LoginAsync(server, "owner-ann");
        await using var bob = await SearchClient.LoginAsync(server, "owner-bob");
        Assert.Null((await ann.SearchAsync("1", 0))["error"]);
        Assert.Null((await bob.SearchAsync("1", 0))["error"]);
        Assert.True(server.Services.Matchmaking.IsInRunningMatch(ann.Id));
        long Coins(SearchClient p) => server.Services.Wallets.Get(p.Id).coins;
        var before = (Coins(ann), Coins(bob));
        // Shows the fee was really taken; otherwise the equal balances below would prove nothing.
        Assert.True(before.Item1 < 500);

        await using var second = new LudoServerHost();
        var e = await Assert.ThrowsAsync<ServerStartException>(() => second.StartAsync(new LudoServerOptions
        {
            DataDir = server.DataDir, ContentDir = server.ContentDir, ConsoleLogging = false, Time = server.Clock,
        }));
        Assert.Equal(StartFailure.DataInUse, e.Failure);
        Assert.Contains(server.DataDir, e.Message);
        // A server start gives back fees left in the database, so a second host that got that far
        // would have raised these balances.
        Assert.Equal(before, (Coins(ann), Coins(bob)));
        Assert.True(server.Services.Matchmaking.IsInRunningMatch(ann.Id));
    }
}
