using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Match;

namespace Ludo.Game.Tests.Seat;

/// <summary>Other seats' rolls, moves, captures, shared tiles and snapshots as the driver hands them over.</summary>
public class ReplayTests
{
    [Fact]
    public void An_opponents_turn_roll_and_move_are_replayed_one_after_the_other()
    {
        using var f = SeatFixture.Started();
        var seat = f.Seat(2);
        f.Driver.PushTurnPacket(SeatFixture.Snapshot((2, new[] { 0, -1, -1, -1 })), new TurnSwitchData { peerId = 2, rolledNumber = 5, aiAssistCounter = 2 });
        f.Driver.PushRoll(2, 5);
        f.Host.Step(3);
        Assert.Equal(Player.PlayerStat.TURN, seat.playerCurrentStat);
        Assert.True(seat.playerUI!.diceRollGo!.activeSelf, "the seat's dice icon shows during its turn");
        Assert.False(seat.playerUI.rollArrow!.activeSelf, "the arrow asks only the local player to roll");
        Assert.Equal(new[] { true, false, false }, seat.playerUI.aiDotsList.Select(d => d.activeSelf));
        Assert.Equal(0, CustomAnalytics.matchCompleteEventData.no_of_assists_used); // the record counts the local player's assists only
        Assert.Equal("ROLL 2", f.Driver.handedOver.Last());
        Assert.Equal(Player.ActionStat.DICE_ROLL, seat.actionStat);
        f.Host.Advance(0.7f);
        Assert.Equal(Player.ActionStat.AUTO_PEG_SELECTION, seat.actionStat);
        Assert.Equal(5, seat.playerUI.currentDiceResult);
        Assert.True(f.Driver.IsIdle);
        f.Driver.PushMove(new PegMove { peerId = 2, actions = SeatFixture.Step(0, 0, 5).actions });
        f.Settle();
        Assert.Equal(new[] { "SNAP 1", "TURN 2", "ROLL 2", "MOVE 2" }, f.Driver.handedOver);
        Assert.Same(seat.myPath[5], seat.pegsList[0].currentTile);
        Assert.Equal(Player.PlayerStat.END_TURN, seat.playerCurrentStat);
        Assert.False(seat.playerUI.diceRollGo.activeSelf, "the dice icon goes with the seat's turn");
        Assert.Empty(f.Sent);

        // The next turn moves a seat that is still in its turn to OPPONENT.
        f.Driver.PushTurn(new TurnSwitchData { peerId = 3, rolledNumber = 1 });
        f.Driver.PushTurn(new TurnSwitchData { peerId = 4, rolledNumber = 1 });
        f.Settle();
        Assert.Equal(Player.PlayerStat.OPPONENT, f.Seat(3).playerCurrentStat);
    }

    // The dots beside an opponent's name count the turns the server still plays for it: each turn the server
    // gave to its assistant puts one out, from the right; a count past the dots shows them all, as none.
    [Theory]
    [InlineData(0, 1, new[] { true, true, false })]
    [InlineData(2, 1, new[] { true, true, false })]  // a turn played again by the player lights a dot again
    [InlineData(0, 3, new[] { false, false, false })]
    [InlineData(3, 0, new[] { true, true, true })]
    [InlineData(0, 4, new[] { true, true, true })]
    public void The_assist_dots_show_the_turns_the_server_played_for_the_seat(int before, int count, bool[] lit)
    {
        using var f = SeatFixture.Started();
        var dots = f.Seat(2).playerUI!.aiDotsList;
        foreach (var n in new[] { before, count })
        {
            f.Driver.PushTurn(new TurnSwitchData { peerId = 2, rolledNumber = 3, aiAssistCounter = n });
            f.Driver.PushTurn(new TurnSwitchData { peerId = 3, rolledNumber = 3 });
            f.Settle();
        }
        Assert.Equal(lit, dots.Select(d => d.activeSelf));
    }

