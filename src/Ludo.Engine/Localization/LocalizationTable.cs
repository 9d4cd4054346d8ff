using System.Text.RegularExpressions;
using CsvHelper;

namespace Ludo.Engine;

/// <summary>
/// The terms of the localisation CSV: a header "Key,English,Arabic,Hindi" (any languages; a column may
/// also be written "Name [code]"), then one row per key with its text in each language.
/// </summary>
public sealed partial class LocalizationTable
{
    private readonly Dictionary<string, string?[]> _terms = new(StringComparer.Ordinal);
    private readonly List<LanguageInfo> _languages = new();

    private LocalizationTable() { }

    public static LocalizationTable Empty { get; } = new();

    public IReadOnlyList<LanguageInfo> Languages => _languages;

    public IEnumerable<string> Terms => _terms.Keys;

    public int Count => _terms.Count;

    /// <summary>
    /// Why the text looks cut short (its last row lacks columns, a quoted text runs to the end, it
    /// ends inside a letter or without a line break), or null when it looks whole. A copy that came
    /// over the network and looks cut is not used; the built-in copy is used whatever it has.
    /// </summary>
    public string? CutShort { get; private set; }

    /// <summary>The text of <paramref name="key"/> in language <paramref name="languageIndex"/>; null when absent or empty.</summary>
    public string? Get(string key, int languageIndex)
    {
        if (languageIndex < 0 || !_terms.TryGetValue(key, out var row) || languageIndex >= row.Length) return null;
        var text = row[languageIndex];
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public bool Contains(string key) => _terms.ContainsKey(key);

    public int IndexOfLanguage(string nameOrCode)
    {
        for (int i = 0; i < _languages.Count; i++)
            if (string.Equals(_languages[i].Code, nameOrCode, StringComparison.OrdinalIgnoreCase) ||
                string.Equals(_languages[i].Name, nameOrCode, StringComparison.OrdinalIgnoreCase))
                return i;
        return -1;
    }

    private static readonly object s_aheadLock = new();
    private static (string Text, Lazy<LocalizationTable?> Table)? s_ahead;

    /// <summary>
    /// Reads and parses the table at <paramref name="path"/> on the thread pool. A later <see cref="Parse"/>
    /// of the same text takes that table (waiting for it while it is being parsed) instead of parsing again:
    /// the program does it for its table while its window opens, and its start-up reads that table twice.
    /// A file that cannot be read is left to the reads that follow, which say so.
    /// </summary>
    public static Task ParseAhead(string path) => Task.Run(() =>
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var table = new Lazy<LocalizationTable?>(() => ParseText(text, Path.GetFileName(path)));
        lock (s_aheadLock) s_ahead = (text, table);
        _ = table.Value;
    });

    /// <summary>A program that starts (the headless host's start and restart) has parsed nothing ahead.</summary>
    internal static void ForgetParsedAhead()
    {
        lock (s_aheadLock) s_ahead = null;
    }

    /// <summary>
    /// Reads CSV text. Rows that cannot be read (bad quoting, no key) are logged and left out; a row with
    /// too few columns keeps the languages it has. Null (logged) when the text has no usable header or
    /// no terms. The text parsed ahead (<see cref="ParseAhead"/>) gives the table made of it; tables are not changed once made.
    /// </summary>
    public static LocalizationTable? Parse(string? text, string source)
    {
        (string Text, Lazy<LocalizationTable?> Table)? ahead;
        lock (s_aheadLock) ahead = s_ahead;
        if (ahead is { } a && text is not null && string.Equals(a.Text, text, StringComparison.Ordinal)) return a.Table.Value;
        return ParseText(text, source);
    }

