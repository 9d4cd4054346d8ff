using System.Text.Json.Nodes;

namespace Ludo.Game.Platform.Backend;

/// <summary>The answer to a display-name change.</summary>
public sealed class ChangeUserDetailsResponse : BackendResponse
{
    internal ChangeUserDetailsResponse(JsonObject reply, string json) : base(reply, json) { }
}
