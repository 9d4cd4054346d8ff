using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Match;

namespace Ludo.Game.Tests.Ads;

/// <summary>
/// The result screen's match-complete deal as the player meets it: what a test reads and taps on it, and rewarded
/// videos behind it (the ads manager with the mediation adapter over a recording SDK, a video ready).
/// </summary>
internal static class DealScreen
{
    public const string Panel = GameOverScene.DealPanelName;
    public const string Claim = Panel + "/ClaimBtn";
    public const string Close = Panel + "/closeButton";
    public const string Seconds = Panel + "/Body/DealLeftTime/Seconds";
    public const string Header = Panel + "/TitleBar/Title";

    public static AdMatchCompleteDeal Deal => GameObject.FindObjectOfType<AdMatchCompleteDeal>(includeInactive: true)!;

    public static bool Shown(HeadlessHost host, string path) => host.Find(path)?.activeInHierarchy == true;

    public static bool PanelShown(HeadlessHost host) => Shown(host, Panel);

    /// <summary>The result screen has gone on past the deal: the level-up or rate-us popup, or another scene.</summary>
    public static bool Continued(HeadlessHost host) =>
        !PanelShown(host) && (host.ActiveScene != GameOverScene.Name || Shown(host, GameOverScene.LevelUpName + "/Panel") || Shown(host, GameOverScene.RateUsName));

    /// <summary>Rewarded videos can be shown: the run's ads manager with the adapter as its one network, the SDK reporting a video ready.</summary>
    public static MediationVideoAdsWrapper VideosReady()
    {
        var adapter = new GameObject(nameof(MediationVideoAdsWrapper)).AddComponent<MediationVideoAdsWrapper>();
        adapter.isMediationAdsAvailable = true;
        AdsManager.Create().aAdsNetworkList.Add(adapter);
        return adapter;
    }

    /// <summary>The winner's or loser's continue button, and the one second before the deal.</summary>
    public static void ContinueToDeal(HeadlessHost host)
    {
        // Lets the lose layout grow in before the tap.
        host.Advance(0.5f);
        string layout = Shown(host, GameOverScene.WinnerName) ? GameOverScene.WinnerName
            : Shown(host, GameOverScene.RunnerUpName) ? GameOverScene.RunnerUpName : GameOverScene.LoseName;
        host.TapControl(layout + "/" + GameOverScene.ContinueName);
        host.Advance(GameoverScreenHandler.ContinueDelay + 0.05f);
    }

    public static IReadOnlyList<string> ScreenStack => GameQuitAnalytics.instance.CurrentScreen;

    public static (int coins, int gems, int tickets, int xp) LocalWallet =>
        (PlayerStats.Shared.coins, PlayerStats.Shared.gems, PlayerStats.Shared.tickets, PlayerStats.Shared.xp);

    public static MatchCompleteDeal Offer(int endTime, params (string type, int value)[] rewards) => new()
    {
        isEnable = true,
        endTime = endTime,
        totalRewards = rewards.Select((r, i) => new TotalReward { type = r.type, reward = new DealReward { id = "d" + i, value = r.value } }).ToList(),
    };

    /// <summary>Whether the game's own server check passes, for the deal of the run's result screen.</summary>
    public static void Reachable(bool reachable) => Deal.connectionVerified = _ => reachable;
}
