namespace Ludo.Game.Store.Quests;

/// <summary>The reward of one day of the quest cycle.</summary>
[Serializable]
public class DailyQuestMeta
{
    public int Day_ID;
    public REWARD? REWARD;
}
