using System.Text.Json.Nodes;

namespace Ludo.Game.Store;

/// <summary>Today's quests popup, opened by the lobby with the script data of the "GetDailyTask" reply.</summary>
public interface IDailyQuestUI
{
    /// <summary>Takes today's quests (the reply's script data) and builds the popup from them before it shows.</summary>
    void SetQuest(JsonObject todaysQuest);

    void Show();
}
