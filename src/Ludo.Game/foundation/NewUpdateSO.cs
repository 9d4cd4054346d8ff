namespace Ludo.Game.Foundation;

/// <summary>The what's-new notice of the login reply, shared by the lobby's panel and popup chain.</summary>
public class NewUpdateSO
{
    /// <summary>The one instance the screens share.</summary>
    public static NewUpdateSO Shared { get; } = new();

    public int version;
    public bool shouldShow;
    public string? imageId;
    public string? description;
}
