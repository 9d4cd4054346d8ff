using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Account.Leaderboard;

/// <summary>
/// The leaderboard's list panel: the tab buttons, the rows of one reply, the player's own rank (asked
/// for apart, so it shows even outside the listed places), the pinned own row, the empty-list and
/// failure texts, and the social-login offer of the Friends tab.
/// </summary>
public class LeaderBoardPlayerHandler : Behaviour
{
    public const string AnalyticsScreen = "lb";
    public const string NoFriendsKey = "key_no_friend_invite_friend";
    public const string EmptyBoardKey = "key_lb_empty";
    public const string FailedKey = "key_lb_failed";

    /// <summary>Rows are this far apart in the list (canvas units).</summary>
    public const float RowHeight = 132f;
    public const float RowGap = 12f;

    public GameObject? FB_LoginUI;
    public GameObject? TitleTag;
    public Text? NoDataMsg_Text;
    public Text? My_Rank_Text;
    public Button? GlobalLB_Btn;
    public Button? FriendLB_Btn;
    public Button? LocalLB_Btn;
    public Sprite[] PlayerBG = Array.Empty<Sprite>();
    public Sprite[] RankImg = Array.Empty<Sprite>();
    public Text? txtFbRewardCoins;
    public Text? txtFbRewardGems;
    public Color _SelectedBtnColor = Color.white;
    public Color _NonSelectedBtnColor = new(0.75f, 0.72f, 0.82f, 1f);
    public PlayerStats playerStatsSobj = PlayerStats.Shared;
    public GameObject? TopRankPlayer;
    public GameObject? NormalPlayer;
    public GameObject? MyPlayerGeneral;
    public GameObject? MyPlayer;
    public GameObject? PlayerParentObj;

    /// <summary>The screen's handler, which owns the requests (retry and the Friends tab after a social login go through it).</summary>
    public LeaderBoardHandler? handler;

    /// <summary>Shown under the failure text; it asks for the shown tab again.</summary>
    public Button? Retry_Btn;

    // Only the answer to the latest own-rank request is shown, and only while its list is: an older one
    // belongs to another board.
    private int _rankRequest;

