using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Platform.Share;

namespace Ludo.Game.Store.Spin;

/// <summary>The wheel's panel: its banner while open, closing it back into the lobby, and sharing a prize.</summary>
public class DailySpinHandler : Behaviour
{
    public const string BannerKey = "Banner_All";
    public const string ShareKey = "key_share_SpinWon";

    public SpinWheelAnimationController? Wheel;
    public BannerAdHandler? Banner;
    public List<Authentication.DailySpin> DailySpinRewards = new();
    public Action? closeAction;

    public void SetSpinWheel(DailySpinReward dailySpinReward, Action? close)
    {
        Banner?.ShowBanerAd(BannerKey, nameof(DailySpinHandler));
        closeAction = close;
        DailySpinRewards = dailySpinReward.DailySpinRewards?.ToList() ?? new();
        Wheel?.SetWheelValues(dailySpinReward, OnClickCloseDailyReward);
    }

    public void OnClickCloseDailyReward()
    {
        SoundManager.Instance?.playBtnSound();
        closeSpinWheel();
    }

    public void closeSpinWheel()
    {
        Banner?.HideBaner();
        gameObject.SetActive(false);
        closeAction?.Invoke();
        Lobby.Lobby.RaiseAdBackInLobby();
    }

    /// <summary>The prize popup's share button: the game's link in the prize text, with a share picture when one is there.</summary>
    public void OnShareClicked()
    {
        SoundManager.Instance?.playBtnSound();
        var text = LocalizationManager.TOBEN_GetTranslation(ShareKey, fixForRTL: false) ?? "";
        var message = text.Replace("{x}", GameKeys.SHARE_GAME_LINK, StringComparison.Ordinal);
        ShareServices.Current.Share(message, PopUpManager.Instance?.GetRandomShareImage());
    }
}
