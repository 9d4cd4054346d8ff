using System.Text.RegularExpressions;
using Ludo.Engine;

namespace Ludo.Game.Tests.Foundation;

/// <summary>
/// What a player reads on screen that is not in the player's language: a raw localisation key, or English
/// words in Arabic or Hindi other than the texts the game keeps in English on purpose and the player data
/// (names, ids, codes) that no table translates.
/// </summary>
internal static partial class ShownTextScan
{
    /// <summary>Texts the game shows in English in every language (longest first, so that one inside another goes too).</summary>
    public static readonly string[] FixedEnglish = new[]
    {
        "Tap to Continue", "Searching..", "Available", "Not Available", "PLAYER ID:", "Lvl : ", "PLAYER 1", "PLAYER 2", "PLAYER 3",
        "PLAYER 4", "REFERRALS:", "English",
    }.OrderByDescending(t => t.Length).ToArray();

    /// <summary>Names of the sample players the previews seat (player data, which no table translates).</summary>
    public static readonly string[] SampleNames =
    [
        "Aarav", "Layla", "Sofia", "Omar", "Priya", "Ravi", "Amira Hadd..", "Amira H...", "Mateo Fernández", "Kabir", "Zara", "Noah", "Sami",
    ];

    // The build's marker in builds other than LIVE (its build type's names), for testers, not players.
    private const string BuildMarker = "BuildMeta/";

    // The server's names for players who gave none ("Guest" and five digits; leaderboards write them in capitals).
    [GeneratedRegex("\\bguest[0-9]{5}\\b", RegexOptions.IgnoreCase)]
    private static partial Regex GuestName();

    [GeneratedRegex("[A-Za-z]{2,}")]
    private static partial Regex LatinWord();

    [GeneratedRegex("^[a-z][a-z0-9]*(_[a-z0-9]+)+$")]
    private static partial Regex SnakeKey();

    private static string PathOf(Transform t) => t.parent is null ? t.name : PathOf(t.parent) + "/" + t.name;

    /// <summary>Every shown text that breaks the rule in the current language, as "path: text".</summary>
    public static List<string> Offending(IReadOnlyCollection<string> dataTexts)
    {
        var found = new List<string>();
        string language = LocalizationManager.CurrentLanguageCode;
        var keys = new HashSet<string>(LocalizationManager.GetTermsList(), StringComparer.Ordinal);
        foreach (var t in GameObject.FindObjectsOfType<Text>())
        {
            if (!t.isActiveAndEnabled || t.color.a <= 0.05f) continue;
            string text = Ludo.Engine.Debug.StripTags(t.text).Trim().Trim('\u200f', '\u200e', '\u061c').Trim();
            if (text.Length == 0) continue;
            string path = PathOf(t.transform);
            if (path.StartsWith(BuildMarker, StringComparison.Ordinal)) continue;
            if (keys.Contains(text) || SnakeKey().IsMatch(text))
            {
                found.Add($"{path}: raw key '{text}'");
                continue;
            }
            if (language is "en" or "") continue;
            string rest = text;
            foreach (var fixedText in FixedEnglish) rest = rest.Replace(fixedText, " ", StringComparison.Ordinal);
            foreach (var data in dataTexts.Concat(SampleNames).OrderByDescending(d => d.Length)) if (data.Length > 0) rest = rest.Replace(data, " ", StringComparison.Ordinal);
            rest = GuestName().Replace(rest, " ");
            if (LatinWord().IsMatch(rest)) found.Add($"{path}: English '{text}'");
        }
        return found;
    }
}
