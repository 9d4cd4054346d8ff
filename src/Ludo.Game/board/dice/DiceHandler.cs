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

    public void RollDice(int roll, DiceType diceType, Action? onComplete)
    {
        ResetAll();
        OnDiceRollComplete = onComplete;
        var dice = DiceAt(diceType, isInLandscape);
        if (dice is null) return;
        dice.Roll(roll, OnOneDiceRolled);
    }

    private void OnOneDiceRolled() => OnDiceRollComplete?.Invoke();

    public void CancelDiceRollCompleteCallback() => OnDiceRollComplete = null;

    public void ResetAll()
    {
        foreach (var d in All) d?.Reset();
    }

    public void SwitchDice(GameObject l, GameObject p, DiceType diceType)
    {
        var dl = DiceAt(diceType, true);
        var dp = DiceAt(diceType, false);
        if (dl is null || dp is null) return;
        dl.SwitchDice(l, LandscapeLayer);
        dp.SwitchDice(p, PortraitLayer);
    }

    public void ChangeOrientation(bool switchToLandscape) => isInLandscape = switchToLandscape;
}
