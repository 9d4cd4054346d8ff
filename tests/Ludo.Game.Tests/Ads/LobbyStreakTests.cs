/*
 * Plays the daily streak popup through the kit: a slot tap shows a video, the finished video sends
 * the watched event, and the reply moves the slot index, pays the wallet and redraws the slots.
 * The third slot also brings a grand reward, which the server pays at once but the client adds
 * only after a delay. The helpers at the top read the slots' state from which of their objects are
 * active. Waits between steps let panel animations, the bonus delay and the timer run on the
 * host's clock.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Ads.Streak;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Tests.Spin;
using static Ludo.Game.Tests.Ads.LobbyAdRewardKit;

namespace Ludo.Game.Tests.Ads;

/// <summary>The daily ad streak against the real server: three slots, the grand reward on the bonus panel, refusals, the timer.</summary>
public sealed class LobbyStreakTests
{
    private const string Screen = LobbyScene.Name + StreakAdsPopUp.ScreenSuffix;

    private static StreakAdsButtonHandler[] Slots(StreakAdsPopUp p) =>
        [p.firstStreakButtonHandler!, p.secondStreakButtonHandler!, p.thirdStreakButtonHandler!];

    /// <summary>
    /// A slot has two text objects for its reward; the yellow one wins when active, otherwise the
    /// grey one is read.
    /// </summary>
    private static string SlotText(StreakAdsButtonHandler s) =>
        (s.rewardYellowText!.gameObject.activeSelf ? s.rewardYellowText : s.rewardGreyText!).text;

    /// <summary>
    /// Claimed is tested before unlocked, and a slot with neither object active counts as locked.
    /// </summary>
    private static StreakStatus[] Statuses(StreakAdsPopUp p) => Slots(p).Select(s =>
        s.claimedStatus!.activeSelf ? StreakStatus.CLAIMED : s.unlockedStatus!.activeSelf ? StreakStatus.UNLOCKED : StreakStatus.LOCKED).ToArray();

    /// <summary>
    /// Follows a whole day's streak: 100 coins, 1 gem, 200 coins and then a grand reward of 1 gem,
    /// with a fourth attempt refused.
    /// </summary>
    [Fact]
    public void The_three_slots_pay_once_each_and_the_third_brings_the_grand_reward_on_the_bonus_panel()
    {
        using var k = new LobbyAdRewardKit();
        var start = k.Server;
        int backActions = BackButtonHandler.Instance.BackButtonCount;
        k.Tap(LobbyScene.DailyStreakButtonName);
        var p = Streak;
        // Gives the panel time to open before its content is checked and its slots are tapped.
        k.F.Host.Advance(0.4f);
        Assert.True(p.myPanel!.activeSelf);
        Assert.Equal(Screen, ScreenStack[^1]);
        Assert.Equal([StreakStatus.UNLOCKED, StreakStatus.LOCKED, StreakStatus.LOCKED], Statuses(p));
        Assert.Equal(["X 100", "X 1", "X 200"], Slots(p).Select(SlotText));
        Assert.Same(p.secondStreakButtonHandler!.gemSprite, p.secondStreakButtonHandler.rewardIconImage!.sprite);
        Assert.Same(p.firstStreakButtonHandler!.coinSprite, p.firstStreakButtonHandler.rewardIconImage!.sprite);
        Assert.Equal((false, true, false), (p.coinsGrandRewardObj!.activeSelf, p.gemsGrandRewardObj!.activeSelf, p.ticketsGrandRewardObj!.activeSelf));
        Assert.Equal("X1", p.gemsGrandRewardText!.text);
        Assert.Equal(Localization.Translate("key_refreshes_in"), p.refreshesInText!.text);

        // Slot 1, with two quick presses: one video, 100 coins in both wallets.
        var slot1 = ScreenPoints.Of(p.firstStreakButtonHandler.gameObject)!.Value;
        k.F.Host.QuickTap(slot1);
        k.F.Host.QuickTap(slot1);
        Assert.Equal([StreakAdsPopUp.Placement], k.Shown);
        k.FinishVideo();
        k.AwaitReplies(StreakAdsPopUp.WatchedEvent);
        Assert.True(p.coinsRewardAnim!.activeSelf);
        // Only the first press counted: a second grant would have gone on to pay slot 2's gem as
        // well.
        Assert.Equal((start.coins + 100, start.gems, start.tickets), k.Server);
        Assert.Equal(k.Server, Local);
        var earned = Assert.Single(SpinKit.Reports(Ludo.Game.Analytics.e_Sdk_default_events.earn_virtual_currency.ToString()));
        Assert.Equal(("coins", 100, StreakAdsPopUp.Placement), ((string?)earned.parameters["virtual_currency_name"],
            Convert.ToInt32(earned.parameters["value"]), (string?)earned.parameters["source_of_income"]));
        var inHouse = Assert.Single(SpinKit.InHouse("Ad_Watched"));
        // Each value pairs the amount paid with the balance after it, so the untouched currencies
        // start with 0.
        Assert.Equal((StreakAdsPopUp.Placement, $"100_{start.coins + 100}", $"0_{start.gems}", $"0_{start.tickets}"),
            (inHouse.values["param1"], inHouse.values["param14"], inHouse.values["param15"], inHouse.values["param16"]));
        Assert.Equal([StreakStatus.CLAIMED, StreakStatus.UNLOCKED, StreakStatus.LOCKED], Statuses(p));
        Assert.Equal((true, false, false), (p.firstStrekAdCheck!.activeSelf, p.secondStrekAdCheck!.activeSelf, p.thirdStrekAdCheck!.activeSelf));
        Assert.Equal((false, true), (p.firstStreakButtonHandler.myButton!.interactable, p.secondStreakButtonHandler.myButton!.interactable));
        // The reward animation hides itself after its fixed time, with no tap needed.
        k.F.Host.Advance(StreakAdsPopUp.RewardAnimSeconds + 0.1f);
        Assert.False(p.coinsRewardAnim.activeSelf);

        k.Tap(p.secondStreakButtonHandler);
        k.FinishVideo();
        k.AwaitReplies(StreakAdsPopUp.WatchedEvent);
        Assert.True(p.gemsRewardAnim!.activeSelf);
        // 100 coins from slot 1 and the gem from slot 2; the grand reward is not part of this yet.
        Assert.Equal((start.coins + 100, start.gems + 1, start.tickets), Local);

        // Slot 3: its 200 coins at once, the grand reward's gem 1.5 s later with the bonus panel; the server paid both at once.
        k.Tap(p.thirdStreakButtonHandler!);
        k.FinishVideo();
        k.AwaitReplies(StreakAdsPopUp.WatchedEvent);
        // The server holds 100 + 200 coins and 1 + 1 gems.
        Assert.Equal((start.coins + 300, start.gems + 2, start.tickets), k.Server);
        Assert.Equal((start.coins + 300, start.gems + 1, start.tickets), Local);
        Assert.False(p.bonusPanel!.activeSelf);
        Assert.Equal([StreakStatus.CLAIMED, StreakStatus.CLAIMED, StreakStatus.CLAIMED], Statuses(p));
        // With all slots claimed, the grand reward's icon and the watch prompt go away, and the
        // timer's label turns from "refreshes in" to "come back in".
        Assert.False(p.gemsGrandRewardObj.activeSelf);
        Assert.False(p.watchAdsObj!.activeSelf);
        Assert.Equal(Localization.Translate("key_come_back_in"), p.refreshesInText.text);
        k.F.Host.Advance(StreakAdsPopUp.BonusDelaySeconds + 0.05f);
        Assert.True(p.bonusPanel.activeSelf);
        Assert.Equal(k.Server, Local);
        Assert.Equal((false, true, false), (p.bonusRewardCoinsObj!.activeSelf, p.bonusRewardGemsObj!.activeSelf, p.bonusRewardTicketsObj!.activeSelf));
        Assert.Equal("X1", p.bonusRewardGemsText!.text);
        // The OK button needs this time to reach its full size.
        k.F.Host.Advance(2f);
        Assert.Equal(System.Numerics.Vector3.One, p.bonusRewardOkButton!.transform.localScale);

        // A fourth grant is refused by the server: nothing moves.
        var wallet = Local;
        // Calls the popup's handler directly, so that a request goes out although every slot is
        // claimed; the refusal then has to come from the server.
        p.OnClickWatchAd();
        k.FinishVideo();
        k.AwaitReplies(StreakAdsPopUp.WatchedEvent);
        Assert.Equal(4, k.Sent(StreakAdsPopUp.WatchedEvent));
        Assert.Equal(wallet, Local);
        Assert.Equal(wallet, k.Server);
        Assert.Contains(k.F.Host.Errors, e => e.Contains(AdHandler.RefusedLog));

        // Escape closes the bonus panel, then the popup.
        k.F.Host.PressBack();
        Assert.False(p.bonusPanel.activeSelf);
        Assert.True(p.IsShown);
        k.F.Host.PressBack();
        k.F.Host.Advance(0.3f);
        Assert.False(p.myPanel.activeSelf);
        Assert.False(p.shadow!.activeSelf);
        Assert.DoesNotContain(Screen, ScreenStack);
        // Both layers, the bonus panel and the popup, must have given back their back-key actions.
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);
    }

    /// <summary>
    /// Sends two made-up replies to the same slot: an error, which must leave everything alone, and
    /// a success in an unknown currency, which must move the streak on without paying.
    /// </summary>
    [Fact]
    public void A_reply_of_another_currency_grants_nothing_but_still_renders_the_new_state_and_an_error_reply_changes_nothing()
    {
        using var k = new LobbyAdRewardKit();
        k.Tap(LobbyScene.DailyStreakButtonName);
        var p = Streak;
        k.F.Host.Advance(0.4f);
        var wallet = Local;
        var before = Container.dailyStreakRewards;

        k.F.Backend.ReplaceReply[StreakAdsPopUp.WatchedEvent] = """{"@type":".LogEventResponse","error":{"Reward":"NOT_AVAILABLE"}}""";
        k.Tap(p.firstStreakButtonHandler!);
        k.FinishVideo();
        k.AwaitReplies(StreakAdsPopUp.WatchedEvent);
        Assert.Equal(wallet, Local);
        // The stored streak is still the same object, so the slot stays unlocked and can be tapped
        // again below.
        Assert.Same(before, Container.dailyStreakRewards);
        Assert.Equal(StreakStatus.UNLOCKED, Statuses(p)[0]);

        // Reusing the day already held gives the made-up reply three valid slots for the popup to
        // draw.
        var day = GameJson.Serialize(before!.dailyRewards![0]);
        // The reply claims success with 50 of type "emoji" and moves the slot index to 1. Only the
        // currency is unknown, so that alone decides whether anything is paid.
        k.F.Backend.ReplaceReply[StreakAdsPopUp.WatchedEvent] =
            "{\"@type\":\".LogEventResponse\",\"scriptData\":{\"result\":{\"isSuccess\":true,\"currentReward\":{\"reward\":{\"id\":\"x\",\"value\":50},\"type\":\"emoji\"},"
            + "\"dailyStreakRewards\":{\"currentDayIndex\":0,\"currentSlotIndex\":1,\"dailyRewards\":[" + day + "]},\"isGrandReward\":false,\"grandReward\":[]}}}";
        k.Tap(p.firstStreakButtonHandler!);
        k.FinishVideo();
        k.AwaitReplies(StreakAdsPopUp.WatchedEvent);
        Assert.Equal(wallet, Local);
        Assert.Equal(1, Container.dailyStreakRewards!.currentSlotIndex);
        Assert.Equal([StreakStatus.CLAIMED, StreakStatus.UNLOCKED, StreakStatus.LOCKED], Statuses(p));
        // An unpaid reward must not be reported as earned either.
        Assert.Empty(SpinKit.Reports(Ludo.Game.Analytics.e_Sdk_default_events.earn_virtual_currency.ToString()));
    }

    /// <summary>
    /// Holds the reply back, closes the popup, then lets the reply through: the payment must not
    /// depend on the popup being open, and the late reply must not open it again.
    /// </summary>
    [Fact]
    public void A_grant_that_comes_back_after_the_popup_closed_still_pays_and_leaves_the_popup_closed()
    {
        using var k = new LobbyAdRewardKit();
        int backActions = BackButtonHandler.Instance.BackButtonCount;
        var server = k.Server;
        // Two slots claimed already (on another device): the third brings the grand reward with it.
        for (int i = 0; i < 2; i++) Assert.True(k.F.Server.Services.AdRewards.GrantStreak(k.F.UserId, k.F.Clock.GetUtcNow()).Granted);
        // Brings the client's slot index in line with the two server grants; without this the
        // third slot would still be locked here. The client's wallet is left without those two
        // rewards.
        Container.dailyStreakRewards!.currentSlotIndex = 2;
        var local = Local;
        k.Tap(LobbyScene.DailyStreakButtonName);
        var p = Streak;
        k.F.Host.Advance(0.4f);
        k.F.Backend.Hold.Add(StreakAdsPopUp.WatchedEvent);
        k.Tap(p.thirdStreakButtonHandler!);
        k.FinishVideo();
        // Once the reply is held, the server has handled the grant but the client has not yet seen
        // it, which is the moment to close the popup.
        Assert.True(k.F.RunUntil(() => k.F.Backend.Held.Count == 1), "the grant should come back");
        k.F.Host.PressBack();
        k.F.Host.Advance(0.3f);
        k.F.Backend.Release();
        // Runs past the bonus delay, because the grand reward reaches the client's wallet only
        // then.
        k.F.Host.Advance(StreakAdsPopUp.BonusDelaySeconds + 0.1f);

        Assert.False(p.IsShown);
        Assert.False(p.myPanel!.activeSelf);
        Assert.False(p.bonusPanel!.activeSelf);
        // The client gains this reply's share alone: slot 3's 200 coins and the grand reward's
        // gem. The server's total also holds slots 1 and 2, so it is 300 coins and 2 gems above
        // the first reading.
        Assert.Equal((local.coins + 200, local.gems + 1, local.tickets), Local);
        Assert.Equal((server.coins + 300, server.gems + 2, server.tickets), k.Server);
        Assert.DoesNotContain(Screen, ScreenStack);
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);
        // An index of 3 is past the last slot, meaning that all are claimed.
        Assert.Equal(3, Container.dailyStreakRewards!.currentSlotIndex);
    }

    /// <summary>
    /// The first text is a second below the whole seconds left: 3725.6 s is 01:02:05 and shows 04.
    /// 90000 s less one is 24:59:59, and dropping the day leaves 00H 59M 59S. An end already past
    /// gives the fixed ended text.
    /// </summary>
    [Theory]
    [InlineData(3725.6, "01H 02M 04S", "01H 02M 03S")]
    [InlineData(90000.0, "00H 59M 59S", "00H 59M 58S")]
    [InlineData(-5.0, StreakAdsPopUp.EndedTimerText, StreakAdsPopUp.EndedTimerText)]
    public void The_timer_counts_down_to_the_streak_windows_end(double secondsLeft, string first, string oneSecondLater)
    {
        using var k = new LobbyAdRewardKit();
        Container.streakEndTime = DateTime.UnixEpoch.AddMilliseconds(k.NowMs).AddSeconds(secondsLeft);
        k.Tap(LobbyScene.DailyStreakButtonName);
        var timer = Streak.timerText!;
        Assert.Equal(first, timer.text);
        // NowMs does not move, so the step to the next second comes from the host's time alone.
        k.F.Host.Advance(1.02f);
        Assert.Equal(oneSecondLater, timer.text);
        Assert.True(timer.gameObject.activeSelf);
    }

    /// <summary>
    /// Both buttons share one popup for "no ads": the streak button with no days, then the free
    /// reward with no videos. Each must close without leaving a back action behind.
    /// </summary>
    [Fact]
    public void Without_streak_days_the_button_says_no_ads_and_its_popup_closes_cleanly()
    {
        using var k = new LobbyAdRewardKit();
        Container.dailyStreakRewards = new DailyStreakRewards { dailyRewards = [] };
        int backActions = BackButtonHandler.Instance.BackButtonCount;
        k.Tap(LobbyScene.DailyStreakButtonName);
        var popup = Popup;
        Assert.True(popup.gameObject.activeSelf);
        Assert.False(Streak.IsShown);
        Assert.Equal("OOPS....No ads found.\nPlease try again later", popup.Message_Text!.text);
        Assert.Contains(k.F.Host.Log, l => l.text == "ShowToastOnUiThread : No ads available");
        Assert.Same(Handler.AdMissingIcon, popup.Icon!.sprite);
        // Unlike the count-down, which closes its popup at the end, this message stays until the
        // player dismisses it.
        k.F.Host.Advance(2f);
        Assert.True(popup.gameObject.activeSelf);
        k.F.Host.PressBack();
        Assert.False(popup.gameObject.activeSelf);
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);
        Assert.DoesNotContain(LobbyScene.Name + AdHandler.ScreenSuffix, ScreenStack);

        // The free reward without videos answers the same way, and plays nothing.
        Container.freeAdsRewards = new FreeAdsRewards { adsCount = 0, rewards = [], isUnlocked = true };
        k.Tap(LobbyScene.FreeGemsButtonName);
        Assert.True(popup.gameObject.activeSelf);
        Assert.Equal("OOPS....No ads found.\nPlease try again later", popup.Message_Text.text);
        Assert.False(popup.Reward!.activeSelf);
        Assert.True(popup.OK_Btn!.gameObject.activeSelf);
        // An offer flagged as unlocked is not enough: with an empty reward list no video may
        // start.
        Assert.Empty(k.Shown);
        k.Tap(popup.OK_Btn);
        Assert.False(popup.gameObject.activeSelf);
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);
    }
}
