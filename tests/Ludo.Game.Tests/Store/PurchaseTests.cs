using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Store;

namespace Ludo.Game.Tests.Store;

/// <summary>Purchases through the game's purchaser against the real server.</summary>
public class PurchaseTests
{
    private static bool OverlayShows => ActivityIndicator.Instance!.IsShowing;

    [Theory]
    // product, currency, price, reply key of the granted good (none: tickets or coins), tickets given, coins given
    [InlineData("tickets_5", "gems", 20, null, 5)]
    [InlineData("tickets_5", "coins", 2000, null, 5)]
    [InlineData("dice_ruby", "coins", 5000, "dice", 0)]
    [InlineData("dice_ruby", "gems", 50, "dice", 0)]
    [InlineData("text_banter", "coins", 1500, "textpack", 0)]
    [InlineData("text_banter", "gems", 15, "textpack", 0)]
    [InlineData("emoji_party", "gems", 15, "emojipack", 0)]
    [InlineData("emoji_party", "coins", 1500, "emojipack", 0)]
    [InlineData("coins_1000", "gems", 10, null, 0, 1000)]
    public void A_purchase_sets_the_wallet_from_the_reply_and_hands_the_reply_to_the_buyer(string product, string currency,
        int price, string? grantKey, int ticketsGiven, int coinsGiven = 0)
    {
        using var f = new StoreFixture(everyCurrency: true);
        f.SetWallet(coins: 20_000, gems: 200, tickets: 2);
        int completed = 0;
        f.Purchaser.OnPurchaseProcessCompleted += () => completed++;

        var response = f.Buy(product, currency);

        Assert.NotNull(response);
        Assert.True(response!.isSuccess);
        long coins = 20_000 - (currency == "coins" ? price : 0) + coinsGiven, gems = 200 - (currency == "gems" ? price : 0);
        Assert.Equal((coins, gems, 2L + ticketsGiven), f.ServerWallet);
        Assert.Equal(f.ServerWallet, f.ClientWallet);
        var data = response.data!;
        Assert.Equal(grantKey == "dice" ? product : "", data.dice!.productId);
        Assert.Equal(grantKey == "textpack" ? product : "", data.textpack!.productId);
        Assert.Equal(grantKey == "emojipack" ? product : "", data.emojipack!.productId);
        Assert.Equal(1, completed);
        Assert.False(OverlayShows);
        // Only an earned currency is reported; a purchase that only spends reports nothing here.
        var earned = f.Reports.Where(e => e.name == "earn_virtual_currency").Select(e => e.parameters["virtual_currency_name"]).ToList();
        Assert.Equal(ticketsGiven > 0 ? ["tickets"] : coinsGiven > 0 ? ["coins"] : Array.Empty<object?>(), earned);
    }

    [Theory]
    // product, currency, coins, gems, bought once before (owned)
    [InlineData("no_such_product", "coins", 10_000, 100, false)] // unknown product
    [InlineData("tickets_5", "coins", 10_000, 100, false)]       // sold for gems only
    [InlineData("dice_ruby", "coins", 4_999, 100, false)]        // one coin short
    [InlineData("emoji_party", "gems", 10_000, 14, false)]       // one gem short
    [InlineData("dice_ocean", "coins", 20_000, 0, true)]         // already owned
    public void A_refused_purchase_leaves_both_wallets_calls_nothing_back_and_frees_the_screen(string product, string currency,
        long coins, long gems, bool boughtBefore)
    {
        using var f = new StoreFixture();
        f.SetWallet(coins, gems, tickets: 3);
        if (boughtBefore) Assert.NotNull(f.Buy(product, currency));
        var before = f.ServerWallet;
        Assert.Equal(before, f.ClientWallet);
        int completed = 0;
        f.Purchaser.OnPurchaseProcessCompleted += () => completed++;
        f.Reports.Clear();

        Assert.Null(f.Buy(product, currency));

        Assert.Equal(before, f.ServerWallet);
        Assert.Equal(before, f.ClientWallet);
        Assert.Equal(0, completed);
        Assert.False(OverlayShows);
        Assert.DoesNotContain(f.Reports, e => e.name is "earn_virtual_currency" or ItemPurchaser.AnalyticsEvent);
    }

