using System.Reflection;
using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Analytics;

/// <summary>
/// The analytics facade: held event records that screens fill and send, named events, user properties
/// and the current screen. Fire and forget: nothing returns a result or a failure to the caller.
/// </summary>
public static class CustomAnalytics
{
    private const BindingFlags RecordMembers = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public;

    private static AuthenticationEventData? _authenticationEventData;
    private static MatchStartEventData? _matchStartEventData;
    private static MatchCompleteEventData? _matchCompleteEventData;
    private static MatchCompleteInGameDetails? _matchCompleteInGameDetails;
    private static UndoUsedEventData? _undoUsedEventData;
    private static ChatUsedEventData? _chatUsedEventData;
    private static CloudLoadEventDataOpen? _cloudLoadEventDataOpen;
    private static CloudLoadEventDataClose? _cloudLoadEventDataClose;
    private static GamePlayNoNet? _gamePlayNoNet;
    private static MatchMakingStartData? _matchMakingStartData;
    private static MatchMakingEndData? _matchMakingEndData;
    private static AppKill? _appKill;
    private static MatchStatus? _matchStatus;
    private static QuestChallengeEventData? _questChallengeEventData;
    private static InGameRewardAdData? _inGameRewardAdData;
    private static Mode_Selection? _modeSelection;
    private static PlayButtonClickEventData? _playButtonClickEventData;
    private static MatchMakingScreenEventData? _matchMakingScreenEventData;

    /// <summary>The player's backend id, attached to later events; set at the end of every good login reply.</summary>
    public static string GSID = "";

    // Held records and the backend id belong to one run.
    static CustomAnalytics() => EngineLoop.RunStarted += static () =>
    {
        _authenticationEventData = null;
        _matchStartEventData = null;
        _matchCompleteEventData = null;
        _matchCompleteInGameDetails = null;
        _undoUsedEventData = null;
        _chatUsedEventData = null;
        _cloudLoadEventDataOpen = null;
        _cloudLoadEventDataClose = null;
        _gamePlayNoNet = null;
        _matchMakingStartData = null;
        _matchMakingEndData = null;
        _appKill = null;
        _matchStatus = null;
        _questChallengeEventData = null;
        _inGameRewardAdData = null;
        _modeSelection = null;
        isLaunch = true;
        _playButtonClickEventData = null;
        _matchMakingScreenEventData = null;
        GSID = "";
    };

    /// <summary>The loading overlay's run-wide "already authenticated" flag; the overlay connects it.</summary>
    public static Func<bool> AlreadyAuthenticated { get; set; } = static () => false;

    /// <summary>The build type's name ("DEV", "QA", "LIVE", ...); the build descriptor connects it.</summary>
    public static Func<string> BuildTypeName { get; set; } = static () => "DEV";

    public static AuthenticationEventData authenticationEventData => _authenticationEventData ??= new();
    public static MatchStartEventData matchStartEventData => _matchStartEventData ??= new();
    public static MatchCompleteEventData matchCompleteEventData => _matchCompleteEventData ??= new();
    public static MatchCompleteInGameDetails matchCompleteInGameDetails => _matchCompleteInGameDetails ??= new();
    public static UndoUsedEventData undoUsedEventData => _undoUsedEventData ??= new();
    public static ChatUsedEventData chatUsedEventData => _chatUsedEventData ??= new();
    public static CloudLoadEventDataOpen cloudLoadEventDataOpen => _cloudLoadEventDataOpen ??= new();
    public static CloudLoadEventDataClose cloudLoadEventDataClose => _cloudLoadEventDataClose ??= new();
    public static GamePlayNoNet gamePlayNoNet => _gamePlayNoNet ??= new();
    public static MatchMakingStartData matchMakingStartData => _matchMakingStartData ??= new();
    public static MatchMakingEndData matchMakingEndData => _matchMakingEndData ??= new();
    public static AppKill appKill => _appKill ??= new();
    public static MatchStatus matchStatus => _matchStatus ??= new();
    public static QuestChallengeEventData questChallengeEventData => _questChallengeEventData ??= new();
    public static InGameRewardAdData inGameRewardAdData => _inGameRewardAdData ??= new();
    public static Mode_Selection modeSelection => _modeSelection ??= new();

    /// <summary>True until the first mode choice of this run has been recorded.</summary>
    public static bool isLaunch = true;
    public static PlayButtonClickEventData playButtonClickEventData => _playButtonClickEventData ??= new();
    public static MatchMakingScreenEventData matchMakingScreenEventData => _matchMakingScreenEventData ??= new();

    /// <summary>The mode of the last started match, read on rejoin; "NULL" when none was kept.</summary>
    public static string GAME_MODE_ON_RELAUNCH
    {
        get => PlayerPrefs.GetString("GAME_MODE_ON_RELAUNCH", "NULL");
        set => PlayerPrefs.SetString("GAME_MODE_ON_RELAUNCH", value);
    }