    [Fact]
    public void A_capture_sends_the_victims_home_raises_the_event_and_keeps_the_revenge_counters()
    {
        using var f = SeatFixture.Started();
        // The match scene's per-match counters, beside the driver.
        var counters = f.Local.gameObject.AddComponent<AnalyticsTemp>();
        var local = f.Local;
        var other = f.Seat(2);
        // Local peg 3 at path-1 position 20 is main tile 21, which is position 7 of path 2.
        f.Driver.PushSnapshot(SeatFixture.Snapshot((1, new[] { 5, -1, -1, 20 }), (2, new[] { 4, -1, -1, -1 })));
        f.Settle();
        other.SetrevengeCounter(2);
        var kills = new List<(Player, int, List<int>)>();
        other.onPegReachedAndKill += (p, v, ids) => kills.Add((p, v, ids));

        f.Driver.PushTurn(new TurnSwitchData { peerId = 2, rolledNumber = 3 });
        f.Driver.PushRoll(2, 3);
        f.Driver.PushMove(new PegMove { peerId = 2, actions = SeatFixture.Step(0, 4, 7, victim: 1, kills: 3).actions });
        f.Settle();
        var (by, victim, ids) = Assert.Single(kills);
        Assert.Same(other, by);
        Assert.Equal(1, victim);
        Assert.Equal(new[] { 3 }, ids);
        Assert.Null(local.pegsList[3].currentTile);
        Assert.Same(local.myPath[5], local.pegsList[0].currentTile);
        f.Host.Advance(1.5f);
        Assert.True(Vector3.Distance(local.pegsList[3].homePosition, local.pegsList[3].transform.localPosition) < 1e-3f);
        Assert.Equal(3, other.revengeCount); // its own count plus the pegs it took
        Assert.Equal(1, CustomAnalytics.matchCompleteEventData.death_count);
        Assert.Equal((1, 0), (PlayerPrefs.GetInt("meGettingKilled"), counters.meKillingSomeone));

        // Paying it back: the local seat takes two of that seat's pegs while it owes only... the count never goes below 0.
        other.SetrevengeCounter(1);
        f.Driver.PushSnapshot(SeatFixture.Snapshot((1, new[] { 5, -1, -1, -1 }), (2, new[] { 7, 7, -1, -1 })));
        f.Settle();
        f.Driver.PushTurn(new TurnSwitchData { peerId = 1, rolledNumber = 2, predictions = new() { SeatFixture.Step(0, 5, 7) } });
        f.Host.Step(2);
        f.Driver.PushRoll(1, 2);
        f.Driver.PushMove(new PegMove { peerId = 1, actions = SeatFixture.Step(0, 5, 7, victim: 2, kills: new[] { 0, 1 }).actions });
        Assert.True(f.Host.StepUntil(() => f.Driver.IsIdle && local.actionStat == Player.ActionStat.DONE, 5));
        Assert.Equal(0, other.revengeCount);
        Assert.True(other.playerUI!.RevengeExpressionList[0].activeSelf);
        Assert.Equal(2, CustomAnalytics.matchCompleteEventData.killed_count);
        // Two pegs taken with one move count two; the earlier loss stays.
        Assert.Equal((2, 1), (counters.meKillingSomeone, PlayerPrefs.GetInt("meGettingKilled")));
        Assert.All(other.pegsList.Take(2), p => Assert.Null(p.currentTile));
    }