    [Fact]
    public void A_lost_reply_frees_the_screen_with_the_toast_after_the_time_out_and_the_next_login_brings_the_servers_wallet()
    {
        using var f = new StoreFixture();
        f.SetWallet(coins: 10_000, gems: 0, tickets: 0);
        f.Home.Backend.Hold.Add(ItemPurchaser.PurchaseEvent); // never released: the reply is lost on its way back
        bool called = false;

        f.Purchaser.Purchase("dice_ruby", "coins", _ => called = true);
        Assert.True(f.Home.AwaitNetwork(() => f.Home.Backend.Held.Count == 1), "the server should answer");
        Assert.True(OverlayShows);
        f.Host.Advance(f.Purchaser.replyTimeoutSeconds - 0.5f);
        Assert.True(OverlayShows);
        f.Host.Advance(1f);

        Assert.False(OverlayShows);
        Assert.Equal(Localization.Translate(ItemPurchaser.NoInternetToastKey), ShowToast.Instance!.mToastString);
        Assert.False(called);
        // The server took the price; the client did not hear of it until it logs in again.
        Assert.Equal((5_000L, 0L, 0L), f.ServerWallet);
        Assert.Equal((10_000L, 0L, 0L), f.ClientWallet);
        f.LoginAgain();
        Assert.Equal(f.ServerWallet, f.ClientWallet);
        Assert.Contains("dice_ruby", f.Owned("DICE"));
    }

    [Fact]
    public void A_late_reply_sets_the_wallet_calls_nothing_back_and_leaves_a_newer_purchase_waiting()
    {
        using var f = new StoreFixture();
        f.SetWallet(coins: 10_000, gems: 100, tickets: 1);
        var backend = f.Home.Backend;
        backend.Hold.Add(ItemPurchaser.PurchaseEvent);
        var calls = new List<string>();
        float timeout = f.Purchaser.replyTimeoutSeconds;

        f.Purchaser.Purchase("tickets_5", "gems", _ => calls.Add("first"));
        Assert.True(f.Home.AwaitNetwork(() => backend.Held.Count == 1), "the server should answer the first");
        f.Host.Advance(timeout * 0.6f);
        // A second purchase while the first still waits (the overlay keeps taps off; a screen could still do it).
        f.Purchaser.Purchase("dice_ruby", "coins", _ => calls.Add("second"));
        Assert.True(f.Home.AwaitNetwork(() => backend.Held.Count == 2), "the server should answer the second");
        f.Host.Advance(timeout * 0.6f);
        Assert.Contains(f.Host.Log, l => l.text == "Purchase of tickets_5: no reply after " + timeout + " s");
        Assert.True(OverlayShows); // the first purchase's time-out is not the second's
        Assert.Null(ShowToast.Instance!.mToastString);

        var first = backend.Held[0];
        var second = backend.Held[1];
        first();
        Assert.Empty(calls);
        Assert.Equal((10_000L, 80L, 6L), f.ClientWallet); // the reply wins
        Assert.True(OverlayShows);
        Assert.Contains(f.Host.Log, l => l.text.StartsWith("Purchase of tickets_5: the reply came after its time-out"));

        second();
        Assert.Equal(["second"], calls);
        Assert.False(OverlayShows);
        Assert.Equal(f.ServerWallet, f.ClientWallet);
        Assert.Equal((5_000L, 80L, 6L), f.ClientWallet);
    }

