using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;

namespace Ludo.Game.Store.Spin;

/// <summary>The wheel's panel: its banner while open, and closing it back into the lobby.</summary>
public class DailySpinHandler : Behaviour
{
    public const string BannerKey = "Banner_All";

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
        Banner?.HideBaner();
        gameObject.SetActive(false);
        closeAction?.Invoke();
        Lobby.Lobby.RaiseAdBackInLobby();
    }
}
