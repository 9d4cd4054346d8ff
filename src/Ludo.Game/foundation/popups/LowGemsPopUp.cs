/*
 * Builds and runs a modal that sets the player's gem count against the count needed. Create
 * assembles the panel and keeps the two amount labels, SetLowGemsPopUp fills them, and the OK and
 * close buttons both end in OnClickClosePopUp. Closing deactivates the object rather than
 * destroying it, so the same popup can be shown again with new amounts.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Foundation.Popups;

/// <summary>Tells the player how many gems they have and how many are needed; closes itself.</summary>
public class LowGemsPopUp : Behaviour
{
    public const string TitleKey = "key_low_gems_header";
    public const string HaveKey = "key_low_gems_have";
    public const string NeedKey = "key_low_gems_need";

    public Text? CurrentGems_Text;
    public Text? RequiredGems_Text;

    /// <summary>The panel that grows in and shrinks away.</summary>
    public PanelAnimationHandler? panelAnimation;

    /// <summary>
    /// Fills the amounts without showing the popup; until it runs, both rows read "0". The
    /// invariant culture gives plain digits, so 1250 becomes "1250".
    /// </summary>
    public void SetLowGemsPopUp(int current, int required)
    {
        if (CurrentGems_Text != null) CurrentGems_Text.text = current.ToString(CultureInfo.InvariantCulture);
        if (RequiredGems_Text != null) RequiredGems_Text.text = required.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickClosePopUp()
    {
        Debug.Log("ClosePopUp");
        SoundManager.Instance?.playBtnSound();
        // The object is deactivated in the callback, since doing it at once would cut off the
        // shrinking; with no active animation it is hidden directly.
        if (panelAnimation != null && panelAnimation.isActiveAndEnabled) panelAnimation.Close(() => gameObject.SetActive(false));
        else gameObject.SetActive(false);
    }

    /// <summary>Builds the popup in the theme under <paramref name="parent"/> (a canvas), hidden.</summary>
    public static LowGemsPopUp Create(Transform parent)
    {
        var (root, _, panel) = UiTheme.CreateModalPanel(nameof(LowGemsPopUp), parent, Vector2.Zero, new Vector2(860, 1000));
        // This path and "Body" below must match the child names CreateModalPanel gives, or Create
        // throws.
        panel.Find("TitleBar/Title")!.GetComponent<Text>()!.localizationKey = TitleKey;
        var body = panel.Find("Body")!;
        UiTheme.CreateIcon("Icon", body, ThemeSprites.InsufficientGems, new Vector2(0, 210), new Vector2(220, 220));

        // Returns the row's amount label for the popup to keep. Rows are 110 high and sit at 10
        // and -120, so 130 apart with a gap of 20.
        Text Row(string name, string key, float y, Color amountColour)
        {
            var row = UiTheme.CreateRect(name, body, new Vector2(0, y), new Vector2(700, 110));
            var tile = row.gameObject.AddComponent<Image>();
            tile.sprite = ThemeSprites.Tile;
            tile.type = ImageType.Sliced;
            var label = UiTheme.CreateLabel("Label", row, "", TypeSizes.Body, Palette.TextDark);
            label.rectTransform.Stretch(40, 0, 260, 0);
            label.localizationKey = key;
            UiTheme.CreateIcon("Gem", row, ThemeSprites.Gem, new Vector2(170, 2), new Vector2(72, 72));
            var amount = UiTheme.CreateLabel("Amount", row, "0", TypeSizes.Heading, amountColour, bold: true, TextAnchor.MiddleRight);
            amount.rectTransform.Stretch(420, 0, 36, 0);
            return amount;
        }

        var popup = root.gameObject.AddComponent<LowGemsPopUp>();
        popup.CurrentGems_Text = Row("CurrentGems", HaveKey, 10, Palette.Darken(Palette.Gem, 0.35f));
        popup.RequiredGems_Text = Row("RequiredGems", NeedKey, -120, Palette.Red);
        // Added to the panel, while the popup sits on the root, so closing shrinks the panel first
        // and then hides the whole modal.
        popup.panelAnimation = panel.gameObject.AddComponent<PanelAnimationHandler>();
        var ok = UiTheme.CreateButton("OkButton", body, "", ButtonStyle.Primary, new Vector2(0, -300), new Vector2(460, 150));
        ok.GetComponentInChildren<Text>()!.localizationKey = "key_ok";
        ok.onClick.AddListener(popup.OnClickClosePopUp);
        UiTheme.CreateCloseButton(panel).onClick.AddListener(popup.OnClickClosePopUp);
        return popup;
    }
}
