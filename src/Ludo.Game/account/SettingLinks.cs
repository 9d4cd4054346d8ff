using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Account;

/// <summary>
/// The addresses the settings screen opens: the support mail, the game's social page, its store page
/// and the help, credits, privacy and terms pages. They are settings shipped with the build
/// (<see cref="FileName"/> in the built-in folder); a missing or broken file, or a missing entry, keeps the default.
/// </summary>
public sealed class SettingLinks
{
    public const string FileName = "SettingLinks.json";

    public string supportMail { get; set; } = "support@ludo.example";
    public string socialPage { get; set; } = "https://ludo.example/community";
    public string storePage { get; set; } = "https://play.google.com/store/apps/details?id=com.ludo.example";
    public string helpPage { get; set; } = "https://ludo.example/help";
    public string creditsPage { get; set; } = "https://ludo.example/credits";
    public string privacyPage { get; set; } = "https://ludo.example/privacy";
    public string termsPage { get; set; } = "https://ludo.example/terms";

    private static SettingLinks? s_current;
    static SettingLinks() => EngineLoop.RunStarted += static () => s_current = null;

    /// <summary>The links of the build, read once a run.</summary>
    public static SettingLinks Current => s_current ??= Load(Path.Combine(Application.streamingAssetsPath, FileName));

    public static SettingLinks Load(string path)
    {
        var defaults = new SettingLinks();
        string? text = null;
        try
        {
            if (File.Exists(path)) text = File.ReadAllText(path);
            else Debug.LogWarning($"No {FileName}: the settings screen opens its default addresses");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{FileName} could not be read ({e.Message}); the default addresses are used");
        }
        if (text is null) return defaults;
        var read = GameJson.Deserialize<SettingLinks>(text, FileName);
        if (read is null) return defaults;
        // An entry left out (or empty) keeps its default.
        static string Or(string? value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
        return new SettingLinks
        {
            supportMail = Or(read.supportMail, defaults.supportMail),
            socialPage = Or(read.socialPage, defaults.socialPage),
            storePage = Or(read.storePage, defaults.storePage),
            helpPage = Or(read.helpPage, defaults.helpPage),
            creditsPage = Or(read.creditsPage, defaults.creditsPage),
            privacyPage = Or(read.privacyPage, defaults.privacyPage),
            termsPage = Or(read.termsPage, defaults.termsPage),
        };
    }
}
