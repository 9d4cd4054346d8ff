using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Account.Leaderboard;

/// <summary>
/// The leaderboard screen's tabs and requests: the top 25 players by total earnings of the world, of
/// the player's country, or among the player's social friends. Only the answer to the latest request
/// is shown, so a slow answer for a tab the player has left cannot replace the one chosen last.
/// </summary>
public class LeaderBoardHandler : Behaviour
{
    public const string GlobalShortCode = "HIGH_SCORE.country.Global";
    public const string CountryShortCodePrefix = "HIGH_SCORE.country.";
    public const int EntryCount = 25;
    public const string ReachabilityTag = nameof(LeaderBoardHandler);
    public const string FriendsScreenName = "Loby_LeaderBoard";

    public PlayerStats playerStatsSobj = PlayerStats.Shared;
    public GameObject? LeaderBoardScreen;
    public bool LeaderboardWithImage = true;
    public bool isQuitPopUpOpen;

    /// <summary>Whether the connection to the backend is verified; a test may put its own answer here.</summary>
    public Func<string, bool> connectionVerified = static tag => GameServer.Reachability?.CheckForInternet(tag) ?? false;

    /// <summary>The backend's leaderboards; a test may put its own here, else the running backend's.</summary>
    public ILeaderboardService? leaderboards;

    public ILeaderboardService? LeaderboardService => leaderboards ?? GameServer.Backend?.Leaderboards;

    private int _request;

    private LeaderBoardPlayerHandler? List => LeaderBoardScreen != null ? LeaderBoardScreen.GetComponent<LeaderBoardPlayerHandler>() : null;

    /// <summary>Opens the leaderboard on the Friends tab (the profile popup's button), in whatever scene is shown.</summary>
    public static void OpenFriends() => Open(GameKeys.CurrentLB.Friends);

    /// <summary>Opens the leaderboard on <paramref name="tab"/>; the screen is made in the shown scene when it has none.</summary>
    public static LeaderBoardHandler Open(GameKeys.CurrentLB tab)
    {
        var handler = GameObject.FindObjectOfType<LeaderBoardHandler>() ?? LeaderBoardScreenBuilder.Build();
        handler.ShowTab(tab);
        return handler;
    }

    /// <summary>Presses the tab's button.</summary>
    public void ShowTab(GameKeys.CurrentLB tab)
    {
        switch (tab)
        {
            case GameKeys.CurrentLB.Country: OnClikCountryLB(); break;
            case GameKeys.CurrentLB.Friends: OnClickFriendsLB(); break;
            default: OnClikGlobalLB(); break;
        }
    }

    public void OnClikGlobalLB() => PressTab(GameKeys.CurrentLB.Global, GlobalShortCode);

    public void OnClikCountryLB() => PressTab(GameKeys.CurrentLB.Country, CountryShortCodePrefix + playerStatsSobj.Country);

    public void OnClickFriendsLB()
    {
        GameQuitAnalytics.instance.AddScreen(FriendsScreenName);
        ActivityIndicator.Instance?.Active();
        SoundManager.Instance?.playBtnSound();
        if (!connectionVerified(ReachabilityTag))
        {
            ActivityIndicator.Instance?.DeActive();
            OnNoInternetAvailable();
            return;
        }
        if (SocialLogin.Current.IsLoggedIn)
        {
            GameKeys._CurrentLB = GameKeys.CurrentLB.Friends;
            FetchLeaderboardData(GlobalShortCode, EntryCount);
            return;
        }
        if (LeaderBoardScreen != null && !LeaderBoardScreen.activeSelf) LeaderBoardScreen.SetActive(true);
        ActivityIndicator.Instance?.DeActive();
        // A reply still outstanding for another tab must not replace the login offer.
        _request++;
        List?.FriendsLBForNotLoginWithFB();
        Debug.Log("Not Logged in with facebook");
    }

    private void PressTab(GameKeys.CurrentLB tab, string shortCode)
    {
        ActivityIndicator.Instance?.Active();
        SoundManager.Instance?.playBtnSound();
        if (!connectionVerified(ReachabilityTag))
        {
            ActivityIndicator.Instance?.DeActive();
            OnNoInternetAvailable();
            return;
        }
        GameKeys._CurrentLB = tab;
        FetchLeaderboardData(shortCode, EntryCount);
    }

