using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Foundation;

/// <summary>
/// The first-launch language picker: a button for each language with the current one highlighted, and
/// a continue button that hands back to the landing screen. Its labels are right in every language at
/// once, and follow every language change while it is open.
/// </summary>
public class UI_SelectLanguageOnLaunch : Behaviour
{
    public const string TitleKey = "key_select_language_header";
    public static readonly string[] LanguageCodes = { "en", "ar", "hi" };

    /// <summary>The landing screen's step that hides the picker and goes on to the terms.</summary>
    public Action? mLandingScreen;

    public Sprite? selectedSprite;
    public Sprite? normalSprite;

    /// <summary>The backgrounds of the language in use and of the others, here and wherever languages are chosen.</summary>
    public static Sprite SelectedButton => ThemeSprites.Button(ButtonStyle.Reward);
    public static Sprite NormalButton => ThemeSprites.Button(ButtonStyle.Secondary);

    /// <summary>The labels of the English, Arabic and Hindi buttons, in that order.</summary>
    public Text[] txtLanguages = Array.Empty<Text>();

    /// <summary>The button images, in the order of the table's languages.</summary>
    public Image[] imgButtons = Array.Empty<Image>();

    protected override void OnEnable()
    {
        SetLanguage.OnUpdateLanguage += UpdateLanguages;
        UpdateLanguages();
        int i = LocalizationManager.CurrentLanguageIndex;
        if (i >= 0 && i < imgButtons.Length) OnSelectButton(imgButtons[i]);
        ZarvoAnalytics.Instance?.LogEvent("Popup", new ZarvoAnalyticsParameters { param1 = "language" });
    }

    protected override void OnDisable()
    {
        SetLanguage.OnUpdateLanguage -= UpdateLanguages;
        string? chosen = LocalizationManager.CurrentLanguageCode switch
        {
            "en" => "english",
            "ar" => "arabic",
            "hi" => "hindi",
            _ => null,
        };
        if (chosen is not null)
            ZarvoAnalytics.Instance?.LogEvent("Popup_action", new ZarvoAnalyticsParameters { param1 = "language", param2 = chosen });
    }

    public void UpdateLanguages()
    {
        if (txtLanguages.Length < 3) return;
        txtLanguages[0].text = LocalizationManager.GetTranslation("key_english") ?? "English";
        txtLanguages[1].text = LocalizationManager.TOBEN_GetTranslation("key_arbic", fixForRTL: true) ?? "العربية";
        txtLanguages[2].text = LocalizationManager.TOBEN_GetTranslation("key_hindi", fixForRTL: true) ?? "हिंदी";
    }

    public void OnSelectButton(Image image)
    {
        foreach (var b in imgButtons) b.sprite = normalSprite;
        image.sprite = selectedSprite;
    }

    public void OnConntinueOrExitClicked()
    {
        SoundManager.Instance?.playBtnSound();
        if (mLandingScreen is not null) mLandingScreen();
        else gameObject.SetActive(false);
    }

    /// <summary>Builds the picker as a panel over a dim background under <paramref name="parent"/> (a canvas).</summary>
    public static UI_SelectLanguageOnLaunch Create(Transform parent)
    {
        var (root, _, panel) = UiTheme.CreateModalPanel("SelectLanguage", parent, new Vector2(0, 0), new Vector2(880, 1080), title: "Language");
        panel.gameObject.AddComponent<PanelAnimationHandler>();
        var title = panel.Find("TitleBar/Title")!.GetComponent<Text>()!;
        title.localizationKey = TitleKey;
        var body = panel.Find("Body")!;

        var picker = root.gameObject.AddComponent<UI_SelectLanguageOnLaunch>();
        picker.selectedSprite = SelectedButton;
        picker.normalSprite = NormalButton;
        var labels = new Text[3];
        var images = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var button = UiTheme.CreateButton("Language_" + LanguageCodes[i], body, "", ButtonStyle.Secondary,
                new Vector2(0, 290 - i * 190), new Vector2(660, 160), TypeSizes.Heading);
            var setter = button.gameObject.AddComponent<SetLanguage>();
            setter._Language = LanguageCodes[i];
            var image = button.GetComponent<Image>()!;
            labels[i] = button.GetComponentInChildren<Text>()!;
            images[i] = image;
            button.onClick.AddListener(() =>
            {
                SoundManager.Instance?.playBtnSound();
                setter.OnClick();
                picker.OnSelectButton(image);
            });
        }
        picker.txtLanguages = labels;
        picker.imgButtons = images;
        var next = UiTheme.CreateButton("ContinueButton", body, "", ButtonStyle.Primary, new Vector2(0, -360), new Vector2(560, 150));
        next.GetComponentInChildren<Text>()!.localizationKey = "key_Continue";
        next.onClick.AddListener(picker.OnConntinueOrExitClicked);
        return picker;
    }
}