    protected override void Awake()
    {
        if (txtFbRewardCoins != null) txtFbRewardCoins.text = playerStatsSobj.FbRewardCoins.ToString(CultureInfo.InvariantCulture);
        if (txtFbRewardGems != null) txtFbRewardGems.text = playerStatsSobj.FbRewardGems.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnEnable()
    {
        CustomAnalytics.SetCurrentScreen(AnalyticsScreen);
        BackButtonHandler.Instance.AddBackbuttonEvent(OnClickClose);
    }

    /// <summary>
    /// Builds the list from a reply: entry i of <paramref name="LdrBrdPlayer"/> with player i of
    /// <paramref name="PLAYER_LIST"/>; entries without their player are dropped (and logged).
    /// </summary>
    public void SetLeaderBoardPlayers(bool leaderboardWithImage, List<LBPLAYERLIST?>? PLAYER_LIST, List<Datum?>? LdrBrdPlayer,
        string playerGSID, string leaderBoardName)
    {
        Debug.Log("SetLeaderBoardPlayers : " + GameKeys._CurrentLB);
        ++_rankRequest;
        HandleLBButtons();
        FB_LoginUI?.SetActive(false);
        TitleTag?.SetActive(true);
        Retry_Btn?.gameObject.SetActive(false);
        SetMyRank(0);

        var pairs = new List<(LBPLAYERLIST player, Datum entry)>();
        int dropped = 0;
        if (LdrBrdPlayer is not null)
        {
            for (int i = 0; i < LdrBrdPlayer.Count; i++)
            {
                if (LdrBrdPlayer[i] is { } entry && PLAYER_LIST is not null && i < PLAYER_LIST.Count && PLAYER_LIST[i] is { } player)
                    pairs.Add((player, entry));
                else dropped++;
            }
        }
        if (dropped > 0) Debug.LogWarning($"Leaderboard {leaderBoardName}: {dropped} entries without their player were left out");
        MyPlayer?.SetActive(false);

        if (pairs.Count == 0)
        {
            SetMyRank(0);
            Debug.Log("No record Available");
            ShowMessage(GameKeys._CurrentLB == GameKeys.CurrentLB.Friends ? NoFriendsKey : EmptyBoardKey);
            ClearRows();
            return;
        }

        GetCurrentplayerRank(playerGSID, leaderBoardName, GameKeys._CurrentLB == GameKeys.CurrentLB.Friends);
        NoDataMsg_Text?.gameObject.SetActive(false);
        ClearRows();

        int index = 0;
        foreach (var (player, entry) in pairs)
        {
            bool mine = entry.userId == playerGSID;
            GameObject? template;
            if (mine)
            {
                Debug.Log("found My Plaer");
                if (MyPlayer != null)
                {
                    MyPlayer.SetActive(true);
                    MyPlayer.GetComponent<LeaderboardPlayer>()?.ConfigurePlayer(leaderboardWithImage, player, entry, PlayerBG, RankImg, true);
                }
                template = MyPlayerGeneral;
            }
            else
            {
                template = entry.rank is >= 1 and < 4 ? TopRankPlayer : NormalPlayer;
            }
            if (template == null || PlayerParentObj == null) continue;
            var row = GameObject.Instantiate(template, PlayerParentObj.transform);
            row.name = "Row" + (index + 1);
            row.SetActive(true);
            Place(row, index++);
            row.GetComponent<LeaderboardPlayer>()?.ConfigurePlayer(leaderboardWithImage, player, entry, PlayerBG, RankImg, mine);
        }
        if (PlayerParentObj?.rectTransform is { } content)
            content.sizeDelta = new Vector2(content.sizeDelta.X, index * (RowHeight + RowGap) + RowGap);
    }

    /// <summary>Asks the backend for the player's own entry on the board and shows its rank; "0" stays when there is none.</summary>
    public void GetCurrentplayerRank(string playerGsID, string leaderboardSortCode, bool isSocialLdrBord)
    {
        int serial = ++_rankRequest;
        var service = handler?.LeaderboardService;
        if (service is null)
        {
            Debug.LogWarning("No backend to ask for the player's rank");
            return;
        }
        var request = new LeaderboardsEntriesRequest { player = playerGsID, leaderboards = [leaderboardSortCode], social = isSocialLdrBord };
        service.LeaderboardsEntries(request, reply =>
        {
            if (this == null || serial != _rankRequest) return;
            if (reply.HasErrors)
            {
                Debug.Log("Error Authenticating Player... " + reply.Errors!.ToJsonString());
                return;
            }
            Debug.Log("LeaderboardsEntries reply: " + reply.JSONString);
            int rank = RankIn(reply.Entry(leaderboardSortCode));
            Debug.Log("Player rank: " + rank);
            SetMyRank(rank);
        });
    }

    /// <summary>The entry's "rank" as a whole number; 0 when it is missing or not a 32-bit whole number (logged).</summary>
    public static int RankIn(JsonObject? entry)
    {
        if (entry?["rank"] is not JsonValue v) return 0;
        if (v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int rank)) return rank;
        Debug.LogError("The player's leaderboard entry has a rank that is not a whole number: " + LogText(v.ToJsonString()));
        return 0;
    }

    /// <summary>The tab buttons: the shown tab's is tinted and cannot be pressed, the other two can.</summary>
    public void HandleLBButtons()
    {
        var current = GameKeys._CurrentLB;
        SetTab(GlobalLB_Btn, current == GameKeys.CurrentLB.Global);
        SetTab(FriendLB_Btn, current == GameKeys.CurrentLB.Friends);
        SetTab(LocalLB_Btn, current == GameKeys.CurrentLB.Country);
    }

