using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Match;

/// <summary>
/// Tells the player a new level was reached and shows the level reward (gems, coins, XP: each only
/// when above zero). Continue and share report back through one callback: 1 continue, 0 share.
/// </summary>
public class LevelUpPopup : Behaviour
{
    public const int ContinueId = 1, ShareId = 0;

    /// <summary>How long a pressed button's effect plays before the callback hears of it.</summary>
    public const float CallbackDelay = 1.2f;

    public Text? Message;
    public Text? LevelNumber_;
    public GameObject? GemsParent, CoinsParent, XPParent;
    public Text? Gems_Text, Coins_Text, XP_Text;
    public Action<int>? callBack;
    public AudioClip? LevelUpSound;
    public Button? ContinueBtn, ShareBtn;

    /// <summary>Each group's effect, started on continue for the groups shown.</summary>
    public UiBurst? Coins_Particle, Gems_Particle, XP_Particle;

    /// <summary>The popup's banner (none: no banner).</summary>
    public Ads.BannerAdHandler? banner;

    public const string BannerLocation = nameof(LevelUpPopup);

    public void Show(string message, int gems, int coins, int xp, int levelNumber, Action<int>? callback)
    {
        banner?.ShowBanerAd(nameof(Ads.BannerAdHandler.AdKeys.Banner_All), BannerLocation);
        gameObject.SetActive(true);
        SetButtons(true);
        ShowAmount(GemsParent, Gems_Text, gems);
        ShowAmount(CoinsParent, Coins_Text, coins);
        ShowAmount(XPParent, XP_Text, xp);
        SoundManager.Instance?.PlaySFX(LevelUpSound ?? SoundManager.Instance.TitleSound);
        callBack = callback;
        if (Message != null)
        {
            // The message is filled here, not by a key: it takes the language's font itself.
            Foundation.Fonts.Instance?.ApplyTo(Message);
            Message.text = message;
        }
        if (LevelNumber_ != null) LevelNumber_.text = levelNumber.ToString(CultureInfo.InvariantCulture);
    }

    public void Hide()
    {
        var go = gameObject;
        Tween.Scale(go, Vector3.Zero, 0.35f).SetEase(Ease.Spring).SetOnComplete(() => go.SetActive(false));
        banner?.HideBaner();
    }

    public void OnContinueClicked()
    {
        banner?.HideBaner();
        foreach (var (group, burst) in new[] { (GemsParent, Gems_Particle), (CoinsParent, Coins_Particle), (XPParent, XP_Particle) })
            if (group is { activeSelf: true } && burst != null) burst.Play();
        // One continue per showing: both buttons stay off until the popup is shown again.
        SetButtons(false);
        SoundManager.Instance?.playBtnSound();
        Tween.DelayedCall(gameObject, CallbackDelay, () => callBack?.Invoke(ContinueId));
    }

    public void OnShareClicked()
    {
        SoundManager.Instance?.playBtnSound();
        Tween.DelayedCall(gameObject, CallbackDelay, () => callBack?.Invoke(ShareId));
    }

    private void SetButtons(bool on)
    {
        if (ContinueBtn != null) UiTheme.SetInteractable(ContinueBtn, on);
        if (ShareBtn != null) UiTheme.SetInteractable(ShareBtn, on);
    }

    private static void ShowAmount(GameObject? group, Text? text, int amount)
    {
        group?.SetActive(amount > 0);
        if (amount > 0 && text != null) text.text = amount.ToString(CultureInfo.InvariantCulture);
    }
}
