namespace Ludo.Game.Store.Quests;

/// <summary>The kinds of a quest day's reward; UNOD is undo tickets.</summary>
public enum QuestReward
{
    COINS = 0,
    GEMS = 1,
    UNOD = 2,
}