    [Fact]
    public void A_late_reply_for_a_skin_makes_it_the_players_and_an_answered_purchase_never_times_out()
    {
        using var f = new StoreFixture();
        f.SetWallet(coins: 10_000, gems: 100, tickets: 1);
        var backend = f.Home.Backend;
        backend.Hold.Add(ItemPurchaser.PurchaseEvent);
        float timeout = f.Purchaser.replyTimeoutSeconds;

        f.Purchaser.Purchase("dice_ruby", "coins", _ => { });
        Assert.True(f.Home.AwaitNetwork(() => backend.Held.Count == 1), "the server should answer");
        f.Host.Advance(timeout + 0.5f);
        backend.Held[0]();
        Assert.Contains("dice_ruby", Ludo.Game.Content.AllDiceSO.Shared.ownedDices);
        Assert.Equal(f.ServerWallet, f.ClientWallet);

        // A purchase answered in time: its time-out never fires afterwards.
        backend.Hold.Remove(ItemPurchaser.PurchaseEvent);
        Assert.NotNull(f.Buy("tickets_5", "gems"));
        f.Host.Advance(timeout + 1f);
        Assert.DoesNotContain(f.Host.Log, l => l.text.StartsWith("Purchase of tickets_5: no reply after"));
        Assert.False(OverlayShows);
    }

    [Fact]
    public async Task Purchases_at_once_from_two_clients_of_one_player_never_spend_the_same_coins_twice()
    {
        using var f = new StoreFixture();
        // Enough for one of the two skins only.
        f.SetWallet(coins: 8_000, gems: 0, tickets: 0);
        await using var other = await f.OpenSecondClientAsync();
        ItemPurchaser.Response? mine = null;

        var theirs = other.PurchaseAsync("dice_ocean", "coins");
        f.Purchaser.Purchase("dice_ruby", "coins", r => mine = r);
        Assert.True(f.Home.AwaitNetwork(() => theirs.IsCompleted && !f.Purchaser.IsWaitingForReply), "both purchases should be answered");
        var theirReply = await theirs;

        bool theyBought = theirReply["error"] is null;
        Assert.NotEqual(theyBought, mine is not null); // exactly one of them
        var owned = f.Owned("DICE");
        Assert.Equal(theyBought, owned.Contains("dice_ocean"));
        Assert.Equal(!theyBought, owned.Contains("dice_ruby"));
        Assert.Equal(theyBought ? 0L : 3_000L, f.ServerWallet.coins);
        // The game's wallet is the server's as far as its own reply told it, and all of it after a login.
        if (mine is not null) Assert.Equal(f.ServerWallet, f.ClientWallet);
        f.LoginAgain();
        Assert.Equal(f.ServerWallet, f.ClientWallet);
        Assert.False(OverlayShows);
    }

    [Fact]
    public void Without_internet_nothing_is_sent_nothing_is_called_back_and_the_popups_button_frees_the_screen()
    {
        using var f = new StoreFixture();
        f.Home.LoseNetwork();
        var popups = PopUpManager.Instance!;
        bool called = false;
        var before = f.ClientWallet;

        f.Purchaser.Purchase("dice_ruby", "coins", _ => called = true);
        f.Host.Advance(0.5f);

        Assert.DoesNotContain(ItemPurchaser.PurchaseEvent, f.Home.Backend.Sent);
        Assert.True(OverlayShows);
        var popup = popups.currentPopup!;
        Assert.Equal(Localization.Translate(GameKeys.NW_HEAD_NO_INTERNET), popup.titleText!.text);
        Assert.Equal(Localization.Translate(GameKeys.NW_MESSAGE_NO_INTERNET), popup.messageText!.text);
        Assert.Same(popups.iconNoNetwork, popup.bodyImage!.sprite);

        f.Host.TapControl(popup.button1!.transform.GetPath());
        f.Host.Advance(0.5f);
        Assert.False(OverlayShows);
        Assert.Empty(popups.activePopupList);
        Assert.False(called);
        Assert.Equal(before, f.ClientWallet);
    }
}
