using System.Collections;
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Orientation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.Backend;
using Ludo.Protocol;

namespace Ludo.Game.Match;

/// <summary>
/// The controller of "MatchBoard": takes the match that matchmaking found, has the board built, wires
/// the packet path before it connects the real-time session, walks from initialisation to play and game
/// over, reconnects when the connection state machine asks, switches orientation behind the cloud
/// transition, reports the match's analytics, and at game over hands the record to the result holder
/// and loads "GameOverScene".
/// </summary>
public class GameplayManager : Behaviour, ITotalPlayedSessionTime
{
    /// <summary>Set once the disconnect popup has been shown in this run; every later PLAYING is reported as a retry.</summary>
    public static bool isNoNetPopupShown;

    static GameplayManager() => EngineLoop.RunStarted += static () => isNoNetPopupShown = false;

    public const string GameOverSceneName = "GameOverScene";
    public const string LobbySceneName = "Lobby";
    public const string LandingSceneName = "LandingScene";
    public const string ComeFromMatchMakingKey = "ComefromMatchMaking";
    public const string CloudTweenInClip = "Cloud_Transition_TweenIn";
    public const string CloudTweenOutTrigger = "TweenOut";

    public enum GameplayStat
    {
        NONE = -1,
        INITIALIZING = 0,
        INITIALIZED = 1,
        SESSIONCONNECTED = 2,
        SESSION_LOADING = 3,
        PLAY = 4,
        GAMEOVER = 5,
    }

    public GameSetup? gameSetup;
    public MatchPlayerHandler? matchPlayerHandler;
    public RTSessionHandler? rtSessionHandler;
    public RTPacketHandler? rtPacketHandler;
    public GameplayMessageHandler? gameplayMessageHandler;
    public IInGameMenu inGameMenu = new NoInGameMenu();
    public GameObject? portraitCamera;
    public GameObject? landscapeCamera;
    public CloudMovement? cloudMovementHandler;
    public Animator? cloudAnimator;
    public RTGameStatHandler? rTGameStatHandler;
    public NetworkPingHandler? networkPingHandler;
    public IGameplayUIHandler gameplayUIHandler = new NoGameplayUIHandler();

    public int connectionAttemptCount;
    public float rtSessionConnectionRequestTime;
    public string rtSessionConnectionTime = "";
    public float initTime;
    public float rtSessionStartTime;

    public GameObject? LetsPlay;
    public GameObject? cloudClickBlocker;

    public GameOverData? gameOverData;
    public Lobby.Match? matchDetails;
    public PlayerColor playerColor;

    public float SessionStartTimeStamp { get; set; }
    public float SessionEndTimeStamp { get; set; }

    public GameplayStat gameplayStat = GameplayStat.INITIALIZING;

    public IInGameStaticRewardAdHandler _InGameStaticRewardAdHandler = new NoInGameStaticRewardAd();

    /// <summary>Where a match that cannot go on sends the player; in "MatchBoard" the status panel's leave.</summary>
    public Action<string> leaveMatch = LeaveToLobby;

    /// <summary>The seats are bound to the handler: the scene dresses them (views, yard glows).</summary>
    public Action? onSeatsBound;

    /// <summary>Bots of this match, counted at start for the match-complete report.</summary>
    public int no_of_bots;

    private bool _subscribed;
    private IBackendConnection? _backend;

    /// <summary>The server has said that this match cannot be joined any more (it ended it, or refused our seat): nothing reconnects.</summary>
    public bool MatchGone { get; private set; }

    /// <summary>The match became gone while the disconnect popup was already up: the status panel offers only leaving.</summary>
    public Action? onMatchGone;

    /// <summary>
    /// The server said that a newer connect took the seat (the player's other device plays the match): nothing takes
    /// it back until the player presses Retry.
    /// </summary>
    public bool SeatTakenElsewhere { get; private set; }

    /// <summary>The seat was taken elsewhere while the disconnect popup was already up: the status panel says so instead.</summary>
    public Action? onSeatTaken;

    // The access token of the connect under way, and whether that connect failed (no answer, or the socket closed).
    private string? _connectingWith;
    private bool _attemptFailed;

