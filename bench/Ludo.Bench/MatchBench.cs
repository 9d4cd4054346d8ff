/*
 * Stages one bot match end to end for the frame timing. Run starts a server and opens a room, then
 * gives FrameBench.Run three callbacks: one prepares the found match and the board scene, one runs
 * with the frames to hand the local seat over and move the server's clock, and one notes whether
 * the result scene is active. Setup describes the match once, and both the room and the client's
 * Descriptor are built from it, so the two sides agree on seats and board. Print reads the flag
 * Run leaves in s_reachedResult, so it belongs after Run.
 */
using Ludo.Engine;
using Ludo.Game;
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

namespace Ludo.Bench;

/// <summary>
/// "match": the match scene from the clouds to the result, four seats of bots (the local one handed to
/// the server's bot once play begins) against the real server's match room on a loopback port, the
/// server's clock a fake one moved with the frames, the HUD and the menu on; timed as the frame bench times a scene.
/// </summary>
internal static class MatchBench
{
    public const string Name = "match";

    private static bool s_reachedResult;

    public static void Print(FrameBench.Result r)
    {
        FrameBench.Print(r);
        // Update's share of the two means together: 0.2 for the update and 1.8 for the drawing
        // give 10.0 %.
        Console.WriteLine($"  update / frame      : {100 * r.Update.Mean / (r.Update.Mean + r.Draw.Mean):F1} % (aim: at most 10 %; drawing at most 1.2x raylib)");
        Console.WriteLine(s_reachedResult ? "  the match reached the result scene" : "  the match did not end within the frames given");
    }

    public static FrameBench.Result Run(int maxFrames)
    {
        // A fixed start time; from here the server's time moves only by the Advance in EachFrame.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        var server = new LudoServerHost();
        server.StartAsync(new LudoServerOptions
        {
            DataDir = Program.NewScratchDir("server"),
            ContentDir = Program.NewScratchDir("content"),
            ConsoleLogging = false,
            Urls = ["http://127.0.0.1:0"],
            Time = clock,
        }).GetAwaiter().GetResult();
        var session = new RealTimeSession();
        try
        {
            var setup = Setup();
            var room = server.Services.Matches.Open(setup, seed: 11, new MatchTestKnobs { AcceptCheatPackets = true });
            GameKeys.isClassicSelected = true;
            // Null until the scene factory below has run, hence the null checks in EachFrame,
            // which shares this variable.
            GameplayManager? manager = null;
            bool botted = false;
            void BeforeLoad()
            {
                // The match found, as matchmaking leaves it, and our own session for the scene.
                var mm = MatchMaking.Launch();
                mm.SetPegColor(PlayerColor.RED);
                mm.currentMatchDetail = Descriptor(setup, room);
                // Wrapping Create in the factory catches the manager as the scene is built and
                // gives it our session.
                SceneManager.Register(MatchBoardScene.Name, () =>
                {
                    manager = MatchBoardScene.Create();
                    manager.rtSessionHandler!.session = session;
                });
            }
            int frame = 0;
            void EachFrame()
            {
                // 3000 frames are 50 seconds on the server's clock.
                if (++frame % 3000 == 0)
                    Console.Error.WriteLine($"  ... frame {frame}: {SceneManager.GetActiveScene().name}, {manager?.gameplayStat}, {manager?.matchPlayerHandler?.handedOver.Count} packets handed over");
                // The state is looked at frame by frame until play begins; botted then keeps the
                // request from being sent again.
                if (!botted && manager is { gameplayStat: GameplayManager.GameplayStat.PLAY })
                {
                    manager.rtPacketHandler!.SetBoatMode(true);
                    botted = true;
                }
                // A frame is worth 1/60 s to the server however long it really took, so 40000
                // frames cover about 667 seconds of match.
                clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
                // The room's sends cross a real socket: a moment for them, outside the clock.
                Thread.Sleep(MainThread.Pending == 0 ? 1 : 0);
            }
            s_reachedResult = false;
            var result = FrameBench.Run(Name, MatchBoardScene.Name, maxFrames, 0, BeforeLoad, EachFrame,
                () => s_reachedResult = SceneManager.GetActiveScene().name == GameplayManager.GameOverSceneName);
            return result;
        }
        finally
        {
            // This runs after a failure too: the client leaves before its server stops, and the
            // static mode flag is put back for whatever runs next in the process.
            session.Disconnect();
            GameKeys.isClassicSelected = false;
            server.StopAsync().GetAwaiter().GetResult();
        }
    }

    private static MatchSetup Setup()
    {
        // Peer 1 is the local player, and its id "me" must stay the same as playerId in
        // Descriptor; peers 2 to 4 are bots without a player id.
        var seats = Enumerable.Range(1, 4).Select(peer => peer == 1
            ? new MatchSeat(1, "me", false, "Me", "d0")
            : new MatchSeat(peer, null, true, "Bot " + peer, "d0")).ToList();
        var block = BetBlock.Defaults.First(b => b.MaxPlayers == 4);
        return new MatchSetup("bench-match", block.BoardSize, block.TilesFor(false), true, [], seats);
    }

    /// <summary>
    /// The client's view of the match: it joins with the token of peer 1's seat. Bots have no
    /// player id, so peer 3 becomes "bot-3". Tile types are cast by number, so both enums must keep
    /// equal values.
    /// </summary>
    private static Ludo.Game.Lobby.Match Descriptor(MatchSetup setup, CreatedRoom room) => new()
    {
        accessToken = room.Seats.First(s => s.PeerId == 1).AccessToken,
        host = room.Host,
        port = room.Port,
        matchId = setup.MatchId,
        playerId = "me",
        matchData = new MatchData
        {
            BoardSize = setup.BoardSize,
            TotalPlayer = setup.Seats.Count,
            BoardLayout = new BoardLayout
            {
                Elements = setup.SpecialTiles.Select(t => new Element { Index = t.Index, Type = (Ludo.Rules.TileType)(int)t.Type }).ToList(),
            },
            LayoutID = "1_classic",
            undoCost = [],
            participants = setup.Seats.Select(s => new Participant
            {
                id = s.PlayerId ?? "bot-" + s.PeerId,
                peerId = s.PeerId,
                isBot = s.IsBot,
                displayName = s.DisplayName,
                online = true,
                scriptData = new ScriptData { LEVEL = 1, PLAYER_GS_ID = s.PlayerId ?? "bot-" + s.PeerId },
            }).ToList(),
        },
    };
}