    [Fact]
    public void A_snapshot_places_every_peg_and_fans_out_pegs_of_several_seats_on_one_tile()
    {
        using var f = SeatFixture.Started();
        var local = f.Local;
        var second = f.Seat(2);
        var third = f.Seat(3);
        var fourth = f.Seat(4);
        // Main tile 30 is position 29 of path 1, 16 of path 2 and 3 of path 3.
        int finish = local.myPath.Count - 1;
        f.Driver.PushSnapshot(SeatFixture.Snapshot(
            (1, new[] { 29, 29, finish, finish }),
            (2, new[] { 16, -1, 30, -1 }),
            (3, new[] { 3, 3, 3, -1 }),
            (4, new[] { 5, 5, -1, -1 })));
        f.Settle();
        Assert.Equal("SNAP 1", f.Driver.handedOver.Single());
        var shared = local.myPath[29];
        Assert.Same(shared, second.pegsList[0].currentTile);
        Assert.Same(shared, third.pegsList[2].currentTile);
        Assert.Null(second.pegsList[1].currentTile);
        // The match-status report's distances: the steps left to the end of the seat path, the whole path from the yard.
        Assert.Equal(new[] { local.myPath.Count - 30, local.myPath.Count - 30, 0, 0 }, local.pegsList.Select(local.GetPegPosFromFinish));
        int path2 = second.myPath.Count;
        Assert.Equal(new[] { path2 - 17, path2, path2 - 31, path2 }, second.pegsList.Select(second.GetPegPosFromFinish));
        // The layout each peg was given (drawn at Peg.StackSpread of it so the stack stays on its tile).
        Vector3 Offset(Peg p) => p.stackOffset;
        static void Near(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-4f, $"want {want}, got {got}");
        // Three seats on main tile 30: each seat's group from its own slot, its later pegs 0.08 / 0.04 further (portrait).
        Near(new Vector3(-0.25f, 0, 0), Offset(local.pegsList[0]));
        Near(new Vector3(-0.17f, 0.04f, 0.04f), Offset(local.pegsList[1]));
        Near(new Vector3(0.25f, 0, 0), Offset(second.pegsList[0]));
        Assert.True(second.pegsList[0].isStacked);
        Near(new Vector3(0, 0.35f, 0), Offset(third.pegsList[0]));
        Near(new Vector3(0.16f, 0.43f, 0.08f), Offset(third.pegsList[2]));
        // One seat alone with two pegs on a tile: no offset for the first.
        Near(Vector3.Zero, Offset(fourth.pegsList[0]));
        Near(new Vector3(0.08f, 0.04f, 0.04f), Offset(fourth.pegsList[1]));
        // A single peg alone on its tile is not stacked; FINISH pegs sit at their own places.
        Assert.False(second.pegsList[2].isStacked);
        Near(new Vector3(-0.25f, 0, 0), Offset(local.pegsList[2]));
        Near(new Vector3(0.25f, 0, 0), Offset(local.pegsList[3]));

        // Moves restack the board too: the peg a move leaves alone stands alone again, and a peg that reaches
        // FINISH takes the first place there, the others moving up.
        f.Driver.PushTurn(new TurnSwitchData { peerId = 4, rolledNumber = 3 });
        f.Driver.PushRoll(4, 3);
        f.Driver.PushMove(new PegMove { peerId = 4, actions = SeatFixture.Step(1, 5, 8).actions });
        f.Settle();
        Assert.False(fourth.pegsList[0].isStacked, "the peg left alone on its tile is no longer drawn as a stack");
        f.Driver.PushSnapshot(SeatFixture.Snapshot((1, new[] { 29, finish - 3, finish, finish })));
        f.Settle();
        var toFinish = SeatFixture.Step(1, finish - 3, finish);
        f.Driver.PushTurn(new TurnSwitchData { peerId = 1, rolledNumber = 3, predictions = new() { toFinish } });
        f.Driver.PushRoll(1, 3);
        f.Driver.PushMove(new PegMove { peerId = 1, actions = toFinish.actions });
        f.Settle();
        f.Host.Advance(1f);
        Assert.Same(local.myPath[finish], local.pegsList[1].currentTile);
        Near(new Vector3(-0.25f, 0, 0), Offset(local.pegsList[1]));
        Near(new Vector3(0.25f, 0, 0), Offset(local.pegsList[2]));
        Near(new Vector3(0, 0.25f, 0), Offset(local.pegsList[3]));

        f.Driver.PushSnapshot(SeatFixture.Snapshot((1, new[] { finish, finish, finish, finish })));
        f.Settle();
        Near(new Vector3(0, -0.15f, 0), Offset(local.pegsList[3]));

        // A snapshot that sends pegs home puts them back in their yard.
        f.Driver.PushSnapshot(SeatFixture.Snapshot((1, new[] { -1, -1, finish, finish })));
        f.Settle();
        Assert.All(local.pegsList.Take(2), p =>
        {
            Assert.Null(p.currentTile);
            Assert.True(Vector3.Distance(p.homePosition, p.transform.localPosition) < 1e-3f, $"peg {p.Id} at {p.transform.localPosition}, its yard spot {p.homePosition}");
        });
    }