    // The seat's token was refused while a login was unanswered (or one was asked for): that login may have replaced
    // the token under the connect, so its reply, not the refusal, says whether the match is still there. Whether a login
    // was seen unanswered since, so that none unanswered now means it has answered.
    private bool _refusalAwaitsLogin;
    private bool _awaitedLoginSent;

    // ----- engine moments -----

    protected override void OnEnable()
    {
        if (rTGameStatHandler is not null && !_subscribed)
        {
            rTGameStatHandler.onGameInReconnecStat += OnGameInReconnectToServerStat;
            rTGameStatHandler.onGameInPlayingStat += OnGameInPlayStat;
            LoginReplyApplier.LastMatchTold += OnLastMatchTold;
            _backend = GameServer.Backend?.Connection;
            if (_backend is not null) _backend.AvailabilityChanged += OnBackendAvailabilityChanged;
            _subscribed = true;
        }
        GameQuitAnalytics.instance?.RemoveScreen(true);
    }

    protected override void OnDisable()
    {
        if (rTGameStatHandler is not null && _subscribed)
        {
            rTGameStatHandler.onGameInReconnecStat -= OnGameInReconnectToServerStat;
            rTGameStatHandler.onGameInPlayingStat -= OnGameInPlayStat;
            LoginReplyApplier.LastMatchTold -= OnLastMatchTold;
            if (_backend is not null) _backend.AvailabilityChanged -= OnBackendAvailabilityChanged;
            _backend = null;
        }
        _subscribed = false;
    }

    protected override void Start()
    {
        // Scene references may be set after the component woke: subscribe now if enabling came too early.
        OnEnable();
        PopUpManager.Instance?.HideAll();
        Init();
        PlayerPrefs.SetInt(ComeFromMatchMakingKey, 0);
        var close = CustomAnalytics.cloudLoadEventDataClose;
        close.board_id = LayoutNumber().ToString(CultureInfo.InvariantCulture);
        close.cloud_status = "close";
        close.mode = CustomAnalytics.GAME_MODE_ON_RELAUNCH;
        CustomAnalytics.SendEvent(eAnalyticsEventType.Cloud_Event_Close);
    }

    protected override void Update()
    {
        // A tester's hook to send the peg report on demand; players of the store build never trigger it.
        if (Input.GetKeyUp(KeyCode.A) && !BuildInfo.Current.IsLive) SentMatchStatus(false, false);
        // Every login answered and none told of this match (it failed, or its reply could not be taken): nothing
        // says the match is gone, so the player is offered Retry. A login asked for and not yet sent is left to the
        // connection's own time-outs.
        if (_refusalAwaitsLogin)
        {
            if (LoginsUnanswered > 0) _awaitedLoginSent = true;
            else if (_awaitedLoginSent) LoginFailedAfterRefusal();
        }
    }

    protected override void OnApplicationPause(bool pause) => SentMatchStatus(pause, false);

    // ----- start-up -----

    public void Init()
    {
        SetGameplayStat(GameplayStat.INITIALIZING);
        inGameMenu.SetGamePlayRef(this);
        SessionStartTimeStamp = Time.time;
        var mm = MatchMaking.Instance;
        playerColor = mm?.GetPlayerColor() ?? PlayerColor.RED;
        matchDetails = mm?.currentMatchDetail;
        Debug.Log("GAMEPLAY MATCH DETAIL " + Describe(matchDetails));
        if (gameSetup is null)
        {
            Debug.LogError("GameplayManager: the scene has no board set-up");
            leaveMatch("the scene has no board set-up");
            return;
        }
        gameSetup.Init(matchDetails, playerColor, OnBoardInitComplete, OnBoardInitFailed);
        inGameMenu.SetPacketHandler(rtPacketHandler);
        inGameMenu.orientationChange += OnOrientationChange;
        OnOrientationChange(false, true);

        var participants = matchDetails?.matchData?.participants ?? new List<Participant>();
        no_of_bots = participants.Count(p => p is { isBot: true });
        var complete = CustomAnalytics.matchCompleteEventData;
        complete.no_of_bots += no_of_bots;
        complete.color_selected = playerColor.ToString();
        complete.match_id = matchDetails?.matchId;
        if (rtPacketHandler is not null) networkPingHandler?.Init(rtPacketHandler);
        int matchType = matchDetails?.matchData?.MatchType ?? 0;
        if (participants.Count == 2 && matchType != 2) _InGameStaticRewardAdHandler.Init(matchDetails?.matchId);
        else _InGameStaticRewardAdHandler.Hide();
        Debug.Log("matchType : " + matchType);
    }

