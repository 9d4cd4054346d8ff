namespace Ludo.Game.Store.Quests;

/// <summary>The data of a "QuestCompleteMsg" push: the completed quest's position in today's list, in decimal.</summary>
[Serializable]
public class QuestCompleteMessageFromServer
{
    public string? QuestCompleteMsg;
}
