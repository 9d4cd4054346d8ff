/*
 * Follows the free-gems cell from the tap to the payment and through the ways it can fail. A test
 * opens the resources tab, finds the cell with Cell, starts a video with TapWatch and then ends
 * that video itself through FinishRewardedVideo; the server's reply is awaited with AwaitNetwork.
 * Videos must be ready before the tab opens, because the cell is only placed when one can be
 * shown. The day's offer lives in the shared AdContainer, which a granted reply moves on and from
 * which the cell is built again. Payment is checked in both the client's and the server's wallet.
 */
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Store;
using Ludo.Game.Tests.Spin;

namespace Ludo.Game.Tests.Store;

/// <summary>
/// The store's free-gems cell against the real server: the run's rewarded videos (the mediation adapter over the
/// fixture's recording SDK), a tap on the cell's watch button, the video's end as the SDK reports it, and the
/// server's reply paying the day's gems one video at a time (1, 2 and 3 gems, three a day).
/// </summary>
public class StoreAdCellTests
{
    /// <summary>
    /// Gems by the number of videos already used that day: index 0 is the first video. The length
    /// doubles as the day's limit, and a full day pays 1 + 2 + 3 = 6.
    /// </summary>
    private static readonly int[] DayRewards = [1, 2, 3];

    /// <summary>
    /// Makes the videos ready first and opens the tab second; the other way round the tab would be
    /// built without the cell.
    /// </summary>
    private static StorePanelFixture OpenWithVideos()
    {
        var f = new StorePanelFixture();
        try
        {
            SpinKit.VideosReady(f.Home);
            f.Open(StoreTab.RESOURCES);
            return f;
        }
        catch
        {
            // The caller's using only takes over once the fixture is returned, so a failure during
            // the setup has to dispose of it here.
            f.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Null when the tab has no gems card. More than one card throws, so each use also checks that
    /// the cell was not placed twice.
    /// </summary>
    private static AdItem? Cell(StorePanelFixture f) => f.Resources.GemsCards.SingleOrDefault()?.GetComponent<AdItem>();

    private static void TapWatch(StorePanelFixture f, AdItem cell)
    {
        // Taps the button's place on the screen, so whatever covers it would take the tap. A
        // button that is off screen fails loudly here instead of the tap going nowhere.
        f.Host.Tap(ScreenPoints.Of(cell.watchButton!.gameObject) ?? throw new InvalidOperationException("the watch button is not on screen"));
        f.Host.Step();
    }

    private static long ServerGems(StorePanelFixture f) => f.Shop.ServerWallet.gems;

    /// <summary>
    /// Counts the watched reports that went out, whatever was answered to them.
    /// </summary>
    private static int Sent(StorePanelFixture f) => f.Home.Backend.Sent.Count(k => k == AdItem.WatchedEvent);

    /// <summary>
    /// An indicator that does not exist counts as not showing.
    /// </summary>
    private static bool Overlay => ActivityIndicator.Instance?.IsShowing == true;

    /// <summary>Uses the player's videos of the day on the server, past the client's back.</summary>
    private static void UseDayOnServer(StorePanelFixture f)
    {
        // All the replies are awaited, so the day is really used up on the server before the test
        // goes on.
        int answered = 0;
        for (int i = 0; i < DayRewards.Length; i++) f.Home.Client.LogEvent(new LogEventRequest(AdItem.WatchedEvent), _ => answered++);
        Assert.True(f.Home.AwaitNetwork(() => answered == DayRewards.Length), "the server should answer each video");
    }

    [Fact]
    public void Each_watched_video_pays_its_gems_into_both_wallets_and_the_cell_goes_once_the_days_videos_are_used()
    {
        using var f = OpenWithVideos();
        var videos = f.Home.Interstitials;
        long gems = ServerGems(f);
        // Both wallets start level, so one running total can serve for both in the loop.
        Assert.Equal(gems, f.Stats.gems);
        for (int n = 0; n < DayRewards.Length; n++)
        {
            // Looked up anew in each round, because the tab is rebuilt after every grant and the
            // earlier cell is gone.
            var cell = Cell(f) ?? throw new InvalidOperationException("the cell should show before video " + n);
            Assert.Equal(DayRewards[n].ToString(), cell.GemsReward_text!.text);
            var heard = new List<bool>();
            // The store's own callback is wrapped and still called; without it the store would not
            // hear of the grant and could not refresh the tab.
            var store = cell.OnStoreAdConsumed!;
            cell.OnStoreAdConsumed = ok =>
            {
                heard.Add(ok);
                store(ok);
            };

            TapWatch(f, cell);
            Assert.Equal(AdItem.Placement, videos.RewardedShows.Last());
            Assert.True(Overlay, "the overlay stays while the video plays");
            int shows = videos.RewardedShows.Count;
            cell.OnClickStoreAdWatch(); // a second press that got past the overlay starts no second video
            Assert.Equal(shows, videos.RewardedShows.Count);
            videos.FinishRewardedVideo(rewarded: true); // the reward, then the close: one report
            Assert.False(Overlay);
            Assert.Equal(n + 1, Sent(f));
            Assert.Equal([false], heard); // the store hears false at once, true with the reply
            // The end of the video alone pays nothing on the client; its balance rises only with
            // the server's reply.
            Assert.Equal(gems, f.Stats.gems);

            Assert.True(f.Home.AwaitNetwork(() => heard.Count == 2), "the grant's reply should arrive");
            Assert.Equal([false, true], heard);
            // The total runs through the day: from a balance of 10 it goes to 11, 13 and 16.
            gems += DayRewards[n];
            Assert.Equal(gems, ServerGems(f));
            Assert.Equal(gems, f.Stats.gems);
            // Counts the videos used, so it also points at the next reward: after the first video
            // it is 1, and DayRewards[1] is what the next cell shows.
            Assert.Equal(n + 1, AdContainer.Shared.freeStoreAds!.currentAdIndex);
            f.Settle();
            Assert.NotSame(cell, Cell(f)); // the tab was rebuilt from the reply's offer

            // Earlier rounds leave their reports in the list, so the last one is this round's. The
            // gems part holds the amount and the balance after the grant: the first video from a
            // balance of 10 gives 1_11.
            var inHouse = f.Shop.Reports.Last(r => r.name == "Ad_Watched");
            Assert.Equal((AdItem.AnalyticsPlacement, "0_" + f.Stats.coins, DayRewards[n] + "_" + gems),
                ((string?)inHouse.parameters["param1"], (string?)inHouse.parameters["param14"], (string?)inHouse.parameters["param15"]));
            var earned = f.Shop.Reports.Last(r => r.name == "earn_virtual_currency");
            Assert.Equal(AdItem.AnalyticsPlacement, earned.parameters["source_of_income"]);
        }
        // The third grant locks the offer, and the cell goes while the tab itself stays open.
        Assert.False(AdContainer.Shared.freeStoreAds!.isUnlocked);
        Assert.Null(Cell(f));
        Assert.True(f.Resources.IsShowing);

        // A new login says the same: the day's videos are used.
        f.Shop.LoginAgain();
        // Passing through another tab makes the resources tab open again, now on the state from
        // the new login.
        f.Open(StoreTab.DICE);
        f.Open(StoreTab.RESOURCES);
        Assert.Null(Cell(f));
        Assert.Equal(gems, f.Stats.gems);
    }

    /// <summary>
    /// In the first case the server itself says no because the day is used up; in the other two the
    /// reply is swapped for a broken one before the client reads it.
    /// </summary>
    public enum Refusal { DayUsedOnServer, ErrorReply, MalformedReply }

    [Theory]
    [InlineData(Refusal.DayUsedOnServer)]
    [InlineData(Refusal.ErrorReply)]
    [InlineData(Refusal.MalformedReply)]
    public void A_refused_or_broken_reply_leaves_the_wallet_the_offer_and_the_cell_as_they_were(Refusal refusal)
    {
        using var f = OpenWithVideos();
        switch (refusal)
        {
            case Refusal.DayUsedOnServer: UseDayOnServer(f); break;
            case Refusal.ErrorReply: f.Home.Backend.ReplaceReply[AdItem.WatchedEvent] = """{"error":{"code":"NOT_AVAILABLE"}}"""; break;
            // Valid JSON of the wrong shape: result is a plain string where the client expects an
            // object with isSuccess.
            case Refusal.MalformedReply: f.Home.Backend.ReplaceReply[AdItem.WatchedEvent] = """{"scriptData":{"result":"granted"}}"""; break;
        }
        // Read after the switch, because using up the day has already paid gems on the server. The
        // two balances need not agree here, so each is kept for itself.
        long serverGems = ServerGems(f), clientGems = f.Stats.gems;
        var offer = AdContainer.Shared.freeStoreAds;
        var cell = Cell(f)!;
        var heard = new List<bool>();
        // Replaces the store's callback, so only the cell's own reports are recorded.
        cell.OnStoreAdConsumed = heard.Add;

        TapWatch(f, cell);
        f.Home.Interstitials.FinishRewardedVideo(rewarded: true);
        // Either sign ends the wait: a broken reply may never fill _response, and then the second
        // report is what shows that it was handled.
        Assert.True(f.Home.AwaitNetwork(() => cell._response is not null || heard.Count == 2), "the reply should arrive");

        // The first false comes when the video ends, the second with the reply. A grant would have
        // made the second one true.
        Assert.Equal([false, false], heard);
        Assert.Equal(clientGems, f.Stats.gems);
        // The same object, not merely equal values: a refused reply must not put a new offer in
        // place.
        Assert.Same(offer, AdContainer.Shared.freeStoreAds);
        if (refusal == Refusal.DayUsedOnServer)
        {
            Assert.False(cell._response!.scriptData!.result!.isSuccess);
            Assert.Equal(serverGems, ServerGems(f)); // past the limit nothing is paid
        }
        f.Settle();
        Assert.Same(cell, Cell(f));
        Assert.DoesNotContain(f.Shop.Reports, r => r.name == "Ad_Watched");
    }

    public enum Setup { NoAdapter, NoVideoReady, OfferLocked }

    [Theory]
    [InlineData(Setup.NoAdapter)]
    [InlineData(Setup.NoVideoReady)]
    [InlineData(Setup.OfferLocked)]
    public void There_is_no_cell_when_no_video_can_be_shown_or_the_offer_is_locked(Setup setup)
    {
        using var f = new StorePanelFixture();
        // Each case takes away one condition and leaves the others: no adapter at all, an adapter
        // without a video, or a ready video with a locked offer. It must happen before the tab
        // opens, when the placing of the cell is decided.
        if (setup != Setup.NoAdapter) SpinKit.VideosReady(f.Home);
        if (setup == Setup.NoVideoReady) MediationVideoAdsWrapper.Instance!.isMediationAdsAvailable = false;
        if (setup == Setup.OfferLocked) AdContainer.Shared.freeStoreAds!.isUnlocked = false;
        f.Open(StoreTab.RESOURCES);
        // Without this the empty list below would prove nothing, as a tab that never opened has no
        // cards either.
        Assert.True(f.Resources.IsShowing);
        Assert.Empty(f.Resources.GemsCards);
    }

    public enum Ending { ClosedEarly, NotRewarded, NoVideoAtTap, OfflineBefore, OfflineAtEnd }

    [Theory]
    [InlineData(Ending.ClosedEarly)]
    [InlineData(Ending.NotRewarded)]
    [InlineData(Ending.NoVideoAtTap)]
    [InlineData(Ending.OfflineBefore)]
    [InlineData(Ending.OfflineAtEnd)]
    public void A_video_without_reward_reports_nothing_gives_the_music_back_and_hides_the_overlay(Ending ending)
    {
        using var f = OpenWithVideos();
        var videos = f.Home.Interstitials;
        var music = SoundManager.Instance!.MusicAudioSource!;
        // Starts unmuted, so that the mute seen later can only come from the video.
        music.mute = false;
        long gems = f.Stats.gems;
        var cell = Cell(f)!;
        var heard = new List<bool>();
        cell.OnStoreAdConsumed = heard.Add;
        if (ending == Ending.OfflineBefore) f.Home.LoseNetwork();
        // The cell was placed while a video was ready; by the tap none is, and the waterfall says so at once.
        if (ending == Ending.NoVideoAtTap) MediationVideoAdsWrapper.Instance!.isMediationAdsAvailable = false;

        TapWatch(f, cell);
        // In these two endings no video starts, so there is none to finish and no pause of the
        // music to check.
        if (ending is Ending.OfflineBefore or Ending.NoVideoAtTap) Assert.Empty(videos.RewardedShows);
        else
        {
            Assert.True(music.mute, "the music pauses for the video");
            switch (ending)
            {
                case Ending.ClosedEarly: videos.FinishRewardedVideo(rewarded: false); break;
                // Tells the cell directly that the video ended without a reward, without going
                // through the SDK.
                case Ending.NotRewarded: cell.AdCompleted(false); break;
                case Ending.OfflineAtEnd:
                    // The network goes while the video plays, so a reward was earned but cannot be
                    // reported; the player gets the notice instead.
                    f.Home.LoseNetwork();
                    videos.FinishRewardedVideo(rewarded: true);
                    break;
            }
        }
        f.Host.Step(5);

        Assert.False(Overlay);
        Assert.False(music.mute);
        Assert.False(cell.isSoundChnaged);
        Assert.False(cell.isAdInprocess);
        Assert.Equal(0, Sent(f));
        Assert.Equal(gems, f.Stats.gems);
        // How many times false is reported is left open, since the endings differ in that; only a
        // true would be wrong.
        Assert.DoesNotContain(true, heard);
        // Only the two offline endings put up a notice. The others must leave no popup at all, so
        // there is no title to read and the test ends early for them.
        bool notice = ending is Ending.OfflineBefore or Ending.OfflineAtEnd;
        Assert.Equal(notice ? 1 : 0, SpinKit.PopupsOpen);
        if (!notice) return;
        Assert.Equal(Localization.Translate("key_no_internet_header"), PopUpManager.Instance!.currentPopup!.titleText!.text);
    }

    [Fact]
    public void The_back_key_over_the_no_internet_notice_asks_whether_to_quit_and_no_leaves_the_store_as_it_was()
    {
        using var f = OpenWithVideos();
        var cell = Cell(f)!;
        // The base for the back actions: the notice adds one, and at the end the count must be
        // back here.
        int backActions = f.BackActions;
        f.Home.LoseNetwork();
        TapWatch(f, cell);
        Assert.Equal(1, SpinKit.PopupsOpen);
        Assert.Equal(backActions + 1, f.BackActions);

        f.Host.PressBack();
        f.Host.Step(30);
        // The question opens on top of the notice, so two popups are open and the notice is not
        // closed by the back key.
        Assert.Equal(2, SpinKit.PopupsOpen);
        Assert.True(cell.isQuitPopUpOpen);
        f.Host.PressBack(); // a second back key opens no second question
        f.Host.Step(30);
        Assert.Equal(2, SpinKit.PopupsOpen);

        // currentPopup is the question now and the notice once the question has closed, so it is
        // read again for each tap.
        f.Host.Tap(ScreenPoints.Of(PopUpManager.Instance!.currentPopup!.button3!)!.Value); // "no"
        f.Host.Step(30);
        Assert.False(cell.isQuitPopUpOpen);
        Assert.Equal(1, SpinKit.PopupsOpen);
        f.Host.Tap(ScreenPoints.Of(PopUpManager.Instance!.currentPopup!.button1!)!.Value); // the notice's OK
        f.Host.Step(30);
        Assert.Equal(0, SpinKit.PopupsOpen);
        // Both popups have taken their back actions with them, so the next back key belongs to the
        // store again.
        Assert.Equal(backActions, f.BackActions);
        Assert.True(f.Resources.IsShowing);
        Assert.Same(cell, Cell(f));
    }

    [Fact]
    public void A_reply_that_lands_after_the_player_left_the_tab_pays_without_pulling_the_tab_back()
    {
        using var f = OpenWithVideos();
        var cell = Cell(f)!;
        long gems = f.Stats.gems;
        // Holds the reply back on its way to the client, which opens a gap for changing the tab
        // after the server has answered.
        f.Home.Backend.Hold.Add(AdItem.WatchedEvent);
        TapWatch(f, cell);
        f.Home.Interstitials.FinishRewardedVideo(rewarded: true);
        Assert.True(f.Home.AwaitNetwork(() => f.Home.Backend.Held.Count == 1), "the reply should come back");
        f.Open(StoreTab.DICE);

        f.Home.Backend.Release();
        f.Settle();
        // The grant reaches the wallet although the cell's tab is no longer showing, and the store
        // stays on the tab the player chose.
        Assert.Equal(gems + DayRewards[0], f.Stats.gems);
        Assert.Equal(ServerGems(f), f.Stats.gems);
        Assert.False(f.Resources.IsShowing);
        Assert.Equal(StoreTab.DICE, f.Panel.currentTab);

        f.Open(StoreTab.RESOURCES);
        // The offer moved on as well: the cell built on return shows the second video's 2 gems.
        Assert.Equal(DayRewards[1].ToString(), Cell(f)!.GemsReward_text!.text);
    }
}
