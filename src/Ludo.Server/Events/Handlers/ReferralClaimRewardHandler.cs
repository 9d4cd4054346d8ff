using System.Text.Json.Nodes;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "REFERRAL_ClaimReward": pays the next milestone when the referrals reach it, into the server's wallet too, so
/// that the client's own addition is not taken back by the next reply that sets the wallet. "ClaimedReward" is
/// the milestone's index, -1 when none was due.
/// </summary>
public sealed class ReferralClaimRewardHandler : ILogEventHandler
{
    public string EventKey => "REFERRAL_ClaimReward";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        var (claimed, config) = context.Services.Referrals.Claim(context.Player.Id);
        return Task.FromResult(LogEventResult.Ok(new JsonObject
        {
            ["referralConfig"] = config.ToJsonString(),
            ["ClaimedReward"] = claimed,
        }));
    }
}
