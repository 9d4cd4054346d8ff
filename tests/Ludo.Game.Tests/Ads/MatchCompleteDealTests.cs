using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Match;
using Ludo.Game.Platform.Ads;
using static Ludo.Game.Tests.Ads.DealScreen;

namespace Ludo.Game.Tests.Ads;

/// <summary>
/// The match-complete deal on the result screen, driven by a game-over record on the manual clock: when it shows, what it
/// shows, its countdown and its ends. The server's grant is in <see cref="MatchCompleteDealServerTests"/>.
/// </summary>
public sealed class MatchCompleteDealTests : IDisposable
{
    private readonly RecordingAdsMediation _sdk = new();
    private readonly ServiceOverride _ads;
    private HeadlessHost? _host;

    public MatchCompleteDealTests() => _ads = ServiceOverride.Of(() => AdsMediationServices.Current, (IAdsMediationSdk)_sdk);

    public void Dispose()
    {
        _host?.Dispose();
        _ads.Dispose();
    }

    private static GameOverData Record(MatchCompleteDeal deal, int rank = 1, int levelTo = 3) => new()
    {
        rank = rank,
        matchResult = rank == 1 ? 0 : 1,
        gameoverReason = rank == 1 ? 0 : 1,
        matchCompleteDeal = deal,
        coins = new Coins { prev = 1000, current = 1300 },
        gems = new Gems { prev = 10, current = 12 },
        xp = new Xp { prev = 2000, current = 2050 },
        level = new Level { levelNumber = new LevelNumber { prev = 3, current = levelTo }, levelProgress = new LevelProgress(), levelReward = new LevelReward() },
    };

    // The result screen of the record, continued up to where the deal shows (or the screen goes on without it).
    private HeadlessHost Open(MatchCompleteDeal deal, bool video = true, int rank = 1, int levelTo = 3, bool fromServer = false)
    {
        var host = _host = HeadlessHost.Start(1080, 1920);
        SdkAnalytics.StartSdk();
        GameStartup.ConnectLocalization();
        GameScenes.RegisterAll();
        FoundationServices.EnsureCreated();
        _sdk.Unpace();
        if (video) VideosReady();
        // A server's record is stamped on its arrival, as the match's packet handler does.
        if (fromServer) deal.arrivedAt = Time.realtimeSinceStartupAsDouble;
        TempGameoverHandler.Instance!.matchResultData = Record(deal, rank, levelTo);
        host.LoadScene(GameOverScene.Name);
        host.Step(2);
        ContinueToDeal(host);
        return host;
    }

    [Theory]
    // enabled, a video ready, the deal's time: the panel shows only with both and time for the 5 s video and its
    // report; otherwise the screen goes straight on
    [InlineData(true, true, 30000, true)]
    [InlineData(false, true, 30000, false)]
    [InlineData(true, false, 30000, false)]
    [InlineData(true, true, 6000, true)]
    [InlineData(true, true, 5999, false)]
    public void The_deal_shows_only_when_offered_with_time_for_a_video_that_can_be_shown_else_the_screen_goes_on(bool enabled, bool video, int endTime, bool shown)
    {
        var deal = Offer(endTime, ("coins", 500), ("xp", 20));
        deal.isEnable = enabled;
        var host = Open(deal, video);
        Assert.Equal(shown, PanelShown(host));
        Assert.Equal(shown, Shown(host, GameOverScene.DealCoinsName));
        Assert.Equal(shown, ScreenStack.Contains(AdMatchCompleteDeal.ScreenName));
        if (!shown)
        {
            Assert.True(host.StepUntil(() => Continued(host), 2), "the screen should go on without the deal");
            return;
        }
        Assert.Equal(FormatingUtility.minifyLong(PlayerStats.Shared.coins), host.ReadText(GameOverScene.DealCoinsName + "/Amount"));
    }

