using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;

namespace Ludo.Server.Match;

/// <summary>
/// A match that matchmaking made, as it tells its players: where its room is, the board of its block
/// and mode, and its seats. Each player's copy carries its own player id and seat token.
/// </summary>
internal sealed class MatchDescriptor(string matchId, string host, int port, BetBlock block, bool isSuper, IReadOnlyList<MatchMember> members,
    int matchType = MatchDescriptor.CareerMatchType, string privateTableToken = "")
{
    /// <summary>The undo prices the room charges (<see cref="BetBlock.UndoCostFor"/>); the block's gem prices unless set.</summary>
    public IReadOnlyList<int> UndoCost { get; init; } = block.UndoCostFor(isSuper, inTickets: false);

    /// <summary>The real-time match type of a betting-block match.</summary>
    public const int CareerMatchType = 0;

    /// <summary>The real-time match type of a private table's match.</summary>
    public const int PrivateMatchType = 2;

    public string MatchId { get; } = matchId;
    public BetBlock Block { get; } = block;
    public bool IsSuper { get; } = isSuper;
    public IReadOnlyList<MatchMember> Members { get; } = members;

    /// <summary>The <c>Match</c> record for <paramref name="playerId"/>, keys in the client's field order.</summary>
    public JsonObject For(string playerId, string accessToken) => new()
    {
        ["accessToken"] = accessToken,
        ["gameId"] = 0,
        ["host"] = host,
        ["matchData"] = MatchData(),
        ["matchId"] = MatchId,
        ["matchShortCode"] = "MakeMatch_New",
        ["messageId"] = SecureTokens.NewId(),
        ["notification"] = false,
        ["pendingMatchData"] = new JsonObject(),
        ["playerId"] = playerId,
        ["port"] = port,
        ["summary"] = "",
    };

    /// <summary>The <c>MatchUpdate</c> record: the seats found so far.</summary>
    public static JsonObject Update(IEnumerable<MatchMember> found) =>
        new() { ["participants"] = new JsonArray([.. found.Select(m => (JsonNode)m.ToParticipant())]) };

    private JsonObject MatchData() => new()
    {
        ["privateModeTokenId"] = privateTableToken,
        ["BoardSize"] = Block.BoardSize,
        ["TotalPlayer"] = Members.Count,
        ["BoardLayout"] = new JsonObject
        {
            ["Elements"] = new JsonArray([.. Block.TilesFor(IsSuper).Select(t => (JsonNode)new JsonObject
            {
                ["Index"] = t.Index,
                ["Type"] = (int)t.Type,
            })]),
            ["MoveForwardBy"] = IsSuper ? Block.MoveForwardBy : 0,
            ["MoveBackwardBy"] = IsSuper ? Block.MoveBackwardBy : 0,
        },
        ["boardName"] = Block.BoardName,
        ["boardId"] = Block.BoardId.ToString(CultureInfo.InvariantCulture),
        ["LayoutID"] = Block.LayoutId(IsSuper),
        ["undoCost"] = new JsonArray([.. UndoCost.Select(c => (JsonNode)c)]),
        ["MatchType"] = matchType,
        ["participants"] = new JsonArray([.. Members.Select(m => (JsonNode)m.ToParticipant())]),
    };
}