    public void SetGameplayStat(GameplayStat stat)
    {
        if (stat == gameplayStat) return;
        gameplayStat = stat;
        OnGamePlayStatChanged(stat);
    }

    public void OnBoardInitComplete(List<Player> players, List<PlayerUI> playerUIs)
    {
        if (rtSessionHandler is not null) gameplayMessageHandler?.Init(rtSessionHandler);
        matchPlayerHandler?.Init(players, playerUIs);
        onSeatsBound?.Invoke();
        SetGameplayStat(GameplayStat.INITIALIZED);
        Debug.Log("GameInitialized");
    }

    /// <summary>The board could not be built: the session is left (it was never joined) and the player goes back to the lobby.</summary>
    public void OnBoardInitFailed(string reason)
    {
        rtSessionHandler?.Disconnect();
        GameSetup.ReturnToLobby(reason);
    }

    private void OnGamePlayStatChanged(GameplayStat stat)
    {
        switch (stat)
        {
            case GameplayStat.INITIALIZED:
                // The packet path first, so a packet that comes with the first ready report is not lost.
                if (matchPlayerHandler is not null)
                {
                    matchPlayerHandler.gameOver += GameOver;
                    matchPlayerHandler.StartPlayerHandling();
                }
                rtPacketHandler?.StartPacketHandling();
                initTime = Time.realtimeSinceStartup;
                rTGameStatHandler?.SetRTGameStat(RTGameStatHandler.RTGameplayStat.CONNECTING);
                ConnectToRTSession();
                break;
            case GameplayStat.SESSIONCONNECTED:
                Debug.Log("OnConnectedToSession");
                SetGameplayStat(GameplayStat.SESSION_LOADING);
                break;
            case GameplayStat.SESSION_LOADING:
                networkPingHandler?.StartPinging();
                break;
            case GameplayStat.PLAY:
                StartRTGame();
                break;
            case GameplayStat.GAMEOVER:
                if (gameOverData is not null) OnGameEndResult(gameOverData);
                SentMatchStatus(false, true);
                break;
        }
    }

    // ----- the session -----

    public void ConnectToRTSession()
    {
        connectionAttemptCount++;
        rtSessionConnectionRequestTime = Time.realtimeSinceStartup;
        _connectingWith = matchDetails?.accessToken;
        _attemptFailed = false;
        _refusalAwaitsLogin = false;
        Debug.Log("<color=pink>connectionAttemptCount " + connectionAttemptCount + "</color>");
        var rtPlayer = new RTPlayer
        {
            port = matchDetails?.port ?? 0,
            host = matchDetails?.host ?? "",
            accessToken = matchDetails?.accessToken ?? "",
        };
        Debug.Log("ConnectToRTSession ");
        if (rtSessionHandler is null) OnRTSeasionReady(false);
        else rtSessionHandler.StartRealTimeGame(rtPlayer, OnRTSeasionReady);
    }

