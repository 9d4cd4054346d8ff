/*
 * Collects match, lobby and login reports in static record slots and passes them to an SDK client
 * and, where one exists, an in-house client. Callers fill a record through its property, which
 * creates it on first read, and then call SendEvent with its type; that runs Send, which may add
 * shared values such as the mode, and then ClearData, which empties the slot. Currency, tutorial,
 * ad and named events skip the slots and go out directly from their arguments. Exceptions are
 * logged here instead of reaching the caller, and a new run resets the slots and the backend id.
 */
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Analytics;

/// <summary>
/// The one entry point of the game's analytics: a record per typed event that screens fill while the
/// player acts and send with one call, the currency events, tutorial and ad events, named events, user
/// properties and the current screen. Fire and forget: nothing returns a result or a failure to the
/// caller, and nothing here feeds back into the game.
/// </summary>
public static class CustomAnalytics
{
    /// <summary>True until the first mode selection of this run has been recorded.</summary>
    public static bool isLaunch = true;

    /// <summary>The player's backend user id; set by every good login reply.</summary>
    public static string GSID = "";

    /// <summary>
    /// A null slot means that nobody has touched the record since it was last sent or reset. Some
    /// cases in Send read these fields directly to tell "nothing to report" from "filled", which
    /// the properties below cannot show because reading them creates a record.
    /// </summary>
    private static MatchStartEventData? _matchStartEventData;
    private static MatchMakingStartData? _matchMakingStartData;
    private static AppKill? _appKill;
    private static MatchStatus? _matchStatus;
    private static Mode_Selection? _modeSelection;
    private static MatchMakingEndData? _matchMakingEndData;
    private static MatchCompleteEventData? _matchCompleteEventData;
    private static MatchCompleteInGameDetails? _matchCompleteInGameDetails;
    private static QuestChallengeEventData? _questChallengeEventData;
    private static PlayButtonClickEventData? _playButtonClickEventData;
    private static MatchMakingScreenEventData? _matchMakingScreenEventData;
    private static ChatUsedEventData? _chatUsedEventData;
    private static UndoUsedEventData? _undoUsedEventData;
    private static CloudLoadEventDataOpen? _cloudLoadEventDataOpen;
    private static CloudLoadEventDataClose? _cloudLoadEventDataClose;
    private static AuthenticationEventData? _authenticationEventData;
    private static InGameRewardAdData? _inGameRewardAdData;
    private static GamePlayNoNet? _gamePlayNoNet;

    // Held records and the backend id belong to one run.
    static CustomAnalytics() => EngineLoop.RunStarted += static () =>
    {
        // A new slot has to be added to this list as well as to Send and ClearData, or its values
        // carry over into the next run. The kept mode text in PlayerPrefs and the three hooks
        // below are left alone, so they outlive a run.
        isLaunch = true;
        GSID = "";
        _matchStartEventData = null;
        _matchMakingStartData = null;
        _appKill = null;
        _matchStatus = null;
        _modeSelection = null;
        _matchMakingEndData = null;
        _matchCompleteEventData = null;
        _matchCompleteInGameDetails = null;
        _questChallengeEventData = null;
        _playButtonClickEventData = null;
        _matchMakingScreenEventData = null;
        _chatUsedEventData = null;
        _undoUsedEventData = null;
        _cloudLoadEventDataOpen = null;
        _cloudLoadEventDataClose = null;
        _authenticationEventData = null;
        _inGameRewardAdData = null;
        _gamePlayNoNet = null;
    };

    /// <summary>The loading overlay's run-wide "already authenticated" flag; the overlay connects it.</summary>
    public static Func<bool> AlreadyAuthenticated { get; set; } = static () => false;

    /// <summary>The build type's name ("DEV", "QA", "LIVE", "STORE_iOS" or "STORE_Android").</summary>
    public static Func<string> BuildTypeName { get; set; } = static () =>
        BuildInfo.Parse(BuildInfo.Current.BuildType)?.ToString() ?? BuildInfo.Current.BuildType;

