/*
 * Calls the match player handler's packet entry points directly and moves the host's clock to just
 * before and just after each limit. Two tests attach a connection state machine to the driver and
 * read the state that silence leaves behind. The third listens to the gameOver event and reads the
 * record file's name and the stored match number.
 */
using Ludo.Engine;
using Ludo.Game.Match;
using Ludo.Game.Tests.Seat;
using static Ludo.Game.Match.RTGameStatHandler.RTGameplayStat;

namespace Ludo.Game.Tests.Match;

/// <summary>The match player handler's clocks: the two watchdogs on the connection state, and the game-over hand-over two seconds after the record.</summary>
public class MatchPlayerHandlerTests
{
    private static RTGameStatHandler Machine(SeatFixture f, RTGameStatHandler.RTGameplayStat start)
    {
        // The driver must hold this machine before the first packet, since the watchdogs act on
        // its state; the starting state is written straight to the field.
        var machine = new GameObject("States").AddComponent<RTGameStatHandler>();
        f.Driver.rTGameStatHandler = machine;
        machine.currentRTGameStat = start;
        return machine;
    }

    [Fact]
    public void Fifteen_silent_seconds_while_playing_is_waiting_and_the_next_packet_of_any_kind_is_resuming()
    {
        using var f = SeatFixture.Started();
        var machine = Machine(f, PLAYING);
        f.Driver.OnAnyPacket();
        // Two waits of 14.5 s make 29 s in all, yet the state holds because the second packet
        // restarts the 15-second count. The further 0.6 s brings the silence to 15.1 s.
        f.Host.Advance(14.5f);
        f.Driver.OnAnyPacket();
        f.Host.Advance(14.5f);
        Assert.Equal(PLAYING, machine.currentRTGameStat);
        f.Host.Advance(0.6f);
        Assert.Equal(WAITING, machine.currentRTGameStat);
        f.Driver.OnAnyPacket();
        Assert.Equal(RESUMING, machine.currentRTGameStat);
        // A snapshot sets PLAYING again.
        f.Driver.PushSnapshotFlushing(SeatFixture.Snapshot((1, new[] { -1, -1, -1, -1 })));
        Assert.Equal(PLAYING, machine.currentRTGameStat);
    }

    [Theory]
    [InlineData(PLAYING, DISCONNECT)]
    [InlineData(WAITING, DISCONNECT)]
    [InlineData(RECONNECTING, RECONNECTING)]
    public void Thirty_five_seconds_without_a_gameplay_packet_is_a_disconnect_unless_a_reconnect_is_under_way(
        RTGameStatHandler.RTGameplayStat during, RTGameStatHandler.RTGameplayStat after)
    {
        using var f = SeatFixture.Started();
        var machine = Machine(f, PLAYING);
        // Limits of 1000 keep the machine's own time-outs out of the 35.1 seconds played here.
        machine.resumingTimeOut = machine.waitingTimeOut = machine.reConnectingTimeOut = 1000;
        f.Driver.OnAnyGamePlayPacket();
        f.Host.Advance(34.5f);
        Assert.Equal(PLAYING, machine.currentRTGameStat);
        // The state changes only after 34.5 s, so the outcome depends on the state held when the
        // count ends, not on the one at the last gameplay packet.
        machine.currentRTGameStat = during;
        f.Host.Advance(0.6f);
        Assert.Equal(after, machine.currentRTGameStat);
    }

    [Fact]
    public void The_game_over_record_is_handed_on_two_seconds_after_it_came_and_the_move_records_are_written_at_once()
    {
        using var f = SeatFixture.Started();
        PlayerPrefs.DeleteKey(GameplayTestWriter.MatchIdKey);
        var handed = new List<GameOverData>();
        f.Driver.gameOver += handed.Add;
        var record = new GameOverData { rank = 2, matchResult = 0 };

        f.Driver.OnGameOverPacket(record);
        // With the key deleted, numbering begins at 1: that number names the file, and 2 is stored
        // for the next record.
        Assert.Equal(Path.Combine(Application.persistentDataPath, "TestingMatchData1.csv"), f.Driver.lastRecordFile);
        Assert.Equal(2, PlayerPrefs.GetInt(GameplayTestWriter.MatchIdKey));
        f.Host.Advance(1.9f);
        Assert.Empty(handed);
        f.Host.Advance(0.15f);
        Assert.Same(record, Assert.Single(handed));
    }
}
