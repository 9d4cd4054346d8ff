using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby.Career;

namespace Ludo.Game.Lobby.Private;

/// <summary>
/// The share screen: the table's code, its seats as the pushed player list fills them, the start button
/// for the owner, and the countdown to the auto-start (or, for an owner alone, to the table's expiry).
/// Each player list restarts the countdown from the durations it carries; reaching zero runs its action once.
/// While the game's server is away the screen says so in the countdown's place, and its countdown, Share, invites and
/// Start wait: nothing of the table can be done until the server answers again.
/// </summary>
public class ShareMatchUI : Behaviour
{
    public enum e_TableStatus { None = 0, TableExpires = 1, AutoStart = 2 }

    public const string WaitingKey = "key_pm_share_waiting";
    public const string ExpiresInKey = "key_pm_share_tableexpiresin";
    public const string AutoStartInKey = "key_pm_share_autostartin";
    public const string ServerAwayKey = "key_pm_server_away";
    public const string AwayTimer = "--:--";

    public Text? TokenId_Text;
    public Text?[] PlayerDisplayName_Text = new Text?[4];
    public Image?[] PlayerDisplayImage = new Image?[4];
    public Image?[] PlayerLoaderImage = new Image?[4];
    public Text?[] PlayerLevel_Text = new Text?[4];
    public GameObject?[] PlayerLevel_GO = new GameObject?[4];
    public Button?[] sharePopInfo = new Button?[4];
    public Sprite? PlayerDisplayDefaultImage;
    public Button? Start_Btn;
    public Button? Share_Btn;
    public Image? LocationDisplay;
    public Text? EntryCost;
    public Text? LocationDisplayName;
    public Text? Txt_Timer_Name;
    public Text? Txt_Timer;

    public Action? OnShareClicked;
    public Action? OnPlayClicked;
    public Action? OnCloseClicked;

    /// <summary>
    /// When the countdown ends, on the engine's steady clock: the server keeps the table's own time, so a slow frame
    /// or a changed system clock must not put the room behind it; null: none.
    /// </summary>
    public double? mTargetTime;
    public Action? OnTimeComplete;
    public float AutoStartTimer = 20;
    public float TableExpiryTimer = 30;
    public e_TableStatus eMatchStatus;
    public string key_pm_share_tableexpiresin = "";
    public string key_pm_share_autostartin = "";

    /// <summary>The art entry that shows a board's location; the handler sets it.</summary>
    public Func<int, AssetDataFromBundle?> artFor = static _ => null;

    public void Init(string token, Action share, Action play, Action close)
    {
        if (TokenId_Text != null) TokenId_Text.text = token;
        OnShareClicked = share;
        OnPlayClicked = play;
        OnCloseClicked = close;
        // The table's first player list can come before the reply that opens this screen: what it filled stays.
        bool listed = LastList is not null && LastList.TokenID == token;
        int filled = listed ? LastList!.Seated.Count : 0;
        if (!listed) Start_Btn?.gameObject.SetActive(false);
        for (int i = filled + 1; i < PlayerDisplayImage.Length; i++) PlayerDisplayImage[i]?.gameObject.SetActive(false);
    }

    /// <summary>Whether the screen says that the server is away.</summary>
    public bool serverAway { get; private set; }

    // The countdown's caption and figure as they stood when the server went away.
    private string? _captionBeforeAway;
    private string? _timerBeforeAway;

    /// <summary>
    /// Says that the server is away (the countdown waits, Share, the invites and Start are greyed), or that it
    /// answers again: everything as the table left it, the countdown on where it would be by now.
    /// </summary>
    public void ShowServerAway(bool away)
    {
        if (away == serverAway) return;
        serverAway = away;
        if (away)
        {
            _captionBeforeAway = Txt_Timer_Name?.text;
            _timerBeforeAway = Txt_Timer?.text;
            if (Txt_Timer_Name != null) Txt_Timer_Name.text = Localization.Translate(ServerAwayKey);
            if (Txt_Timer != null) Txt_Timer.text = AwayTimer;
        }
        else
        {
            if (Txt_Timer_Name != null) Txt_Timer_Name.text = _captionBeforeAway ?? "";
            if (Txt_Timer != null) Txt_Timer.text = _timerBeforeAway ?? "00:00";
            _shownSeconds = -1;
        }
        if (Share_Btn != null) Share_Btn.interactable = !away;
        if (Start_Btn != null) Start_Btn.interactable = !away;
        for (int slot = 0; slot < sharePopInfo.Length; slot++)
            if (sharePopInfo[slot] is { } invite) invite.interactable = !away && _invitable[slot];
    }

