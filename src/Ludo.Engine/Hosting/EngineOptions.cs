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

    /// <summary>
    /// A steady clock in seconds (one that a changed system clock does not move), for
    /// <see cref="Time.realtimeSinceStartupAsDouble"/>; null sums the frames' steps (the manual clock).
    /// </summary>
    public Func<double>? SteadyClock { get; init; }
}
