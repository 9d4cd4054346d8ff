/*
 * Puts a social account's access token and four option flags into a login message, and Read wraps
 * the reply in the response type that device logins also use.
 */
using System.Text.Json.Nodes;

namespace Ludo.Game.Platform.Backend;

/// <summary>Log in with a social-network account, proven by its access token.</summary>
public sealed class SocialConnectRequest : BackendRequest<AuthenticationResponse>
{
    public string accessToken { get; set; } = "";
    public bool doNotCreateNewPlayer { get; set; }
    public bool doNotLinkToCurrentPlayer { get; set; }
    public bool switchIfPossible { get; set; }
    public bool syncDisplayName { get; set; }

    internal override string Type => "SocialConnectRequest";

    internal override void Write(JsonObject m)
    {
        // This key equals SecretRedaction.AccessTokenKey, so ForLog masks the token; under another
        // name it would show in log text.
        m["accessToken"] = accessToken;
        m["doNotCreateNewPlayer"] = doNotCreateNewPlayer;
        m["doNotLinkToCurrentPlayer"] = doNotLinkToCurrentPlayer;
        m["switchIfPossible"] = switchIfPossible;
        m["syncDisplayName"] = syncDisplayName;
    }

    internal override AuthenticationResponse Read(JsonObject reply, string json) => new(reply, json);
}
