namespace Ludo.Game.Analytics;

/// <summary>In-house analytics events named by the value's name.</summary>
public enum eEventName
{
    GAMEINSTALL,
    GAMELAUNCH,
    IAP_Purchase,
    Ad_Watched,
    Banner_Ad,
    Match_Start,
    Match_Complete,
    Earn_Virtual_Currency,
    Spend_Virtual_Currency,
    Main_Menu_Nav,
    Play_Button_Click,
    Match_Making_Screen,
    Cloud_Event_Open,
    Cloud_Event_Close,
    Quest_Challenge,
    Authentication,
    Ingame_Rewards_Ads,
    insufficient_funds_ads,
    NoNet_Start,
    NoNet_End,
    App_Kill,
    App_Kill_Status,
    Match_Complete_Status,
}
