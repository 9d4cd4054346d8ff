using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Board;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Lobby.Betting;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Store;

namespace Ludo.Game.Lobby;

/// <summary>
/// The lobby panel where the player picks a betting block of one entry, a peg colour and classic or super
/// mode, and presses Play; it takes the entry fee and opens the waiting screen.
/// </summary>
public partial class BoardSelectionScreenHandler : Behaviour
{
    public const string PanelName = "BoardSelectionPanel";
    public const string ReachabilityTag = "StartMatchMaking";
    public const string UnlocksKey = "key_unlocks_at_level";
    public const string AnalyticsScreen = "board_selection";

    public PlayerStats playerStats = PlayerStats.Shared;

    /// <summary>The low-funds popup.</summary>
    public IMissingResources? LowCoinsPopUp;

    /// <summary>The waiting screen's object.</summary>
    public GameObject? MatchMakingScreen;

    public PlayerMatchScreen? playerMatchScreen;

    public List<BetBlock> betBlocks = new();
    public int currentBetBlock;
    public string currentpegColor = "red";
    public List<GameObject> pegSelectedHighlight = new();
    public Image? classicButtonImg;
    public GameObject? classicHighlight;
    public Image? superButtonImg;
    public Button? superButtonComponent;
    public GameObject? superHighlight;
    public GameObject? superEnabledText;
    public GameObject? superDisabledText;
    public Text? unlocksText;
    public Color unselectedColor = new(0.78f, 0.76f, 0.86f, 1f);
    public Color selectedColor = Color.white;
    public Color disabledcolor = new(0.55f, 0.55f, 0.6f, 0.8f);
    public Text? winAmtText;
    public Text? entryAmtText;

    /// <summary>The undo tickets a super match of the block asks for.</summary>
    public Text? ticketsText;

    /// <summary>One dot per block under the card; the current one is lit.</summary>
    public List<Image> blockDots = new();

    public Button? previousButton;
    public Button? nextButton;

    private Action? _onClickHome;
    private bool _noInternetOpen;

    /// <summary>The block shown now; none before the first set-up or when the entry has no blocks.</summary>
    public BetBlock? CurrentBlock => currentBetBlock >= 0 && currentBetBlock < betBlocks.Count ? betBlocks[currentBetBlock] : null;

    /// <summary>Shows the panel with <paramref name="blocks"/> (an entry's blocks), hiding <paramref name="homeElement"/>; the back key runs <paramref name="onClickHome"/>.</summary>
    public void SetUpBoardSelection(List<BetBlock> blocks, GameObject? homeElement, Action? onClickHome)
    {
        EnsureBuilt();
        // A stable sort: blocks of equal ids keep the server's order.
        var sorted = (blocks ?? new List<BetBlock>()).Where(b => b is not null).OrderBy(b => b.betBlockId).ToList();
        betBlocks.Clear();
        betBlocks.AddRange(sorted);
        currentBetBlock = Preselect(betBlocks, playerStats.coins);
        ShowCurrentBlock();
        homeElement?.SetActive(false);
        _onClickHome = onClickHome;
        BackButtonHandler.Instance.ClearAllEvents();
        if (onClickHome is not null) BackButtonHandler.Instance.AddBackbuttonEvent(onClickHome);
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
    }

    /// <summary>The last block the wallet can pay before the first it cannot (0 when it cannot pay the first).</summary>
    public static int Preselect(IReadOnlyList<BetBlock> sorted, int coins)
    {
        int at = 0;
        for (int i = 0; i < sorted.Count; i++)
        {
            if (coins < Fee(sorted[i])) break;
            at = i;
        }
        return at;
    }

    private static int Fee(BetBlock block) => block.entryFee?.coins ?? 0;

    private static int Prize(BetBlock block) => block.reward is { Count: > 0 } r ? r[0]?.coins ?? 0 : 0;

    private static int TicketsNeeded(BetBlock block) => block.undoTickets?.Sum() ?? 0;

    /// <summary>Hides the panel (the lobby's home action).</summary>
    public void Hide() => gameObject.SetActive(false);

    protected override void OnEnable()
    {
        CustomAnalytics.SetCurrentScreen(AnalyticsScreen);
        foreach (var h in pegSelectedHighlight) h.SetActive(false);
        if (pegSelectedHighlight.Count > 0) pegSelectedHighlight[0].SetActive(true);
        MatchMaking.Launch().SetPegColor(PlayerColor.RED);
        currentpegColor = "red";
        ResetModeSelection();
        GameKeys.isClassicSelected = true;
        if (classicButtonImg != null) classicButtonImg.color = selectedColor;
        classicHighlight?.SetActive(true);
        LocalizationManager.LanguageChanged += OnLanguageChange;
    }

