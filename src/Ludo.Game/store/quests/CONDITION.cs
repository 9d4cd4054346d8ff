namespace Ludo.Game.Store.Quests;

/// <summary>One condition of a quest: its kind, its target (for a location, the location's index) and the progress made.</summary>
[Serializable]
public class CONDITION
{
    public bool isConditionComplete;
    public int progression;
    public int completedCount;
    public int condition;
    public int value;
}
