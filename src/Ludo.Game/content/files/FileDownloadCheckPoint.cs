namespace Ludo.Game.Content.Files;

/// <summary>The moment a list of content files belongs to.</summary>
public enum FileDownloadCheckPoint
{
    /// <summary>App start.</summary>
    eGameLaunchCheckPoint = 0,

    /// <summary>A later screen (no files in this game).</summary>
    ePetScreenCheckPoint = 1,
}
