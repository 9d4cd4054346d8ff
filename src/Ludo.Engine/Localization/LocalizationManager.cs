using System.Collections;
using System.Text;
using System.Text.RegularExpressions;

namespace Ludo.Engine;

/// <summary>
/// The localisation package: the term table (imported from "LudoLocalization.csv" in the persistent
/// data folder when present and readable, else the built-in copy in the streaming assets), the
/// languages it holds, the current language (kept in the preferences), lookups with parameter
/// substitution and the right-to-left fix, and <see cref="LanguageChanged"/>, on which every bound text
/// looks itself up again.
/// </summary>
public static partial class LocalizationManager
{
    public const string FileName = "LudoLocalization.csv";

    /// <summary>Preference holding the code of the chosen language.</summary>
    public const string LanguagePrefKey = "LocalizationLanguage";

    private const char RightToLeftMark = '\u200F';

    private static LocalizationTable? s_table;
    private static string? s_loadedFor;

    // The built-in table, read once per folder pair: a downloaded table may be older than the build
    // (or lack a key), and its missing keys are looked up here rather than shown raw.
    private static LocalizationTable? s_builtIn;
    private static string? s_builtInFor;
    private static LocalizationTable? s_fallbackLoggedFor;

    /// <summary>
    /// Raised whenever bound texts must be looked up again: the language changed, or a new table was
    /// imported and <see cref="LocalizeAll"/> was called. UI texts bound to a key subscribe here.
    /// </summary>
    public static event Action? LanguageChanged;

    /// <summary>Parameter sources asked after the root object of a lookup.</summary>
    public static List<ILocalizationParamsManager> ParamManagers { get; } = new();

    public static bool IsInitialized => s_table is not null && s_loadedFor == CurrentFolders();

    /// <summary>Loads the table from the files unless it is loaded already.</summary>
    public static void Initialize()
    {
        if (!IsInitialized) LoadFromFiles();
    }

    /// <summary>
    /// Reads the downloaded table from the persistent data folder, or, when it is missing or unreadable,
    /// the built-in one. False when neither could be read (the table is then empty).
    /// </summary>
    public static bool LoadFromFiles()
    {
        s_loadedFor = CurrentFolders();
        var downloaded = Path.Combine(Application.persistentDataPath, FileName);
        if (File.Exists(downloaded))
        {
            var table = Whole(ReadTable(downloaded), downloaded);
            if (table is not null)
            {
                s_table = table;
                return true;
            }
            Debug.LogError($"The downloaded localisation table {downloaded} is unreadable; using the built-in table");
        }

        var builtIn = Path.Combine(Application.streamingAssetsPath, FileName);
        if (File.Exists(builtIn))
        {
            var table = ReadTable(builtIn);
            if (table is not null)
            {
                if (table.CutShort is { } why) Debug.LogWarning($"The built-in localisation table {builtIn} looks cut short ({why}); using what it has");
                s_table = table;
                s_builtIn = table;
                s_builtInFor = s_loadedFor;
                return true;
            }
        }
        else
        {
            Debug.LogError($"No localisation table found (looked for {downloaded} and {builtIn})");
        }
        s_table = LocalizationTable.Empty;
        return false;
    }

    /// <summary>
    /// Replaces the terms with those of <paramref name="csvText"/>. Unreadable text (also text with no
    /// terms or cut short) is logged and changes nothing (false). Bound texts follow on the next <see cref="LocalizeAll"/>.
    /// </summary>
    public static bool ImportCsv(string? csvText, string source = "imported table")
    {
        var table = Whole(LocalizationTable.Parse(csvText, source), source);
        if (table is null) return false;
        s_table = table;
        s_loadedFor = CurrentFolders();
        return true;
    }

    /// <summary>Tells every bound text to look itself up again.</summary>
    public static void LocalizeAll() => LanguageChanged?.Invoke();

    public static LocalizationTable Table
    {
        get
        {
            Initialize();
            return s_table!;
        }
    }

    public static IReadOnlyList<LanguageInfo> Languages => Table.Languages;

    public static IEnumerable<string> GetTermsList() => Table.Terms;

    public static bool HasLanguage(string nameOrCode) => Table.IndexOfLanguage(nameOrCode) >= 0;

    /// <summary>The current language: the one kept in the preferences when the table has it, else the table's first.</summary>
    public static LanguageInfo? Current
    {
        get
        {
            var table = Table;
            if (table.Languages.Count == 0) return null;
            var i = table.IndexOfLanguage(PlayerPrefs.GetString(LanguagePrefKey, ""));
            return table.Languages[i >= 0 ? i : 0];
        }
    }

    public static int CurrentLanguageIndex => Current is { } c ? Table.IndexOfLanguage(c.Code.Length > 0 ? c.Code : c.Name) : -1;

    /// <summary>Name of the current language ("English", "Arabic", "Hindi (हिंदी)"); empty with no table.</summary>
    public static string CurrentLanguage => Current?.Name ?? "";

