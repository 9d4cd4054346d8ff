namespace Ludo.Game.Platform.Social;

/// <summary>
/// The social-network SDK as the social adapter calls it: initialisation, the interactive sign-in,
/// graph queries (profile, pictures, friends), app links, feed posts and logout. Every call-back runs
/// on the main thread, later than the call.
/// </summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }

    /// <summary>A user is signed in (a session kept from an earlier run counts).</summary>
    bool IsLoggedIn { get; }

    /// <summary>The signed-in user's id and access token; null while nobody is signed in.</summary>
    SocialAccessToken? CurrentAccessToken { get; }

    /// <summary>The graph's web address: a user id and "/picture" after it ask for that user's picture.</summary>
    string GraphAddress { get; }

    void Init(Action onInitComplete);

    /// <summary>Tells the network that the app came to the front.</summary>
    void ActivateApp();

    /// <summary>The interactive sign-in asking for <paramref name="permissions"/>.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);

    /// <summary>
    /// A graph query with the GET method: "/me?fields=...", "/me/picture?...&amp;height=H&amp;width=W",
    /// "/me/friends", or the graph address followed by a user id and "/picture".
    /// </summary>
    void GraphGet(string query, Action<SocialGraphResult> callback);

    /// <summary>The link the app was opened with (empty text when none).</summary>
    void GetAppLink(Action<string> callback);

    /// <summary>The link of an install made through a link (empty text when none).</summary>
    void FetchDeferredAppLink(Action<string> callback);

    void FeedShare(SocialFeedPost post, Action<SocialShareResult> callback);

    void ShareLink(string contentUrl, string title, string description, Action<SocialShareResult> callback);

    /// <summary>Signs out and forgets the kept session.</summary>
    void LogOut();
}
