using Ludo.Server.Data;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed class MigrationRaceTests
{
    [Fact]
    public async Task Four_servers_started_at_once_on_one_new_folder_all_start_and_migrate_once()
    {
        string root = Directory.CreateTempSubdirectory("ludo-race-").FullName;
        string data = Path.Combine(root, "data"), content = Path.Combine(root, "content");
        Directory.CreateDirectory(content);
        var hosts = Enumerable.Range(0, 4).Select(_ => new LudoServerHost()).ToArray();
        try
        {
            using var go = new Barrier(hosts.Length);
            var urls = await Task.WhenAll(hosts.Select(h => Task.Run(() =>
            {
                go.SignalAndWait();
                return h.StartAsync(new LudoServerOptions { DataDir = data, ContentDir = content, ConsoleLogging = false });
            })));
            Assert.Equal(4, urls.Distinct().Count());
            using (var db = hosts[0].Services.Database.Open())
                Assert.Equal(Migrations.All.Count, Database.SchemaVersion(db));
            // Every one of them works on the shared file.
            foreach (var url in urls)
            {
                await using var socket = await TestSocket.OpenAsync(url, "/ws");
                await socket.LoginAsync("race-device");
            }
        }
        finally
        {
            foreach (var h in hosts) await h.StopAsync();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