    private static LocalizationTable? ParseText(string? text, string source)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Debug.LogError($"Localisation table '{source}' is empty");
            return null;
        }

        var table = new LocalizationTable();
        if (text[^1] == '\uFFFD') table.CutShort = "it ends inside a letter";
        else if (text[^1] is not ('\n' or '\r')) table.CutShort = "it does not end with a line break";
        bool lastRowShort = false;
        string lastKey = "";
        var options = new CsvReaderOptions
        {
            Separator = ',',
            HasHeader = true,
            AllowLineBreaksInQuotes = true,
            MalformedData = CsvMalformedDataHandling.Skip,
            OnMalformedRecord = r =>
            {
                Debug.LogError($"Localisation table '{source}': record {r.RecordNumber} left out ({r.Reason}): {r.RawRecord}");
                if (r.Reason == CsvMalformedReason.UnterminatedQuote) table.CutShort = "a quoted text runs to the end of it";
            },
        };

        try
        {
            using var csv = CsvReader.FromText(text, options);
            var headers = csv.Headers.Select(h => h.Trim().TrimStart('\uFEFF')).ToArray();
            if (headers.Length < 2 || !string.Equals(headers[0], "Key", StringComparison.OrdinalIgnoreCase))
            {
                Debug.LogError($"Localisation table '{source}' has no header \"Key,<language>,...\" (found \"{string.Join(",", headers)}\")");
                return null;
            }

            // Column i of the file holds language columnLanguage[i] (-1: not a language column).
            var columnLanguage = new int[headers.Length];
            columnLanguage[0] = -1;
            for (int i = 1; i < headers.Length; i++)
            {
                var lang = ToLanguage(headers[i]);
                if (lang is null)
                {
                    Debug.LogError($"Localisation table '{source}': column {i + 1} has no language name; left out");
                    columnLanguage[i] = -1;
                    continue;
                }
                columnLanguage[i] = table._languages.Count;
                table._languages.Add(lang);
            }
            if (table._languages.Count == 0)
            {
                Debug.LogError($"Localisation table '{source}' has no language columns");
                return null;
            }

            try
            {
                while (csv.Read())
                {
                    var key = csv.GetString(0).Trim();
                    if (key.Length > 0 || csv.FieldCount > 1)
                    {
                        lastRowShort = csv.FieldCount < headers.Length;
                        lastKey = key;
                    }
                    if (key.Length == 0)
                    {
                        if (csv.FieldCount > 1) Debug.LogError($"Localisation table '{source}': row {csv.RowNumber} has no key; left out");
                        continue;
                    }
                    if (csv.FieldCount < headers.Length)
                        Debug.LogError($"Localisation table '{source}': row {csv.RowNumber} (\"{key}\") has {csv.FieldCount} of {headers.Length} columns; the missing languages are left empty");
                    else if (csv.FieldCount > headers.Length)
                        Debug.LogWarning($"Localisation table '{source}': row {csv.RowNumber} (\"{key}\") has more columns than the header; the extra ones are ignored");

                    var row = new string?[table._languages.Count];
                    int n = Math.Min(csv.FieldCount, headers.Length);
                    for (int i = 1; i < n; i++)
                        if (columnLanguage[i] >= 0) row[columnLanguage[i]] = csv.GetString(i);
                    if (!table._terms.TryAdd(key, row))
                    {
                        Debug.LogWarning($"Localisation table '{source}': key \"{key}\" appears again in row {csv.RowNumber}; the later row is used");
                        table._terms[key] = row;
                    }
                }
            }
            catch (CsvFormatException e)
            {
                // Keep what was read before the damage.
                Debug.LogError($"Localisation table '{source}' stops being readable at record {e.RecordNumber}: {e.Message}; {table.Count} terms kept");
                table.CutShort = $"it stops being readable at record {e.RecordNumber}";
            }
            if (lastRowShort) table.CutShort = $"its last row (\"{lastKey}\") has fewer columns than the header";
        }
        catch (CsvFormatException e)
        {
            Debug.LogError($"Localisation table '{source}' could not be read: {e.Message}");
            return null;
        }
        if (table.Count == 0)
        {
            Debug.LogError($"Localisation table '{source}' has a header but no terms");
            return null;
        }
        return table;
    }

    [GeneratedRegex(@"^(.*?)\s*\[([A-Za-z-]+)\]$")]
    private static partial Regex NameWithCode();

    private static LanguageInfo? ToLanguage(string header)
    {
        if (header.Length == 0) return null;
        var m = NameWithCode().Match(header);
        string name = m.Success ? m.Groups[1].Value : header;
        string? code = m.Success ? m.Groups[2].Value : null;
        switch (name.ToLowerInvariant())
        {
            case "english": return new LanguageInfo("English", code ?? "en", false);
            case "arabic": return new LanguageInfo("Arabic", code ?? "ar", true);
            // The game tells Hindi by the Devanagari word in the language's name.
            case "hindi": return new LanguageInfo("Hindi (हिंदी)", code ?? "hi", false);
        }
        code ??= name.ToLowerInvariant();
        return new LanguageInfo(name, code, IsRtlCode(code));
    }

    private static bool IsRtlCode(string code) =>
        code.Split('-')[0].ToLowerInvariant() is "ar" or "he" or "fa" or "ur" or "ps" or "yi" or "dv" or "ug" or "sd" or "ku";
}
