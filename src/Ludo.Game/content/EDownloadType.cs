namespace Ludo.Game.Content;

/// <summary>What a request of the force-update and maintenance handler does.</summary>
public enum EDownloadType
{
    None = 0,
    OnlyValidate = 1,
    Download = 2,
    DownloadAndValidateAll = 3,
    DownloadAndValidateOnlyMaintenance = 4,
    DownloadAndValidateOnlyForceUpdate = 5,
}