    public void OnRTSeasionReady(bool isSuccess)
    {
        Debug.Log("OnRTSeasionRead " + (isSuccess ? "True" : "False"));
        float took = Time.realtimeSinceStartup - rtSessionConnectionRequestTime;
        rtSessionConnectionTime += took.ToString(CultureInfo.InvariantCulture) + "_";
        Debug.Log("<color=pink>rtSessionConnectionTime " + rtSessionConnectionTime + "</color>");
        if (isSuccess && !SeatMatchesDescriptor()) return;
        if (!isSuccess) _attemptFailed = true;
        string? refusal = isSuccess ? null : rtSessionHandler?.Session?.Refusal;
        if (refusal == SeatRefusal.SeatTaken && !MatchGone)
        {
            OnSeatTaken();
            return;
        }
        bool refused = refusal is not null;
        // A login since this connect began gave the seat a new token (the old one stops working): connect with it.
        if (refused && _connectingWith != matchDetails?.accessToken && !MatchGone)
        {
            Debug.Log("The seat was refused with an access token that a login has since replaced; connecting with the new one");
            rTGameStatHandler?.SetRTGameStat(RTGameStatHandler.RTGameplayStat.RECONNECT);
            return;
        }
        if (refused && !MatchGone && AwaitLoginAfterRefusal(refusal!)) return;
        if (refused) MatchGone = true;
        // A reconnect the server refused (the seat is gone) will not come right by waiting out the reconnect
        // time: the player is offered the way out at once.
        if (refused && rTGameStatHandler?.GetCurrentRTGameStat() == RTGameStatHandler.RTGameplayStat.RECONNECTING)
        {
            rTGameStatHandler.SetRTGameStat(RTGameStatHandler.RTGameplayStat.DISCONNECT);
            return;
        }
        if (gameplayStat != GameplayStat.INITIALIZED)
        {
            if (!isSuccess && !refused) OnSessionEnded();
            return;
        }
        rTGameStatHandler?.SetRTGameStat(isSuccess ? RTGameStatHandler.RTGameplayStat.STARTING : RTGameStatHandler.RTGameplayStat.DISCONNECT);
        SetGameplayStat(GameplayStat.SESSIONCONNECTED);
    }

    /// <summary>
    /// The server took the seat from our link for a newer connect of the player's: another device plays the match. Taking
    /// it back by ourselves would take it from that device, whose window would do the same, without end; so the player is
    /// told, and Retry takes it back.
    /// </summary>
    private void OnSeatTaken()
    {
        Debug.LogWarning($"Match {matchDetails?.matchId}: a newer connect of this player took the seat; waiting for Retry");
        SeatTakenElsewhere = true;
        _refusalAwaitsLogin = false;
        matchPlayerHandler?.StopNoResponseWatch();
        if (gameplayStat == GameplayStat.INITIALIZED) SetGameplayStat(GameplayStat.SESSIONCONNECTED);
        if (rTGameStatHandler is not { } stat) return;
        if (stat.GetCurrentRTGameStat() == RTGameStatHandler.RTGameplayStat.DISCONNECT) onSeatTaken?.Invoke();
        else stat.SetRTGameStat(RTGameStatHandler.RTGameplayStat.DISCONNECT);
    }

    private static int LoginsUnanswered => GameServer.Backend?.Authentication.LoginsUnanswered ?? 0;

    /// <summary>
    /// A refusal is the server's word that the match is gone only when no login can have replaced the token under the
    /// connect. While one is unanswered its reply decides (<see cref="OnLastMatchTold"/>); when the server says that
    /// the token was replaced (by a login whose reply this match never saw), a login is asked for to learn the new one.
    /// True when the refusal now waits for a login.
    /// </summary>
    private bool AwaitLoginAfterRefusal(string refusal)
    {
        _awaitedLoginSent = LoginsUnanswered > 0;
        if (!_awaitedLoginSent)
        {
            if (refusal != SeatRefusal.TokenReplaced) return false;
            Debug.Log("The seat's access token was replaced by a login this match did not hear of; logging in again for the new one");
            if (Reconnection.Instance is { } reconnection) reconnection.CheckFBAndLogin();
            else
            {
                // No way to log in: the match runs all the same, so the player keeps Retry.
                LoginFailedAfterRefusal();
                return true;
            }
        }
        else Debug.Log($"The seat was refused ({refusal}) while a login is unanswered; its reply tells whether the match runs");
        _refusalAwaitsLogin = true;
        return true;
    }

