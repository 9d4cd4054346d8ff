namespace Ludo.Server;

/// <summary>Where the server finds its content folder by default: beside the program, or the repository's.</summary>
public static class ServerPaths
{
    /// <summary>The "content" folder the build puts beside the program, when there is one.</summary>
    public static string? ContentBesideProgram()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        return Directory.Exists(beside) ? beside : null;
    }

    /// <summary>The "content" folder beside the solution file, looking upward from <paramref name="start"/>.</summary>
    public static string? FindContentDir(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return Path.Combine(dir.FullName, "content");
        return null;
    }
}
