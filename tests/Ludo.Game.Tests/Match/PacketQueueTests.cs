/*
 * Drives the packet queue frame by frame and then the scripted driver that sits on it. In the
 * first class a subscriber writes down each packet handed over with its frame number, and the test
 * decides when to call OnExecutionComplete, since the queue holds the next packet back until then.
 * Time moves only through the host's Step and Advance, so frame counts and the time-out can be
 * checked exactly. The second class uses a seat fixture to check that a roll waits for the board
 * and that a seat receives its own copy of a turn.
 */
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Match;
using Ludo.Game.Tests.Seat;

namespace Ludo.Game.Tests.Match;

/// <summary>The packet queue on the manual clock: one hand-over a frame, only when idle, the snapshot flush, and the time-out.</summary>
public sealed class PacketQueueTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start(540, 960);
    private readonly PacketQueueHandler _queue;
    private readonly List<(int frame, int type, object? value)> _handed = new();
    /// <summary>
    /// When true, the subscriber reports completion from inside the hand-over callback; when false,
    /// a packet stays in play until the test completes it or the time-out gives it up.
    /// </summary>
    private bool _completeAtOnce;

    public PacketQueueTests()
    {
        _queue = new GameObject("Queue").AddComponent<PacketQueueHandler>();
        _queue.OnStartExecutePacket += p =>
        {
            _handed.Add((Time.frameCount, p.Type, p.Value));
            if (_completeAtOnce) _queue.OnExecutionComplete();
        };
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Before_Begin_pushed_packets_wait_and_nothing_is_handed_over()
    {
        _queue.PushPacket(PacketQueueHandler.MOVE, "a");
        _host.Step(5);
        Assert.Empty(_handed);
        Assert.Equal(PacketQueueHandler.ExecutionStat.NONE, _queue.executionStat);
        _queue.Begin();
        // One frame after Begin is enough, which shows the early packet was kept in the queue and
        // not dropped.
        _host.Step();
        Assert.Equal("a", Assert.Single(_handed).value);
    }

    [Fact]
    public void Three_packets_pushed_in_one_frame_go_in_three_frames_each_after_the_last_completed()
    {
        _queue.Begin();
        _queue.PushPacket(0, "a");
        _queue.PushPacket(1, "b");
        _queue.PushPacket(2, "c");
        // Three frames pass but only "a" goes out, because nothing has completed it yet.
        _host.Step(3);
        Assert.Equal(["a"], _handed.Select(h => h.value));
        // GetNextPacket only peeks: "b" is still handed over after the next completion.
        Assert.Equal("b", _queue.GetNextPacket()!.Value);
        _queue.OnExecutionComplete();
        _host.Step(3);
        Assert.Equal(["a", "b"], _handed.Select(h => h.value));
        _queue.OnExecutionComplete();
        _host.Step();
        _queue.OnExecutionComplete();
        _host.Step();
        Assert.Equal(["a", "b", "c"], _handed.Select(h => h.value));
        Assert.True(_queue.IsIdle);
    }

    [Fact]
    public void A_subscriber_that_completes_during_the_hand_over_still_lets_one_packet_go_a_frame()
    {
        _completeAtOnce = true;
        _queue.Begin();
        for (int i = 0; i < 4; i++) _queue.PushPacket(0, i);
        _host.Step(4);
        Assert.Equal([0, 1, 2, 3], _handed.Select(h => (int)h.value!));
        // Completion arrives while the queue is still handing over. If that let the next packet go
        // at once, several would share a frame number and the distinct count would fall below 4.
        Assert.Equal(4, _handed.Select(h => h.frame).Distinct().Count());
    }

    [Fact]
    public void Clearing_while_a_packet_plays_leaves_it_playing_and_its_completion_frees_the_queue()
    {
        _queue.Begin();
        _queue.PushPacket(0, "a");
        _queue.PushPacket(0, "b");
        _host.Step();
        // Only "b" is waiting at this point. "a" has already been handed over, so the state must
        // stay EXECUTE until its own completion arrives.
        _queue.ClearAllPackets();
        Assert.Equal(PacketQueueHandler.ExecutionStat.EXECUTE, _queue.executionStat);
        _queue.OnExecutionComplete();
        Assert.Equal(PacketQueueHandler.ExecutionStat.IDLE, _queue.executionStat);
        _host.Step(2);
        Assert.Single(_handed);
    }

    /// <summary>
    /// Only a move at the head survives: MOVE, DICE_ROLL, MOVE becomes MOVE, SNAP_SHOT, so the
    /// second move goes with the roll. The first column is the message shown when a case fails.
    /// </summary>
    public static TheoryData<string, int[], int[]> Flushes => new()
    {
        // Kinds waiting before the snapshot, and what is left after it.
        { "a move at the head is kept", [PacketQueueHandler.MOVE, PacketQueueHandler.DICE_ROLL, PacketQueueHandler.MOVE], [PacketQueueHandler.MOVE, PacketQueueHandler.SNAP_SHOT] },
        { "a roll at the head is dropped with the rest", [PacketQueueHandler.DICE_ROLL, PacketQueueHandler.MOVE], [PacketQueueHandler.SNAP_SHOT] },
        { "a turn and an older snapshot are replaced", [PacketQueueHandler.SNAP_SHOT, PacketQueueHandler.TURN_SWITCH_DATA], [PacketQueueHandler.SNAP_SHOT] },
        { "nothing waiting", [], [PacketQueueHandler.SNAP_SHOT] },
    };

    [Theory]
    [MemberData(nameof(Flushes))]
    public void A_snapshot_replaces_what_waits_but_keeps_a_waiting_peg_move_as_a_copy(string what, int[] before, int[] after)
    {
        var move = new PegMove { peerId = 2 };
        // Begin is not called in this test, so nothing is handed over and the packets list shows
        // just what the pushes left.
        foreach (var t in before) _queue.PushPacket(t, t == PacketQueueHandler.MOVE ? move : new object());
        var snapshot = new SnapShot { id = 4 };
        // The queue copies the kept move through this delegate. The snapshot itself is queued as
        // the same instance, which the assertions below tell apart.
        _queue.PushSnapshot(snapshot, m => new PegMove { peerId = ((PegMove)m).peerId });
        Assert.True(after.SequenceEqual(_queue.packets.Select(p => p.Type)), what);
        Assert.Same(snapshot, _queue.packets[^1].Value);
        if (after[0] == PacketQueueHandler.MOVE)
        {
            var kept = Assert.IsType<PegMove>(_queue.packets[0].Value);
            Assert.NotSame(move, kept);
            Assert.Equal(2, kept.peerId);
        }
    }

    [Fact]
    public void A_packet_whose_completion_never_comes_is_given_up_after_the_time_out_and_logged()
    {
        _queue.executionTimeOut = 15;
        var gaveUp = new List<object?>();
        _queue.OnExecutionTimedOut += p => gaveUp.Add(p.Value);
        _queue.Begin();
        _queue.PushPacket(PacketQueueHandler.MOVE, "lost");
        _queue.PushPacket(PacketQueueHandler.TURN_SWITCH_DATA, "next");
        _host.Step();
        // The two advances stop half a second on either side of the 15 s limit: 14.5 s must leave
        // the packet playing, 15.5 s must give it up. Giving up also frees the queue, so "next"
        // goes out within that same last second.
        _host.Advance(14.5f);
        Assert.Single(_handed);
        Assert.Empty(gaveUp);
        _host.Advance(1f);
        Assert.Equal(["lost"], gaveUp);
        Assert.Equal(["lost", "next"], _handed.Select(h => h.value));
        Assert.Contains(_host.Log, l => l.type == LogType.Error && l.text.Contains("did not complete within 15 s"));
    }
}

