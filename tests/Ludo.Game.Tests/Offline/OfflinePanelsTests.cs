/*
 * Drives the panels around an offline match by taps and keys: the selection of count and names,
 * the start, the quit question and the result. Each test starts its own OfflineHost and reads the
 * effects from the scene, the recorded ads and shares, and the analytics reports. Much of that
 * state is reached through static instances, so a host has to be disposed before the next one
 * starts. Endgame builds a match that three rolls of 1 can end, which brings up the result panel
 * without playing a full match.
 */
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Board;
using Ludo.Game.Board.Offline;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using OfflineGamePlayHandler = Ludo.Game.Board.Offline.OfflineGamePlayHandler;
using Ludo.Game.Tests.Analytics;

namespace Ludo.Game.Tests.Offline;

public class OfflinePanelsTests
{
    /// <summary>
    /// Reads the object's own flag, so a hidden parent does not count. The object has to exist, or
    /// the call throws.
    /// </summary>
    private static bool Shown(OfflineHost o, string name) => o.Host.Find(name)!.activeSelf;

    /// <summary>
    /// The hint is the field's placeholder text, which also shows the default name a seat gets when
    /// nothing is typed.
    /// </summary>
    private static string Hint(OfflineHost o, int seat) =>
        ((Text)o.Host.Control<InputField>(OfflinePanelsBuilder.NameFieldNames[seat]).placeholder!).text;