    // A refusal that waited for a login that told nothing of the match: not the server's word that it is gone.
    private void LoginFailedAfterRefusal()
    {
        _refusalAwaitsLogin = false;
        Debug.LogWarning("No login told of the match after its seat was refused; Retry is offered");
        if (gameplayStat == GameplayStat.INITIALIZED)
        {
            rTGameStatHandler?.SetRTGameStat(RTGameStatHandler.RTGameplayStat.DISCONNECT);
            SetGameplayStat(GameplayStat.SESSIONCONNECTED);
        }
        else if (rTGameStatHandler?.GetCurrentRTGameStat() == RTGameStatHandler.RTGameplayStat.RECONNECTING)
            rTGameStatHandler.SetRTGameStat(RTGameStatHandler.RTGameplayStat.DISCONNECT);
    }

    /// <summary>
    /// The session seated us where the descriptor says we sit; otherwise every seat would play the
    /// wrong pegs, so the match is left.
    /// </summary>
    private bool SeatMatchesDescriptor()
    {
        int? sessionPeer = rtSessionHandler?.Session?.PeerId;
        var local = matchDetails?.matchData?.participants?.FirstOrDefault(p => p is not null && p.id == matchDetails.playerId);
        if (sessionPeer is null || local is null || local.peerId == sessionPeer) return true;
        Debug.LogError($"The session seated us as peer {sessionPeer}, the match says {local.peerId}; leaving the match");
        rtSessionHandler?.Disconnect();
        rTGameStatHandler?.SetRTGameStat(RTGameStatHandler.RTGameplayStat.DISABLE);
        leaveMatch("peer id mismatch");
        return false;
    }

    /// <summary>Without a status panel (a manager built on its own): log and go back to the lobby.</summary>
    private static void LeaveToLobby(string reason)
    {
        Debug.LogError("Leaving the match: " + reason);
        SceneManager.LoadSceneAsync(LobbySceneName);
    }

    public void OnGameInPlayStat()
    {
        if (gameplayStat == GameplayStat.SESSION_LOADING) SetGameplayStat(GameplayStat.PLAY);
    }

    public void OnGameInReconnectToServerStat()
    {
        // A match the server no longer has is not tried again: the player is offered the way out.
        if (MatchGone)
        {
            rTGameStatHandler?.SetRTGameStat(RTGameStatHandler.RTGameplayStat.DISCONNECT);
            return;
        }
        // Only the player's Retry reconnects a seat taken elsewhere: it takes the seat back, once.
        if (SeatTakenElsewhere)
        {
            SeatTakenElsewhere = false;
            Debug.Log("Retry: taking the seat back from the other device");
        }
        rTGameStatHandler?.SetRTGameStat(RTGameStatHandler.RTGameplayStat.RECONNECTING);
        ConnectToRTSession();
    }

    /// <summary>
    /// The session of a match in play ended under it: the server closed it (a stop says goodbye on the socket) or the
    /// connection broke. Nothing more comes on it, so the match waits for the server at once, as for one gone silent,
    /// and reconnects when the wait runs out (or sooner, when the server answers again). The long watch for a session
    /// without play is over with its session: the disconnect popup comes only once the waits and reconnects give up.
    /// </summary>
    private void OnSessionEnded()
    {
        if (MatchGone || gameplayStat == GameplayStat.GAMEOVER || rTGameStatHandler is not { } stat) return;
        if (stat.GetCurrentRTGameStat() is not (RTGameStatHandler.RTGameplayStat.PLAYING or RTGameStatHandler.RTGameplayStat.RESUMING)) return;
        Debug.LogWarning("The match's session ended; waiting for the server");
        matchPlayerHandler?.StopNoResponseWatch();
        stat.SetRTGameStat(RTGameStatHandler.RTGameplayStat.WAITING);
    }

    /// <summary>
    /// The game backend answers again, whether by a new login or by resuming its session without one: the server is
    /// back, so a connection given up or waiting is tried now, and the server's answer to the seat tells whether the
    /// match is still there.
    /// </summary>
    public void OnBackendAvailabilityChanged(bool available)
    {
        if (available) ReconnectIfGivenUp("the game backend answers again");
    }

