namespace Ludo.Game.Store.Quests;

/// <summary>The data of a "DayComplete" push.</summary>
[Serializable]
public class DayCompleteMsg
{
    public string? DayComplete;
}
