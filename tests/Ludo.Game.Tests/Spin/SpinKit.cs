using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Lobby;
using Ludo.Game.Match;
using Ludo.Game.Store;
using Ludo.Game.Store.Spin;
using Ludo.Game.Tests.Home;
using Ludo.Game.Tests.Analytics;

namespace Ludo.Game.Tests.Spin;

/// <summary>What the wheel's tests share: a logged-in lobby fixture, the lobby's own wheel, taps on its controls, wallets.</summary>
internal static class SpinKit
{
    /// <summary>A fixture whose login reply has filled the wheel's data and the local wallet, as the landing screen does.</summary>
    public static HomeFixture LoggedIn(Func<Ludo.Server.LudoServerOptions, Ludo.Server.LudoServerOptions>? server = null)
    {
        var f = new HomeFixture(login: false, server: server);
        try
        {
            var reply = f.Login();
            Assert.NotNull(LoginReplyApplier.Apply(reply.JSONString, LoginReplyTargets.Shared(), NoSocialLogin.Instance, null));
            return f;
        }
        catch
        {
            f.Dispose();
            throw;
        }
    }

    /// <summary>The lobby with nothing opening by itself (the notice seen, no match played yet), and the in-house analytics client.</summary>
    public static void OpenQuietLobby(HomeFixture f)
    {
        PlayerPrefs.SetInt(GameKeys.newUpdatesVersion, NewUpdateSO.Shared.version);
        PlayerPrefs.SetInt(GameoverScreenHandler.FirstMatchPlayedKey, 0);
        f.OpenLobby(expectedRequests: 1);
        new GameObject(nameof(ZarvoAnalytics)).AddComponent<ZarvoAnalytics>();
    }

    public static DailySpinController LobbyButton => GameObject.FindObjectOfType<DailySpinController>(includeInactive: true)!;

    public static SpinWheelAnimationController Wheel => GameObject.FindObjectOfType<SpinWheelAnimationController>(includeInactive: true)!;

    public static bool WheelOpen => GameObject.FindObjectOfType<DailySpinHandler>(includeInactive: true)!.gameObject.activeSelf;

    /// <summary>Taps a control where the player sees it: whatever is on top there gets the press.</summary>
    public static void Tap(HomeFixture f, Component control) =>
        f.Host.Tap(ScreenPoints.Of(control.gameObject) ?? throw new InvalidOperationException(control.name + " is not on screen"));

    public static void SetFreeSpinDue(bool due) =>
        DailySpinReward.Shared.FreeDailySpin!.timeToFreeSpinInMS = due ? 0 : long.MaxValue / 2;

    /// <summary>One loop pass, the stop, and the two seconds before the prize.</summary>
    public static void RunSpinToPrize(HomeFixture f)
    {
        Assert.True(f.AwaitNetwork(() => Wheel.IsGotNumber), "the spin's reply should arrive");
        f.Host.Advance(SpinWheelAnimationController.LoopPassSeconds + SpinWheelAnimationController.StopSeconds
                       + SpinWheelAnimationController.PrizeDelaySeconds + 0.2f);
        Assert.True(Wheel.WinnerPopUp!.activeSelf, "the prize popup should show");
    }

    public static int PopupsOpen => PopUpManager.Instance?.activePopupList.Count ?? 0;

    public static long WalletOf(HomeFixture f, string type)
    {
        var w = f.Server.Services.Wallets.Get(f.UserId);
        return type switch { "coins" => w.coins, "gems" => w.gems, "xp" => w.xp, _ => w.tickets };
    }

    public static long Local(string type) => type switch
    {
        "coins" => PlayerStats.Shared.coins, "gems" => PlayerStats.Shared.gems, "xp" => PlayerStats.Shared.xp, _ => PlayerStats.Shared.tickets,
    };

    /// <summary>
    /// Rewarded videos that can be shown: the run's ad manager with the mediation adapter over the fixture's recording SDK
    /// as its one network, and the SDK reporting a video ready.
    /// </summary>
    public static void VideosReady(HomeFixture f)
    {
        var adapter = new GameObject(nameof(MediationVideoAdsWrapper)).AddComponent<MediationVideoAdsWrapper>();
        adapter.isMediationAdsAvailable = true;
        AdsManager.Create().aAdsNetworkList.Add(adapter);
        Assert.True(AdsManager.Instance!.CanShowAds());
    }

    public static List<Report> Reports(string name) => AnalyticsReports.Run.Where(e => e.name == name).ToList();

    /// <summary>The run's in-house events of that name, as the attribution stand-in heard them.</summary>
    public static List<Ludo.Game.Platform.Analytics.AttributionEntry> InHouse(string name) => Ludo.Game.Platform.Analytics.AttributionServices.Local.Events(name).ToList();
}
