namespace Ludo.Protocol;

/// <summary>
/// How far a player is through the on-boarding: the game's "TUTORIAL_COMPLETE" preference and the progress the
/// server keeps and sends in the login reply are the same number, with this one range on both sides.
/// </summary>
public static class TutorialProgress
{
    /// <summary>Nothing done; the login opens the board tutorial when on-boarding is on.</summary>
    public const int NotStarted = 0;

    /// <summary>The board tutorial was just finished on this device (until a login brings the server's progress).</summary>
    public const int BoardTutorialSeen = 1;

    /// <summary>The board tutorial is done; the in-match hints and the first-matches reward are due.</summary>
    public const int BoardTutorialDone = 2;

    /// <summary>The first-matches reward was claimed: on-boarding is over.</summary>
    public const int FirstMatchesDone = 3;

    public const int Min = NotStarted;
    public const int Max = FirstMatchesDone;

    public static bool IsValid(long progress) => progress is >= Min and <= Max;
}
