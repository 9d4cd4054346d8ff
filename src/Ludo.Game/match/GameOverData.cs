using System.Text.Json.Serialization;

namespace Ludo.Game.Match;

/// <summary>
/// How an online match ended for the local player (opcode 109, JSON in key 1). Every key is required:
/// a text without one of them is no game-over record.
/// </summary>
[Serializable]
public class GameOverData
{
    /// <summary>WIN 0, LOSE 1, LEFT 2, AI_ASSIST_OVER 3.</summary>
    [JsonRequired] public int gameoverReason { get; set; }
    [JsonRequired] public MatchCompleteDeal matchCompleteDeal { get; set; } = new();
    [JsonRequired] public Gems gems { get; set; } = new();
    [JsonRequired] public Coins coins { get; set; } = new();

    /// <summary>
    /// The undo tickets, which the match pays none of but a day of quests it completed may (the server sends them
    /// with the day paid); none from a server that leaves them out.
    /// </summary>
    public Tickets? tickets { get; set; }
    [JsonRequired] public Level level { get; set; } = new();

    /// <summary>Career 0, high stakes 1, private table 2.</summary>
    [JsonRequired] public int matchType { get; set; }

    /// <summary>0 when the player won a place; any other value is a loss.</summary>
    [JsonRequired] public int matchResult { get; set; }
    [JsonRequired] public Xp xp { get; set; } = new();

    /// <summary>The finishing place; -1 when the player is out of the match.</summary>
    [JsonRequired] public int rank { get; set; }
}
