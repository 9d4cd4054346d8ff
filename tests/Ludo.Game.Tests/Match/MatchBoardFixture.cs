using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Match;
using Ludo.Game.Platform.RealTime;
using Ludo.Server;
using Ludo.Server.Match;
using Ludo.Server.RealTime;
using Microsoft.Extensions.Time.Testing;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// "MatchBoard" in the headless host against the real server on a loopback port, whose clock is a fake
/// one moved with the host's manual clock, frame by frame: the match scene connects its own real-time
/// session to a room the test opens (a real match room with bots, or a stand-in room logic).
/// </summary>
internal sealed class MatchBoardFixture : IDisposable
{
    public const string GameOverSceneName = GameplayManager.GameOverSceneName;

    public LoopbackServer Net { get; }

    public HeadlessHost Host => Net.Host;
    public LudoServerHost Server => Net.Server;
    public FakeTimeProvider Clock => Net.Clock!;
    public RealTimeSession Session { get; } = new();

    public GameplayManager? Manager { get; private set; }

    private object? _rolledFor;

    public MatchPlayerHandler Handler => Manager!.matchPlayerHandler!;

    public RTPacketHandler Codec => Manager!.rtPacketHandler!;

    public string Url => Net.Url;

    /// <param name="width">The window's width; opened wider than tall it stays so, as a player's wide window does.</param>
    public MatchBoardFixture(int width = 1080, int height = 1920)
    {
        Net = new LoopbackServer("ludo-board-", width, height, new FakeTimeProvider(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero)));
        SdkAnalytics.StartSdk();
        GameKeys.isClassicSelected = true;
        FoundationServices.EnsureCreated();
        SceneManager.Register(MatchBoardScene.Name, () =>
        {
            Manager = MatchBoardScene.Create();
            Manager.rtSessionHandler!.session = Session;
        });
        // The result scene and the lobby are other scenes' work: stand-ins that only carry the name, where none is registered.
        if (!SceneManager.IsRegistered(GameOverSceneName)) SceneManager.Register(GameOverSceneName, static () => { });
        if (!SceneManager.IsRegistered(GameplayManager.LobbySceneName)) SceneManager.Register(GameplayManager.LobbySceneName, static () => { });
        if (!SceneManager.IsRegistered(RTGameStatUIHandler.LeaveScene)) SceneManager.Register(RTGameStatUIHandler.LeaveScene, static () => { });
    }

    /// <summary>A four-seat classic match: peer 1 is the local player "me", peers 2 to 4 are bots (or the named players).</summary>
    public static MatchSetup Setup(params string?[] players) => Setup(4, players);

    /// <summary>A classic match of <paramref name="seatCount"/> seats (2 or 4): peer 1 is "me", the others bots or the named players.</summary>
    public static MatchSetup Setup(int seatCount, params string?[] players)
    {
        var seats = Enumerable.Range(1, seatCount).Select(peer =>
        {
            string? id = peer == 1 ? "me" : peer - 2 < players.Length ? players[peer - 2] : null;
            return new MatchSeat(peer, id, id is null, id is null ? "Bot " + peer : "Player " + peer, "d0");
        }).ToList();
        var block = BetBlock.Defaults.First(b => b.MaxPlayers == seatCount);
        return new MatchSetup("match-" + Guid.NewGuid().ToString("N"), block.BoardSize, block.TilesFor(false), true, [], seats);
    }

    /// <summary>The descriptor matchmaking would have pushed to <paramref name="playerId"/> for the room.</summary>
    public static Lobby.Match Descriptor(MatchSetup setup, CreatedRoom room, string playerId, int? claimedPeer = null)
    {
        var own = setup.Seats.First(s => s.PlayerId == playerId);
        return new Lobby.Match
        {
            accessToken = room.Seats.First(s => s.PeerId == own.PeerId).AccessToken,
            host = room.Host,
            port = room.Port,
            matchId = setup.MatchId,
            playerId = playerId,
            matchData = new MatchData
            {
                BoardSize = setup.BoardSize,
                TotalPlayer = setup.Seats.Count,
                BoardLayout = new BoardLayout
                {
                    Elements = setup.SpecialTiles.Select(t => new Element { Index = t.Index, Type = (TileType)(int)t.Type }).ToList(),
                },
                LayoutID = "1_classic",
                undoCost = [],
                participants = setup.Seats.Select(s => new Participant
                {
                    id = s.PlayerId ?? "bot-" + s.PeerId,
                    peerId = claimedPeer is not { } claim ? s.PeerId : s.PeerId == own.PeerId ? claim : s.PeerId == claim ? own.PeerId : s.PeerId,
                    isBot = s.IsBot,
                    displayName = s.DisplayName,
                    online = true,
                    scriptData = new ScriptData { LEVEL = 1, PLAYER_GS_ID = s.PlayerId ?? "bot-" + s.PeerId },
                }).ToList(),
            },
        };
    }

    /// <summary>Makes the match the current one, as matchmaking does when it is found, and loads "MatchBoard".</summary>
    public void Play(Lobby.Match match, PlayerColor colour = PlayerColor.RED)
    {
        var mm = MatchMaking.Launch();
        mm.SetPegColor(colour);
        mm.currentMatchDetail = match;
        Host.LoadScene(MatchBoardScene.Name);
    }

    /// <summary>Opens a match room of <paramref name="seats"/> seats with bots on the server (its dice drawn from <paramref name="seed"/>), enters it as "me" and runs until play begins.</summary>
    public (MatchSetup Setup, GameplayManager Manager) PlayUntilPlay(int seed, int seats = 4)
    {
        var setup = Setup(seats);
        var room = Server.Services.Matches.Open(setup, seed: seed);
        Play(Descriptor(setup, room, "me"));
        var manager = Manager!;
        Xunit.Assert.True(RunUntil(() => manager.gameplayStat == GameplayManager.GameplayStat.PLAY, 30), "play should begin: " + manager.gameplayStat);
        return (setup, manager);
    }

    /// <inheritdoc cref="LoopbackServer.RunUntil"/>
    public bool RunUntil(Func<bool> condition, float maxSeconds, Action? eachFrame = null) => Net.RunUntil(condition, maxSeconds, eachFrame);

    /// <inheritdoc cref="LoopbackServer.Deliver"/>
    public void Deliver(Func<bool> condition, string what) => Net.Deliver(condition, what);

    /// <summary>Plays the local seat as a quick player: rolls when asked, takes the first lit peg.</summary>
    public void PlayLocalSeat()
    {
        var local = Manager?.matchPlayerHandler?.GetLocalPlayer();
        // Touches go nowhere while the clouds cover the board.
        if (local is null || Manager!.cloudClickBlocker is { activeSelf: true }) return;
        if (local.playerCurrentStat == Player.PlayerStat.TURN && local.actionStat == Player.ActionStat.DICE_ROLL_INPUT)
        {
            if (ReferenceEquals(_rolledFor, local.turnData)) return;
            _rolledFor = local.turnData;
            Host.TapControl(SeatViewBuilder.RollButtonName(0));
        }
        else if (local.pegsList.FirstOrDefault(p => p.isHighlighting) is { pegClick: { } click })
            Host.Tap(click.gameObject.transform.GetPath());
    }

    public void Dispose()
    {
        Session.Disconnect();
        SceneManager.Register(MatchBoardScene.Name, MatchBoardScene.Build);
        GameKeys.isClassicSelected = false;
        GameKeys.CurrentSelectedGameMode = GameKeys.GameMode.None;
        Net.Dispose();
        Application.runInBackground = true;
    }
}
