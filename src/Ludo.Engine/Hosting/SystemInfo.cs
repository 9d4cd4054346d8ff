using System.Globalization;

namespace Ludo.Engine;

/// <summary>Facts about the device. On the desktop the device id is a random id made once and kept in the data folder.</summary>
public static class SystemInfo
{
    private static string? s_deviceId;

    public const string DeviceIdFileName = "device-id";

    /// <summary>
    /// The id the server knows this device by. A stored id that cannot be read is kept aside (the
    /// account it names can then be recovered by hand) and a new one is made; the id is written
    /// whole or not at all. When it cannot be stored the run goes on with an id of its own.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            if (s_deviceId is not null) return s_deviceId;
            var path = Path.Combine(Application.persistentDataPath, DeviceIdFileName);
            if (File.Exists(path))
            {
                string problem;
                try
                {
                    var text = File.ReadAllText(path).Trim();
                    if (IsDeviceId(text)) return s_deviceId = text;
                    problem = text.Length == 0 ? "it is empty" : "it is not an id";
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    problem = e.Message;
                }
                try
                {
                    var aside = AtomicFile.KeepAside(path);
                    Debug.LogError($"The stored device id was unreadable ({problem}); kept aside as {aside}, and a new id is made");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Writing a new id over it would lose the old one for good.
                    Debug.LogError($"The stored device id was unreadable ({problem}) and could not be kept aside ({e.Message}); this run uses an id of its own");
                    return s_deviceId = NewId();
                }
            }
            var id = NewId();
            try
            {
                AtomicFile.WriteAllText(path, id);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The device id could not be stored: {e.Message}");
            }
            return s_deviceId = id;
        }
    }

    private static bool IsDeviceId(string text) => text.Length is >= 16 and <= 64 && text.All(char.IsAsciiHexDigit);

    private static string NewId() => Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);

    public static string deviceModel => Environment.OSVersion.Platform.ToString();

    public static string operatingSystem => Environment.OSVersion.VersionString;

    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    internal static void Reset() => s_deviceId = null;
}
