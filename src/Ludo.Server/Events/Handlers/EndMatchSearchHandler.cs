using System.Text.Json.Nodes;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "EndMatchSearch", without attributes: the player left the waiting screen without a match. A search the
/// server still holds for it ends here and its fee goes back; one that ended before (dropped at its time,
/// or with a server that stopped) changes nothing. The reply carries the wallet as it stands afterwards,
/// <c>{"ended":bool,"PlayerProfileData":{...}}</c> as "PlayerInfo" gives it, so that the game shows the
/// server's figure rather than a sum of its own. A match made just before leaves the player in that match.
/// </summary>
public sealed class EndMatchSearchHandler : ILogEventHandler
{
    public string EventKey => "EndMatchSearch";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        bool ended = context.Services.Matchmaking.EndSearch(context.Player.Id, "the player left the waiting screen");
        return Task.FromResult(LogEventResult.Ok(new JsonObject
        {
            ["ended"] = ended,
            ["PlayerProfileData"] = PlayerInfoHandler.ProfileData(context),
        }));
    }
}
