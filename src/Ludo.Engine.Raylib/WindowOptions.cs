namespace Ludo.Engine.Raylib;

/// <summary>How the window host starts.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Ludo";
    public string? DataDir { get; init; }

    /// <summary>Write the window to this PNG after <see cref="ScreenshotFrames"/> frames, then quit.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotFrames { get; init; } = 60;

    /// <summary>Frame limit; 0 for none (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    public bool VSync { get; init; } = true;

    /// <summary>Called at the end of each frame with the frames run and the frames drawn to the screen so far (for benchmarks).</summary>
    public Action<int, int>? FrameEnded { get; init; }
}
