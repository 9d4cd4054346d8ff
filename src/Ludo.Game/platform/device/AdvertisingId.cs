using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game.Platform.Device;

/// <summary>
/// The install's advertising id: made once and kept in the data folder, so that it stays the same
/// from run to run. It is never logged. An unreadable stored id is replaced (an advertising id may
/// be reset at any time; nothing else hangs on it).
/// </summary>
public static class AdvertisingId
{
    public const string FileName = "advertising-id";

    public static string Get(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(text, "D", out _)) return text;
                Debug.LogError("The stored advertising id is not an id; a new one is made");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The stored advertising id could not be read ({e.Message}); a new one is made");
        }
        var id = Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture);
        try
        {
            AtomicFile.WriteAllText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The advertising id could not be stored ({e.Message}); this run uses one of its own");
        }
        return id;
    }
}