    /// <summary>
    /// A record of the player's last match: a login's reply (the re-login once the network is back), or the reply of a
    /// session the backend resumed without one. When the server ended ours (it stopped or restarted meanwhile), the
    /// match is over at once. When ours runs, a login's record carries a new access token for the seat (the old one
    /// stops working), which the next connect uses; a resumed session's names it without one for a seat that has been
    /// connected, and the seat keeps its own. A seat refused while a login was unanswered is decided by that login:
    /// over when its reply holds no running match of it. Otherwise the server answers again: a connection given up, or
    /// a reconnect whose attempt already failed, is tried again now rather than at a press of Retry, and the server's
    /// answer to the seat decides what the player is told.
    /// </summary>
    public void OnLastMatchTold(Authentication.LastmatchDetail detail)
    {
        if (gameplayStat is < GameplayStat.INITIALIZED or GameplayStat.GAMEOVER || MatchGone || matchDetails?.matchId is not { } id) return;
        if (detail.endedByServer?.Any(m => m?.matchId == id) == true)
        {
            EndAsGone("the server ended it");
            return;
        }
        bool ours = detail is { isLastMatchRunning: true, match: { } named } && named.matchId == id;
        if (ours && LoginReplyApplier.RunsWithoutToken(detail))
        {
            // The match runs and the seat keeps its token; a refusal that waits for a login still waits for it.
            if (!_refusalAwaitsLogin) ReconnectIfGivenUp("the resumed session names the match");
            return;
        }
        if (ours) matchDetails.accessToken = detail.match!.accessToken;
        else if (_refusalAwaitsLogin)
        {
            // The seat was refused and the login that could have replaced its token says no match of ours runs.
            EndAsGone("the seat was refused and the login's reply holds no running match of it");
            return;
        }
        if (_refusalAwaitsLogin)
        {
            // No connect is under way since the refusal (a first connect's included): the seat connects with the new token now.
            _refusalAwaitsLogin = false;
            Debug.Log("The login that the refused seat waited for gave it a new access token; connecting with it");
            rTGameStatHandler?.SetRTGameStat(RTGameStatHandler.RTGameplayStat.RECONNECT);
            return;
        }
        ReconnectIfGivenUp("a login answered");
    }

    // A connection given up (DISCONNECT), waiting for a silent server (WAITING) or reconnecting after a failed attempt
    // is tried again at once; a connect under way is left to its answer, and a seat taken elsewhere to the player.
    private void ReconnectIfGivenUp(string why)
    {
        if (gameplayStat is < GameplayStat.INITIALIZED or GameplayStat.GAMEOVER || MatchGone || SeatTakenElsewhere
            || rTGameStatHandler is not { } stat) return;
        var state = stat.GetCurrentRTGameStat();
        if (state is RTGameStatHandler.RTGameplayStat.DISCONNECT or RTGameStatHandler.RTGameplayStat.WAITING
            || (state == RTGameStatHandler.RTGameplayStat.RECONNECTING && _attemptFailed))
        {
            Debug.Log($"The server answers again ({why}): reconnecting to the match");
            stat.SetRTGameStat(RTGameStatHandler.RTGameplayStat.RECONNECT);
        }
    }

    private void EndAsGone(string why)
    {
        Debug.LogWarning($"Match {matchDetails?.matchId} can no longer be joined: {why}");
        MatchGone = true;
        // Decided: a refusal that waited for a login waits no more.
        _refusalAwaitsLogin = false;
        rtSessionHandler?.Disconnect();
        if (rTGameStatHandler is not { } stat)
        {
            leaveMatch(why);
            return;
        }
        if (stat.GetCurrentRTGameStat() == RTGameStatHandler.RTGameplayStat.DISCONNECT) onMatchGone?.Invoke();
        else stat.SetRTGameStat(RTGameStatHandler.RTGameplayStat.DISCONNECT);
    }

