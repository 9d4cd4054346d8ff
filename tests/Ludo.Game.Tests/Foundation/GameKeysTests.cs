/*
 * Guards the shared key constants and the localisation data behind them. One test sets the classic
 * mode flag through the property and through the preferences, and reads it again after a restart.
 * The others look up the shared keys, collected by reflection, in the built-in table, or parse the
 * table files directly. A new public string constant starting with "key_" is therefore checked
 * without a change here, and fails until the table has it in each language.
 */
using System.Reflection;
using Ludo.Engine;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Foundation;

public class GameKeysTests
{
    [Fact]
    public void Classic_mode_is_kept_in_the_preferences_and_only_one_means_classic()
    {
        using var host = HeadlessHost.Start();
        Assert.False(GameKeys.isClassicSelected);

        GameKeys.isClassicSelected = true;
        Assert.True(GameKeys.isClassicSelected);
        GameKeys.isClassicSelected = false;
        // The default of -1 tells a stored 0 from a missing entry: switching off must write 0, not
        // delete the key.
        Assert.Equal(0, PlayerPrefs.GetInt("IsClassicModeSelected", -1));

        // Written past the property to test its reading rule: 2 is not zero, yet must read as
        // false.
        PlayerPrefs.SetInt("IsClassicModeSelected", 2);
        Assert.False(GameKeys.isClassicSelected);
        PlayerPrefs.SetInt("IsClassicModeSelected", 1);
        host.Step();
        host.Restart();
        Assert.True(GameKeys.isClassicSelected);
    }

    /// <summary>
    /// The order matters: the table's languages are compared with this as a sequence.
    /// </summary>
    private static readonly string[] Languages = { "en", "ar", "hi" };

    /// <summary>Every localisation key the shared constants name, plus the language names.</summary>
    private static IEnumerable<string> SharedKeys() =>
        typeof(GameKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.GetRawConstantValue() is string s && s.StartsWith("key_"))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Concat(new[] { "key_english", "key_arbic", "key_hindi" });

    [Fact]
    public void The_built_in_table_has_every_shared_key_in_all_three_languages()
    {
        using var host = HeadlessHost.Start();
        Assert.True(File.Exists(Path.Combine(Application.streamingAssetsPath, LocalizationManager.FileName)));
        Assert.Equal(Languages, LocalizationManager.Languages.Select(l => l.Code));

        // Problems are gathered first, so one failure lists all bad keys and languages together.
        var missing = new List<string>();
        var untranslated = new List<string>();
        foreach (var key in SharedKeys())
            foreach (var lang in Languages)
            {
                // The override asks for a language without switching the current one.
                var text = LocalizationManager.GetTranslation(key, fixForRTL: false, overrideLanguage: lang);
                if (text is null) { missing.Add($"{key} [{lang}]"); continue; }
                // Arabic and Hindi texts carry no Latin words; placeholders like {x} are filled in later. A language's
                // name is its own in every language, so "English" stays English.
                var letters = System.Text.RegularExpressions.Regex.Replace(text, @"\{[a-z]\}", "");
                // Only one-letter placeholders were stripped, so {x} passes, but {name} in a Hindi
                // text would be reported.
                if (lang != "en" && key != "key_english" && letters.Any(char.IsAsciiLetter)) untranslated.Add($"{key} [{lang}]: {text}");
                if (key == "key_english" && text != "English") untranslated.Add($"{key} [{lang}]: {text}, not its own name");
            }

        Assert.Empty(missing);
        Assert.Empty(untranslated);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Placeholders_of_the_shared_texts_survive_translation()
    {
        using var host = HeadlessHost.Start();
        foreach (var key in SharedKeys())
        {
            // English decides: a translation must have {x} exactly when English does, so a lost
            // and an added placeholder both fail.
            bool english = LocalizationManager.GetTranslation(key, overrideLanguage: "en")!.Contains("{x}");
            foreach (var lang in new[] { "ar", "hi" })
                Assert.Equal(english, LocalizationManager.GetTranslation(key, overrideLanguage: lang)!.Contains("{x}"));
        }
    }

    [Fact]
    public void Undo_tickets_have_one_Hindi_name_in_every_text_of_the_game_table_and_the_store_copy()
    {
        using var host = HeadlessHost.Start();
        var files = new[]
        {
            Path.Combine(Application.streamingAssetsPath, LocalizationManager.FileName),
            Path.Combine(LoopbackServer.RepositoryContent, "VRD", AWSRemoteConfigHandler.LocalizationFile),
        };
        const string name = "वापसी टिकट";
        foreach (var file in files)
        {
            var table = LocalizationTable.Parse(File.ReadAllText(file), file)!;
            int en = table.IndexOfLanguage("en"), hi = table.IndexOfLanguage("hi");
            var named = table.Terms.Where(k => table.Get(k, en)!.Contains("undo ticket", StringComparison.OrdinalIgnoreCase)).ToList();
            // Proves the search found something; with an empty list the check below would pass
            // without testing anything.
            Assert.Contains("key_add_tickets", named);
            var otherwise = named.Where(k => !table.Get(k, hi)!.Contains(name)).Select(k => $"{k}: {table.Get(k, hi)}");
            Assert.True(!otherwise.Any(), $"{file}\n{string.Join("\n", otherwise)}");
        }
    }
}
