namespace Ludo.Game.Board.Offline;

/// <summary>What the offline dice odds read and write of a seat.</summary>
public interface IOfflineDiceSeat
{
    /// <summary>The seat's six chance for normal rolls, out of 99.</summary>
    int NormalSixProbability { get; set; }

    bool IsAllPegsAreAtHome();

    bool IsAllPegsAreInSafeLane();
}
