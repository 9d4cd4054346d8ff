using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game.Platform.Share;

/// <summary>
/// The desktop's share sheet: the message goes to the clipboard, the picture to a PNG file in the
/// persistent data folder ("shared/"), and <see cref="Shared"/> lets the toast say so.
/// </summary>
public sealed class ClipboardShareService : IShareService
{
    public event Action<ShareNotification>? Shared;

    public void Share(string message, Texture2D? picture = null)
    {
        message ??= "";
        bool copied = true;
        try
        {
            Input.Clipboard.SetText(message);
        }
        catch (Exception e)
        {
            Debug.LogError($"The shared message could not be copied to the clipboard: {e.Message}");
            copied = false;
        }
        string? path = picture is null ? null : SavePicture(picture);
        Shared?.Invoke(new ShareNotification(message, path, copied, PictureLost: picture is not null && path is null));
    }

    private static string? SavePicture(Texture2D picture)
    {
        try
        {
            var folder = Path.Combine(Application.persistentDataPath, "shared");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder,
                "share_" + DateTime.UtcNow.ToString("yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture) + "_" + Guid.NewGuid().ToString("N")[..6] + ".png");
            File.WriteAllBytes(path, picture.EncodeToPNG());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Shared picture could not be saved: {e.Message}");
            return null;
        }
    }
}
