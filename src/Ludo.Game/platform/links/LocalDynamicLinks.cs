namespace Ludo.Game.Platform.Links;

/// <summary>
/// Dynamic links on the desktop: links in the game's own scheme. The short form of a store link is
/// "ludo://refer/?referid=..." with the long link's "referid"; a link the program was started with is held until
/// someone listens.
/// </summary>
public sealed class LocalDynamicLinks : IDynamicLinks
{
    public const string Scheme = "ludo://";
    public const string ReferPrefix = Scheme + "refer/?";
    public const string ReferIdKey = "referid";

    private readonly object _gate = new();
    private Action<string>? _listeners;
    private string? _pending;

    public event Action<string>? LinkReceived
    {
        add
        {
            string? pending;
            lock (_gate)
            {
                _listeners += value;
                pending = _pending;
                _pending = null;
            }
            if (pending is not null) value?.Invoke(pending);
        }
        remove { lock (_gate) _listeners -= value; }
    }

    /// <summary>A link the app was opened with; only links in the game's scheme are taken.</summary>
    public bool Receive(string? link)
    {
        if (link is null || !link.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) return false;
        Action<string>? listeners;
        lock (_gate)
        {
            listeners = _listeners;
            if (listeners is null) _pending = link;
        }
        listeners?.Invoke(link);
        return true;
    }

    public Task<DynamicShortLink> CreateShortLinkAsync(string longLink, string uriPrefix)
    {
        var id = QueryValue(longLink, ReferIdKey);
        if (string.IsNullOrEmpty(id))
            return Task.FromException<DynamicShortLink>(new ArgumentException("The link carries no " + ReferIdKey, nameof(longLink)));
        var shortLink = new Uri(ReferPrefix + ReferIdKey + "=" + Uri.EscapeDataString(id));
        return Task.FromResult(new DynamicShortLink(shortLink, []));
    }

    /// <summary>The value of <paramref name="key"/> in the query of <paramref name="link"/>, or null.</summary>
    public static string? QueryValue(string? link, string key)
    {
        if (link is null) return null;
        int q = link.IndexOf('?');
        if (q < 0) return null;
        foreach (var pair in link[(q + 1)..].Split('&'))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0 && pair[..eq] == key) return Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return null;
    }
}
