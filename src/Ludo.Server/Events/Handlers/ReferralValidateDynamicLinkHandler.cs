using System.Text.Json.Nodes;
using Ludo.Server.Economy;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "REFERRAL_ValidateDynamicLink" ("URL": the link the app was opened with, or "store" for none): counts the
/// player as referred by the link's player, once per player, never by themselves, only by an older account and
/// never by one the player brought; referrals from one address count against the new accounts' limit. A player
/// already referred is answered as a success, so that the client stops sending a link that is done with.
/// </summary>
public sealed class ReferralValidateDynamicLinkHandler : ILogEventHandler
{
    public const string StoreInstall = "store";

    public string EventKey => "REFERRAL_ValidateDynamicLink";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        var url = context.GetString("URL");
        if (url == StoreInstall) return Task.FromResult(LogEventResult.Ok(new JsonObject { ["referral"] = "NONE" }));
        var services = context.Services;
        var outcome = services.Referrals.Validate(context.Player.Id, url,
            () => services.ReferralLimits.TryTake(context.Address, out _));
        var result = outcome switch
        {
            ReferralStore.LinkOutcome.Added => LogEventResult.Ok(new JsonObject { ["referral"] = "ADDED" }),
            ReferralStore.LinkOutcome.AlreadyReferred => LogEventResult.Ok(new JsonObject { ["referral"] = "ALREADY_REFERRED" }),
            ReferralStore.LinkOutcome.Self => LogEventResult.Fail("URL", "OWN_LINK"),
            ReferralStore.LinkOutcome.UnknownReferrer => LogEventResult.Fail("URL", "UNKNOWN_REFERRER"),
            ReferralStore.LinkOutcome.NotOlder => LogEventResult.Fail("URL", "NOT_OLDER"),
            ReferralStore.LinkOutcome.ReferredByPlayer => LogEventResult.Fail("URL", "REFERRED_BY_PLAYER"),
            ReferralStore.LinkOutcome.TooMany => LogEventResult.Fail("URL", "TOO_MANY_REFERRALS"),
            _ => LogEventResult.Fail("URL", "INVALID"),
        };
        string? why = outcome switch
        {
            ReferralStore.LinkOutcome.NotOlder => "the link's account is not older than the player's",
            ReferralStore.LinkOutcome.ReferredByPlayer => "the link's account was brought by the player",
            ReferralStore.LinkOutcome.TooMany => "too many referrals from the address " + Accounts.NewAccountLimits.AddressKey(context.Address),
            _ => null,
        };
        return Task.FromResult(why is null ? result : result.Because(why, "referral"));
    }
}
