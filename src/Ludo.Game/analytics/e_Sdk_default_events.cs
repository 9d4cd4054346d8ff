namespace Ludo.Game.Analytics;

/// <summary>Currency and progress events of the mobile-analytics SDK, sent by their names.</summary>
public enum e_Sdk_default_events
{
    earn_virtual_currency = 0,
    level_up = 1,
    post_score = 2,
    spend_virtual_currency = 3,
}
