namespace Ludo.Game.Platform.Backend;

/// <summary>One environment's API key and secret, as the settings file gives them.</summary>
public sealed class BackendCredential
{
    public string? apiKey { get; set; }
    public string? apiSecret { get; set; }
}
