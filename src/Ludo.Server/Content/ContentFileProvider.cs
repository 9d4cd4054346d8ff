using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Ludo.Server.Content;

/// <summary>
/// The files of the content folder by their real paths. A request is found only when no segment of it
/// starts with "." (no dot segments, no dot-files or dot-folders such as .git) and its real path, every
/// symbolic link on the way followed, is a file inside the folder whose path inside the folder has no
/// dot segment either, and which is a regular file (no named pipe, device or socket). Folders are not listed.
/// </summary>
internal sealed class ContentFileProvider : IFileProvider
{
    // As many links as the system itself follows on one path before it gives up.
    private const int MaxLinks = 40;
    private readonly string _root;

    public ContentFileProvider(string contentDir)
    {
        string full = Path.GetFullPath(contentDir);
        _root = RealPath(full) ?? full;
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        string? real;
        try
        {
            real = Resolve(subpath);
        }
        // A part of the path that cannot be read (no permission, a name the system refuses) is not found.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            real = null;
        }
        return real is null ? new NotFoundFileInfo(subpath) : new ContentFileInfo(new FileInfo(real));
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>The real path of the file a request names, or null when it may not be served.</summary>
    internal string? Resolve(string subpath)
    {
        string[] segments = subpath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || !segments.All(Allowed)) return null;
        string? real = RealPath(Path.Combine([_root, .. segments]));
        // Regular files only: a named pipe or a device is not content, and opening a pipe would wait for a writer.
        if (real is null || !RegularFiles.IsRegular(real)) return null;
        string inside = Path.GetRelativePath(_root, real);
        if (inside == "." || Path.IsPathRooted(inside)) return null;
        string[] parts = inside.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        return parts.All(Allowed) ? real : null;
    }

    private static bool Allowed(string segment) =>
        segment.Length > 0 && segment[0] != '.' && segment.IndexOfAny(['\\', ':', '\0']) < 0 && !Path.IsPathRooted(segment);

    /// <summary>
    /// The path with every symbolic link resolved, as the system's realpath gives it; null when a part
    /// of it does not exist or the links loop. ".." steps back from the real path reached so far.
    /// </summary>
    internal static string? RealPath(string path)
    {
        string root = Path.GetPathRoot(path) ?? "";
        if (root.Length == 0) return null;
        var pending = new Stack<string>(Parts(path[root.Length..]).Reverse());
        string current = root;
        int links = 0;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Combine(current, part);
            var info = new FileInfo(next);
            if (info.LinkTarget is { } target)
            {
                if (++links > MaxLinks) return null;
                string targetRoot = Path.GetPathRoot(target) ?? "";
                if (targetRoot.Length > 0) current = targetRoot;
                foreach (string t in Parts(target[targetRoot.Length..]).Reverse()) pending.Push(t);
                continue;
            }
            if (!info.Exists && !Directory.Exists(next)) return null;
            current = next;
        }
        return current;
    }

    private static IEnumerable<string> Parts(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