    [Fact]
    public void A_snapshot_keeps_a_seats_known_rank_so_only_the_winner_gets_the_winner_badge()
    {
        using var f = SeatFixture.Started();
        f.Seat(2).SetrevengeCounter(2);
        f.Driver.ApplyResult(new OpponentMatchResult { peerId = 3, matchResult = 0, rank = 3 });
        f.Driver.ApplyResult(new OpponentMatchResult { peerId = 2, matchResult = 0, rank = 1 });
        f.Driver.ApplyResult(new OpponentMatchResult { peerId = 4, matchResult = 2, rank = 0 });
        var snap = SeatFixture.Snapshot((2, new[] { -1, -1, -1, -1 }), (3, new[] { -1, -1, -1, -1 }), (4, new[] { -1, -1, -1, -1 }));
        snap.snap![0].playerStat = MatchResult.WIN;
        snap.snap[1].playerStat = MatchResult.WIN;
        snap.snap[2].playerStat = MatchResult.LEFT;
        f.Driver.PushSnapshot(snap);
        f.Settle();
        Assert.True(f.Seat(2).playerUI!.gameWonImage!.activeSelf);
        Assert.True(f.Seat(2).playerUI!.RevengeExpressionList[0].activeSelf, "a finished seat keeps no revenge badge");
        Assert.Equal(Player.GameState.WIN, f.Seat(2).playerGameState);
        Assert.False(f.Seat(3).playerUI!.gameWonImage!.activeSelf);
        Assert.Equal(Player.GameState.PLAYING, f.Seat(3).playerGameState);
        Assert.True(f.Seat(4).playerUI!.gameLeftImage!.activeSelf);
        Assert.True(f.Seat(4).myVisuals!.playerLeftGO!.activeSelf);
        // The winner's and the leaver's pegs leave the board; the others' stay.
        Assert.All(new[] { 2, 4 }.SelectMany(peer => f.Seat(peer).pegsList), p => Assert.False(p.portraitPeg!.activeSelf || p.stackPortraitPeg!.activeSelf));
        Assert.All(f.Seat(3).pegsList, p => Assert.True(p.portraitPeg!.activeSelf));
    }

    [Fact]
    public void Packets_for_a_peer_no_seat_has_and_empty_moves_complete_at_once_and_the_queue_goes_on()
    {
        using var f = SeatFixture.Started();
        f.Driver.PushTurn(new TurnSwitchData { peerId = 9 });
        f.Driver.PushRoll(9, 4);
        f.Driver.PushMove(new PegMove { peerId = 9, actions = SeatFixture.Step(0, 0, 4).actions });
        f.Driver.PushTurn(new TurnSwitchData { peerId = 2, rolledNumber = 3 });
        f.Driver.PushRoll(2, 3);
        f.Driver.PushMove(new PegMove { peerId = 2, actions = new List<PegAction>() });
        f.Settle(3);
        Assert.Equal(new[] { "TURN 9", "ROLL 9", "MOVE 9", "TURN 2", "ROLL 2", "MOVE 2" }, f.Driver.handedOver);
        Assert.Equal(Player.PlayerStat.END_TURN, f.Seat(2).playerCurrentStat);
        Assert.Contains(f.Host.Errors, e => e.Contains("peer 9"));

        // A move naming a peg the seat does not have is an empty move too.
        f.Driver.PushTurn(new TurnSwitchData { peerId = 3, rolledNumber = 3 });
        f.Driver.PushRoll(3, 3);
        f.Driver.PushMove(new PegMove { peerId = 3, actions = SeatFixture.Step(7, 0, 3).actions });
        f.Settle(3);
        Assert.Equal(Player.PlayerStat.END_TURN, f.Seat(3).playerCurrentStat);

        // A step past the end of the seat path is skipped: the peg stays, and the turn and the queue go on.
        var seat4 = f.Seat(4);
        f.Driver.PushTurn(new TurnSwitchData { peerId = 4, rolledNumber = 3 });
        f.Driver.PushRoll(4, 3);
        f.Driver.PushMove(new PegMove { peerId = 4, actions = SeatFixture.Step(0, -1, seat4.myPath.Count).actions });
        f.Driver.PushTurn(new TurnSwitchData { peerId = 2, rolledNumber = 1 });
        f.Settle(3);
        Assert.Null(seat4.pegsList[0].currentTile);
        Assert.Equal(Player.PlayerStat.END_TURN, seat4.playerCurrentStat);
        Assert.Equal("TURN 2", f.Driver.handedOver.Last());
        Assert.Contains(f.Host.Errors, e => e.Contains("outside the seat path"));
    }

