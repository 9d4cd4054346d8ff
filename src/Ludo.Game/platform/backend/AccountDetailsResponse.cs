using System.Text.Json.Nodes;

namespace Ludo.Game.Platform.Backend;

/// <summary>The player's account details; the profile figures are in the script data.</summary>
public sealed class AccountDetailsResponse : BackendResponse
{
    internal AccountDetailsResponse(JsonObject reply, string json) : base(reply, json) { }

    public string? DisplayName => Text("displayName");
    public string? UserId => Text("userId");
}
