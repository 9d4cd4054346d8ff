namespace Ludo.Engine;

/// <summary>
/// The hook through which texts bound to a key get their words. The game's localisation sets
/// <see cref="Lookup"/>; until then a key shows as itself.
/// </summary>
public static class Localization
{
    private static Func<string, string?> s_lookup = DefaultLookup;

    /// <summary>The translation of a key in the current language, or null when there is none.</summary>
    public static Func<string, string?> Lookup
    {
        get => s_lookup;
        set => s_lookup = value ?? DefaultLookup;
    }

    /// <summary>Raised after <see cref="RelocalizeAll"/> has refreshed the bound texts.</summary>
    public static event Action? Relocalized;

    private static string? DefaultLookup(string key) => key;

    /// <summary>The translation of a key; the key itself when there is none (a missing entry shows, and is logged once).</summary>
    public static string Translate(string key)
    {
        string? text = null;
        try { text = s_lookup(key); }
        catch (Exception e) { Debug.LogException(e); }
        if (text is not null) return text;
        if (s_missing.Add(key)) Debug.LogWarning($"No translation for '{key}'");
        return key;
    }

    private static readonly HashSet<string> s_missing = new();

    /// <summary>True when the table has <paramref name="key"/> in the current language (never without a table).</summary>
    public static bool Has(string key)
    {
        if (s_lookup == (Func<string, string?>)DefaultLookup) return false;
        try { return s_lookup(key) is not null; }
        catch (Exception e)
        {
            Debug.LogException(e);
            return false;
        }
    }

    /// <summary>Looks up every text bound to a key again (after the language changed), inactive ones too.</summary>
    public static void RelocalizeAll()
    {
        foreach (var t in GameObject.FindObjectsOfType<Text>(includeInactive: true))
            t.Relocalize();
        Relocalized?.Invoke();
    }
}
