using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Ads.Streak;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Tests.Home;
using Ludo.Game.Tests.Spin;

namespace Ludo.Game.Tests.Ads;

/// <summary>
/// The lobby's free reward and daily streak against the real server: the lobby logged in and quiet, videos ready,
/// the client's clock fixed where a test reads it, taps on the controls where the player sees them.
/// </summary>
internal sealed class LobbyAdRewardKit : IDisposable
{
    public HomeFixture F { get; }

    /// <summary>The client's epoch milliseconds, as the lobby's reward components read them.</summary>
    public long NowMs;

    public LobbyAdRewardKit(Func<Ludo.Server.LudoServerOptions, Ludo.Server.LudoServerOptions>? server = null)
    {
        F = SpinKit.LoggedIn(server);
        try
        {
            NowMs = F.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            OpenLobby();
        }
        catch
        {
            F.Dispose();
            throw;
        }
    }

    /// <summary>Opens the quiet lobby with videos ready and the reward components on the kit's clock.</summary>
    public void OpenLobby()
    {
        SpinKit.OpenQuietLobby(F);
        SpinKit.VideosReady(F);
        Handler.nowMs = () => NowMs;
        Popup.nowMs = () => NowMs;
        Streak.utcNow = () => DateTime.UnixEpoch.AddMilliseconds(NowMs);
    }

    public static AdHandler Handler => GameObject.FindObjectOfType<AdHandler>(includeInactive: true)!;
    public static AdTypeOnePopUp Popup => GameObject.FindObjectOfType<AdTypeOnePopUp>(includeInactive: true)!;
    public static StreakAdsPopUp Streak => GameObject.FindObjectOfType<StreakAdsPopUp>(includeInactive: true)!;
    public static AdContainer Container => AdContainer.Shared;
    public static IReadOnlyList<string> ScreenStack => GameQuitAnalytics.instance.CurrentScreen;

    public static Button ButtonNamed(string name) =>
        GameObject.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.name == name);

    public void Tap(string buttonName) => SpinKit.Tap(F, ButtonNamed(buttonName));

    public void Tap(Component control) => SpinKit.Tap(F, control);

    public List<string> Shown => F.Interstitials.RewardedShows;

    /// <summary>Ends the video on screen as watched (or not), with the next one ready.</summary>
    public void FinishVideo(bool watched = true)
    {
        F.Interstitials.FinishRewardedVideo(rewarded: watched);
        foreach (var n in AdsManager.Instance!.aAdsNetworkList.OfType<MediationVideoAdsWrapper>()) n.isMediationAdsAvailable = true;
    }

    public int Sent(string eventKey) => F.Backend.Sent.Count(k => k == eventKey);

    /// <summary>Waits for the replies of every request of that event sent so far.</summary>
    public void AwaitReplies(string eventKey) =>
        Assert.True(F.AwaitNetwork(() => F.Backend.Answered.Count(k => k == eventKey) == Sent(eventKey)), eventKey + " should be answered");

    public (long coins, long gems, long tickets) Server
    {
        get
        {
            var w = F.Server.Services.Wallets.Get(F.UserId);
            return (w.coins, w.gems, w.tickets);
        }
    }

    public static (long coins, long gems, long tickets) Local => (PlayerStats.Shared.coins, PlayerStats.Shared.gems, PlayerStats.Shared.tickets);

    public void Dispose() => F.Dispose();
}