    [Fact]
    public void The_selection_opens_with_two_players_and_the_count_buttons_choose_the_name_rows()
    {
        using var o = new OfflineHost();
        var rows = OfflinePanelsBuilder.NameRowNames;
        Assert.Equal(2, o.Selection.NumberOfplayers);
        // Two players use the first and third rows. Hints number the rows shown, not the seats, so
        // the third row reads "PLAYER 2" here and "PLAYER 3" once the second row is shown as well.
        Assert.Equal(new[] { true, false, true, false }, rows.Select(r => Shown(o, r)));
        Assert.Equal("PLAYER 2", Hint(o, 2));
        Assert.Equal(1, PlayerPrefs.GetInt(GameKeys.IS_COMING_FROM_OFFLINE_MODE));
        // The screen name is on the quit analytics' list only while the selection is open; the
        // tests that leave it check that it has gone.
        Assert.Contains(OfflineSelectionPanelHandler.ScreenName, GameQuitAnalytics.instance.CurrentScreen);

        o.Host.TapControl(OfflinePanelsBuilder.CountButtonName(4));
        Assert.Equal(new[] { true, true, true, true }, rows.Select(r => Shown(o, r)));
        Assert.Equal("PLAYER 3", Hint(o, 2));
        // The chosen count is marked by its sprite alone, so the button must hold the very same
        // sprite object.
        Assert.Same(o.Selection.activeSprite, o.Selection.fourPlayerButton!.sprite);
        Assert.Same(o.Selection.inActiveSprite, o.Selection.twoPlayerButton!.sprite);

        // Going down from four has to hide the fourth row again.
        o.Host.TapControl(OfflinePanelsBuilder.CountButtonName(3));
        Assert.Equal(new[] { true, true, true, false }, rows.Select(r => Shown(o, r)));
        Assert.Equal("PLAYER 3", Hint(o, 2));
        Assert.Equal(3, o.Selection.NumberOfplayers);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ar")]
    [InlineData("hi")]
    public void Each_count_cards_label_lies_above_the_selected_cards_darker_bottom_edge(string language)
    {
        using var o = new OfflineHost();
        Assert.True(LocalizationManager.SetLanguage(language));
        // Lets the captions take up the new language and lay themselves out before they are
        // measured.
        o.Host.Step(2);
        for (int count = 2; count <= 4; count++)
        {
            var card = (RectTransform)o.Host.Find(OfflinePanelsBuilder.CountButtonName(count))!.transform;
            var caption = card.Find("Caption")!.GetComponent<Text>()!;
            var c = RectTransformUtility.ScreenRect(card);
            var t = RectTransformUtility.ScreenRect(caption.rectTransform);
            // Screen size per layout unit: a card 300 units tall that is drawn 150 high gives 0.5.
            // The sprite's margin and edge are in units and need this factor.
            float perUnit = c.height / card.rect.height;
            // Screen rectangles grow downwards here, so yMax is the bottom of the card, and the
            // darker edge starts above it by the edge plus the clear margin.
            float bevelTop = c.yMax - (Ludo.Game.Foundation.Theme.ThemeSprites.ButtonMargin + Ludo.Game.Foundation.Theme.ThemeSprites.ButtonEdge) * perUnit;
            var layout = caption.GetLayout(out _);
            Assert.True(t.yMax <= bevelTop + 0.5f, $"the label of {count} ends at {t.yMax}, the edge starts at {bevelTop}");
            // The caption's box may end in the right place while its text is larger than the box,
            // so the laid-out text is measured too, with half a unit for rounding.
            Assert.True(layout.Height <= t.height + 0.5f && layout.Width <= t.width + 0.5f, $"the label of {count} is cut: {layout.Width}x{layout.Height} in {t.width}x{t.height}");
        }
        // The language is static and would otherwise carry over into later tests.
        LocalizationManager.SetLanguage("en");
    }

    /// <summary>
    /// Only an empty field falls back to the default name: three spaces count as a typed name and
    /// are kept as they are.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "", "", "", "" }, new[] { "PLAYER 1", "PLAYER 2" }, "2P_Offline")]
    [InlineData(3, new[] { "Anna", "", "   ", "" }, new[] { "Anna", "PLAYER 2", "   " }, "3P_Offline")]
    [InlineData(4, new[] { "Bartholomew the Great", "Li", "Zoë", "Omar" }, new[] { "Bartholomew the Great", "Li", "Zoë", "Omar" }, "4P_Offline")]
    public void Play_seats_the_typed_names_or_their_defaults_and_reports_the_start(int players, string[] typed, string[] names, string mode)
    {
        using var o = new OfflineHost();
        // The fields a count shows: two players type into red and yellow.
        var fields = players == 2 ? new[] { typed[0], null, typed[1], null } : typed.Take(players).Cast<string?>().ToArray();
        // Empty strings become null, so StartMatch leaves those fields untouched rather than
        // typing nothing into them.
        o.StartMatch(players, new SeededOfflineRandom(1), fields.Select(f => string.IsNullOrEmpty(f) ? null : f).ToArray());

        var seats = o.Handler.playingPlayers;
        Assert.Equal(names, seats.Select(s => s.myName));
        // A name over 15 characters is shown as its first 13 and two dots: "Bartholomew the Great"
        // has 21 and becomes "Bartholomew t..". The seat's myName keeps the full text.
        foreach (var s in seats)
            Assert.Equal(s.myName.Length > 15 ? s.myName[..13] + ".." : s.myName, s.displayNameText!.text);
        Assert.Equal(GameKeys.GameMode.Offline, GameKeys.CurrentSelectedGameMode);
        var start = AnalyticsReports.Run.Last(e => e.name == "start_match");
        // Sent with the reachability status after the mode; offline play has no server to reach.
        Assert.Equal(mode + "_Offline", start.parameters["mode"]);
        Assert.Equal((long)players, start.parameters["total_players"]);
        Assert.Equal("Potrait", start.parameters["orientation"]);
        Assert.Equal(new[] { IntestitialAdsHandler.e_AdPlacement.Match_Start }, o.Ads.Placements);
        Assert.False(Shown(o, "Panel") && o.Host.Find(OfflinePanelsBuilder.SelectionPanelName + "/Panel")!.activeSelf);
        // Starting the match closes the selection, so its screen name must be off the list.
        Assert.DoesNotContain(OfflineSelectionPanelHandler.ScreenName, GameQuitAnalytics.instance.CurrentScreen);
    }

    [Theory]
    [InlineData("two taps in a row")]
    [InlineData("a tap while the panel shrinks")]
    [InlineData("enter in a name field, then a tap while the panel shrinks")]
    [InlineData("a tap, then enter in a name field while the panel shrinks")]
    public void Play_sets_the_match_up_once_however_often_it_is_pressed(string presses)
    {
        using var o = new OfflineHost();
        o.Handler.random = new SeededOfflineRandom(1);
        var audio = (SilentAudioBackend)Audio.Backend;
        // The name is taken before play is pressed, so the starts of this track can be counted at
        // the end.
        var music = GamePlaySoundManager.Instance!.BGSound!.name;
        o.Host.TypeInto(OfflinePanelsBuilder.NameFieldNames[0], "Anna");
        switch (presses)
        {
            case "two taps in a row":
                o.Host.TapControl(OfflinePanelsBuilder.PlayButtonName);
                o.Host.TapControl(OfflinePanelsBuilder.PlayButtonName);
                break;
            case "a tap while the panel shrinks":
                o.Host.TapControl(OfflinePanelsBuilder.PlayButtonName);
                // Short enough that the panel is still shrinking; StartMatch allows 0.5 s for it
                // to go.
                o.Host.Advance(0.15f);
                o.Host.TapControl(OfflinePanelsBuilder.PlayButtonName);
                break;
            case "enter in a name field, then a tap while the panel shrinks":
                // TypeInto left the focus in red's field, so Return submits from there and starts
                // the match just as the button does.
                o.Host.PressKey(KeyCode.Return);
                o.Host.Advance(0.1f);
                o.Host.TapControl(OfflinePanelsBuilder.PlayButtonName);
                break;
            default:
                o.Host.TapControl(OfflinePanelsBuilder.PlayButtonName);
                // This name comes after play was pressed, so the seat must keep "PLAYER 2" and the
                // Return must not start a second set-up.
                o.Host.TypeInto(OfflinePanelsBuilder.NameFieldNames[2], "Ben");
                o.Host.PressKey(KeyCode.Return);
                break;
        }
        // Long enough for a wrongly accepted second press to have its effects before they are
        // counted.
        o.Host.Advance(1f);

        Assert.Equal(new[] { "Anna", "PLAYER 2" }, o.Selection.playerNames);
        Assert.Equal(new[] { "Anna", "PLAYER 2" }, o.Handler.playingPlayers.Select(p => p.myName));
        // A second set-up could leave the names right and still repeat its side effects, so the
        // reports, the ad, the music and the log lines are each counted.
        Assert.Single(AnalyticsReports.Run, e => e.name == "start_match");
        Assert.Single(AnalyticsReports.Run, e => e.name == "Match_Start");
        Assert.Equal(new[] { IntestitialAdsHandler.e_AdPlacement.Match_Start }, o.Ads.Placements);
        Assert.Single(audio.Started, n => n == music);
        Assert.Empty(o.Host.Errors);
        // The set-up logs each name it seats, once, as information.
        Assert.Equal(new[] { "Anna", "PLAYER 2" }, o.Host.Log.Where(l => l.type == LogType.Log && l.text is "Anna" or "PLAYER 2").Select(l => l.text));
        // If no turn settles, the expression is null and the assertion fails.
        Assert.NotNull(o.SettleTurn() ? o.Current : null); // the match plays on
    }

    [Fact]
    public void The_back_key_leaves_from_the_selection_and_asks_before_leaving_a_match()
    {
        // Each half has a host in its own block, so the first is shut down before the second
        // begins.
        using (var o = new OfflineHost())
        {
            o.Host.PressBack();
            Assert.True(o.Host.StepUntil(() => o.Host.ActiveScene == "Lobby", 5));
            Assert.Contains(IntestitialAdsHandler.e_AdPlacement.Match_End, o.Ads.Placements);
            // The selection's back handler must not stay behind in the lobby.
            Assert.Equal(0, BackButtonHandler.Instance.BackButtonCount);
        }
        using (var o = new OfflineHost())
        {
            o.StartMatch(2, new SeededOfflineRandom(2));
            var popups = PopUpManager.Instance!;
            // The first press opens the quit question and the second closes it, with the match
            // still running. The third opens it again, so that it can be answered with its button.
            o.Host.PressBack();
            Assert.True(o.Handler.isQuitPopUpOpen);
            var popup = Assert.Single(popups.activePopupList);
            Assert.Equal(OfflineGamePlayHandler.Translate("key_offline_mode_exit_text"), popup.messageText!.text);
            o.Host.PressBack();
            Assert.False(o.Handler.isQuitPopUpOpen);
            Assert.Empty(popups.activePopupList);
            Assert.Equal("OfflineMode", o.Host.ActiveScene);

            o.Host.PressBack();
            // Gives the popup time to open before its button is tapped by screen position.
            o.Host.Advance(0.5f);
            o.Host.Tap(ScreenPoints.Of(popups.activePopupList.Single().button2!)!.Value);
            Assert.True(o.Host.StepUntil(() => o.Host.ActiveScene == "Lobby", 5));
            Assert.Contains(IntestitialAdsHandler.e_AdPlacement.Match_End, o.Ads.Placements);
        }
    }

    [Fact]
    public void The_close_button_returns_to_the_lobby()
    {
        using var o = new OfflineHost();
        o.Host.TapControl(OfflinePanelsBuilder.SelectionCloseName);
        Assert.True(o.Host.StepUntil(() => o.Host.ActiveScene == "Lobby", 5));
        // No match was started, so Match_End is the only placement; a Match_Start here would mean
        // the close button had set up a match.
        Assert.Equal(new[] { IntestitialAdsHandler.e_AdPlacement.Match_End }, o.Ads.Placements);
        Assert.DoesNotContain(OfflineSelectionPanelHandler.ScreenName, GameQuitAnalytics.instance.CurrentScreen);
        Assert.True(o.Host.Find(Ludo.Game.Lobby.LobbyScene.OfflineButtonName)!.activeInHierarchy);
    }

    /// <summary>A four-player match in which red, green and yellow each stand one step from finishing.</summary>
    private static OfflineHost Endgame(params string?[] names)
    {
        var o = new OfflineHost();
        // The scripted pair is red's roll. A draw of 99 is no six whether the pegs count as at
        // home (limit 50) or in the lane (limit 3), and the second draw gives the 1. The seeded
        // generator supplies draws beyond the script.
        var random = new ScriptedOfflineRandom(new[] { 99, 1 }, new SeededOfflineRandom(3));
        o.StartMatch(4, random, names);
        // Three pegs go to the last step of the seat's path and the fourth to the step before it,
        // so a roll of 1 finishes the seat. Blue, the fourth seat, is left as it was.
        for (int s = 0; s < 3; s++)
        {
            var seat = o.Handler.playingPlayers[s];
            for (int i = 0; i < 3; i++) seat.pegsList[i].SnapMove(seat.myPath[^1]);
            seat.pegsList[3].SnapMove(seat.myPath[^2]);
        }
        // Green and yellow roll their 1 (no six: a draw over 3 of 99).
        random.Enqueue(99, 1, 99, 1);
        // The caller owns the host and has to dispose it.
        return o;
    }

    [Fact]
    public void The_result_lists_the_seats_by_rank_row_by_row_with_their_pegs()
    {
        // Far wider than a result row, so the panel has to cut it. With four players the names go
        // to the seats in order, which makes this green's.
        const string longName = "Maximiliana Theodora Constantinopoulou";
        using var o = Endgame(null, longName, null, "Omar");
        var h = o.Handler;
        // Red, green and yellow finish in turn order. The third finish ends the match, and blue
        // takes rank 4 without rolling.
        foreach (var seat in h.playingPlayers.Take(3))
        {
            o.TapRoll(seat);
            // After the third roll this returns because the match is over, not because a seat is
            // waiting.
            Assert.True(o.SettleTurn());
        }
        // One frame is enough to open the panel, yet short enough that no row has come.
        o.Host.Step();
        Assert.True(h.isGameOver);
        Assert.Equal(new[] { 1, 2, 3, 4 }, h.playingPlayers.Select(p => p.myRank));
        Assert.True(o.Result.content!.activeSelf);

        // The rows come one after another, 0.2 s apart.
        var rows = Enumerable.Range(1, 4).Select(r => o.Host.Find(OfflinePanelsBuilder.ResultRowName(r))!).ToArray();
        Assert.All(rows, r => Assert.False(r.activeSelf));
        // Just past the first 0.2 s. The next advance brings the total to 0.41 s, for two rows,
        // and the last to 0.91 s, past the fourth row at 0.8 s.
        o.Host.Advance(0.21f);
        Assert.Equal(new[] { true, false, false, false }, rows.Select(r => r.activeSelf));
        o.Host.Advance(0.2f);
        Assert.Equal(new[] { true, true, false, false }, rows.Select(r => r.activeSelf));
        o.Host.Advance(0.5f);
        Assert.All(rows, r => Assert.True(r.activeSelf));

        // Each row shows the peg of the seat with that rank; long names are fitted into their row.
        for (int r = 0; r < 4; r++)
            Assert.Same(o.Result.pegSprites[(int)h.playingPlayers[r].mycolor], o.Result.rankPegImages[r].sprite);
        // Rank 2 is green, the seat with the long name.
        var shown = o.Host.ReadText(OfflinePanelsBuilder.ResultNameObject(2));
        Assert.EndsWith(OfflineText.Ellipsis, shown);
        // Without the one-character ellipsis and any space before it, the shown text must be the
        // beginning of the full name.
        Assert.StartsWith(shown[..^1].TrimEnd(), longName);
        Assert.True(OfflineText.Fits(o.Result.playerNames[1], o.Result.nameWidth));
        Assert.Equal("PLAYER 1", o.Host.ReadText(OfflinePanelsBuilder.ResultNameObject(1)));
        // Only the text in the row is cut; the seat's own name stays whole.
        Assert.Equal(longName, h.playingPlayers[1].myName);

        // Single also proves that the end of the match was reported just once.
        var complete = Ludo.Game.Platform.Analytics.AttributionServices.Local.Events("Match_Complete").Single();
        Assert.Equal("4P_Offline", complete.values["param6"]);
        // One ad at the start and one at the end, in that order, before anyone has left the
        // result.
        Assert.Equal(new[] { IntestitialAdsHandler.e_AdPlacement.Match_Start, IntestitialAdsHandler.e_AdPlacement.Match_End }, o.Ads.Placements);

        // The back key no longer opens the quit question.
        Assert.Equal(0, BackButtonHandler.Instance.BackButtonCount);
        // The count alone does not show what the key does, so it is pressed as well: no quit
        // question may open.
        o.Host.PressBack();
        Assert.False(h.isQuitPopUpOpen);

        o.Host.Advance(ShowToast.SlotSeconds); // the back key's toast has had its time
        o.Host.TapControl(OfflinePanelsBuilder.ShareButtonName);
        var post = Assert.Single(o.Share.Posts);
        Assert.Contains(GameKeys.SHARE_GAME_LINK, post.message);
        // The "{x}" marker in the share text has to be replaced before it is sent.
        Assert.DoesNotContain("{x}", post.message);
        Assert.Null(post.picture);
        // The recording share raises its notification with this same message and a null second
        // value, so the expected toast text can be built from an equal one.
        Assert.Equal(ShowToast.TextFor(new Ludo.Game.Platform.Share.ShareNotification(post.message, null)), ShowToast.Instance!.toastText!.text);
        Assert.True(ShowToast.Instance.toastPill!.gameObject.activeSelf, "the share says what it did");

        o.Host.TapControl(OfflinePanelsBuilder.ContinueButtonName);
        Assert.True(o.Host.StepUntil(() => o.Host.ActiveScene == "Lobby", 5));
        // Match_End was the last placement when the match ended too; leaving must not put one of
        // another kind after it.
        Assert.Equal(IntestitialAdsHandler.e_AdPlacement.Match_End, o.Ads.Placements[^1]);
    }
}