    /// <summary>The reachability checker's current status name.</summary>
    public static Func<string> ReachabilityStatusName { get; set; } = static () =>
        (GameServer.Reachability?.status ?? ReachabilityStatus.Offline).ToString();

    /// <summary>
    /// Each read returns the same record until its slot is emptied, so screens can fill different
    /// fields at different times. Fetch it through the property every time: a reference held across
    /// a send points at a record that is no longer in the slot, and writes to it are not reported.
    /// </summary>
    public static MatchStartEventData matchStartEventData => _matchStartEventData ??= new();
    public static MatchMakingStartData matchMakingStartData => _matchMakingStartData ??= new();
    public static AppKill appKill => _appKill ??= new();
    public static MatchStatus matchStatus => _matchStatus ??= new();
    public static Mode_Selection modeSelection => _modeSelection ??= new();
    public static MatchMakingEndData matchMakingEndData => _matchMakingEndData ??= new();
    public static MatchCompleteEventData matchCompleteEventData => _matchCompleteEventData ??= new();
    public static MatchCompleteInGameDetails matchCompleteInGameDetails => _matchCompleteInGameDetails ??= new();
    public static QuestChallengeEventData questChallengeEventData => _questChallengeEventData ??= new();
    public static PlayButtonClickEventData playButtonClickEventData => _playButtonClickEventData ??= new();
    public static MatchMakingScreenEventData matchMakingScreenEventData => _matchMakingScreenEventData ??= new();
    public static ChatUsedEventData chatUsedEventData => _chatUsedEventData ??= new();
    public static UndoUsedEventData undoUsedEventData => _undoUsedEventData ??= new();
    public static CloudLoadEventDataOpen cloudLoadEventDataOpen => _cloudLoadEventDataOpen ??= new();
    public static CloudLoadEventDataClose cloudLoadEventDataClose => _cloudLoadEventDataClose ??= new();
    public static AuthenticationEventData authenticationEventData => _authenticationEventData ??= new();
    public static InGameRewardAdData inGameRewardAdData => _inGameRewardAdData ??= new();
    public static GamePlayNoNet gamePlayNoNet => _gamePlayNoNet ??= new();

    /// <summary>The mode text of the last match start, kept across restarts; "NULL" when none was kept.</summary>
    public static string GAME_MODE_ON_RELAUNCH
    {
        get => PlayerPrefs.GetString("GAME_MODE_ON_RELAUNCH", "NULL");
        set => PlayerPrefs.SetString("GAME_MODE_ON_RELAUNCH", value);
    }

