/*
 * Plays whole offline matches by taps, with seeded dice and seeded peg choices, until the ranked
 * result shows. The loop waits until a person is needed, checks that just one seat is active, then
 * taps its roll button or one of its movable pegs. Meanwhile it keeps its own list of the order in
 * which seats finish, and the ranks and the result panel are checked against the seats at the end.
 */
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Offline;

namespace Ludo.Game.Tests.Offline;

public class OfflineMatchTests
{
    [Theory]
    [InlineData(2, 11, new[] { PlayerColor.RED, PlayerColor.YELLOW })]
    [InlineData(3, 23, new[] { PlayerColor.RED, PlayerColor.GREEN, PlayerColor.YELLOW })]
    [InlineData(4, 37, new[] { PlayerColor.RED, PlayerColor.GREEN, PlayerColor.YELLOW, PlayerColor.BLUE })]
    public void A_seeded_match_played_by_taps_runs_to_its_ranked_result(int players, int seed, PlayerColor[] seats)
    {
        using var o = new OfflineHost();
        o.Host.FrameTime = 1 / 20f;
        o.StartMatch(players, new SeededOfflineRandom(seed));
        var h = o.Handler;
        Assert.Equal(seats, h.playingPlayers.Select(p => p.mycolor));
        // Seats that do not play stay hidden.
        foreach (var seat in h.allPlayers.Except(h.playingPlayers))
        {
            Assert.False(seat.IsInitiated);
            Assert.All(seat.pegsList, p => Assert.False(p.gameObject.activeSelf));
            Assert.False(seat.playerUI!.gameObject.activeSelf);
        }
        Assert.Equal(OfflinePlayer.ActionStat.TURN, h.playingPlayers[0].actionStat);

        // Gathered from hasFinishedGame alone, without looking at myRank, so it can serve as an
        // independent check of the ranks.
        var finishOrder = new List<OfflinePlayer>();
        // A generator apart from the dice, with the same seed, so the same pegs are chosen on
        // every run.
        var choice = new Random(seed);
        int rolls = 0;
        while (!h.isGameOver)
        {
            // This also returns true when the match is over, hence the second look at isGameOver
            // before a seat is expected to be waiting.
            Assert.True(o.SettleTurn(), "the match stopped waiting for nobody");
            foreach (var s in h.playingPlayers)
                if (s.hasFinishedGame && !finishOrder.Contains(s)) finishOrder.Add(s);
            if (h.isGameOver) break;
            // Exactly one seat plays at a time.
            Assert.Single(h.playingPlayers, p => p.actionStat is OfflinePlayer.ActionStat.TURN or OfflinePlayer.ActionStat.PEG_SELCTION);
            var current = o.Current!;
            Assert.False(current.hasFinishedGame);
            Assert.All(h.playingPlayers.Where(p => p != current), p => Assert.False(p.playerUI!.diceRollBtn!.interactable));
            if (current.actionStat == OfflinePlayer.ActionStat.TURN)
            {
                o.TapRoll(current);
                rolls++;
                // Bounds the loop, so a match that never finishes fails instead of hanging the
                // run.
                Assert.True(rolls < 4000, "the match does not end");
                continue;
            }
            // A copy of the list, as the tap below changes which pegs can move.
            var movable = current.MovablePegs.ToList();
            // The game moves a lone peg that already stands on a tile by itself. A person is asked
            // when there are two or more pegs, or when a movable peg has no tile yet.
            Assert.True(movable.Count > 1 || movable.Any(p => p.currentTile == null), "a move without a choice should have been made by itself");
            o.TapPeg(movable[choice.Next(movable.Count)]);
            // Waits until the choice is taken; otherwise the next pass could find the same choice
            // still open and tap again.
            Assert.True(o.Host.StepUntil(() => current.actionStat != OfflinePlayer.ActionStat.PEG_SELCTION || current.MovablePegs.Count == 0, 2),
                "the tapped peg did not move");
        }
        // Gives the result rows, which appear one after another, time to show.
        o.Host.Advance(2f);
        foreach (var s in h.playingPlayers)
            if (s.hasFinishedGame && !finishOrder.Contains(s)) finishOrder.Add(s);

        // Ranks 1, 2, ... in the order seats finished; the last seat still playing gets the last rank.
        Assert.Equal(players - 1, finishOrder.Count);
        // With four players three seats finish and take ranks 1 to 3; the fourth gets rank 4
        // without finishing.
        for (int i = 0; i < finishOrder.Count; i++)
        {
            Assert.Equal(i + 1, finishOrder[i].myRank);
            Assert.All(finishOrder[i].pegsList, p => Assert.Equal(TileType.FINISH, p.currentTile!.MyType));
        }
        var last = Assert.Single(h.playingPlayers.Except(finishOrder));
        Assert.Equal(players, last.myRank);
        Assert.False(last.hasFinishedGame);
        Assert.True(finishOrder[0].playerUI!.gameWonImage!.activeSelf);
        // In a two-player match only one seat finishes, so there is no second entry to look at.
        if (players > 2) Assert.True(finishOrder[1].playerUI!.gameLeftImage!.activeSelf);

        // The result panel lists the names by rank, one row per seat.
        Assert.True(o.Result.content!.activeSelf);
        // The panel has four rows whatever the count, and those beyond the number of players stay
        // hidden.
        for (int rank = 1; rank <= 4; rank++)
            Assert.Equal(rank <= players, o.Host.Find(OfflinePanelsBuilder.ResultRowName(rank))!.activeSelf);
        var byRank = h.playingPlayers.OrderBy(p => p.myRank).Select(p => p.myName).ToArray();
        Assert.Equal(byRank, Enumerable.Range(1, players).Select(r => o.Host.ReadText(OfflinePanelsBuilder.ResultNameObject(r))));
        // The match must have taken its back key handler off by the time the result shows.
        Assert.Equal(0, BackButtonHandlerCount());
    }

    private static int BackButtonHandlerCount() => Ludo.Game.Foundation.BackButtonHandler.Instance.BackButtonCount;
}