/// <summary>The scripted driver over the queue, with real seats.</summary>
public sealed class DriverQueueTests
{
    [Fact]
    public void A_turn_that_arrives_while_the_board_is_built_waits_for_the_seats_and_then_plays()
    {
        using var f = SeatFixture.Empty();
        // No seat exists yet. The roll has to stay queued through these frames, since playing it
        // now would find no seat for peer 2.
        f.Driver.PushRoll(2, 5);
        f.Host.Step(3);
        Assert.Empty(f.Driver.handedOver);
        // The board is built by the time Init returns, as the next assertion checks without
        // stepping a frame; the roll is handed over only as the fixture settles.
        f.Setup.Init(SeatFixture.Match(4, 0), PlayerColor.RED, f.Stage.OnBoardInitComplete);
        Assert.True(f.Setup.isBoardBuilt, f.Setup.failureReason);
        f.Settle();
        Assert.Equal(["ROLL 2"], f.Driver.handedOver);
        Assert.DoesNotContain(f.Host.Log, l => l.text.Contains("which no seat has"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_seat_gets_a_copy_of_its_turn_that_keeps_an_absent_prediction_list_apart_from_an_empty_one(bool empty)
    {
        using var f = SeatFixture.Started();
        var turn = new TurnSwitchData { peerId = 2, rolledNumber = 3, predictions = empty ? new List<Prediction>() : null, undoPredictions = new List<Prediction>() };
        f.Driver.PushTurnPacket(SeatFixture.Snapshot((2, [0, -1, -1, -1])), turn);
        f.Settle();
        var got = f.Seat(2).turnData!;
        Assert.NotSame(turn, got);
        // With empty false the list goes in as null and must come out null; with empty true it
        // must come out as a list. A copy that turned null into an empty list would fail the first
        // case.
        Assert.Equal(empty, got.predictions is not null);
        Assert.NotNull(got.undoPredictions);
        // The copy goes down to the lists, so a seat that changes its list leaves the pushed turn
        // alone.
        Assert.NotSame(turn.undoPredictions, got.undoPredictions);
    }
}