    public void StartRTGame()
    {
        Debug.Log("Start Game");
        rtSessionStartTime = Time.realtimeSinceStartup - initTime;
        Debug.Log("<color=pink>rtSessionStartTime " + rtSessionStartTime + "</color>");
        TweenOutCloud();
        Debug.Log("matchDetails.matchId : " + matchDetails?.matchId);
        PlayerPrefs.SetInt(ComeFromMatchMakingKey, 1);
        var complete = CustomAnalytics.matchCompleteEventData;
        complete.board_id = matchDetails?.matchData?.LayoutID;
        complete.match_id = matchDetails?.matchId;
        complete.total_players = matchDetails?.matchData?.TotalPlayer ?? 0;
        var open = CustomAnalytics.cloudLoadEventDataOpen;
        open.board_id = LayoutNumber().ToString(CultureInfo.InvariantCulture);
        open.cloud_status = "open";
        open.cloud_loading_time = CustomAnalytics.matchCompleteInGameDetails.cloud_loading_time;
        open.mode = CustomAnalytics.GAME_MODE_ON_RELAUNCH;
        open.connectionAttemptCount = connectionAttemptCount;
        open.rtSessionConnectionTime = rtSessionConnectionTime;
        open.rtSessionStartTime = rtSessionStartTime;
        open.noNetworkPopupChoice = "";
        CustomAnalytics.SendEvent(eAnalyticsEventType.Cloud_Event_Open);
        if (matchDetails?.matchData?.MatchType == 2) Debug.Log("matchDetails.matchData.matchType:  2");
        gameplayUIHandler.GameStarted();
    }

    // ----- game over -----

    public void GameOver(GameOverData record)
    {
        gameOverData = record;
        SetGameplayStat(GameplayStat.GAMEOVER);
    }

    public void OnGameEndResult(GameOverData matchResultData)
    {
        SessionEndTimeStamp = Time.time - SessionStartTimeStamp;
        int seconds = (int)Math.Round(SessionEndTimeStamp, MidpointRounding.ToEven);
        PopUpManager.Instance?.HideAll();
        var clips = GamePlaySoundManager.Instance;
        var clip = matchResultData.matchResult == 0 ? clips?.Victory : clips?.Loss;
        SoundServices.Current.PlaySFX(clip, () => SoundManager.Instance?.PlayMusic(SoundManager.Instance.LobbyBGMusic, 1f), 0f);
        string mode = matchResultData.matchType == 1 ? "HS" : (matchDetails?.matchData?.TotalPlayer ?? 0).ToString(CultureInfo.InvariantCulture);
        if (AnalyticsTemp.instance is { } counters)
        {
            counters.gameMode = mode;
            counters.SendGameEndEvent(matchResultData.rank);
        }
        var record = CustomAnalytics.matchCompleteEventData;
        record.time_to_complete_in_secs = seconds;
        CustomAnalytics.SendCustomEvent("GameEnd", new Dictionary<string, object?>
        {
            ["mode"] = mode, ["rank"] = matchResultData.rank, ["match_id"] = matchDetails?.matchId, ["time_to_complete_in_secs"] = seconds,
            ["no_of_bots"] = no_of_bots, ["color_selected"] = playerColor.ToString(), ["board_id"] = matchDetails?.matchData?.LayoutID,
            ["killed_count"] = record.killed_count, ["death_count"] = record.death_count, ["total_players"] = record.total_players,
        });
        if (TempGameoverHandler.Instance is { } holder) holder.matchResultData = matchResultData;
        else Debug.LogError("GameplayManager: there is no result holder; the result scene will have no record");
        SceneManager.LoadSceneAsync(GameOverSceneName);
    }

    // ----- the peg report -----

    public void SentMatchStatus(bool pause, bool isMatchOver)
    {
        if (GameKeys.CurrentSelectedGameMode != GameKeys.GameMode.TwoPlayer)
        {
            Debug.Log("<color=blue>NOT 2P MODE</color>");
            return;
        }
        var own = Distances(matchPlayerHandler?.GetPlayer(true));
        var other = Distances(matchPlayerHandler?.GetPlayer(false));
        var quit = GameQuitAnalytics.instance;
        string matchId = matchDetails?.matchId ?? "", authId = GameQuitAnalytics.AuthIdOf(PlayerStats.Shared);
        if (isMatchOver)
            quit.SendMatchStatusOnMatchComplete(own[0], own[1], own[2], own[3], other[0], other[1], other[2], other[3], own.Sum(), other.Sum(), matchId, authId, pause);
        else
            quit.SendMatchStatusOnAppKill(own[0], own[1], own[2], own[3], other[0], other[1], other[2], other[3], own.Sum(), other.Sum(), matchId, authId, pause);
    }

