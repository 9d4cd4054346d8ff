/*
 * Numbers the typed events independently of eEventName, so a value must not be cast from one enum
 * to the other: Authentication is 12 here, while 12 there is Cloud_Event_Open.
 */
namespace Ludo.Game.Analytics;

/// <summary>The typed events that <see cref="CustomAnalytics.SendEvent(eAnalyticsEventType)"/> sends.</summary>
public enum eAnalyticsEventType
{
    None = 0,
    StartMatch = 1,
    MatchComplete = 2,
    ChatUsed = 3,
    UndoUsed = 4,
    Ingame_Rewards_Ads = 5,
    QuestChallenge = 6,
    PlayButton = 7,
    MatchMaking = 8,
    Match_Making_End = 9,
    Cloud_Event_Open = 10,
    Cloud_Event_Close = 11,
    Authentication = 12,
    NoNet_Start = 13,
    NoNet_End = 14,
    App_Kill = 15,
    App_Kill_Status = 16,
    Match_Complete_Status = 17,
    Mode_Selection = 18,
    GamePlayNoNet = 19,
}
