using Ludo.Game.Board;
using Ludo.Game.Match;
using Ludo.Game.Platform.RealTime;
using Ludo.Game.Tests.Seat;
using Ludo.Game.Tests.Support;
using Ludo.Protocol;
using Ludo.Server.RealTime;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// The real server's session feeding the same queue as the script: a room that sends a turn, a roll
/// and a move as soon as the seat connects, while the board is still being built; they wait for the
/// seats and are then played in order onto them.
/// </summary>
public sealed class LiveSessionQueueTests : IDisposable
{
    private readonly RealTimeSession _session = new();

    public void Dispose()
    {
        _session.Disconnect();
        Ludo.Engine.Application.runInBackground = true;
    }

    /// <summary>Plays peer 2's opening on connect: snapshot and turn (101), the roll (103) and the move of peg 0 from 1 to 4 (105).</summary>
    private sealed class OpeningRoom : IRoomLogic
    {
        public void OnPeerConnected(MatchRoom room, int peerId)
        {
            var snapshot = new KeyedData().SetInt(1, 1).SetInt(2, 4).SetInt(3, 4);
            int k = 4;
            for (int peer = 1; peer <= 4; peer++)
            {
                snapshot.SetInt(k++, peer);
                for (int p = 0; p < 4; p++) snapshot.SetInt(k++, peer == 2 && p == 0 ? 1 : -1);
                snapshot.SetInt(k++, 0).SetInt(k++, 1).SetInt(k++, 3).SetInt(k++, 0);
            }
            room.Send(OpCodes.Turn, new KeyedData().SetInt(1, 2).SetInt(2, 3).SetInt(4, 0).SetData(10, snapshot), [peerId]);
            room.Send(OpCodes.DiceResponse, new KeyedData().SetInt(1, 2).SetInt(2, 3), [peerId]);
            room.Send(OpCodes.PegMove, new KeyedData().SetInt(1, 2).SetInt(2, 0).SetInt(10, 1)
                .SetInt(11, 0).SetInt(12, 1).SetInt(13, 4).SetInt(14, 0).SetInt(15, 0), [peerId]);
        }

        public void OnPeerDisconnected(MatchRoom room, int peerId) { }

        public void OnPacket(MatchRoom room, RtPacket packet) { }
    }

    [Fact]
    public void Packets_that_arrive_before_the_seats_are_bound_wait_and_then_play_in_order()
    {
        using var f = SeatFixture.Empty();
        using var net = new LoopbackServer("ludo-rt-", host: f.Host);
        var room = net.Server.Services.Rooms.Create(["p1", "p2", "p3", "p4"], new OpeningRoom());

        var go = new Ludo.Engine.GameObject("Match");
        var sessionHandler = go.AddComponent<RTSessionHandler>();
        sessionHandler.session = _session;
        var codec = go.AddComponent<RTPacketHandler>();
        codec.rtSessionHandler = sessionHandler;
        codec.StartPacketHandling();
        f.Driver.ListenTo(codec);
        bool? ready = null;
        sessionHandler.StartRealTimeGame(new RTPlayer { host = room.Host, port = room.Port, accessToken = room.Seats[0].AccessToken }, ok => ready = ok);
        Assert.True(net.Host.RunUntil(() => f.Driver.Waiting == 4), "the opening should wait in the queue");
        Assert.True(ready);
        f.Host.Step(3);
        Assert.Empty(f.Driver.handedOver);

        f.Setup.Init(SeatFixture.Match(4, 0), PlayerColor.RED, f.Stage.OnBoardInitComplete);
        Assert.True(f.Setup.isBoardBuilt, f.Setup.failureReason);
        f.Settle();
        Assert.Equal(["SNAP 1", "TURN 2", "ROLL 2", "MOVE 2"], f.Driver.handedOver);
        Assert.Same(f.Seat(2).myPath[4], f.Seat(2).GetPegById(0)!.currentTile);
        Assert.DoesNotContain(f.Host.Log, l => l.text.Contains("which no seat has") || l.text.Contains("dropped"));
    }
}
