namespace Ludo.Rules;

/// <summary>
/// The pass-and-play dice. A six is likelier while all of a seat's pegs are at home, rare while all
/// are in the home lane, and otherwise grows more likely the longer the seat goes without one; after
/// two sixes (by any seats) the next roll cannot be a six. A six chance p is out of 99: a draw from 1
/// to 99 at most p is a six, otherwise a second draw from 1 to 5 gives the face.
/// </summary>
public static class DiceOdds
{
    /// <summary>Six chance (out of 99) while all four pegs are at home.</summary>
    public const int AllAtHomeSixChance = 50;

    /// <summary>Six chance while every peg is in its home lane or on FINISH.</summary>
    public const int HomeLaneSixChance = 3;

    /// <summary>The six chance a seat starts from after a six (or after its first normal roll).</summary>
    public const int RestartSixChance = 16;

    /// <summary>Sixes (counted over all seats) after which the next roll is drawn without a six.</summary>
    public const int SixLimit = 2;

    /// <summary>The draw that decides a six runs from 1 to this.</summary>
    public const int ChanceDraws = 99;

    /// <summary>Faces other than six run from 1 to this.</summary>
    public const int OtherFaces = 5;

    public static DiceSituation SituationOf(GamePosition position, int seat) =>
        position.AllAtHome(seat) ? DiceSituation.AllAtHome
        : position.AllInHomeLane(seat) ? DiceSituation.AllInHomeLane
        : DiceSituation.Normal;

    /// <summary>
    /// Draws the roll of a seat's turn and updates the seat's own six chance and the six count. The
    /// first case that applies: the six limit, all pegs at home, all pegs in the home lane, otherwise the
    /// seat's own growing chance.
    /// </summary>
    public static int Roll(IDiceRandom random, DiceSituation situation, ref int sixChance, ref int sixRolls)
    {
        int roll;
        if (sixRolls >= SixLimit)
        {
            sixChance = 0;
            roll = random.Range(1, OtherFaces + 1);
            sixRolls = 0;
        }
        else if (situation == DiceSituation.AllAtHome)
        {
            roll = RollWithSixChance(random, AllAtHomeSixChance);
        }
        else if (situation == DiceSituation.AllInHomeLane)
        {
            roll = RollWithSixChance(random, HomeLaneSixChance);
        }
        else
        {
            int p = sixChance;
            roll = RollWithSixChance(random, p);
            sixChance = NextSixChance(p, roll == 6);
        }
        if (roll == 6) sixRolls++;
        return roll;
    }

    /// <summary>6 when a draw from 1 to 99 is at most <paramref name="p"/>; otherwise a second draw from 1 to 5.</summary>
    public static int RollWithSixChance(IDiceRandom random, int p)
    {
        int r = random.Range(1, ChanceDraws + 1);
        return r <= p ? 6 : random.Range(1, OtherFaces + 1);
    }

    /// <summary>The chance of the next normal roll: back to 16 after a six (or from 0), then one more per roll up to 25, then three more.</summary>
    public static int NextSixChance(int p, bool rolledSix)
    {
        if (rolledSix || p == 0) return RestartSixChance;
        return p > 24 ? p + 3 : p + 1;
    }

    /// <summary>The six chance a roll in this situation uses (before the six limit).</summary>
    public static int SixChanceFor(DiceSituation situation, int sixChance) => situation switch
    {
        DiceSituation.AllAtHome => AllAtHomeSixChance,
        DiceSituation.AllInHomeLane => HomeLaneSixChance,
        _ => sixChance,
    };

    /// <summary>The probability of each face (entries 1 to 6; entry 0 is unused) of the next roll.</summary>
    public static double[] Distribution(DiceSituation situation, int sixChance, int sixRolls)
    {
        var faces = new double[7];
        double six = sixRolls >= SixLimit ? 0 : Math.Clamp(SixChanceFor(situation, sixChance), 0, ChanceDraws) / (double)ChanceDraws;
        faces[6] = six;
        for (int f = 1; f <= OtherFaces; f++) faces[f] = (1 - six) / OtherFaces;
        return faces;
    }
}
