using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Store;
using Ludo.Game.Tests.Analytics;

namespace Ludo.Game.Tests.Store;

/// <summary>How the purchaser reads a "Purchase" reply, with the reply replaced on its way back to the game.</summary>
public class PurchaseReplyTests
{
    private static string Reply(string response) => "{\"scriptData\":{\"response\":" + response + "}}";

    private static string Pairs(string coins, string gems, string ticket) =>
        "{\"isSuccess\":true,\"data\":{\"coins\":" + coins + ",\"gems\":" + gems + ",\"spin\":{\"prev\":0,\"current\":0}," +
        "\"dice\":{\"productId\":\"\"},\"emojipack\":{\"productId\":\"\"},\"textpack\":{\"productId\":\"\"},\"ticket\":" + ticket + "}}";

    [Fact]
    public void Five_tickets_for_fifty_gems_set_the_wallet_and_report_one_earning_for_tickets_only()
    {
        using var f = new StoreFixture();
        f.SetWallet(coins: 900, gems: 120, tickets: 2);
        // The reply wins: its coins differ from what the client showed (a grant on another device).
        f.Home.Backend.ReplaceReply[ItemPurchaser.PurchaseEvent] =
            Reply(Pairs("{\"prev\":1000,\"current\":1000}", "{\"prev\":120,\"current\":70}", "{\"prev\":2,\"current\":7}"));

        Assert.NotNull(f.Buy("tickets_5", "gems"));

        Assert.Equal((1000L, 70L, 7L), f.ClientWallet);
        var earned = Assert.Single(f.Reports, e => e.name == "earn_virtual_currency");
        Assert.Equal(("tickets", 5L, "iap", "tickets_5"), (earned.parameters["virtual_currency_name"], earned.parameters["value"],
            earned.parameters["source_of_income"], earned.parameters["productid"]));
        var inHouse = Assert.Single(Ludo.Game.Platform.Analytics.AttributionServices.Local.Events(ItemPurchaser.AnalyticsEvent));
        var p = inHouse.values;
        Assert.Equal(("success", "tickets_5", "5", "Source"), (p["param1"], p["param2"], p["param8"], p["param10"]));
        Assert.Equal(("0_1000", "0_70", "5_7"), (p["param14"], p["param15"], p["param16"]));
        Assert.Equal(f.Stats.DisplayName is { Length: > 0 } name ? name : null, p.GetValueOrDefault("param7"));
        Assert.DoesNotContain(f.Reports, e => e.name == "earn_virtual_currency" && (string?)e.parameters["virtual_currency_name"] == "gems");
    }

    [Fact]
    public void Fifty_gems_for_coins_report_one_earning_of_fifty_gems()
    {
        using var f = new StoreFixture();
        f.SetWallet(coins: 1000, gems: 10, tickets: 2);
        f.Home.Backend.ReplaceReply[ItemPurchaser.PurchaseEvent] =
            Reply(Pairs("{\"prev\":1000,\"current\":500}", "{\"prev\":10,\"current\":60}", "{\"prev\":2,\"current\":2}"));

        Assert.NotNull(f.Buy("gems_50", "coins"));

        Assert.Equal((500L, 60L, 2L), f.ClientWallet);
        var earned = Assert.Single(f.Reports, e => e.name == "earn_virtual_currency");
        Assert.Equal(("gems", 50L), (earned.parameters["virtual_currency_name"], earned.parameters["value"]));
    }

    [Fact]
    public void A_purchase_that_leaves_every_balance_as_it_was_reports_nothing_and_still_calls_back()
    {
        using var f = new StoreFixture();
        f.SetWallet(coins: 500, gems: 5, tickets: 1);
        f.Home.Backend.ReplaceReply[ItemPurchaser.PurchaseEvent] =
            Reply(Pairs("{\"prev\":500,\"current\":500}", "{\"prev\":5,\"current\":5}", "{\"prev\":1,\"current\":1}"));

        Assert.NotNull(f.Buy("dice_classic", "coins"));
        Assert.DoesNotContain(f.Reports, e => e.name is "earn_virtual_currency" or ItemPurchaser.AnalyticsEvent);
        Assert.Contains(f.Host.Log, l => l.text == "OnPurchaseProcessCompleted == null");
    }

    public static TheoryData<string, string> FailedReplies => new()
    {
        { "not carried out", Reply("{\"isSuccess\":false,\"error\":\"INSUFFICIENT_FUNDS\"}") },
        { "no data", Reply("{\"isSuccess\":true}") },
        { "no ticket pair", Reply("{\"isSuccess\":true,\"data\":{\"coins\":{\"prev\":1,\"current\":2},\"gems\":{\"prev\":1,\"current\":2}}}") },
        { "a flag of the wrong kind", Reply("{\"isSuccess\":\"yes\"}") },
        { "a balance that is no integer", Reply(Pairs("{\"prev\":1,\"current\":\"lots\"}", "{\"prev\":1,\"current\":2}", "{\"prev\":1,\"current\":2}")) },
        { "no script data", "{\"requestId\":\"x\"}" },
        { "an error", "{\"error\":{\"Purchase\":\"UNKNOWN_PRODUCT\"}}" },
    };

    [Theory]
    [MemberData(nameof(FailedReplies))]
    public void A_reply_that_is_not_a_readable_success_changes_nothing_and_frees_the_screen(string what, string reply)
    {
        using var f = new StoreFixture();
        f.SetWallet(coins: 700, gems: 7, tickets: 1);
        f.Home.Backend.ReplaceReply[ItemPurchaser.PurchaseEvent] = reply;
        int completed = 0;
        f.Purchaser.OnPurchaseProcessCompleted += () => completed++;

        Assert.True(f.Buy("tickets_5", "gems") is null, what);

        Assert.Equal((700L, 7L, 1L), f.ClientWallet);
        Assert.Equal(0, completed);
        Assert.False(ActivityIndicator.Instance!.IsShowing);
        Assert.DoesNotContain(f.Reports, e => e.name is "earn_virtual_currency" or ItemPurchaser.AnalyticsEvent);
    }
}
