/*
 * Holds three kinds of shared data, each with its own lifetime. The string constants are fixed at
 * compile time and copied into the code that uses them, so a changed value takes effect in another
 * assembly once that assembly is rebuilt. The static fields and the share link last for one run:
 * the static constructor subscribes a handler to EngineLoop.RunStarted that puts them back to
 * their starting values. The tutorial progress and the classic or super choice are properties over
 * PlayerPrefs, so they outlast a run and are left out of that reset. All members shown are static,
 * so no instance is needed to use them.
 */
using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>
/// The shared table of the game's fixed names (preference keys, backend event and attribute names,
/// pushed-message codes, localisation keys of shared texts, resource paths, art keys) and the few
/// static fields that screens of different scenes read and write. All access is from the main thread.
/// </summary>
public class GameKeys : Behaviour
{
    /// <summary>
    /// The zero member is Career, while a run starts with HighStake. A variable left at its default
    /// therefore does not match the starting state of CurrentGame.
    /// </summary>
    public enum Game { Career = 0, HighStake = 1, Private = 2 }

    /// <summary>
    /// "Nothing chosen" is None = 4, not zero: default(GameMode) is TwoPlayer, a real mode. Code
    /// that means "no mode yet" has to assign None explicitly, as the field and the reset below do.
    /// </summary>
    public enum GameMode { TwoPlayer = 0, FourPlayer = 1, PrivateMode = 2, Offline = 3, None = 4 }

    public enum CurrentLB { Global = 0, Country = 1, Friends = 2 }

    public enum Currency { Coins = 0, Gems = 1 }

    /// <summary>
    /// The order matches the five groups of art keys at the end of the class, Starter to Pro. The
    /// numbers are written out, so moving a member within the list leaves its value as it is.
    /// </summary>
    public enum BoardDifficultyType { Starter = 0, Amateur = 1, Master = 2, Expert = 3, Pro = 4 }

    /// <summary>
    /// The starting values of these four fields are stated twice, here and in the RunStarted
    /// handler. Change both together, or the value seen before the event is raised will differ from
    /// the one seen after it.
    /// </summary>
    public static Game CurrentGame = Game.HighStake;
    public static GameMode CurrentSelectedGameMode = GameMode.None;
    public static CurrentLB _CurrentLB = CurrentLB.Global;
    public static Currency _Currency = Currency.Coins;

    /// <summary>
    /// Static initialisers run first and then this body, once per process, so the handler is
    /// subscribed a single time. Reading a constant does not trigger it, because constants are
    /// compiled into the caller; the first use of a static field or property does. A new static
    /// field that belongs to one run must be added to the handler, otherwise its value carries over
    /// into the next run of the same process.
    /// </summary>
    static GameKeys() => EngineLoop.RunStarted += static () =>
    {
        CurrentGame = Game.HighStake;
        CurrentSelectedGameMode = GameMode.None;
        _CurrentLB = CurrentLB.Global;
        _Currency = Currency.Coins;
        // Both download flags drop to false so that a new run does not take the previous run's
        // remote configuration as already read.
        IsBuildSpecifierDownloaded = false;
        IsForceUpdateAndMaintenanceDownloaded = false;
        SHARE_GAME_LINK = DefaultShareLink;
        // Clearing the reply returns the field to its "no reply yet" state, so readers must handle
        // null at the start of each run and not just the first.
        _Rresponse = null;
    };

    /// <summary>The last betting-block reply of this run; none until the lobby has one.</summary>
    public static Lobby.Betting.BetingBlocksReponse? _Rresponse;

    /// <summary>Set by the splash screen once the remote environment switch has been read and applied.</summary>
    public static bool IsBuildSpecifierDownloaded;

    /// <summary>Set by the splash screen once the force-update and maintenance configuration has been read.</summary>
    public static bool IsForceUpdateAndMaintenanceDownloaded;

