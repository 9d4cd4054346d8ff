using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation;
using Ludo.Game.Match;
using Ludo.Game.Tests.Analytics;
using Ludo.Game.Tests.Home;
using static Ludo.Game.Tests.Ads.DealScreen;

namespace Ludo.Game.Tests.Ads;

/// <summary>The match-complete deal after a real match against a bot: the server grants it once, within its own end time.</summary>
public sealed class MatchCompleteDealServerTests : IDisposable
{
    private const string Event = AdMatchCompleteDeal.WatchedEvent;

    private readonly DealMatchFixture _f = new();

    public void Dispose() => _f.Dispose();

    private HeadlessHost Host => _f.Host;

    // Claims the deal on show and lets the video run to its reward.
    private void ClaimAndWatch()
    {
        Host.TapControl(Claim);
        Assert.Equal(AdMatchCompleteDeal.Placement, _f.Ads.RewardedShows[^1]);
        _f.Ads.FinishRewardedVideo(rewarded: true);
        Host.Step();
    }

    private static int Offered(MatchCompleteDeal deal, string type) => deal.totalRewards!.Where(r => r.type == type).Sum(r => r.reward!.value);

    [Fact]
    public void The_deal_after_a_match_is_paid_once_into_both_wallets_and_a_second_claim_is_refused_with_the_wallets_untouched()
    {
        var record = _f.PlayToResult();
        var deal = record.matchCompleteDeal;
        Assert.True(deal.isEnable);
        var start = _f.ServerWallet;
        Assert.Equal((start.coins, start.gems, start.xp), (LocalWallet.coins, LocalWallet.gems, LocalWallet.xp));
        ContinueToDeal(Host);
        Assert.True(PanelShown(Host));

        // The reply waits until the panel has handed back: what the server paid still reaches the wallet.
        using var reports = new AnalyticsReports();
        _f.Backend.Hold.Add(Event);
        ClaimAndWatch();
        Assert.True(Host.RunUntil(() => _f.Backend.Held.Count == 1), "the server should answer");
        Host.Advance(AdMatchCompleteDeal.CompletedDelay + 0.1f);
        Assert.False(PanelShown(Host));
        Assert.True(Host.StepUntil(() => Continued(Host), 2), "the screen should go on 1.2 s after the video");
        _f.Backend.Hold.Clear();
        _f.Backend.Release();
        Assert.Equal(1, _f.Backend.Sent.Count(k => k == Event));

        var paid = _f.ServerWallet;
        Assert.Equal((start.coins + Offered(deal, "coins"), start.gems + Offered(deal, "gems"), start.xp + Offered(deal, "xp")),
            (paid.coins, paid.gems, paid.xp));
        Assert.Equal((paid.coins, paid.gems, paid.xp), (LocalWallet.coins, LocalWallet.gems, LocalWallet.xp));
        Assert.Equal(string.Join(" ", deal.totalRewards!.Select(r => $"{r.type}:{r.reward!.value}")),
            string.Join(" ", reports.Where(r => r.name == "earn_virtual_currency")
                .Select(r => $"{r.parameters["virtual_currency_name"]}:{r.parameters["value"]}:{r.parameters["source_of_income"]}"))
                .Replace(":" + AdMatchCompleteDeal.Placement, ""));
        var watched = Assert.Single(reports, r => r.name == "Ad_Watched" && r.channel == Report.InHouse);
        Assert.Equal((AdMatchCompleteDeal.Placement, $"{Offered(deal, "coins")}_{paid.coins}"), ((string?)watched.parameters["param1"], (string?)watched.parameters["param14"]));
        Assert.Single(reports, r => r.name == nameof(Ludo.Game.Analytics.e_AdType.Watched) && (string?)r.parameters["Placement"] == AdMatchCompleteDeal.Placement);

        // The same deal shown again (the result screen of the held record once more) is refused by the server.
        Host.LoadScene(GameOverScene.Name);
        Host.Step(2);
        var shown = LocalWallet;
        ContinueToDeal(Host);
        ClaimAndWatch();
        _f.AwaitDealReplies(2);
        Assert.Equal(paid, _f.ServerWallet);
        Assert.Equal(shown, LocalWallet);
        Assert.Equal(Localization.Translate(AdMatchCompleteDeal.NotGrantedKey), ShowToast.Instance!.mToastString);
    }

    [Fact]
    public void A_claim_past_the_servers_end_time_and_its_allowance_is_refused_with_both_wallets_untouched_while_the_panel_still_counts()
    {
        var record = _f.PlayToResult();
        ContinueToDeal(Host);
        Assert.True(PanelShown(Host));
        var start = _f.ServerWallet;
        var local = LocalWallet;
        // The server's own clock passes the deal's end and the late report's allowance; the panel started later and still shows time.
        _f.Board.Clock.Advance(TimeSpan.FromMilliseconds(record.matchCompleteDeal.endTime + Ludo.Server.Economy.AdRewardStore.DealReportAllowanceMs));
        Assert.NotEqual("0", Host.ReadText(Seconds));
        ClaimAndWatch();
        _f.AwaitDealReplies(1);
        Assert.Equal(start, _f.ServerWallet);
        Assert.Equal(local, LocalWallet);
        Assert.Equal(Localization.Translate(AdMatchCompleteDeal.NotGrantedKey), ShowToast.Instance!.mToastString);
        Assert.True(Host.StepUntil(() => Continued(Host), 2), "the screen should go on all the same");
    }

    // Both clocks move on together, as they do while a player stays on the result screen.
    private void Wait(float seconds)
    {
        _f.Board.Clock.Advance(TimeSpan.FromSeconds(seconds));
        Host.Advance(seconds);
    }

