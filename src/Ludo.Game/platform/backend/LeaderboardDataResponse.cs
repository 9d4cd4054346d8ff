using System.Text.Json.Nodes;

namespace Ludo.Game.Platform.Backend;

/// <summary>The entries of a leaderboard ("data", best first) and its script data.</summary>
public sealed class LeaderboardDataResponse : BackendResponse
{
    internal LeaderboardDataResponse(JsonObject reply, string json) : base(reply, json) { }

    public string? LeaderboardShortCode => Text("leaderboardShortCode");
    public JsonArray? Data => Reply["data"] as JsonArray;
}
