namespace Ludo.Game.Store.Quests;

/// <summary>A quest day's reward; <see cref="UNDO"/> counts undo tickets.</summary>
[Serializable]
public class REWARD
{
    public int COINS;
    public int GEMS;
    public int UNDO;

    public int Of(QuestReward kind) => kind switch
    {
        QuestReward.COINS => COINS,
        QuestReward.GEMS => GEMS,
        QuestReward.UNOD => UNDO,
        _ => 0,
    };
}