    [Fact]
    public void An_opponents_roll_on_a_dice_without_a_model_completes_and_the_packets_behind_it_go_on()
    {
        using var f = SeatFixture.Started();
        var seat = f.Seat(2);
        f.Stage.Dice.DiceAt(seat.diceType, false)!.diceObj = null;
        f.Driver.PushTurnPacket(SeatFixture.Snapshot((2, new[] { 0, -1, -1, -1 })), new TurnSwitchData { peerId = 2, rolledNumber = 3 });
        f.Driver.PushRoll(2, 3);
        f.Driver.PushMove(new PegMove { peerId = 2, actions = SeatFixture.Step(0, 0, 3).actions });
        f.Driver.PushTurn(new TurnSwitchData { peerId = 3, rolledNumber = 1 });
        f.Settle(3);
        Assert.Equal(new[] { "SNAP 1", "TURN 2", "ROLL 2", "MOVE 2", "TURN 3" }, f.Driver.handedOver);
        Assert.Same(seat.myPath[3], seat.pegsList[0].currentTile);
        Assert.Equal(Player.PlayerStat.END_TURN, seat.playerCurrentStat);
    }

    // A move the server announces for a seat that is not choosing (its roll not yet played, or its move already
    // played) moves no peg, and the packets behind it go on.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_move_for_a_seat_that_is_not_choosing_moves_no_peg(bool afterItsMove)
    {
        using var f = SeatFixture.Started();
        var seat = f.Seat(2);
        f.Driver.PushTurnPacket(SeatFixture.Snapshot((2, new[] { 4, -1, -1, -1 })), new TurnSwitchData { peerId = 2, rolledNumber = 3 });
        if (afterItsMove)
        {
            f.Driver.PushRoll(2, 3);
            f.Driver.PushMove(new PegMove { peerId = 2, actions = SeatFixture.Step(0, 4, 7).actions });
        }
        int at = afterItsMove ? 7 : 4;
        f.Driver.PushMove(new PegMove { peerId = 2, actions = SeatFixture.Step(0, at, at + 3).actions });
        f.Driver.PushTurn(new TurnSwitchData { peerId = 3, rolledNumber = 1 });
        f.Settle();
        f.Host.Advance(1f);
        Assert.Same(seat.myPath[at], seat.pegsList[0].currentTile);
        Assert.Equal(afterItsMove ? 1 : 0, seat.testingData.Count);
        Assert.Equal("TURN 3", f.Driver.handedOver.Last());
    }

    /// <summary>A super board whose special tiles both the local seat's path and the second seat's path cross.</summary>
    private static Lobby.Match SpecialBoard()
    {
        var match = SeatFixture.Match(4, 0);
        match.matchData!.BoardLayout = new BoardLayout
        {
            MoveForwardBy = 3,
            MoveBackwardBy = 2,
            Elements = new (int index, TileType type)[]
            {
                (6, TileType.MOVEFRONT), (20, TileType.MOVEBACK), (10, TileType.CHANCE), (31, TileType.SAFE),
                (24, TileType.TELEPORTPLAYER1IN), (35, TileType.TELEPORTPLAYER1OUT), (38, TileType.TELEPORTPLAYER2IN), (48, TileType.TELEPORTPLAYER2OUT),
            }.Select(e => new Element { Index = e.index, Type = e.type }).ToList(),
        };
        return match;
    }

