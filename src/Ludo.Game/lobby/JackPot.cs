/*
 * Runs the jackpot panel from the moment it is built until it is closed. Create wires the labels,
 * the request component and the close button; Show then blanks the texts and sends the request
 * through HandleJackPot, whose callback ends in OnJackPotReply. That method fills the labels and
 * starts SecondCountDown as a coroutine, which Hide stops. Show and Hide must stay paired, since
 * one registers the back-key handler and the other removes it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Lobby;

/// <summary>
/// The jackpot panel: opening it asks the backend for the day's pot, shows the coins in it and how many
/// matches fed it, and counts down, in real time, to the day's end. A reply that does not read says the
/// jackpot is unavailable; a reply to an earlier opening is dropped.
/// </summary>
public class JackPot : Behaviour
{
    public const string ScreenName = "JackPotScreen";
    public const string OpenButtonName = "JackPotButton";
    public const string UnavailableKey = "key_jackpot_unavailable";
    public const string MatchesKey = "key_jackpot_matches";

    public GameObject? JackPotScreen;
    public GameObject? UpgradeLevelPopUp;
    public Text? CoinsPrize;
    public Text? GemsPrize;
    public Text? RemaingTime_Text;
    public Text? FixWinGems_Text;
    public Text? FixWinCoins_Text;
    public Text? RequiredLevel_Text;

    /// <summary>How many matches fed the pot; also where a failed request says so.</summary>
    public Text? Matches_Text;

    public HandleJackPot? handleJackPot;
    public Transform? screenPanel;

    private Routine? _countDown;
    /// <summary>
    /// Number of the latest opening; Show raises it so that a reply can be matched to the opening
    /// that asked for it.
    /// </summary>
    private int _opening;

    /// <summary>
    /// Read from the screen object's own active flag, so there is no second state to keep in step;
    /// a missing screen counts as closed.
    /// </summary>
    public bool IsOpen => JackPotScreen != null && JackPotScreen.activeSelf;

    /// <summary>The lobby's jackpot button.</summary>
    public void Show()
    {
        // Stopping here while the panel is open keeps the back-key handler from being added twice
        // and a second request from being sent.
        if (JackPotScreen == null || IsOpen) return;
        SoundManager.Instance?.playBtnSound();
        JackPotScreen.SetActive(true);
        BackButtonHandler.Instance.AddBackbuttonEvent(Hide);
        if (screenPanel != null)
        {
            // A pop-in still running from before would go on writing the scale, so it is cancelled
            // before the panel restarts from zero.
            Tween.Cancel(screenPanel.gameObject);
            screenPanel.localScale = Vector3.Zero;
            Tween.Scale(screenPanel.gameObject, Vector3.One, 0.3f).SetEase(Ease.OutBack);
        }
        // The figures of the last opening must not show while the request is pending; without a
        // backend no reply comes and the texts stay blank.
        SetText(CoinsPrize, "");
        SetText(Matches_Text, "");
        SetText(RemaingTime_Text, "");
        // The callback captures this local copy, because the field will have moved on if the panel
        // is reopened before the reply arrives.
        int opening = ++_opening;
        handleJackPot?.SendCustonEvent(reply => OnJackPotReply(opening, reply));
    }

    /// <summary>The close button and the back key.</summary>
    public void Hide()
    {
        if (!IsOpen) return;
        BackButtonHandler.Instance.RemoveEvent(Hide);
        StopCountDown();
        if (screenPanel != null) Tween.Cancel(screenPanel.gameObject);
        JackPotScreen!.SetActive(false);
    }

    public void OnClickEnter() => Debug.Log("OnClickEnter");

    private void OnJackPotReply(int opening, LogEventResponse reply)
    {
        // Opened as 1, closed and reopened as 2: the reply to 1 finds _opening at 2 and is
        // dropped. The null test covers a panel destroyed while the request was under way.
        if (this == null || !IsOpen || opening != _opening) return;
        // An error reply, unreadable script data and a reply without a jackPot object all end as
        // null and share the branch below.
        var pot = reply.HasErrors ? null : GameJson.Deserialize<JackPotReply>(reply.ScriptData?.ToJsonString(), HandleJackPot.JackPotEvent)?.jackPot;
        if (pot is null)
        {
            Debug.LogError(HandleJackPot.JackPotEvent + ": no jackpot in the reply " + (reply.Errors?.ToJsonString() ?? ""));
            SetText(Matches_Text, Localization.Translate(UnavailableKey));
            return;
        }
        SetText(CoinsPrize, Math.Max(0, pot.prize).ToString("N0", CultureInfo.InvariantCulture));
        SetText(Matches_Text, Localization.Translate(MatchesKey).Replace("{x}", Math.Max(0, pot.matches).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        // The reply carries a long: negative values become 0 and values above int.MaxValue are
        // capped, so the cast cannot overflow.
        int seconds = (int)Math.Clamp(pot.remainingTimeInSec, 0, int.MaxValue);
        StopCountDown();
        _countDown = StartCoroutine(SecondCountDown(seconds));
    }

    private void StopCountDown()
    {
        if (_countDown is not null) StopCoroutine(_countDown);
        _countDown = null;
    }

    /// <summary>Lowers the count by one a second of real time (the game's time scale does not slow it), showing each new count.</summary>
    public IEnumerator SecondCountDown(int seconds)
    {
        // The count drops before it is shown: 3 displays 2, 1 and 0, a second apart. Starting from
        // 0 writes nothing, leaving the label as it was.
        while (seconds > 0)
        {
            seconds--;
            SetText(RemaingTime_Text, ConvertToTimeFormat(seconds));
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    /// <summary>Whole seconds as days:hh:mm:ss, the days without leading zeros.</summary>
    public static string ConvertToTimeFormat(int seconds)
    {
        // Integer division drops the remainder at each step. 93784 seconds gives 1 day, 26 - 24 =
        // 2 hours, 1563 - 26 * 60 = 3 minutes and 4 seconds, shown as 1:02:03:04.
        int days = seconds / 86400;
        int hours = seconds / 3600 - days * 24;
        int minutes = seconds / 60 - seconds / 3600 * 60;
        int secs = seconds % 60;
        var c = CultureInfo.InvariantCulture;
        return days.ToString(c) + ":" + hours.ToString("00", c) + ":" + minutes.ToString("00", c) + ":" + secs.ToString("00", c);
    }

    /// <summary>The current UTC time in whole milliseconds since 1970.</summary>
    public static long TodaysTimestamp() => (long)((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds * 1000);

    private static void SetText(Text? t, string value)
    {
        if (t != null) t.text = value;
    }

    /// <summary>Builds the panel, closed, under <paramref name="canvas"/>.</summary>
    public static JackPot Create(Transform canvas)
    {
        var (screen, _, body) = UiTheme.CreateModalPanel(ScreenName, canvas, Vector2.Zero, new Vector2(860, 900));
        // These child paths must match what CreateModalPanel builds; a missing one fails here with
        // a null reference.
        body.Find("TitleBar/Title")!.GetComponent<Text>()!.localizationKey = "key_jackpot";
        var content = body.Find("Body")!;
        var jackPot = screen.gameObject.AddComponent<JackPot>();
        jackPot.handleJackPot = screen.gameObject.AddComponent<HandleJackPot>();
        jackPot.JackPotScreen = screen.gameObject;
        jackPot.screenPanel = body;

        var glow = UiTheme.CreateIcon("Glow", content, LobbyArt.Glow, new Vector2(0, 210), new Vector2(340, 340));
        glow.color = Palette.Gold.WithAlpha(0.7f);
        UiTheme.CreateIcon("Coin", content, ThemeSprites.Coin, new Vector2(0, 210), new Vector2(170, 170), preserveAspect: true);
        jackPot.CoinsPrize = Line(content, "CoinsPrize", 0, 10, TypeSizes.Title, Palette.GoldDeep, bold: true);
        Line(content, "PotCaption", 0, 85, TypeSizes.Caption, Palette.TextMuted).localizationKey = "key_jackpot_today";
        jackPot.Matches_Text = Line(content, "Matches", 0, -70, TypeSizes.Body, Palette.TextDark);
        Line(content, "TimeCaption", 0, -170, TypeSizes.Caption, Palette.TextMuted).localizationKey = "key_jackpot_ends_in";
        jackPot.RemaingTime_Text = Line(content, "RemainingTime", 0, -240, TypeSizes.Heading, Palette.TextDark, bold: true);
        UiTheme.CreateCloseButton(body).onClick.AddListener(jackPot.Hide);
        return jackPot;
    }

    /// <summary>
    /// Adds a centred one-line label, 740 wide and 1.6 times the font size high; with wrapping off,
    /// best fit handles text too long for that width.
    /// </summary>
    private static Text Line(Transform parent, string name, float x, float y, float size, Color colour, bool bold = false)
    {
        var t = UiTheme.CreateLabel(name, parent, "", size, colour, bold, TextAnchor.MiddleCenter);
        t.rectTransform.sizeDelta = new Vector2(740, size * 1.6f);
        t.rectTransform.anchoredPosition = new Vector2(x, y);
        t.wrap = false;
        t.resizeTextForBestFit = true;
        return t;
    }
}
