using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Server.Match;
using Ludo.Server.Messages;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Quests;

/// <summary>
/// Counts every ended match towards its players' quests and pushes what it completed: "QuestCompleteMsg"
/// with the quest's position for each quest, then "DayComplete" when the day is done.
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
                var advance = _quests.RecordMatch(player, outcome.MatchId, won: seat.Rank == 1 && !seat.Quit);
                foreach (int position in advance.CompletedQuests)
                    _messages.SendToPlayer(player, QuestCompleteCode,
                        new JsonObject { [QuestCompleteCode] = position.ToString(CultureInfo.InvariantCulture) });
                if (advance.DayCompleted)
                    _messages.SendToPlayer(player, DayCompleteCode, new JsonObject { [DayCompleteCode] = DayCompleteCode });
            }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                // The match itself stands; only its quest progress is lost.
                _log.LogError(e, "Match {Match}: the quests of {Player} could not be counted", outcome.MatchId, player);
            }
        }
    }
}
