using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Lobby.Betting;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Lobby;

/// <summary>
/// One of the lobby's two ways into online play (two seats or four): it holds the betting blocks of its
/// seat count, checks the connection and the login, records the choice and opens board selection with
/// its blocks.
/// </summary>
public class HandleCareer : Behaviour
{
    public const string ReachabilityTag = "Lobby";
    public const string NoInternetToastKey = "key_no_internet_toastmsg";
    public const string SlowInternetToastKey = "key_slow_internet_toastmsg";

    public List<BetBlock> boards = new();
    public GameKeys.GameMode Gamemode = GameKeys.GameMode.TwoPlayer;
    public GameObject? HomeList;
    public Action? OnClickHome;

    public Text? Current_Mode_Text;

    /// <summary>The word beside the seat count ("Players"; the dual for two in Arabic).</summary>
    public Text? Current_Mode_Caption;
    public GameObject? Current_Mode_TextObj;
    public GameObject? promotionStrip;
    public GameObject? Profile_Reward_FreeGemContainer;
    public BoardSelectionScreenHandler? boardSelectionScreenHandler;

    /// <summary>Asks the lobby for its data again when the entry has no blocks; the lobby sets it.</summary>
    public Action? requestLobbyData;

    /// <summary>Whether the game's server answers; the reachability checker by default.</summary>
    public Func<string, bool> connectionVerified = static tag => GameServer.Reachability?.CheckForInternet(tag) ?? false;

    public void SetCareerHandler(List<BetBlock> blocks, GameObject? homeList, GameKeys.GameMode mode, Action? onClickHome)
    {
        boards = blocks;
        HomeList = homeList;
        Gamemode = mode;
        OnClickHome = onClickHome;
    }

    /// <summary>The entry's button.</summary>
    public void OnSelectMode()
    {
        if (!connectionVerified(ReachabilityTag))
        {
            Toast(NoInternetToastKey);
            return;
        }
        SoundManager.Instance?.playBtnSound();
        if (GameServer.Backend is not { } backend || !backend.Connection.Available || backend.Authentication.UserId is null)
        {
            Debug.Log(name + ": the backend is not logged in or not available");
            Toast(SlowInternetToastKey);
            return;
        }
        SelectMode();
    }

    public void SelectMode()
    {
        if (boards is not { Count: > 0 })
        {
            Debug.Log(name + ": no betting blocks for " + Gamemode + "; the lobby asks for them again");
            Toast(SlowInternetToastKey);
            requestLobbyData?.Invoke();
            return;
        }
        GameKeys.CurrentSelectedGameMode = Gamemode;
        OnClickBoardType(0);
    }

    /// <summary>Opens board selection with this entry's blocks (<paramref name="_"/>: a popup's button, not used).</summary>
    public void OnClickBoardType(int _)
    {
        PopUpManager.Instance?.Hide();
        var mode = SetModeText(GameKeys.CurrentSelectedGameMode);
        var record = CustomAnalytics.modeSelection;
        record.mode = mode;
        record.isLaunch = CustomAnalytics.isLaunch;
        CustomAnalytics.SendEvent(eAnalyticsEventType.Mode_Selection);
        CustomAnalytics.isLaunch = false;

        if (Current_Mode_Text != null) Current_Mode_Text.text = SetModeText(GameKeys.CurrentSelectedGameMode);
        if (Current_Mode_Caption != null)
            Current_Mode_Caption.localizationKey = GameKeys.CurrentSelectedGameMode == GameKeys.GameMode.TwoPlayer
                ? "key_lobby_two_players_caption" : "key_lobby_players";
        Current_Mode_TextObj?.SetActive(true);
        promotionStrip?.SetActive(false);
        Profile_Reward_FreeGemContainer?.SetActive(false);
        boardSelectionScreenHandler?.SetUpBoardSelection(boards, HomeList, OnClickHome);
        // The seat count names the open panel: it stays over the panel's dim.
        Current_Mode_TextObj?.transform.SetAsLastSibling();
    }

    /// <summary>The seat count of a mode as text ("2", "4", "" for none); names the lobby screen on the screen stack.</summary>
    public static string SetModeText(GameKeys.GameMode mode)
    {
        var stack = GameQuitAnalytics.instance;
        string text;
        switch (mode)
        {
            case GameKeys.GameMode.TwoPlayer: text = "2"; break;
            case GameKeys.GameMode.FourPlayer: text = "4"; break;
            case GameKeys.GameMode.None: text = ""; break;
            default:
                stack.AddScreen(GameQuitAnalytics.Mode);
                return "";
        }
        GameQuitAnalytics.Mode = "Lobby_" + text + "P";
        stack.AddScreen(GameQuitAnalytics.Mode);
        return text;
    }

    private static void Toast(string key) => ShowToast.Instance?.ShowToastOnUiThread(Localization.Translate(key));
}
