/*
 * Checks the ticket cards at two levels. Tests of the whole path use a store fixture: they open a
 * tab, read the cards built from the catalogue, tap a buy button and look at the popup, the events
 * sent, the player's stats and the server's wallet. Tests of one card's appearance create an
 * IAPItem on a bare canvas and call SetupTicketItem with a handmade product, so prices and picture
 * numbers can be varied freely. Stats and pack prices are changed before the tab opens, so that
 * the cards are shown with them.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Store;
using Ludo.Game.Store.Panel;

namespace Ludo.Game.Tests.Store;

/// <summary>The resources tab's ticket cards: what they show from the catalogue, and buying one.</summary>
public sealed class TicketCardTests
{
    [Fact]
    public void The_login_replys_ticket_packs_become_cards_priced_in_gems_with_their_badge_and_picture()
    {
        using var f = new StorePanelFixture();
        f.Open(StoreTab.RESOURCES);

        // The comparison covers order as well as content: the cards must follow the sequence of
        // the packs.
        Assert.Equal(["tickets_5", "tickets_15"], f.Resources.TicketCards.Select(c => c.GetComponent<IAPItem>()!.productData!.productId));
        // (quantity, price, badge, picture shown)
        var small = f.Card("tickets_5");
        var big = f.Card("tickets_15");
        // ShownPicture counts from 0, so the small pack shows the first picture and the big one
        // the second.
        Assert.Equal(("5", "20", false, 0), (small.Quantity_Text!.text, small.buyAmount!.text, small.IAPOffer!.activeSelf, small.ShownPicture));
        Assert.Equal(("15", "50", true, 1), (big.Quantity_Text!.text, big.buyAmount!.text, big.IAPOffer!.activeSelf, big.ShownPicture));
        Assert.Equal("BEST", big.OfferAmount_Text!.text);
        Assert.All(new[] { small, big }, c =>
        {
            Assert.Equal(BuyType.GEMS, c.myBuyType);
            // Reference equality: the icon must be the theme's own gem sprite, not one that merely
            // looks alike.
            Assert.Same(ThemeSprites.Gem, c.buyWithIcon!.sprite);
            Assert.Same(f.Store.purchaser, c.purchaser);
            Assert.False(c.ItemIconImage!.gameObject.activeSelf);
        });
        // The gems row stays empty: no video can be shown here.
        Assert.Empty(f.Resources.GemsCards);
    }

    [Theory]
    [InlineData("en", "BEST", "BEST")]
    [InlineData("ar", "BEST", "الأفضل")]
    [InlineData("hi", "BEST", "सर्वश्रेष्ठ")]
    [InlineData("ar", "HOT", "HOT")]
    public void A_cards_badge_is_in_the_players_language_and_a_badge_the_table_does_not_know_shows_as_sent(string language, string flag, string shown)
    {
        using var host = HeadlessHost.Start(540, 960);
        GameStartup.ConnectLocalization();
        // Asserted so that a language that cannot be set fails here, and not later as a puzzling
        // difference in the badge text.
        Assert.True(LocalizationManager.SetLanguage(language));
        var canvas = UiTheme.CreateCanvas("TestCanvas");
        var card = IAPItem.Create(canvas.transform);
        // The purchaser is null because the card is set up and read but never tapped.
        card.SetupTicketItem(new IAPProduct { productId = "pack", goodsType = "TICKET", goodsValue = 15, flag = flag,
            purchaseData = new PurchaseData { gems = 50 } }, new PlayerStats(), null);
        Assert.True(card.IAPOffer!.activeSelf);
        // Arabic texts of the table begin with a right-to-left mark.
        Assert.Equal(shown, card.OfferAmount_Text!.text.TrimStart('\u200f'));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_ticket_section_shows_only_while_undo_tickets_are_in_use(int ticketsInUse, bool shown)
    {
        using var f = new StorePanelFixture();
        // Set before the tab opens, so the section is shown or hidden from this value.
        f.Stats.isUndoTicketActive = ticketsInUse;
        f.Open(StoreTab.TICKETS);

        Assert.Equal(shown, f.Resources.TicketStoreUI!.activeSelf);
        Assert.Equal(shown, f.Resources.TicketStoreUIHeader!.activeSelf);
        // The tab itself must be open in both cases, so a hidden section cannot be the result of a
        // tab that failed to open.
        Assert.True(f.Resources.IsShowing);
        // The card's button must be found even when the section is hidden; activeInHierarchy takes
        // its parents into account, so it follows the section.
        Assert.Equal(shown, f.Host.Find("Ticket_tickets_5/" + IAPItem.BuyButtonName)!.activeInHierarchy);
    }

    /// <summary>
    /// Picture numbers 1 to 3 map to indexes 0 to 2, and 0, -1 and 4 fall back to index 2. Gems win
    /// when both prices are set: (30, 500) is paid as 30 gems, (0, 500) as 500 coins, and (0, 0) is
    /// free with an empty price.
    /// </summary>
    [Theory]
    // picture number, gems price, coins price -> picture shown (from 0), how it is paid, the price shown
    [InlineData(1, 30, 500, 0, BuyType.GEMS, "30")]
    [InlineData(3, 0, 500, 2, BuyType.COINS, "500")]
    [InlineData(0, 20, 0, 2, BuyType.GEMS, "20")]
    [InlineData(-1, 20, 0, 2, BuyType.GEMS, "20")]
    [InlineData(4, 0, 0, 2, BuyType.FREE, "")]
    [InlineData(2, 0, 0, 1, BuyType.FREE, "")]
    public void A_card_shows_the_gems_price_first_and_the_pack_picture_by_number_with_the_last_for_any_number_out_of_range(int imageId,
        int gems, int coins, int picture, BuyType paid, string price)
    {
        using var host = HeadlessHost.Start(540, 960);
        var canvas = UiTheme.CreateCanvas("TestCanvas");
        var card = IAPItem.Create(canvas.transform);
        card.SetupTicketItem(new IAPProduct
        {
            productId = "pack",
            goodsType = "TICKET",
            goodsValue = 7,
            imageId = imageId,
            purchaseData = new PurchaseData { gems = gems, coins = coins },
        }, new PlayerStats(), null);

        Assert.Equal(picture, card.ShownPicture);
        // Exactly one picture may be active, or two would be drawn over each other while
        // ShownPicture still named the right one.
        Assert.Equal(1, card.ticketSpriteList.Count(p => p.activeSelf));
        Assert.Equal(paid, card.myBuyType);
        Assert.Equal(price, card.buyAmount!.text);
        // A free card has no currency to show, so its icon is hidden and its button's sprite is
        // left unchecked.
        Assert.Equal(paid != BuyType.FREE, card.buyWithIcon!.gameObject.activeSelf);
        if (paid != BuyType.FREE)
            Assert.Same(ThemeSprites.Button(paid == BuyType.GEMS ? ButtonStyle.Gems : ButtonStyle.Reward), card.ticketBuyButton!.GetComponent<Image>()!.sprite);
        Assert.Equal("7", card.Quantity_Text!.text);
    }

    /// <summary>
    /// The shortfall is price less balance in the pack's own currency: 20 gems against 5 leaves 15,
    /// whatever the 500 coins, and 100 coins against 80 leaves 20.
    /// </summary>
    [Theory]
    // the pack's price in (gems, coins), the wallet's (gems, coins): the shortfall ends the message
    [InlineData(20, 0, 5, 500, "key_gems", 15)]
    [InlineData(0, 100, 0, 80, "key_coins", 20)]
    public void A_short_balance_shows_what_is_missing_and_by_how_much_and_sends_nothing(int gemsPrice, int coinsPrice, int gems, int coins,
        string currencyKey, int shortfall)
    {
        using var f = new StorePanelFixture(coins: coins, gems: gems);
        var pack = IAPProductsData.Shared.TicketPack!;
        // The shared catalogue's pack is changed in place before the tab opens, and its productId
        // then names the card to tap.
        pack.purchaseData = new PurchaseData { gems = gemsPrice, coins = coinsPrice };
        f.Open(StoreTab.TICKETS);
        int actions = f.BackActions;

        f.Tap("Ticket_" + pack.productId + "/" + IAPItem.BuyButtonName);

        var popup = Assert.IsType<Ludo.Game.Foundation.Popups.PopUpScreen>(f.TopPopup);
        // The line break and the space before it are part of the message, so the text must match
        // to the character.
        string expected = Localization.Translate("key_missing") + " " + Localization.Translate(currencyKey) + " \n"
            + Localization.Translate("key_you_require") + " " + shortfall;
        Assert.Equal(expected, popup.messageText!.text);
        Assert.Equal(Localization.Translate("key_missing_title"), popup.titleText!.text);
        // The popup adds one back action above the store's, which is why the back key below closes
        // the popup and not the store.
        Assert.Equal(actions + 1, f.BackActions);
        Assert.DoesNotContain(ItemPurchaser.PurchaseEvent, f.Home.Backend.Sent);

        // The back key closes the popup; the store stays, with its own back action on top.
        f.Host.PressBack();
        f.Settle();
        Assert.Null(f.TopPopup);
        Assert.Equal(actions, f.BackActions);
        Assert.True(f.Store.IsShowing);
        Assert.Equal((gems, coins), (f.Stats.gems, f.Stats.coins));
    }

    [Fact]
    public void Buying_a_pack_with_enough_gems_goes_to_the_server_and_its_reply_sets_the_tickets_and_gems()
    {
        using var f = new StorePanelFixture(gems: 100, tickets: 2);
        f.Open(StoreTab.TICKETS);

        f.Tap("Ticket_tickets_5/" + IAPItem.BuyButtonName);

        // Only the tickets are waited for; the gems are read straight after, so both must arrive
        // together: 2 + 5 = 7 and 100 - 20 = 80.
        Assert.True(f.Home.RunUntil(() => f.Stats.tickets == 7), "the purchase reply should set the tickets: " + f.Stats.tickets);
        Assert.Equal(80, f.Stats.gems);
        var wallet = f.Home.Server.Services.Wallets.Get(f.Home.UserId);
        // The server's own wallet is read too, so a change made just in the game's stats would not
        // pass.
        Assert.Equal((80L, 7L), (wallet.gems, wallet.tickets));
        // Exactly one purchase event may go out for one tap; a repeated send fails here.
        Assert.Single(f.Home.Backend.Sent, ItemPurchaser.PurchaseEvent);
        var spent = Assert.Single(f.Shop.Reports, e => e.name == "spend_virtual_currency");
        Assert.Equal(("gems", 20L, "iap", "tickets_5"), (spent.parameters["virtual_currency_name"], spent.parameters["value"],
            spent.parameters["source_of_loss"], spent.parameters["item_name"]));
        // An indicator that does not exist counts as closed, since null is not equal to true.
        Assert.True(f.Home.RunUntil(() => ActivityIndicator.Instance?.IsShowing != true), "the loading overlay should close");
        Assert.True(f.Store.IsShowing);
    }
}
