using Ludo.Engine;

namespace Ludo.Game.Platform.Share;

/// <summary>The share sheet: hands a message (and optionally a picture) to the platform, and tells when it was shared.</summary>
public interface IShareService
{
    /// <summary>Raised after a share, for the toast to show.</summary>
    event Action<ShareNotification>? Shared;

    void Share(string message, Texture2D? picture = null);
}
