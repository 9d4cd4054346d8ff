namespace Ludo.Game.Analytics;

/// <summary>The held analytics records that <see cref="CustomAnalytics.SendEvent(eAnalyticsEventType)"/> sends.</summary>
public enum eAnalyticsEventType
{
    None = 0,
    StartMatch = 1,
    MatchComplete = 2,
    ChatUsed = 3,
    UndoUsed = 4,
    PlayButton = 7,
    MatchMaking = 8,
    Cloud_Event_Open = 10,
    Cloud_Event_Close = 11,
    Authentication = 12,
    Mode_Selection = 18,
    GamePlayNoNet = 19,
}
