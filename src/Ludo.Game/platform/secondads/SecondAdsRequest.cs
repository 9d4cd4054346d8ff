/*
 * Gathers keywords and extras through Add calls that can be chained, since both return this same
 * instance, and exposes them as read-only views that show later additions.
 */
namespace Ludo.Game.Platform.SecondAds;

/// <summary>The targeting sent with an ad request: keywords and extra key-value pairs.</summary>
public sealed class SecondAdsRequest
{
    private readonly List<string> _keywords = new();
    private readonly Dictionary<string, string> _extras = new();

    public IReadOnlyList<string> Keywords => _keywords;

    public IReadOnlyDictionary<string, string> Extras => _extras;

    public SecondAdsRequest AddKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        _keywords.Add(keyword);
        return this;
    }

    public SecondAdsRequest AddExtra(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        // A repeated key replaces its earlier value, whereas a repeated keyword is kept twice.
        _extras[key] = value ?? "";
        return this;
    }
}
