using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Match;

namespace Ludo.Game.Tests.Seat;

/// <summary>
/// A headless match scene: the built-in board art, the four seat views, the match set-up and the
/// scripted driver with a packet recorder, on the manual clock.
/// </summary>
internal sealed class SeatFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public SeatStage Stage { get; }

    public GameSetup Setup => Stage.Setup;
    public ScriptedMatchDriver Driver => Stage.Driver;
    public PacketRecorder Packets => Stage.Packets;

    private SeatFixture(bool classic)
    {
        Host = HeadlessHost.Start(1080, 1920);
        GameKeys.isClassicSelected = classic;
        CustomAnalytics.ClearData(eAnalyticsEventType.MatchComplete);
        FoundationServices.EnsureCreated();
        Stage = SeatStage.Create();
    }

    /// <summary>A scene whose set-up has not been given a match yet.</summary>
    public static SeatFixture Empty(bool classic = true) => new(classic);

    /// <summary>A four-seat match of size 6 (peers 1 to 4, the local player first) with the board built and the seats bound.</summary>
    public static SeatFixture Started(bool classic = true, int[]? undoCost = null, Lobby.Match? match = null, PlayerColor colour = PlayerColor.RED)
    {
        var f = new SeatFixture(classic);
        f.Setup.Init(match ?? Match(4, 0, undoCost), colour, f.Stage.OnBoardInitComplete);
        Assert.True(f.Setup.isBoardBuilt, f.Setup.failureReason);
        f.Host.Step(2);
        return f;
    }

    public static Lobby.Match Match(int participants, int localIndex, int[]? undoCost = null, int size = 6) => new()
    {
        playerId = "p" + (localIndex + 1),
        matchData = new MatchData
        {
            BoardSize = size,
            BoardLayout = new BoardLayout(),
            undoCost = undoCost ?? new[] { 0, 5, 10 },
            participants = Enumerable.Range(1, participants)
                .Select(i => new Participant { id = "p" + i, peerId = i, displayName = "Player " + i, scriptData = new ScriptData { LEVEL = i } })
                .ToList(),
        },
    };

    public Player Seat(int peerId) => Driver.GetPlayerByPeerId(peerId) ?? throw new InvalidOperationException("no seat " + peerId);

    public Player Local => Driver.GetLocalPlayer()!;

    /// <summary>A peg that takes no tap and shows no highlight.</summary>
    public static bool IsIdle(Peg peg) => !peg.isHighlighting && peg.pegClick?.GetComponent<BoxCollider>() is not { enabled: true };

    /// <summary>The snapshot, then the local seat's turn; steps until the roll control is live.</summary>
    public void StartLocalTurn(TurnSwitchData turn, params int[] pegs)
    {
        Driver.PushTurnPacket(Snapshot((1, pegs)), turn);
        Assert.True(Host.StepUntil(() => Local.playerCurrentStat == Player.PlayerStat.TURN, 1));
        Host.Step();
    }

    public void TapPeg(Peg peg) => Host.Tap(peg.pegClick!.gameObject.transform.GetPath());

    /// <summary>Steps until the driver has nothing waiting or playing.</summary>
    public void Settle(float maxSeconds = 10) => Assert.True(Host.StepUntil(() => Driver.IsIdle, maxSeconds), "the driver did not settle");

    /// <summary>The opcodes and values sent, as "102:0", "108:2".</summary>
    public string[] Sent => Packets.Packets.Select(p => p.ToString()).ToArray();

    public static Prediction Step(int peg, int from, int to, int victim = 0, params int[] kills) => new()
    {
        actions = new List<PegAction> { new() { pegId = peg, currentTilePos = from, newTilePos = to, playerToKillPeerId = victim, pegsToKill = kills.ToList() } },
    };

    /// <summary>A snapshot putting the given seats' pegs at positions (-1 home), everything else home.</summary>
    public static SnapShot Snapshot(params (int peer, int[] pegs)[] seats) => new()
    {
        id = 1,
        snap = seats.Select(s => new Snap
        {
            peerId = s.peer,
            pegs = s.pegs.Select((index, id) => new PegSnap { id = id, index = index }).ToList(),
            playerStat = MatchResult.PLAYING,
        }).ToList(),
    };

    public void Dispose()
    {
        GameKeys.isClassicSelected = false;
        Host.Dispose();
    }
}
