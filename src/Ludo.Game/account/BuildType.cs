namespace Ludo.Game.Account;

/// <summary>The kinds of build; each talks to its own backend environment.</summary>
public enum BuildType
{
    DEV = 0,
    QA = 1,
    LIVE = 2,
    STORE_iOS = 3,
    STORE_Android = 4,
}
