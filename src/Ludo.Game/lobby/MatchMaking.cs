using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Board;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Lobby;

/// <summary>
/// The client side of matchmaking: sends the search for a betting block, reads the two pushed messages
/// of a search ("CustomMatchUpdated" while seats fill, "CustomMatchFound" when the match is made),
/// keeps the current match and the chosen peg colour across scene loads, and tells the screens through
/// its four events. A pushed message that does not read is logged and ignored.
/// </summary>
public partial class MatchMaking : KeptSingleton<MatchMaking>
{
    public const string SHORT_CODE_MatchMake = "MakeMatch_New";
    public const string ATTR_MAKE_MATCH_BODY = "requestdata";
    public const string ATTR_KEY_MatchType = "matchType";
    public const string ATTR_KEY_PlayerCount = "PlayerCount";
    public const string ATTR_KEY_BoardId = "BoardId";
    public const string ATTR_KEY_HighStake = "HighStake";
    public const string ATTR_KEY_CAREER = "Career";
    public const string GiveGemsOrCoinsEvent = "GiveGemsOrCoins";
    public const string EndSearchEvent = "EndMatchSearch";

    public int skill = 5;

    public event Action? onStartMatchMaking;
    public event Action<Match>? onMatchPlayerFound;
    public event Action<MatchUpdate>? onMatchPlayerUpdate;
    public event Action? onNoMatchFound;

    /// <summary>The match the match scene plays; none until one is found, rejoined or set.</summary>
    public Match? currentMatchDetail;

    public PlayerColor playerColor = PlayerColor.RED;

    private bool isNewSession;

    /// <summary>Searches sent this run: a wallet answer asked for before the latest search began is stale.</summary>
    public int searchesSent { get; private set; }

    /// <summary>Where requests go and pushed messages come from; the backend's own when not set (tests give theirs).</summary>
    public ILogEventService? logEvents;
    public IScriptMessageService? messages;

    private IScriptMessageService? _listening;

    public static MatchMaking? Instance => Registered;

    /// <summary>Makes the one instance of the run (kept across scene loads).</summary>
    public static MatchMaking Launch()
    {
        if (Registered is { } kept) return kept;
        return new GameObject(nameof(MatchMaking)).AddComponent<MatchMaking>();
    }

    private IScriptMessageService? Messages => messages ?? GameServer.Backend?.Messages;

    protected override void OnEnable() => Listen(Messages);

    protected override void OnDisable() => Listen(null);

    // The backend can be made after this object (a server still starting) or replaced: follow it.
    protected override void Update()
    {
        var now = Messages;
        if (!ReferenceEquals(now, _listening)) Listen(now);
    }

    private void Listen(IScriptMessageService? to)
    {
        if (_listening is not null) _listening.ScriptMessageReceived -= OnMessageRecieved;
        _listening = to;
        if (to is not null) to.ScriptMessageReceived += OnMessageRecieved;
    }

    public void StartCareerMatchMaking(MakeMatchAttributes attributes) => RequestMatchmaking(attributes);

    /// <summary>Does nothing: the quick-play panel calls it.</summary>
    public void StartMatchMaking(int playerCount) { }