    // A server move over a special tile, for the local seat and for another: the peg ends where the step says and
    // the turn goes on; the match's record counts the local player's slides, portals, resets and landings only.
    [Theory]
    [InlineData("slide forward", 1)]
    [InlineData("slide forward", 2)]
    [InlineData("slide back", 1)]
    [InlineData("slide back", 2)]
    [InlineData("portal", 1)]
    [InlineData("portal", 2)]
    [InlineData("reset", 1)]
    [InlineData("reset", 2)]
    [InlineData("onto chance", 1)]
    [InlineData("onto chance", 2)]
    [InlineData("onto safe", 1)]
    [InlineData("onto safe", 2)]
    public void A_move_over_a_special_tile_ends_on_the_steps_tile_and_only_the_local_seats_are_counted(string kind, int peer)
    {
        using var f = SeatFixture.Started(classic: false, match: SpecialBoard());
        var seat = f.Seat(peer);
        int Pos(TileType t)
        {
            int i = seat.myPath.FindIndex(x => x.MyType == t);
            Assert.True(i > 3, $"seat {peer}'s path should cross a {t} tile");
            return i;
        }
        var (portalIn, portalOut) = peer == 1 ? (TileType.TELEPORTPLAYER1IN, TileType.TELEPORTPLAYER1OUT) : (TileType.TELEPORTPLAYER2IN, TileType.TELEPORTPLAYER2OUT);
        var (from, to, counted) = kind switch
        {
            "slide forward" => (Pos(TileType.MOVEFRONT), Pos(TileType.MOVEFRONT) + 3, "forward"),
            "slide back" => (Pos(TileType.MOVEBACK), Pos(TileType.MOVEBACK) - 2, "backward"),
            "portal" => (Pos(portalIn), Pos(portalOut), "portal"),
            "reset" => (9, 0, "reset"),
            "onto chance" => (Pos(TileType.CHANCE) - 2, Pos(TileType.CHANCE), "chance"),
            _ => (Pos(TileType.SAFE) - 3, Pos(TileType.SAFE), "safe"),
        };
        f.Driver.PushSnapshot(SeatFixture.Snapshot((peer, new[] { from, -1, -1, -1 })));
        f.Settle();
        var d = CustomAnalytics.matchCompleteInGameDetails;
        var record = CustomAnalytics.matchCompleteEventData;
        (string, int)[] Counts() =>
        [
            ("forward", d.total_forward), ("backward", d.total_backward), ("portal", d.total_portal), ("reset", d.total_reset),
            ("chance", d.total_chance), ("safe", d.total_safe), ("interactions", record.total_interactions_with_elements),
        ];
        var before = Counts();

        var step = SeatFixture.Step(0, from, to);
        f.Driver.PushTurn(new TurnSwitchData { peerId = peer, rolledNumber = 3, predictions = new() { step } });
        f.Driver.PushRoll(peer, 3);
        f.Driver.PushMove(new PegMove { peerId = peer, actions = step.actions });
        var peg = seat.pegsList[0];
        var seen = new List<Vector3>();
        for (int i = 0; i < 600 && !f.Driver.IsIdle; i++)
        {
            f.Host.Step();
            seen.Add(peg.transform.localPosition);
        }
        f.Settle();
        f.Host.Advance(1.5f);
        var tile = seat.myPath[to];
        if (kind is not ("portal" or "reset"))
        {
            // A walk or a slide passes only the tiles between its two ends: it never steps behind its start.
            var passed = seat.myPath.GetRange(Math.Min(from, to), Math.Abs(to - from) + 1).Select(t => t.myPosition).ToList();
            float x0 = passed.Min(q => q.X) - 1e-3f, x1 = passed.Max(q => q.X) + 1e-3f, y0 = passed.Min(q => q.Y) - 1e-3f, y1 = passed.Max(q => q.Y) + 1e-3f;
            Assert.All(seen, q => Assert.True(q.X >= x0 && q.X <= x1 && q.Y >= y0 && q.Y <= y1, $"{kind}: the peg passed {q}, off its tiles"));
        }
        if (kind == "portal")
        {
            // A portal takes the peg from its entry to its exit without walking the tiles between.
            static bool Near(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f;
            Assert.All(seen, q => Assert.True(Near(q, seat.myPath[from].myPosition) || Near(q, tile.myPosition), $"the peg passed {q} on its way through the portal"));
        }

        Assert.Same(tile, peg.currentTile);
        var at = peg.transform.localPosition;
        Assert.True(MathF.Abs(at.X - tile.myPosition.X) < 1e-3f && MathF.Abs(at.Y - tile.myPosition.Y) < 1e-3f,
            $"{kind}: the peg should stand on position {to} at {tile.myPosition}, not at {at}");
        Assert.Equal(Player.PlayerStat.END_TURN, seat.playerCurrentStat);
        var want = before.Select(c => peer == 1 && (c.Item1 == counted || c.Item1 == "interactions") ? (c.Item1, c.Item2 + 1) : c).ToArray();
        Assert.Equal(want, Counts());
    }

    [Theory]
    // where the peg stands (-1 home), the step's start and end: every case ends on the start tile
    [InlineData(-1, -1, 0)] // out of the yard
    [InlineData(-1, 5, 0)]  // out of the yard, with a stale start position in the record
    [InlineData(-1, 0, 0)]
    [InlineData(5, 5, 0)]   // a reset back to the start tile
    public void A_step_to_the_start_tile_is_read_as_the_boards_step_reader_reads_it(int at, int from, int to)
    {
        using var f = SeatFixture.Started();
        var seat = f.Seat(2);
        f.Driver.PushSnapshot(SeatFixture.Snapshot((2, new[] { at, -1, -1, -1 })));
        f.Settle();
        var peg = seat.pegsList[0];
        var step = SeatFixture.Step(0, from, to).actions![0];
        var kind = PegStepReader.Classify(step, peg.currentTile == null, seat.myPath, f.Setup.GetMyPortalType(2));
        Assert.Equal(at < 0 ? PegStepKind.Exit : PegStepKind.Reset, kind);

        f.Driver.PushTurn(new TurnSwitchData { peerId = 2, rolledNumber = 6 });
        f.Driver.PushRoll(2, 6);
        f.Driver.PushMove(new PegMove { peerId = 2, actions = new List<PegAction> { step } });
        f.Settle(3);
        f.Host.Advance(0.5f);
        var start = seat.myPath[0];
        Assert.Same(start, peg.currentTile);
        Assert.Equal(seat.myPath.Count - 1, seat.GetPegPosFromFinish(peg));
        var p = peg.transform.localPosition;
        Assert.True(MathF.Abs(p.X - start.myPosition.X) < 1e-3f && MathF.Abs(p.Y - start.myPosition.Y) < 1e-3f,
            $"{kind}: the peg should stand on the start tile at {start.myPosition}, not at {p}");
    }

    [Fact]
    public void Stacked_pegs_keep_their_drawing_orders_however_often_the_board_is_restacked()
    {
        using var f = SeatFixture.Started();
        var local = f.Local;
        var second = f.Seat(2);
        // Main tile 30: position 29 of path 1 and 16 of path 2; local pegs 2 and 3 share position 5.
        f.Driver.PushSnapshot(SeatFixture.Snapshot((1, new[] { 29, 29, 5, 5 }), (2, new[] { 16, -1, -1, -1 })));
        f.Settle();
        var stacked = new[] { local.pegsList[0], local.pegsList[1], local.pegsList[2], local.pegsList[3], second.pegsList[0] };
        int[] Orders() => stacked.SelectMany(p => new[] { p.stackPortraitRenderer!.sortingOrder, p.stackPortraitHilightRenderer!.sortingOrder }).ToArray();
        var before = Orders();
        int shared = local.myPath[29].mySortingOrder, own = local.myPath[5].mySortingOrder;
        // Each from its tile and its place: the first seat's group at +10 (its second peg 8), the second seat's at +20; one seat alone at +10 and 8.
        Assert.Equal(new[] { shared + 10, shared + 9, shared + 8, shared + 7, own + 10, own + 9, own + 8, own + 7, shared + 20, shared + 19 }, before);

        // Five moves of other seats restack the board five times.
        for (int i = 0; i < 5; i++)
        {
            f.Driver.PushTurn(new TurnSwitchData { peerId = 3, rolledNumber = 1 });
            f.Driver.PushRoll(3, 1);
            f.Driver.PushMove(new PegMove { peerId = 3, actions = SeatFixture.Step(0, i, i + 1).actions });
        }
        f.Driver.PushSnapshot(SeatFixture.Snapshot((3, new[] { 0, -1, -1, -1 })));
        f.Settle(10);
        Assert.Equal(before, Orders());
        // The stack still draws below the pegs of the nearer tile next to it.
        Assert.True(shared + 20 < local.myPath[28].mySortingOrder || local.myPath[28].mySortingOrder < shared,
            "a stack's orders stay between its own tile's and the next tile's");
    }
}
