namespace Ludo.Engine;

/// <summary>How a host starts the engine.</summary>
public sealed class EngineOptions
{
    /// <summary>The persistent data folder; the per-user default when null.</summary>
    public string? DataDir { get; init; }

    /// <summary>The built-in folder; beside the program when null.</summary>
    public string? StreamingAssetsDir { get; init; }

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
}
