/*
 * Runs GameSetup.Init against a headless stage and checks the board, seats and cards it produces,
 * or how it gives up. Init takes a match, the local player's colour, a completion callback that
 * receives the seats and views, and a failure callback that receives a reason. SeatFixture.Started
 * hands over a stage whose set-up has already run, while SeatFixture.Empty leaves Init to the
 * test, so that preferences, bundle ids or the match can be altered first. The bundle ids live on
 * a shared AssetBundleHandler instance, so tests that change them put them back in a finally
 * block.
 */
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Lobby;

namespace Ludo.Game.Tests.Seat;

/// <summary>The match set-up: participants bound to seats and seat paths, and a descriptor it cannot build from.</summary>
public class MatchSetupTests
{
    /// <summary>
    /// Seats count round the board from the local player, so seat s has path (local path - 1 + s) %
    /// 4 + 1. With three participants and local index 1 the local path is 2, which gives seats 0 to
    /// 3 the paths 2, 3, 4 and 1; nobody plays path 4, so seat 2 is empty. With two participants
    /// and local index 1 the local path is 3, the paths are 3, 4, 1 and 2, and only seats 0 and 2
    /// are taken.
    /// </summary>
    [Theory]
    // participants, local index, then for seats 0..3 the participant number on it (0 = none)
    [InlineData(2, 0, new[] { 1, 0, 2, 0 }, PlayerColor.RED)]
    [InlineData(2, 1, new[] { 2, 0, 1, 0 }, PlayerColor.BLUE)]
    [InlineData(3, 0, new[] { 1, 2, 3, 0 }, PlayerColor.GREEN)]
    [InlineData(3, 1, new[] { 2, 3, 0, 1 }, PlayerColor.YELLOW)]
    [InlineData(3, 2, new[] { 3, 0, 1, 2 }, PlayerColor.RED)]
    [InlineData(4, 0, new[] { 1, 2, 3, 4 }, PlayerColor.YELLOW)]
    [InlineData(4, 2, new[] { 3, 4, 1, 2 }, PlayerColor.GREEN)]
    [InlineData(4, 3, new[] { 4, 1, 2, 3 }, PlayerColor.BLUE)]
    public void Every_participant_sits_on_the_seat_whose_turn_index_is_its_seat_path_with_the_local_player_on_seat_0(
        int participants, int localIndex, int[] onSeat, PlayerColor colour)
    {
        using var f = SeatFixture.Started(match: SeatFixture.Match(participants, localIndex), colour: colour);
        var seats = f.Setup.playersList;
        var generator = f.Setup.boardGenerator!;
        Assert.True(seats[0].isLocal);
        Assert.Equal("p" + (localIndex + 1), seats[0].id);
        // The turn is the participant number, not the seat path: the second of two has turn 2 here
        // but plays path 3.
        Assert.Equal(localIndex + 1, f.Setup.localPlayerTurn);
        for (int s = 0; s < 4; s++)
        {
            int k = onSeat[s];
            Assert.Equal(k != 0, seats[s].IsInitiated);
            Assert.Equal(k != 0, f.Stage.Views[s].IsInitiated);
            Assert.Equal(k != 0, f.Stage.Views[s].contentPanel!.activeInHierarchy); // an empty seat shows no card
            if (k == 0) continue;
            // Participant k plays seat path k, except the second of two, who plays path 3.
            int path = participants == 2 && k == 2 ? 3 : k;
            Assert.Equal(k, seats[s].PeerId);
            Assert.Equal(path, seats[s].TurnIndex);
            Assert.Same(generator.SeatPath(path), seats[s].myPath);
            // The local player's colour on seat 0, the next colours round the board; the card shows its player's
            // name and level, and the portals of that seat path are drawn in its colour.
            var seatColour = (PlayerColor)(((int)colour + s) % 4);
            var view = f.Stage.Views[s];
            Assert.Equal(Palette.Seats[(int)seatColour], view.colorRendererList[0].color);
            Assert.Equal(seatColour, seats[s].mycolor);
            // Its yard is the one base of its colour, and its home triangle and left marker take the colour too.
            var yard = seats[s].myVisuals!;
            // The children are filtered by baseGoList because the parent also holds other objects,
            // such as the turn glow checked below; exactly one base may remain.
            Assert.Same(yard.baseGoList[(int)seatColour], Assert.Single(yard.baseParent!.Children.Select(t => t.gameObject), yard.baseGoList.Contains));
            Assert.Same(yard.homeSpriteList[(int)seatColour], yard.homeRenderer!.sprite);
            Assert.Equal(yard.leftColors[(int)seatColour], yard.playerLeftSR!.color);
            // The yard's turn glow, dark until the seat's turn, is a light shade of that colour.
            var glow = seats[s].baseHighlighter!;
            Assert.Same(yard.baseParent, glow.transform.parent);
            // Only the alpha is zero; the light shade is already set, so showing the glow needs no
            // new colour.
            Assert.Equal(Palette.Lighten(Palette.Seats[(int)seatColour], 0.6f) with { a = 0 }, glow.color);
            Assert.Equal(seatColour, f.Setup.GetPlayerColor(path));
            Assert.Equal(("Player " + k, k.ToString()), (view.displayNameText!.text, view.PlayerLevel_Text!.text));
            Assert.Equal(s == 0, view.isLocalPLayerUI);
        }
        // The local seat's path starts on the bottom arm.
        Assert.True(seats[0].myPath[0].myPosition.Y < -3, "the local start tile should be at the bottom");
        // Empty seats keep their entry in playersList but are not handed to the driver, so its
        // count equals the participants.
        Assert.Equal(f.Driver.players.Count, participants);
    }

