/*
 * Walks the tutorial scene by taps and the back key and checks the screens, the reported steps and
 * the coins in the server's wallet. Each test creates a TutorialFixture and calls Open first,
 * since the user id and the tutorial manager are read only after the login. The manager's
 * uiActionCounter tells the screen: 1 for the shrinking frame, 2 for the special tiles, from where
 * the next tap reports completion to the server. Waits for a server reply use RunUntil; animations
 * are passed with Advance or StepUntil. A finished run ends with TUTORIAL_COMPLETE at 1 and the
 * lobby open.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Tutorial;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Tests.Tutorial;

/// <summary>The board tutorial walked through by taps against a real server: its screens, the reward, the preference and the lobby.</summary>
public class TutorialWalkthroughTests
{
    // The coins a new player's wallet starts with; the tutorial's reward comes on top.
    private const long Start = Ludo.Server.LudoServerOptions.DefaultStartingCoins;

    /// <summary>
    /// Follows a paying run on the fixture's default board of size 4. The server credits the reward
    /// when completion is reported, while the stored mark stays 0 until OK is tapped, so the two
    /// are checked at different moments.
    /// </summary>
    [Fact]
    public void Three_taps_walk_welcome_shrink_and_special_tiles_then_the_reward_is_shown_the_tutorial_marked_done_and_the_lobby_opened()
    {
        using var f = new TutorialFixture();
        f.Open();
        var t = f.Tutorial;
        Assert.Equal(0, PlayerPrefs.GetInt(GameKeys.TUTORIAL_COMPLETE, 0));
        // The tutorial board's seats in the four colours, the player's red at the bottom.
        Assert.Equal(new[] { PlayerColor.RED, PlayerColor.GREEN, PlayerColor.YELLOW, PlayerColor.BLUE }, t.players.Select(p => p.mycolor));

        // Welcome: the panel opens, then the prompt offers the fun.
        Assert.True(f.Shows(TutorialScene.WelcomeName));
        Assert.True(f.Host.StepUntil(() => f.Shows(TutorialScene.TapButtonName), 1));
        Assert.Equal(TutorialManager.UnlockFunText, f.TapText);
        Assert.All(t.players.SelectMany(p => p.pegsList), peg => Assert.Null(peg.currentTile));
        Assert.Equal(9 * 4 + 3, t.mypath.Count); // seat path 1 of the size-4 board
        // An empty list would let the Assert.All checks on it pass without looking at a single
        // tile.
        Assert.NotEmpty(t.tilesToAnimate);
        Assert.All(t.tilesToAnimate, d => Assert.Equal(Vector3.One, d.transform.localScale));

        // Second screen: the welcome goes and the frame's extra tiles shrink away one after another.
        f.TapToContinue();
        Assert.False(f.Shows(TutorialScene.TapButtonName));
        // The counter follows the tap with some delay, hence a wait of up to a second.
        Assert.True(f.Host.StepUntil(() => t.uiActionCounter == 1, 1));
        Assert.False(f.Shows(TutorialScene.WelcomeName));
        Assert.Equal(TutorialManager.ContinueText, f.TapText);
        var first = t.tilesToAnimate[0];
        var last = t.tilesToAnimate[^1];
        // The delays have to differ, or there would be no moment at which the first tile is gone
        // and the last still there.
        Assert.True(last.delay > first.delay);
        // A tile has vanished 0.3 seconds after its own delay. The second advance below starts
        // from this point, so it ends well past the last tile's delay.
        f.Host.Advance(first.delay + 0.3f);
        Assert.Equal(Vector3.Zero, first.transform.localScale);
        Assert.NotEqual(Vector3.Zero, last.transform.localScale);
        f.Host.Advance(last.delay + 0.3f);
        Assert.All(t.tilesToAnimate, d => Assert.Equal(Vector3.Zero, d.transform.localScale));

        // Third screen: the listed special tiles appear; a tile listed twice shows the later kind.
        var main = t.boardGenerator!.mainBoardPath;
        // Still plain before the tap, so the SAFE seen afterwards comes from this screen. Tile 13
        // is listed by the fixture as CHANCE and then as RESET, and ends as RESET.
        Assert.Equal(TileType.NORMAL, main[6].MyType);
        f.TapToContinue();
        Assert.Equal(2, t.uiActionCounter);
        Assert.Equal(TileType.SAFE, main[6].MyType);
        Assert.Equal(TileType.RESET, main[13].MyType);
        Assert.Equal(TutorialManager.ContinueText, f.TapText);
        // One step for each screen so far. Steps 4 and 5 follow with the completion report and its
        // reward; 5 is left out when nothing is paid.
        Assert.Equal(new[] { 1, 2, 3 }, f.TutorialSteps);

        // The third tap reports completion; the server's reward shows on the panel.
        f.TapToContinue();
        Assert.False(f.Shows(TutorialScene.TapButtonName));
        Assert.True(f.Host.RunUntil(() => f.Shows(TutorialScene.RewardPanelName)), "the reward panel should open");
        Assert.True(f.Shows(TutorialScene.RewardShadowName));
        Assert.Equal("500", f.Host.ReadText(TutorialScene.RewardCoinsName));
        Assert.Equal("5", f.Host.ReadText(TutorialScene.RewardGemsName));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, f.TutorialSteps);
        Assert.Equal(new[] { "gems:5:tutorial", "coins:500:tutorial" }, f.CurrencyEarned);
        var userId = GameServer.Backend!.Authentication.UserId!;
        // Reads the server's own wallet, so the credit is proved apart from the figures on the
        // panel.
        Assert.Equal(Start + 500, f.Server.Services.Wallets.Get(userId).coins);
        // The wallet on this side agrees with the server's.
        Assert.Equal((Start + 500, 5), ((long)Ludo.Game.Account.PlayerStats.Shared.coins, Ludo.Game.Account.PlayerStats.Shared.gems));
        // The reward is already paid here, but not yet confirmed by the player.
        Assert.Equal(0, PlayerPrefs.GetInt(GameKeys.TUTORIAL_COMPLETE, 0));

        // OK: marked done at once, the panel closes, and the lobby follows after a pause.
        f.Host.Advance(TutorialManager.PanelTime + 0.05f);
        f.Host.TapControl(TutorialScene.RewardOkName);
        Assert.Equal(1, PlayerPrefs.GetInt(GameKeys.TUTORIAL_COMPLETE, 0));
        Assert.True(f.Shows("CoinsFlight") && f.Shows("GemsFlight"));
        f.Host.Advance(TutorialManager.PanelTime + 0.05f);
        Assert.False(f.Shows(TutorialScene.RewardPanelName));
        Assert.False(f.Shows(TutorialScene.RewardShadowName));
        // PanelTime + 0.05 has passed since OK, so this brings the total to LobbyDelay - 0.25,
        // shortly before the lobby is due.
        f.Host.Advance(TutorialManager.LobbyDelay - TutorialManager.PanelTime - 0.3f);
        Assert.Equal(TutorialScene.Name, f.Host.ActiveScene);
        Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == "Lobby", 5), "the lobby should open");
        // The set-up logs each bundle name as an error, the test server has no share pictures, and the lobby's reminders
        // log their fire times as errors.
        var errors = f.Host.Errors.Where(e => !e.StartsWith("ABName", StringComparison.Ordinal) && !e.StartsWith("Share picture", StringComparison.Ordinal)
                                              && !e.StartsWith("LocalNotification : ", StringComparison.Ordinal)).ToArray();
        // Joins the messages into the failure text, since a bare count would not tell which error
        // came up.
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }

    /// <summary>
    /// The server pays a player's first report only. The wallet therefore ends at Start + 500 from
    /// the report made by the test itself, while the game shows and reports no earnings.
    /// </summary>
    [Fact]
    public void A_second_report_earns_nothing_so_no_reward_panel_shows_and_the_lobby_opens_with_the_tutorial_marked_done()
    {
        using var f = new TutorialFixture();
        f.Open();
        var userId = GameServer.Backend!.Authentication.UserId!;
        // The same player already reported the tutorial once (another device, a lost reply).
        string? paid = null;
        // Goes through the logged-in backend, so it counts for the same player. Its reply has to
        // arrive before the taps, or the tutorial's own report could come first and earn the
        // reward.
        GameServer.Backend.LogEvents.LogEvent(new LogEventRequest("OnTutorialComplete").SetEventAttribute("progressCount", 2), r => paid = r.JSONString);
        Assert.True(f.Host.RunUntil(() => paid is not null));

        for (int i = 0; i < 3; i++) f.TapToContinue();
        // With no reward panel there is no OK to tap, so the mark has to follow from the reply
        // alone.
        Assert.True(f.Host.RunUntil(() => PlayerPrefs.GetInt(GameKeys.TUTORIAL_COMPLETE, 0) == 1),
            "a report that pays nothing should still mark the tutorial done");
        Assert.False(f.Shows(TutorialScene.RewardPanelName));
        Assert.Empty(f.CurrencyEarned);
        Assert.DoesNotContain(5, f.TutorialSteps);
        Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == "Lobby", 5));
        Assert.Equal(Start + 500, f.Server.Services.Wallets.Get(userId).coins);
    }

    /// <summary>
    /// Two taps are enough on this board: the first takes the counter straight to 2, so the
    /// shrink's step 2 is missing from the report.
    /// </summary>
    [Fact]
    public void Board_size_6_skips_the_shrink_hides_the_frame_at_once_and_reports_steps_1_3_4_5()
    {
        using var f = new TutorialFixture(boardSize: 6);
        f.Open();
        var t = f.Tutorial;
        f.TapToContinue();
        Assert.True(f.Host.StepUntil(() => t.uiActionCounter == 2, 1));
        // The extra tiles go all at once with their parent, not one by one.
        Assert.False(t.fakeTilesParent!.activeSelf);
        Assert.Equal(TileType.SAFE, t.boardGenerator!.mainBoardPath[6].MyType);
        f.TapToContinue();
        Assert.True(f.Host.RunUntil(() => f.Shows(TutorialScene.RewardPanelName)));
        Assert.Equal(new[] { 1, 3, 4, 5 }, f.TutorialSteps);
    }

    /// <summary>
    /// The server goes down after the second tap, so the completion report is what fails. A failed
    /// try must leave the counter at 2, the mark at 0 and the wallet at Start, so that a retry
    /// starts from the same place.
    /// </summary>
    [Fact]
    public void Without_the_server_the_last_tap_offers_a_retry_that_pays_once_the_server_is_back()
    {
        using var f = new TutorialFixture();
        f.Open();
        var userId = GameServer.Backend!.Authentication.UserId!;
        f.TapToContinue();
        f.TapToContinue();
        f.StopServer();

        var popups = PopUpManager.Instance!;
        // Run after each failed try. It knows the popup by its translated header and button, then
        // checks that the tutorial has not moved on.
        void OffersRetry(string when)
        {
            Assert.True(f.Host.StepUntil(() => popups.IsPopupActive(), 1), $"the no-network popup should be open {when}");
            Assert.Equal(Localization.Translate("key_no_internet_header"), popups.currentPopup!.titleText!.text);
            Assert.Equal(Localization.Translate("key_retry"), popups.currentPopup.button1Text!.text);
            Assert.False(f.Shows(TutorialScene.RewardPanelName));
            Assert.Equal(0, PlayerPrefs.GetInt(GameKeys.TUTORIAL_COMPLETE, 0));
            Assert.Equal(2, f.Tutorial.uiActionCounter);
        }
        // Looks up the current popup at each tap, because the one shown after a failed retry need
        // not be the same object.
        void TapRetry() => f.Host.TapControl(popups.currentPopup!.button1!.transform.GetPath());

        f.TapToContinue();
        OffersRetry("after the last tap");
        TapRetry(); // still no server: asked again
        // Gives the retry time to fail, so that the next check sees its outcome and not the popup
        // just tapped.
        f.Host.Advance(0.5f);
        OffersRetry("after a retry without the server");
        Assert.Empty(f.CurrencyEarned);

        f.StartServerAgain();
        // The server came back with its data, so the same user id still has a wallet; its balance
        // shows that neither failed try paid.
        Assert.Equal(Start, f.Server.Services.Wallets.Get(userId).coins);
        TapRetry();
        Assert.True(f.Host.RunUntil(() => f.Shows(TutorialScene.RewardPanelName)), "the retry should pay the reward");
        Assert.False(popups.IsPopupActive());
        Assert.Equal("500", f.Host.ReadText(TutorialScene.RewardCoinsName));
        Assert.Equal(Start + 500, f.Server.Services.Wallets.Get(userId).coins);
        Assert.Equal(new[] { "gems:5:tutorial", "coins:500:tutorial" }, f.CurrencyEarned);

        f.Host.Advance(TutorialManager.PanelTime + 0.05f);
        f.Host.TapControl(TutorialScene.RewardOkName);
        Assert.Equal(1, PlayerPrefs.GetInt(GameKeys.TUTORIAL_COMPLETE, 0));
        Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == "Lobby", 5), "the lobby should open");
        Assert.Equal(Start + 500, f.Server.Services.Wallets.Get(userId).coins); // paid once
    }

    /// <summary>
    /// The presses open the popup, close it, open it again and, after No, open it once more. Half a
    /// second follows each for the popup to come or go, and the tutorial's flag is checked along
    /// with the popup manager.
    /// </summary>
    [Fact]
    public void The_back_key_opens_the_quit_popup_closes_it_on_a_second_press_and_No_leaves_it_working()
    {
        using var f = new TutorialFixture();
        f.Open();
        var popups = PopUpManager.Instance!;
        var t = f.Tutorial;

        f.Host.PressBack();
        f.Host.Advance(0.5f);
        Assert.True(t.isQuitPopUpOpen);
        Assert.True(popups.IsPopupActive());
        Assert.Equal(Localization.Translate("key_quit_notification_header"), popups.currentPopup!.titleText!.text);

        f.Host.PressBack();
        f.Host.Advance(0.5f);
        Assert.False(t.isQuitPopUpOpen);
        Assert.False(popups.IsPopupActive());

        f.Host.PressBack();
        f.Host.Advance(0.5f);
        Assert.True(popups.IsPopupActive());
        f.Host.TapControl(popups.currentPopup!.button3!.transform.GetPath()); // "No"
        f.Host.Advance(0.5f);
        Assert.False(t.isQuitPopUpOpen);
        Assert.False(popups.IsPopupActive());

        f.Host.PressBack();
        f.Host.Advance(0.5f);
        Assert.True(t.isQuitPopUpOpen, "the back key should work again after No");
    }
}
