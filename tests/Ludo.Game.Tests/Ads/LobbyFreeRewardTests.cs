/*
 * Plays the lobby's free reward through the kit: a tap starts a video, finishing it sends the
 * watched event, and the server's reply updates the wallet, the offer and the popup. The tests
 * compare the server's wallet with the client's copy after each step. Server time is the fixture's
 * clock and client time is the kit's NowMs; they move separately, so a test that lets time pass
 * must move each one it relies on. Awaiting the replies has to come before any check on the wallet
 * or the popup.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Lobby;
using Ludo.Game.Tests.Spin;
using static Ludo.Game.Tests.Ads.LobbyAdRewardKit;

namespace Ludo.Game.Tests.Ads;

/// <summary>The lobby's free reward against the real server: a run of videos paying gems, the lock, refusals, a restart.</summary>
public sealed class LobbyFreeRewardTests
{
    private const string Screen = LobbyScene.Name + AdHandler.ScreenSuffix;

    /// <summary>
    /// Walks one full run of three videos, which pay 1, 2 and 3 gems, then the lock, then the first
    /// video of the next run.
    /// </summary>
    [Fact]
    public void The_run_pays_each_video_once_then_locks_with_the_count_down_from_the_reply_and_opens_again_after_the_lock()
    {
        using var k = new LobbyAdRewardKit();
        var start = k.Server;
        Assert.Equal(start, Local);
        var offer = Container.freeAdsRewards!;
        Assert.True(offer.isUnlocked);
        Assert.Equal([1, 2, 3], offer.rewards!.Select(r => r.gems));
        // Kept to prove that each popup removes its back-key action when it closes; a leftover one
        // would catch a later back press.
        int backActions = BackButtonHandler.Instance.BackButtonCount;

        // Two quick presses: one video.
        var button = ScreenPoints.Of(ButtonNamed(LobbyScene.FreeGemsButtonName).gameObject)!.Value;
        k.F.Host.QuickTap(button);
        k.F.Host.QuickTap(button);
        Assert.Equal([AdHandler.Placement], k.Shown);
        // The indicator stays up from the press until the server's reply, not just until the video
        // ends.
        Assert.True(ActivityIndicator.Instance!.IsShowing);
        k.FinishVideo();
        k.AwaitReplies(AdHandler.WatchedEvent);
        Assert.Equal(1, k.Sent(AdHandler.WatchedEvent));
        Assert.False(ActivityIndicator.Instance.IsShowing);

        // The reward form: what it paid, the videos left and what the next pays.
        var p = Popup;
        Assert.True(p.gameObject.activeSelf);
        Assert.Equal(Screen, ScreenStack[^1]);
        Assert.Equal("1", p.Coins_Text!.text);
        Assert.True(p.Reward!.activeSelf);
        // Two videos are left and the next one pays 2 gems.
        Assert.Equal(("2", "2"), (p.RemainingAd_Text!.text, p.WillWon_Text!.text));
        Assert.True(p.WathNewAd_Btn!.gameObject.activeSelf);
        Assert.False(p.OK_Btn!.gameObject.activeSelf);
        Assert.False(p.Message_Text!.gameObject.activeSelf);
        Assert.Equal((start.coins, start.gems + 1, start.tickets), k.Server);
        Assert.Equal(k.Server, Local);
        var watched = Assert.Single(SpinKit.Reports(e_AdType.Watched.ToString()));
        // The watched report carries the gem balance from before the grant.
        Assert.Equal((AdHandler.Placement, start.gems), ((string?)watched.parameters["Placement"], Convert.ToInt64(watched.parameters["hc_balance"])));
        var earned = Assert.Single(SpinKit.Reports(e_Sdk_default_events.earn_virtual_currency.ToString()));
        Assert.Equal(("gems", 1, AdHandler.Placement), ((string?)earned.parameters["virtual_currency_name"],
            Convert.ToInt32(earned.parameters["value"]), (string?)earned.parameters["source_of_income"]));
        var inHouse = Assert.Single(SpinKit.InHouse("Ad_Watched"));
        // Params 14 to 16 pair the amount paid with the balance after it, for coins, gems and
        // tickets: one gem on top of 10 reads "1_11".
        Assert.Equal((AdHandler.Placement, "Source", $"0_{start.coins}", $"1_{start.gems + 1}", $"0_{start.tickets}"),
            (inHouse.values["param1"], inHouse.values["param10"], inHouse.values["param14"], inHouse.values["param15"], inHouse.values["param16"]));

        // Two more videos from the popup's own button; the last locks the offer for the server's four hours.
        k.Tap(p.WathNewAd_Btn);
        // Starting the next video takes the popup's screen off the stack until the reply shows it
        // again.
        Assert.DoesNotContain(Screen, ScreenStack);
        k.FinishVideo();
        k.AwaitReplies(AdHandler.WatchedEvent);
        Assert.Equal(("1", "3"), (p.RemainingAd_Text.text, p.WillWon_Text.text));
        k.Tap(p.WathNewAd_Btn);
        k.FinishVideo();
        k.AwaitReplies(AdHandler.WatchedEvent);
        Assert.Equal(3, k.Sent(AdHandler.WatchedEvent));
        Assert.Equal([AdHandler.Placement, AdHandler.Placement, AdHandler.Placement], k.Shown);
        // 1 + 2 + 3 gems, with coins and tickets untouched.
        Assert.Equal((start.coins, start.gems + 6, start.tickets), k.Server);
        Assert.Equal(k.Server, Local);

        long lockMs = (long)k.F.Server.Services.Options.FreeAdsLockTime.TotalMilliseconds;
        Assert.False(Container.freeAdsRewards!.isUnlocked);
        // The unlock moment equals the client's own time plus the full lock length, which holds
        // exactly because NowMs has not moved.
        Assert.Equal(k.NowMs + lockMs, Container.freeAdsRewards.timesToUnlockInMS);
        Assert.Equal("3", p.Coins_Text.text);
        Assert.True(p.OK_Btn.gameObject.activeSelf);
        Assert.False(p.WathNewAd_Btn.gameObject.activeSelf);
        // A lock of exactly four hours starts at 03:59:59, as the first text is already one second
        // down.
        Assert.Equal("Next free gems in\n03H:59M:59S", p.Message_Text.text);
        k.F.Host.Advance(1.05f);
        Assert.Equal(AdHandler.CountDownMessage + "03H:59M:58S", p.Message_Text.text);

        k.F.Host.PressBack();
        Assert.False(p.gameObject.activeSelf);
        Assert.DoesNotContain(Screen, ScreenStack);
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);

        // Locked: the button shows the count-down and plays nothing.
        k.Tap(LobbyScene.FreeGemsButtonName);
        Assert.True(p.gameObject.activeSelf);
        Assert.Equal(3, k.Shown.Count);
        Assert.False(p.Reward.activeSelf);
        // Back at 59 seconds although the last popup had reached 58: each opening counts afresh
        // from NowMs, which stands still here.
        Assert.Equal(AdHandler.CountDownMessage + "03H:59M:59S", p.Message_Text.text);
        k.Tap(p.OK_Btn);
        Assert.False(p.gameObject.activeSelf);

        // Half a second before the unlock moment the button opens the offer and the server pays a new run from its first video.
        k.F.Clock.Advance(TimeSpan.FromMilliseconds(lockMs));
        // The server's clock has passed the whole lock while the client is 500 ms short of it.
        // With less than a second left the client must already offer the video.
        k.NowMs += lockMs - 500;
        k.Tap(LobbyScene.FreeGemsButtonName);
        Assert.Equal(4, k.Shown.Count);
        k.FinishVideo();
        k.AwaitReplies(AdHandler.WatchedEvent);
        Assert.Equal("1", p.Coins_Text.text);
        Assert.Equal((start.coins, start.gems + 7, start.tickets), k.Server);
        Assert.Equal(k.Server, Local);
        // One more than at the start, because the reward popup is still open here.
        Assert.Equal(backActions + 1, BackButtonHandler.Instance.BackButtonCount);
    }

    /// <summary>
    /// ServerRefuses makes the real server say no; the other values swap in a reply text that the
    /// client has to reject by itself.
    /// </summary>
    public enum Refusal { ServerRefuses, ErrorReply, Unsuccessful, Malformed }

    /// <summary>
    /// Each way a grant can fail must end alike: one request sent, no gems added, no popup, the
    /// indicator gone and the refusal logged.
    /// </summary>
    [Theory]
    [InlineData(Refusal.ServerRefuses)]
    [InlineData(Refusal.ErrorReply)]
    [InlineData(Refusal.Unsuccessful)]
    [InlineData(Refusal.Malformed)]
    public void A_refused_grant_leaves_the_wallet_and_the_offer_as_they_were(Refusal refusal)
    {
        using var k = new LobbyAdRewardKit();
        if (refusal == Refusal.ServerRefuses)
        {
            // The server's run is used up while this client still offers the video.
            for (int i = 0; i < 3; i++) Assert.True(k.F.Server.Services.AdRewards.GrantFree(k.F.UserId, k.F.Clock.GetUtcNow()).Granted);
        }
        // Read after the grants above, so it already includes their gems, which the client's
        // wallet does not know about.
        var server = k.Server;
        // The unsuccessful reply carries 9 gems and a locked offer on purpose: a client that read
        // them without checking isSuccess would change its wallet and its offer.
        if (refusal != Refusal.ServerRefuses)
            k.F.Backend.ReplaceReply[AdHandler.WatchedEvent] = refusal switch
            {
                Refusal.ErrorReply => """{"@type":".LogEventResponse","error":{"Reward":"NOT_AVAILABLE"}}""",
                Refusal.Unsuccessful => """{"@type":".LogEventResponse","scriptData":{"result":{"isSuccess":false,"freeAdsRewards":{"adsCount":3,"rewards":[],"isUnlocked":false,"timesToUnlockInMS":5,"currentAdIndex":0},"currentReward":{"coins":0,"gems":9}}}}""",
                _ => """{"@type":".LogEventResponse","scriptData":{"result":"not a record"}}""",
            };
        var offer = Container.freeAdsRewards!;
        var wallet = Local;
        long unlock = offer.timesToUnlockInMS;

        k.Tap(LobbyScene.FreeGemsButtonName);
        k.FinishVideo();
        k.AwaitReplies(AdHandler.WatchedEvent);
        k.F.Host.Step(2);
        Assert.Equal(1, k.Sent(AdHandler.WatchedEvent));
        Assert.Equal(wallet, Local);
        // The same object, not an equal one: a refused reply must not replace the stored offer.
        Assert.Same(offer, Container.freeAdsRewards);
        Assert.Equal((true, 3, unlock), (offer.isUnlocked, offer.rewards!.Count, unlock));
        Assert.False(Popup.gameObject.activeSelf);
        Assert.False(ActivityIndicator.Instance!.IsShowing);
        Assert.Contains(k.F.Host.Errors, e => e.Contains(AdHandler.RefusedLog));
        // Compared only where the server itself refused; the other cases are about how the client
        // reads a reply.
        if (refusal == Refusal.ServerRefuses) Assert.Equal(server, k.Server);
    }

    /// <summary>
    /// Goes through four ways a press can end without a grant: video left early, no video ready,
    /// offline at the press, and offline when the video ends. None may send the watched event.
    /// </summary>
    [Fact]
    public void A_video_not_watched_or_not_shown_asks_nothing_and_gives_the_music_back()
    {
        using var k = new LobbyAdRewardKit();
        var music = Ludo.Game.Foundation.Sound.SoundManager.Instance!.MusicAudioSource!;
        // Forced on, so that the mute during the video and the return after it can both be seen.
        music.mute = false;
        var wallet = Local;

        k.Tap(LobbyScene.FreeGemsButtonName);
        Assert.True(music.mute);
        k.FinishVideo(watched: false);
        Assert.False(music.mute);
        Assert.False(ActivityIndicator.Instance!.IsShowing);

        // No video to show: the ad manager's own no-ads answer; the next press tries again.
        foreach (var n in AdsManager.Instance!.aAdsNetworkList.OfType<MediationVideoAdsWrapper>()) n.isMediationAdsAvailable = false;
        k.Tap(LobbyScene.FreeGemsButtonName);
        Assert.False(ActivityIndicator.Instance.IsShowing);
        // A flag left set would make the next press look like a second one during a running ad.
        Assert.False(Handler.isAdInprocess);
        k.F.Host.Step(5);
        Assert.Equal(0, k.Sent(AdHandler.WatchedEvent));
        Assert.Equal(wallet, Local);

        // No connection when the press comes: the no-internet popup, and its OK closes it.
        foreach (var n in AdsManager.Instance.aAdsNetworkList.OfType<MediationVideoAdsWrapper>()) n.isMediationAdsAvailable = true;
        int backActions = BackButtonHandler.Instance.BackButtonCount;
        Handler.connectionVerified = static _ => false;
        int shown = k.Shown.Count;
        k.Tap(LobbyScene.FreeGemsButtonName);
        Assert.Equal(shown, k.Shown.Count);
        Assert.Equal(1, SpinKit.PopupsOpen);
        // Back acts as the popup's OK here, unlike in the offline case further down.
        k.F.Host.PressBack();
        Assert.Equal(0, SpinKit.PopupsOpen);
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);

        // The connection goes while the video plays: the watched video is not reported; the back key asks whether to quit.
        bool online = true;
        // The lambda reads the local variable at each call, so the connection can be cut in the
        // middle of the video.
        Handler.connectionVerified = _ => online;
        k.Tap(LobbyScene.FreeGemsButtonName);
        Assert.Equal(shown + 1, k.Shown.Count);
        online = false;
        k.FinishVideo();
        k.F.Host.Step(5);
        Assert.Equal(0, k.Sent(AdHandler.WatchedEvent));
        Assert.Equal(wallet, Local);
        Assert.Equal(1, SpinKit.PopupsOpen);
        // Back leaves the no-internet popup open and puts the quit question on top of it, hence
        // two popups.
        k.F.Host.PressBack();
        Assert.True(Handler.isQuitPopUpOpen);
        Assert.Equal(2, SpinKit.PopupsOpen);
        // The last entry in the list is the top popup. Button 2 dismisses the quit question and
        // clears its flag, then button 1 below closes the no-internet popup under it.
        PopUpManager.Instance!.activePopupList[^1].ButtonClicked(2);
        Assert.False(Handler.isQuitPopUpOpen);
        PopUpManager.Instance.activePopupList[^1].ButtonClicked(1);
        Assert.Equal(0, SpinKit.PopupsOpen);
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);
    }

    [Fact]
    public void After_a_restart_the_login_reply_brings_back_the_lock_the_streak_and_the_wallet()
    {
        using var k = new LobbyAdRewardKit();
        // A streak's day is the server's (UTC) and one left unfinished starts over: grants made just before midnight
        // would meet a login after it, so the server's clock starts this test's day afresh when midnight is near.
        var at = k.F.Clock.GetUtcNow().UtcDateTime;
        var dayLeft = at.Date.AddDays(1) - at;
        // 31 minutes covers the half hour added below with a minute to spare. At 23:40, 20 minutes
        // are left, so the clock moves to 00:00:01 of the next day.
        if (dayLeft < TimeSpan.FromMinutes(31)) k.F.Clock.Advance(dayLeft + TimeSpan.FromSeconds(1));
        // Three grants use up the run and start the lock; the single streak grant after them
        // claims the first slot. Both go straight to the server, so this client learns of them
        // only through the login reply.
        for (int i = 0; i < 3; i++) Assert.True(k.F.Server.Services.AdRewards.GrantFree(k.F.UserId, k.F.Clock.GetUtcNow()).Granted);
        Assert.True(k.F.Server.Services.AdRewards.GrantStreak(k.F.UserId, k.F.Clock.GetUtcNow()).Granted);
        k.F.Clock.Advance(TimeSpan.FromMinutes(30));

        // What a new run holds before its login: nothing of this player's (the offer as shipped, no wallet).
        Container.freeAdsRewards = new FreeAdsRewards { adsCount = 3, rewards = [new() { gems = 1 }], isUnlocked = true };
        Container.dailyStreakRewards = null;
        (PlayerStats.Shared.coins, PlayerStats.Shared.gems, PlayerStats.Shared.tickets) = (0, 0, 0);
        // Feeds a real login reply to the shared targets, the same objects the lobby reads, so
        // what follows is rebuilt from the server alone.
        Assert.NotNull(LoginReplyApplier.Apply(k.F.Login().JSONString, LoginReplyTargets.Shared(), NoSocialLogin.Instance, null));
        long now = Authentication.TodaysTimestamp();
        // Puts the kit's clock on the time the login code uses, so that the unlock moment and the
        // lobby's "now" are comparable.
        k.NowMs = now;
        var lockLeft = k.F.Server.Services.Options.FreeAdsLockTime - TimeSpan.FromMinutes(30);
        Assert.False(Container.freeAdsRewards!.isUnlocked);
        // Three and a half hours should be left. The range allows for up to a minute having passed
        // and for a second of difference the other way.
        Assert.InRange(Container.freeAdsRewards.timesToUnlockInMS - now, (long)lockLeft.TotalMilliseconds - 60_000, (long)lockLeft.TotalMilliseconds + 1000);
        Assert.Equal(1, Container.dailyStreakRewards!.currentSlotIndex);
        Assert.Equal(k.Server, Local);

        // The reward components need the kit's clock again once the lobby has been opened anew.
        k.OpenLobby();
        k.Tap(LobbyScene.FreeGemsButtonName);
        Assert.Empty(k.Shown);
        // Just under 03:30 remains, and the seconds are left out because they depend on how long
        // the login took.
        Assert.StartsWith(AdHandler.CountDownMessage + "03H:29M:", Popup.Message_Text!.text);
        k.F.Host.PressBack();
        k.Tap(LobbyScene.DailyStreakButtonName);
        Assert.True(Streak.IsShown);
        // The slot granted before the restart cannot be pressed again; the next one can.
        Assert.Equal((false, true), (Streak.firstStreakButtonHandler!.myButton!.interactable, Streak.secondStreakButtonHandler!.myButton!.interactable));
    }
}