    [Fact]
    public void Portal_kinds_follow_the_participant_order_and_the_dice_skin_preference_is_announced()
    {
        using var f = SeatFixture.Started();
        Assert.Equal(TileType.TELEPORTPLAYER3IN, f.Setup.GetMyPortalType(3));
        Assert.Equal(TileType.TELEPORTPLAYER4IN, f.Setup.GetMyPortalType(4));
        // A path outside 1 to 4 falls back to the first player's portal instead of failing.
        Assert.Equal(TileType.TELEPORTPLAYER1IN, f.Setup.GetMyPortalType(42));
        // With the key gone the property must read null, not an empty string, which is how a seat
        // without a chosen skin is told apart.
        PlayerPrefs.DeleteKey(GameKeys.CURRENT_DICE_ID);
        Assert.Null(f.Setup.CurrentDiceId);
        string? announced = null;
        f.Setup.OnCurrentDiceChanged += id => announced = id;
        var local = f.Local;
        // The skin arrives some steps after the choice, so the old dice is remembered and the wait
        // below ends only when a different one has replaced it.
        var before = local.myPDice;
        f.Setup.CurrentDiceId = "d2";
        Assert.Equal("d2", PlayerPrefs.GetString(GameKeys.CURRENT_DICE_ID));
        Assert.Equal("d2", f.Setup.CurrentDiceId); // what the local seat loads its skin from
        Assert.Equal("d2", announced);
        Assert.Equal("118:d2", Assert.Single(f.Sent, s => s.StartsWith("118:", StringComparison.Ordinal))); // the local seat tells the other devices
        // and shows the skin on its own dice
        Assert.True(f.Host.StepUntil(() => local.myPDice is not null && local.myPDice != before, 5), "the chosen skin should load");
        Assert.Equal("d2_face1", local.myPDice!.GetComponent<CubeRenderer>()!.faces[0]!.name);
        // Bound again, it still follows each choice once.
        local.SubscribeToDiceChanges();
        f.Setup.CurrentDiceId = "d3";
        // A doubled subscription would show up here as a second "118:d3".
        Assert.Equal(new[] { "118:d2", "118:d3" }, f.Sent.Where(s => s.StartsWith("118:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Each_seat_starts_with_the_skin_its_player_chose()
    {
        using var f = SeatFixture.Empty();
        // The preference and the participant's script data must be in place before Init, since the
        // seats pick their starting skins during the set-up.
        PlayerPrefs.SetString(GameKeys.CURRENT_DICE_ID, "d2");
        var match = SeatFixture.Match(4, 0);
        match.matchData!.participants![1].scriptData!.SELECTED_DICE_ID = "d3";
        f.Setup.Init(match, PlayerColor.RED, f.Stage.OnBoardInitComplete);
        Assert.True(f.Setup.isBoardBuilt, f.Setup.failureReason);
        // Gives null for as long as any link is missing, so it serves both as the test for "not
        // loaded yet" and as the name to compare.
        string? Skin(Ludo.Game.Board.Seat.Player p) => p.myPDice?.GetComponent<CubeRenderer>()?.faces[0]?.name;
        Assert.True(f.Host.StepUntil(() => Skin(f.Local) is not null && Skin(f.Seat(2)) is not null, 5), "the skins should load");
        Assert.Equal("d2_face1", Skin(f.Local));
        // Seat(2) finds participant 2, whose entry is participants[1]; it does not index
        // playersList, where 2 would be the third seat.
        Assert.Equal("d3_face1", Skin(f.Seat(2)));
        // Checked after the other two skins have loaded, so a skin wrongly given to this seat has
        // had time to appear.
        Assert.Null(f.Seat(3).myPDice); // no choice: the board's own dice
    }

    /// <summary>
    /// Rows hold factories rather than matches, so a descriptor is built and spoiled only when its
    /// test calls make(), after the fixture is up. Sizes 0 and 7 lie just outside the accepted 1 to
    /// 6. Index 52 is one past the end of a size 6 board, whose 8 * 6 + 4 = 52 main tiles are
    /// numbered 0 to 51, and a fifth participant has no seat left.
    /// </summary>
    public static TheoryData<string, Func<Lobby.Match>> BadDescriptors => new()
    {
        { "size 0", () => WithSize(0) },
        { "size 7", () => WithSize(7) },
        { "layout index past the main path", () => { var m = SeatFixture.Match(4, 0); m.matchData!.BoardLayout!.Elements.Add(new Element { Index = 52, Type = TileType.SAFE }); return m; } },
        { "local player missing", () => { var m = SeatFixture.Match(4, 0); m.playerId = "nobody"; return m; } },
        { "five participants", () => SeatFixture.Match(5, 0) },
        { "no match data", () => new Lobby.Match { playerId = "p1" } },
        { "no participant list", () => { var m = SeatFixture.Match(4, 0); m.matchData!.participants = null; return m; } },
        { "no participants", () => { var m = SeatFixture.Match(4, 0); m.matchData!.participants!.Clear(); return m; } },
        { "an empty participant", () => { var m = SeatFixture.Match(4, 0); m.matchData!.participants![2] = null!; return m; } },
        { "layout index before the main path", () => { var m = SeatFixture.Match(4, 0); m.matchData!.BoardLayout!.Elements.Add(new Element { Index = -1, Type = TileType.SAFE }); return m; } },
    };

    [Theory]
    [InlineData(1, 0)]  // the smallest board, a special tile on its first main tile
    [InlineData(1, 11)] // and on its last (8 * 1 + 4 main tiles)
    [InlineData(6, 51)] // the largest board's last main tile
    public void A_descriptor_at_the_edges_of_its_ranges_builds_the_board(int size, int layoutIndex)
    {
        var match = SeatFixture.Match(4, 0, size: size);
        match.matchData!.BoardLayout!.Elements.Add(new Element { Index = layoutIndex, Type = TileType.SAFE });
        using var f = SeatFixture.Started(match: match);
        var main = f.Setup.boardGenerator!.mainBoardPath;
        Assert.Equal(8 * size + 4, main.Count);
        // The layout index is used directly as a zero-based position on the main path.
        Assert.Equal(TileType.SAFE, main[layoutIndex].MyType);
        Assert.Equal(4, f.Driver.players.Count);
    }

    // The location comes from the player's selection or from a private table's settings (the server's id, which the
    // art manifest may not list): a location it cannot find leaves the board without its backdrop, never stuck.
    [Theory]
    [InlineData(false)] // -1
    [InlineData(true)]  // one past the manifest's last location
    public void A_location_the_art_manifest_does_not_list_builds_the_board_without_its_backdrop(bool pastTheEnd)
    {
        using var f = SeatFixture.Empty();
        var bundles = AssetBundleHandler.instance!;
        int kept = bundles.currentLocationId;
        // Valid ids run from 0 to Count - 1, so these are the nearest wrong values on either side.
        bundles.currentLocationId = pastTheEnd ? bundles.bundleManifest.locations.Count : -1;
        try
        {
            f.Setup.Init(SeatFixture.Match(4, 0), PlayerColor.RED, f.Stage.OnBoardInitComplete, f.Stage.OnBoardInitFailed);
            // Stepping stays inside the try so that the wrong id is still set while the set-up
            // finishes.
            f.Host.Step(2);
        }
        finally { bundles.currentLocationId = kept; }
        Assert.True(f.Setup.isBoardBuilt, f.Setup.failureReason);
        Assert.Null(f.Setup.backgroundHandler);
        Assert.False(ActivityIndicator.Instance!.IsShowing, "the loading overlay must not stay up");
        // The missing backdrop is logged as an error, yet the set-up counts as a success and seats
        // the four players.
        Assert.Contains(f.Host.Errors, e => e.Contains("location"));
        Assert.Equal(4, f.Driver.players.Count);
    }

    private static Lobby.Match WithSize(int n) => SeatFixture.Match(4, 0, size: n);

    [Theory]
    [MemberData(nameof(BadDescriptors))]
    public void A_bad_descriptor_builds_no_board_and_returns_the_player_to_the_lobby_behind_a_popup(string what, Func<Lobby.Match> make)
    {
        using var f = SeatFixture.Empty();
        // The lobby has to be registered before Init, because the failure path ends by loading
        // that scene.
        EnsureLobby();
        bool completed = false;
        // OnBoardInitFailed is what opens the popup and leads back to the lobby; the set-up only
        // reports the reason to it.
        f.Setup.Init(make(), PlayerColor.GREEN, (_, _) => completed = true, f.Stage.OnBoardInitFailed);
        AssertSentToLobby(f, what, ref completed);
    }

    [Fact]
    public void A_board_bundle_that_fails_does_the_same_instead_of_leaving_the_overlay_up()
    {
        using var f = SeatFixture.Empty();
        EnsureLobby();
        // No board bundle can be loaded for this id, so the descriptor is good and the failure
        // comes from loading.
        AssetBundleHandler.instance!.currentBoardId = 77;
        bool completed = false;
        try
        {
            f.Setup.Init(SeatFixture.Match(4, 0), PlayerColor.RED, (_, _) => completed = true, f.Stage.OnBoardInitFailed);
            AssertSentToLobby(f, "board bundle", ref completed);
        }
        finally { AssetBundleHandler.instance!.currentBoardId = 0; }
    }

    [Fact]
    public void A_second_set_up_in_the_same_scene_builds_no_second_board()
    {
        using var f = SeatFixture.Empty();
        int completions = 0;
        f.Setup.Init(SeatFixture.Match(4, 0), PlayerColor.RED, (seats, views) =>
        {
            completions++;
            // Passing the result on to the stage is what gives the driver its players, which are
            // counted again after the second call.
            f.Stage.OnBoardInitComplete(seats, views);
        });
        Assert.True(f.Setup.isBoardBuilt);
        var board = f.Setup.boardGenerator;
        var tiles = GameObject.FindObjectsOfType<TileData>(true).Length;

        // A different size of match and another colour, so that any part of the second call taking
        // effect would change the player count or the colour checked below.
        f.Setup.Init(SeatFixture.Match(2, 0), PlayerColor.GREEN, (_, _) => completions++);
        f.Host.Step(2);
        Assert.Equal(1, completions);
        Assert.Same(board, Assert.Single(GameObject.FindObjectsOfType<BoardGenerator>(true)));
        // Inactive tiles are counted too, so a second board that was built but hidden would still
        // be noticed.
        Assert.Equal(tiles, GameObject.FindObjectsOfType<TileData>(true).Length);
        Assert.Equal(4, f.Driver.players.Count);
        Assert.Equal(PlayerColor.RED, f.Setup.playerColor);
        Assert.Contains(f.Host.Errors, e => e.Contains("second set-up"));
    }

    [Fact]
    public void A_failed_set_up_is_reported_to_its_caller_once_and_leaves_the_going_back_to_it()
    {
        using var f = SeatFixture.Empty();
        EnsureLobby();
        var scene = f.Host.ActiveScene;
        var reasons = new List<string>();
        AssetBundleHandler.instance!.currentBoardId = 77;
        try
        {
            // Both callbacks write to the same list, so the single entry checked below rules out a
            // completion as well as a repeated failure.
            f.Setup.Init(SeatFixture.Match(4, 0), PlayerColor.RED, (_, _) => reasons.Add("completed"), reasons.Add);
        }
        finally { AssetBundleHandler.instance!.currentBoardId = 0; }
        // Further steps give a late second report, a popup or a scene change time to show itself.
        f.Host.Step(5);
        var reason = Assert.Single(reasons);
        Assert.Contains("board", reason);
        Assert.Equal(reason, f.Setup.failureReason);
        Assert.False(ActivityIndicator.Instance!.IsShowing);
        // The set-up itself neither opens a popup nor leaves the scene: its caller decides.
        Assert.False(PopUpManager.Instance!.IsPopupActive());
        Assert.Equal(scene, f.Host.ActiveScene);
    }

    private static void EnsureLobby()
    {
        // Several tests call this, and the check keeps the scene from being registered twice.
        if (!SceneManager.IsRegistered(LobbyScene.Name)) SceneManager.Register(LobbyScene.Name, LobbyScene.Build);
    }

    /// <summary>
    /// Shared ending of the failing set-ups that use the stage's own failure callback: first the
    /// state of the set-up, then the popup, then the way back to the lobby. The text in what names
    /// the failing case in the messages.
    /// </summary>
    private static void AssertSentToLobby(SeatFixture f, string what, ref bool completed)
    {
        Assert.False(completed, what);
        Assert.NotNull(f.Setup.failureReason);
        Assert.False(f.Setup.isBoardBuilt);
        Assert.False(ActivityIndicator.Instance!.IsShowing, "the loading overlay must not stay up");
        Assert.Contains(f.Host.Errors, e => e.Contains("cannot be set up"));
        var popups = PopUpManager.Instance!;
        Assert.True(popups.IsPopupActive(), what + ": a popup should tell the player");
        var popup = popups.currentPopup!;
        // Expected texts go through the same translation as the popup, so the check does not
        // depend on the language in use.
        Assert.Equal((Localization.Translate(GameSetup.FailedTitleKey), Localization.Translate(GameSetup.FailedMessageKey), Localization.Translate("key_ok")),
            (popup.titleText!.text, popup.messageText!.text, popup.button1Text!.text));
        f.Host.Step(2);
        f.Host.PressBack();
        // The scene change takes some steps after the back press, so it is polled with a limit;
        // the popup must not outlive it.
        Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == LobbyScene.Name, 5), what + ": the player should be back in the lobby");
        Assert.False(popups.IsPopupActive());
    }
}
