using Ludo.Engine;

namespace Ludo.Game.Content;

/// <summary>Where the content store is: its base address, which the program points at its server.</summary>
public static class ContentStoreSettings
{
    // Each run points itself at its own server again.
    static ContentStoreSettings() => EngineLoop.RunStarted += static () => BaseUrl = "";

    public static string BaseUrl { get; set; } = "";
}
