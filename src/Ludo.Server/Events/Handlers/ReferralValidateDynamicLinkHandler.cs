using System.Text.Json.Nodes;
using Ludo.Server.Economy;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "REFERRAL_ValidateDynamicLink" ("URL": the link the app was opened with, or "store" for none): counts the
/// player as referred by the link's player, once per player and never by themselves. A player already referred
/// is answered as a success, so that the client stops sending a link that is done with.
/// </summary>
public sealed class ReferralValidateDynamicLinkHandler : ILogEventHandler
{
    public const string StoreInstall = "store";

    public string EventKey => "REFERRAL_ValidateDynamicLink";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        var url = context.GetString("URL");
        if (url == StoreInstall) return Task.FromResult(LogEventResult.Ok(new JsonObject { ["referral"] = "NONE" }));
        var outcome = context.Services.Referrals.Validate(context.Player.Id, url);
        return Task.FromResult(outcome switch
        {
            ReferralStore.LinkOutcome.Added => LogEventResult.Ok(new JsonObject { ["referral"] = "ADDED" }),
            ReferralStore.LinkOutcome.AlreadyReferred => LogEventResult.Ok(new JsonObject { ["referral"] = "ALREADY_REFERRED" }),
            ReferralStore.LinkOutcome.Self => LogEventResult.Fail("URL", "OWN_LINK"),
            ReferralStore.LinkOutcome.UnknownReferrer => LogEventResult.Fail("URL", "UNKNOWN_REFERRER"),
            _ => LogEventResult.Fail("URL", "INVALID"),
        });
    }
}
