namespace Ludo.Rules;

/// <summary>Where a seat's pegs stand, as far as the pass-and-play dice care.</summary>
public enum DiceSituation
{
    /// <summary>Anything else: the seat's own six chance applies.</summary>
    Normal,

    /// <summary>All four pegs at home.</summary>
    AllAtHome,

    /// <summary>Every peg in its home lane or on FINISH, none at home.</summary>
    AllInHomeLane,
}