    /// <summary>The last player list shown.</summary>
    public PM_PlayersInfo? LastList { get; private set; }

    protected override void OnEnable() => BackButtonHandler.Instance.AddBackbuttonEvent(OnCloseBtnClicked);

    // Its back action goes with the screen (the expiry leaves the table without the back key).
    protected override void OnDisable() => BackButtonHandler.Instance.RemoveEvent(OnCloseBtnClicked);

    public void OnShareBtnClicked() => OnShareClicked?.Invoke();

    public void OnPlayBtnClicked()
    {
        OnPlayClicked?.Invoke();
        Start_Btn?.gameObject.SetActive(false);
    }

    public void OnCloseBtnClicked()
    {
        BackButtonHandler.Instance.RemoveEvent(OnCloseBtnClicked);
        OnCloseClicked?.Invoke();
    }

    public void UpdateUI(string ownId, PM_PlayersInfo? info, IReadOnlyList<AssetDataFromBundle> locations, IReadOnlyList<Career.Board> boards)
    {
        OnTimeComplete = null;
        eMatchStatus = e_TableStatus.None;
        key_pm_share_tableexpiresin = Localization.Translate(ExpiresInKey);
        key_pm_share_autostartin = Localization.Translate(AutoStartInKey);
        if (info is null) return;
        LastList = info;
        AutoStartTimer = info.AutoStartTimerInSec;
        TableExpiryTimer = info.TableExpiryTimerInSec;

        SetName(0, info.OwnerDisplayName ?? "", current: false);
        SetPicture(0, info.OwnerScriptData?.PROFILE_IMAGE_DATA);
        PlayerLoaderImage[0]?.gameObject.SetActive(false);
        SetLevel(0, info.OwnerScriptData?.LEVEL ?? 0);
        SetInvite(0, false);

        var art = artFor(LocationOf(boards, info.LocationID));
        if (LocationDisplayName != null && (art is not null || InRange(boards, info.LocationID)))
        {
            Fonts.Instance?.ApplyTo(LocationDisplayName);
            LocationDisplayName.text = CreateMatchUI.LocationName(art, info.LocationID);
        }
        if (LocationDisplay != null) LocationDisplay.sprite = art?.LocationSprite ?? PrivateTableArt.Table;
        if (EntryCost != null && CreateMatchUI.Cost(boards, info.LocationID, info.EntryCostID) is { } coins)
            EntryCost.text = coins.ToString(CultureInfo.InvariantCulture);

        StartCountdown(AutoStartTimer, e_TableStatus.AutoStart, OnAutoStartComplete);
        var seated = info.Seated;
        if (ownId == info.Owner)
        {
            if (seated.Count == 0)
            {
                Start_Btn?.gameObject.SetActive(false);
                StartCountdown(TableExpiryTimer, e_TableStatus.TableExpires, OnTableExpiryComplete);
            }
            else Start_Btn?.gameObject.SetActive(true);
        }
        else Start_Btn?.gameObject.SetActive(false);

        for (int slot = 1; slot < PlayerDisplayName_Text.Length; slot++)
        {
            SetName(slot, Localization.Translate(WaitingKey), current: true);
            PlayerDisplayImage[slot]?.gameObject.SetActive(false);
            PlayerLoaderImage[slot]?.gameObject.SetActive(true);
            PlayerLevel_GO[slot]?.SetActive(false);
            SetInvite(slot, true);
        }
        for (int i = 0; i < seated.Count && i + 1 < PlayerDisplayName_Text.Length; i++)
        {
            int slot = i + 1;
            SetName(slot, seated[i].ParticipantDisplayName ?? "", current: false);
            PlayerLoaderImage[slot]?.gameObject.SetActive(false);
            SetPicture(slot, seated[i].ScriptData?.PROFILE_IMAGE_DATA);
            PlayerDisplayImage[slot]?.gameObject.SetActive(true);
            SetLevel(slot, seated[i].ScriptData?.LEVEL ?? 0);
            SetInvite(slot, false);
        }
    }

