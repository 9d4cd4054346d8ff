using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Server.RealTime;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

/// <summary>The server reads every time from its clock: stored times, dates it answers with, and its time-outs.</summary>
public sealed class ServerClockTests
{
    // A Wednesday.
    private static readonly DateTimeOffset Start = new(2031, 5, 7, 10, 30, 0, TimeSpan.Zero);

    [Fact]
    public async Task Players_and_sessions_are_stamped_with_the_servers_time()
    {
        await using var server = await TestServer.StartAsync(clock: new FakeTimeProvider(Start));
        await using var socket = await TestSocket.OpenAsync(server.Url, "/ws");
        string userId = (string)(await socket.LoginAsync("device-clock"))["userId"]!;
        List<long> Stamps()
        {
            using var db = server.Services.Database.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT created_at FROM sessions WHERE player_id = $p ORDER BY created_at";
            cmd.Parameters.AddWithValue("$p", userId);
            var stamps = new List<long>();
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) stamps.Add(reader.GetInt64(0));
            return stamps;
        }
        Assert.Equal([Start.ToUnixTimeSeconds()], Stamps());
        server.Clock.Advance(TimeSpan.FromHours(5));
        await socket.LoginAsync("device-clock");

        Assert.Equal(Start.ToUnixTimeSeconds(), server.Services.Players.FindById(userId)!.CreatedAt);
        // The device's new login ended its first session, whose row went with it.
        Assert.Equal([Start.AddHours(5).ToUnixTimeSeconds()], Stamps());
    }

    [Fact]
    public async Task The_weekly_event_runs_from_monday_to_monday_of_the_servers_date()
    {
        await using var server = await TestServer.StartAsync(clock: new FakeTimeProvider(Start));
        await using var socket = await TestSocket.OpenAsync(server.Url, "/ws");
        string token = (string)(await socket.LoginAsync("device-week"))["authToken"]!;

        async Task<(string Start, string End)> WeekAsync()
        {
            var reply = await socket.RequestAsync(new JsonObject { ["type"] = "LogEventRequest", ["authToken"] = token, ["eventKey"] = "metadataAccesss" });
            var ev = reply["scriptData"]!["CurrentEvent"]!;
            return (Day(ev["start_date"]!), Day(ev["end_date"]!));
        }
        static string Day(JsonNode d) =>
            DateTime.Parse((string)d["date"]!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

        Assert.Equal(("2031-05-05", "2031-05-12"), await WeekAsync());
        // Sunday night is still that week; Monday starts the next.
        server.Clock.SetUtcNow(new DateTimeOffset(2031, 5, 11, 23, 59, 59, TimeSpan.Zero));
        Assert.Equal(("2031-05-05", "2031-05-12"), await WeekAsync());
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(("2031-05-12", "2031-05-19"), await WeekAsync());
    }

    [Fact]
    public async Task A_real_time_socket_that_presents_no_token_is_dropped_after_ten_seconds_of_server_time()
    {
        var clock = new WatchedClock(Start, TimeSpan.FromSeconds(10));
        await using var server = await TestServer.StartAsync(clock: clock);
        var room = server.Services.Rooms.Create(["player-1", "player-2"], new EchoRoomLogic());

        // A socket that is quiet for a moment under ten seconds can still take its seat.
        await using var patient = await TestSocket.OpenAsync(server.Url, "/rt");
        await clock.TimerSetAsync();
        clock.Advance(TimeSpan.FromSeconds(9.9));
        await patient.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = room.Seats[0].AccessToken });
        Assert.Equal("ready", (string?)(await patient.ReceiveAsync())["type"]);

        // One that stays quiet for ten seconds is let go.
        await using var quiet = await TestSocket.OpenAsync(server.Url, "/rt");
        await clock.TimerSetAsync();
        clock.Advance(TimeSpan.FromSeconds(10));
        // It may still be told "refused" before the socket closes; nothing else comes.
        for (string? text = await quiet.ReceiveTextAsync(); text is not null; text = await quiet.ReceiveTextAsync())
            Assert.Contains("refused", text, StringComparison.Ordinal);
        // The seat it could have taken is still free.
        await using var late = await TestSocket.OpenAsync(server.Url, "/rt");
        await late.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = room.Seats[1].AccessToken });
        Assert.Equal("ready", (string?)(await late.ReceiveAsync())["type"]);
    }
}
