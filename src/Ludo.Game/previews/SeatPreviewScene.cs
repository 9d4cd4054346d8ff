using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;

namespace Ludo.Game.Previews;

/// <summary>
/// "SeatPreview": a four-seat online board built by the match set-up from a sample descriptor, with
/// the seat views, playing a scripted match through the scripted driver: the local turn (roll with
/// the mouse, take or skip the undo, pick a peg), the opponents' rolls and moves, a capture, pegs of
/// two seats sharing a tile, and a snapshot before every turn.
/// </summary>
public static class SeatPreviewScene
{
    public const string Name = "SeatPreview";
    public const int Size = 6;

    public static Lobby.Match SampleMatch() => new()
    {
        matchId = "preview-match",
        host = "127.0.0.1",
        playerId = "me",
        matchData = new MatchData
        {
            BoardSize = Size,
            TotalPlayer = 4,
            BoardLayout = BoardPreviewScene.Layout(),
            undoCost = new[] { 0, 5, 10 },
            boardName = "Royal Night",
            LayoutID = "preview",
            participants = new List<Participant>
            {
                Person("me", 1, "Sami", 12, "avatar_1"),
                Person("p2", 2, "Layla", 8, "avatar_2"),
                Person("p3", 3, "Mateo Fernández", 21, "avatar_5", bot: true),
                Person("p4", 4, "Priya", 15, "avatar_4"),
            },
        },
    };

    private static Participant Person(string id, int peer, string name, int level, string picture, bool bot = false) => new()
    {
        id = id,
        peerId = peer,
        displayName = name,
        isBot = bot,
        online = true,
        scriptData = new ScriptData { LEVEL = level, PROFILE_IMAGE_ID = picture, PLAYER_GS_ID = id },
    };

    public static void Build()
    {
        FoundationServices.EnsureCreated();
        var stage = SeatStage.Create();
        var director = new GameObject("SeatPreviewDirector").AddComponent<SeatPreviewDirector>();
        director.stage = stage;
        stage.Setup.Init(SampleMatch(), PlayerColor.RED, stage.OnBoardInitComplete, stage.OnBoardInitFailed);
    }
}
