namespace Ludo.Game.Analytics;

/// <summary>In-house analytics events sent without parameters.</summary>
public enum eEventName
{
    GAMEINSTALL = 0,
}
