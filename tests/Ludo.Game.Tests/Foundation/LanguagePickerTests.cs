/*
 * Drives the language picker in a headless host and checks that labels, fonts, highlight, reports
 * and the stored choice follow the language. OpenPicker builds and shows the picker; the tests
 * then tap its controls or set the language directly, and read the results from the same objects.
 * The picker's arrays are used by position: 0 is English, 1 Arabic and 2 Hindi.
 */
using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Tests.Foundation;

public class LanguagePickerTests
{
    /// <summary>
    /// The right-to-left mark is invisible in print, so the expected Arabic texts spell it out
    /// through this constant.
    /// </summary>
    private const char Rlm = '\u200F';

    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (FoundationHost f, UI_SelectLanguageOnLaunch picker) OpenPicker()
    {
        UI_SelectLanguageOnLaunch? picker = null;
        // The callback runs while the constructor loads the scene, so the picker is already set on
        // the next line.
        var f = new FoundationHost(build: canvas => picker = UI_SelectLanguageOnLaunch.Create(canvas));
        picker!.gameObject.SetActive(true);
        f.Host.Advance(0.5f);
        return (f, picker);
    }

    [Fact]
    public void Tapping_a_language_switches_the_whole_screen_live_and_moves_the_highlight()
    {
        var (f, picker) = OpenPicker();
        using var _ = f;
        var title = f.Host.Control<Text>("SelectLanguage/Panel/TitleBar/Title");
        Assert.Equal("Choose Your Language", title.text);
        Assert.Same(picker.selectedSprite, picker.imgButtons[0].sprite);

        f.Tap(f.Host.Find("Language_ar")!);
        Assert.Equal("ar", LocalizationManager.CurrentLanguageCode);
        // This is the Text found before the tap, so the label must change in place, without the
        // screen being rebuilt.
        Assert.Equal(Rlm + "اختر لغتك", title.text);
        // Each language keeps its own name in its own script.
        Assert.Equal("English", picker.txtLanguages[0].text.TrimStart(Rlm));
        Assert.Equal(Rlm + "العربية", picker.txtLanguages[1].text);
        Assert.Contains("متابعة", f.Host.ReadText("ContinueButton"));
        Assert.Equal(FontLibrary.ArabicFamily, title.font);
        // Compares all three buttons, so the old highlight must be gone as well as the new one
        // shown.
        Assert.Equal(new[] { false, true, false }, picker.imgButtons.Select(i => ReferenceEquals(i.sprite, picker.selectedSprite)));

        f.Tap(f.Host.Find("Language_hi")!);
        Assert.Equal("अपनी भाषा चुनें", title.text);
        Assert.Equal("English", picker.txtLanguages[0].text);
        Assert.Equal("हिंदी", picker.txtLanguages[2].text);
        Assert.Equal(FontLibrary.DevanagariFamily, Fonts.Instance!.GetCurrentFont());
        Assert.Equal("hi", LocalizationManager.CurrentLanguageCode);

        // The choice is kept for the next launch.
        Assert.Equal("hi", PlayerPrefs.GetString(LocalizationManager.LanguagePrefKey, ""));
    }

    [Fact]
    public void The_language_names_are_right_in_every_language_at_once()
    {
        var (f, picker) = OpenPicker();
        using var _ = f;
        // With English current the Arabic name still gets the right-to-left fix; the standard lookup would not.
        Assert.Equal("English", picker.txtLanguages[0].text);
        Assert.Equal(Rlm + "العربية", picker.txtLanguages[1].text);
        Assert.Equal("हिंदी", picker.txtLanguages[2].text);
        Assert.Equal("العربية", LocalizationManager.GetTranslation("key_arbic"));
    }

    [Theory]
    [InlineData("en", "english")]
    [InlineData("ar", "arabic")]
    [InlineData("hi", "hindi")]
    public void Opening_and_closing_the_picker_report_the_choice(string code, string reported)
    {
        var (f, picker) = OpenPicker();
        using var _ = f;
        Assert.Single(f.InHouse("Popup"), e => e.values["param1"] == "language");
        // Set past the buttons, so the name reported on closing must come from the current
        // language and not from a remembered tap.
        LocalizationManager.SetLanguage(code);
        f.Tap(f.Host.Find("ContinueButton")!);
        var closed = Assert.Single(f.InHouse("Popup_action"));
        Assert.Equal(reported, closed.values["param2"]);
        Assert.False(picker.gameObject.activeSelf);
    }

    [Fact]
    public void The_continue_button_hands_back_to_the_landing_screen()
    {
        var (f, picker) = OpenPicker();
        using var _ = f;
        int handed = 0;
        // A count, unlike a flag, also catches a button that calls back twice.
        picker.mLandingScreen = () => handed++;
        f.Tap(f.Host.Find("ContinueButton")!);
        Assert.Equal(1, handed);
    }

    [Fact]
    public void A_language_the_table_lacks_changes_neither_the_language_nor_the_labels()
    {
        var (f, picker) = OpenPicker();
        using var _ = f;
        var setter = f.Host.Find("Language_ar")!.GetComponent<SetLanguage>()!;
        // Points the Arabic button at a code the table does not list; the tap must then leave
        // English current.
        setter._Language = "fr";
        f.Tap(setter);
        Assert.Equal("en", LocalizationManager.CurrentLanguageCode);
        Assert.Equal("English", picker.txtLanguages[0].text);
    }

    [Fact]
    public void Fonts_fall_back_to_the_default_when_the_language_has_no_font()
    {
        using var f = new FoundationHost();
        var fonts = Fonts.Instance!;
        // One entry is too few for Hindi, the third language, so the lookup must give the first
        // font instead of failing.
        fonts.fonts = new[] { "Only One" };
        LocalizationManager.SetLanguage("hi");
        Assert.Equal("Only One", fonts.GetCurrentFont());
    }
}
