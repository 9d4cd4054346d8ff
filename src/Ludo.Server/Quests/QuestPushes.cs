using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Server.Match;
using Ludo.Server.Messages;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Quests;

/// <summary>
/// Tells players what a match did to their quests: "QuestCompleteMsg" with the quest's position for each quest it
/// completed, then "DayComplete" when the day is done. A seat's settlement counts its quests and hands them here
/// (<see cref="Push"/>); an ended match counts the seats that no settlement counted (<see cref="OnMatchEnded"/>).
/// </summary>
public sealed class QuestPushes
{
    public const string QuestCompleteCode = "QuestCompleteMsg";
    public const string DayCompleteCode = "DayComplete";

    private readonly QuestStore _quests;
    private readonly ScriptMessageHub _messages;
    private readonly ILogger _log;

    public QuestPushes(QuestStore quests, ScriptMessageHub messages, ILogger log)
    {
        _quests = quests;
        _messages = messages;
        _log = log;
    }

    public void OnMatchEnded(MatchOutcome outcome)
    {
        foreach (var seat in outcome.Seats)
        {
            if (seat.PlayerId is not { } player) continue;
            try
            {
                Push(player, _quests.RecordMatch(player, outcome.MatchId, won: seat.Rank == 1 && !seat.Quit));
            }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                // The match itself stands; only its quest progress is lost.
                _log.LogError(e, "Match {Match}: the quests of {Player} could not be counted", outcome.MatchId, player);
            }
        }
    }

    /// <summary>Pushes what counting a match moved in the player's quests (to its open connections; sending only queues).</summary>
    public void Push(string player, QuestAdvance advance)
    {
        foreach (int position in advance.CompletedQuests)
            _messages.SendToPlayer(player, QuestCompleteCode,
                new JsonObject { [QuestCompleteCode] = position.ToString(CultureInfo.InvariantCulture) });
        if (advance.DayCompleted)
            _messages.SendToPlayer(player, DayCompleteCode, new JsonObject { [DayCompleteCode] = DayCompleteCode });
    }
}
