/*
 * Reads the login fields from the reply on each access, giving null for one that is missing or of
 * the wrong JSON kind.
 */
using System.Text.Json.Nodes;

namespace Ludo.Game.Platform.Backend;

/// <summary>The answer to a device or social-account login.</summary>
public sealed class AuthenticationResponse : BackendResponse
{
    internal AuthenticationResponse(JsonObject reply, string json) : base(reply, json) { }

    public string? AuthToken => Text("authToken");
    public string? DisplayName => Text("displayName");
    public bool? NewPlayer => Flag("newPlayer");
    public string? UserId => Text("userId");
}
