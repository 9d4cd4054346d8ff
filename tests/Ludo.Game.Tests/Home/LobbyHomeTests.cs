/*
 * Plays the lobby scene in a headless host and checks what the player sees, what was requested and
 * which mode is selected. A typical test sets up preferences, wallet values or canned replies
 * first and only then opens the lobby, because the lobby acts on them as it opens. It then taps
 * controls by scene path, steps time forward and reads texts and active objects back. The number
 * passed to OpenLobby is the count of betting-block requests that opening should cause, while
 * BlockRequests adds up over the whole fixture. The selected mode, the kept reply and the player's
 * stats are reached through statics, so the order of the steps within a test matters.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Lobby;
using Ludo.Game.Lobby.Betting;
using LobbyHome = Ludo.Game.Lobby.Lobby;
using Placement = Ludo.Game.Ads.IntestitialAdsHandler.e_AdPlacement;

namespace Ludo.Game.Tests.Home;

/// <summary>
/// The lobby home against a real server: the betting blocks and their cache, the two entries' checks,
/// the entry that opens by itself after the tutorial and after a match, the wallet's count-up and the
/// quit popup.
/// </summary>
public class LobbyHomeTests
{
    /// <summary>
    /// Well-formed JSON with an empty list, so it tests the rule that a reply must bring blocks.
    /// ErrorReply below has no script data at all.
    /// </summary>
    private const string NoBlocksReply = """{"scriptData":{"BetBlocks":[]}}""";
    private const string ErrorReply = """{"error":{"eventKey":"BROKEN"}}""";

    /// <summary>
    /// Both blocks, ids 2 and 4, have four seats, so the two-seat entry gets an empty list while
    /// the reply as a whole is still a good one.
    /// </summary>
    private static string FourSeatOnlyReply =>
        """{"scriptData":{"BetBlocks":[{"betBlockId":2,"maxPlayer":4,"entryFee":{"coins":100}},{"betBlockId":4,"maxPlayer":4,"entryFee":{"coins":500}}]}}""";

    /// <summary>
    /// Read anew on each use. Null means that no toast has been shown, which is what the successful
    /// row of the entry test expects.
    /// </summary>
    private static string? Toast => ShowToast.Instance!.mToastString;

    /// <summary>
    /// Uses activeInHierarchy, so an object with an inactive parent counts as hidden even if its
    /// own flag is on. The name must exist in the scene: a missing object breaks the test instead
    /// of reading as hidden.
    /// </summary>
    private static bool Shown(HomeFixture f, string name) => f.Host.Find(name)!.activeInHierarchy;

    /// <summary>
    /// The text of the seat badge, "2" or "4", which tells which entry is open independently of the
    /// selected mode.
    /// </summary>
    private static string ModeShown(HomeFixture f) => f.Host.ReadText(LobbyScene.ModeCaptionName + "/Badge/Seats");

    /// <summary>
    /// The one condition a row takes away before the tap. Nothing is the row in which the entry
    /// really opens.
    /// </summary>
    public enum Missing { Nothing, Network, Login, Blocks }

    [Theory]
    [InlineData(Missing.Network, HandleCareer.NoInternetToastKey)]
    [InlineData(Missing.Login, HandleCareer.SlowInternetToastKey)]
    [InlineData(Missing.Blocks, HandleCareer.SlowInternetToastKey)]
    [InlineData(Missing.Nothing, null)]
    public void An_entry_opens_board_selection_only_with_network_login_and_blocks(Missing missing, string? toastKey)
    {
        // Each condition is removed at its own moment: the login when the fixture is built, the
        // blocks before the lobby asks for them, the network only after the lobby has loaded. That
        // way each failing row lacks just one thing when the entry is tapped.
        using var f = new HomeFixture(login: missing != Missing.Login);
        if (missing == Missing.Blocks) f.Backend.ReplaceReply[BettingBlocks.RequestEvent] = NoBlocksReply;
        var lobby = f.OpenLobby(expectedRequests: 1);
        // The canned reply must be gone before the tap, because a tap without blocks sends a new
        // request and that one has to get the server's real list.
        f.Backend.ReplaceReply.Clear();
        if (missing == Missing.Network) f.LoseNetwork();

        f.Host.TapControl(LobbyScene.FourPlayerEntryName);

        // The toast is compared in translated form, and the null row proves that a successful
        // entry shows no toast.
        Assert.Equal(toastKey is null ? null : Localization.Translate(toastKey), Toast);
        if (missing == Missing.Nothing)
        {
            Assert.Equal(GameKeys.GameMode.FourPlayer, GameKeys.CurrentSelectedGameMode);
            Assert.False(Shown(f, LobbyScene.HomeListName));
            Assert.False(Shown(f, LobbyScene.ProfileCardName));
            Assert.Equal("4", ModeShown(f));
            Assert.Equal("Lobby_4P", GameQuitAnalytics.instance.GetLastScreen());
            Assert.False(CustomAnalytics.isLaunch);

            // The panel's close shuts the entry again (the home button lies under its dim).
            f.Host.TapControl(BoardSelectionScreenHandler.PanelName + "/Panel/CloseButton");
            Assert.Equal(GameKeys.GameMode.None, GameKeys.CurrentSelectedGameMode);
            Assert.True(Shown(f, LobbyScene.HomeListName) && Shown(f, LobbyScene.ProfileCardName));
            Assert.False(Shown(f, LobbyScene.ModeCaptionName));
            return;
        }
        Assert.Equal(GameKeys.GameMode.None, GameKeys.CurrentSelectedGameMode);
        Assert.True(Shown(f, LobbyScene.HomeListName));
        if (missing != Missing.Blocks)
        {
            // Still the single request made on opening: a tap refused for want of network or login
            // does not ask for the blocks.
            Assert.Equal(1, f.BlockRequests);
            return;
        }
        // An entry without blocks asks the lobby for them again; the new reply fills the entries but opens none.
        Assert.Equal(2, f.BlockRequests);
        Assert.True(f.RunUntil(() => lobby.Four_Player!.boards.Count == 3), "the second reply should fill the entries");
        // The server's six blocks alternate between the entries: ids 1, 3 and 5 have two seats,
        // ids 2, 4 and 6 have four.
        Assert.Equal([1, 3, 5], lobby.Two_Player!.boards.Select(b => b.betBlockId));
        Assert.Equal(GameKeys.GameMode.None, GameKeys.CurrentSelectedGameMode);
        Assert.True(Shown(f, LobbyScene.HomeListName));
    }

    [Theory]
    [InlineData(LobbyScene.TwoPlayerEntryName, "2")]
    [InlineData(LobbyScene.FourPlayerEntryName, "4")]
    public void An_open_entry_names_its_seat_count_once_in_the_caption_above_board_selection(string entryName, string seats)
    {
        using var f = new HomeFixture();
        f.OpenLobby(expectedRequests: 1);
        f.Host.TapControl(entryName);
        f.Host.Advance(0.5f);
        Assert.True(f.Host.Find(BoardSelectionScreenHandler.PanelName)!.activeInHierarchy);

        // The caption where the player's card was says it: its seat badge and the word beside it.
        Assert.Equal(seats, ModeShown(f));
        // Taken from the language table, so the search follows the current language instead of a
        // fixed English word.
        var word = Localization.Translate("key_lobby_players");
        // Searches the active texts of the whole scene, not just the caption. If the panel or a
        // card also carried the word, its parent/name path would join the list and the comparison
        // with a single path would fail.
        var naming = GameObject.FindObjectsOfType<Text>()
            .Where(t => t.isActiveAndEnabled && t.text.Contains(word, StringComparison.Ordinal))
            .Select(t => t.transform.parent!.name + "/" + t.gameObject.name)
            .ToList();
        Assert.Equal([LobbyScene.ModeCaptionName + "/Label"], naming);
    }

    [Fact]
    public void The_social_sign_up_reward_shows_over_the_home_once_with_its_amounts_until_it_is_collected()
    {
        using var f = new HomeFixture();
        // The login that brought the social account paid it (the reply's flag turned the preference to 0).
        PlayerPrefs.SetInt(LoginReplyApplier.FBFirstLoginKey, 0);
        // The amounts are set before the lobby opens, since the reward is already on screen with
        // them when opening ends.
        PlayerStats.Shared.FbRewardCoins = 2500;
        PlayerStats.Shared.FbRewardGems = 25;
        f.OpenLobby(expectedRequests: 1);
        Assert.True(Shown(f, LobbyScene.SocialRewardName));
        Assert.Equal("2500", f.Host.ReadText(LobbyScene.SocialRewardName + "/Panel/Body/Coins/Amount"));
        Assert.Equal("25", f.Host.ReadText(LobbyScene.SocialRewardName + "/Panel/Body/Gems/Amount"));
        f.Host.Advance(0.5f);

        f.Host.TapControl(LobbyScene.SocialRewardCollectName);
        Assert.True(f.Host.StepUntil(() => !Shown(f, LobbyScene.SocialRewardName), 3), "the reward should close after it is collected");
        // The default of 0 makes an unwritten preference read as "still owed", so only a stored 1
        // passes.
        Assert.Equal(1, PlayerPrefs.GetInt(LoginReplyApplier.FBFirstLoginKey, 0));

        // The next lobby does not show it again.
        f.Host.OpenLobby();
        Assert.False(Shown(f, LobbyScene.SocialRewardName));
    }

    [Fact]
    public void Without_a_two_seat_block_the_lobby_and_its_entries_do_not_call_each_other_without_end()
    {
        using var f = new HomeFixture();
        // Right after the tutorial the two-seat entry would open, but the reply has only four-seat blocks.
        PlayerPrefs.SetInt(GameKeys.TUTORIAL_COMPLETE, 1);
        f.Backend.ReplaceReply[BettingBlocks.RequestEvent] = FourSeatOnlyReply;
        var lobby = f.OpenLobby(expectedRequests: 1);
        // A second of running time lets a lobby and entries that keep calling each other show up
        // as extra requests. One request in total means that the chain ended.
        f.Host.Advance(1);
        Assert.Equal(1, f.BlockRequests);
        Assert.Equal(GameKeys.GameMode.None, GameKeys.CurrentSelectedGameMode);
        Assert.True(Shown(f, LobbyScene.HomeListName));
        Assert.Empty(lobby.Two_Player!.boards);
        Assert.Equal([2, 4], lobby.Four_Player!.boards.Select(b => b.betBlockId));
        // It is the home: the back key asks whether to quit.
        f.Host.PressBack();
        Assert.Equal(Localization.Translate(GameKeys.QUIT_NOTIFICATION_HEADER), PopUpManager.Instance!.currentPopup!.titleText!.text);
        // The second back press takes the quit popup away again, so the next lobby does not start
        // underneath it.
        f.Host.PressBack();

        // Back "from a two-seat match" with the kept reply (no request at all): the same, without a request.
        PlayerPrefs.SetInt(GameKeys.TUTORIAL_COMPLETE, 3);
        // Tutorial step 3 with the two-seat mode selected is the state after a two-seat match. The
        // lobby would reopen that entry, finds its list empty, and has to fall back to no mode and
        // the home list.
        GameKeys.CurrentSelectedGameMode = GameKeys.GameMode.TwoPlayer;
        f.OpenLobby(expectedRequests: 0);
        f.Host.Advance(1);
        Assert.Equal(1, f.BlockRequests);
        Assert.Equal(GameKeys.GameMode.None, GameKeys.CurrentSelectedGameMode);
        Assert.True(Shown(f, LobbyScene.HomeListName));
    }

    [Fact]
    public void An_error_or_a_reply_without_blocks_replaces_neither_the_stored_text_nor_the_kept_reply()
    {
        using var f = new HomeFixture();
        f.OpenLobby(expectedRequests: 1);
        // Both copies are taken after one good reply: the stored text, which is used offline, and
        // the parsed object, which later lobbies in the same run reuse. The loop below checks that
        // bad replies leave both alone.
        var stored = BettingBlocks.StoredText;
        var kept = GameKeys._Rresponse;
        Assert.Contains("\"BetBlocks\"", stored);
        Assert.Equal(6, kept!.scriptData!.BetBlocks!.Count);

        // The cases are an error, an empty list, a string where the list belongs, a list holding
        // only null, a good block followed by null, and two blocks without a fee. The fifth shows
        // that one null spoils the whole reply, even beside a usable block. The last shows that
        // blocks without fees count as no blocks.
        foreach (var bad in new[]
                 {
                     ErrorReply, NoBlocksReply, """{"scriptData":{"BetBlocks":"none"}}""", """{"scriptData":{"BetBlocks":[null]}}""",
                     """{"scriptData":{"BetBlocks":[{"betBlockId":1,"maxPlayer":2,"entryFee":{"coins":100}},null]}}""",
                     """{"scriptData":{"BetBlocks":[{"betBlockId":7,"maxPlayer":2},{"betBlockId":8,"maxPlayer":4}]}}""",
                 })
        {
            f.Backend.ReplaceReply[BettingBlocks.RequestEvent] = bad;
            // With no mode selected the lobby asks again each time it opens, so every bad reply
            // really is received once.
            var lobby = f.OpenLobby(expectedRequests: 1);
            Assert.Equal(stored, BettingBlocks.StoredText);
            // Compares the reference, not the content: even an equal copy parsed again from the
            // stored text would fail here.
            Assert.Same(kept, GameKeys._Rresponse);
            // The entries keep the blocks of before.
            Assert.Equal([1, 3, 5], lobby.Two_Player!.boards.Select(b => b.betBlockId));
            Assert.Equal([2, 4, 6], lobby.Four_Player!.boards.Select(b => b.betBlockId));
        }
    }

    [Fact]
    public void Offline_the_lobby_takes_the_stored_blocks_a_three_seat_block_goes_to_the_four_seat_entry_and_one_without_a_fee_to_neither()
    {
        using var f = new HomeFixture();
        // The network has to go before the lobby opens. Then no request is sent and the stored
        // text is the source of the blocks.
        f.LoseNetwork();
        // Four blocks for the three sorting rules: id 9 with three seats joins the four-seat
        // entry, ids 1 and 2 go where their seats say, and id 7 has no fee and is dropped. Unlike
        // in a reply from the server test above, the usable blocks beside it are kept.
        BettingBlocks.StoredText = """
            {"scriptData":{"BetBlocks":[{"betBlockId":9,"maxPlayer":3,"entryFee":{"coins":50}},
            {"betBlockId":1,"maxPlayer":2,"entryFee":{"coins":100}},{"betBlockId":2,"maxPlayer":4,"entryFee":{"coins":100}},
            {"betBlockId":7,"maxPlayer":2}]}}
            """;
        var lobby = f.OpenLobby(expectedRequests: 0);
        Assert.Equal(0, f.BlockRequests);
        Assert.Equal([1], lobby.Two_Player!.boards.Select(b => b.betBlockId));
        // Id 9 stands before id 2 because the entry keeps the order of the text and does not sort
        // by id.
        Assert.Equal([9, 2], lobby.Four_Player!.boards.Select(b => b.betBlockId));
        // The block without a fee is left out, with a word in the log.
        Assert.Contains(f.Host.Log, l => l.type == LogType.Error && l.text.Contains("without an entry fee"));

        // A damaged stored text leaves the entries empty, and says why.
        BettingBlocks.StoredText = "{\"scriptData\":";
        // The kept reply is dropped as well, otherwise the lobby could still fill its entries from
        // it and the cut-off text would not be put to the test.
        GameKeys._Rresponse = null;
        lobby = f.OpenLobby(expectedRequests: 0);
        Assert.Empty(lobby.Two_Player!.boards);
        Assert.Empty(lobby.Four_Player!.boards);
        Assert.Contains(f.Host.Log, l => l.type == LogType.Error && l.text.Contains("could not be read"));
        Assert.True(Shown(f, LobbyScene.HomeListName));
    }

    [Fact]
    public void After_the_tutorial_the_two_seat_board_selection_opens_and_after_a_match_the_entry_played_opens_again_without_a_request()
    {
        using var f = new HomeFixture();
        // Step 1 makes the lobby open the two-seat entry by itself. The preference must be there
        // before the scene loads.
        PlayerPrefs.SetInt(GameKeys.TUTORIAL_COMPLETE, 1);
        f.OpenLobby(expectedRequests: 1);
        Assert.Equal(GameKeys.GameMode.TwoPlayer, GameKeys.CurrentSelectedGameMode);
        Assert.False(Shown(f, LobbyScene.HomeListName));
        Assert.Equal("2", ModeShown(f));
        Assert.Equal("Lobby_2P", GameQuitAnalytics.instance.GetLastScreen());
        // Opening after the tutorial asks for no interstitial. The list gets its one entry further
        // down, on the return from a match.
        Assert.Empty(f.Interstitials.Placements);

        // The next login brought the next tutorial step; the player went home and played a four-seat match.
        PlayerPrefs.SetInt(GameKeys.TUTORIAL_COMPLETE, 3);
        f.Host.TapControl(BoardSelectionScreenHandler.PanelName + "/Panel/CloseButton");
        f.Host.TapControl(LobbyScene.FourPlayerEntryName);
        Assert.Equal(GameKeys.GameMode.FourPlayer, GameKeys.CurrentSelectedGameMode);
        // An almost empty scene stands in for the match. Loading it takes the player out of the
        // lobby while the selected mode stays, and that mode decides which entry the next lobby
        // opens.
        SceneManager.Register("HomeTestsMatch", static () => new GameObject("MatchStandIn"));
        f.Host.LoadScene("HomeTestsMatch");
        f.Host.Step(2);

        var lobby = f.OpenLobby(expectedRequests: 0);
        // Still one request over the whole test: the return from the match is served from the kept
        // reply.
        Assert.Equal(1, f.BlockRequests);
        Assert.Equal(GameKeys.GameMode.FourPlayer, GameKeys.CurrentSelectedGameMode);
        Assert.False(Shown(f, LobbyScene.HomeListName));
        Assert.True(Shown(f, LobbyScene.ModeCaptionName));
        Assert.Equal("4", ModeShown(f));
        Assert.Equal([Placement.HomeScreen], f.Interstitials.Placements);
        Assert.Equal([2, 4, 6], lobby.Four_Player!.boards.Select(b => b.betBlockId));
    }

    // A quick tap on the private tables' button, before their settings have come, opens them once the settings come.
    [Fact]
    public void A_tap_on_the_private_tables_before_their_settings_came_opens_them_when_they_come()
    {
        using var f = new HomeFixture();
        f.OpenLobby(expectedRequests: 1);
        // The lobby's own fetch must be over before the list is emptied. A late reply to it could
        // otherwise fill the list again and the tap would not meet the missing settings.
        Assert.True(f.RunUntil(() => PlayerStats.Shared.TwoPlayerCareerBoard.Count > 0), "the private-table settings should arrive");
        PlayerStats.Shared.TwoPlayerCareerBoard = [];
        f.Host.TapControl(LobbyScene.PrivateTableButtonName);
        // The constant is a path prefix ending in a slash, so the slash is trimmed to get the name
        // of the object itself.
        Assert.True(f.RunUntil(() => Shown(f, PrivateTableFixture.Create.TrimEnd('/'))), "the private tables should open once their settings came");
    }

    [Fact]
    public void In_the_run_of_the_tutorial_a_four_seat_match_reopens_the_four_seat_entry_and_a_private_table_match_the_private_tables()
    {
        using var f = new HomeFixture();
        // "TUTORIAL_COMPLETE" stays 1 for the whole run after the board tutorial.
        PlayerPrefs.SetInt(GameKeys.TUTORIAL_COMPLETE, 1);
        f.OpenLobby(expectedRequests: 1);
        Assert.Equal(GameKeys.GameMode.TwoPlayer, GameKeys.CurrentSelectedGameMode);
        Assert.True(f.RunUntil(() => PlayerStats.Shared.TwoPlayerCareerBoard.Count > 0), "the private-table settings should arrive");
        SceneManager.Register("HomeTestsMatch", static () => new GameObject("MatchStandIn"));

        // The two-seat selection has opened by itself and covers the home, so it must be closed
        // before the four-seat button can be tapped.
        f.Host.TapControl(BoardSelectionScreenHandler.PanelName + "/Panel/CloseButton");
        f.Host.TapControl(LobbyScene.FourPlayerEntryName);
        f.Host.LoadScene("HomeTestsMatch");
        f.Host.Step(2);
        f.OpenLobby(expectedRequests: 0);
        Assert.Equal(GameKeys.GameMode.FourPlayer, GameKeys.CurrentSelectedGameMode);
        Assert.Equal("4", ModeShown(f));
        Assert.Equal([Placement.HomeScreen], f.Interstitials.Placements);

        // A private-table match: the lobby asks for its blocks again and opens the tables, not an entry.
        GameKeys.CurrentSelectedGameMode = GameKeys.GameMode.PrivateMode;
        f.Host.LoadScene("HomeTestsMatch");
        f.Host.Step(2);
        f.OpenLobby(expectedRequests: 1);
        Assert.Equal(GameKeys.GameMode.PrivateMode, GameKeys.CurrentSelectedGameMode);
        Assert.True(Shown(f, PrivateTableFixture.Create.TrimEnd('/')), "the private tables should open again");
        Assert.False(Shown(f, LobbyScene.HomeListName));
        Assert.False(Shown(f, BoardSelectionScreenHandler.PanelName));
        // Its back key goes home.
        f.Host.PressBack();
        Assert.False(Shown(f, PrivateTableFixture.Create.TrimEnd('/')));
        Assert.True(Shown(f, LobbyScene.HomeListName));
    }

    [Fact]
    public void The_wallet_counts_up_only_the_balance_that_changed_and_the_card_shows_the_player()
    {
        using var f = new HomeFixture();
        var stats = PlayerStats.Shared;
        stats.coins = 700;
        stats.gems = 30;
        // With the ticket flag at 0 the ticket counter is hidden, which is checked below.
        stats.isUndoTicketActive = 0;
        // Sixteen characters, one over the limit, so the card has to show the shortened form.
        stats.SetDisplayName("Abcdefghijklmnop");
        // XP is shown relative to the current level: 250 - 200 gives 50, out of 400 - 200 = 200,
        // so the card reads "50/200".
        stats.xp = 250;
        stats.levelXPMin = 200;
        stats.levelXPMax = 400;
        f.OpenLobby(expectedRequests: 1);
        string Amount(string counter) => f.Host.ReadText(counter + "/Amount");
        // Two seconds are enough for the first count-up to end. Only then is a change of the coins
        // a clean start for the second half.
        f.Host.Advance(2);
        Assert.Equal(("700", "30"), (Amount(LobbyScene.CoinsName), Amount(LobbyScene.GemsName)));
        Assert.False(Shown(f, LobbyScene.TicketsName));
        Assert.Equal("Abcdefghijklm..", f.Host.ReadText(LobbyScene.ProfileCardName + "/Body/Name"));
        Assert.Equal("50/200", f.Host.ReadText(LobbyScene.ProfileCardName + "/Body/XP"));

        // The target is now 700 - 100 = 600. After one step the text must be below 600, which
        // proves a fresh count from the bottom: a count down from 700 would still be above it.
        stats.coins -= 100;
        f.Host.Step(1);
        Assert.True(int.Parse(Amount(LobbyScene.CoinsName)) < 600, "the coins should count up again from 0");
        Assert.True(Shown(f, LobbyScene.CoinsName + "/EarnGlow"));
        // The gems did not change, so their counter neither restarts nor glows.
        Assert.Equal("30", Amount(LobbyScene.GemsName));
        Assert.False(Shown(f, LobbyScene.GemsName + "/EarnGlow"));
        f.Host.Advance(2);
        Assert.Equal("600", Amount(LobbyScene.CoinsName));
        Assert.False(Shown(f, LobbyScene.CoinsName + "/EarnGlow"));
    }

    /// <summary>
    /// The rows sit on both sides of the limit: 16 characters become the first 13 plus two dots, 15
    /// characters stay whole, and null gives an empty text instead of failing.
    /// </summary>
    [Theory]
    [InlineData("Abcdefghijklmnop", "Abcdefghijklm..")]
    [InlineData("Abcdefghijklmno", "Abcdefghijklmno")]
    [InlineData(null, "")]
    public void A_name_longer_than_15_characters_is_shortened_to_13_and_two_dots(string? name, string shown) =>
        Assert.Equal(shown, LobbyHome.ShortName(name));

    [Fact]
    public void The_back_key_at_home_asks_whether_to_quit()
    {
        using var f = new HomeFixture();
        var lobby = f.OpenLobby(expectedRequests: 1);
        var popups = PopUpManager.Instance!;
        string quitTitle = Localization.Translate(GameKeys.QUIT_NOTIFICATION_HEADER);

        f.Host.PressBack();
        Assert.Equal(quitTitle, popups.currentPopup!.titleText!.text);
        // A second back press closes the quit popup and does not stack another. The half second
        // after it lets the closing end before the popup list is checked.
        f.Host.PressBack();
        f.Host.Advance(0.5f);
        Assert.Empty(popups.activePopupList);
        Assert.False(lobby.isQuitPopUpOpen);

        f.Host.PressBack();
        f.Host.Advance(0.5f);
        // The path is taken from the popup's own button, so the tap hits the popup now open and
        // not a control of the same name elsewhere.
        f.Host.TapControl(popups.currentPopup!.button3!.transform.GetPath()); // "No"
        f.Host.Advance(0.5f);
        Assert.Empty(popups.activePopupList);
        // Checked before the "Yes" round, because the flag must still be false for the final
        // assertion to mean anything.
        Assert.False(EngineLoop.QuitRequested);

        f.Host.PressBack();
        f.Host.Advance(0.5f);
        f.Host.TapControl(popups.currentPopup!.button2!.transform.GetPath()); // "Yes"
        Assert.True(EngineLoop.QuitRequested);
    }

    [Fact]
    public void A_popup_opened_before_the_blocks_came_is_closed_by_the_back_key_before_the_quit_popup_is_offered()
    {
        using var f = new HomeFixture();
        // The blocks' reply is held back, so the profile can be opened while the lobby is still
        // waiting for it.
        f.Backend.Hold.Add(BettingBlocks.RequestEvent);
        f.Host.LoadScene(LobbyScene.Name);
        f.Host.Step(2);
        f.Host.TapControl(LobbyAccountButtons.ProfileButtonName);
        var profile = f.Host.FindComponent<PlayerProfileUI>(nameof(PlayerProfileUI))!;
        Assert.True(profile.IsShowing);
        Assert.True(f.RunUntil(() => f.Backend.Held.Count == 1), "the blocks' reply should come");
        // The reply arrives with the profile already open. If handling it put the lobby's quit
        // action above the profile's, the next back press would offer to quit instead of closing
        // the profile.
        f.Backend.Release();
        Assert.Equal(1, f.BlockReplies);

        f.Host.PressBack();
        f.Host.Advance(0.5f);
        Assert.False(profile.IsShowing);
        Assert.Empty(PopUpManager.Instance!.activePopupList);
        f.Host.PressBack();
        Assert.Equal(Localization.Translate(GameKeys.QUIT_NOTIFICATION_HEADER), PopUpManager.Instance.currentPopup!.titleText!.text);
    }

    [Fact]
    public void Todays_quests_open_the_quest_popup_with_the_reply_and_a_failed_request_shows_the_no_network_popup_that_asks_again()
    {
        using var f = new HomeFixture();
        f.OpenLobby(expectedRequests: 1);
        var popups = PopUpManager.Instance!;
        // The quest popup and the quest push listener fetch today's quests by themselves first.
        Assert.True(f.RunUntil(() => f.Backend.Answered.Count(k => k == LobbyHome.DailyTaskEvent) == 2), "the lobby's own fetches should end");
        int Asked() => f.Backend.Answered.Count(k => k == LobbyHome.DailyTaskEvent) - 2;

        f.Backend.ReplaceReply[LobbyHome.DailyTaskEvent] = ErrorReply;
        f.Host.TapControl(LobbyScene.QuestButtonName);
        Assert.True(f.RunUntil(() => Asked() == 1), "the quests should be asked for");
        Assert.Equal(Localization.Translate(GameKeys.NW_HEAD_NO_INTERNET), popups.currentPopup!.titleText!.text);
        // The back key closes the popup and asks again; this time the server answers.
        f.Backend.ReplaceReply.Remove(LobbyHome.DailyTaskEvent);
        f.Host.PressBack();
        Assert.True(f.RunUntil(() => Asked() == 2), "the back key should ask again");
        f.Host.Advance(0.5f);
        var quests = Ludo.Game.Store.Quests.DailyQuestUI.Current!;
        Assert.True(quests.IsShowing);
        // The popup must hold the quests of the second reply, not merely be visible, and the
        // no-network popup must be gone.
        Assert.NotEmpty(quests.CurrentQUESTS);
        Assert.Empty(popups.activePopupList);
        f.Host.PressBack();
        f.Host.Advance(0.5f);
        Assert.False(quests.IsShowing);
    }

    [Fact]
    public void Every_text_of_the_home_is_said_in_every_language_of_the_table()
    {
        // No lobby or server is needed, only the language table, which has to be connected before
        // it is read.
        using var host = HeadlessHost.Start(540, 960);
        GameStartup.ConnectLocalization();
        var table = LocalizationManager.Table;
        string[] keys =
        [
            HandleCareer.NoInternetToastKey, HandleCareer.SlowInternetToastKey, "key_daily_quests_title", Ludo.Game.Store.Quests.DailyQuestUI.DayTextKey, Ludo.Game.Store.Quests.QuestCompleteMsgCheck.AllTasksKey,
            "key_claim", "key_quest_play_match", "key_quest_win_matches", "key_quest_play_matches",
            "key_lobby_two_players", "key_lobby_four_players", "key_lobby_online_match", "key_lobby_level", "key_lobby_xp", "key_lobby_players",
            "key_lobby_store", "key_lobby_quests", "key_lobby_home",
        ];
        // Looks up each key by language index, and a blank text fails with the key and the
        // language's name. The list above is kept by hand, so a new text of the home is checked
        // only once its key is added there.
        foreach (var key in keys)
            for (int language = 0; language < table.Languages.Count; language++)
                Assert.False(string.IsNullOrWhiteSpace(table.Get(key, language)), $"{key} in {table.Languages[language].Name}");
    }
}
