/*
 * Drives the match HUD and the in-game menu with simulated back keys and taps, and checks the
 * state that the following frames leave. The online tests share a fixture field and a start helper
 * that hands over the manager once play has begun and the board accepts clicks. The offline tests
 * each build their own host and start a seeded two-seat match on it. Order matters throughout: an
 * input is followed by stepped frames or a bounded wait before a result that takes time is
 * asserted, and later steps build on the popup, menu or scene left by earlier ones.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Board;
using Ludo.Game.Board.Offline;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Match;
using Ludo.Game.Tests.Offline;
using Ludo.Protocol;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// The match's HUD and in-game menu in "MatchBoard" against the real server's match room: the back
/// key's quit (104 to the server, then the result scene) and the menu's orientation switch.
/// </summary>
public sealed class MatchHudTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no match or server room carries
    /// over from one test to the next.
    /// </summary>
    private readonly MatchBoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns only after the click blocker is gone, because reaching play does not by itself mean
    /// that the board takes input. Without that wait the first tap on the menu could be swallowed.
    /// </summary>
    private GameplayManager StartPlaying()
    {
        var (_, manager) = _f.PlayUntilPlay(seed: 5);
        Assert.True(_f.RunUntil(() => !manager.cloudClickBlocker!.activeSelf, 2));
        return manager;
    }

    [Fact]
    public void The_back_key_opens_and_closes_the_quit_popup_and_yes_sends_104_and_reaches_the_result()
    {
        var manager = StartPlaying();
        var hud = Assert.IsType<GameplayUIHandler>(manager.gameplayUIHandler);
        var popups = PopUpManager.Instance!;
        // Play began: the prize panel shows, and hides itself later.
        Assert.True(hud.isRewardPanelActive);
        // The limit is the panel's own display time plus one second, so it follows the constant if
        // that changes.
        Assert.True(_f.RunUntil(() => !hud.isRewardPanelActive, GameplayUIHandler.RewardPanelSeconds + 1));

        _f.Host.PressBack();
        Assert.True(hud.isQuitPopUpOpen);
        var popup = Assert.Single(popups.activePopupList);
        Assert.Equal(Localization.Translate("key_quit_notification"), popup.messageText!.text);
        _f.Host.PressBack();
        Assert.False(hud.isQuitPopUpOpen);
        Assert.Empty(popups.activePopupList);
        // "No" keeps the match going.
        _f.Host.PressBack();
        // The button's screen point is read once and tapped at once, so the popup gets half a
        // second of frames first.
        _f.Host.Advance(0.5f);
        _f.Host.Tap(ScreenPoints.Of(popups.activePopupList.Single().button3!)!.Value);
        Assert.False(hud.isQuitPopUpOpen);
        Assert.Equal(GameplayManager.GameplayStat.PLAY, manager.gameplayStat);

        _f.Host.PressBack();
        _f.Host.Advance(0.5f);
        _f.Host.Tap(ScreenPoints.Of(popups.activePopupList.Single().button2!)!.Value);
        // The absence of this log line shows only that the send was not refused on the client.
        // That the room acted on the quit is shown by the result record at the end.
        Assert.DoesNotContain(_f.Host.Errors, e => e.Contains($"RtPacket {OpCodes.GameEndChoice} not sent"));
        Assert.True(ActivityIndicator.Instance!.IsShowing);
        Assert.Empty(popups.activePopupList);
        // Right after the tap the board is still the active scene, with the activity indicator up.
        // The result scene has to follow within the wait below.
        Assert.Equal(MatchBoardScene.Name, _f.Host.ActiveScene);
        Assert.True(_f.RunUntil(() => _f.Host.ActiveScene == MatchBoardFixture.GameOverSceneName, 5));
        // The room ended the match for our quit: the quitter's record.
        var record = TempGameoverHandler.Instance!.matchResultData!;
        Assert.Equal((-1, 2), (record.rank, record.gameoverReason));
    }

    [Fact]
    public void The_menu_switches_to_landscape_and_back_behind_the_clouds()
    {
        var manager = StartPlaying();
        var menu = Assert.IsType<InGameMenuHandler>(manager.inGameMenu);
        // The count before the menu opens is the baseline: an open menu adds exactly one back
        // handler, and closing must remove it. A leftover handler would take the back key from the
        // match.
        int backKeys = BackButtonHandler.Instance.BackButtonCount;
        void OpenMenu()
        {
            _f.Host.TapControl(InGameMenuHandler.MenuButtonName);
            _f.Host.Advance(0.5f);
            Assert.True(menu.shadow!.activeSelf);
            Assert.Equal(backKeys + 1, BackButtonHandler.Instance.BackButtonCount);
        }
        // Its work done, the menu closes and hands the back key back to the match.
        void AssertMenuClosed()
        {
            Assert.True(_f.RunUntil(() => !menu.shadow!.activeSelf, 2), "the menu should close after the rotation");
            Assert.Equal(Vector3.Zero, menu.menuPanel!.transform.localScale);
            Assert.Equal(backKeys, BackButtonHandler.Instance.BackButtonCount);
        }

        OpenMenu();
        _f.Host.TapControl("Orientation");
        Assert.True(menu.isLandscape);
        _f.Host.Step();
        // The clouds close over the board first, and the board takes no touches meanwhile.
        Assert.True(manager.cloudAnimator!.gameObject.activeSelf);
        Assert.True(manager.cloudClickBlocker!.activeSelf);
        // The menu's flag flips at the tap, but the screen is still portrait a frame later, as the
        // turn happens behind the clouds.
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.True(_f.RunUntil(() => Screen.orientation == ScreenOrientation.LandscapeLeft, 2));
        Assert.True(_f.RunUntil(() => !manager.cloudClickBlocker.activeSelf && !manager.cloudAnimator.gameObject.activeSelf, 2));
        AssertMenuClosed();

        // The second round opens the menu in the turned layout, so its controls must be reachable
        // there too.
        OpenMenu();
        _f.Host.TapControl("Orientation");
        Assert.False(menu.isLandscape);
        Assert.True(_f.RunUntil(() => Screen.orientation == ScreenOrientation.Portrait, 2));
        AssertMenuClosed();
        Assert.Equal(GameplayManager.GameplayStat.PLAY, manager.gameplayStat);
    }
}

/// <summary>The in-game menu in the offline scene: its switches, kept as preferences, and its exit.</summary>
public sealed class OfflineMenuTests
{
    /// <summary>
    /// Each row names the button shown while the switch is on, its preference key and the button
    /// shown while it is off. Tapping SoundOn stores 0 and reveals SoundOff; tapping SoundOff
    /// stores 1.
    /// </summary>
    [Theory]
    [InlineData("SoundOn", PrefKeys.IsSfx, "SoundOff")]
    [InlineData("MusicOn", PrefKeys.IsMusic, "MusicOff")]
    public void A_switch_turned_off_stays_off_in_the_next_menu(string onButton, string key, string offButton)
    {
        using var o = new OfflineHost();
        o.StartMatch(2, new SeededOfflineRandom(2));
        o.Host.TapControl(InGameMenuHandler.MenuButtonName);
        o.Host.Advance(0.5f);
        o.Host.TapControl(onButton);
        // The default is the opposite of the expected value, here 1 against 0 and at the end 0
        // against 1, so a key that was never written fails the check.
        Assert.Equal(0, PlayerPrefs.GetInt(key, 1));
        Assert.True(o.Host.Find(offButton)!.activeSelf);

        o.Host.LoadScene(OfflineModeScene.Name);
        o.Host.Advance(0.5f);
        // The search includes inactive objects, so the menu is found while it is closed.
        var menu = GameObject.FindObjectOfType<InGameMenuHandler>(true)!;
        Assert.False((onButton == "SoundOn" ? menu.soundOnGo : menu.musicOnGo)!.activeSelf);
        Assert.True((onButton == "SoundOn" ? menu.soundOffGo : menu.musicOffGo)!.activeSelf);

        o.StartMatch(2, new SeededOfflineRandom(2));
        o.Host.TapControl(InGameMenuHandler.MenuButtonName);
        o.Host.Advance(0.5f);
        o.Host.TapControl(offButton);
        Assert.Equal(1, PlayerPrefs.GetInt(key, 0));
    }

    [Fact]
    public void Leaving_an_offline_match_from_the_menu_asks_and_shows_one_interstitial()
    {
        using var o = new OfflineHost();
        o.StartMatch(2, new SeededOfflineRandom(2));
        var popups = PopUpManager.Instance!;
        o.Host.TapControl(InGameMenuHandler.MenuButtonName);
        o.Host.Advance(0.5f);
        o.Host.TapControl("ExitGame");
        o.Host.Advance(0.5f);
        var popup = popups.activePopupList.Single();
        Assert.Equal(OfflineGamePlayHandler.Translate("key_offline_mode_exit_text"), popup.messageText!.text);
        // The back key answers "no": the match goes on with the menu still open.
        o.Host.PressBack();
        Assert.Empty(popups.activePopupList);
        Assert.Equal(OfflineModeScene.Name, o.Host.ActiveScene);
        // The menu is checked only after half a second, so one that closed along with the popup
        // would be caught.
        o.Host.Advance(0.5f);
        Assert.True(o.Host.Find("InGameMenu")!.activeSelf);

        o.Host.TapControl("ExitGame");
        o.Host.Advance(0.5f);
        o.Host.Tap(ScreenPoints.Of(popups.activePopupList.Single().button2!)!.Value);
        Assert.True(o.Host.StepUntil(() => o.Host.ActiveScene == "Lobby", 5));
        // The whole list is compared in order, so an extra interstitial shown for the exit
        // answered with "no" would fail here.
        Assert.Equal(new[] { IntestitialAdsHandler.e_AdPlacement.Match_Start, IntestitialAdsHandler.e_AdPlacement.Match_End }, o.Ads.Placements);
    }
}
