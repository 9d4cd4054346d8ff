namespace Ludo.Game.Analytics;

/// <summary>A daily quest completed, or the day's reward granted.</summary>
public class QuestChallengeEventData
{
    public string? quest_task_ID { get; set; }
    public string? quest_task_completion { get; set; }
    public string? quest_streak { get; set; }
    public string? quest_condition { get; set; }
    public string? reward_claim { get; set; }
}