    /// <summary>Sends the held record of <paramref name="type"/> to the SDK and/or the in-house service, then empties its slot.</summary>
    public static void SendEvent(eAnalyticsEventType type)
    {
        // Any failure but running out of memory ends here as one log line, because callers sit in
        // the middle of game code.
        try { Send(type); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"Analytics: {type} could not be sent: {e.Message}");
        }
        // Runs after a success, an early return in Send and a logged failure alike. A report that
        // failed is therefore dropped and not tried again, and the next one does not start with
        // stale values.
        ClearData(type);
    }

    private static void Send(eAnalyticsEventType type)
    {
        // Both clients are looked up on every send. The in-house one may be absent, and each call
        // to it is then skipped by the "?." while the SDK call still goes out.
        var sdk = SdkAnalytics.Instance;
        var inHouse = ZarvoAnalytics.Instance;
        // There is no default branch, so a type without a case sends nothing and logs nothing.
        switch (type)
        {
            case eAnalyticsEventType.StartMatch:
                // Tests the field and not the property, since the property would make an empty
                // record and send it.
                if (_matchStartEventData is not { } start) return;
                // The reachability status is appended to the mode, so "2P" while offline becomes
                // "2P_Offline". This changes the record itself and must come before the lines
                // below, which copy the finished text to the cloud records and to PlayerPrefs.
                start.mode = start.mode + "_" + Ask(ReachabilityStatusName, "Offline");
                // Hands the mode to the two board-load records, which are sent later under their
                // own types. Reading the properties creates the records if needed; fields already
                // filled in them stay as they are, apart from the mode and the rejoin flag.
                cloudLoadEventDataClose.mode = start.mode;
                cloudLoadEventDataOpen.mode = start.mode;
                // Stored beyond this run, with the status suffix included; the GamePlayNoNet case
                // below reads it back.
                GAME_MODE_ON_RELAUNCH = start.mode;
                cloudLoadEventDataClose.isRejoined = false;
                cloudLoadEventDataOpen.isRejoined = false;
                sdk.SendEventClass("start_match", start);
                inHouse?.LogEvent(start);
                return;
            case eAnalyticsEventType.MatchComplete:
                if (_matchCompleteEventData is not { } complete) return;
                // The suffix is the status at the end of the match, asked for anew, so it can
                // differ from the one sent with the start of the same match.
                complete.mode = complete.mode + "_" + Ask(ReachabilityStatusName, "Offline");
                sdk.SendEventClass("complete_match", complete);
                // Without a details record only the SDK's "complete_match" goes out; the in-house
                // report needs both records and is skipped.
                if (_matchCompleteInGameDetails is not { } details) return;
                // Result, mode, board and match id are copied from the main record so that the two
                // events can be joined and agree. Whatever a caller put in these fields of the
                // details is overwritten. The mode is copied after its suffix was added, so the
                // suffix appears once in both.
                details.match_result = complete.match_result;
                details.mode = complete.mode;
                details.board_id = complete.board_id;
                details.match_id = complete.match_id;
                // The session number comes from PlayerPrefs and is 0 when no count has been
                // stored.
                details.session_number = PlayerPrefs.GetInt(SdkAnalytics.SessionCountKey, 0);
                sdk.SendEventClass("match_complete_details", details);
                inHouse?.LogEvent(complete, details);
                return;
            case eAnalyticsEventType.ChatUsed:
                if (_chatUsedEventData is not { } chat) return;
                sdk.SendEventClass("chat_used", chat);
                // The per-id counts have keys that vary from match to match, so each dictionary
                // goes out as an event of its own beside the fixed fields. Chat use is reported to
                // the SDK only.
                if (chat.chatDataReceived is { } received) sdk.SendEventDictInt("chat_received", received);
                if (chat.chatDataSent is { } sent) sdk.SendEventDictInt("chat_sent", sent);
                return;
            case eAnalyticsEventType.UndoUsed:
                // Reads the property, so the event is sent even if nothing was filled, then with a
                // new record's default values. The cases below that use properties behave the same
                // way.
                sdk.SendEventClass("undo_used", undoUsedEventData);
                return;
            case eAnalyticsEventType.Ingame_Rewards_Ads:
            {
                var ad = inGameRewardAdData;
                sdk.SendEventClass("Ingame_Rewards_Ads", ad);
                var p = new ZarvoAnalyticsParameters { param1 = ad.virtual_currency_name, param2 = Decimal(ad.deck_click) };
                // The reward amount goes into a different parameter for each currency. A second
                // pick worth 5 gems gives param1 "gems", param2 "2" and param15 "5", with param14
                // and param16 unset. Any other currency name is still reported, but without an
                // amount.
                switch (ad.virtual_currency_name)
                {
                    case "coins": p.param14 = Decimal(ad.tc_balance); break;
                    case "gems": p.param15 = Decimal(ad.tc_balance); break;
                    case "undo": p.param16 = Decimal(ad.tc_balance); break;
                }
                inHouse?.LogEvent(eEventName.Ingame_Rewards_Ads, p);
                return;
            }
            case eAnalyticsEventType.QuestChallenge:
            {
                var quest = questChallengeEventData;
                sdk.SendEventClass("quest_challenge", quest);
                // The quest values are handed over unconverted, in a fixed order; the parameters
                // carry no names, so changing the order changes what the in-house report says.
                inHouse?.LogEvent(eEventName.Quest_Challenge, new ZarvoAnalyticsParameters
                {
                    param1 = quest.quest_task_ID, param2 = quest.quest_task_completion, param3 = quest.quest_streak,
                    param4 = quest.quest_condition, param5 = quest.reward_claim,
                });
                return;
            }
            case eAnalyticsEventType.PlayButton:
            {
                var play = playButtonClickEventData;
                sdk.SendEventClass("Play_Button_Click", play);
                inHouse?.LogEvent(eEventName.Play_Button_Click, new ZarvoAnalyticsParameters
                {
                    // The record's rejoin flag is never filled; the service has always been sent "false".
                    param1 = play.boardType, param2 = Decimal(play.entryCost), param3 = "false",
                    param4 = play.lowTicketOrCoin, param5 = play.pegColor, param6 = play.mode,
                });
                return;
            }
            case eAnalyticsEventType.MatchMaking:
                sdk.SendEventClass("Match_Making_Screen", matchMakingScreenEventData);
                inHouse?.LogEvent(matchMakingScreenEventData);
                return;
            case eAnalyticsEventType.Cloud_Event_Open:
                // The mode was put in this record by StartMatch. Sending empties the slot, so a
                // second opening report in the same match starts from a fresh record, and its mode
                // has to be filled again by the caller.
                sdk.SendEventClass("Cloud_Event_Open", cloudLoadEventDataOpen);
                inHouse?.LogEvent(cloudLoadEventDataOpen);
                return;
            case eAnalyticsEventType.Cloud_Event_Close:
                sdk.SendEventClass("Cloud_Event_Close", cloudLoadEventDataClose);
                inHouse?.LogEvent(cloudLoadEventDataClose);
                return;
            case eAnalyticsEventType.Authentication:
                // Overwrites any value the caller set; the flag comes from the overlay's hook, and
                // is false if that hook fails.
                authenticationEventData.isRejoined = Ask(AlreadyAuthenticated, false);
                sdk.SendEventClass("Authentication", authenticationEventData);
                inHouse?.LogEvent(authenticationEventData);
                return;
            case eAnalyticsEventType.App_Kill:
            {
                var kill = appKill;
                sdk.SendEventClass("App_Kill", kill);
                inHouse?.LogEvent(eEventName.App_Kill, new ZarvoAnalyticsParameters
                {
                    param1 = kill.board_id, param2 = kill.screen_name, param3 = kill.betblock_id, param4 = Flag(kill.status),
                    param5 = kill.match_id, param6 = kill.mode, param7 = Decimal(kill.undo_used), param8 = kill.auth_id,
                    param14 = Decimal(kill.sc_balance), param15 = Decimal(kill.hc_balance), param16 = Decimal(kill.tc_balance),
                });
                return;
            }
            // Two types share one record and one layout and differ only in the event name. Both go
            // in-house only. Here param14 to param16 carry the match id, the status and the auth
            // id, whereas App_Kill uses the same three for balances.
            case eAnalyticsEventType.App_Kill_Status or eAnalyticsEventType.Match_Complete_Status:
            {
                var status = matchStatus;
                inHouse?.LogEvent(type == eAnalyticsEventType.App_Kill_Status ? eEventName.App_Kill_Status : eEventName.Match_Complete_Status,
                    new ZarvoAnalyticsParameters
                    {
                        param1 = Decimal(status.peg_1_position), param2 = Decimal(status.peg_2_position),
                        param3 = Decimal(status.peg_3_position), param4 = Decimal(status.peg_4_position),
                        param5 = Decimal(status.opp_peg_1_position), param6 = Decimal(status.opp_peg_2_position),
                        param7 = Decimal(status.opp_peg_3_position), param8 = Decimal(status.opp_peg_4_position),
                        param10 = Decimal(status.sum), param11 = Decimal(status.opp_sum),
                        param14 = status.match_ID, param15 = status.status, param16 = status.auth_id,
                    });
                return;
            }
            case eAnalyticsEventType.Mode_Selection:
                sdk.SendEventClass("select_mode", modeSelection);
                // The launch flag sent is the record's own, not the static isLaunch of this class,
                // so whoever fills the record has to set it.
                inHouse?.LogEvent("select_mode", new ZarvoAnalyticsParameters { param1 = Flag(modeSelection.isLaunch), param6 = modeSelection.mode });
                return;
            case eAnalyticsEventType.GamePlayNoNet:
                // Sent in-house only, and only if the popup record was touched. The mode comes
                // from the stored text of the last match start, not from the record's own mode, so
                // it reads "NULL" when no match start has been stored.
                if (_gamePlayNoNet is not { } noNet) return;
                inHouse?.LogEvent("GamePlayNoNet", new ZarvoAnalyticsParameters
                {
                    param1 = Flag(noNet.No_Internet_Popup), param2 = noNet.Leave_Press, param3 = noNet.Retry_Press, param6 = GAME_MODE_ON_RELAUNCH,
                });
                return;
        }
    }

    /// <summary>Empties the slot(s) of <paramref name="type"/>; the next read makes a fresh record. App_Kill's record is kept.</summary>
    public static void ClearData(eAnalyticsEventType type)
    {
        // Types without a case keep their record. Match_Complete_Status is one of them: its peg
        // positions stay in the slot it shares with App_Kill_Status until that type is sent or a
        // new run starts.
        switch (type)
        {
            case eAnalyticsEventType.StartMatch: _matchStartEventData = null; break;
            case eAnalyticsEventType.MatchComplete:
                // Both slots go together, because details left behind would be sent with the next
                // match's result.
                _matchCompleteEventData = null;
                _matchCompleteInGameDetails = null;
                break;
            case eAnalyticsEventType.ChatUsed: _chatUsedEventData = null; break;
            case eAnalyticsEventType.UndoUsed: _undoUsedEventData = null; break;
            case eAnalyticsEventType.Ingame_Rewards_Ads: _inGameRewardAdData = null; break;
            case eAnalyticsEventType.QuestChallenge: _questChallengeEventData = null; break;
            case eAnalyticsEventType.PlayButton: _playButtonClickEventData = null; break;
            case eAnalyticsEventType.MatchMaking: _matchMakingScreenEventData = null; break;
            case eAnalyticsEventType.Cloud_Event_Open: _cloudLoadEventDataOpen = null; break;
            case eAnalyticsEventType.Cloud_Event_Close: _cloudLoadEventDataClose = null; break;
            case eAnalyticsEventType.Authentication: _authenticationEventData = null; break;
            case eAnalyticsEventType.App_Kill_Status: _matchStatus = null; break;
            case eAnalyticsEventType.Mode_Selection: _modeSelection = null; break;
            case eAnalyticsEventType.GamePlayNoNet: _gamePlayNoNet = null; break;
        }
    }

    /// <summary>
    /// A currency or progress event: "environment" (the build type and the backend id) is added to the
    /// caller's dictionary and the whole goes to the SDK; earn and spend are also reported in-house.
    /// </summary>
    public static void SendEvent(e_Sdk_default_events eventType, Dictionary<string, object?> parameters)
    {
        try
        {
            // A null dictionary is replaced, so the event still goes out with at least its
            // environment.
            parameters ??= new Dictionary<string, object?>(StringComparer.Ordinal);
            // Written into the caller's own dictionary, replacing any "environment" already there,
            // so a dictionary that is reused keeps the entry. Build type "QA" with backend id
            // "abc" gives "QA_abc".
            parameters["environment"] = Ask(BuildTypeName, "DEV") + "_" + GSID;
            // The enum member's name is the event name, so renaming a member renames the event in
            // the reports.
            SdkAnalytics.Instance.SendEvent(eventType.ToString(), parameters);

            var earn = eventType == e_Sdk_default_events.earn_virtual_currency;
            // Progress events and the like stop here, after the SDK call; only earning and
            // spending continue to the in-house report.
            if (!earn && eventType != e_Sdk_default_events.spend_virtual_currency) return;
            var p = new ZarvoAnalyticsParameters
            {
                param1 = Text(parameters, "virtual_currency_name"),
                param2 = Text(parameters, earn ? "source_of_income" : "source_of_loss"),
                param4 = Text(parameters, "betblock_id"),
                param10 = earn ? "Source" : "Sink",
            };
            // Only spending names an item; for earnings param3 stays unset.
            if (!earn) p.param3 = Text(parameters, "item_name");
            // The amount travels as a separate argument and not as one of the parameters. A
            // dictionary without "value" sends empty text instead of null.
            ZarvoAnalytics.Instance?.LogEvent(earn ? eEventName.Earn_Virtual_Currency : eEventName.Spend_Virtual_Currency, p,
                Text(parameters, "value") ?? "");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"Analytics: {eventType} could not be sent: {e.Message}");
        }
    }

    /// <summary>The board tutorial's step.</summary>
    public static void SendEvent(e_tutorial parameter, int value) =>
        Guard("tutorial", () => SdkAnalytics.Instance.SendEvent("tutorial", new Dictionary<string, object?> { [parameter.ToString()] = value }));

    /// <summary>An ad event, named after <paramref name="adType"/>, with the parameters as given.</summary>
    public static void SendEvent(e_AdType adType, Dictionary<string, object?> parameters) =>
        Guard(adType.ToString(), () => SdkAnalytics.Instance.SendEvent(adType.ToString(), parameters ?? new()));

    /// <summary>A named SDK event, not mirrored in-house.</summary>
    public static void SendCustomEvent(string eventName, Dictionary<string, object?> parameters) =>
        Guard(eventName, () => SdkAnalytics.Instance.SendEvent(eventName, parameters ?? new()));

    /// <summary>An SDK user property (also mirrored in-house by the adapter).</summary>
    public static void SetUserProperty(eUserEventNames property, string value) =>
        Guard(property.ToString(), () => SdkAnalytics.Instance.SetUserProperty(property.ToString(), value));

    /// <summary>Reports the current screen, with the active scene's name as its class.</summary>
    public static void SetCurrentScreen(string screenName) =>
        Guard(screenName, () => SdkAnalytics.SetCurrentScreen(screenName, SceneManager.GetActiveScene().name));

    /// <summary>
    /// Shared wrapper for the one-line senders above. They pass a lambda so that looking up the SDK
    /// instance and building the dictionary also happen inside the try; done before the call, a
    /// failure there would reach the game.
    /// </summary>
    private static void Guard(string what, Action send)
    {
        try { send(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"Analytics: {what} could not be sent: {e.Message}");
        }
    }

    /// <summary>A hook's answer, or <paramref name="fallback"/> when the hook fails: a report never throws into the game.</summary>
    private static T Ask<T>(Func<T> hook, T fallback)
    {
        // Has its own catch although most callers already run inside one: a failing hook then
        // costs a single field and the rest of the report is still sent. If the reachability hook
        // throws, a mode "2P" is reported as "2P_Offline".
        try { return hook(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"Analytics: a hook failed ({e.Message}); '{fallback}' is reported instead");
            return fallback;
        }
    }

    /// <summary>
    /// Culture-invariant, so that a number reads the same in the reports whatever language the
    /// device is set to.
    /// </summary>
    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Fixed spelling with a capital letter, unlike the literal "false" sent with the play button;
    /// a reader of the reports has to accept both.
    /// </summary>
    private static string Flag(bool value) => value ? "True" : "False";

    /// <summary>
    /// A missing key gives null, while a key that holds null gives empty text, because
    /// Convert.ToString turns a null object into an empty string. Numbers are formatted
    /// culture-invariant, so 2.5 becomes "2.5" everywhere.
    /// </summary>
    private static string? Text(Dictionary<string, object?> parameters, string key) =>
        parameters.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) : null;
}