    /// <summary>
    /// "TUTORIAL_COMPLETE", the on-boarding progress, read and written here only, in the range the server keeps
    /// (<see cref="Protocol.TutorialProgress"/>): a stored value outside it is logged and read as 0, and a value
    /// outside it is logged and not stored.
    /// </summary>
    public static int tutorialProgress
    {
        // NotStarted is what a device without the key reads. The bounds are passed to GetInt
        // because the preference outlives the run, so a stored number is checked again on reading
        // even though the setter checks it too.
        get => PlayerPrefs.GetInt(TUTORIAL_COMPLETE, Protocol.TutorialProgress.NotStarted, Protocol.TutorialProgress.Min, Protocol.TutorialProgress.Max);
        set
        {
            // IsValid has to accept the same range as the Min and Max used by the getter; a value
            // that passed here but lay outside them would be stored and then read back as 0. A
            // refused value raises no exception, so a caller that must know the outcome has to
            // read the property again. The error message uses the GetInt overload without bounds,
            // which lets it show the raw stored number.
            if (Protocol.TutorialProgress.IsValid(value)) PlayerPrefs.SetInt(TUTORIAL_COMPLETE, value);
            else Debug.LogError($"Tutorial progress {value} is outside {Protocol.TutorialProgress.Min}..{Protocol.TutorialProgress.Max}; \"{TUTORIAL_COMPLETE}\" keeps {PlayerPrefs.GetInt(TUTORIAL_COMPLETE, 0)}");
        }
    }

    /// <summary>
    /// Private, so that other classes go through the property and its 0 or 1 encoding. Changing the
    /// text would orphan the saved choice, and the device would read super again.
    /// </summary>
    private const string IsClassicModeSelectedKey = "IsClassicModeSelected";

    /// <summary>Classic (true) or super mode, kept in the preferences; a device that never chose reads super.</summary>
    public static bool isClassicSelected
    {
        // The default 0 and the range 0..1 make super the fallback: a missing key gives 0, and a
        // stored 7 is out of range and also ends as 0, so both return false. A stored 1 returns
        // true.
        get => PlayerPrefs.GetInt(IsClassicModeSelectedKey, 0, 0, 1) == 1;
        set => PlayerPrefs.SetInt(IsClassicModeSelectedKey, value ? 1 : 0);
    }

    /// <summary>Short link appended to share texts; a setting, the same for every player.</summary>
    public static string SHARE_GAME_LINK { get; set; } = DefaultShareLink;

    /// <summary>
    /// Used by both the property's initialiser and the run reset, which keeps the two equal. Being
    /// a constant, it is ready before any static initialiser runs, although it is declared below
    /// the property.
    /// </summary>
    private const string DefaultShareLink = "ludo://play";

    // Ext codes of pushed script messages
    public const string MATCH_COMPLETE_EXT_CODE = "101";
    /// <summary>
    /// Ext codes have to be compared as text: the match-complete code is made of digits, but these
    /// two are words and would not parse as a number.
    /// </summary>
    public const string MATCH_FOUND_EXT_CODE = "CustomMatchFound";
    public const string MATCH_UPDATED_EXT_CODE = "CustomMatchUpdated";

    // Backend log-event keys and attribute names
    public const string GS_SET_PLAYERDATA = "SetPlayerData";
    public const string GS_ATTR_DATA = "data";
    public const string GS_SET_DEVICE_ID = "SetDeviceId";
    /// <summary>
    /// Event and attribute names are agreed with the backend, including their letter case (deviceid
    /// here, progressCount below), so a value can change only together with the backend's side.
    /// </summary>
    public const string GS_ATTR_DEVICE_ID = "deviceid";
    public const string GS_EVENT_TUTORIAL_COMPLETE = "OnTutorialComplete";
    public const string GS_ATTRIBUTE_TUTORIAL_COMPLETE = "progressCount";
    public const string GS_EVENT_NOTIFICATION = "UpdateNotificationToken";
    public const string GS_EVENT_PURCHASE = "Purchase";
    public const string GS_EVENT_CHANGE_DICE = "ChangeCurrentDice";
    public const string GS_CHANGE_DICE_ATTR_DICE_ASSETS_ID = "diceid";
    public const string PRIVATE_MODE_CONFIG = "PM_CONFIG";
    public const string Location_Key = "location";
    public const string GS_EVENT_COUNSUME_HOURLY_REWARD = "ConsumeHourlyReward";

