using System.Globalization;

namespace Ludo.Server.Network;

/// <summary>How many files (sockets included) this process may hold open, and holds, where the system says.</summary>
internal static class FileLimits
{
    /// <summary>The soft limit of open files, from /proc/self/limits; null where there is no such file or limit.</summary>
    public static long? OpenFilesLimit()
    {
        try
        {
            const string path = "/proc/self/limits", name = "Max open files";
            if (!File.Exists(path)) return null;
            foreach (string line in File.ReadLines(path))
            {
                if (!line.StartsWith(name, StringComparison.Ordinal)) continue;
                string[] parts = line[name.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long soft)
                    ? soft : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>The files open now (the runtime keeps each loaded assembly open), from /proc/self/fd; 0 where unknown.</summary>
    public static int OpenNow()
    {
        try
        {
            return Directory.Exists("/proc/self/fd") ? Directory.GetFileSystemEntries("/proc/self/fd").Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Limits of plain connections and of WebSockets (Kestrel counts them apart) that leave, beside
    /// what is open now, a quarter of the file table (at least 192 handles) to the rest of the process:
    /// assemblies loaded later, the data file, logs. Past the file table's end the runtime itself fails
    /// and ends the process. The limits are the guard's, and Kestrel's stand a little above them
    /// (<see cref="ConnectionGuard.BackstopOf"/>): it is Kestrel's that must fit. When both wanted limits
    /// do not fit, both shrink in proportion.
    /// </summary>
    public static (int Connections, int Upgraded) ConnectionLimits(int connections, int upgraded, long? limit, int openNow)
    {
        connections = Math.Max(1, connections);
        upgraded = Math.Max(1, upgraded);
        if (limit is not long files) return (connections, upgraded);
        long left = files - openNow - Math.Max(192, files / 4);
        // BackstopOf(x) is at most x * 9/8 + 16: two of them fit when the pair fits in this much.
        long room = Math.Max(2, (left - 32) * 8 / 9);
        long wanted = (long)connections + upgraded;
        if (wanted <= room) return (connections, upgraded);
        int plain = (int)Math.Max(1, room * connections / wanted);
        return (plain, (int)Math.Max(1, room - plain));
    }
}
