namespace Ludo.Server.Economy;

/// <summary>What a spin request came to: the segment and prize when it was allowed, and the time to the next free spin.</summary>
public sealed record SpinOutcome(bool isSuccess, string errorMsg, int num, SpinPrize? prize, long nextSpinTimeInMS)
{
    public static SpinOutcome Refused(string reason, long nextSpinTimeInMS) => new(false, reason, 0, null, nextSpinTimeInMS);
}
