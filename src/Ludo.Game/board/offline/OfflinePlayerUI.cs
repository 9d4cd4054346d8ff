/*
 * Shows one offline seat's turn beside the board and passes clicks on the roll button to the seat.
 * OfflinePlayer calls Init first, then ActivateRollButton when a turn starts; a click raises
 * OnDiceRollCliked, on which the seat rolls, and DisableTurn closes the turn. The arrow's rest
 * position, taken in Awake, is shared by the methods that start and stop its bounce.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Board.Offline;

/// <summary>
/// The view of an offline seat beside the board: the roll button with its bouncing arrow and the
/// face of the last roll, the seat's colour, and the first- and second-place markers.
/// </summary>
public class OfflinePlayerUI : SeatRollView
{
    public int myColor;
    public List<Image> colorRendererList = new();
    public List<Color> colorList = new(Palette.Seats);

    public List<GameObject> RevengeExpressionList = new();

    public event Action? OnDiceRollCliked;

    public GameObject? gameWonImage;
    /// <summary>
    /// Marks second place, despite its name: SetGameEndResult shows it for rank 2.
    /// </summary>
    public GameObject? gameLeftImage;
    public GameObject? runnerUpImage;
    public GameObject? rollArrow;
    public GameObject? contentPanel;
    public GameObject? diceOverlay;
    public ParticleEffect? mSecondChanceFX;
    public Vector3 rollArrowStartPos;
    /// <summary>
    /// A one-time request: PlaySecondChanceVFX sets it, and the next ActivateRollButton plays the
    /// effect and clears it.
    /// </summary>
    public bool ActivateSecondChanceVFX;

    private bool _clickBound;

    protected override void Awake()
    {
        if (rollArrow != null) rollArrowStartPos = rollArrow.transform.localPosition;
        foreach (var r in RevengeExpressionList) r.SetActive(false);
        EnablePlayerUI(false);
        gameWonImage?.SetActive(false);
        gameLeftImage?.SetActive(false);
        SetRevengeCounter(0);
        HideDiceResult();
        mSecondChanceFX?.gameObject.SetActive(false);
    }

    public void Init(int colour)
    {
        myColor = colour;
        EnablePlayerUI(true);
        DisableTurn();
        SetupColor(colour);
        // Init can run again on the same view; without the flag a second listener would raise the
        // roll event twice per click.
        if (diceRollBtn != null && !_clickBound)
        {
            diceRollBtn.onClick.AddListener(OnDiceRollClicked);
            _clickBound = true;
        }
    }

    public void EnablePlayerUI(bool on) => contentPanel?.SetActive(on);

    public void EnableTurn() => ActivateRollButton();

    public void ActivateRollButton()
    {
        if (diceRollBtn != null)
        {
            diceRollBtn.interactable = true;
            diceRollBtn.gameObject.SetActive(true);
        }
        diceOverlay?.SetActive(false);
        if (ActivateSecondChanceVFX && mSecondChanceFX != null)
        {
            mSecondChanceFX.gameObject.SetActive(true);
            mSecondChanceFX.Play();
            ActivateSecondChanceVFX = false;
        }
        if (rollArrow != null)
        {
            rollArrow.SetActive(true);
            Tween.Cancel(rollArrow);
            // Back to rest before the new bounce, or a tween cancelled halfway would leave the
            // arrow starting from a shifted place.
            rollArrow.transform.localPosition = rollArrowStartPos;
            Tween.MoveLocal(rollArrow, rollArrowStartPos + new Vector3(0, 50, 0), 0.3f).SetEase(Ease.InOutSine).SetLoopPingPong(-1);
        }
    }

    /// <summary>
    /// Stops the button and the arrow but leaves diceOverlay as it is; EndDiceRollUI is the variant
    /// that also covers the dice.
    /// </summary>
    public void DeActivateRollButton()
    {
        mSecondChanceFX?.gameObject.SetActive(false);
        if (diceRollBtn != null) diceRollBtn.interactable = false;
        ResetArrow();
    }

    public void EndDiceRollUI()
    {
        if (diceRollBtn != null) diceRollBtn.interactable = false;
        diceOverlay?.SetActive(true);
        ResetArrow();
    }

    private void ResetArrow()
    {
        if (rollArrow == null) return;
        Tween.Cancel(rollArrow);
        rollArrow.SetActive(false);
        rollArrow.transform.localPosition = rollArrowStartPos;
    }

    public void DisableTurn()
    {
        EndDiceRollUI();
        HideDiceResult();
        mSecondChanceFX?.gameObject.SetActive(false);
    }

    public void OnDiceRollClicked()
    {
        OnDiceRollCliked?.Invoke();
        DeActivateRollButton();
    }

    public void SetupColor(int colour)
    {
        // A colour outside the list leaves the images as they were.
        if (colour < 0 || colour >= colorList.Count) return;
        foreach (var img in colorRendererList)
            if (img != null) img.color = colorList[colour];
    }

    public void SetRevengeCounter(int n)
    {
        // A negative count is treated as 0, which shows the first icon. With an empty list both
        // bounds are 0 and the loop does nothing.
        n = Math.Clamp(n, 0, RevengeExpressionList.Count);
        for (int i = 0; i < RevengeExpressionList.Count; i++) RevengeExpressionList[i].SetActive(i == n);
    }

    public void SetGameEndResult(int rank)
    {
        SoundManager.Instance?.StopLoopSound();
        // Ranks 3 and 4 match neither test, so both markers are hidden for them.
        gameWonImage?.SetActive(rank == 1);
        gameLeftImage?.SetActive(rank == 2);
        SetRevengeCounter(0);
    }

    public void DisableGameEndResult()
    {
        gameWonImage?.SetActive(false);
        gameLeftImage?.SetActive(false);
    }

    public void PlaySecondChanceVFX() => ActivateSecondChanceVFX = true;
}
