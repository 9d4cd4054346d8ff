using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Events;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Backend;

/// <summary>
/// One client's backend socket: reads requests one after another and answers each. Every request
/// after login names the player by its session token, and acts for that player only.
/// </summary>
internal sealed class BackendSession
{
    private const int MaxIdLength = 256;
    private const int MaxAttributes = 64;
    private static readonly JsonNodeOptions s_nodeOptions = new() { PropertyNameCaseInsensitive = false };
    private static readonly JsonDocumentOptions s_docOptions = new() { MaxDepth = 32, AllowDuplicateProperties = false };

    private readonly ServerServices _services;
    private readonly WebSocket _socket;
    private readonly ILogger _log;
    private readonly BackendConnection _connection;
    private readonly NewAccountLimits.Connection _newAccounts;
    private readonly IPAddress? _address;
    private readonly Network.GuardedSocket? _guarded;
    private readonly LogThrottle _lines;

    /// <param name="guarded">Told when the socket proves a player (a login or a good token), and of the socket's outbox.</param>
    public BackendSession(ServerServices services, WebSocket socket, IPAddress? address, ILogger log, CancellationToken ct,
        Network.GuardedSocket? guarded = null)
    {
        _services = services;
        _socket = socket;
        _log = log;
        _lines = new LogThrottle(services.Time, services.Options.LogRepeatPeriod, maxKinds: 64, burst: services.Options.LogRepeatBurst);
        _connection = new BackendConnection(new Outbox(socket, ct, services.Options.MaxQueuedBytesPerSocket, waiting =>
            log.LogWarning("Backend socket {Id} from {Address} closed: {Bytes} bytes of replies wait unread, over the bound of {Max}",
                _connection!.Id, address, waiting, services.Options.MaxQueuedBytesPerSocket)));
        _newAccounts = new NewAccountLimits.Connection(address);
        _address = address;
        _guarded = guarded;
        guarded?.ClosesThrough(_connection.Outbox);
    }

