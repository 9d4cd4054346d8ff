/*
 * Builds boards through BoardFixture and checks what kind, sprite, label and portal colour their
 * tiles end up with. The record-driven tests pass a match from MatchOf to SetUpBoard; the others
 * build a plain board and then set MyType on a tile by hand. Seat colour and turn indexes go in
 * before SetUpBoard where a test sets them itself, because start tiles and portals take their
 * colours from them.
 */
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Lobby;

namespace Ludo.Game.Tests.Board;

public class LayoutTests
{
    /// <summary>
    /// Participants are numbered from 1, so participant 2 is "p2" with peerId 2. The step counts 3
    /// and 2 are fixed here and come back as the labels "+3" and "-2". Elements keep the order they
    /// are passed in, which matters when two share an index.
    /// </summary>
    private static Ludo.Game.Lobby.Match MatchOf(int size, int participants, params (int index, TileType type)[] elements) => new()
    {
        playerId = "p1",
        matchData = new MatchData
        {
            BoardSize = size,
            BoardLayout = new BoardLayout
            {
                MoveForwardBy = 3,
                MoveBackwardBy = 2,
                Elements = elements.Select(e => new Element { Index = e.index, Type = e.type }).ToList(),
            },
            participants = Enumerable.Range(1, participants).Select(i => new Participant { id = "p" + i, peerId = i }).ToList(),
        },
    };

    [Fact]
    public void A_layout_record_places_its_special_tiles_with_their_labels_and_later_elements_win()
    {
        using var f = BoardFixture.WithArt();
        f.Setup.isTutorialComplete = true;
        // Index 31 is listed twice, RESET and then SAFE, so the SAFE found there below shows that
        // the later element wins. Index 60 lies past the end of the main path.
        f.Setup.matchDetails = MatchOf(6, 4,
            (9, TileType.SAFE), (17, TileType.MOVEFRONT), (43, TileType.MOVEBACK), (5, TileType.CHANCE),
            (31, TileType.RESET), (31, TileType.SAFE), (14, TileType.TELEPORTPLAYER2IN), (60, TileType.CHANCE));
        f.Generator.SetUpColor(PlayerColor.RED);
        f.Generator.SetPlayerTurnIndexes(1, 4);
        f.Generator.SetUpBoard(f.Setup.matchDetails, 1);
        var main = f.Generator.mainBoardPath;

        Assert.Equal(TileType.SAFE, main[9].MyType);
        Assert.Same(main[9].safeSprite, main[9].myRenderer!.sprite);
        Assert.Equal(TileType.SAFE, main[31].MyType);
        Assert.Equal("+3", main[17].moveText!.text);
        Assert.True(main[17].moveText!.gameObject.activeSelf);
        Assert.Equal("-2", main[43].moveText!.text);
        Assert.Equal(BoardSortingLayers.BoardTile, main[43].moveText!.sortingLayerName);
        Assert.Equal(21, main[43].moveText!.sortingOrder);
        Assert.False(main[9].moveText!.gameObject.activeSelf);
        // An element on a start tile replaces its look; the tile keeps its place on the seat path.
        Assert.Equal(TileType.TELEPORTPLAYER2IN, main[14].MyType);
        Assert.Same(main[14], f.Generator.secondPath[0]);
        Assert.True(main[14].portalInRenderer!.gameObject.activeSelf);
        // Portal sprites are indexed by colour. With seat 0 RED and four participants, participant
        // 2 is one colour further on, GREEN.
        Assert.Same(main[14].portalInSprites[(int)PlayerColor.GREEN], main[14].portalInRenderer!.sprite);
        // The appearance effect shows for a second.
        Assert.True(main[5].entryVFXObj!.activeSelf);
        f.Host.Advance(1.1f);
        Assert.False(main[5].entryVFXObj!.activeSelf);
        // An index off the main path is reported and skipped.
        Assert.Contains(f.Host.Errors, e => e.Contains("index 60"));
    }

    /// <summary>
    /// With two participants the second one plays turn 3, two colours on from RED, which is YELLOW.
    /// With four it plays turn 2, one colour on, which is GREEN.
    /// </summary>
    [Theory]
    [InlineData(2, PlayerColor.YELLOW)]
    [InlineData(4, PlayerColor.GREEN)]
    public void Portals_of_participant_two_take_the_colour_of_the_turn_index_it_plays(int participants, PlayerColor expected)
    {
        using var f = BoardFixture.WithArt();
        f.Setup.isTutorialComplete = true;
        f.Setup.matchDetails = MatchOf(4, participants, (5, TileType.TELEPORTPLAYER2OUT));
        f.Generator.SetUpColor(PlayerColor.RED);
        f.Generator.SetPlayerTurnIndexes(1, participants);
        f.Generator.SetUpBoard(f.Setup.matchDetails, 1);
        var tile = f.Generator.mainBoardPath[5];
        Assert.Same(tile.portalOutSprites[(int)expected], tile.portalOutRenderer!.sprite);
        Assert.False(tile.portalInRenderer!.gameObject.activeSelf);
    }

    [Fact]
    public void Start_tiles_take_the_colour_of_their_turn_index_online_and_a_fixed_colour_offline()
    {
        using var f = BoardFixture.WithArt();
        f.Generator.SetUpColor(PlayerColor.BLUE);
        f.Generator.SetPlayerTurnIndexes(1, 4);
        f.Generator.SetUpBoard(4);
        var third = f.Generator.mainBoardPath[BoardGenerator.StartIndex(3, 4)];
        Assert.Same(third.greenSprite, third.myRenderer!.sprite); // turn 3 is seat 2: BLUE + 2 = GREEN

        // Having the offline handler in the scene changes the rule for start tiles. Setting the
        // kind again redraws the tile, now yellow for PLAYER3 although the seat's colour is still
        // GREEN.
        new GameObject("Offline").AddComponent<Ludo.Game.Board.Offline.OfflineGamePlayHandler>();
        third.MyType = TileType.PLAYER3;
        Assert.Same(third.yellowSprite, third.myRenderer!.sprite);
    }

    [Fact]
    public void A_move_front_tile_takes_the_step_count_at_the_moment_its_kind_is_set()
    {
        using var f = BoardFixture.WithArt();
        f.Build(4);
        var t = f.Generator.mainBoardPath[3];
        t.MyType = TileType.MOVEFRONT;
        Assert.Equal("+0", t.moveText!.text);
        t.moveForwardVal = 3;
        // The kind is already MOVEFRONT, yet the label must change from "+0" to "+3". A setter
        // that returned early on an equal value would leave the old text, and a new moveForwardVal
        // does not show until the kind is set.
        t.MyType = TileType.MOVEFRONT;
        Assert.Equal("+3", t.moveText!.text);
        t.MyType = TileType.NORMAL;
        Assert.False(t.moveText!.gameObject.activeSelf);
    }
}
