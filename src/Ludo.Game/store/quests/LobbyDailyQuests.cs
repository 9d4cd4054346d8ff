using System.Text.Json.Nodes;
using Ludo.Engine;

namespace Ludo.Game.Store.Quests;

/// <summary>The lobby's quest popup as the lobby's quest button reaches it: the one of the open lobby, if any.</summary>
public sealed class LobbyDailyQuests : IDailyQuestUI
{
    public void SetQuest(JsonObject todaysQuest)
    {
        if (DailyQuestUI.Current is { } ui) ui.SetQuest(todaysQuest);
        else Debug.LogWarning("Today's quests arrived with no quest popup open to show them");
    }

    public void Show() => DailyQuestUI.Current?.Show();
}