    public async Task RunAsync(CancellationToken ct)
    {
        try
        {
            while (!ct.IsCancellationRequested)
            {
                var (kind, text) = await SocketReader.ReadAsync(_socket, _services.Options.MaxMessageBytes, ct);
                switch (kind)
                {
                    case SocketReader.Kind.Closed:
                        return;
                    case SocketReader.Kind.TooLarge:
                        Refused("message", $"over {_services.Options.MaxMessageBytes} bytes");
                        Send(ErrorReply("Error", null, "message", "TOO_LARGE"));
                        break;
                    case SocketReader.Kind.NotText:
                        Send(ErrorReply("Error", null, "message", "NOT_TEXT"));
                        break;
                    default:
                        Send(await HandleAsync(text!, ct));
                        break;
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // The server is stopping or the client went away mid-request.
        }
        finally
        {
            _services.Connections.Unbind(_connection);
            await _connection.Outbox.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye");
        }
    }

    private void Send(JsonObject reply) => _connection.Outbox.Send(reply.ToJsonString());

    /// <summary>Answers one request text. Never throws: every failure becomes an error reply.</summary>
    internal async Task<JsonObject> HandleAsync(string text, CancellationToken ct)
    {
        JsonObject msg;
        try
        {
            msg = JsonNode.Parse(text, s_nodeOptions, s_docOptions) as JsonObject
                  ?? throw new JsonException("not an object");
        }
        // A lone surrogate in a property name fails the duplicate check as an InvalidOperationException.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Refused("message", "malformed");
            return ErrorReply("Error", null, "message", "MALFORMED");
        }

        string? type = ReadText(msg["type"]);
        string? requestId = ReadRequestId(msg);
        string replyType = type switch
        {
            "DeviceAuthenticationRequest" or "SocialConnectRequest" => "AuthenticationResponse",
            not null when type.EndsWith("Request", StringComparison.Ordinal) && type.Length < 64 => type[..^"Request".Length] + "Response",
            _ => "Error",
        };
        if (!AllTextsReadable(msg))
        {
            // An escaped lone surrogate is valid JSON but no text: it could be neither stored nor sent back.
            Refused("message", $"{LogText.Of(type)} with a text that is not valid Unicode");
            return ErrorReply(replyType, requestId, "message", "MALFORMED");
        }
        try
        {
            JsonObject reply = type switch
            {
                "DeviceAuthenticationRequest" => DeviceAuthentication(msg),
                "SocialConnectRequest" => await SocialConnectAsync(msg, ct),
                "ResumeSessionRequest" => ResumeSession(msg),
                "ChangeUserDetailsRequest" => ChangeUserDetails(msg, Authorize(msg)),
                "AccountDetailsRequest" => AccountDetails(Authorize(msg)),
                "LogEventRequest" => await LogEventAsync(msg, Authorize(msg), ct),
                // A board request is counted for the player its token names.
                "LeaderboardDataRequest" => LeaderboardData(msg, TakeBoardRequest(msg)),
                "LeaderboardsEntriesRequest" => LeaderboardsEntries(msg, TakeBoardRequest(msg)),
                _ => throw new RequestException("type", "UNRECOGNISED"),
            };
            reply["type"] = replyType;
            if (requestId is not null) reply["requestId"] = requestId;
            return reply;
        }
        catch (RequestException e)
        {
            Refused("request", $"{LogText.Of(type)}: {LogText.Of(e.Name)} {LogText.Of(e.Message)}");
            return ErrorReply(replyType, requestId, e.Name, e.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _services.Database.NoteFailure(e);
            _lines.Log(_log, LogLevel.Error, e, "failed", "Backend socket {Id}: {Type} failed", _connection.Id, LogText.Of(type));
            return ErrorReply(replyType, requestId, "server", "INTERNAL_ERROR");
        }
    }

    // A refusal of what the client sent goes through the server's one refusal log, by the socket's player once it
    // has one, else by its address: a client may repeat a bad request many times a second, from many sockets.
    private void Refused(string kind, string reason) =>
        _services.Refusals.Refused(kind, _connection.PlayerId is { } player ? "player " + player : "address " + Accounts.NewAccountLimits.AddressKey(_address),
            reason);

    private static string? ReadRequestId(JsonObject msg)
    {
        if (msg["requestId"] is not JsonValue v) return null;
        if (v.GetValueKind() == JsonValueKind.Number) return v.ToJsonString();
        return ReadText(v) is { Length: <= MaxIdLength } id ? id : null;
    }

    /// <summary>The text of a JSON string; null for anything else, and for one that is no valid text.</summary>
    private static string? ReadText(JsonNode? node)
    {
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return null;
        try
        {
            return v.GetValue<string>();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static bool AllTextsReadable(JsonNode? node) => node switch
    {
        JsonObject o => o.All(p => AllTextsReadable(p.Value)),
        JsonArray a => a.All(AllTextsReadable),
        JsonValue v when v.GetValueKind() == JsonValueKind.String => ReadText(v) is not null,
        _ => true,
    };

    private static JsonObject ErrorReply(string type, string? requestId, string name, string message)
    {
        var reply = new JsonObject { ["type"] = type };
        if (requestId is not null) reply["requestId"] = requestId;
        reply["error"] = new JsonObject { [name] = message };
        return reply;
    }

    /// <summary>The player named by the request's token, which must be this socket's player if it has one.</summary>
    private PlayerRecord Authorize(JsonObject msg)
    {
        string? token = Fields.OptString(msg, "authToken", MaxIdLength);
        var player = string.IsNullOrEmpty(token) ? null : _services.Players.FindByToken(token);
        if (player is null) throw new RequestException("authentication", "NOTAUTHORIZED");
        string? bound = _connection.PlayerId;
        if (bound is null) _services.Connections.Bind(_connection, player.Id);
        else if (bound != player.Id) throw new RequestException("authentication", "NOTAUTHORIZED");
        _guarded?.Resumed(player.Id);
        return player;
    }

    /// <param name="social">A social login: the first one of the player pays the social sign-up reward.</param>
    private JsonObject LoginReply(LoginResult login, bool social = false)
    {
        _services.Connections.Bind(_connection, login.Player.Id);
        _guarded?.LoggedIn(login.Player.Id);
        _lines.Log(_log, LogLevel.Information, "login", "Backend socket {Id}: player {Player} logged in (new: {New})", _connection.Id,
            login.Player.Id, login.NewPlayer);
        return new JsonObject
        {
            ["authToken"] = login.AuthToken,
            ["displayName"] = login.Player.DisplayName,
            ["newPlayer"] = login.NewPlayer,
            ["userId"] = login.Player.Id,
            ["scriptData"] = LoginScriptData(login.Player.Id, social),
        };
    }

    private JsonObject LoginScriptData(string playerId, bool social)
    {
        var s = _services;
        s.Profiles.NoteLogin(playerId, s.Options.DefaultCountry, s.LoginScript.StartingGoods);
        var profile = s.Profiles.Get(playerId);
        var (coins, gems) = s.LoginScript.SocialSignUpReward;
        // Paid once, with the login that first brings a social account; that reply still says it was
        // not given before ("fbReward" 0), so the game shows it, and every later one says it was.
        if (social && s.Profiles.PaySocialSignUpReward(playerId, coins, gems))
            profile = s.Profiles.Get(playerId) with { FbReward = 0 };
        return s.LoginScript.Build(s.Time.GetUtcNow(), playerId, profile, s.Wallets.Get(playerId), s.Tutorials.GetProgress(playerId),
            s.Profiles.Owned(playerId, "DICE"), s.Profiles.Owned(playerId, "EMOJI"), s.Profiles.Owned(playerId, "TEXT"),
            s.Matchmaking.LastMatchDetail(playerId), s.Spins.MsToFreeSpin(playerId), AdState(playerId));
    }

    private Dictionary<string, JsonObject> AdState(string playerId)
    {
        var now = _services.Time.GetUtcNow();
        var ads = _services.AdRewards;
        return new Dictionary<string, JsonObject>
        {
            ["freeAdsRewards"] = ads.FreeState(playerId, now),
            ["dailyStreakRewards"] = ads.StreakState(playerId, now),
            ["freeStoreAds"] = ads.StoreState(playerId, now),
            ["freeDailySpin"] = _services.Spins.FreeSpinState(playerId, _services.LoginScript.Section("freeDailySpin")),
        };
    }

    private JsonObject DeviceAuthentication(JsonObject msg)
    {
        string deviceId = Fields.String(msg, "deviceId", MaxIdLength);
        // A name with nothing left once cleaned is no reason to refuse the login: the player gets a
        // guest name, as one who gave none.
        string? displayName = Fields.OptString(msg, "displayName", PlayerStore.MaxDisplayNameLength);
        var login = _services.Players.LoginWithDevice(deviceId, displayName, MayCreateAccount)
                    ?? throw TooManyNewAccounts();
        return LoginReply(login);
    }

    private bool MayCreateAccount() => _services.NewAccounts.TryTake(_newAccounts);

    private RequestException TooManyNewAccounts()
    {
        Refused("new account", "too many made from the address in the last minute");
        return new RequestException("authentication", "TOO_MANY_NEW_ACCOUNTS");
    }

    private async Task<JsonObject> SocialConnectAsync(JsonObject msg, CancellationToken ct)
    {
        string accessToken = Fields.String(msg, "accessToken", 4096);
        bool doNotCreate = Fields.Bool(msg, "doNotCreateNewPlayer", false);
        bool doNotLink = Fields.Bool(msg, "doNotLinkToCurrentPlayer", false);
        bool switchIfPossible = Fields.Bool(msg, "switchIfPossible", false);
        bool syncDisplayName = Fields.Bool(msg, "syncDisplayName", false);
        // Linking to the current player needs proof of who that is: its token, not the socket alone.
        string? token = Fields.OptString(msg, "authToken", MaxIdLength);
        var current = string.IsNullOrEmpty(token) ? null : _services.Players.FindByToken(token);

        var identity = await _services.SocialTokens.ValidateAsync(accessToken, ct);
        if (identity is null) throw new RequestException("accessToken", "NOTAUTHENTICATED");
        bool refused = false;
        bool MayCreate()
        {
            if (MayCreateAccount()) return true;
            refused = true;
            return false;
        }
        var login = _services.Players.LoginWithSocial(identity, current?.Id, doNotCreate, doNotLink, switchIfPossible, MayCreate)
                    ?? throw (refused ? TooManyNewAccounts() : new RequestException("accessToken", "NOT_LINKED"));
        string name = DisplayNames.Clean(identity.DisplayName);
        if (syncDisplayName && name.Length is > 0 and <= PlayerStore.MaxDisplayNameLength
            && _services.Players.SetDisplayName(login.Player.Id, name))
            login = login with { Player = login.Player with { DisplayName = name } };
        return LoginReply(login, social: true);
    }

    private JsonObject ResumeSession(JsonObject msg)
    {
        var player = Authorize(msg);
        // The socket that dropped may have missed a push meanwhile (a match made of its search, one the server ended):
        // the reply tells what a login's would, so that a return without a login learns it too.
        return new JsonObject
        {
            ["userId"] = player.Id,
            ["displayName"] = player.DisplayName,
            ["lastmatchDetail"] = _services.Matchmaking.LastMatchDetail(player.Id, resumed: true),
        };
    }

    private JsonObject ChangeUserDetails(JsonObject msg, PlayerRecord player)
    {
        string name = DisplayNames.Clean(Fields.String(msg, "displayName", PlayerStore.MaxDisplayNameLength));
        if (name.Length == 0) throw new RequestException("displayName", "REQUIRED");
        _services.Players.SetDisplayName(player.Id, name);
        return new JsonObject();
    }

    /// <summary>The account with the player's figures in its script data (the profile popup's refresh).</summary>
    private JsonObject AccountDetails(PlayerRecord player)
    {
        var p = _services.Profiles.Get(player.Id);
        var wallet = _services.Wallets.Get(player.Id);
        var level = Levels.Of(wallet.xp);
        return new JsonObject
        {
            ["userId"] = player.Id,
            ["displayName"] = player.DisplayName,
            ["scriptData"] = new JsonObject
            {
                ["TOTAL_EARNINGS"] = p.TotalEarnings,
                ["TOTAL_FOUR_PLAYER_MATCHES"] = p.TotalFourPlayerMatches,
                ["HIGHSTACKID"] = 0,
                ["TWO_PLAYER_WINS"] = p.TwoPlayerWins,
                ["PLAYER_GS_ID"] = player.Id,
                ["LEVEL"] = level.level,
                ["ACTIVEMATCHID"] = 0,
                ["ACTIVESLABID"] = 0,
                ["LEVEL_PROGRESS"] = level.progress,
                ["FOUR_PLAYER_WINS"] = p.FourPlayerWins,
                ["BEST_GLOBAL_RANK"] = p.BestGlobalRank,
                ["COUNTRY"] = p.Country,
                ["BEST_WIN_STREAK"] = p.BestWinStreak,
                ["XP"] = (int)Math.Clamp(wallet.xp, 0, int.MaxValue),
                ["CURRENT_WIN_STREAK"] = p.CurrentWinStreak,
                ["TOTAL_TWO_PLAYER_MATCHES"] = p.TotalTwoPlayerMatches,
                ["GAMES_WON"] = p.GamesWon,
                ["TOTAL_MATCHES_PLAYED"] = p.TotalMatchesPlayed,
                ["TOTALHSMATCHWON"] = 0,
                ["PROFILE_IMAGE_ID"] = p.ProfileImageId,
            },
        };
    }

    private async Task<JsonObject> LogEventAsync(JsonObject msg, PlayerRecord player, CancellationToken ct)
    {
        string eventKey = Fields.String(msg, "eventKey", 128);
        var attributes = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        switch (msg["attributes"])
        {
            case null:
                break;
            case JsonObject attrs:
                if (attrs.Count > MaxAttributes) throw new RequestException("attributes", "TOO_MANY");
                foreach (var (name, node) in attrs)
                {
                    var kind = node?.GetValueKind();
                    if (kind is not (JsonValueKind.String or JsonValueKind.Number))
                        throw new RequestException(name, "must be a string or a number");
                    attributes[name] = JsonSerializer.SerializeToElement(node);
                }
                break;
            default:
                throw new RequestException("attributes", "must be an object");
        }

        var handler = _services.LogEvents.Find(eventKey);
        if (handler is null)
        {
            Refused("log event", LogText.Of(eventKey) + " has no handler");
            throw new RequestException("eventKey", "UNRECOGNISED");
        }
        var result = await handler.HandleAsync(new LogEventContext(player, eventKey, attributes, _services, ct) { Address = _address });
        // Every handler's refusal is logged here, through the server's one refusal log: a client may repeat a
        // refused request many times a second, from several sockets.
        if (result.IsRefusal)
            _services.Refusals.Refused(result.RefusalKind ?? eventKey, "player " + player.Id, result.Refusal ?? LogText.Of(result.Error!.ToJsonString()));
        var reply = new JsonObject();
        if (result.Error is not null) reply["error"] = result.Error;
        else reply["scriptData"] = result.ScriptData;
        return reply;
    }

    private JsonObject LeaderboardData(JsonObject msg, PlayerRecord player) =>
        LeaderboardRequests.Data(_services.Database, Fields.String(msg, "leaderboardShortCode", 128),
            Fields.Int(msg, "entryCount", 25, 1, LeaderboardRequests.MaxEntries), Circle(msg, player));

    // Counting a place can take many steps on a big board: a player's requests are held to a rate, and its address's
    // together to one that grows with the players asking from it, up to a bound. A request naming no logged-in
    // player is refused as such before anything is counted. The player asking, once the request is counted.
    private PlayerRecord TakeBoardRequest(JsonObject msg)
    {
        var player = Authorize(msg);
        if (!_services.BoardRequestLimits.TryTake(NewAccountLimits.AddressKey(_address), player.Id))
            throw new RequestException("leaderboard", "TOO_MANY_REQUESTS");
        return player;
    }

    // A friends view ranks the caller's own circle, whoever's entries it is asked for.
    private HashSet<string>? Circle(JsonObject msg, PlayerRecord player) =>
        Fields.Bool(msg, "social", false) ? LeaderboardRequests.FriendCircle(_services.Players, _services.SocialAccounts, player.Id) : null;

    private JsonObject LeaderboardsEntries(JsonObject msg, PlayerRecord player)
    {
        var codes = Fields.StringList(msg, "leaderboards", 16, 128);
        if (codes.Count == 0) throw new RequestException("leaderboards", "REQUIRED");
        // Entries of another player may be asked for by id; without one, the caller's own.
        string? other = Fields.OptString(msg, "player", MaxIdLength);
        var target = string.IsNullOrEmpty(other) || other == player.Id ? player : FindPlayer(other);
        return LeaderboardRequests.Entries(_services.Database, target, codes, Circle(msg, player));
    }

    private PlayerRecord FindPlayer(string id) =>
        _services.Players.FindById(id) ?? throw new RequestException("player", "UNKNOWN");
}
