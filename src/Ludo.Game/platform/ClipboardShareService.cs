using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game.Platform;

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
        Input.Clipboard.SetText(message);
        string? path = picture is null ? null : SavePicture(picture);
        Shared?.Invoke(new ShareNotification(message, path));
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
