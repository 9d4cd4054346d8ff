namespace Ludo.Game.Board.Offline;

/// <summary>
/// The offline dice odds, as the rules' <see cref="DiceOdds"/> give them for a seat. A six is likelier
/// while all of a seat's pegs are at home and grows more likely the longer a seat goes without one;
/// after two sixes (by any seats) the next roll cannot be six.
/// </summary>
public static class OfflineDiceOdds
{
    /// <summary>Six chance (out of 99) while all four pegs are at home.</summary>
    public const int AllAtHomeSixChance = DiceOdds.AllAtHomeSixChance;

    /// <summary>Six chance while every peg is in its home lane or on FINISH.</summary>
    public const int HomeLaneSixChance = DiceOdds.HomeLaneSixChance;

    /// <summary>The six chance a seat starts from after a six (or after its first normal roll).</summary>
    public const int RestartSixChance = DiceOdds.RestartSixChance;

    /// <summary>Sixes (counted over all seats) after which the next roll is drawn without a six.</summary>
    public const int SixLimit = DiceOdds.SixLimit;

    /// <summary>
    /// Draws the roll of a seat's turn and updates the seat's six chance and the six count. The
    /// first case that applies: the six limit, all pegs at home, all pegs in the home lane, otherwise
    /// the seat's own growing chance.
    /// </summary>
    public static int Roll(IOfflineRandom random, IOfflineDiceSeat seat, ref int sixRolls)
    {
        // Under the six limit the seat's pegs do not matter.
        var situation = sixRolls >= SixLimit ? DiceSituation.Normal
            : seat.IsAllPegsAreAtHome() ? DiceSituation.AllAtHome
            : seat.IsAllPegsAreInSafeLane() ? DiceSituation.AllInHomeLane
            : DiceSituation.Normal;
        int chance = seat.NormalSixProbability;
        int roll = DiceOdds.Roll(random, situation, ref chance, ref sixRolls);
        seat.NormalSixProbability = chance;
        return roll;
    }

    /// <summary>6 when a draw from 1 to 99 is at most <paramref name="p"/>; otherwise a second draw from 1 to 5.</summary>
    public static int GetChanceSixDiceRoll(IOfflineRandom random, int p) => DiceOdds.RollWithSixChance(random, p);

    /// <summary>The chance of the next normal roll: back to 16 after a six (or from 0), then one more per roll up to 25, then three more.</summary>
    public static int NextSixProbability(int p, bool rolledSix) => DiceOdds.NextSixChance(p, rolledSix);
}
