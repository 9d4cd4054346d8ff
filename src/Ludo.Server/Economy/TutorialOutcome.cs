namespace Ludo.Server.Economy;

/// <summary>What reporting tutorial progress did: the progress now kept, and the reward paid by this report (zero when none).</summary>
public sealed record TutorialOutcome(int progress, bool rewardPaid, int coins, int gems);
