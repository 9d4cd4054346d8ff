/*
 * Turns the id and name pairs that Referrals yields for the calling player into one JSON reply.
 */
using System.Text.Json.Nodes;

namespace Ludo.Server.Events.Handlers;

/// <summary>"REFERRAL_GetRefferalList": the players who arrived through the player's link, oldest first.</summary>
public sealed class ReferralGetRefferalListHandler : ILogEventHandler
{
    public string EventKey => "REFERRAL_GetRefferalList";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        var list = new JsonArray();
        // Nothing is sorted here, so the order rests on Referred; with no referrals the reply is
        // still Ok, with an empty array.
        foreach (var (id, name) in context.Services.Referrals.Referred(context.Player.Id))
            list.Add(new JsonObject { ["DisplayName"] = name, ["GSID"] = id });
        return Task.FromResult(LogEventResult.Ok(new JsonObject { ["refferedList"] = list }));
    }
}
