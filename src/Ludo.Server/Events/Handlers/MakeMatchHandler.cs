using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Match;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "MakeMatch_New" with the text attribute "requestdata", a JSON object: <c>betBlockId</c> (the block's
/// id as decimal text), <c>matchType</c> (0) and <c>isClassic</c> (0 classic, 1 super: the opposite of
/// its name). Takes the block's entry fee and starts the player's search; the reply carries no data, the
/// match comes as pushed messages. Refused, with nothing taken, when the wallet cannot pay
/// (<c>{"coins":"INSUFFICIENT"}</c>) and while the player searches already (<c>{"search":"ALREADY_SEARCHING"}</c>:
/// the running search goes on with the one fee it took) or plays a running match (<c>{"search":"IN_MATCH"}</c>:
/// a player is in one match at a time, and rejoins that one: before the reply, the running match's descriptor
/// is pushed to it again, with a new token for its seat, as the login's rejoin gives it).
/// </summary>
public sealed class MakeMatchHandler : ILogEventHandler
{
    public string EventKey => "MakeMatch_New";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        string? text = context.GetString("requestdata");
        if (text is null) return Fail("requestdata", "REQUIRED");
        JsonObject? request;
        try
        {
            request = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            request = null;
        }
        if (request is null) return Fail("requestdata", "MALFORMED");

        if (!TryInt(request["betBlockId"], out int blockId, textToo: true)) return Fail("betBlockId", "INVALID");
        if (!TryInt(request["matchType"], out int matchType, textToo: false) || matchType != 0) return Fail("matchType", "UNSUPPORTED");
        if (!TryInt(request["isClassic"], out int isClassic, textToo: false) || isClassic is not (0 or 1)) return Fail("isClassic", "INVALID");
        var matchmaking = context.Services.Matchmaking;
        var block = matchmaking.FindBlock(blockId);
        if (block is null) return Fail("betBlockId", "UNKNOWN");

        return matchmaking.Search(context.Player, block, isSuper: isClassic == 1) switch
        {
            SearchStart.Started => Task.FromResult(LogEventResult.Ok()),
            SearchStart.CannotPay => Task.FromResult(LogEventResult.Fail("coins", "INSUFFICIENT")
                .Because($"cannot pay the entry fee of block {block.BetBlockId} ({block.EntryFee} coins); no search", "search")),
            SearchStart.InMatch => InMatch(context),
            _ => Fail("search", "ALREADY_SEARCHING"),
        };
    }

    private static Task<LogEventResult> InMatch(LogEventContext context)
    {
        // Pushed ahead of the reply on the same socket, so the game takes the match before it reads the refusal.
        if (context.Services.Matchmaking.RunningMatchFor(context.Player.Id) is { } running)
            context.Services.Messages.SendToPlayer(context.Player.Id, Matchmaker.MatchFoundCode, running);
        return Task.FromResult(LogEventResult.Fail("search", "IN_MATCH").Because("the player plays a running match", "search"));
    }

    private static Task<LogEventResult> Fail(string name, string message) => Task.FromResult(LogEventResult.Fail(name, message));

    // The block id comes as text (a plain number is taken as well); the other fields are numbers.
    private static bool TryInt(JsonNode? node, out int value, bool textToo)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        return v.GetValueKind() switch
        {
            JsonValueKind.String when textToo => int.TryParse(v.GetValue<string>(), NumberStyles.None, CultureInfo.InvariantCulture, out value),
            JsonValueKind.Number => v.TryGetValue(out value),
            _ => false,
        };
    }
}