    [Theory]
    // the rewards on offer, the header key, the groups shown (coins gems xp tickets) and their texts
    [InlineData("coins:500 xp:20", "key_deal_ad_xp_coin_header", "coins:500 xp:20")]
    [InlineData("gems:5 xp:0", "key_deal_ad_xp_gems_header", "gems:5")]
    [InlineData("xp:40 undo:0", "key_deal_ad_coin_tag", "xp:40")]
    [InlineData("coins:15000 undo:12000", "key_deal_ad_coin_header", "coins:15 K undo:12 K")]
    [InlineData("gems:3 undo:2", "key_deal_ad_gems_header", "gems:3 undo:2")]
    [InlineData("undo:2 dice:4", "key_deal_ad_title", "undo:2")]
    public void The_rewards_and_the_header_follow_the_types_on_offer_and_an_empty_reward_is_not_shown(string offered, string header, string shown)
    {
        var rewards = offered.Split(' ').Select(r => r.Split(':')).Select(p => (p[0], int.Parse(p[1]))).ToArray();
        var host = Open(Offer(30000, rewards));
        Assert.Equal(Localization.Translate(header), host.ReadText(Header));
        var groups = new[] { ("coins", "Reward_Coin"), ("gems", "Reward_Gems"), ("xp", "Reward_XP"), ("undo", "Reward_Tickets") };
        string seen = string.Join(" ", groups.Where(g => Shown(host, Panel + "/Body/" + g.Item2))
            .Select(g => g.Item1 + ":" + host.ReadText(Panel + "/Body/" + g.Item2 + "/Amount")));
        Assert.Equal(shown, seen);
        Assert.DoesNotContain(groups, g => Shown(host, Panel + "/Body/" + g.Item2 + "/" + g.Item2 + "Animation"));
    }

    [Theory]
    // the deal's milliseconds, the first seconds shown, and when (in seconds after the panel showed) it expires
    [InlineData(30000, "29 28 27", 30)]
    [InlineData(7500, "6.5 5.5 4.5", 8)]
    public void The_countdown_shows_one_less_at_once_and_at_its_end_goes_on_once_with_an_interstitial(int endTime, string first, int expiresAfter)
    {
        var host = Open(Offer(endTime, ("coins", 500), ("xp", 20)));
        _sdk.Clear();
        var shownSeconds = new List<string> { host.ReadText(Seconds) };
        for (int i = 0; i < 2; i++)
        {
            host.Advance(1f);
            shownSeconds.Add(host.ReadText(Seconds));
        }
        Assert.Equal(first, string.Join(" ", shownSeconds));
        // Each second is waited for from the frame the last one ended in, so the end may come a few frames late.
        host.Advance(expiresAfter - 2 - 0.2f);
        Assert.True(PanelShown(host), "the deal should still be open just before its end");
        Assert.Empty(_sdk.Placements);
        Assert.True(host.StepUntil(() => !PanelShown(host), 1f), "the deal should end at its time");
        Assert.DoesNotContain(AdMatchCompleteDeal.ScreenName, ScreenStack);
        Assert.True(host.StepUntil(() => Continued(host), 2), "the screen should go on at the deal's end");
        Assert.Equal(IntestitialAdsHandler.e_AdPlacement.Result, Assert.Single(_sdk.Placements));
    }

    [Theory]
    // seconds a frame takes once the deal shows: a smooth window, frames longer than the engine's longest step, a
    // stall of several seconds at a time
    [InlineData(1f / 60)]
    [InlineData(0.5f)]
    [InlineData(2.5f)]
    public void The_countdown_of_a_servers_deal_keeps_to_its_end_whatever_the_frames_take(float frame)
    {
        var host = Open(Offer(30000, ("coins", 500)), fromServer: true);
        var deal = TempGameoverHandler.Instance!.matchResultData!.matchCompleteDeal;
        double end = deal.arrivedAt!.Value + 30;
        host.FrameTime = frame;
        var behind = new List<string>();
        while (PanelShown(host) && Time.realtimeSinceStartupAsDouble < end + 10)
        {
            // The seconds shown are the whole ones left, one less: never more than a second from the server's end.
            double left = end - Time.realtimeSinceStartupAsDouble;
            int shown = int.Parse(host.ReadText(Seconds), System.Globalization.CultureInfo.InvariantCulture);
            if (shown >= left || shown + 1 < left - 1e-3) behind.Add($"{shown} with {left:0.00} s left");
            host.Step();
        }
        Assert.Empty(behind);
        double ended = Time.realtimeSinceStartupAsDouble - end;
        Assert.True(ended >= 0 && ended <= frame + 1e-3, $"the deal ended {ended:0.00} s after the server's end");
    }