    // Leaderboard and resources
    public const string LEADERBOARD = "HIGH_SCORE.country.";
    /// <summary>
    /// A prefix with its closing slash included: append the image name directly, without adding
    /// another separator.
    /// </summary>
    public const string PROFILE_PIC_PATH = "ProfileImages/";
    public const string IN_APP_ICON_PATH = "InAppItemIcons/";
    /// <summary>
    /// A dice id, that is, a value and not a preference key; the key for the current dice is
    /// CURRENT_DICE_ID.
    /// </summary>
    public const string DEFAULT_DICE_ID = "d0";

    // Preference keys
    public const string CurrentBoardId = "CurrentBoardId";
    /// <summary>
    /// The text of a preference key identifies the data already on a device. Renaming a constant is
    /// harmless, but changing one letter of its value makes the stored entry read as missing.
    /// </summary>
    public const string CurrentLocationId = "CurrentLocationId";
    public const string CurrentTileId = "CurrentTileId";
    public const string CurrnetPegId = "CurrnetPegId";
    public const string CURRENT_DICE_ID = "Current_Dice_ID";
    /// <summary>
    /// Holds a progress number, not a yes or no flag. Go through tutorialProgress, since writing
    /// under this key directly skips the range check.
    /// </summary>
    public const string TUTORIAL_COMPLETE = "TUTORIAL_COMPLETE";
    public const string CURRENT_MATCH_REWARD = "Current_Match_Reward";
    public const string LAST_MATCH_COLOR = "LastMatcColor";
    public const string RTDisconnectCount = "RTDisconnectCount";
    public const string ComefromMatchMaking = "ComefromMatchMaking";
    public const string IS_COMING_FROM_OFFLINE_MODE = "IsComingFromOffline";
    public const string RECORD_AUDIO_NEVER_ASK_AGAIN = "NEVER_ASK_AGAIN";
    public const string VOICE_PASSIVE_TUTORIAL_COMPLETED = "VOICE_PASSIVE_TUTORIAL_COMPLETED";
    public const string RATE_US_POPUP_DONE = "RATE_US_POPUP_DONE";
    public const string RATE_US_SHOWN_ONCE = "RATE_US_SHOWN_ONCE";
    public const string RATE_US_DAYS_COUNT = "RATE_US_DAYS_COUNT";
    public const string RATE_US_LAST_SESSION_TS = "RATE_US_LAST_SESSION_TS";
    public const string newUpdatesVersion = "newUpdatesVersion";
    public const string QUEST_INFO_BADGE = "QUEST_INFO_BADGE";
    /// <summary>
    /// The stored text differs from the constant's name, as it does for several keys here, so
    /// search for both when tracing a preference.
    /// </summary>
    public const string GPGS_LOGIN = "GPGS_LOGIN1";
    public const string RECORD_AUDIO_FIRST_TIME = "RECORD_AUDIO_FIRST_TIME";
    public const string KEY_PER_PEG = "KEY_PER_PEG";

