namespace Ludo.Game.Content;

/// <summary>A location (arena): its bundle folder, display-name key, selection art and match background.</summary>
[Serializable]
public class Locations
{
    public int version;
    public string? location;
    public string? NameKey;
    public string? selection;
    public string? background;
    public bool isDownloaded;
}
