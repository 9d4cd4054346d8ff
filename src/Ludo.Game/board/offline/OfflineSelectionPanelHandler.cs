/*
 * Runs the choice made before an offline match: how many play, what they are called, and whether
 * to start or leave. Start picks two players, shows the panel and registers the back key; each
 * later choice goes through HandlePlayerCountSelection, which stores the count and rearranges the
 * name rows. OnPlayButtonClicked turns that count and the input fields into an ordered list of
 * names, fills the analytics events and hands over to OfflineGamePlayHandler before hiding the
 * panel. The count set last decides which fields are read, so a selection has to come before play.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;

namespace Ludo.Game.Board.Offline;

/// <summary>
/// The panel that opens with the offline scene: the players choose two, three or four players, may
/// type their names, and start the match; close returns to the lobby.
/// </summary>
public class OfflineSelectionPanelHandler : Behaviour
{
    /// <summary>
    /// The key under which the screen is added in Start and removed on play or close; these calls
    /// must use the same string.
    /// </summary>
    public const string ScreenName = "OfflineSelectionPanel";
    public const int BoardSize = 6;

    public Sprite? activeSprite;
    public Sprite? inActiveSprite;
    public Image? twoPlayerButton;
    public Image? threePlayerButton;
    public Image? fourPlayerButton;
    public Image? twoPlayerButtonImage;
    public Image? threePlayerButtonImage;
    public Image? fourPlayerButtonImage;

    /// <summary>The four name rows: red, green, yellow, blue.</summary>
    public List<GameObject> playerNamesGOList = new();

    /// <summary>
    /// Names in playing order, not seat order: with two players index 1 holds the yellow field's
    /// name. Refilled on play and handed to the game as this same list object.
    /// </summary>
    public List<string> playerNames = new();
    public InputField? playerRedName;
    public InputField? playerGreenName;
    public InputField? playerYellowName;
    public InputField? playerBlueName;
    public Sprite? twoplayerActiveSprite;
    public Sprite? threeplayerActiveSprite;
    public Sprite? fourplayerActiveSprite;
    public Sprite? twoplayerDeactiveSprite;
    public Sprite? threeplayerDeactiveSprite;
    public Sprite? fourplayerDeactiveSprite;
    /// <summary>
    /// The count as passed to HandlePlayerCountSelection; play reads it to choose the name fields
    /// and passes it on to the analytics and the game.
    /// </summary>
    public int NumberOfplayers;
    public PlayerStats playerStatsSobj = PlayerStats.Shared;

    /// <summary>The play button; it stops taking presses once the match is being set up.</summary>
    public Button? playButton;

    /// <summary>The panel itself (shown and hidden with the game's panel motion).</summary>
    public GameObject? panel;

    /// <summary>The dimming behind the panel.</summary>
    public GameObject? shadow;

    /// <summary>The in-game menu's button, hidden while the panel shows.</summary>
    public GameObject? menuButton;

    /// <summary>Where the first shown name row hangs (down from the top of the panel body) and the step to the next.</summary>
    public float nameRowTop;
    /// <summary>
    /// Added once per row already shown, so hidden rows take no space.
    /// </summary>
    public float nameRowStep = 146;

    protected override void Start()
    {
        if (SoundManager.Instance is { } sound) sound.PlayMusic(sound.LobbyBGMusic, 1f);
        ActivityIndicator.Instance?.DeActive();
        // Goes through the same path as a button press, so the rows, icons and count agree from
        // the first frame; it also plays the button sound.
        HandlePlayerCountSelection(2);
        Show(true);
        BackButtonHandler.Instance.AddBackbuttonEvent(ExitToLobby);
        PlayerPrefs.SetInt(GameKeys.IS_COMING_FROM_OFFLINE_MODE, 1);
        GameQuitAnalytics.instance.AddScreen(ScreenName);
    }

    private static void ExitToLobby() => OfflineGamePlayHandler.instance?.ExitGame();

    /// <summary>
    /// Opening takes effect at once. Closing lets the panel's motion finish before the object is
    /// deactivated, while the shadow and menu button switch immediately.
    /// </summary>
    private void Show(bool on)
    {
        shadow?.SetActive(on);
        menuButton?.SetActive(!on);
        if (on || panel == null)
        {
            panel?.SetActive(on);
            return;
        }
        // The local keeps the callback on this same object, even if the field changes while the
        // motion runs.
        var p = panel;
        if (p.GetComponent<PanelAnimationHandler>() is { } motion) motion.Close(() => p.SetActive(false));
        else p.SetActive(false);
    }

    public void HandlePlayerCountSelection(int count)
    {
        SoundManager.Instance?.playBtnSound();
        NumberOfplayers = count;
        // Any count but 2 or 3 gets the four-player look, while NumberOfplayers keeps the raw
        // value.
        int chosen = count is 2 or 3 ? count : 4;
        SetCountButton(twoPlayerButton, twoPlayerButtonImage, chosen == 2, twoplayerActiveSprite, twoplayerDeactiveSprite);
        SetCountButton(threePlayerButton, threePlayerButtonImage, chosen == 3, threeplayerActiveSprite, threeplayerDeactiveSprite);
        SetCountButton(fourPlayerButton, fourPlayerButtonImage, chosen == 4, fourplayerActiveSprite, fourplayerDeactiveSprite);
        // Rows follow the list's order: red, green, yellow, blue. Two players take red and yellow,
        // so the green row between them is hidden.
        bool[] rows = chosen switch
        {
            2 => new[] { true, false, true, false },
            3 => new[] { true, true, true, false },
            _ => new[] { true, true, true, true },
        };
        // The shown rows close up, so two players do not leave gaps between their names.
        int shown = 0;
        for (int i = 0; i < playerNamesGOList.Count && i < rows.Length; i++)
        {
            var row = playerNamesGOList[i];
            row.SetActive(rows[i]);
            if (!rows[i] || row.transform is not RectTransform rt) continue;
            // Y is negative because rows hang down from the top. For two players, red (shown = 0)
            // sits at -nameRowTop and yellow (shown = 1) at -(nameRowTop + 146) with the default
            // step.
            rt.anchoredPosition = rt.anchoredPosition with { Y = -(nameRowTop + shown * nameRowStep) };
            shown++;
        }
        // Yellow is second of two but third of three or four; the hint has to match the fallback
        // names used on play.
        if (playerYellowName?.placeholder is Text hint) hint.text = chosen == 2 ? "PLAYER 2" : "PLAYER 3";
    }

    private void SetCountButton(Image? background, Image? icon, bool active, Sprite? activeIcon, Sprite? inactiveIcon)
    {
        if (background != null) background.sprite = active ? activeSprite : inActiveSprite;
        if (icon != null) icon.sprite = active ? activeIcon : inactiveIcon;
    }

    /// <summary>Play was taken: the match is being set up, and every later press (a double tap, a tap while the panel shrinks, Enter) is ignored.</summary>
    public bool IsStarting { get; private set; }

    public void OnPlayButtonClicked()
    {
        if (IsStarting)
        {
            Debug.Log("Play pressed again while the match is being set up; ignored");
            return;
        }
        // Set before any other work, so a repeated press cannot send the events or set up the game
        // twice. Nothing in this class clears it, so one panel starts at most one match.
        IsStarting = true;
        if (playButton != null) playButton.interactable = false;
        GameQuitAnalytics.instance.RemoveScreen(ScreenName);
        Debug.Log("OnPlayButtonClicked");
        IntestitialAdsHandler.instance?.ShowInterstitialAd(IntestitialAdsHandler.e_AdPlacement.Match_Start);
        SoundManager.Instance?.playBtnSound();

        var fields = NumberOfplayers switch
        {
            2 => new[] { (playerRedName, "PLAYER 1"), (playerYellowName, "PLAYER 2") },
            3 => new[] { (playerRedName, "PLAYER 1"), (playerGreenName, "PLAYER 2"), (playerYellowName, "PLAYER 3") },
            _ => new[] { (playerRedName, "PLAYER 1"), (playerGreenName, "PLAYER 2"), (playerYellowName, "PLAYER 3"), (playerBlueName, "PLAYER 4") },
        };
        playerNames.Clear();
        foreach (var (field, fallback) in fields)
        {
            var typed = field?.text ?? "";
            // Only an empty or missing field falls back to the numbered name; spaces count as
            // typed text.
            var name = typed.Length == 0 ? fallback : typed;
            playerNames.Add(name);
            Debug.Log(name);
        }

        GameKeys.CurrentSelectedGameMode = GameKeys.GameMode.Offline;
        var stats = playerStatsSobj;
        var start = CustomAnalytics.matchStartEventData;
        // Three players give "3P_Offline" here, while the completion event below carries plain
        // "Offline".
        start.mode = NumberOfplayers.ToString(CultureInfo.InvariantCulture) + "P_" + GameKeys.GameMode.Offline;
        start.total_players = NumberOfplayers;
        start.match_id = "";
        start.TakePlayer(stats);
        CustomAnalytics.SendEvent(eAnalyticsEventType.StartMatch);

        // Clearing comes before filling, so the values set below remain for the event sent when
        // the match ends.
        CustomAnalytics.ClearData(eAnalyticsEventType.MatchComplete);
        var complete = CustomAnalytics.matchCompleteEventData;
        complete.mode = GameKeys.GameMode.Offline.ToString();
        complete.sc_balance = stats.coins;
        complete.hc_balance = stats.gems;
        complete.tc_balance = stats.tickets;
        complete.time_to_matchmake = 0;
        complete.total_players = NumberOfplayers;
        complete.winstreak = stats.currentWinStreak;
        complete.losestreak = stats.currentLoseStreak;

        OfflineGamePlayHandler.instance?.SetUpGame(BoardSize, NumberOfplayers, playerNames);
        Show(false);
    }

    public void OnClosebuttoneClicked()
    {
        GameQuitAnalytics.instance.RemoveScreen(ScreenName);
        SoundManager.Instance?.playBtnSound();
        // Takes back the handler Start added, provided no later one is still registered above it.
        BackButtonHandler.Instance.RemoveLatestEvent();
        OfflineGamePlayHandler.instance?.ExitGame();
    }

    /// <summary>
    /// A relative step: scale 1 becomes 0.9, and the release adds 0.1 back. Each press needs
    /// exactly one release, or the target's size drifts.
    /// </summary>
    public void onButtonDownEffect(GameObject target) => target.transform.localScale -= new Vector3(0.1f, 0.1f, 0.1f);

    public void onButtonUpEffect(GameObject target) => target.transform.localScale += new Vector3(0.1f, 0.1f, 0.1f);

    /// <summary>
    /// Removes whichever back handler was added last, so it belongs to a moment when the popup's
    /// own is on top; otherwise the panel's exit handler would go.
    /// </summary>
    public void HandleNoNetworkPopupBackKey()
    {
        PopUpManager.Instance?.Hide();
        BackButtonHandler.Instance.RemoveLatestEvent();
    }

    /// <summary>
    /// Does the same clean-up whatever the answer, which is not read; no retry is started from
    /// here.
    /// </summary>
    public void OnNetworkFailRetryClicked(int answer)
    {
        PopUpManager.Instance?.Hide();
        BackButtonHandler.Instance.RemoveLatestEvent();
    }
}