    // Localisation keys of shared texts
    public const string NW_HEAD_NO_INTERNET = "key_no_internet_header";
    /// <summary>
    /// These values are lookup keys and not display text, so they must be resolved through
    /// localisation before a player sees them.
    /// </summary>
    public const string NW_MESSAGE_NO_INTERNET = "key_no_internet_msg";
    public const string NW_BUTTON_OK = "key_ok";
    public const string NW_BUTTON_RETRY = "key_retry";
    /// <summary>
    /// Letter case varies between keys (key_Continue here, key_leave next), so copy a key exactly
    /// instead of deriving it from a pattern.
    /// </summary>
    public const string NW_BUTTON_CONTINUE = "key_Continue";
    public const string NW_BUTTON_LEAVE = "key_leave";
    public const string NW_BUTTON_RETURN = "key_return";
    public const string NW_MESSAGE_RECONNECTING_INTERNET = "key_reconnecting";
    public const string NW_MESSAGE_RECONNECTING_FAILED = "key_reconnecting_failed";
    public const string PLAYER_NOT_FOUND_HEADER = "key_no_player_found_header";
    public const string PLAYER_NOT_FOUND_MSG = "key_no_player_found_msg";
    public const string PLAY_OFFLINE_BUTTON_TEXT = "key_play_offline_button_text";
    public const string QUIT_OFFLINE_MODE_TEXT = "key_offline_mode_exit_text";
    public const string PLAYER_TEXT = "key_player_offline";
    public const string KEY_No_FRIEND_INVITE_FRIEND = "key_no_friend_invite_friend";
    public const string Inbox_Text_key = "key_inbox";
    public const string REWARD_WAIT_MSG = "key_reward_wait_msg";
    public const string REWARD_POPUP_HEADER = "key_reward_header";
    public const string REWARD_COLLECT_MSG = "key_reward_collect_msg";
    public const string MISSING_RESOURCES_TITLE = "key_missing_title";
    public const string MISSING_RESOURCES_UNDO_MESSAGE = "key_missing_resources_undo_msg";
    public const string BUTTON_BUY = "key_buy";
    public const string UNDO_ALERT_TITLE = "key_undo_alert_title";
    public const string UNDO_ALERT_MESSAGE = "key_undo_alert_message";
    public const string UNDO_TICKETS = "key_undo_tickets";
    public const string UNDO_TICKETS_MISSING_INFO = "key_undo_tickets_missing_info";
    public const string UNDO_TICKETS_MISSING_MSG = "key_undo_tickets_missing_msg";
    public const string QUIT_NOTIFICATION_HEADER = "key_quit_notification_header";
    public const string QUIT_NOTIFICATION = "key_quit_notification";
    public const string QUIT_GENERAL_MSG = "key_quit_general_msg";
    public const string BUTTON_YES = "key_yes";
    public const string BUTTON_NO = "key_no";
    public const string UPDATE = "key_update";
    public const string SKIP = "key_skip";
    public const string BUTTON_QUIT = "key_quit";
    public const string MAINTENANCE_HEADER = "key_maintenance_header";
    public const string GAME_STARTING = "key_Starting";
    public const string GAME_RESUMIMG = "key_Resuming";
    public const string OUT_OF_AUTOMOVE_MSG = "key_out_of_automove_msg";
    public const string OUT_OF_AUTOMOVE_HEADER = "key_out_of_automove_header";
    public const string LEVEL_UP_HEADER = "key_level_up_header";
    public const string LEVEL_UP_MSG = "key_level_up_msg";
    public const string LEVEL_UP_GEMS_REWARD = "key_level_up_gems_reward";
    public const string LEVEL_UP_COINS_REWARD = "key_level_up_gems_coins";
    public const string OBJECTIVE_ACHIVED_HEADER = "key_objective_achieved_header";
    public const string OBJECTIVE_ACHIVED_MSG = "key_objective_achieved_msg";
    public const string COME_BACK_IN = "key_come_back_in";
    public const string REFRESHES_IN = "key_refreshes_in";
    public const string HIGHSTAKE_STREAK_WON_HEADER = "key_streak_won_header";
    public const string HIGHSTAKE_STREAK_WON_MSG = "key_streak_won_msg";
    public const string HIGHSTAKE_STREAK_LOOSE_HEADER = "key_streak_loose_header";
    public const string HIGHSTAKE_STREAK_LOOSE_MSG = "key_streak_loose_msg";
    public const string BUTTON_SHARE = "key_share";
    public const string TERM_CONDITION_MSG = "key_term_condition_msg";
    public const string TERM_CONDITION_HEADER = "key_term_condition_header";
    public const string BUTTON_TERM_CONDITION_ACCEPT = "key_term_condition_accept";
    public const string AUTHENTICATION_FAIL_MSG = "key_authentication_fail_msg";
    public const string AUTHENTICATION_FAIL_MSG_HDR = "key_spin_fail_msg_header";
    public const string SHARE_GAME_WON = "key_share_GameWon";
    public const string SHARE_SPIN_WON = "key_share_SpinWon";
    public const string SHARE_OBJECTIVE_GEMS_REWARD = "key_share_ObjectiveGemsReward";
    public const string SHARE_LEVEL_UP = "key_share_LevelUp";
    public const string SHARE_LEADERBOARD = "key_share_Leaderboard";
    public const string LOCAL_NOTIFICATION_FREE_COINS = "key_localnotification_freecoins";
    /// <summary>
    /// Each of the five local notifications has a body key and a title key, and the title key is
    /// the body key plus "_title". Keep the pair together when adding one.
    /// </summary>
    public const string LOCAL_NOTIFICATION_FREE_COINS_TITLE = "key_localnotification_freecoins_title";
    public const string LOCAL_NOTIFICATION_BONUS_REWARD = "key_localnotification_bonusreward";
    public const string LOCAL_NOTIFICATION_BONUS_REWARD_TITLE = "key_localnotification_bonusreward_title";
    public const string LOCAL_NOTIFICATION_DAILY_SPIN = "key_localnotification_dailyspin";
    public const string LOCAL_NOTIFICATION_DAILY_SPIN_TITLE = "key_localnotification_dailyspin_title";
    public const string LOCAL_NOTIFICATION_EARLY_PLAYER = "key_localnotification_earlyplayerchurn";
    public const string LOCAL_NOTIFICATION_EARLY_PLAYER_TITLE = "key_localnotification_earlyplayerchurn_title";
    public const string LOCAL_NOTIFICATION_GAME_QUITTERS = "key_localnotification_gamequitters";
    public const string LOCAL_NOTIFICATION_GAME_QUITTERS_TITLE = "key_localnotification_gamequitters_title";
    public const string BackFunctinalityNotAvailableMSG = "key_not_backkey_msg";
    public const string BOARDSIZE_ACTION_CLASSIC = "key_board_size_text";
    public const string VOICE_PERMISSION_INFO_TEXT = "key_voice_permission_text";
    public const string VOICE_GIVE_PERMISSION_MANUALLY_TEXT = "key_voice_permission_manually_text";
    public const string FREE_SPIN_TEXT = "key_Ad_FreeSpin_spinbtn";

