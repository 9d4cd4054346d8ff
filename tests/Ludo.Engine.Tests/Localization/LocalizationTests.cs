using Ludo.Engine;

namespace Ludo.Engine.Tests.Localization;

public sealed class LocalizationTests : IDisposable
{
    private const string Rlm = "\u200F";

    private const string Table =
        "Key,English,Arabic,Hindi\n" +
        "greeting,Hello {[NAME]},مرحبا {[NAME]},नमस्ते {[NAME]}\n" +
        "two_lines,Line one\\nLine two,السطر الأول\\nالسطر الثاني,पहली पंक्ति\\nदूसरी पंक्ति\n" +
        "time_left,Ends at 10:30 for {x},ينتهي في 10:30 لـ {x},{x} के लिए 10:30 पर खत्म\n" +
        "key_arbic,العربية,العربية,العربية\n" +
        "only_english,Just English,,\n";

    private readonly string _streaming = Directory.CreateTempSubdirectory("ludo-streaming-").FullName;
    private HeadlessHost _host;

    public LocalizationTests()
    {
        File.WriteAllText(Path.Combine(_streaming, LocalizationManager.FileName), Table);
        _host = HeadlessHost.Start(streamingAssetsDir: _streaming);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_streaming, true);
    }

    [Fact]
    public void The_built_in_table_gives_three_languages_with_names_codes_and_direction()
    {
        var langs = LocalizationManager.Languages;
        Assert.Equal(new[] { "en", "ar", "hi" }, langs.Select(l => l.Code));
        Assert.Contains("हिंदी", langs[2].Name);
        Assert.Equal(new[] { false, true, false }, langs.Select(l => l.IsRightToLeft));
        Assert.Equal("en", LocalizationManager.CurrentLanguageCode); // nothing chosen yet: the first language
        Assert.Equal((true, true, false), (LocalizationManager.HasLanguage("en"), LocalizationManager.HasLanguage("Arabic"), LocalizationManager.HasLanguage("fr")));
    }

    [Theory]
    [InlineData("en", "Hello Asha", "Line one\nLine two")]
    [InlineData("ar", Rlm + "مرحبا Asha", Rlm + "السطر الأول\n" + Rlm + "السطر الثاني")]
    [InlineData("hi", "नमस्ते Asha", "पहली पंक्ति\nदूसरी पंक्ति")]
    public void Lookup_in_each_language_fills_parameters_and_breaks_lines(string code, string greeting, string twoLines)
    {
        Assert.True(LocalizationManager.SetLanguage(code));
        var parameters = new Dictionary<string, string> { ["NAME"] = "Asha" };

        Assert.Equal(greeting, LocalizationManager.GetTranslation("greeting", applyParameters: true, localParametersRoot: parameters));
        Assert.Equal(twoLines, LocalizationManager.TOBEN_GetTranslation("two_lines"));
        Assert.Equal(greeting, LocalizationManager.TOBEN_GetTranslation("greeting", applyParameters: true, localParametersRoot: parameters));
        var first = "{[NAME]} wins";
        LocalizationManager.ApplyLocalizationParams(ref first, parameters);
        Assert.Equal("Asha wins", first);
        // The standard lookup leaves the two characters alone; only the game's own lookup breaks the line.
        Assert.Contains("\\n", LocalizationManager.Lookup("two_lines"));
    }

    private sealed class Params(string name, string value) : ILocalizationParamsManager
    {
        public string? GetParameterValue(string param) => param == name ? value : null;
    }

    private sealed class ParamsComponent : Behaviour, ILocalizationParamsManager
    {
        public string? GetParameterValue(string param) => param == "COINS" ? "250" : null;
    }

    // Where a parameter's value comes from: the lookup's root (a source, or a game object's components), then the
    // registered sources; a name none of them knows stays as written, so a missing value shows rather than vanishes.
    [Fact]
    public void Parameters_come_from_the_root_or_the_registered_sources_and_unknown_ones_stay_as_written()
    {
        var text = "{[NAME]} won {[COINS]} in {[CITY]}";
        var holder = new GameObject("Holder");
        holder.AddComponent<ParamsComponent>();
        var registered = new Params("CITY", "Pune");
        LocalizationManager.ParamManagers.Add(registered);
        try
        {
            string Fill(object? root)
            {
                var t = text;
                LocalizationManager.ApplyLocalizationParams(ref t, root);
                return t;
            }
            Assert.Equal("Asha won {[COINS]} in Pune", Fill(new Params("NAME", "Asha")));
            Assert.Equal("{[NAME]} won 250 in Pune", Fill(holder));
            Assert.Equal("{[NAME]} won 250 in Pune", Fill(holder.transform)); // a component of the object: its sources
            LocalizationManager.ParamManagers.Remove(registered);
            Assert.Equal("{[NAME]} won {[COINS]} in {[CITY]}", Fill(null));
            Assert.Equal("Hello {[NAME]}", LocalizationManager.GetTranslation("greeting", applyParameters: true,
                localParametersRoot: new Dictionary<string, string> { ["OTHER"] = "x" }));
        }
        finally
        {
            LocalizationManager.ParamManagers.Remove(registered);
        }
    }

    [Fact]
    public void Hindi_text_stays_unicode_with_its_placeholders_and_times()
    {
        LocalizationManager.SetLanguage("hi");
        Assert.Equal("{x} के लिए 10:30 पर खत्म", LocalizationManager.TOBEN_GetTranslation("time_left"));
    }

    [Fact]
    public void The_game_lookup_fixes_right_to_left_text_even_while_english_is_current()
    {
        LocalizationManager.SetLanguage("en");
        Assert.Equal(Rlm + "العربية", LocalizationManager.TOBEN_GetTranslation("key_arbic"));
        Assert.Equal("العربية", LocalizationManager.GetTranslation("key_arbic")); // the standard lookup does not
        Assert.Equal("العربية", LocalizationManager.TOBEN_GetTranslation("key_arbic", fixForRTL: false));
    }

    [Theory]
    [InlineData("Plain English", "Plain English")]
    [InlineData("مرحبا", Rlm + "مرحبا")]
    [InlineData("10 عملات", Rlm + "10 عملات")]
    [InlineData("Ludo لودو", Rlm + "Ludo لودو")]
    [InlineData("Hi\nمرحبا", "Hi\n" + Rlm + "مرحبا")]
    [InlineData(Rlm + "مرحبا", Rlm + "مرحبا")]
    [InlineData("Win مرحبا", Rlm + "Win مرحبا")]
    [InlineData("مرحبا\\", Rlm + "مرحبا\\")]
    public void The_right_to_left_fix_marks_paragraphs_and_reverses_nothing(string text, string expected)
    {
        Assert.Equal(expected, LocalizationManager.ApplyRTLfix(text));
        Assert.Equal(expected, LocalizationManager.ApplyRTLfix(expected));
    }

    [Fact]
    public void Missing_terms_and_missing_translations_give_none()
    {
        LocalizationManager.SetLanguage("ar");
        Assert.Null(LocalizationManager.TOBEN_GetTranslation("no_such_key"));
        Assert.False(LocalizationManager.TryGetTranslation("no_such_key", out _));
        Assert.True(LocalizationManager.TryGetTranslation("greeting", out _));
        Assert.Null(LocalizationManager.GetTranslation("only_english"));
        Assert.False(LocalizationManager.TOBEN_TryGetTranslation("", out var t));
        Assert.Null(t);
        Assert.Equal("Just English", LocalizationManager.GetTranslation("only_english", overrideLanguage: "English"));
    }

    // What a text bound to a key shows, with the game's lookup in place: the translation; the key itself for a key the
    // table lacks (logged once, not once a text); the key too when the lookup fails. Hidden texts follow a new language.
    [Fact]
    public void A_bound_text_shows_its_key_when_the_table_lacks_it_and_hidden_texts_follow_the_language()
    {
        string missing = "no_such_key_" + Guid.NewGuid().ToString("N");
        Engine.Text Bound(string key)
        {
            var t = GameObject.CreateWithRect("Text " + key).AddComponent<Engine.Text>();
            t.localizationKey = key;
            return t;
        }
        // Before the game's lookup is set there is no table: nothing counts as translated, and a fallback text shows.
        var early = GameObject.CreateWithRect("Early").AddComponent<Engine.Text>();
        early.SetKeyOrText("greeting", "Welcome");
        Assert.Equal(("Welcome", (string?)null, false), (early.text, early.localizationKey, Engine.Localization.Has("greeting")));

        Engine.Localization.Lookup = LocalizationManager.Lookup;
        try
        {
            LocalizationManager.SetLanguage("en");
            var shown = Bound("greeting");
            var hidden = Bound("greeting");
            hidden.gameObject.SetActive(false);
            var lacking = new[] { Bound(missing), Bound(missing) };
            Assert.Equal("Hello {[NAME]}", shown.text);
            Assert.All(lacking, t => Assert.Equal(missing, t.text));
            Assert.Single(_host.Log, l => l.type == LogType.Warning && l.text.Contains(missing));
            Assert.Equal((true, false), (Engine.Localization.Has("greeting"), Engine.Localization.Has(missing)));

            LocalizationManager.SetLanguage("ar");
            Engine.Localization.RelocalizeAll();
            Assert.Equal(Rlm + "مرحبا {[NAME]}", shown.text);
            Assert.Equal(Rlm + "مرحبا {[NAME]}", hidden.text);
            Assert.Equal(missing, lacking[0].text);

            Engine.Localization.Lookup = _ => throw new InvalidOperationException("broken table");
            var failed = Bound("greeting");
            Assert.Equal("greeting", failed.text);
            Assert.False(Engine.Localization.Has("greeting"));
            Assert.Contains(_host.Log, l => l.type == LogType.Exception && l.text.Contains("broken table"));
        }
        finally
        {
            Engine.Localization.Lookup = null!;
        }
    }

    [Fact]
    public void Switching_language_raises_the_event_once_and_survives_a_restart()
    {
        int raised = 0;
        void OnChanged() => raised++;
        LocalizationManager.LanguageChanged += OnChanged;
        try
        {
            Assert.True(LocalizationManager.SetLanguage("Arabic"));
            Assert.Equal(1, raised);
            Assert.True(LocalizationManager.SetLanguage("ar")); // already current: bound texts need nothing
            Assert.False(LocalizationManager.SetLanguage("fr"));
            Assert.Equal(1, raised);
            Assert.Equal("ar", LocalizationManager.CurrentLanguageCode);

            _host.Step();
            _host.Restart();
            Assert.Equal("ar", LocalizationManager.CurrentLanguageCode);
            Assert.True(LocalizationManager.IsRightToLeft);
        }
        finally
        {
            LocalizationManager.LanguageChanged -= OnChanged;
        }
    }

    [Fact]
    public void The_language_button_applies_a_known_language_and_ignores_an_unknown_one()
    {
        int updates = 0;
        void OnUpdate() => updates++;
        SetLanguage.OnUpdateLanguage += OnUpdate;
        try
        {
            var button = new GameObject("lang").AddComponent<SetLanguage>();
            button._Language = "fr";
            button.OnClick();
            Assert.Equal("en", LocalizationManager.CurrentLanguageCode);
            Assert.Equal(0, updates);
            Assert.Contains(_host.Log, l => l.text == "not contain language");

            button._Language = "hi";
            button.OnClick();
            Assert.Equal("hi", LocalizationManager.CurrentLanguageCode);
            Assert.Equal(1, updates);
        }
        finally
        {
            SetLanguage.OnUpdateLanguage -= OnUpdate;
        }
    }

    [Fact]
    public void A_malformed_table_keeps_the_rows_that_can_be_read_and_logs_the_others()
    {
        var csv = "Key,English,Arabic,Hindi\n" +
                  "good,Good,جيد,अच्छा\n" +
                  "bad\"quote,Bad,سيئ,बुरा\n" +
                  ",No key,بلا مفتاح,कोई कुंजी नहीं\n" +
                  "short,Short only\n" +
                  "\"quoted, with comma\",\"One, two\",\"واحد، اثنان\",\"एक, दो\"\n";
        Assert.True(LocalizationManager.ImportCsv(csv, "test"));

        Assert.Equal("Good", LocalizationManager.GetTranslation("good"));
        Assert.Equal("One, two", LocalizationManager.GetTranslation("quoted, with comma"));
        Assert.Equal("Short only", LocalizationManager.GetTranslation("short"));
        Assert.Null(LocalizationManager.GetTranslation("short", overrideLanguage: "hi"));
        Assert.DoesNotContain(LocalizationManager.GetTermsList(), k => k.StartsWith("bad"));
        Assert.True(_host.Errors.Count() >= 3, string.Join("\n", _host.Errors));
    }

    [Theory]
    // case, table, key -> its English text
    [InlineData("a column past the header is ignored", "Key,English,Arabic,Hindi\nextra,One,واحد,एक,spare\n", "extra", "One")]
    [InlineData("a key's later row is used", "Key,English,Arabic,Hindi\ndup,First,أول,पहला\ndup,Second,ثاني,दूसरा\n", "dup", "Second")]
    [InlineData("a quoted text keeps its line break", "Key,English,Arabic,Hindi\nmulti,\"Line\nTwo\",سطر,पंक्ति\n", "multi", "Line\nTwo")]
    [InlineData("one language is a table", "Key,English\nsolo,Alone\n", "solo", "Alone")]
    public void An_imported_table_s_rows(string what, string csv, string key, string english)
    {
        Assert.True(LocalizationManager.ImportCsv(csv, "download"), what);
        Assert.True(english == LocalizationManager.GetTranslation(key, overrideLanguage: "English"), what);
    }

    [Fact]
    public void Language_columns_may_name_their_code_and_keep_their_direction()
    {
        Assert.True(LocalizationManager.ImportCsv("Key,English [en-GB],Arabic [ar-EG],Hindi [hi-IN],Urdu [ur]\nhi,Hi,أهلا,नमस्ते,سلام\n", "download"));
        var langs = LocalizationManager.Languages;
        Assert.Equal(new[] { "en-GB", "ar-EG", "hi-IN", "ur" }, langs.Select(l => l.Code));
        Assert.Equal(new[] { "English", "Arabic", "Hindi (हिंदी)", "Urdu" }, langs.Select(l => l.Name));
        Assert.Equal(new[] { false, true, false, true }, langs.Select(l => l.IsRightToLeft));
    }

    [Theory]
    [InlineData("")]
    [InlineData("English,Arabic\nhello,مرحبا\n")]
    [InlineData("Key\nonly_keys\n")]
    [InlineData("Key,English,Arabic,Hindi\n")]
    [InlineData("Key,English,Arabic,Hindi\ngreeting,Hi,أهلا,नमस्ते\nbye,By")]
    public void An_unreadable_import_changes_nothing(string csv)
    {
        Assert.False(LocalizationManager.ImportCsv(csv, "download"));
        Assert.Equal("Hello {[NAME]}", LocalizationManager.GetTranslation("greeting"));
        Assert.NotEmpty(_host.Errors);
    }

    [Fact]
    public void A_downloaded_table_is_preferred_and_an_unreadable_one_falls_back_to_the_built_in_copy()
    {
        var downloaded = Path.Combine(Application.persistentDataPath, LocalizationManager.FileName);
        File.WriteAllText(downloaded, "Key,English,Arabic,Hindi\ngreeting,Hi from the store,أهلا,नमस्ते\n");
        LocalizationManager.LoadFromFiles();
        Assert.Equal("Hi from the store", LocalizationManager.GetTranslation("greeting"));

        File.WriteAllText(downloaded, "<html>not a table</html>");
        Assert.True(LocalizationManager.LoadFromFiles());
        Assert.Equal("Hello {[NAME]}", LocalizationManager.GetTranslation("greeting"));
        Assert.Contains(_host.Errors, e => e.Contains("using the built-in table"));
    }

    [Fact]
    public void A_key_the_downloaded_table_lacks_shows_its_built_in_text_and_is_logged_once_per_table()
    {
        // An older download: it has "greeting" (changed), no "two_lines", and "key_arbic" with no Arabic.
        var older = "Key,English,Arabic,Hindi\ngreeting,Hi from the store,أهلا,नमस्ते\nkey_arbic,Arabic,,\n";
        File.WriteAllText(Path.Combine(Application.persistentDataPath, LocalizationManager.FileName), older);
        Assert.True(LocalizationManager.LoadFromFiles());

        Assert.Equal("Hi from the store", LocalizationManager.GetTranslation("greeting"));
        Assert.Equal("Line one\\nLine two", LocalizationManager.Lookup("two_lines"));
        Assert.Equal("Line one\\nLine two", LocalizationManager.Lookup("two_lines"));
        Assert.True(LocalizationManager.SetLanguage("ar"));
        Assert.Equal(Rlm + "العربية", LocalizationManager.GetTranslation("key_arbic"));
        Assert.Null(LocalizationManager.GetTranslation("in_neither_table"));
        Assert.Single(_host.Log, l => l.text.Contains("lacks"));

        // A table imported later is a new table: its first fallback is logged again.
        Assert.True(LocalizationManager.ImportCsv(older, "download"));
        Assert.Equal(Rlm + "السطر الأول\\n" + Rlm + "السطر الثاني", LocalizationManager.Lookup("two_lines"));
        Assert.Equal(2, _host.Log.Count(l => l.text.Contains("lacks")));
    }

    // A download whose columns name codes of their own ("ar-EG" where the built-in table says "ar"): its missing keys are
    // found in the built-in table by the language's name.
    [Fact]
    public void A_downloaded_table_with_codes_of_its_own_falls_back_to_the_built_in_text_by_the_languages_name()
    {
        Assert.True(LocalizationManager.ImportCsv("Key,English [en-GB],Arabic [ar-EG],Hindi [hi-IN]\ngreeting,Hi,أهلا,नमस्ते\n", "download"));
        Assert.True(LocalizationManager.SetLanguage("ar-EG"));
        Assert.Equal(Rlm + "أهلا", LocalizationManager.Lookup("greeting"));
        Assert.Equal(Rlm + "السطر الأول\\n" + Rlm + "السطر الثاني", LocalizationManager.Lookup("two_lines"));
    }

    [Fact]
    public void Without_a_built_in_table_a_key_the_downloaded_one_lacks_gives_none_and_is_not_an_error()
    {
        var empty = Directory.CreateTempSubdirectory("ludo-streaming-").FullName;
        try
        {
            _host.Dispose();
            _host = HeadlessHost.Start(streamingAssetsDir: empty);
            File.WriteAllText(Path.Combine(Application.persistentDataPath, LocalizationManager.FileName), StoreHeader + StoreRow);
            Assert.True(LocalizationManager.LoadFromFiles());

            Assert.Equal("Hi from the store", LocalizationManager.GetTranslation("greeting"));
            Assert.Null(LocalizationManager.GetTranslation("two_lines"));
            Assert.False(LocalizationManager.TryGetTranslation("two_lines", out _));
            Assert.Empty(_host.Errors);
            Assert.DoesNotContain(_host.Log, l => l.text.Contains("lacks"));
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }

    private const string StoreHeader = "Key,English,Arabic,Hindi\n";
    private const string StoreRow = "greeting,Hi from the store,أهلا,नमस्ते\n";

    public static TheoryData<string, byte[]> CutTables
    {
        get
        {
            var whole = System.Text.Encoding.UTF8.GetBytes(StoreHeader + StoreRow + "bye,Bye from the store,مع السلامة,अलविदा\n");
            return new()
            {
                { "header only", System.Text.Encoding.UTF8.GetBytes(StoreHeader) },
                { "header only, with a byte-order mark", new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes(StoreHeader)).ToArray() },
                { "cut in the last row's key column", System.Text.Encoding.UTF8.GetBytes(StoreHeader + StoreRow + "bye,Bye fr") },
                { "cut inside a quoted text", System.Text.Encoding.UTF8.GetBytes(StoreHeader + StoreRow + "bye,\"Bye, from") },
                { "cut inside a letter", whole[..^3] },
                { "cut after a whole letter of the last column", whole[..^4] },
                { "a last row short of columns", System.Text.Encoding.UTF8.GetBytes(StoreHeader + StoreRow + "bye,Bye\n") },
            };
        }
    }

    [Theory]
    [MemberData(nameof(CutTables))]
    public void A_downloaded_table_that_is_empty_or_cut_short_is_refused_and_the_built_in_one_used(string what, byte[] content)
    {
        var downloaded = Path.Combine(Application.persistentDataPath, LocalizationManager.FileName);
        File.WriteAllBytes(downloaded, content);

        Assert.True(LocalizationManager.LoadFromFiles(), what);
        Assert.Equal("Hello {[NAME]}", LocalizationManager.GetTranslation("greeting"));
        Assert.Equal("Just English", LocalizationManager.GetTranslation("only_english"));
        Assert.Contains(_host.Errors, e => e.Contains("using the built-in table"));
        Assert.False(LocalizationManager.ImportCsv(File.ReadAllText(downloaded), "download"), what);
        Assert.Equal("Hello {[NAME]}", LocalizationManager.GetTranslation("greeting"));
    }

    [Theory]
    [InlineData("Key,English,Arabic,Hindi\r\ngreeting,Hi from the store,أهلا,नमस्ते\r\n")]
    [InlineData("Key,English,Arabic,Hindi\ngreeting,Hi from the store,أهلا,नमस्ते\n\n")]
    [InlineData("Key,English,Arabic,Hindi\ngreeting,\"Hi from the store\",أهلا,\"नमस्ते\"\n")]
    public void A_whole_downloaded_table_is_used_whatever_its_line_ends(string content)
    {
        File.WriteAllText(Path.Combine(Application.persistentDataPath, LocalizationManager.FileName), content);
        Assert.True(LocalizationManager.LoadFromFiles());
        Assert.Equal("Hi from the store", LocalizationManager.GetTranslation("greeting"));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public async Task A_table_parsed_ahead_is_the_one_its_text_gives_and_other_texts_are_parsed_as_before()
    {
        var path = Path.Combine(_streaming, LocalizationManager.FileName);
        await LocalizationTable.ParseAhead(path).WaitAsync(TimeSpan.FromSeconds(30));
        var ahead = LocalizationTable.Parse(Table, "again");
        Assert.NotNull(ahead);
        // Both reads of the start-up take the one table; the terms are those of the file.
        Assert.Same(ahead, LocalizationTable.Parse(File.ReadAllText(path), "the file"));
        Assert.Equal("Just English", ahead!.Get("only_english", 0));
        Assert.True(LocalizationManager.LoadFromFiles());
        Assert.Equal("Just English", LocalizationManager.GetTranslation("only_english"));

        var other = LocalizationTable.Parse(Table.Replace("Just English", "Other English"), "other");
        Assert.NotSame(ahead, other);
        Assert.Equal("Other English", other!.Get("only_english", 0));
        // A file that is not there is left to the reads that follow.
        await LocalizationTable.ParseAhead(Path.Combine(_streaming, "missing.csv")).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Empty(_host.Errors);
    }
}
