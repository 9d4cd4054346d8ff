using System.Globalization;

namespace Ludo.Engine;

/// <summary>Facts about the device. On the desktop the device id is a random id made once and kept in the data folder.</summary>
public static class SystemInfo
{
    private static string? s_deviceId;

    public static string deviceUniqueIdentifier
    {
        get
        {
            if (s_deviceId is not null) return s_deviceId;
            var path = Path.Combine(Application.persistentDataPath, "device-id");
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    if (text.Length is >= 16 and <= 64 && text.All(char.IsAsciiHexDigit)) return s_deviceId = text;
                    Debug.LogWarning("The stored device id was unreadable; a new one is made");
                }
                var id = Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
                var tmp = path + ".tmp";
                File.WriteAllText(tmp, id);
                File.Move(tmp, path, overwrite: true);
                return s_deviceId = id;
            }
            catch (IOException e)
            {
                Debug.LogError($"The device id could not be stored: {e.Message}");
                return s_deviceId = Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
            }
        }
    }

    public static string deviceModel => Environment.OSVersion.Platform.ToString();

    public static string operatingSystem => Environment.OSVersion.VersionString;

    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    internal static void Reset() => s_deviceId = null;
}
