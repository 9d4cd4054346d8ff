using System.Text.Json.Nodes;
using Ludo.Engine;

namespace Ludo.Game.Platform.Social;

/// <summary>The answer to a graph query: an error, or a JSON object (profile, friends) or a picture.</summary>
public sealed class SocialGraphResult
{
    public string? Error { get; init; }
    public JsonObject? Json { get; init; }
    public Texture2D? Texture { get; init; }

    /// <summary>The reply's text, for the log.</summary>
    public string RawResult { get; init; } = "";
}
