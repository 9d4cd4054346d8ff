using System.Text.Json.Nodes;

namespace Ludo.Server.Events.Handlers;

/// <summary>"REFERRAL_GetConfig": the player's referrals, claimed milestones and the milestones, as JSON text.</summary>
public sealed class ReferralGetConfigHandler : ILogEventHandler
{
    public string EventKey => "REFERRAL_GetConfig";

    public Task<LogEventResult> HandleAsync(LogEventContext context) =>
        Task.FromResult(LogEventResult.Ok(new JsonObject
        {
            ["referralConfig"] = context.Services.Referrals.Config(context.Player.Id).ToJsonString(),
        }));
}