    [Fact]
    public void The_close_button_waits_two_seconds_then_closes_once_with_an_interstitial()
    {
        var host = Open(Offer(30000, ("coins", 500)));
        _sdk.Clear();
        Assert.False(Shown(host, Close));
        host.Advance(1.8f);
        Assert.False(Shown(host, Close));
        host.Advance(0.3f);
        Assert.True(Shown(host, Close));
        host.TapControl(Close);
        Assert.False(PanelShown(host));
        Assert.True(host.StepUntil(() => Continued(host), 2));
        Assert.Equal(IntestitialAdsHandler.e_AdPlacement.Result, Assert.Single(_sdk.Placements));
    }

    [Fact]
    public void A_claim_in_the_first_seconds_shows_the_close_button_and_a_video_closed_early_resumes_the_countdown()
    {
        var host = Open(Offer(30000, ("coins", 500)));
        Reachable(true);
        host.Advance(1.05f);
        Assert.Equal("28", host.ReadText(Seconds));
        host.TapControl(Claim);
        Assert.True(Shown(host, Close), "the close button shows at once on a claim");
        Assert.False(Shown(host, Claim));
        Assert.Equal([AdMatchCompleteDeal.Placement], _sdk.RewardedShows);

        // The count stands while the video plays for four and a half seconds, then closes without its reward: the
        // count goes on from the deal's own end.
        host.Advance(4.5f);
        Assert.Equal("28", host.ReadText(Seconds));
        _sdk.FinishRewardedVideo(rewarded: false);
        host.Step();
        Assert.True(Shown(host, Claim));
        Assert.Equal("24", host.ReadText(Seconds));
        Assert.False(ActivityIndicator.Instance!.IsShowing);
        host.Advance(23.5f);
        Assert.Equal("0", host.ReadText(Seconds));
        Assert.True(host.StepUntil(() => !PanelShown(host), 1f), "the deal ends at its time, the video's seconds counted");
    }

    [Fact]
    public void A_close_while_a_watched_video_waits_its_second_goes_on_once()
    {
        var host = Open(Offer(30000, ("coins", 500)), levelTo: 4);
        Reachable(true);
        host.TapControl(Claim);
        _sdk.FinishRewardedVideo(rewarded: true);
        host.Step();
        Assert.True(Shown(host, Close));
        host.TapControl(Close);
        host.Advance(AdMatchCompleteDeal.CompletedDelay + 0.2f);
        Assert.Equal(["ResultScreen", "ResultScreenLevelUp"], ScreenStack);
    }

    [Fact]
    public void Without_the_server_the_claim_shows_the_no_internet_popup_and_the_countdown_goes_on()
    {
        var host = Open(Offer(30000, ("coins", 500)));
        Reachable(false);
        host.Advance(2.1f);
        int backActions = BackButtonHandler.Instance.BackButtonCount;
        host.TapControl(Claim);
        Assert.Empty(_sdk.RewardedShows);
        Assert.False(Shown(host, Claim));
        var popups = PopUpManager.Instance!;
        Assert.True(popups.IsPopupActive());
        Assert.Equal(backActions + 1, BackButtonHandler.Instance.BackButtonCount);
        host.Advance(1f);
        Assert.Equal("26", host.ReadText(Seconds));

        // The back key asks whether to quit; "no" leaves the notice, whose button takes its back action off.
        host.PressBack();
        host.Advance(0.5f);
        Assert.Equal(2, popups.activePopupList.Count);
        Assert.True(Deal.isQuitPopUpOpen);
        host.TapControl(popups.activePopupList[^1].button3!.transform.GetPath());
        host.Advance(0.5f);
        Assert.False(Deal.isQuitPopUpOpen);
        host.TapControl(Assert.Single(popups.activePopupList).button1!.transform.GetPath());
        host.Step();
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);
        Assert.True(PanelShown(host));
    }

    [Fact]
    public void A_pause_on_the_deal_reports_it_as_the_screen_with_the_wallet()
    {
        var host = Open(Offer(30000, ("coins", 500)));
        var stats = PlayerStats.Shared;
        (stats.playerGSID, stats.tickets, stats.level) = ("player-7", 4, 3);
        host.Pause(true);
        var report = CustomAnalytics.appKill;
        Assert.Equal((AdMatchCompleteDeal.ScreenName, true), (report.screen_name, report.status));
        Assert.Equal(("player-7", 1300, 12, 4, 3), (report.auth_id, report.sc_balance, report.hc_balance, report.tc_balance, report.Player_Level));
        host.Pause(false);
        Assert.False(CustomAnalytics.appKill.status);
    }
}
