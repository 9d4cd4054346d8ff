/*
 * Plain data for one quest; QuestText looks up its text by TextID and fills the placeholders from
 * CONDITIONS, in order.
 */
namespace Ludo.Game.Store.Quests;

/// <summary>One of today's quests.</summary>
[Serializable]
public class QUEST
{
    public int QUESTS_ID;
    public bool isQuestComplete;
    public bool isInOneMatch;
    public bool isLocation;
    public bool isMode;
    public bool isNotified;
    public int Type;
    public string? TextID;
    public List<CONDITION>? CONDITIONS;
}
