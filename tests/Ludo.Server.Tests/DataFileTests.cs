using System.Net;
using Ludo.Protocol;
using Ludo.Server.Data;
using Ludo.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Tests;

/// <summary>The data file checked at start, and its state reported by the health address while the server runs.</summary>
public sealed class DataFileTests
{
    public enum Harm { NotADatabase, DamagedPages, NewerSchema }

    /// <summary>A data folder with players in it, written by a server that has stopped.</summary>
    private static async Task<TestServer> StoppedServerWithPlayersAsync()
    {
        var server = await TestServer.StartAsync();
        // A socket each: one socket may create only a few accounts a minute.
        for (int i = 0; i < 20; i++)
        {
            await using var socket = await TestSocket.OpenAsync(server.Url, "/ws");
            await socket.LoginAsync("data-device-" + i, "Player " + i);
        }
        // The stop lets go of the file by itself (see the test of that below).
        await server.StopAsync();
        return server;
    }

    /// <summary>Writes over every page after the first (the schema), where the tables and indexes keep their rows.</summary>
    private static void DamagePages(string file)
    {
        var bytes = File.ReadAllBytes(file);
        Assert.True(bytes.Length > 8192, "the file should have pages beyond the first");
        for (int i = 4096 + 100; i < bytes.Length; i += 7) bytes[i] = 0x5A;
        File.WriteAllBytes(file, bytes);
    }

    private static void Do(Harm harm, Database db)
    {
        switch (harm)
        {
            case Harm.NotADatabase:
                File.WriteAllText(db.FilePath, "this is not a database, whatever its name says\n" + new string('x', 5000));
                break;
            case Harm.DamagedPages:
                DamagePages(db.FilePath);
                break;
            case Harm.NewerSchema:
                using (var connection = db.Open())
                using (var cmd = connection.CreateCommand())
                {
                    cmd.CommandText = $"PRAGMA user_version = {Migrations.All.Count + 1};";
                    cmd.ExecuteNonQuery();
                }
                SqliteConnection.ClearAllPools();
                break;
        }
    }

    [Theory]
    [InlineData(Harm.NotADatabase, StartFailure.DataDamaged, "damaged")]
    [InlineData(Harm.DamagedPages, StartFailure.DataDamaged, "damaged")]
    [InlineData(Harm.NewerSchema, StartFailure.DataNewer, "newer")]
    public async Task A_harmed_data_file_stops_the_start_with_a_reason_that_names_it(Harm harm, StartFailure failure, string says)
    {
        await using var server = await StoppedServerWithPlayersAsync();
        var db = new Database(server.DataDir);
        // Checkpointed, so the harm reaches the rows and not only a copy of them in the write-ahead log.
        Assert.False(File.Exists(db.FilePath + "-wal") && new FileInfo(db.FilePath + "-wal").Length > 0);
        Do(harm, db);

        var e = await Assert.ThrowsAsync<ServerStartException>(() => server.RestartAsync());
        Assert.Equal(failure, e.Failure);
        Assert.Equal((int)failure, e.ExitCode);
        Assert.Contains(db.FilePath, e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public async Task A_stopped_server_keeps_no_handle_on_its_data_file_and_its_log_is_folded_in()
    {
        await using var server = await TestServer.StartAsync();
        await using (var socket = await TestSocket.OpenAsync(server.Url, "/ws"))
            await socket.LoginAsync("stop-device", "Player");
        string file = server.Services.Database.FilePath;
        Assert.True(File.Exists(file + "-wal"), "a running server writes ahead of its file");

        await server.StopAsync();
        // The last connection to the file folds the log into it as it closes and removes it: nothing is left open
        // for a harm, a copy or the next server to meet.
        Assert.False(File.Exists(file + "-wal"), "the stopped server should have closed its connections");
        Assert.False(File.Exists(file + "-shm"));
    }

    // The damage is found by the health check's own read of the file once its last answer is old, or at once by a
    // request that the damaged file fails.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Health_reports_a_data_file_damaged_while_the_server_runs_and_requests_still_get_replies(bool requestFirst)
    {
        await using var server = await TestServer.StartAsync();
        await using var socket = await TestSocket.OpenAsync(server.Url, "/ws");
        for (int i = 0; i < 20; i++)
        {
            // One socket may create only a few accounts a minute.
            if (i > 0 && i % 3 == 0) server.Clock.Advance(TimeSpan.FromMinutes(1));
            await socket.LoginAsync("run-device-" + i, "Player " + i);
        }
        using var http = new HttpClient();
        Assert.Equal(LudoServerHost.HealthText, await http.GetStringAsync(server.Url + "/health"));

        using (var connection = server.Services.Database.Open())
        using (var checkpoint = connection.CreateCommand())
        {
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            checkpoint.ExecuteNonQuery();
        }
        DamagePages(server.Services.Database.FilePath);
        SqliteConnection.ClearAllPools();
        var login = new System.Text.Json.Nodes.JsonObject { ["type"] = "DeviceAuthenticationRequest", ["deviceId"] = "run-device-3" };
        if (requestFirst) Assert.NotNull((await socket.RequestAsync(login.DeepClone().AsObject()))["error"]);
        // Else the last answer stands for a while; past it the file is read again.
        else server.Clock.Advance(Database.HealthCheckInterval);

        using var health = await http.GetAsync(server.Url + "/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Equal(ServerHealth.DatabaseDamagedText, await health.Content.ReadAsStringAsync());
        Assert.Equal(DatabaseState.Damaged, server.Services.Database.CheckHealth());

        Assert.NotNull((await socket.RequestAsync(login))["error"]);
        await socket.RequestAsync(new System.Text.Json.Nodes.JsonObject { ["type"] = "NoSuchRequest" });
    }

    [Fact]
    public async Task A_failure_that_calls_the_file_corrupt_marks_it_damaged_at_once()
    {
        await using var server = await TestServer.StartAsync();
        var db = server.Services.Database;
        Assert.Equal(DatabaseState.Ok, db.CheckHealth());
        db.NoteFailure(new SqliteException("database disk image is malformed", 11));
        db.NoteFailure(new SqliteException("disk I/O error", 10));
        Assert.Equal(DatabaseState.Damaged, db.CheckHealth());
        Assert.Contains("malformed", db.HealthProblem);
    }
}