    protected override void OnDisable() => LocalizationManager.LanguageChanged -= OnLanguageChange;

    public void OnLanguageChange() => ShowUnlockLevel();

    private bool SuperUnlocked => playerStats.level >= playerStats.levelToUnlockSuper;

    public void ResetModeSelection()
    {
        if (classicButtonImg != null) classicButtonImg.color = unselectedColor;
        classicHighlight?.SetActive(false);
        superHighlight?.SetActive(false);
        bool unlocked = SuperUnlocked;
        if (superButtonComponent != null) superButtonComponent.interactable = unlocked;
        if (superButtonImg != null) superButtonImg.color = unlocked ? unselectedColor : disabledcolor;
        superEnabledText?.SetActive(unlocked);
        superDisabledText?.SetActive(!unlocked);
        unlocksText?.gameObject.SetActive(!unlocked);
        ShowUnlockLevel();
    }

    private void ShowUnlockLevel()
    {
        if (unlocksText == null) return;
        unlocksText.text = Localization.Translate(UnlocksKey)
            .Replace("{x}", playerStats.levelToUnlockSuper.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public void changeBetValue(int changeVal)
    {
        SoundManager.Instance?.playBtnSound();
        if (changeVal < 0)
        {
            if (currentBetBlock <= 0) return;
            currentBetBlock--;
        }
        else
        {
            if (currentBetBlock >= betBlocks.Count - 1) return;
            currentBetBlock++;
        }
        ShowCurrentBlock();
    }

    private void ShowCurrentBlock()
    {
        var block = CurrentBlock;
        if (winAmtText != null) winAmtText.text = block is null ? "-" : FormatingUtility.minifyLong(Prize(block));
        if (entryAmtText != null) entryAmtText.text = block is null ? "-" : FormatingUtility.minifyLong(Fee(block));
        if (ticketsText != null) ticketsText.text = block is null ? "" : TicketsNeeded(block).ToString(CultureInfo.InvariantCulture);
        ShowTicketsLine(playerStats.isUndoTicketActive == 1);
        // One dot per block, centred, the current one lit.
        int shown = Math.Min(betBlocks.Count, blockDots.Count);
        for (int i = 0; i < blockDots.Count; i++)
        {
            blockDots[i].gameObject.SetActive(i < shown);
            blockDots[i].rectTransform.anchoredPosition = new System.Numerics.Vector2((i - (shown - 1) / 2f) * 30, 0);
            blockDots[i].color = i == currentBetBlock ? Foundation.Theme.Palette.Gold : UnlitDot;
        }
        if (previousButton != null) Foundation.Theme.UiTheme.SetInteractable(previousButton, currentBetBlock > 0);
        if (nextButton != null) Foundation.Theme.UiTheme.SetInteractable(nextButton, currentBetBlock < betBlocks.Count - 1);
    }

    public void SelectPegColor(int index)
    {
        SoundManager.Instance?.playBtnSound();
        if (index is < 0 or > 3) return;
        foreach (var h in pegSelectedHighlight) h.SetActive(false);
        if (index < pegSelectedHighlight.Count) pegSelectedHighlight[index].SetActive(true);
        MatchMaking.Launch().SetPegColor((PlayerColor)index);
        currentpegColor = ColourNames[index];
    }

    // The other blocks' dots: a soft grey that shows on the panel's cream.
    private static readonly Color UnlitDot = Foundation.Theme.Palette.TextMuted.WithAlpha(0.45f);

    private static readonly string[] ColourNames = { "red", "green", "yellow", "blue" };

    public void SelectMode(int val)
    {
        SoundManager.Instance?.playBtnSound();
        // The locked super button takes no presses; a call that comes anyway keeps classic.
        if (val != 0 && !SuperUnlocked) val = 0;
        ResetModeSelection();
        if (val == 0)
        {
            GameKeys.isClassicSelected = true;
            if (classicButtonImg != null) classicButtonImg.color = selectedColor;
            classicHighlight?.SetActive(true);
        }
        else
        {
            GameKeys.isClassicSelected = false;
            if (superButtonImg != null) superButtonImg.color = selectedColor;
            superHighlight?.SetActive(true);
        }
    }

    public void OnPlayButtonClicked()
    {
        SoundManager.Instance?.playBtnSound();
        if (CurrentBlock is not { } block || Searching) return;
        string boardType = GameKeys.isClassicSelected ? "Classic" : "Super";
        int fee = Fee(block);
        int coins = playerStats.coins;
        string source = "betBlock_Id_" + block.betBlockId.ToString(CultureInfo.InvariantCulture);
        if (coins < fee)
        {
            SendPlayRecord(boardType, fee, "low_coins", block);
            LowCoinsPopUp?.SetLowResourcePopUp(TypeOfResource.COINS, fee - coins, null, "", true, source);
            return;
        }
        if (playerStats.isUndoTicketActive == 1 && !GameKeys.isClassicSelected)
        {
            int needed = TicketsNeeded(block);
            int held = playerStats.tickets;
            if (held < needed)
            {
                SendPlayRecord(boardType, fee, "low_tickets", block);
                // Too few tickets only warn: continuing or closing the popup still starts the search.
                var held_needed = held.ToString(CultureInfo.InvariantCulture) + "/" + needed.ToString(CultureInfo.InvariantCulture);
                if (LowCoinsPopUp is null) StartMatchMaking();
                else LowCoinsPopUp.SetLowResourcePopUp(TypeOfResource.TICKETS, fee - coins, StartMatchMaking, held_needed, false, source);
                return;
            }
        }
        SendPlayRecord(boardType, fee, "", block);
        CustomAnalytics.matchStartEventData.boardType = boardType;
        CustomAnalytics.matchStartEventData.entrycost = fee;
        StartMatchMaking();
    }

    private void SendPlayRecord(string boardType, int fee, string low, BetBlock block)
    {
        var record = CustomAnalytics.playButtonClickEventData;
        record.boardType = boardType;
        record.entryCost = fee;
        record.lowTicketOrCoin = low;
        record.pegColor = currentpegColor;
        record.mode = block.maxPlayer.ToString(CultureInfo.InvariantCulture) + "_P";
        CustomAnalytics.SendEvent(eAnalyticsEventType.PlayButton);
    }

    /// <summary>True while the waiting screen runs a search (a second play tap or continue starts nothing).</summary>
    private bool Searching => MatchMakingScreen != null && MatchMakingScreen.activeSelf;

    /// <summary>Takes the fee and starts the search for the current block.</summary>
    public void StartMatchMaking()
    {
        if (CurrentBlock is not { } block || Searching || _noInternetOpen) return;
        if (!Reachable())
        {
            ShowNoInternet();
            return;
        }
        int fee = Fee(block);
        if (playerStats.coins < fee)
        {
            // The wallet changed since the play tap (a ticket popup left open over a purchase elsewhere).
            Debug.LogError("StartMatchMaking: the wallet no longer pays the entry fee; no search");
            return;
        }
        playerStats.coins -= fee;
        MatchMakingScreen?.SetActive(true);
        var record = CustomAnalytics.matchMakingScreenEventData;
        record.mode = block.maxPlayer.ToString(CultureInfo.InvariantCulture) + "P_" + (GameServer.Reachability?.status.ToString() ?? "Offline");
        record.Player_Level = playerStats.level.ToString(CultureInfo.InvariantCulture);
        record.select_peg_colour = MatchMaking.Launch().GetPlayerColor().ToString();
        record.isRetry = false;
        CustomAnalytics.SendEvent(eAnalyticsEventType.MatchMaking);
        playerMatchScreen?.ConfigureplayerMatchScreen(block, playerStats);
        // The waiting screen gives the fee back at once when the match could not be set up.
        if (!Searching) return;
        CustomAnalytics.SendEvent(e_Sdk_default_events.spend_virtual_currency, new Dictionary<string, object?>
        {
            ["virtual_currency_name"] = "coins",
            ["value"] = fee,
            ["source_of_loss"] = "game_entry",
            ["item_name"] = "board_id_" + block.boardId.ToString(CultureInfo.InvariantCulture),
            ["betblock_id"] = block.betBlockId,
        });
        CustomAnalytics.matchStartEventData.entry_fees_coins = fee;
    }

    private static bool Reachable() =>
        GameServer.Backend is not null && GameServer.Reachability is { } net && net.CheckForInternet(ReachabilityTag);

    private void ShowNoInternet()
    {
        if (PopUpManager.Instance is not { } popups)
        {
            ShowToast.Instance?.ShowToastOnUiThread(Localization.Translate(GameKeys.NW_MESSAGE_NO_INTERNET));
            return;
        }
        BackButtonHandler.Instance.AddBackbuttonEvent(HandleNoInternetBackButton);
        _noInternetOpen = true;
        popups.ShowNoInternet(GameKeys.NW_BUTTON_OK, _ => HandleNoInternetBackButton());
    }

    /// <summary>The no-network popup's answer and its back key: the popup and its back action go.</summary>
    public void HandleNoInternetBackButton()
    {
        if (!_noInternetOpen) return;
        _noInternetOpen = false;
        PopUpManager.Instance?.Hide();
        BackButtonHandler.Instance.RemoveLatestEvent();
    }

    /// <summary>The panel's close button: what the back key does.</summary>
    public void OnCloseClicked()
    {
        SoundManager.Instance?.playBtnSound();
        if (_onClickHome is { } home) home();
        else Hide();
    }
}
