using System.Text.Json.Nodes;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "Get_Beting_Blocks", without attributes: the betting blocks matchmaking offers, in the ladder's order,
/// as "BetBlocks" (each with its seats, entry fee, undo tickets, rewards by rank and board).
/// </summary>
public sealed class GetBetingBlocksHandler : ILogEventHandler
{
    public string EventKey => "Get_Beting_Blocks";

    public Task<LogEventResult> HandleAsync(LogEventContext context) =>
        Task.FromResult(LogEventResult.Ok(new JsonObject
        {
            ["BetBlocks"] = new JsonArray([.. context.Services.Matchmaking.BetBlocks.Select(b => (JsonNode)b.ToJson())]),
        }));
}
