namespace Ludo.Game.Content.Files;

/// <summary>
/// One row of the content-file index: the file's name, version and address (absolute, or relative to
/// the index's own address). The row named "Version" carries the required content version instead.
/// </summary>
[Serializable]
public class FileData
{
    public string? name;
    public float ver;
    public string? url;
    public uint size;

    /// <summary>"Texture", "merge", or anything else for a plain file.</summary>
    public string? type;

    public string? fullpath;
    public bool is_encrypted;
}
