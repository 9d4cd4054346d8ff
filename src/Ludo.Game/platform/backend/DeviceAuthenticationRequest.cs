using System.Text.Json.Nodes;

namespace Ludo.Game.Platform.Backend;

/// <summary>Log in by this device; the server creates the player on first use.</summary>
public sealed class DeviceAuthenticationRequest : BackendRequest<AuthenticationResponse>
{
    /// <summary>The device's id; null takes the client's own.</summary>
    public string? deviceId { get; set; }

    /// <summary>The name a new player gets; ignored for an existing one.</summary>
    public string? displayName { get; set; }

    internal override string Type => "DeviceAuthenticationRequest";

    internal override void Write(JsonObject m)
    {
        m["deviceId"] = deviceId;
        if (displayName is not null) m["displayName"] = displayName;
    }

    internal override AuthenticationResponse Read(JsonObject reply, string json) => new(reply, json);
}