    public static string CurrentLanguageCode => Current?.Code ?? "";

    public static bool IsRightToLeft => Current?.IsRightToLeft ?? false;

    /// <summary>
    /// Makes a language (by name or code) current, keeps it in the preferences and, when it changed,
    /// re-localises every bound text. False (nothing changes) when the table lacks it.
    /// </summary>
    public static bool SetLanguage(string nameOrCode)
    {
        var table = Table;
        int i = table.IndexOfLanguage(nameOrCode);
        if (i < 0) return false;
        var lang = table.Languages[i];
        bool changed = !ReferenceEquals(Current, lang);
        PlayerPrefs.SetString(LanguagePrefKey, lang.Code.Length > 0 ? lang.Code : lang.Name);
        if (changed) LocalizeAll();
        return true;
    }

    /// <summary>The hook for texts bound to a key: the standard translation, or null when the key is missing.</summary>
    public static string? Lookup(string key) => GetTranslation(key);

    /// <summary>
    /// The standard lookup: the term in the current (or the given) language, with parameters filled
    /// when asked, and the right-to-left fix when asked and the current language is right to left.
    /// </summary>
    public static string? GetTranslation(string? term, bool fixForRTL = true, int maxLineLengthForRTL = 0,
        bool ignoreRTLnumbers = true, bool applyParameters = false, object? localParametersRoot = null, string? overrideLanguage = null)
    {
        TryGetTranslation(term, out var t, fixForRTL, maxLineLengthForRTL, ignoreRTLnumbers, applyParameters, localParametersRoot, overrideLanguage);
        return t;
    }

    public static bool TryGetTranslation(string? term, out string? translation, bool fixForRTL = true, int maxLineLengthForRTL = 0,
        bool ignoreRTLnumbers = true, bool applyParameters = false, object? localParametersRoot = null, string? overrideLanguage = null)
    {
        if (!TryFind(term, overrideLanguage, out translation, out var language)) return false;
        if (applyParameters) ApplyLocalizationParams(ref translation!, localParametersRoot);
        if (fixForRTL && language!.IsRightToLeft) translation = ApplyRTLfix(translation!, maxLineLengthForRTL, ignoreRTLnumbers);
        return true;
    }

    /// <summary>Like <see cref="TryGetTranslation"/>, but the right-to-left fix is applied whenever it is asked for, whatever the language.</summary>
    public static bool TOBEN_TryGetTranslation(string? term, out string? translation, bool fixForRTL = true, int maxLineLengthForRTL = 0,
        bool ignoreRTLnumbers = true, bool applyParameters = false, object? localParametersRoot = null, string? overrideLanguage = null)
    {
        if (!TryFind(term, overrideLanguage, out translation, out _)) return false;
        if (applyParameters) ApplyLocalizationParams(ref translation!, localParametersRoot);
        if (fixForRTL) translation = ApplyRTLfix(translation!, maxLineLengthForRTL, ignoreRTLnumbers);
        return true;
    }

    /// <summary>
    /// The lookup for texts that must be right in every language at once (language names, share and
    /// quest texts): <see cref="TOBEN_TryGetTranslation"/>, then the two characters "\n" become line
    /// breaks. Null for a missing term.
    /// </summary>
    public static string? TOBEN_GetTranslation(string? term, bool fixForRTL = true, int maxLineLengthForRTL = 0,
        bool ignoreRTLnumbers = true, bool applyParameters = false, object? localParametersRoot = null, string? overrideLanguage = null)
    {
        if (!TOBEN_TryGetTranslation(term, out var translation, fixForRTL, maxLineLengthForRTL, ignoreRTLnumbers,
                applyParameters, localParametersRoot, overrideLanguage))
            return null;
        return CheckHindiLanguage(translation!).Replace("\\n", "\n");
    }

    /// <summary>
    /// Hindi texts stay Unicode: the text layer shapes Devanagari with a Unicode font, so the text is
    /// returned as it is (re-coding it for an 8-bit legacy font would garble it, "10:30" included).
    /// </summary>
    public static string CheckHindiLanguage(string trans) => trans;

    /// <summary>
    /// Marks every paragraph that holds right-to-left letters with a leading right-to-left mark, so the
    /// text layer lays it out right to left (with shaping) even when it begins with a digit or a Latin
    /// word. Left-to-right texts are returned unchanged; nothing is reversed by hand, and line wrapping
    /// is left to the layout (so the line length and number flags have no effect).
    /// </summary>
    public static string ApplyRTLfix(string text, int maxCharacters = 0, bool ignoreNumbers = true)
    {
        if (string.IsNullOrEmpty(text) || !ContainsRightToLeft(text, 0, text.Length)) return text;
        var sb = new StringBuilder(text.Length + 4);
        int start = 0;
        while (start <= text.Length)
        {
            int end = NextBreak(text, start, out int breakLength);
            if (ContainsRightToLeft(text, start, end) && (start >= text.Length || text[start] != RightToLeftMark))
                sb.Append(RightToLeftMark);
            sb.Append(text, start, end - start);
            if (breakLength == 0) break;
            sb.Append(text, end, breakLength);
            start = end + breakLength;
        }
        return sb.ToString();
    }

