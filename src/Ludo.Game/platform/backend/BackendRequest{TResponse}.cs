using System.Text.Json.Nodes;

namespace Ludo.Game.Platform.Backend;

/// <summary>A backend request answered by a <typeparamref name="TResponse"/>.</summary>
public abstract class BackendRequest<TResponse> : BackendRequest where TResponse : BackendResponse
{
    internal abstract TResponse Read(JsonObject reply, string json);
}