    private static int[] Distances(Player? seat)
    {
        var d = new int[4];
        if (seat is null) return d;
        for (int i = 0; i < 4 && i < seat.pegsList.Count; i++) d[i] = seat.GetPegPosFromFinish(seat.pegsList[i]);
        return d;
    }

    public float getSessionTime() => Time.time - SessionStartTimeStamp;

    // ----- orientation and the cloud -----

    public void OnOrientationChange(bool switchToLS, bool isFirstLoad) => StartCoroutine(SwitchOrientation(switchToLS, isFirstLoad));

    private float CloudClipLength => cloudAnimator != null ? cloudAnimator.GetClipLength(CloudTweenInClip) : 0f;

    private IEnumerator SwitchOrientation(bool switchToLS, bool isFirstLoad)
    {
        cloudClickBlocker?.SetActive(true);
        // A switch during play closes the clouds over the board first; the first load starts closed.
        if (!isFirstLoad && cloudAnimator != null)
        {
            cloudAnimator.gameObject.SetActive(true);
            cloudAnimator.Play(CloudTweenInClip);
        }
        float wait = CloudClipLength;
        if (wait > 0) yield return new WaitForSeconds(wait);
        var bg = gameSetup?.backgroundHandler;
        Screen.autorotateToPortrait = !switchToLS;
        Screen.autorotateToPortraitUpsideDown = !switchToLS;
        Screen.autorotateToLandscapeLeft = switchToLS;
        Screen.autorotateToLandscapeRight = switchToLS;
        Screen.orientation = switchToLS ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        UIOrientationHandler.OnOrientaionChanged(switchToLS ? ScreenType.Landscape : ScreenType.Potrait);
        if (switchToLS) cloudMovementHandler?.StopAllClouds();
        else cloudMovementHandler?.TweenAllClouds();
        bg?.portraitBG?.SetActive(!switchToLS);
        bg?.landscapeBG?.SetActive(switchToLS);
        if (landscapeCamera != portraitCamera)
        {
            portraitCamera?.SetActive(!switchToLS);
            landscapeCamera?.SetActive(switchToLS);
        }
        matchPlayerHandler?.OnOrientationChange(switchToLS);
        matchPlayerHandler?.HandleStacking();
        if (!isFirstLoad) TweenOutCloud();
    }

    public void TweenOutCloud()
    {
        float length = CloudClipLength;
        Debug.Log("TweenOutCloud" + length);
        cloudAnimator?.SetTrigger(CloudTweenOutTrigger);
        var cloud = cloudAnimator?.gameObject;
        var blocker = cloudClickBlocker;
        var banner = LetsPlay;
        Tween.DelayedCall(length, () =>
        {
            if (cloud != null) cloud.SetActive(false);
            if (blocker != null) blocker.SetActive(false);
        });
        Tween.DelayedCall(length / 3f, () =>
        {
            if (banner != null) banner.SetActive(true);
        });
    }

    // ----- never called by the game -----

    public void OnGameOverScreenClicked() => SceneManager.LoadSceneAsync(LobbySceneName);

    public void LeaveChanelResponse(bool status) => Debug.Log("LeaveChanelResponse status : " + (status ? "True" : "False"));

    public void OnGameOver() => OnGamePlayStatChanged(GameplayStat.GAMEOVER);

    // ----- helpers -----

    private int LayoutNumber() =>
        int.TryParse(matchDetails?.matchData?.LayoutID?.Split('_')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;

    private static string Describe(Lobby.Match? m) =>
        m is null ? "none" : $"{m.matchId} at {m.host}:{m.port}, {m.matchData?.participants?.Count ?? 0} seats, player {m.playerId}";
}
