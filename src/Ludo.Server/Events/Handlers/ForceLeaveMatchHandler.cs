using System.Text.Json.Nodes;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "ForceLeaveMatch", without attributes: the player gave up on its running match (it lost its
/// connection and chose to leave). Its seat is out of the match and it is not offered the match again.
/// The client does not read the reply; it says whether there was a match or search to leave.
/// </summary>
public sealed class ForceLeaveMatchHandler : ILogEventHandler
{
    public string EventKey => "ForceLeaveMatch";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        bool left = context.Services.Matchmaking.ForceLeave(context.Player.Id);
        return Task.FromResult(LogEventResult.Ok(new JsonObject { ["left"] = left }));
    }
}
