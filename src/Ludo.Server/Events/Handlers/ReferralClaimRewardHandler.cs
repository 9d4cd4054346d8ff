using System.Text.Json.Nodes;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "REFERRAL_ClaimReward": pays the next milestone when the referrals reach it, into the server's wallet too, so
/// that the client's own addition is not taken back by the next reply that sets the wallet. "ClaimedReward" is
/// the milestone's index, -1 when none was due or the day's paid milestones are used (then "error" says so).
/// </summary>
public sealed class ReferralClaimRewardHandler : ILogEventHandler
{
    public string EventKey => "REFERRAL_ClaimReward";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        var (claimed, config) = context.Services.Referrals.Claim(context.Player.Id, out bool dailyLimit);
        var reply = new JsonObject
        {
            ["referralConfig"] = config.ToJsonString(),
            ["ClaimedReward"] = claimed,
        };
        if (!dailyLimit) return Task.FromResult(LogEventResult.Ok(reply));
        reply["error"] = "DAILY_LIMIT";
        return Task.FromResult(LogEventResult.Ok(reply)
            .Because($"{context.Services.Options.ReferralClaimsPerDay} milestones paid today already", "referral reward"));
    }
}
