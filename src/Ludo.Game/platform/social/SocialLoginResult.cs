namespace Ludo.Game.Platform.Social;

/// <summary>The outcome of an interactive sign-in: an error, a cancel, or the new access token.</summary>
public sealed class SocialLoginResult
{
    public string? Error { get; init; }
    public bool Cancelled { get; init; }
    public SocialAccessToken? AccessToken { get; init; }

    /// <summary>The result's entries ("user_id" among them); never the token.</summary>
    public IReadOnlyDictionary<string, string> ResultDictionary { get; init; } = new Dictionary<string, string>();

    /// <summary>The result as text for the log: no token in it.</summary>
    public string RawResult { get; init; } = "";
}
