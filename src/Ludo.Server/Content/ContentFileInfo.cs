using Microsoft.Extensions.FileProviders;

namespace Ludo.Server.Content;

/// <summary>
/// A regular file of the content folder. It names no physical path, so that the static-file server reads it through
/// <see cref="CreateReadStream"/> (an open that cannot wait) instead of opening the path itself.
/// </summary>
internal sealed class ContentFileInfo(FileInfo file) : IFileInfo
{
    public bool Exists => true;
    public long Length => file.Length;
    public string? PhysicalPath => null;
    public string Name => file.Name;
    public DateTimeOffset LastModified => file.LastWriteTimeUtc;
    public bool IsDirectory => false;

    public Stream CreateReadStream() => RegularFiles.OpenRead(file.FullName);
}