    private static bool InRange(IReadOnlyList<Career.Board> boards, int i) => i >= 0 && i < boards.Count;

    /// <summary>The location a board list's entry stands for (its index when it has none).</summary>
    public static int LocationOf(IReadOnlyList<Career.Board> boards, int index) => InRange(boards, index) ? boards[index]?.location ?? index : index;

    private void StartCountdown(float seconds, e_TableStatus status, Action complete)
    {
        mTargetTime = Time.realtimeSinceStartupAsDouble + seconds;
        _shownSeconds = -1;
        OnTimeComplete = complete;
        eMatchStatus = status;
    }

    private void SetName(int slot, string name, bool current)
    {
        if (PlayerDisplayName_Text[slot] is not { } label) return;
        // A player's own name is shown in the default font whatever the language; the waiting text in the language's.
        if (current) Fonts.Instance?.ApplyTo(label);
        else
        {
            label.font = Fonts.Instance?.getDefaultFont() ?? FontLibrary.SansFamily;
            label.language = null;
        }
        label.text = name;
    }

    private void SetPicture(int slot, string? base64)
    {
        if (PlayerDisplayImage[slot] is not { } image) return;
        image.sprite = Picture(base64, PlayerDisplayDefaultImage);
    }

    /// <summary>A player's picture from its Base64 bytes; the default one when it is empty or does not decode.</summary>
    public static Sprite? Picture(string? base64, Sprite? fallback) =>
        string.IsNullOrEmpty(base64) ? fallback : ProfileImageHandler.GetSpriteFromBase64(base64) ?? fallback;

    private void SetLevel(int slot, int level)
    {
        if (PlayerLevel_Text[slot] is { } t) t.text = level.ToString(CultureInfo.InvariantCulture);
        PlayerLevel_GO[slot]?.SetActive(true);
    }

    // Which seats invite (the empty ones), whatever the server's absence greys for now.
    private readonly bool[] _invitable = new bool[4];

    private void SetInvite(int slot, bool interactable)
    {
        if (slot < _invitable.Length) _invitable[slot] = interactable;
        if (sharePopInfo[slot] is { } b) b.interactable = interactable && !serverAway;
    }

    private int _shownSeconds = -1;

    protected override void Update()
    {
        // The server decides the table's end and start: while it is away, neither is played out here.
        if (serverAway || mTargetTime is not { } target) return;
        float left = (float)(target - Time.realtimeSinceStartupAsDouble);
        if (Txt_Timer_Name != null)
            Txt_Timer_Name.text = eMatchStatus switch
            {
                e_TableStatus.TableExpires => key_pm_share_tableexpiresin,
                e_TableStatus.AutoStart => key_pm_share_autostartin,
                _ => Txt_Timer_Name.text,
            };
        // The label changes once a second; formatting it only then keeps the frame free of new strings.
        int shown = eMatchStatus == e_TableStatus.None ? 0 : Math.Max(0, (int)MathF.Floor(left));
        if (Txt_Timer != null && shown != _shownSeconds)
        {
            _shownSeconds = shown;
            Txt_Timer.text = eMatchStatus == e_TableStatus.None ? "00:00" : Clock(left);
        }
        if (left > 0) return;
        mTargetTime = null;
        if (OnTimeComplete is { } done)
        {
            OnTimeComplete = null;
            done();
            eMatchStatus = e_TableStatus.None;
        }
    }

    /// <summary>Remaining seconds as minutes and seconds, "01:05".</summary>
    public static string Clock(float seconds)
    {
        int whole = Math.Max(0, (int)MathF.Floor(seconds));
        return string.Format(CultureInfo.InvariantCulture, "{0:#00}:{1:00}", whole / 60, whole % 60);
    }

    private void OnAutoStartComplete()
    {
        Debug.Log("OnAutoStartComplete");
        if (Txt_Timer != null) Txt_Timer.text = "00:00";
        OnPlayClicked?.Invoke();
        Start_Btn?.gameObject.SetActive(false);
    }

    private void OnTableExpiryComplete()
    {
        Debug.Log("OnTableExpiryComplete");
        if (Txt_Timer != null) Txt_Timer.text = "00:00";
        OnCloseClicked?.Invoke();
    }
}
