/*
 * Turns the board, entry count and social flags, as they stand when Write runs, into a request
 * body, and Read wraps the reply for the caller.
 */
using System.Text.Json.Nodes;

namespace Ludo.Game.Platform.Backend;

/// <summary>The top entries of the leaderboard with a short code; social: among the player's friends.</summary>
public sealed class LeaderboardDataRequest : BackendRequest<LeaderboardDataResponse>
{
    public string leaderboardShortCode { get; set; } = "";
    public int entryCount { get; set; } = 25;
    public bool social { get; set; }
    public bool dontErrorOnNotSocial { get; set; }

    internal override string Type => "LeaderboardDataRequest";

    internal override void Write(JsonObject m)
    {
        // All four members are written each time, so an untouched request sends an empty short
        // code, 25 and two false flags.
        m["leaderboardShortCode"] = leaderboardShortCode;
        m["entryCount"] = entryCount;
        m["social"] = social;
        m["dontErrorOnNotSocial"] = dontErrorOnNotSocial;
    }

    internal override LeaderboardDataResponse Read(JsonObject reply, string json) => new(reply, json);
}
