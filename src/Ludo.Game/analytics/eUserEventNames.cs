namespace Ludo.Game.Analytics;

/// <summary>User-property names of the mobile-analytics SDK.</summary>
public enum eUserEventNames
{
    none = 0,
    isreturning = 1,
    ispayer = 2,
    signup_method = 3,
    user_name = 4,
    user_id_gs = 5,
    preview_build = 6,
}
