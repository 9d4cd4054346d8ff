using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>The what's-new notice of the login reply, shared by the lobby's panel and popup chain.</summary>
public class NewUpdateSO
{
    /// <summary>The one instance the screens share; a fresh one for every run.</summary>
    public static NewUpdateSO Shared { get; private set; } = new();

    static NewUpdateSO() => EngineLoop.RunStarted += static () => Shared = new();

    public int version;
    public bool shouldShow;
    public string? imageId;
    public string? description;
}
