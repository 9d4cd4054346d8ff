namespace Ludo.Engine;

/// <summary>The window (or the headless host's pretend screen): size in pixels, safe area, orientation.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 540;
    public static int height { get; internal set; } = 960;

    private static Rect? s_safeArea;

    /// <summary>The part of the screen free of notches and bars (pixels, origin bottom-left); the whole screen on a desktop.</summary>
    public static Rect safeArea
    {
        get => s_safeArea ?? new Rect(0, 0, width, height);
        internal set => s_safeArea = value;
    }

    /// <summary>Simulates a phone's safe area (tests, previews); null restores the whole screen.</summary>
    public static void SimulateSafeArea(Rect? area) => s_safeArea = area;

    public static float dpi { get; internal set; } = 96f;

    private static ScreenOrientation s_orientation = ScreenOrientation.Portrait;

    /// <summary>
    /// The window was opened wider than tall: the player chose that shape (a desktop window, not a
    /// phone held sideways), so orientation requests leave it as it is.
    /// </summary>
    public static bool openedWide { get; internal set; }

    /// <summary>
    /// Asking for landscape or portrait turns the window: the host swaps width and height when the
    /// request and the window's shape disagree, unless the window was opened wide.
    /// </summary>
    public static ScreenOrientation orientation
    {
        get => s_orientation;
        set
        {
            s_orientation = value;
            bool wantLandscape = value is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
            bool wantPortrait = value is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
            if (openedWide) return;
            if ((wantLandscape && height > width) || (wantPortrait && width > height))
                RequestResize?.Invoke(height, width);
        }
    }

    /// <summary>The host listens here to turn or resize its window.</summary>
    internal static Action<int, int>? RequestResize;

    internal static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    public static bool autorotateToPortrait { get; set; } = true;
    public static bool autorotateToLandscapeLeft { get; set; } = true;
    public static bool autorotateToLandscapeRight { get; set; } = true;
    public static bool autorotateToPortraitUpsideDown { get; set; }
    public static int sleepTimeout { get; set; }
}
