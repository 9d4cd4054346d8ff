namespace Ludo.Game.Analytics;

/// <summary>In-house event names; the value's name is the name sent (16 is not in use).</summary>
public enum eEventName
{
    GAMEINSTALL = 0,
    GAMELAUNCH = 1,
    IAP_Purchase = 2,
    Ad_Watched = 3,
    Banner_Ad = 4,
    Match_Start = 5,
    Match_Complete = 6,
    Earn_Virtual_Currency = 7,
    Spend_Virtual_Currency = 8,
    Main_Menu_Nav = 9,
    Play_Button_Click = 10,
    Match_Making_Screen = 11,
    Cloud_Event_Open = 12,
    Cloud_Event_Close = 13,
    Quest_Challenge = 14,
    Authentication = 15,
    Ingame_Rewards_Ads = 17,
    insufficient_funds_ads = 18,
    NoNet_Start = 19,
    NoNet_End = 20,
    App_Kill = 21,
    App_Kill_Status = 22,
    Match_Complete_Status = 23,
}
