using System.Text.Json.Nodes;
using Ludo.Server.Accounts;

namespace Ludo.Server.Events.Handlers;

/// <summary>"GET_MATCH_PLAYER_DETAIL" with "ID" (a backend player id): that player's {"XP", "PlayerName"}.</summary>
public sealed class GetMatchPlayerDetailHandler : ILogEventHandler
{
    public string EventKey => "GET_MATCH_PLAYER_DETAIL";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        string? id = context.GetString("ID");
        if (!SafeIds.IsSafe(id) || context.Services.Players.FindById(id!) is not { } player)
            return Task.FromResult(LogEventResult.Fail("error", "no such player"));
        long xp = context.Services.Wallets.Get(player.Id).xp;
        return Task.FromResult(LogEventResult.Ok(new JsonObject
        {
            ["XP"] = (int)Math.Min(xp, int.MaxValue),
            ["PlayerName"] = player.DisplayName,
        }));
    }
}

/// <summary>
/// "PlayerHighStakeData", without attributes: the player's high-stakes record. This server runs no
/// high-stakes event and makes no high-stakes match, so every record is the empty one.
/// </summary>
public sealed class PlayerHighStakeDataHandler : ILogEventHandler
{
    public string EventKey => "PlayerHighStakeData";

    public Task<LogEventResult> HandleAsync(LogEventContext context) =>
        Task.FromResult(LogEventResult.Ok(new JsonObject
        {
            ["HighStackData"] = new JsonObject
            {
                ["highStackId"] = 0,
                ["activeSlabId"] = 0,
                ["activeMatchId"] = 0,
                ["totalHSMatchWon"] = 0,
            },
        }));
}

/// <summary>"CurrentHighStack", without attributes: the running high-stakes events, none on this server.</summary>
public sealed class CurrentHighStackHandler : ILogEventHandler
{
    public string EventKey => "CurrentHighStack";

    public Task<LogEventResult> HandleAsync(LogEventContext context) =>
        Task.FromResult(LogEventResult.Ok(new JsonObject { ["HighStackEvent"] = new JsonArray() }));
}

/// <summary>
/// "GetCurrentJackPot", without attributes: the day's pot (server day, UTC), from the stored match
/// results: the coins won in matches that ended today, how many matches those were, and the seconds
/// until the day ends.
/// </summary>
public sealed class GetCurrentJackPotHandler : ILogEventHandler
{
    public string EventKey => "GetCurrentJackPot";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        var now = context.Services.Time.GetUtcNow();
        var dayStart = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        using var c = context.Database.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT COALESCE(SUM(MAX(coins_after - coins_before, 0)), 0), COUNT(DISTINCT match_id)
            FROM match_results WHERE ended_at >= $from
            """;
        cmd.Parameters.AddWithValue("$from", dayStart.ToUnixTimeMilliseconds());
        using var r = cmd.ExecuteReader();
        r.Read();
        return Task.FromResult(LogEventResult.Ok(new JsonObject
        {
            ["jackPot"] = new JsonObject
            {
                ["prize"] = r.GetInt64(0),
                ["matches"] = r.GetInt64(1),
                ["remainingTimeInSec"] = (long)(dayStart.AddDays(1) - now).TotalSeconds,
            },
        }));
    }
}