    // Art keys (sprite names in the art bundles and atlases)
    public const string HighStackRingName_Keys = "ring";
    public const string HighStackLogoName_Keys = "logo";
    /// <summary>
    /// Each board has three keys: background, name logo and board. Starter, for example, uses
    /// bg_starter_board, logo_starter and starter_board. A further difficulty needs all three, plus
    /// a member in BoardDifficultyType.
    /// </summary>
    public const string StarterBG_Keys = "bg_starter_board";
    public const string StarterName_Keys = "logo_starter";
    public const string StarterBoard_Keys = "starter_board";
    /// <summary>
    /// The sprite names spell this tier "amature" while the enum member is Amateur, so lower-casing
    /// the enum name would not yield these keys. Map the member to the constants explicitly.
    /// </summary>
    public const string AmatureBG_Keys = "bg_amature_board";
    public const string AmatureName_Keys = "logo_amature";
    public const string AmatureBoard_Keys = "amature_board";
    public const string MasterBG_Keys = "bg_master_board";
    public const string MasterName_Keys = "logo_master";
    public const string MasterBoard_Keys = "master_board";
    public const string ExpertBG_Keys = "bg_expert_board";
    public const string ExpertName_Keys = "logo_expert";
    public const string ExpertBoard_Keys = "expert_board";
    public const string ProBG_Keys = "bg_pro_board";
    public const string ProName_Keys = "logo_pro";
    public const string ProBoard_Keys = "pro_board";
}
