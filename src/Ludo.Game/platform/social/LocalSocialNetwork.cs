using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Engine;

namespace Ludo.Game.Platform.Social;

/// <summary>
/// The social network of this desktop build: the game server's local account provider (under
/// "/social"). Signing in asks for a name in a dialog; the session (user id and access token) is kept
/// in the data folder and survives a restart; pictures are drawn from the user id; the friends are the
/// provider's other accounts; app links are in the game's own scheme. The token is a credential: it
/// goes into the session file and the Authorization header only, never into a log.
/// </summary>
public sealed class LocalSocialNetwork : ISocialNetwork
{
    public const string SessionFileName = "social/session.json";
    private const int TimeoutSeconds = 10;

    private readonly Func<string> _serverUrl;
    private readonly ISocialSignInDialog _dialog;
    private SocialAccessToken? _token;

    /// <param name="serverUrl">The game server's address, read at each call (it is known only once the server is up).</param>
    public LocalSocialNetwork(Func<string> serverUrl, ISocialSignInDialog dialog)
    {
        _serverUrl = serverUrl;
        _dialog = dialog;
    }

    /// <summary>Where the friends' pictures are asked for: this address, a user id and "/picture".</summary>
    public string GraphAddress => Base + "/";

    /// <summary>The link the program was opened with, in the game's scheme ("ludo://..."); empty when none.</summary>
    public string PendingAppLink { get; set; } = "";

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => _token is not null;

    public SocialAccessToken? CurrentAccessToken => _token;

    private string Base => _serverUrl().TrimEnd('/') + "/social";

    private static string SessionPath => Path.Combine(Application.persistentDataPath, SessionFileName);

    public void Init(Action onInitComplete)
    {
        if (!IsInitialized)
        {
            _token = ReadSession();
            IsInitialized = true;
        }
        MainThread.Post(onInitComplete);
    }

    public void ActivateApp() { }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        _dialog.Ask(name =>
        {
            if (name is null || name.Trim().Length == 0)
            {
                callback(new SocialLoginResult { Cancelled = true, RawResult = "{\"cancelled\":true}" });
                return;
            }
            var request = WebRequest.Post(Base + "/signin", new WebForm().AddField("name", name.Trim()));
            request.timeout = TimeoutSeconds;
            request.SendWebRequest(done =>
            {
                using (done)
                {
                    var body = done.result == WebRequestResult.Success ? ParseObject(done.text) : null;
                    string? id = Text(body, "user_id"), token = Text(body, "access_token");
                    if (id is null || token is null)
                    {
                        callback(new SocialLoginResult { Error = ErrorOf(done), RawResult = "{\"error\":true}" });
                        return;
                    }
                    _token = new SocialAccessToken(id, token);
                    WriteSession(_token);
                    callback(new SocialLoginResult
                    {
                        AccessToken = _token,
                        ResultDictionary = new Dictionary<string, string> { ["user_id"] = id },
                        RawResult = new JsonObject { ["user_id"] = id, ["granted_permissions"] = string.Join(",", permissions) }.ToJsonString(),
                    });
                }
            });
        });
    }

    public void GraphGet(string query, Action<SocialGraphResult> callback)
    {
        if (_token is not { } token)
        {
            MainThread.Post(() => callback(new SocialGraphResult { Error = "Not signed in" }));
            return;
        }
        string path = query.StartsWith(GraphAddress, StringComparison.Ordinal) ? query[GraphAddress.Length..] : query.TrimStart('/');
        string route = path.Split('?', 2)[0];
        if (route.EndsWith("/picture", StringComparison.Ordinal))
        {
            string id = route[..^"/picture".Length];
            id = id == "me" ? token.UserId : id;
            int size = QueryInt(path, "width") ?? QueryInt(path, "height") ?? 50;
            // The pictures are drawn here from the id; only a well-formed id gets one.
            MainThread.Post(() => callback(IsUserId(id)
                ? new SocialGraphResult { Texture = SocialPictures.Generate(id, size), RawResult = "{\"picture\":true}" }
                : new SocialGraphResult { Error = "No such user" }));
            return;
        }
        if (route is not ("me" or "me/friends"))
        {
            MainThread.Post(() => callback(new SocialGraphResult { Error = "Unsupported query" }));
            return;
        }
        var request = WebRequest.Get(Base + "/" + route);
        request.timeout = TimeoutSeconds;
        request.SetRequestHeader("Authorization", "Bearer " + token.TokenString);
        request.SendWebRequest(done =>
        {
            using (done)
            {
                var body = done.result == WebRequestResult.Success ? ParseObject(done.text) : null;
                callback(body is null
                    ? new SocialGraphResult { Error = ErrorOf(done) }
                    : new SocialGraphResult { Json = body, RawResult = body.ToJsonString() });
            }
        });
    }

    public void GetAppLink(Action<string> callback)
    {
        string link = PendingAppLink;
        MainThread.Post(() => callback(link));
    }

    public void FetchDeferredAppLink(Action<string> callback) => MainThread.Post(() => callback(""));

    // The desktop has no feed: a post is taken as made, so the game's share flow completes.
    public void FeedShare(SocialFeedPost post, Action<SocialShareResult> callback) =>
        MainThread.Post(() => callback(_token is null
            ? new SocialShareResult { Error = "Not signed in" }
            : new SocialShareResult { RawResult = "{\"id\":\"local-post\"}", PostId = "local-post" }));

    public void ShareLink(string contentUrl, string title, string description, Action<SocialShareResult> callback) =>
        MainThread.Post(() => callback(new SocialShareResult { RawResult = "{}" }));

    public void LogOut()
    {
        if (_token is { } token)
        {
            // The provider forgets the token; a failure there still signs out here.
            var request = WebRequest.Post(Base + "/logout", new WebForm());
            request.timeout = TimeoutSeconds;
            request.SetRequestHeader("Authorization", "Bearer " + token.TokenString);
            request.SendWebRequest(done => done.Dispose());
        }
        _token = null;
        try
        {
            File.Delete(SessionPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The social session file could not be removed: " + e.Message);
        }
    }

    private static SocialAccessToken? ReadSession()
    {
        string path = SessionPath;
        if (!File.Exists(path)) return null;
        try
        {
            var body = ParseObject(File.ReadAllText(path));
            if (Text(body, "user_id") is { } id && IsUserId(id) && Text(body, "access_token") is { Length: > 0 } token)
                return new SocialAccessToken(id, token);
            Debug.LogError("The social session file is not a session; kept aside as " + AtomicFile.KeepAside(path) + ", signed out");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The social session file cannot be read (" + e.Message + "); signed out");
        }
        return null;
    }

    private static void WriteSession(SocialAccessToken token) =>
        AtomicFile.WriteAllText(SessionPath,
            new JsonObject { ["user_id"] = token.UserId, ["access_token"] = token.TokenString }.ToJsonString(), "the social session");

    private static string ErrorOf(WebRequest done) =>
        done.result == WebRequestResult.Success ? "Malformed reply" : $"{done.error} ({done.responseCode})";

    private static JsonObject? ParseObject(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonObject? o, string key) =>
        o?[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static bool IsUserId(string id) => id.Length is > 0 and <= 64 && id.All(char.IsAsciiLetterOrDigit);

    private static int? QueryInt(string path, string name)
    {
        int q = path.IndexOf('?');
        if (q < 0) return null;
        foreach (string pair in path[(q + 1)..].Split('&'))
            if (pair.StartsWith(name + "=", StringComparison.Ordinal) && int.TryParse(pair[(name.Length + 1)..], out int n))
                return n;
        return null;
    }
}
