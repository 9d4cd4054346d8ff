namespace Ludo.Engine;

/// <summary>Facts about the running program and its folders.</summary>
public static class Application
{
    private static string? s_persistent;
    private static string? s_streaming;

    /// <summary>Per-user folder for data that must survive (preferences, downloads); <c>--data-dir</c> overrides it.</summary>
    public static string persistentDataPath
    {
        get
        {
            if (s_persistent is null)
            {
                var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "ludo-user");
                s_persistent = Path.Combine(baseDir, "Ludo");
            }
            Directory.CreateDirectory(s_persistent);
            return s_persistent;
        }
        set => s_persistent = Path.GetFullPath(value);
    }

    /// <summary>The built-in folder shipped beside the program.</summary>
    public static string streamingAssetsPath
    {
        get => s_streaming ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => s_streaming = value;
    }

    public static string dataPath => AppContext.BaseDirectory;

    public static string version { get; set; } = "1.0.0";

    public static string productName { get; set; } = "Ludo";

    public static string identifier { get; set; } = "com.ludo.desktop";

    public static bool isPlaying { get; internal set; }

    public static bool isFocused { get; internal set; } = true;

    public static bool isEditor => false;

    public static int targetFrameRate { get; set; } = 60;

    /// <summary>
    /// False: the game stops while its window is minimised (a phone's background). Losing the focus
    /// alone never stops it, so that two windows on one machine can play each other.
    /// </summary>
    public static bool runInBackground { get; set; } = true;

    /// <summary>Whether a window host skips the game's frames: only when minimised and not allowed to run in the background.</summary>
    public static bool IsSuspended(bool minimised) => minimised && !runInBackground;

    /// <summary>Set by the host; true for the window, false headless.</summary>
    public static bool HasWindow { get; internal set; }

    internal static bool QuitRequested { get; set; }

    /// <summary>Asks the host to end the program after this frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// Raised when a run ends, after the behaviours' quit call-backs and before the objects go: services
    /// that are not objects (writers on a worker) finish their work here. It stays subscribed across runs.
    /// </summary>
    public static event Action? quitting;

    internal static void RaiseQuitting()
    {
        foreach (var handler in quitting?.GetInvocationList() ?? [])
        {
            try { ((Action)handler)(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Opens a web address in the platform's opener (the headless host records it).</summary>
    public static void OpenURL(string url) => UrlOpener(url);

    public static Action<string> UrlOpener { get; set; } = url => Debug.Log($"OpenURL: {url}");

    public static string systemLanguage => System.Globalization.CultureInfo.CurrentUICulture.EnglishName;

    internal static void Reset()
    {
        QuitRequested = false;
        isFocused = true;
        // A run that was given another built-in folder must not leave it to the next run.
        s_streaming = null;
        runInBackground = true;
    }
}
