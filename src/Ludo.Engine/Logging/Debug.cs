using System.Text.RegularExpressions;

namespace Ludo.Engine;

/// <summary>
/// The log. Messages keep their rich-text colour tags (screens and the in-game viewer show them);
/// the console gets the plain text.
/// </summary>
public static partial class Debug
{
    private static readonly object s_lock = new();

    /// <summary>When false, info and warning lines are dropped (LIVE builds); errors are always written.</summary>
    public static bool logEnabled { get; set; } = true;

    /// <summary>
    /// When true, debug lines (what happens every frame or every step of an animation) are written too;
    /// off by default, so that an operator's log holds the events of play and the errors.
    /// </summary>
    public static bool debugLogEnabled { get; set; }

    /// <summary>Raised for every line written, with the text as given (tags kept).</summary>
    public static event Action<LogType, string>? MessageLogged;

    /// <summary>Where plain lines go; the console by default, null for none.</summary>
    public static TextWriter? Console { get; set; } = System.Console.Error;

    public static void Log(object? message) => Write(LogType.Log, message);

    /// <summary>A debug line: dropped unless <see cref="debugLogEnabled"/>; the message is not even formatted then.</summary>
    public static void LogDebug(object? message)
    {
        if (debugLogEnabled) Write(LogType.Debug, message);
    }

    /// <summary>A debug line made only when debug lines are written (for texts costly to build each frame).</summary>
    public static void LogDebug(Func<string> message)
    {
        if (debugLogEnabled) Write(LogType.Debug, message());
    }

    public static void LogWarning(object? message) => Write(LogType.Warning, message);

    public static void LogError(object? message) => Write(LogType.Error, message);

    public static void LogException(Exception e) => Write(LogType.Exception, e.ToString());

    public static string StripTags(string text) => RichTag().Replace(text, "");

    private static void Write(LogType type, object? message)
    {
        if (!logEnabled && type is LogType.Log or LogType.Warning or LogType.Debug) return;
        string text = message?.ToString() ?? "Null";
        lock (s_lock)
        {
            var prefix = type switch
            {
                LogType.Warning => "[warn] ",
                LogType.Error => "[error] ",
                LogType.Exception => "[exception] ",
                LogType.Debug => "[debug] ",
                _ => "[info] ",
            };
            try { Console?.WriteLine(prefix + StripTags(text)); }
            catch (ObjectDisposedException) { }
        }
        MessageLogged?.Invoke(type, text);
    }

    [GeneratedRegex(@"</?(color|b|i|size|material|quad)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex RichTag();
}
