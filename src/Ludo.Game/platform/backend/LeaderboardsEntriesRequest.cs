using System.Text.Json.Nodes;

namespace Ludo.Game.Platform.Backend;

/// <summary>A player's own entries on the named boards (its rank even outside the top entries).</summary>
public sealed class LeaderboardsEntriesRequest : BackendRequest<LeaderboardsEntriesResponse>
{
    public List<string> leaderboards { get; set; } = [];

    /// <summary>The player whose entries are wanted; null for the logged-in player.</summary>
    public string? player { get; set; }

    public bool social { get; set; }

    internal override string Type => "LeaderboardsEntriesRequest";

    internal override void Write(JsonObject m)
    {
        m["leaderboards"] = new JsonArray(leaderboards.Select(c => (JsonNode?)c).ToArray());
        if (player is not null) m["player"] = player;
        m["social"] = social;
    }

    internal override LeaderboardsEntriesResponse Read(JsonObject reply, string json) => new(reply, json);
}
