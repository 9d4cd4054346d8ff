using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Lobby;

namespace Ludo.Game.Tests.Seat;

/// <summary>The match set-up: participants bound to seats and seat paths, and a descriptor it cannot build from.</summary>
public class MatchSetupTests
{
    [Theory]
    // participants, local index, then for seats 0..3 the participant number on it (0 = none)
    [InlineData(2, 0, new[] { 1, 0, 2, 0 })]
    [InlineData(2, 1, new[] { 2, 0, 1, 0 })]
    [InlineData(3, 0, new[] { 1, 2, 3, 0 })]
    [InlineData(3, 1, new[] { 2, 3, 0, 1 })]
    [InlineData(3, 2, new[] { 3, 0, 1, 2 })]
    [InlineData(4, 0, new[] { 1, 2, 3, 4 })]
    [InlineData(4, 2, new[] { 3, 4, 1, 2 })]
    [InlineData(4, 3, new[] { 4, 1, 2, 3 })]
    public void Every_participant_sits_on_the_seat_whose_turn_index_is_its_seat_path_with_the_local_player_on_seat_0(
        int participants, int localIndex, int[] onSeat)
    {
        using var f = SeatFixture.Started(match: SeatFixture.Match(participants, localIndex));
        var seats = f.Setup.playersList;
        var generator = f.Setup.boardGenerator!;
        Assert.True(seats[0].isLocal);
        Assert.Equal("p" + (localIndex + 1), seats[0].id);
        Assert.Equal(localIndex + 1, f.Setup.localPlayerTurn);
        for (int s = 0; s < 4; s++)
        {
            int k = onSeat[s];
            Assert.Equal(k != 0, seats[s].IsInitiated);
            Assert.Equal(k != 0, f.Stage.Views[s].IsInitiated);
            if (k == 0) continue;
            // Participant k plays seat path k, except the second of two, who plays path 3.
            int path = participants == 2 && k == 2 ? 3 : k;
            Assert.Equal(k, seats[s].PeerId);
            Assert.Equal(path, seats[s].TurnIndex);
            Assert.Same(generator.SeatPath(path), seats[s].myPath);
            Assert.Equal(Palette.Seats[s], f.Stage.Views[s].colorRendererList[0].color);
            Assert.Equal((PlayerColor)s, seats[s].mycolor);
        }
        // The local seat's path starts on the bottom arm.
        Assert.True(seats[0].myPath[0].myPosition.Y < -3, "the local start tile should be at the bottom");
        Assert.Equal(f.Driver.players.Count, participants);
    }

    [Fact]
    public void Portal_kinds_follow_the_participant_order_and_the_dice_skin_preference_is_announced()
    {
        using var f = SeatFixture.Started();
        Assert.Equal(TileType.TELEPORTPLAYER3IN, f.Setup.GetMyPortalType(3));
        Assert.Equal(TileType.TELEPORTPLAYER1IN, f.Setup.GetMyPortalType(42));
        PlayerPrefs.DeleteKey(GameKeys.CURRENT_DICE_ID);
        Assert.Null(f.Setup.CurrentDiceId);
        string? announced = null;
        f.Setup.OnCurrentDiceChanged += id => announced = id;
        f.Setup.CurrentDiceId = "d2";
        Assert.Equal("d2", PlayerPrefs.GetString(GameKeys.CURRENT_DICE_ID));
        Assert.Equal("d2", announced);
        Assert.Equal("118:d2", f.Sent.Last()); // the local seat tells the other devices
    }

    public static TheoryData<string, Func<Lobby.Match>> BadDescriptors => new()
    {
        { "size 0", () => WithSize(0) },
        { "size 7", () => WithSize(7) },
        { "layout index past the main path", () => { var m = SeatFixture.Match(4, 0); m.matchData!.BoardLayout!.Elements.Add(new Element { Index = 52, Type = TileType.SAFE }); return m; } },
        { "local player missing", () => { var m = SeatFixture.Match(4, 0); m.playerId = "nobody"; return m; } },
        { "five participants", () => SeatFixture.Match(5, 0) },
        { "no match data", () => new Lobby.Match { playerId = "p1" } },
    };

    private static Lobby.Match WithSize(int n) => SeatFixture.Match(4, 0, size: n);

    [Theory]
    [MemberData(nameof(BadDescriptors))]
    public void A_bad_descriptor_builds_no_board_and_returns_the_player_to_the_lobby_behind_a_popup(string what, Func<Lobby.Match> make)
    {
        using var f = SeatFixture.Empty();
        EnsureLobby();
        bool completed = false;
        f.Setup.Init(make(), PlayerColor.GREEN, (_, _) => completed = true, f.Stage.OnBoardInitFailed);
        AssertSentToLobby(f, what, ref completed);
    }

    [Fact]
    public void A_board_bundle_that_fails_does_the_same_instead_of_leaving_the_overlay_up()
    {
        using var f = SeatFixture.Empty();
        EnsureLobby();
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
            f.Stage.OnBoardInitComplete(seats, views);
        });
        Assert.True(f.Setup.isBoardBuilt);
        var board = f.Setup.boardGenerator;
        var tiles = GameObject.FindObjectsOfType<TileData>(true).Length;

        f.Setup.Init(SeatFixture.Match(2, 0), PlayerColor.GREEN, (_, _) => completions++);
        f.Host.Step(2);
        Assert.Equal(1, completions);
        Assert.Same(board, Assert.Single(GameObject.FindObjectsOfType<BoardGenerator>(true)));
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
            f.Setup.Init(SeatFixture.Match(4, 0), PlayerColor.RED, (_, _) => reasons.Add("completed"), reasons.Add);
        }
        finally { AssetBundleHandler.instance!.currentBoardId = 0; }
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
        if (!SceneManager.IsRegistered(LobbyScene.Name)) SceneManager.Register(LobbyScene.Name, LobbyScene.Build);
    }

    private static void AssertSentToLobby(SeatFixture f, string what, ref bool completed)
    {
        Assert.False(completed, what);
        Assert.NotNull(f.Setup.failureReason);
        Assert.False(f.Setup.isBoardBuilt);
        Assert.False(ActivityIndicator.Instance!.IsShowing, "the loading overlay must not stay up");
        Assert.Contains(f.Host.Errors, e => e.Contains("cannot be set up"));
        var popups = PopUpManager.Instance!;
        Assert.True(popups.IsPopupActive(), what + ": a popup should tell the player");
        f.Host.Step(2);
        f.Host.PressBack();
        Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == LobbyScene.Name, 5), what + ": the player should be back in the lobby");
        Assert.False(popups.IsPopupActive());
    }
}
