/*
 * Checks the refer-and-earn panel at two depths. The progress and layout tests build the panel on
 * a bare canvas in a headless window and hand it data through UpdateUI, so no server answer is
 * involved. The other tests run a HomeFixture: they open the lobby, tap controls by their path and
 * wait with RunUntil until the server's answer shows. There the server side (friends, referrer)
 * and the received link must be in place before OpenLobby. Counts and balances are compared with
 * values taken earlier in the same test, not with fixed numbers.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.Links;
using Ludo.Game.Store.Referral;
using Ludo.Game.Tests.Home;
using Ludo.Server.Economy;

namespace Ludo.Game.Tests.Store;

/// <summary>
/// Refer and earn from the lobby against a real server: the screen's progress, a milestone claimed once into both
/// wallets, the list of referred players, and the link the app was opened with reported at start.
/// </summary>
public class ReferralPanelTests
{
    /// <summary>
    /// Path from the panel's root to the refer screen's body. It ends in a slash, so a control's
    /// name is simply appended; the close button and the referred list lie outside Body and need
    /// their own paths.
    /// </summary>
    private const string Panel = nameof(UIReferralManager) + "/ReferAndEarn/Body/";

    /// <summary>
    /// Builds a config with two milestones of five referrals each, paying 100 and 200 coins. The
    /// claimed entries are all zero because the cases below vary only how many were claimed.
    /// </summary>
    private static ReferralConfig Config(int total, int claimed) => new()
    {
        totalreferrals = total,
        claimedMilestones = Enumerable.Repeat(0, claimed).ToList(),
        rewardConfig =
        [
            new() { targetReferralCount = 5, reward = new() { coins = 100 } },
            new() { targetReferralCount = 5, reward = new() { coins = 200 } },
        ],
    };

    /// <summary>
    /// Each claimed milestone uses up its five referrals, and the rest counts towards the next.
    /// With 7 referrals and one claimed, 7 - 5 = 2 remain, so the text is 2/5, the bar 0.4 and the
    /// reward the second one, X200. With 10 and one claimed the second is full and can be claimed.
    /// With both claimed there is no next milestone: the texts are empty, the bar stays full and
    /// nothing can be claimed.
    /// </summary>
    [Theory]
    [InlineData(7, 1, "2/5", 0.4f, false, "X200")]
    [InlineData(10, 1, "5/5", 1f, true, "X200")]
    [InlineData(3, 0, "3/5", 0.6f, false, "X100")]
    [InlineData(12, 2, "", 1f, false, "")]
    public void The_screen_shows_progress_to_the_next_milestone(int total, int claimed, string progress, float bar, bool claim, string reward)
    {
        using var host = HeadlessHost.Start(540, 960);
        {
            var canvas = Ludo.Game.Foundation.Theme.UiTheme.CreateCanvas("Canvas");
            var panel = UIReferralManager.Create(canvas.transform);
            var screen = panel.referPanel!;
            screen.UpdateUI(Config(total, claimed));
            Assert.Equal("REFERRALS:" + total, screen.txtTotalReferrals!.text);
            Assert.Equal(progress, screen.txtReferralProgression!.text);
            // Compared to three decimals, as the bar's value is a float fraction.
            Assert.Equal(bar, screen.fillBar!.value, 3);
            Assert.Equal(claim, screen.btnClaim!.gameObject.activeSelf);
            // The two buttons exclude each other: exactly one of them is active in each case, also
            // when no milestone is left.
            Assert.Equal(!claim, screen.btnRefer!.gameObject.activeSelf);
            Assert.Equal(reward, screen.txtRewardCount!.text);
            // With every milestone claimed there is no reward to picture, so the icon is left
            // unchecked in that case.
            if (reward != "") Assert.Same(screen.CoinIcon, screen.IconRewardType!.sprite);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void The_panel_is_whole_in_the_window_and_its_texts_inside_it(int width, int height)
    {
        using var host = HeadlessHost.Start(width, height);
        var canvas = Ludo.Game.Foundation.Theme.UiTheme.CreateCanvas("Canvas");
        var panel = UIReferralManager.Create(canvas.transform);
        panel.gameObject.SetActive(true);
        // 7 referrals with one claimed give every text something to show and keep the refer button
        // active, which is the button measured below.
        panel.referPanel!.UpdateUI(Config(7, 1));
        // A frame has to pass before the rectangles are read, so that they are measured as laid
        // out.
        host.Step();

        var window = new Rect(0, 0, width, height);
        var frame = RectTransformUtility.ScreenRect(panel.referPanel.GetComponent<RectTransform>()!);
        Assert.True(Inside(frame, window), $"panel {frame} in {window}");
        var close = RectTransformUtility.ScreenRect(host.Find(nameof(UIReferralManager) + "/ReferAndEarn/CloseButton")!.GetComponent<RectTransform>()!);
        Assert.True(Inside(close, window), $"close button {close}");
        // The controls are measured against the panel's frame, which was found inside the window
        // above, so passing here places them in the window too. ClaimButton is not in the list
        // because this config leaves it inactive.
        foreach (var name in new[] { "TotalReferrals", "Progression", "RewardCount", "RewardIcon", "ReferButton", "ReferredButton" })
        {
            var r = RectTransformUtility.ScreenRect(host.Find(Panel + name)!.GetComponent<RectTransform>()!);
            Assert.True(Inside(r, frame), $"{name} {r} in the panel {frame}");
        }
        // The amount stands right of its icon, not over it.
        var icon = RectTransformUtility.ScreenRect(host.Find(Panel + "RewardIcon")!.GetComponent<RectTransform>()!);
        Assert.True(RectTransformUtility.ScreenRect(panel.referPanel.txtRewardCount!.rectTransform).xMin >= icon.xMax);
    }

    [Fact]
    public void A_long_list_of_referred_players_scrolls_inside_the_panel()
    {
        using var host = HeadlessHost.Start(540, 960);
        var canvas = Ludo.Game.Foundation.Theme.UiTheme.CreateCanvas("Canvas");
        var panel = UIReferralManager.Create(canvas.transform);
        panel.gameObject.SetActive(true);
        panel.ShowScreen(eReferralScreenType.ReferredPlayers);
        var list = panel.referedPlayersPanel!;
        // Fifteen rows are meant to be more than the view can hold, so the last one has to be
        // scrolled to.
        list.UpdateUI(new RefferalInfo { refferedList = Enumerable.Range(1, 15).Select(i => new RefferedData { DisplayName = "P" + i }).ToList() });
        host.Step();

        var scroll = list.GetComponentInChildren<ScrollRect>()!;
        var view = RectTransformUtility.ScreenRect(scroll.viewport!);
        Assert.True(Inside(view, RectTransformUtility.ScreenRect(list.GetComponent<RectTransform>()!)));
        // The list has to open at its top: the first row is visible before anything is scrolled.
        Assert.True(Inside(RectTransformUtility.ScreenRect(list.referredplayersList[0].GetComponent<RectTransform>()!), view));
        // 0 is the bottom end of the scroll range and 1 the top.
        scroll.verticalNormalizedPosition = 0;
        host.Step();
        var last = RectTransformUtility.ScreenRect(list.referredplayersList[^1].GetComponent<RectTransform>()!);
        Assert.True(Inside(last, view), $"the last row {last} scrolled into the list {view}");
    }

    /// <summary>
    /// Allows half a pixel on every side for rounding: an edge at -0.4 against a border at 0 still
    /// counts as inside, one at -0.6 does not. Edges that just touch pass.
    /// </summary>
    private static bool Inside(Rect r, Rect outer) =>
        r.xMin >= outer.xMin - 0.5f && r.yMin >= outer.yMin - 0.5f && r.xMax <= outer.xMax + 0.5f && r.yMax <= outer.yMax + 0.5f;

    [Fact]
    public void The_back_key_closes_the_panel_and_takes_only_its_own_action()
    {
        using var f = new HomeFixture();
        f.OpenLobby(expectedRequests: 1);
        // Taken after the lobby has opened, so the back actions the lobby itself registered are
        // part of the base and only the panel's own shows as a difference.
        int before = BackButtonHandler.Instance.BackButtonCount;

        f.Host.TapControl(LobbyScene.ReferButtonName);
        Assert.True(f.RunUntil(() => f.Host.ReadText(Panel + "TotalReferrals")?.StartsWith("REFERRALS:") == true), "the config should arrive");
        Assert.Equal(before + 1, BackButtonHandler.Instance.BackButtonCount);

        f.Host.PressBack();
        // Gives the panel half a second to close before its active state is read.
        f.Host.Advance(0.5f);
        Assert.False(f.Host.Find(nameof(UIReferralManager))!.activeSelf);
        Assert.Equal(before, BackButtonHandler.Instance.BackButtonCount);
    }

    [Fact]
    public void A_milestone_is_claimed_once_into_both_wallets_and_the_list_shows_the_referred()
    {
        using var f = new HomeFixture();
        // Two players arrive through this player's link.
        var friends = new[] { "friend-a", "friend-b" }.Select(d => f.Server.Services.Players.LoginWithDevice(d, null)!.Player.Id).ToList();
        // Both must be newly added, otherwise the total of 2 awaited below would never appear.
        foreach (var id in friends)
            Assert.Equal(ReferralStore.LinkOutcome.Added, f.Server.Services.Referrals.Validate(id, ReferralStore.LinkOf(f.UserId)));
        f.OpenLobby(expectedRequests: 1);

        f.Host.TapControl(LobbyScene.ReferButtonName);
        Assert.True(f.RunUntil(() => f.Host.ReadText(Panel + "TotalReferrals") == "REFERRALS:2"), "the config should arrive");
        // Two referrals with nothing claimed already fill the first milestone, so the claim button
        // is there without further steps.
        Assert.True(f.Host.Find(Panel + "ClaimButton")!.activeInHierarchy);

        int coins = PlayerStats.Shared.coins;
        long serverCoins = f.ServerCoins;
        // The expected pay comes from the server's own milestone table, so changing the amount
        // there does not break this test.
        int pay = ReferralStore.DefaultMilestones[0].Coins;
        // Emptied first, so that the wait below can only end on an answer to this claim.
        f.Backend.Answered.Clear();
        f.Host.TapControl(Panel + "ClaimButton");
        Assert.True(f.RunUntil(() => f.Backend.Answered.Contains(ReferralManager.ClaimRewardEvent)));
        // The answer is recorded before the client has necessarily worked it in; two frames let
        // the wallet and the screen catch up.
        f.Host.Step(2);
        Assert.Equal(coins + pay, PlayerStats.Shared.coins);
        Assert.Equal(serverCoins + pay, f.ServerCoins);
        // The next milestone needs three more: the refer button is back, and the claim pays nothing again.
        Assert.False(f.Host.Find(Panel + "ClaimButton")!.activeInHierarchy);
        bool answered = false;
        // The button is hidden by now, so the second claim goes straight to the manager. Any other
        // type or amount leaves the flag false, and the wait below then fails.
        ReferralManager.Instance.OnClaimReward((type, amount) => answered = type == ReferralManager.eRewardType.None && amount == 0);
        Assert.True(f.RunUntil(() => answered), "a second claim should pay nothing");
        Assert.Equal(serverCoins + pay, f.ServerCoins);

        f.Host.TapControl(Panel + "ReferredButton");
        Assert.True(f.RunUntil(() => f.Host.Find(nameof(UIReferralManager) + "/ReferredPlayers")!.activeInHierarchy));
        var rows = f.Host.Find(nameof(UIReferralManager) + "/ReferredPlayers")!.GetComponent<UIReferredPlayers>()!.referredplayersList;
        // The rows are numbered from 1 in list order, and there is one for each friend.
        Assert.Equal(["1", "2"], rows.Select(r => r.txtSno!.text));
        Assert.False(f.Host.Find(nameof(UIReferralManager) + "/ReferAndEarn")!.activeInHierarchy);

        // The back key leads from the list back to the refer screen, and from there out of the panel.
        int depth = BackButtonHandler.Instance.BackButtonCount;
        // The depth was read with the list open. Going back to the refer screen leaves it
        // unchanged, because the panel still needs its back action for the next press; only
        // leaving the panel takes it away.
        f.Host.PressBack();
        f.Host.Step(2);
        Assert.True(f.Host.Find(nameof(UIReferralManager) + "/ReferAndEarn")!.activeInHierarchy);
        Assert.Equal(depth, BackButtonHandler.Instance.BackButtonCount);
        f.Host.PressBack();
        f.Host.Step(2);
        Assert.False(f.Host.Find(nameof(UIReferralManager))!.activeSelf);
        Assert.Equal(depth - 1, BackButtonHandler.Instance.BackButtonCount);
    }

    [Fact]
    public void The_link_the_app_was_opened_with_is_reported_once_and_then_forgotten()
    {
        var links = new LocalDynamicLinks();
        // Set before the fixture is built, so the client finds these links from the start.
        // Disposal runs in reverse, so the fixture ends while the override still holds.
        using var _ = ServiceOverride.Of(() => DynamicLinkServices.Current, (IDynamicLinks)links);
        using var f = new HomeFixture(login: false);
        string referrer = f.Server.Services.Players.LoginWithDevice("the-referrer", null)!.Player.Id;
        f.Login();
        // The link comes in after the login but before the lobby opens, and it is the lobby's
        // opening that reports it.
        Assert.True(links.Receive(ReferralStore.LinkOf(referrer)));
        // This one carries the same referrer id and is still turned down.
        Assert.False(links.Receive("https://example.invalid/?referid=" + referrer));

        f.OpenLobby(expectedRequests: 1);

        Assert.True(f.RunUntil(() => f.Backend.Answered.Contains(ReferralManager.ValidateLinkEvent)));
        f.Host.Step(2);
        // The referrer's list holds exactly this one player, so the link counted once and for the
        // right account.
        Assert.Equal([f.UserId], f.Server.Services.Referrals.Referred(referrer).Select(r => r.id));
        // The fallback differs from the expected value, so a key that is missing altogether would
        // fail here as well.
        Assert.Equal("", PlayerPrefs.GetString(ReferralManager.ReceivedLinkKey, "x"));
        // The player's own link was made and kept on both sides.
        Assert.Equal(ReferralStore.LinkOf(f.UserId), ReferralManager.mShortLink);
        // The save is a request of its own and may be answered later than the validation, hence a
        // separate wait.
        Assert.True(f.RunUntil(() => f.Backend.Answered.Contains(ReferralManager.SaveLinkEvent)));
    }
}