    /// <summary>The Friends tab for a player without a social login: the login offer instead of a list.</summary>
    public void FriendsLBForNotLoginWithFB()
    {
        GameKeys._CurrentLB = GameKeys.CurrentLB.Friends;
        ++_rankRequest;
        HandleLBButtons();
        FB_LoginUI?.SetActive(true);
        TitleTag?.SetActive(false);
        NoDataMsg_Text?.gameObject.SetActive(false);
        Retry_Btn?.gameObject.SetActive(false);
        SetMyRank(0);
        ClearRows();
        MyPlayer?.SetActive(false);
    }

    /// <summary>A request that failed: no rows, a clear text and the retry button.</summary>
    public void ShowRequestFailed()
    {
        HandleLBButtons();
        FB_LoginUI?.SetActive(false);
        TitleTag?.SetActive(false);
        ++_rankRequest;
        SetMyRank(0);
        ClearRows();
        MyPlayer?.SetActive(false);
        ShowMessage(FailedKey);
        Retry_Btn?.gameObject.SetActive(true);
    }

    public void OnClickRetry()
    {
        SoundManager.Instance?.playBtnSound();
        handler?.ShowTab(GameKeys._CurrentLB);
    }

    public void FacebookClicked()
    {
        SoundManager.Instance?.playBtnSound();
        ActivityIndicator.Instance?.Active();
        SocialLogin.Current.LoginWithFb(LoginResponse);
    }

    public void LoginResponse(LoginReponse FbLoginResp)
    {
        if (this == null) return;
        FB_LoginUI?.SetActive(false);
        TitleTag?.SetActive(true);
        Debug.Log("Facebook Login Sucess ");
        SocialLogin.Current.RegisterAndAuthenticateFBUser(FbLoginResp.FBUserID, FbLoginResp.ProfileToken, OnBackendConnected,
            RegisterFBUserFailCallback);
    }

    // The landing scene logs in again with the social account, as after any social sign-in.
    private void OnBackendConnected(AuthenticationResponse _)
    {
        if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(LandingScene.Name);
        else SceneManager.LoadScene(LandingScene.Name);
    }

    public void RegisterFBUserFailCallback(AuthenticationResponse aResponse)
    {
        ActivityIndicator.Instance?.DeActive();
        Debug.Log("<color=red>FBLogin Error : " + aResponse.Errors?.ToJsonString() + "</color>");
    }

    public void OnLoginSucessWithGS() => handler?.OnClickFriendsLB();

    public void OnClickClose()
    {
        SoundManager.Instance?.playBtnSound();
        gameObject.SetActive(false);
        BackButtonHandler.Instance.RemoveLatestEvent();
        GameQuitAnalytics.instance.RemoveScreen(LeaderBoardHandler.FriendsScreenName);
    }

    private void SetMyRank(int rank)
    {
        if (My_Rank_Text != null) My_Rank_Text.text = rank.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowMessage(string key)
    {
        if (NoDataMsg_Text == null) return;
        NoDataMsg_Text.gameObject.SetActive(true);
        NoDataMsg_Text.localizationKey = key;
    }

    private void ClearRows()
    {
        if (PlayerParentObj == null) return;
        var content = PlayerParentObj.transform;
        for (int i = content.childCount - 1; i >= 0; i--) Destroy(content.GetChild(i).gameObject);
        if (PlayerParentObj.rectTransform is { } rt) rt.sizeDelta = new Vector2(rt.sizeDelta.X, 0);
    }

    private static void Place(GameObject row, int index)
    {
        if (row.rectTransform is not { } rt) return;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(-2 * RowGap, RowHeight);
        rt.anchoredPosition = new Vector2(0, -(RowGap + index * (RowHeight + RowGap)));
    }

    private void SetTab(Button? button, bool selected)
    {
        if (button == null) return;
        button.interactable = !selected;
        if (button.GetComponent<Image>() is { } img) img.color = selected ? _SelectedBtnColor : _NonSelectedBtnColor;
    }

    private static string LogText(string s) => s.Length > 80 ? s[..80] : s;
}
