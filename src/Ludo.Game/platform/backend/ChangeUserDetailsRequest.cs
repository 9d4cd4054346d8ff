/*
 * Puts the display name, as it stands when the request is sent, into the message, and wraps the
 * server's reply in its typed response.
 */
using System.Text.Json.Nodes;

namespace Ludo.Game.Platform.Backend;

/// <summary>Changes the player's display name.</summary>
public sealed class ChangeUserDetailsRequest : BackendRequest<ChangeUserDetailsResponse>
{
    public string displayName { get; set; } = "";

    internal override string Type => "ChangeUserDetailsRequest";

    internal override void Write(JsonObject m) => m["displayName"] = displayName;

    internal override ChangeUserDetailsResponse Read(JsonObject reply, string json) => new(reply, json);
}
