using System.Text.Json.Nodes;

namespace Ludo.Game.Platform.Backend;

/// <summary>A player's entries: one member per board that has one, named by the board's short code.</summary>
public sealed class LeaderboardsEntriesResponse : BackendResponse
{
    internal LeaderboardsEntriesResponse(JsonObject reply, string json) : base(reply, json) { }

    public JsonObject? Entry(string shortCode) => Reply[shortCode] as JsonObject;
}