    [Theory]
    // seconds before the server's end at which the player continues, whether the deal is still offered
    [InlineData(20f, true)]
    [InlineData(5.5f, false)]
    public void The_deal_counts_down_to_the_servers_end_from_the_records_arrival_and_is_offered_only_with_time_for_a_video(float beforeEnd, bool offered)
    {
        // A deal of 40 s, so that the wait on the result screen stays short.
        _f.Board.Server.Services.AdRewards.SetDeal(System.Text.Json.Nodes.JsonNode.Parse(
            """{"endTimeMs":40000,"totalRewards":[{"reward":{"id":"d1","value":500},"type":"coins"}]}""")!.AsObject());
        var record = _f.PlayToResult();
        var deal = record.matchCompleteDeal;
        Assert.NotNull(deal.arrivedAt);
        double sinceArrival = Time.realtimeSinceStartupAsDouble - deal.arrivedAt!.Value;
        // The player stays on the result screen; continuing takes its own second and a half.
        Wait((float)(deal.endTime / 1000.0 - sinceArrival - beforeEnd - 1.55));
        var start = _f.ServerWallet;
        ContinueToDeal(Host);
        if (!offered)
        {
            Assert.False(PanelShown(Host));
            Assert.True(Host.StepUntil(() => Continued(Host), 2), "the screen should go on without the deal");
            return;
        }
        Assert.True(PanelShown(Host));
        Assert.Equal(((int)Math.Floor(deal.SecondsLeft(Time.realtimeSinceStartupAsDouble))).ToString(System.Globalization.CultureInfo.InvariantCulture), Host.ReadText(Seconds));
        Assert.InRange(int.Parse(Host.ReadText(Seconds), System.Globalization.CultureInfo.InvariantCulture), (int)beforeEnd - 2, (int)beforeEnd);

        // Claimed with a little more than a video's time left: the video plays, and the server still pays.
        Wait(beforeEnd - 7f);
        Host.TapControl(Claim);
        Wait(5f);
        _f.Ads.FinishRewardedVideo(rewarded: true);
        _f.AwaitDealReplies(1);
        Assert.Equal(start.coins + Offered(deal, "coins"), _f.ServerWallet.coins);
        Assert.Equal(_f.ServerWallet.coins, LocalWallet.coins);
    }

    /// <summary>
    /// Slow frames earlier in the run (a loaded machine) leave the frames' clock behind the steady one for good: the deal
    /// still shows the time the server gives it, counted from the record's arrival.
    /// </summary>
    [Fact]
    public void After_slow_frames_the_deal_still_shows_the_time_the_server_gives_it()
    {
        float frame = Host.FrameTime;
        Host.FrameTime = 2.5f;
        Host.Step(6);
        Host.FrameTime = frame;
        double? arrived = null;
        var record = _f.PlayToResult(() => _f.Board.Codec.onGameOverPacket += _ => arrived ??= Time.realtimeSinceStartupAsDouble);
        Assert.NotNull(arrived);
        ContinueToDeal(Host);
        Assert.True(PanelShown(Host), "the deal should be offered");
        double left = record.matchCompleteDeal.endTime / 1000.0 - (Time.realtimeSinceStartupAsDouble - arrived!.Value);
        int shown = int.Parse(Host.ReadText(Seconds), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(shown, Math.Floor(left) - 1, Math.Ceiling(left));
    }

    [Fact]
    public void A_video_finished_before_the_deals_end_but_closed_after_it_is_still_paid()
    {
        _f.Board.Server.Services.AdRewards.SetDeal(System.Text.Json.Nodes.JsonNode.Parse(
            """{"endTimeMs":40000,"totalRewards":[{"reward":{"id":"d1","value":500},"type":"coins"}]}""")!.AsObject());
        var deal = _f.PlayToResult().matchCompleteDeal;
        ContinueToDeal(Host);
        Assert.True(PanelShown(Host));
        var start = _f.ServerWallet;

        // Claimed with a video's time and a little more left: the video ends before the deal does, and the
        // player leaves it open well past the deal's end before closing it, when it pays.
        Wait((float)deal.SecondsLeft(Time.realtimeSinceStartupAsDouble) - 8f);
        Host.TapControl(Claim);
        Wait(5f);
        Wait(30f);
        Assert.True(deal.SecondsLeft(Time.realtimeSinceStartupAsDouble) < -20);
        _f.Ads.FinishRewardedVideo(rewarded: true);
        _f.AwaitDealReplies(1);
        Assert.Equal(start.coins + 500, _f.ServerWallet.coins);
        Assert.Equal(_f.ServerWallet.coins, LocalWallet.coins);
        Assert.True(Host.StepUntil(() => Continued(Host), 2), "the screen should go on after the video");
    }

    [Fact]
    public void An_error_reply_adds_nothing_to_the_wallet_even_when_it_carries_rewards()
    {
        _f.PlayToResult();
        ContinueToDeal(Host);
        var local = LocalWallet;
        _f.Backend.ReplaceReply[Event] =
            "{\"error\":{\"result\":\"NOT_AVAILABLE\"},\"scriptData\":{\"result\":{\"isSuccess\":true,\"rewardedData\":[{\"reward\":{\"id\":\"d1\",\"value\":500},\"type\":\"coins\"}]}}}";
        ClaimAndWatch();
        _f.AwaitDealReplies(1);
        Assert.Equal(local, LocalWallet);
        Assert.Equal(Localization.Translate(AdMatchCompleteDeal.NotGrantedKey), ShowToast.Instance!.mToastString);
    }
}
