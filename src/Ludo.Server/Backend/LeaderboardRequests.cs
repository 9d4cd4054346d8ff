using System.Text.Json.Nodes;
using Ludo.Server.Accounts;

namespace Ludo.Server.Backend;

/// <summary>
/// Leaderboard data and a player's entries by short code. No scores are kept yet, so every board is
/// empty; the reply shapes are the final ones (entries in "data", the players behind them in
/// "scriptData.LB_PLAYER_LIST", in the same order).
/// </summary>
internal static class LeaderboardRequests
{
    public const int MaxEntries = 100;

    public static JsonObject Data(PlayerRecord player, string shortCode, int entryCount, bool social) => new()
    {
        ["leaderboardShortCode"] = shortCode,
        ["data"] = new JsonArray(),
        ["scriptData"] = new JsonObject { ["LB_PLAYER_LIST"] = new JsonArray() },
    };

    /// <summary>One member per board that has an entry for the player, named by the board's short code.</summary>
    public static JsonObject Entries(PlayerRecord player, IReadOnlyList<string> shortCodes, bool social) => new();
}
