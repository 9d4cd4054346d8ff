/*
 * Draws one seat's part of a turn and carries its undo from tap to server verdict. Init must run
 * first, since it sets the local flag that later calls branch on. A local turn goes from
 * ActivateRollButton through OnDiceRollClicked to StartUndoTimer, which opens the undo window or
 * reports it complete at once, while FixedUpdate counts the timers down. OnUndoClicked charges the
 * shared wallet and keeps the charge in _unconfirmedSpend until OnServerSnapshot, OnServerGameOver
 * or OnUndoRefused settles it. DisableTurn brings the view back to rest without raising an event.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Lobby;
using Ludo.Game.Match;
using Ludo.Game.Store;

using Ludo.Protocol;

namespace Ludo.Game.Board.Seat;

/// <summary>
/// The HUD of one online seat: name, level and picture (the profile button), the roll control with
/// its arrow and action label, the turn timer ring, the last roll's face, the AI-assist dots, the
/// revenge badge, the chat bubble, the winner and left badges and, on the local seat, the undo
/// window with its price and counter. The seat drives it; it reports the local player's taps through
/// three events, and charges the undo (tickets or gems, <see cref="UndoCharge"/>) before it lets the
/// seat take it. Its turn timer and undo window count down in <see cref="SeatTimers"/>.
/// </summary>
public class PlayerUI : SeatRollView
{
    public const string RollDiceKey = "key_roll_dice";
    public const string RollAgainKey = "key_roll_again";
    public const string SelectPegKey = "key_select_peg";

    /// <summary>Turn time that must be left when the dice stops for the undo window to open.</summary>
    public const float MinTurnTimeForUndo = 7.5f;

    public bool isInLandscapeMode = true;
    public bool IsInitiated { get; private set; }

    /// <summary>
    /// Raised before the roll button is switched off, so whatever a subscriber does to the button
    /// or arrow during the call is overridden right after it.
    /// </summary>
    public event Action? OnDiceRollCliked;

    /// <summary>Raised once the seat took the undo and its price was charged.</summary>
    public event Action? OnUndoCliked;

    /// <summary>
    /// Raised on the local seat when the undo window runs out, is skipped, or cannot open after a
    /// roll; in each case the roll stands. An undo that was taken closes the window without it.
    /// </summary>
    public event Action? OnUndoTimerComplete;

    /// <summary>
    /// The seat's answer to an undo the wallet can pay: true when it took it (its roll still unreported
    /// in the window). The price is charged only then, so a tap the seat cannot take costs nothing.
    /// </summary>
    public Func<bool>? takeUndo;

    public PlayerColor myColor;
    public bool isLocalPLayerUI;
    public List<Image> colorRendererList = new();
    public List<Color> colorList = new(Palette.Seats);

    /// <summary>Entry n shows for a revenge count n; a count at or above the list's length shows none.</summary>
    public List<GameObject> RevengeExpressionList = new();

    public List<GameObject> aiDotsList = new();
    public List<Sprite?> revengeBgSpriteslist = new();
    public MissingTicketsPopUp? missingTicketsPopup;
    public GameObject? gameWonImage;
    public GameObject? gameLeftImage;
    public GameObject? rollArrow;
    public IProfilePopup? playerProfile_Potrait;
    public IProfilePopup? playerProfile_Landscape;
    public Image? turnHighlighter;

    /// <summary>The local wallet and flags.</summary>
    public PlayerStats playerStats = PlayerStats.Shared;

    public GameObject? contentPanel;
    public Image? timer;
    public Text? displayNameText;
    public Image? profilePic;
    public Image? revengeBG;
    public Image? revengeExpressionIcon;
    public Text? revengeCounterText;
    public GameObject? diceOverlay;
    public ChatBubble? chatBubble;
    public Button? chatButton;
    public IQuickChatPanel? chatUIHandler;
    public GameObject? undoInfoPanel;
    public GameObject? Undo_TxtFree;
    public GameObject? Undo_LeftPanel;
    public GameObject? DiceRoll_MovePeg;
    public Text? undoRemainingText;
    public Button? undoBtn;
    public Sprite? undoGemIcon;
    public Sprite? undoTicketIcon;
    public GameObject? newUndoParent;
    public Text? newUndoCostText;
    public Text? newUndosLeftText;
    public Image? newUndoBuyIcon;
    public Image? newUndoTimer;
    public Text? actionLabelText;

    /// <summary>The turn timer and the undo window.</summary>
    private SeatTimers _timers = new();

    /// <summary>
    /// These properties hold no state of their own: they read and write _timers, so a value set
    /// here is the one FixedUpdate counts down.
    /// </summary>
    public bool shouldStartTimer { get => _timers.TurnRunning; set => _timers.TurnRunning = value; }
    public float totalTurnTime { get => _timers.TurnTotal; set => _timers.TurnTotal = value; }
    public float turnTimeLeft { get => _timers.TurnLeft; set => _timers.TurnLeft = value; }
    public bool shouldStartUndoTimer { get => _timers.UndoRunning; set => _timers.UndoRunning = value; }
    public bool shouldAllowUndo = true;
    public bool isUndoInfoActive;
    public float totalUndoTime { get => _timers.UndoTotal; set => _timers.UndoTotal = value; }
    public float undoTimeLeft { get => _timers.UndoLeft; set => _timers.UndoLeft = value; }
    public int[] undoCost = Array.Empty<int>();
    /// <summary>
    /// Paid undos counted so far; a free one leaves it unchanged. It picks the next price, and once
    /// it reaches undoCost.Length the undo window no longer opens.
    /// </summary>
    public int undoCounter;
    public Routine? UndoInfoRoutine;
    public Participant? participant;
    public Action? onTurnTimeOver;
    public Vector3 rollArrowStartPos;
    public Vector3 rollResultStartPos;
    public ParticleEffect? mSecondChanceFX;
    /// <summary>
    /// One-shot request: the next ActivateRollButton on the local seat plays the effect and clears
    /// it. On a remote seat that method returns earlier and leaves the flag as it was.
    /// </summary>
    public bool ActivateSecondChanceVFX;
    public Text? skillPointsDebug;
    public bool isPlayerLocal;
    public Text? PlayerLevel_Text;
    public Button? skipUndoBtn;
    public bool TimeAlertcomplete { get => _timers.AlertComplete; set => _timers.AlertComplete = value; }
    public bool playTimeAlertSound { get => _timers.AlertAllowed; set => _timers.AlertAllowed = value; }
    public int soundwaitCounter { get => _timers.AlertWait; set => _timers.AlertWait = value; }

    /// <summary>Shows the missing-gems popup's banner.</summary>
    public BannerAdHandler? bannerAdHandler;

    /// <summary>
    /// Keeps a second Init from adding the same listeners again, which would make one tap run its
    /// handler twice.
    /// </summary>
    private bool _controlsBound;

    /// <summary>
    /// 0 until Init has given the seat a participant, as IsBot is false until then.
    /// </summary>
    public int PeerId => participant?.peerId ?? 0;
    public bool IsBot => participant?.isBot ?? false;
    public bool IsLocalPLayer => isPlayerLocal;

    protected override void Awake()
    {
        // The resting positions are read before anything is animated. StartTweningTurnArrow and
        // EndTweningTurnArrow put the arrow back to this one, so reading it in mid-tween would
        // shift the arrow for good.
        if (rollArrow != null) rollArrowStartPos = rollArrow.transform.localPosition;
        if (diceResultRenderer != null) rollResultStartPos = diceResultRenderer.transform.localPosition;
        foreach (var e in RevengeExpressionList) e.SetActive(false);
        contentPanel?.SetActive(false);
        gameWonImage?.SetActive(false);
        gameLeftImage?.SetActive(false);
        // Runs after the loop that hid the expressions and shows the entry for a count of 0, so
        // the first expression is left on.
        SetRevengeCounter(0);
        HideDiceResult();
        ResetAIDots();
        chatButton?.onClick.AddListener(OnChatButtonClicked);
        revengeCounterText?.transform.parent?.gameObject.SetActive(false);
        mSecondChanceFX?.gameObject.SetActive(false);
        if (bannerAdHandler == null) bannerAdHandler = GetComponent<BannerAdHandler>();
    }

    /// <summary>A name longer than 15 letters shows as its first 13 and ".." (whole letters as a reader sees them).</summary>
    public static string ShortName(string? name) => Graphemes.Shorten(name, 15, 13, "..");

    public void Init(Participant seatParticipant, bool isLocal, int[]? undoPrices)
    {
        participant = seatParticipant;
        // Must be set before DisableTurn below: DisableUndo and EndDiceRollUI choose between the
        // local and the remote controls by this flag.
        isPlayerLocal = isLocalPLayerUI = isLocal;
        IsInitiated = true;
        // Without prices the array is empty, so the test undoCounter < undoCost.Length fails (0 <
        // 0) and StartUndoTimer opens no window.
        undoCost = undoPrices ?? Array.Empty<int>();
        if (displayNameText != null) displayNameText.text = ShortName(seatParticipant.displayName);
        contentPanel?.SetActive(true);
        DisableTurn();

        var stats = seatParticipant.scriptData;
        // Picture data carried by the player's stats comes first; the picture id is used when the
        // data yields no sprite.
        if (profilePic != null)
            profilePic.sprite = ProfileImageHandler.GetSpriteFromBase64(stats?.PROFILE_IMAGE_DATA) ?? ProfileImageHandler.GetSprite(stats?.PROFILE_IMAGE_ID);

        // The roll, undo and skip buttons are wired on the local seat alone, so taps on another
        // player's panel do not reach these handlers.
        if (isLocal)
        {
            if (!_controlsBound)
            {
                diceRollBtn?.onClick.AddListener(OnDiceRollClicked);
                undoBtn?.onClick.AddListener(OnUndoClicked);
                skipUndoBtn?.onClick.AddListener(OnSkipUndoClicked);
                _controlsBound = true;
            }
            HideUndoInfo();
            missingTicketsPopup?.SetUp();
            if (newUndoBuyIcon != null) newUndoBuyIcon.sprite = TicketMode ? undoTicketIcon : undoGemIcon;
            ShowUndoPrice();
        }

        if (PlayerLevel_Text != null) PlayerLevel_Text.text = (stats?.LEVEL ?? 0).ToString(CultureInfo.InvariantCulture);
        if (skillPointsDebug != null) skillPointsDebug.text = "SkillPoints : " + (stats?.SkillPoints ?? 0).ToString(CultureInfo.InvariantCulture);

        ShowFreeUndo(FreeUndoApplies);
        DiceRoll_MovePeg?.SetActive(false);
    }

    private bool TicketMode => UndoCharge.InTicketMode(playerStats);

    private bool FreeUndoApplies => UndoCharge.FreeUndoApplies(playerStats);

    /// <summary>
    /// The free label and the priced panel exclude each other, so both are switched together here.
    /// </summary>
    private void ShowFreeUndo(bool free)
    {
        Undo_TxtFree?.SetActive(free);
        Undo_LeftPanel?.SetActive(!free);
    }

    /// <summary>
    /// Prices are asked for by number, counting from 1, while undoCounter counts undos already
    /// paid. With three prices and one paid undo it asks for price 2 and writes "1/3".
    /// </summary>
    private void ShowUndoPrice()
    {
        if (newUndoCostText != null) newUndoCostText.text = UndoCharge.PriceOf(undoCost, undoCounter + 1).ToString(CultureInfo.InvariantCulture);
        if (newUndosLeftText != null)
            newUndosLeftText.text = undoCounter.ToString(CultureInfo.InvariantCulture) + "/" + undoCost.Length.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Where a peg's chance effect flies to: the seat's rolling dice, else its roll control.</summary>
    public Transform? GetDiceRollRef() => rollingDice ?? diceRollGo?.transform;

    public void SetupColor(PlayerColor colour)
    {
        myColor = colour;
        // The two lists are checked separately, so a colour without a revenge background still
        // tints the renderers, and a colour outside both lists leaves the pictures as they are.
        int c = (int)colour;
        if (revengeBG != null && c >= 0 && c < revengeBgSpriteslist.Count) revengeBG.sprite = revengeBgSpriteslist[c];
        if (c < 0 || c >= colorList.Count) return;
        foreach (var img in colorRendererList)
            if (img != null) img.color = colorList[c];
    }

    // ----- roll control -----

    public void ActivateRollButton()
    {
        // A remote seat just shows its roll control; the button, arrow, label and second-chance
        // effect belong to the local player.
        if (!isLocalPLayerUI)
        {
            diceRollGo?.SetActive(true);
            return;
        }
        if (diceRollBtn != null) diceRollBtn.interactable = true;
        diceOverlay?.SetActive(false);
        diceRollGo?.SetActive(true);
        if (ActivateSecondChanceVFX && mSecondChanceFX != null)
        {
            mSecondChanceFX.gameObject.SetActive(true);
            mSecondChanceFX.Play();
        }
        ActivateSecondChanceVFX = false;
        StartTweningTurnArrow();
        SetLabel(RollDiceKey);
    }

    /// <summary>
    /// Cancels the running tween and returns the arrow to its start first, so repeated calls do not
    /// stack tweens or creep upwards. The arrow then swings between its start and 50 units above it
    /// until EndTweningTurnArrow cancels the loop.
    /// </summary>
    public void StartTweningTurnArrow()
    {
        if (rollArrow == null) return;
        Tween.Cancel(rollArrow);
        rollArrow.SetActive(true);
        rollArrow.transform.localPosition = rollArrowStartPos;
        Tween.MoveLocal(rollArrow, rollArrowStartPos + new Vector3(0, 50, 0), 0.3f).SetLoopPingPong(-1);
    }

    public void EndTweningTurnArrow()
    {
        if (rollArrow == null) return;
        Tween.Cancel(rollArrow);
        rollArrow.SetActive(false);
        rollArrow.transform.localPosition = rollArrowStartPos;
    }

    public void OnDiceRollClicked()
    {
        OnDiceRollCliked?.Invoke();
        DeActivateRollButton();
    }

    /// <summary>
    /// Leaves a remote seat untouched: its roll control stays visible until EndDiceRollUI hides it.
    /// </summary>
    public void DeActivateRollButton()
    {
        if (!isLocalPLayerUI) return;
        mSecondChanceFX?.gameObject.SetActive(false);
        if (diceRollBtn != null) diceRollBtn.interactable = false;
        EndTweningTurnArrow();
    }

    public void EndDiceRollUI()
    {
        if (isLocalPLayerUI)
        {
            if (diceRollBtn != null) diceRollBtn.interactable = false;
            diceOverlay?.SetActive(true);
            DisableUndo();
        }
        else diceRollGo?.SetActive(false);
        // Has to follow DisableUndo, which writes the select-peg label; cleared any earlier, that
        // label would stay up after the turn.
        SetLabel(null);
        EndTweningTurnArrow();
    }

    /// <summary>
    /// A key goes through the text's localizationKey, while null blanks the shown text.
    /// </summary>
    private void SetLabel(string? key)
    {
        if (actionLabelText == null) return;
        if (key is null) actionLabelText.text = "";
        else actionLabelText.localizationKey = key;
    }

    // ----- turn timer -----

    public void StartTurnTimer(float start, float total)
    {
        timer?.gameObject.SetActive(true);
        _timers.StartTurn(start, total);
        // Drawn at once so the ring does not show the previous turn's fill until the next fixed
        // step.
        if (timer != null) timer.fillAmount = _timers.TurnShare;
    }

    public void StopTurnTimer()
    {
        _timers.TurnRunning = false;
        timer?.gameObject.SetActive(false);
    }

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        if (_timers.TurnRunning) TickTurnTimer(dt);
        // Read again: the turn's end stops the undo window.
        if (_timers.UndoRunning)
        {
            // The ring is drawn before the end is handled, because UndoTimerComplete sets the fill
            // to 0 and its event may change the timers; drawn afterwards, the ring could overwrite
            // that.
            bool over = _timers.CountUndo(dt);
            if (newUndoTimer != null) newUndoTimer.fillAmount = _timers.UndoShare;
            if (over) UndoTimerComplete();
        }
    }

    private void TickTurnTimer(float dt)
    {
        bool over = _timers.CountTurn(dt);
        if (timer != null) timer.fillAmount = _timers.TurnShare;
        // The alert is marked as played from the sound service's call-back, not at the moment the
        // sound is requested.
        if (_timers.AlertDue())
        {
            var clip = GamePlaySoundManager.Instance?.TimerAlert;
            SoundServices.Current.PlaySFX(clip, () =>
            {
                Debug.Log("TimeAlert Sound");
                _timers.AlertPlayed();
            }, 0);
        }
        if (over)
        {
            // The timer stops before the call-back runs. In the other order, a call-back that
            // starts a new turn timer would have it stopped again straight away.
            StopTurnTimer();
            onTurnTimeOver?.Invoke();
            // Bars the alert once the turn has run out; EnableTurn and ActivateTurnUI allow it
            // again.
            playTimeAlertSound = false;
        }
    }

    // ----- undo window -----

    public void StartUndoTimer(float seconds)
    {
        // The window needs a non-classic game, the local seat, an undo left in the price list and
        // at least 7.5 of turn time. With three prices and one undo counted, 7.5 left opens it and
        // 7.4 does not.
        if (!GameKeys.isClassicSelected && turnTimeLeft >= MinTurnTimeForUndo && isLocalPLayerUI && undoCounter < undoCost.Length)
        {
            _timers.StartUndo(seconds);
            shouldAllowUndo = true;
            // The skip button starts hidden in each new window and appears when EnableSkipUndo is
            // called.
            DisableSkipUndo();
            if (newUndoTimer != null) newUndoTimer.fillAmount = 1;
            newUndoParent?.SetActive(true);
            StartTweningTurnArrow();
            SetLabel(RollAgainKey);
            return;
        }
        if (!isLocalPLayerUI)
        {
            DeActivateRollButton();
            return;
        }
        // The label first: a roll that moves nothing ends the turn inside the call-back, and the turn's end clears it.
        SetLabel(SelectPegKey);
        // With no window to wait for, the local seat's roll is reported complete at once, so the
        // turn goes on to the peg choice. A remote seat returned above and raises nothing.
        OnUndoTimerComplete?.Invoke();
    }

    /// <summary>
    /// Stops the countdown but leaves the undo controls on screen; pair it with DisableUndo, as
    /// TerminateUndoTimer does, to close the window fully.
    /// </summary>
    public void StopUndoTimer() => _timers.UndoRunning = false;

    /// <summary>
    /// The view and the countdown are closed before the event, since a subscriber may end the turn
    /// inside it. Closing them afterwards would put the select-peg label back over a finished turn.
    /// </summary>
    public void UndoTimerComplete()
    {
        DisableUndo();
        StopUndoTimer();
        OnUndoTimerComplete?.Invoke();
    }

    /// <summary>
    /// Closing the undo also moves the local player on to choosing a peg: it turns on the move-peg
    /// prompt and label. Callers that want a blank view, such as EndDiceRollUI and DisableTurn,
    /// must clear these afterwards.
    /// </summary>
    public void DisableUndo()
    {
        if (!isLocalPLayerUI) return;
        DiceRoll_MovePeg?.SetActive(true);
        SetLabel(SelectPegKey);
        newUndoParent?.SetActive(false);
        if (newUndoTimer != null) newUndoTimer.fillAmount = 0;
        EndTweningTurnArrow();
    }

    /// <summary>
    /// Closes the window without OnUndoTimerComplete, so a roll that has just been undone is not
    /// reported as standing.
    /// </summary>
    public void TerminateUndoTimer()
    {
        DisableUndo();
        StopUndoTimer();
    }

    public void EnableSkipUndo() => skipUndoBtn?.gameObject.SetActive(true);

    public void DisableSkipUndo() => skipUndoBtn?.gameObject.SetActive(false);

    /// <summary>
    /// Skipping ends the window the same way as running out of time, including the completion
    /// event.
    /// </summary>
    public void OnSkipUndoClicked()
    {
        CustomAnalytics.matchCompleteInGameDetails.skip_button++;
        DisableSkipUndo();
        UndoTimerComplete();
    }

    public void OnUndoClicked()
    {
        if (!shouldAllowUndo)
        {
            ShowUndoInfo();
            return;
        }
        // Worked out before anything changes, so the ability to pay, the currency and the free
        // undo are judged on the wallet and count as they stood at the tap.
        var charge = UndoCharge.Next(playerStats, undoCost, undoCounter);
        if (!charge.Payable)
        {
            if (charge.InTickets) missingTicketsPopup?.Show();
            else ShowMissingGemsPopup();
            return;
        }
        // A missing takeUndo gives null, which also differs from true, so an unwired seat counts
        // as a refusal and nothing is charged.
        if (takeUndo?.Invoke() != true)
        {
            Debug.LogWarning("The seat did not take the undo; nothing is charged");
            return;
        }
        TerminateUndoTimer();
        charge.Pay(playerStats);
        // A free undo does not advance the counter, so the next paid one still costs the price
        // that was due.
        if (!charge.Free) CountUndo();
        // Stored after the counting, because the second value is the count the server's snapshot
        // is compared with. A paid undo at counter 1 stores 2; a free one stores 1.
        _unconfirmedSpend = (charge, undoCounter);
        if (charge.InTickets) ShowFreeUndo(false);
        OnUndoCliked?.Invoke();
    }

    /// <summary>
    /// The server did not take the undo this view charged: the wallet and the free undo become the server's
    /// figures (when it sent them) and the player is told why. The server deals the turn again, whose
    /// snapshot puts the undo counter back.
    /// </summary>
    /// <param name="reason">A <c>Ludo.Protocol.UndoRefusal</c>.</param>
    public void OnUndoRefused(int reason, long? coins, long? gems, long? tickets, bool? freeUndo)
    {
        // Nothing was spent.
        _unconfirmedSpend = null;
        Debug.LogWarning($"The server did not take the undo (reason {reason}); the wallet is set to the server's figures");
        if (playerStats != null)
        {
            // A figure the server left out is null and keeps the wallet's present value.
            if (coins is { } c) playerStats.coins = ClampToInt(c);
            if (gems is { } g) playerStats.gems = ClampToInt(g);
            if (tickets is { } t) playerStats.tickets = ClampToInt(t);
        }
        // With no word on the free undo the flag stays as it is, and the panel is redrawn from it,
        // since OnUndoClicked may have switched it to the price.
        if (freeUndo is { } free) SetFreeUndo(free);
        else ShowFreeUndo(FreeUndoApplies);
        if (!isLocalPLayerUI) return;
        // The local player gets the same popup as for a tap the wallet could not pay, or the info
        // bubble when no undo is left; other reasons show a toast.
        switch (reason)
        {
            case UndoRefusal.NotEnoughTickets:
                missingTicketsPopup?.Show();
                break;
            case UndoRefusal.NotEnoughGems:
                ShowMissingGemsPopup();
                break;
            case UndoRefusal.NoneLeft:
                ShowUndoInfo();
                break;
            default:
                ShowToast.Instance?.ShowToastOnUiThread(Localization.Translate(UndoNotChargedKey));
                break;
        }
    }

    public const string UndoNotChargedKey = "key_undo_not_charged";

    // The undo this view charged and the server has not yet been seen to take, with the undo count it makes.
    private (UndoCharge Charge, int CountAfter)? _unconfirmedSpend;

    /// <summary>
    /// The server's snapshot of this seat: an undo charged here is reported as spent when it shows the server
    /// took it, and forgotten when it does not (the server dropped the undo; it refuses with its own packet before).
    /// </summary>
    public void OnServerSnapshot(Snap seat)
    {
        // A null snapshot keeps the charge waiting. Otherwise the first snapshot after the charge
        // decides, and since the field is cleared before the check, later ones cannot report the
        // spend twice.
        if (_unconfirmedSpend is not { } spend || seat is null) return;
        _unconfirmedSpend = null;
        if (spend.Charge.TakenBy(seat, spend.CountAfter)) spend.Charge.ReportSpend();
        else Debug.LogWarning("The server's snapshot shows the undo charged here was not taken; its spend is not reported");
    }

    /// <summary>The match ended for this seat with an undo not refused: the server took it before it settled the match.</summary>
    public void OnServerGameOver()
    {
        // A charge already settled by a snapshot or a refusal has left the field null, so it is
        // not reported again here.
        if (_unconfirmedSpend is not { } spend) return;
        _unconfirmedSpend = null;
        spend.Charge.ReportSpend();
    }

    /// <summary>
    /// Clamps before the cast, because a plain cast would wrap: 3,000,000,000 would turn into
    /// -1,294,967,296, but here becomes 2,147,483,647. Negative figures become 0.
    /// </summary>
    private static int ClampToInt(long value) => (int)Math.Clamp(value, 0, int.MaxValue);

    private void CountUndo()
    {
        SetUndoCounter(undoCounter + 1);
        // Read after the counter has moved: with three prices, the first paid undo writes "2".
        if (undoRemainingText != null) undoRemainingText.text = (undoCost.Length - undoCounter).ToString(CultureInfo.InvariantCulture);
    }

    private void ShowMissingGemsPopup()
    {
        var popups = PopUpManager.Instance;
        // Checked before the back-button event and the banner are set up, so neither is left
        // behind without a popup to close.
        if (popups is null)
        {
            Debug.LogError("There is no popup service to tell the player the gems are missing");
            return;
        }
        BackButtonHandler.Instance.AddBackbuttonEvent(HidePopUp);
        bannerAdHandler?.ShowBanerAd(nameof(BannerAdHandler.AdKeys.Banner_All), nameof(PlayerUI));
        popups.Show(Localization.Translate("key_missing_resources_undo_msg"), Localization.Translate("key_ok"), Localization.Translate("key_buy"),
            PopUpButtonClicked, PopupType.IMAGE, Localization.Translate("key_missing_title"), false, popups.insufficientGems);
    }

    /// <summary>The missing-gems popup's answer: "key_ok" (1) closes it, "key_buy" (2) also opens the store's resources over the match.</summary>
    private void PopUpButtonClicked(int button)
    {
        bannerAdHandler?.HideBaner();
        // Comes before the store opens: HidePopUp removes the latest back-button event, which must
        // still be this popup's own.
        HidePopUp();
        if (button == PopUpScreen.Button3Value) IAP_Manager.ShowIAPPopUp(StoreTab.RESOURCES);
    }

    /// <summary>
    /// Undoes what ShowMissingGemsPopup set up. It removes whichever back-button event is newest,
    /// so call it once for each popup shown.
    /// </summary>
    public void HidePopUp()
    {
        bannerAdHandler?.HideBaner();
        BackButtonHandler.Instance.RemoveLatestEvent();
        PopUpManager.Instance?.Hide();
    }

    /// <summary>Whether the match's free undo is still to be taken, as the server counts it.</summary>
    public void SetFreeUndo(bool free)
    {
        // The flag is static and so shared by all seat views. The panel is then chosen by
        // FreeUndoApplies, which also weighs the wallet, and not by the flag directly.
        PlayerStats.ActivateFreeUndo = free;
        ShowFreeUndo(FreeUndoApplies);
    }

    /// <summary>
    /// Hides the undo controls once the prices are used up, for instance at counter 3 of three
    /// prices. A lower counter refreshes the price but does not show the controls again;
    /// StartUndoTimer does that.
    /// </summary>
    public void SetUndoCounter(int counter)
    {
        undoCounter = counter;
        if (counter >= undoCost.Length) newUndoParent?.SetActive(false);
        else ShowUndoPrice();
    }

    // ----- undo info bubble -----

    public void ShowUndoInfo()
    {
        // The flag stays set until the closing tween has finished, so repeated taps neither
        // restart the bubble nor add to the hint count. Untouched, the bubble grows for 0.2 s,
        // stays for 2 s and shrinks for 0.2 s.
        if (isUndoInfoActive || undoInfoPanel == null) return;
        CustomAnalytics.undoUsedEventData.undohintcount++;
        StopInfoRoutine();
        if (undoRemainingText != null) undoRemainingText.text = (undoCost.Length - undoCounter).ToString(CultureInfo.InvariantCulture);
        isUndoInfoActive = true;
        var panel = undoInfoPanel;
        panel.SetActive(true);
        Tween.Cancel(panel);
        Tween.Scale(panel, Vector3.One, 0.2f).SetEase(Ease.Spring).SetOnComplete(() =>
        {
            // Unity does not start a coroutine on an inactive object, and the view may have been
            // switched off while the bubble was growing.
            if (isActiveAndEnabled) UndoInfoRoutine = StartCoroutine(HideInfoLater());
        });
    }

    private IEnumerator HideInfoLater()
    {
        yield return new WaitForSeconds(2f);
        // Cleared first because HideUndoInfo stops the stored routine, which would be the very one
        // running this code.
        UndoInfoRoutine = null;
        HideUndoInfo();
    }

    private void StopInfoRoutine()
    {
        if (UndoInfoRoutine != null) StopCoroutine(UndoInfoRoutine);
        UndoInfoRoutine = null;
    }

    /// <summary>
    /// Stops a pending delayed hide, so the bubble is not closed a second time later. The panel is
    /// switched off and the flag cleared when the shrinking ends, not at the call.
    /// </summary>
    public void HideUndoInfo()
    {
        StopInfoRoutine();
        if (undoInfoPanel == null) return;
        var panel = undoInfoPanel;
        Tween.Cancel(panel);
        Tween.Scale(panel, Vector3.Zero, 0.2f).SetEase(Ease.Spring).SetOnComplete(() =>
        {
            isUndoInfoActive = false;
            panel.SetActive(false);
        });
    }

    // ----- turn end, counters, results -----

    public void DisableTurn()
    {
        DisableUndo();
        StopUndoTimer();
        StopTurnTimer();
        EndDiceRollUI();
        HideDiceResult();
        mSecondChanceFX?.gameObject.SetActive(false);
        DiceRoll_MovePeg?.SetActive(false);
    }

    public void ResetAIDots()
    {
        foreach (var d in aiDotsList) d.SetActive(true);
    }

    /// <summary>
    /// Dots go out from the end of the list: with three dots and a count of 2, entries 2 and 1 go
    /// dark and entry 0 stays lit. A count below 1 or above the number of dots leaves them all lit.
    /// </summary>
    public void UpdateAITurn(int count)
    {
        ResetAIDots();
        if (aiDotsList.Count == 0 || count < 1 || count > aiDotsList.Count) return;
        for (int i = 0; i < count; i++) aiDotsList[aiDotsList.Count - 1 - i].SetActive(false);
    }

    public void SetRevengeCounter(int n)
    {
        if (revengeCounterText != null) revengeCounterText.text = n.ToString(CultureInfo.InvariantCulture);
        // The text shows n as given, but the expression index is limited: -1 shows entry 0, and
        // with four entries a count of 4 or more gives index 4, which matches none.
        int show = Math.Min(Math.Max(n, 0), RevengeExpressionList.Count);
        for (int i = 0; i < RevengeExpressionList.Count; i++) RevengeExpressionList[i].SetActive(i == show);
    }

    /// <summary>
    /// Exactly one of the two badges is asked to show: a seat that has not won gets the left badge.
    /// DisableGameEndResult hides both.
    /// </summary>
    public void SetGameEndResult(bool hasWon)
    {
        SoundManager.Instance?.StopLoopSound();
        gameWonImage?.SetActive(hasWon);
        gameLeftImage?.SetActive(!hasWon);
        SetRevengeCounter(0);
    }

    public void DisableGameEndResult()
    {
        gameWonImage?.SetActive(false);
        gameLeftImage?.SetActive(false);
    }

    public void EnablePlayerUI(bool show) => contentPanel?.SetActive(show);

    public void ShowChat(ChatPhrase phrase) => chatBubble?.Show(phrase);

    public void OnChatButtonClicked() => chatUIHandler?.OnChatButtonClicked();

    /// <summary>The picture was tapped: the player's own profile, or this opponent's figures.</summary>
    public void OnPlayerProfileClicked()
    {
        // Prefers the popup for the current orientation and falls back to whichever one exists.
        var popup = (isInLandscapeMode ? playerProfile_Landscape : playerProfile_Potrait) ?? playerProfile_Potrait ?? playerProfile_Landscape;
        if (popup is null)
        {
            Debug.LogWarning("This seat has no profile popup to open");
            return;
        }
        if (!isLocalPLayerUI)
        {
            var s = participant?.scriptData;
            // Both popups are filled, so the opponent's figures are there in either orientation.
            // OfType drops a missing popup and Distinct avoids filling a shared one twice. Without
            // stats the numbers become 0.
            foreach (var p in new[] { playerProfile_Potrait, playerProfile_Landscape }.OfType<IProfilePopup>().Distinct())
            {
                var o = p.opponentStatsSO;
                o.SetProfileImage(s?.PROFILE_IMAGE_ID, false, s?.PROFILE_IMAGE_DATA);
                o.DisplayName = participant?.displayName;
                o.level = s?.LEVEL ?? 0;
                o.levelPrecentProgress = s?.LEVEL_PROGRESS ?? 0;
                o.Country = s?.COUNTRY;
                o.playerGSID = "";
                o.totalEarnings = s?.TOTAL_EARNINGS ?? 0;
                o.bestGlobalRank = s?.BEST_GLOBAL_RANK ?? 0;
                o.gamesWon = s?.GAMES_WON ?? 0;
                o.totalMatchesPlayed = s?.TOTAL_MATCHES_PLAYED ?? 0;
                o.currentWinStreak = s?.CURRENT_WIN_STREAK ?? 0;
                o.bestWinStreak = s?.BEST_WIN_STREAK ?? 0;
                o.twoplayerWins = s?.TWO_PLAYER_WINS ?? 0;
                o.totalTwoPlayerMatches = s?.TOTAL_TWO_PLAYER_MATCHES ?? 0;
                o.fourplayerWins = s?.FOUR_PLAYER_WINS ?? 0;
                o.totalFourPlayerMatches = s?.TOTAL_FOUR_PLAYER_MATCHES ?? 0;
            }
        }
        popup.SetInbox(false);
        popup.Show(isLocalPLayerUI);
    }

    // ----- calls without a caller in the match -----

    public void EnableTurn(float time, Action? callback)
    {
        // Call-back and alert permission are set before the timer starts, so they are in place for
        // its first tick. The turn's total is fixed at 15 whatever time is passed in.
        onTurnTimeOver = callback;
        playTimeAlertSound = true;
        StartTurnTimer(time, 15);
        ActivateRollButton();
    }

    /// <summary>
    /// Starts a turn like EnableTurn but keeps the onTurnTimeOver call-back that is already set.
    /// </summary>
    public void ActivateTurnUI(float startTime)
    {
        playTimeAlertSound = true;
        StartTurnTimer(startTime, 15);
        ActivateRollButton();
    }

    public void EndTurn() => DisableTurn();

    /// <summary>
    /// Shows nothing by itself; call it before ActivateRollButton, which plays the effect.
    /// </summary>
    public void PlaySecondChanceVFX() => ActivateSecondChanceVFX = true;

    public void SetLevelUI(string level)
    {
        if (PlayerLevel_Text != null) PlayerLevel_Text.text = level;
    }

    public void SetOrientation(bool landscape) => isInLandscapeMode = landscape;
}
