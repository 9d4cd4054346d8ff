using System.Text.Json.Nodes;
using Ludo.Server.Economy;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "Purchase" (text attributes "receipt", "productId", "purchaseType" = "coins" or "gems") buys one catalogue
/// entry. The price is the catalogue's, never the client's. A refusal (unknown product, not sold for that
/// currency, short balance, good already owned) is an error reply with nothing changed; a purchase answers
/// the wallet before and after and the skin or pack it granted.
/// </summary>
public sealed class PurchaseHandler : ILogEventHandler
{
    public string EventKey => "Purchase";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        string productId = context.GetString("productId") ?? "";
        string currency = context.GetString("purchaseType") ?? "";
        var outcome = context.Services.Purchases.Purchase(context.Player.Id, productId, currency);
        if (!outcome.Succeeded)
            return Task.FromResult(LogEventResult.Fail("Purchase", ErrorCode(outcome.Refusal))
                .Because($"{LogText.Of(productId)} with {LogText.Of(currency)}: {outcome.Refusal}"));
        return Task.FromResult(LogEventResult.Ok(new JsonObject { ["response"] = Response(outcome, currency) }));
    }

    private static string ErrorCode(PurchaseRefusal refusal) => refusal switch
    {
        PurchaseRefusal.UnknownProduct => "UNKNOWN_PRODUCT",
        PurchaseRefusal.NotForSale => "NOT_FOR_SALE",
        PurchaseRefusal.ShortBalance => "INSUFFICIENT_FUNDS",
        PurchaseRefusal.AlreadyOwned => "ALREADY_OWNED",
        _ => "REFUSED",
    };

    private static JsonObject Response(PurchaseOutcome o, string currency) => new()
    {
        ["isSuccess"] = true,
        ["error"] = null,
        ["purchaseType"] = currency,
        ["data"] = new JsonObject
        {
            ["coins"] = Pair(o.Before.coins, o.After.coins),
            ["gems"] = Pair(o.Before.gems, o.After.gems),
            ["spin"] = Pair(0, 0),
            ["dice"] = Granted(o.GrantedDice),
            ["emojipack"] = Granted(o.GrantedEmojiPack),
            ["textpack"] = Granted(o.GrantedTextPack),
            ["ticket"] = Pair(o.Before.tickets, o.After.tickets),
        },
    };

    private static JsonObject Pair(long prev, long current) => new() { ["prev"] = Clamp(prev), ["current"] = Clamp(current) };

    private static JsonObject Granted(string? productId) => new() { ["productId"] = productId ?? "" };

    private static int Clamp(long n) => (int)Math.Clamp(n, 0, int.MaxValue);
}
