namespace Ludo.Game.Content;

/// <summary>Whether this app version must update, may update or is current.</summary>
public enum EforceUpdateStatus
{
    None = 0,
    ForceUpdate = 1,
    ForceUpdateOldUser = 2,
    SoftUpdate = 3,
}
