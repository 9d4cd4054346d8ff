namespace Ludo.Game.Store.Quests;

/// <summary>The game type a quest is about.</summary>
public enum QuestTypeEnum
{
    None = -1,
    TwoPlayer = 0,
    FourPlayer = 1,
    Private = 2,
}