    /// <summary>Sends the held record of <paramref name="type"/> to the SDK and the in-house service, then drops it.</summary>
    public static void SendEvent(eAnalyticsEventType type)
    {
        object? record = type switch
        {
            eAnalyticsEventType.Authentication => authenticationEventData,
            eAnalyticsEventType.StartMatch => matchStartEventData,
            eAnalyticsEventType.MatchComplete => matchCompleteEventData,
            eAnalyticsEventType.UndoUsed => undoUsedEventData,
            eAnalyticsEventType.GamePlayNoNet => gamePlayNoNet,
            eAnalyticsEventType.PlayButton => playButtonClickEventData,
            eAnalyticsEventType.MatchMaking => matchMakingScreenEventData,
            eAnalyticsEventType.Cloud_Event_Open => cloudLoadEventDataOpen,
            eAnalyticsEventType.Cloud_Event_Close => cloudLoadEventDataClose,
            eAnalyticsEventType.Mode_Selection => modeSelection,
            _ => null,
        };
        if (record is null)
        {
            Debug.LogWarning($"Analytics: no record to send for {type}");
            return;
        }
        if (record is AuthenticationEventData auth) auth.isRejoined = Ask(AlreadyAuthenticated, false);

        var parameters = Utility.ObjectToDictionary(record, RecordMembers) ?? new Dictionary<string, object?>();
        var name = type.ToString();
        AnalyticsServices.Record(AnalyticsEntry.Sdk, "event", name, parameters);
        if (record is AuthenticationEventData login) ZarvoAnalytics.Instance?.LogEvent(login);
        else ZarvoAnalytics.Instance?.LogRecord(name, parameters);
        ClearData(type);
    }

    public static void SendEvent(e_tutorial tutorialEvent, int value)
    {
        AnalyticsServices.Record(AnalyticsEntry.Sdk, "event", "tutorial", new() { [tutorialEvent.ToString()] = value });
    }

    public static void SendEvent(e_Sdk_default_events defaultEvent, Dictionary<string, object?>? parameters)
    {
        parameters ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        var withEnvironment = new Dictionary<string, object?>(parameters, StringComparer.Ordinal)
        {
            ["environment"] = Ask(BuildTypeName, "DEV") + "_" + GSID,
        };
        AnalyticsServices.Record(AnalyticsEntry.Sdk, "event", defaultEvent.ToString(), withEnvironment);

        if (defaultEvent == e_Sdk_default_events.earn_virtual_currency)
        {
            ZarvoAnalytics.Instance?.LogEvent("Source", new ZarvoAnalyticsParameters
            {
                param1 = Text(parameters, "virtual_currency_name"),
                param2 = Text(parameters, "source_of_income"),
                param3 = Text(parameters, "value"),
            });
        }
        else if (defaultEvent == e_Sdk_default_events.spend_virtual_currency)
        {
            ZarvoAnalytics.Instance?.LogEvent("Sink", new ZarvoAnalyticsParameters
            {
                param1 = Text(parameters, "source_of_loss"),
                param2 = Text(parameters, "item_name"),
            });
        }
    }

    /// <summary>An ad event, named after <paramref name="adType"/>, with the parameters as given.</summary>
    public static void SendEvent(e_AdType adType, Dictionary<string, object?>? parameters)
    {
        AnalyticsServices.Record(AnalyticsEntry.Sdk, "event", adType.ToString(), parameters);
    }

    /// <summary>A named SDK event only.</summary>
    public static void SendCustomEvent(string name, Dictionary<string, object?>? parameters)
    {
        AnalyticsServices.Record(AnalyticsEntry.Sdk, "event", name, parameters);
    }

    public static void SetUserProperty(eUserEventNames name, string value)
    {
        AnalyticsServices.Record(AnalyticsEntry.Sdk, "user_property", name.ToString(), new() { ["value"] = value });
    }

    /// <summary>Reports the current screen, with the active scene's name as its class.</summary>
    public static void SetCurrentScreen(string screenName)
    {
        AnalyticsServices.Record(AnalyticsEntry.Sdk, "screen", screenName,
            new() { ["screen_class"] = SceneManager.GetActiveScene().name });
    }

    /// <summary>Drops the held record of <paramref name="type"/>; the next read makes a fresh one.</summary>
    public static void ClearData(eAnalyticsEventType type)
    {
        switch (type)
        {
            case eAnalyticsEventType.Authentication: _authenticationEventData = null; break;
            case eAnalyticsEventType.StartMatch: _matchStartEventData = null; break;
            case eAnalyticsEventType.MatchComplete: _matchCompleteEventData = null; break;
            case eAnalyticsEventType.ChatUsed: _chatUsedEventData = null; break;
            case eAnalyticsEventType.Mode_Selection: _modeSelection = null; break;
            case eAnalyticsEventType.UndoUsed: _undoUsedEventData = null; break;
            case eAnalyticsEventType.GamePlayNoNet: _gamePlayNoNet = null; break;
            case eAnalyticsEventType.PlayButton: _playButtonClickEventData = null; break;
            case eAnalyticsEventType.MatchMaking: _matchMakingScreenEventData = null; break;
            case eAnalyticsEventType.Cloud_Event_Open: _cloudLoadEventDataOpen = null; break;
            case eAnalyticsEventType.Cloud_Event_Close: _cloudLoadEventDataClose = null; break;
        }
    }

    /// <summary>A hook's answer, or <paramref name="fallback"/> when the hook fails: a report never throws into the game.</summary>
    private static T Ask<T>(Func<T> hook, T fallback)
    {
        try { return hook(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"Analytics: a hook failed ({e.Message}); '{fallback}' is reported instead");
            return fallback;
        }
    }

    private static string? Text(Dictionary<string, object?> parameters, string key) =>
        parameters.TryGetValue(key, out var v) ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) : null;
}