    /// <summary>
    /// Sends the search. An error reply raises <see cref="onNoMatchFound"/>; a good one ends the request,
    /// and the match itself comes later as a pushed message (which may even come first).
    /// </summary>
    public void RequestMatchmaking(MakeMatchAttributes attributes)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        onStartMatchMaking?.Invoke();
        isNewSession = false;
        _handedOverSinceSearch = false;
        searchesSent++;
        _searchSentAt = Time.time;
        var service = logEvents ?? GameServer.Backend?.LogEvents;
        if (service is null)
        {
            Debug.LogError("Fail Match Making: there is no game backend");
            onNoMatchFound?.Invoke();
            return;
        }
        var request = new LogEventRequest(SHORT_CODE_MatchMake).SetEventAttribute(ATTR_MAKE_MATCH_BODY, GameJson.Serialize(attributes));
        service.LogEvent(request, OnMatchmakingReply);
    }

    private void OnMatchmakingReply(LogEventResponse response)
    {
        Debug.Log("logMatchmakingEventRequest " + SecretRedaction.ForLog(response.ScriptData));
        if (!response.HasErrors) return;
        // The player plays a match already: the server pushed that match back ahead of this refusal, and the
        // game went into it; the refusal is no failure to tell.
        if (_handedOverSinceSearch && response.Errors?["search"] is System.Text.Json.Nodes.JsonValue word
            && word.TryGetValue(out string? refusal) && refusal == InMatchRefusal)
        {
            Debug.Log("Match making: the player plays a running match; back into it");
            return;
        }
        // The socket dropped under a search that was sent: the server may hold it, and may make its match; the waiting
        // screen's countdown goes on, and its end asks the server. One never sent is no search.
        if (response.Errors?[BackendResponse.ConnectionError] is System.Text.Json.Nodes.JsonValue lost
            && lost.TryGetValue(out string? how) && how is "CLOSED" or "LOST")
        {
            Debug.LogWarning("Match making: the connection dropped before the search was answered; the server may still hold it");
            return;
        }
        Debug.LogError("Fail Match Making " + response.Errors!.ToJsonString());
        onNoMatchFound?.Invoke();
    }

    public void OnMessageRecieved(ScriptMessage message)
    {
        switch (message.ExtCode)
        {
            case GameKeys.MATCH_FOUND_EXT_CODE:
                OnMatchFound(message.Data.ToJsonString());
                break;
            case GameKeys.MATCH_UPDATED_EXT_CODE:
                OnMatchUpdated(message.Data.ToJsonString());
                break;
        }
    }

    private void OnMatchUpdated(string json)
    {
        Debug.Log("MatchUpdatedMessage " + json);
        var update = GameJson.Deserialize<MatchUpdate>(json, "MatchUpdatedMessage");
        if (update?.participants is null || update.participants.Any(p => p is null))
        {
            Debug.LogError("MatchUpdatedMessage ignored: it holds no list of participants");
            return;
        }
        onMatchPlayerUpdate?.Invoke(update);
    }

    private void OnMatchFound(string json)
    {
        // The seat's access token stays out of the log.
        Debug.Log($"MatchFoundMessage {SecretRedaction.ForLog(json)} at {Time.realtimeSinceStartup:0.00} s");
        var match = GameJson.Deserialize<Match>(json, "MatchFoundMessage");
        string? why = match is null ? "not a match" : Unplayable(match);
        if (match is null || why is not null)
        {
            // No hand-over without a descriptor; the match held before stays.
            Debug.LogError("currentMatchDetail = null : the match found is ignored (" + why + ")");
            return;
        }
        currentMatchDetail = match;
        isNewSession = true;
        HandOver(match);
    }

    /// <summary>Why a descriptor cannot be played (nowhere to connect, no seats, no local player); null when it can.</summary>
    public static string? Unplayable(Match match)
    {
        if (string.IsNullOrEmpty(match.host) || match.port is <= 0 or > 65535) return "no session address";
        if (string.IsNullOrEmpty(match.accessToken)) return "no access token";
        if (string.IsNullOrEmpty(match.playerId)) return "no player id";
        if (match.matchData?.participants is not { Count: > 0 } seats || seats.Any(p => p is null)) return "no seats";
        return null;
    }

    /// <summary>The search refusal of a player that plays a running match (the server pushes that match back).</summary>
    public const string InMatchRefusal = "IN_MATCH";

    // A match was handed over since the last search was sent (a pushed match, a rejoin).
    private bool _handedOverSinceSearch;

    private void HandOver(Match match)
    {
        _handedOverSinceSearch = true;
        PlayerStats.ActivateFreeUndo = true;
        if (onMatchPlayerFound is null) return;
        PlayerPrefs.SetInt(GameKeys.RTDisconnectCount, 0);
        onMatchPlayerFound(match);
    }

    /// <summary>A matchmaking reply that may send the player back into its running match.</summary>
    public void OnMatchMakingResponse(string json)
    {
        var reply = GameJson.Deserialize<MatchMakingResponse>(json, "RequestMatchmaking");
        Debug.Log("RequestMatchmaking Parsed " + (reply?.Response?.rejoin ?? false));
        if (reply?.Response is not { rejoin: true, match: { } match }) return;
        TakeRunningMatch(match);
    }

    public void SetPegColor(PlayerColor colour)
    {
        playerColor = colour;
        PlayerPrefs.SetInt(GameKeys.LAST_MATCH_COLOR, (int)colour);
    }

    /// <summary>The colour kept in the preferences, else the one set this run.</summary>
    public PlayerColor GetPlayerColor() =>
        (PlayerColor)PlayerPrefs.GetInt(GameKeys.LAST_MATCH_COLOR, (int)playerColor, (int)PlayerColor.RED, (int)PlayerColor.BLUE);

    public Match? GetCurrentMatchDetails() => currentMatchDetail;

    public void SetCurrentMatchDetails(Match? match) => currentMatchDetail = match;

    public bool IsNewSession() => isNewSession;

    public void RemoveOnMatchPlayerFoundListner() => onMatchPlayerFound = null;

    public void RemoveOnMatchPlayerUpdateListner() => onMatchPlayerUpdate = null;

    /// <summary>
    /// Tells the server that the player left the search without a match (a search it still holds ends there and
    /// its fee goes back) and calls back with its reply: whether the search ended there, and the wallet; with null when
    /// there is no reply to read, or when another search began meanwhile (its fee is not in that figure).
    /// </summary>
    public void EndSearch(Action<SearchEndReply?> onReply)
    {
        ArgumentNullException.ThrowIfNull(onReply);
        var service = logEvents ?? GameServer.Backend?.LogEvents;
        if (service is null)
        {
            Debug.LogWarning(EndSearchEvent + ": there is no game backend; the wallet waits for the next login");
            onReply(null);
            return;
        }
        int search = searchesSent;
        service.LogEvent(new LogEventRequest(EndSearchEvent), reply =>
        {
            var data = reply.HasErrors ? null : GameJson.Deserialize<SearchEndReply>(reply.ScriptData?.ToJsonString() ?? "", EndSearchEvent);
            if (data?.PlayerProfileData is null)
            {
                Debug.LogWarning(EndSearchEvent + ": no wallet in the reply " + (reply.Errors?.ToJsonString() ?? "") + "; the wallet waits for the next login");
                onReply(null);
                return;
            }
            if (search != searchesSent)
            {
                Debug.Log(EndSearchEvent + ": a new search began before the reply; its wallet is left to that search");
                onReply(null);
                return;
            }
            onReply(data);
        });
    }

    /// <summary>
    /// The player's running match as a login told it (its seat's newest token): it becomes the current match and is
    /// handed over as a found one, to the screen that waits for a match.
    /// </summary>
    public void TakeRunningMatch(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        currentMatchDetail = match;
        HandOver(match);
    }

    public void GiveGems(int gems) => Give(gems, 0);

    public void GiveCoins(int coins) => Give(0, coins);

    private void Give(int gems, int coins)
    {
        var service = logEvents ?? GameServer.Backend?.LogEvents;
        service?.LogEvent(new LogEventRequest(GiveGemsOrCoinsEvent).SetEventAttribute("Gems", gems).SetEventAttribute("Coins", coins), null);
    }
}
