using System.Text.Json.Nodes;

namespace Ludo.Server.Events.Handlers;

/// <summary>"REFERRAL_SaveDynamicLink" ("URL"): keeps the player's own referral link; only a link that names the player.</summary>
public sealed class ReferralSaveDynamicLinkHandler : ILogEventHandler
{
    public string EventKey => "REFERRAL_SaveDynamicLink";

    public Task<LogEventResult> HandleAsync(LogEventContext context) =>
        Task.FromResult(context.Services.Referrals.SaveLink(context.Player.Id, context.GetString("URL"))
            ? LogEventResult.Ok(new JsonObject())
            : LogEventResult.Fail("URL", "INVALID"));
}
