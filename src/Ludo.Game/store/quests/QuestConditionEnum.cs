namespace Ludo.Game.Store.Quests;

/// <summary>What a quest condition counts. The client treats only LOCATIONID, MODE and MATCHES specially.</summary>
public enum QuestConditionEnum
{
    WIN = 0, PLAYED = 1, EARN = 2, SPEND = 3, KILL = 4, REACHED = 5, UNDO = 6, CHAT = 7, SIX = 8, LOCATIONID = 9,
    MODE = 10, MATCHES = 11, FB = 12, LOGIN = 13, SPIN = 14, ADS = 15, DEAL = 16, SPEND_COIN = 17, PURCHASE_DICE = 18,
    PURCHASE_GEMS = 19, PURCHASE_EMOTE = 20, PURCHASE_CHAT = 21, ADS_FREE_COIN = 22, ADS_FREE_GEMS = 23, ADS_SPIN = 24,
    ADS_CARDS = 25, ADS_ALL = 26,
}
