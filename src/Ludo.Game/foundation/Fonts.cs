using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>
/// The UI font of each language, in the localisation table's language order (English, Arabic, Hindi);
/// screens that fill texts at run time take the current language's font from here. After a language
/// change every key-bound text is given the new language's font.
/// </summary>
public class Fonts : KeptSingleton<Fonts>
{
    /// <summary>Font families by language index; the first is the default.</summary>
    public string[] fonts = { FontLibrary.SansFamily, FontLibrary.ArabicFamily, FontLibrary.DevanagariFamily };

    public static Fonts? Instance => RegisteredOrFound();

    public static Fonts Create() => new GameObject(nameof(Fonts)).AddComponent<Fonts>();

    protected override void OnRegistered()
    {
        Localization.Relocalized -= ApplyToBoundTexts;
        Localization.Relocalized += ApplyToBoundTexts;
    }

    /// <summary>The current language's font; the default one when the language has none here.</summary>
    public string GetCurrentFont()
    {
        int i = LocalizationManager.CurrentLanguageIndex;
        return i >= 0 && i < fonts.Length ? fonts[i] : getDefaultFont();
    }

    public string getDefaultFont() => fonts.Length > 0 ? fonts[0] : FontLibrary.SansFamily;

    /// <summary>Gives a text the current language and its font.</summary>
    public void ApplyTo(Text text)
    {
        text.font = GetCurrentFont();
        var code = LocalizationManager.CurrentLanguageCode;
        text.language = code.Length > 0 ? code : null;
    }

    private void ApplyToBoundTexts()
    {
        if (this == null) return;
        foreach (var t in GameObject.FindObjectsOfType<Text>(includeInactive: true))
            if (t.localizationKey is not null) ApplyTo(t);
    }

    protected override void OnDestroy()
    {
        Localization.Relocalized -= ApplyToBoundTexts;
        base.OnDestroy();
    }
}
