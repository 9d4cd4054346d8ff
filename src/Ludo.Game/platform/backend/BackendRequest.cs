using System.Text.Json.Nodes;

namespace Ludo.Game.Platform.Backend;

/// <summary>
/// A request to the game backend. Without an answer within <see cref="maxResponseTimeInMillis"/> the
/// client answers it itself with the error "timeout".
/// </summary>
public abstract class BackendRequest
{
    public const int DefaultResponseTimeMs = 30000;

    public int maxResponseTimeInMillis { get; set; } = DefaultResponseTimeMs;

    internal abstract string Type { get; }

    internal abstract void Write(JsonObject message);
}
