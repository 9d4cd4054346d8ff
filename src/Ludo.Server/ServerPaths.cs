namespace Ludo.Server;

/// <summary>Where the stand-alone server finds the repository's content folder by default.</summary>
public static class ServerPaths
{
    /// <summary>The "content" folder beside the solution file, looking upward from <paramref name="start"/>.</summary>
    public static string? FindContentDir(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return Path.Combine(dir.FullName, "content");
        return null;
    }
}