    /// <summary>
    /// Fills every "{[NAME]}" with the value that the root object gives (a parameter source, a
    /// dictionary, or a game object whose components are parameter sources), else the registered
    /// sources; unknown names stay as written.
    /// </summary>
    public static void ApplyLocalizationParams(ref string translation, object? root)
    {
        if (translation.IndexOf("{[", StringComparison.Ordinal) < 0) return;
        translation = ParamPattern().Replace(translation, m => FindParam(m.Groups[1].Value, root) ?? m.Value);
    }

    [GeneratedRegex(@"\{\[([^\]\}]+)\]\}")]
    private static partial Regex ParamPattern();

    private static string? FindParam(string name, object? root)
    {
        switch (root)
        {
            case ILocalizationParamsManager p when p.GetParameterValue(name) is { } v:
                return v;
            case IReadOnlyDictionary<string, string> d when d.TryGetValue(name, out var s):
                return s;
            case IDictionary d when d.Contains(name):
                return Convert.ToString(d[name], System.Globalization.CultureInfo.InvariantCulture);
            case GameObject go:
                foreach (var c in go.GetComponents<ILocalizationParamsManager>())
                    if (c.GetParameterValue(name) is { } cv) return cv;
                break;
            case Component comp:
                return FindParam(name, comp.gameObject);
        }
        foreach (var p in ParamManagers)
            if (p.GetParameterValue(name) is { } gv) return gv;
        return null;
    }

    private static bool TryFind(string? term, string? overrideLanguage, out string? translation, out LanguageInfo? language)
    {
        translation = null;
        language = null;
        if (string.IsNullOrEmpty(term)) return false;
        var table = Table;
        int index;
        if (!string.IsNullOrEmpty(overrideLanguage))
        {
            index = table.IndexOfLanguage(overrideLanguage);
        }
        else
        {
            var current = Current;
            index = current is null ? -1 : table.Languages.ToList().IndexOf(current);
        }
        if (index < 0) return false;
        language = table.Languages[index];
        translation = table.Get(term, index) ?? FromBuiltIn(table, term, language);
        if (translation is null)
        {
            language = null;
            return false;
        }
        return true;
    }

    /// <summary>
    /// The built-in text of a key that <paramref name="table"/> (a downloaded one) lacks in
    /// <paramref name="language"/>; null when the built-in table lacks it too. Logged once per table.
    /// </summary>
    private static string? FromBuiltIn(LocalizationTable table, string term, LanguageInfo language)
    {
        var builtIn = BuiltIn();
        if (builtIn is null || ReferenceEquals(builtIn, table)) return null;
        int index = builtIn.IndexOfLanguage(language.Code.Length > 0 ? language.Code : language.Name);
        if (index < 0) index = builtIn.IndexOfLanguage(language.Name);
        var text = builtIn.Get(term, index);
        if (text is not null && !ReferenceEquals(s_fallbackLoggedFor, table))
        {
            s_fallbackLoggedFor = table;
            Debug.LogWarning($"The localisation table in use lacks \"{term}\" ({language.Name}) and may lack others; their built-in texts are shown");
        }
        return text;
    }

    private static LocalizationTable? BuiltIn()
    {
        var folders = CurrentFolders();
        if (s_builtInFor == folders) return s_builtIn;
        s_builtInFor = folders;
        var path = Path.Combine(Application.streamingAssetsPath, FileName);
        s_builtIn = File.Exists(path) ? ReadTable(path) : null;
        return s_builtIn;
    }

    /// <summary>A downloaded table that looks cut short is refused: a part of the terms is worse than the built-in whole.</summary>
    private static LocalizationTable? Whole(LocalizationTable? table, string source)
    {
        if (table?.CutShort is not { } why) return table;
        Debug.LogError($"Localisation table '{source}' is cut short ({why}); it is not used");
        return null;
    }

    private static LocalizationTable? ReadTable(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Localisation table {path} could not be read: {e.Message}");
            return null;
        }
        return LocalizationTable.Parse(text, Path.GetFileName(path));
    }

    private static string CurrentFolders() => Application.persistentDataPath + "|" + Application.streamingAssetsPath;

    /// <summary>End of the paragraph that starts at <paramref name="start"/>: a line break or the two characters "\n".</summary>
    private static int NextBreak(string text, int start, out int breakLength)
    {
        for (int i = start; i < text.Length; i++)
        {
            if (text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n') { breakLength = 2; return i; }
            if (text[i] == '\n') { breakLength = 1; return i; }
            if (text[i] == '\\' && i + 1 < text.Length && text[i + 1] == 'n') { breakLength = 2; return i; }
        }
        breakLength = 0;
        return text.Length;
    }

    private static bool ContainsRightToLeft(string text, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF') return true;
        }
        return false;
    }
}
