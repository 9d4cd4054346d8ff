using System.Collections;
using Ludo.Engine;

namespace Ludo.Game.Board.Dice;

/// <summary>
/// The board's dice: one per corner and view, eight in all. Only the last rolled shows; whenever any
/// dice finishes a roll, the call-back pending at that moment runs.
/// </summary>
public class DiceHandler : Behaviour
{
    /// <summary>A seat's dice corner.</summary>
    public enum DiceType
    {
        BOTTOM_LEFT = 0,
        TOP_LEFT = 1,
        TOP_RIGHT = 2,
        BOTTOM_RIGHT = 3,
    }

    /// <summary>Render layers of skin models: landscape dice, portrait dice.</summary>
    public const int LandscapeLayer = 9;
    public const int PortraitLayer = 10;

    public Dice? dicesBL;
    public Dice? dicesTL;
    public Dice? dicesTR;
    public Dice? dicesBR;
    public Dice? dicesPBL;
    public Dice? dicesPTL;
    public Dice? dicesPTR;
    public Dice? dicesPBR;

    public Action? OnDiceRollComplete;
    public bool isInLandscape;

    public IEnumerable<Dice?> All => new[] { dicesBL, dicesTL, dicesTR, dicesBR, dicesPBL, dicesPTL, dicesPTR, dicesPBR };

    public Dice? DiceAt(DiceType corner, bool landscape) => (corner, landscape) switch
    {
        (DiceType.BOTTOM_LEFT, true) => dicesBL,
        (DiceType.TOP_LEFT, true) => dicesTL,
        (DiceType.TOP_RIGHT, true) => dicesTR,
        (DiceType.BOTTOM_RIGHT, true) => dicesBR,
        (DiceType.BOTTOM_LEFT, false) => dicesPBL,
        (DiceType.TOP_LEFT, false) => dicesPTL,
        (DiceType.TOP_RIGHT, false) => dicesPTR,
        (DiceType.BOTTOM_RIGHT, false) => dicesPBR,
        _ => null,
    };

    /// <summary>
    /// The corner's dice of the current view. A board with one set of dice (the match board draws its
    /// dice inside the seat cards, which both views have) rolls that set in either view.
    /// </summary>
    public Dice? Current(DiceType corner) => DiceAt(corner, isInLandscape) ?? DiceAt(corner, !isInLandscape);

    /// <summary>
    /// Rolls the corner's dice of the current view; <paramref name="onComplete"/> becomes the pending
    /// call-back. A roll always reports: without a dice at that corner it does so on the next frame.
    /// </summary>
    public void RollDice(int roll, DiceType diceType, Action? onComplete)
    {
        ResetAll();
        OnDiceRollComplete = onComplete;
        var dice = Current(diceType);
        if (dice is { isActiveAndEnabled: true })
        {
            dice.Roll(roll, OnOneDiceRolled);
            return;
        }
        Debug.LogError($"There is no {(isInLandscape ? "landscape" : "portrait")} dice at {diceType}; the roll {roll} reports without a tumble");
        StartCoroutine(ReportNextFrame());
    }

    private IEnumerator ReportNextFrame()
    {
        yield return null;
        OnOneDiceRolled();
    }

    private void OnOneDiceRolled() => OnDiceRollComplete?.Invoke();

    /// <summary>Shows the corner's dice of the current view as it lies, every other dice hidden: the seat's dice in its box before the roll.</summary>
    public void ShowAtRest(DiceType diceType)
    {
        ResetAll();
        Current(diceType)?.ShowAtRest();
    }

    public void CancelDiceRollCompleteCallback() => OnDiceRollComplete = null;

    public void ResetAll()
    {
        foreach (var d in All) d?.Reset();
    }

    /// <summary>
    /// Gives the corner's dice their new skin models. A board may have only one orientation's dice
    /// (the match board has only portrait ones): the other model is kept hidden under the handler, so
    /// that the skin still shows on the dice that exists and no loose model is drawn on the board.
    /// </summary>
    public void SwitchDice(GameObject l, GameObject p, DiceType diceType)
    {
        if (diceType is < DiceType.BOTTOM_LEFT or > DiceType.BOTTOM_RIGHT) return;
        Give(DiceAt(diceType, true), l, LandscapeLayer);
        Give(DiceAt(diceType, false), p, PortraitLayer);
    }

    private void Give(Dice? dice, GameObject model, int layer)
    {
        if (dice != null)
        {
            dice.SwitchDice(model, layer);
            return;
        }
        model.SetActive(false);
        model.transform.SetParent(transform, false);
        Dice.ChangeLayersRecursively(model.transform, layer);
    }

    public void ChangeOrientation(bool switchToLandscape) => isInLandscape = switchToLandscape;
}
