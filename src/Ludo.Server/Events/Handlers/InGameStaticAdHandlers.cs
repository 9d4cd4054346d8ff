using System.Text.Json.Nodes;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "GetInGameStaticRewardAdDetailsNew" with the text attribute "matchId": the reward cards left to the player
/// in that match. Only the player's own running two-seat match has cards; any other id has none.
/// </summary>
public sealed class GetInGameStaticRewardAdDetailsHandler : ILogEventHandler
{
    public string EventKey => "GetInGameStaticRewardAdDetailsNew";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        string? matchId = context.GetString("matchId");
        if (string.IsNullOrEmpty(matchId) || matchId.Length > 200) return Task.FromResult(LogEventResult.Fail("matchId", "INVALID"));
        var running = context.Services.Matchmaking.RunningMatch(context.Player.Id);
        int cards = running is { } m && m.matchId == matchId && m.seats == 2
            ? context.Services.AdRewards.CardsLeft(context.Player.Id, matchId) : 0;
        return Task.FromResult(LogEventResult.Ok(new JsonObject
        {
            ["inGameStaticAdCurrentDraw"] = new JsonObject { ["Cards"] = cards },
        }));
    }
}

/// <summary>
/// "InGameStaticAdSeenNew" (no attributes): the reward card's video was watched in the player's running match.
/// Draws and pays the match's next card; with none left, inside the pacing time or outside that match it
/// answers an error and the wallet is untouched.
/// </summary>
public sealed class InGameStaticAdSeenHandler : ILogEventHandler
{
    public string EventKey => "InGameStaticAdSeenNew";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        var services = context.Services;
        var granted = services.AdRewards.GrantCard(context.Player.Id, services.Matchmaking.RunningMatch(context.Player.Id)?.matchId,
            services.Time.GetUtcNow());
        if (granted is not { } g)
            return Task.FromResult(LogEventResult.Fail("Reward", "NOT_AVAILABLE").Because("a reward card that is not open to it"));
        return Task.FromResult(LogEventResult.Ok(new JsonObject { ["Reward"] = g.card }));
    }
}