    /// <summary>Asks for the top <paramref name="entry"/> entries of the board; the Friends tab asks for its social view.</summary>
    public void FetchLeaderboardData(string leaderBoardName, int entry)
    {
        Debug.Log($"FetchLeaderboardData {leaderBoardName} at {DateTime.UtcNow:HH:mm:ss.fff}");
        int serial = ++_request;
        var service = LeaderboardService;
        if (service is null)
        {
            Debug.LogError("FetchLeaderboardData: no backend to ask");
            Failed();
            return;
        }
        var request = new LeaderboardDataRequest
        {
            leaderboardShortCode = leaderBoardName,
            entryCount = entry,
            social = GameKeys._CurrentLB == GameKeys.CurrentLB.Friends,
            dontErrorOnNotSocial = false,
        };
        try
        {
            service.LeaderboardData(request, reply => OnReply(serial, reply, leaderBoardName));
        }
        catch (InvalidOperationException e)
        {
            Debug.LogError("FetchLeaderboardData: " + e.Message);
            Failed();
        }
    }

    private void OnReply(int serial, LeaderboardDataResponse reply, string leaderBoardName)
    {
        if (this == null) return;
        if (serial != _request)
        {
            Debug.Log($"An older leaderboard reply ({leaderBoardName}) was set aside");
            return;
        }
        Debug.Log($"Leaderboard reply at {DateTime.UtcNow:HH:mm:ss.fff}");
        ActivityIndicator.Instance?.DeActive();
        Debug.Log("Leaderboard reply: " + reply.JSONString);
        if (reply.HasErrors)
        {
            Debug.LogError($"Leaderboard {leaderBoardName} failed: {reply.Errors!.ToJsonString()}");
            Failed();
            return;
        }
        var parsed = GameJson.Deserialize<LBResponse>(reply.JSONString, "Leaderboard reply");
        if (parsed is null)
        {
            Failed();
            return;
        }
        LbResponse(parsed, leaderBoardName);
    }

    /// <summary>Shows a reply on the list panel.</summary>
    public void LbResponse(LBResponse _Rresponse, string lbName)
    {
        Debug.Log("LB_PLAYER_LIST : " + (_Rresponse.scriptData?.LB_PLAYER_LIST?.Count ?? 0));
        LeaderBoardScreen?.SetActive(true);
        List?.SetLeaderBoardPlayers(LeaderboardWithImage, _Rresponse.scriptData?.LB_PLAYER_LIST, _Rresponse.data,
            playerStatsSobj.playerGSID, lbName);
    }

    private void Failed()
    {
        ActivityIndicator.Instance?.DeActive();
        LeaderBoardScreen?.SetActive(true);
        List?.ShowRequestFailed();
    }

    /// <summary>Rows with or without the players' pictures, from the next reply on.</summary>
    public void ChangeLeaderBoardSettings() => LeaderboardWithImage = !LeaderboardWithImage;

    /// <summary>Asks for one player's entry on a board and only logs it.</summary>
    public void GetCurrentplayerRank(string playerGsID, string leaderboardSortCode)
    {
        var request = new LeaderboardsEntriesRequest { player = playerGsID, leaderboards = [leaderboardSortCode] };
        LeaderboardService?.LeaderboardsEntries(request, reply => Debug.Log("GetCurrentplayerRank: " + reply.JSONString));
    }

    public void OnNoInternetAvailable()
    {
        BackButtonHandler.Instance.AddBackbuttonEvent(HandleBackButton);
        if (PopUpManager.Instance is { } popups)
            popups.ShowNoInternet("key_ok", OnNetworkFailOKClicked);
        else Debug.LogWarning("No popups to say that the network is down");
    }

    public void OnNetworkFailOKClicked(int _)
    {
        PopUpManager.Instance?.Hide();
        BackButtonHandler.Instance.RemoveLatestEvent();
    }

    public void HandleBackButton()
    {
        Debug.Log("HandleBackButton show quit popup");
        if (isQuitPopUpOpen) return;
        isQuitPopUpOpen = true;
        if (PopUpManager.Instance is { } popups)
            popups.ShowQuitQuestion("key_quit_general_msg", HandleQuitPopUp);
    }

    public void HandleQuitPopUp(int btnId)
    {
        Debug.Log("HandleQuitPopUp " + btnId);
        if (btnId == 1) Application.Quit();
        else if (btnId == 2) PopUpManager.Instance?.Hide();
        isQuitPopUpOpen = false;
    }
}
