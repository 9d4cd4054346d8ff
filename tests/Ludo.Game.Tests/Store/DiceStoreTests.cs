/*
 * Checks how the dice tab sorts skins into gems, coins and owned sections, how buying or using one
 * changes its tiles, and how the choice reaches a match. Tests built on DiceStoreFixture tap
 * through the lobby against a server, then compare the player's stats, the server's records and
 * the analytics. Tests built on OfflineTab give the tab a hand-made catalogue and owned list
 * instead, and call SetUpDicePanel themselves before looking at tiles. Both kinds follow the skin
 * in use through one saved id in PlayerPrefs.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Lobby;
using Ludo.Game.Store;
using Ludo.Game.Store.Dice;
using Ludo.Game.Tests.Analytics;

namespace Ludo.Game.Tests.Store;

/// <summary>The dice tab in the lobby against the real server: its sections, buying, selecting, and the skin reaching the match.</summary>
public class DiceStoreTests
{
    /// <summary>
    /// Keeps the order of the tab's tile list, so a comparison checks the order of the sections as
    /// well as what is in them.
    /// </summary>
    private static string[] Shown(DiceStoreUIHandler tab) => tab.diceUIs.Select(t => t.myData!.diceId!).ToArray();

    [Fact]
    public void The_login_replys_catalogue_lists_the_gems_skins_then_the_coins_skins_then_the_owned_one_with_d0_written_and_selected()
    {
        using var f = new DiceStoreFixture();
        // Looked at before the tab opens, so the default id found further down must have been
        // written by opening it.
        Assert.False(PlayerPrefs.HasKey(GameKeys.CURRENT_DICE_ID));
        var tab = f.OpenTab();

        // gold and emerald for gems, ruby and ocean for coins, classic owned: the catalogue's order within each.
        Assert.Equal(new[] { "d2", "d4", "d1", "d3", "d0" }, Shown(tab));
        Assert.Equal(GameKeys.DEFAULT_DICE_ID, PlayerPrefs.GetString(GameKeys.CURRENT_DICE_ID));
        Assert.Equal(new[] { BuyType.GEMS, BuyType.GEMS, BuyType.COINS, BuyType.COINS, BuyType.BOUGHT }, tab.diceUIs.Select(t => t.myBuyType));
        // The currency changes with the section: 40 and 60 are gems, 5000 and 8000 are coins.
        Assert.Equal(new[] { "40", "60", "5000", "8000" }, new[] { "d2", "d4", "d1", "d3" }.Select(id => f.Host.ReadText(f.TilePath(id) + "/BuyButton/Label")));
        Assert.Same(ThemeSprites.Gem, f.Tile("d2").buyIcon!.sprite);
        Assert.Same(ThemeSprites.Coin, f.Tile("d1").buyIcon!.sprite);
        // Gems prices are cyan with a light label, coins prices gold with a dark one, as elsewhere in the store.
        foreach (var (id, style, label) in new[] { ("d2", ButtonStyle.Gems, Palette.TextLight), ("d4", ButtonStyle.Gems, Palette.TextLight),
                     ("d1", ButtonStyle.Reward, Palette.TextDark), ("d3", ButtonStyle.Reward, Palette.TextDark) })
        {
            Assert.Same(ThemeSprites.Button(style), f.Tile(id).buyButton!.GetComponent<Image>()!.sprite);
            Assert.Equal(label, f.Tile(id).buyAmountText!.color);
        }
        Assert.Equal("Ruby", f.Host.ReadText(f.TilePath("d1") + "/Name"));

        var classic = f.Tile("d0");
        // The tile in use shows its mark and selected button in place of the use, preview and buy
        // buttons.
        Assert.True(classic.checkMark!.activeSelf && classic.selectedButton!.activeSelf);
        Assert.False(classic.useDiceButton!.activeSelf || classic.previewButton!.activeSelf || classic.buyButton!.activeSelf);
        // Each tile's picture came from the 2D bundle, the picture of its own skin.
        Assert.All(tab.diceUIs, t => Assert.Equal(t.myData!.imageName, t.diceSprite!.sprite!.name));
        // Errors on other subjects are let through; just those that mention dice or a bundle fail
        // the test.
        Assert.DoesNotContain(f.Host.Errors, e => e.Contains("Dice") || e.Contains("bundle"));
    }

    public static TheoryData<string, int, int, bool, string?> Listings => new()
    {
        // what, coins price, gems price, owned: the section it is listed in (none: not listed)
        { "priced both ways: sold for coins", 500, 50, false, "coins" },
        { "gems only", 0, 50, false, "gems" },
        { "free and not owned", 0, 0, false, null },
        { "negative price", -1, 0, false, "owned" },
        { "negative gems price", 0, -5, false, "owned" },
        { "owned and priced", 500, 0, true, "owned" },
    };

    /// <summary>
    /// Ownership wins over a price, and a coins price wins over a gems price: 500 coins with 50
    /// gems is filed under coins. A price of 0 means not sold for that currency, so 0 and 0 without
    /// ownership is listed nowhere. A price of -1 or -5 files the skin as owned although the
    /// player's owned list is empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Listings))]
    public void A_catalogue_dice_is_filed_by_ownership_then_coins_then_gems_price(string what, int coins, int gems, bool owned, string? section)
    {
        using var host = HeadlessHost.Start(540, 960);
        // The product id dice_ruby belongs to skin d1, so the section lists are searched by the
        // first id and the tiles by the second.
        var (tab, _) = OfflineTab(new[] { Dice("dice_ruby", coins, gems) }, owned ? new[] { "dice_ruby" } : Array.Empty<string>());
        tab.SetUpDicePanel();
        var lists = new Dictionary<string, List<DiceUIData>>
        {
            ["gems"] = tab.iapGemsDiceToShow, ["coins"] = tab.iapCoinsDiceToShow, ["owned"] = tab.purchasedDiceToShow,
        };
        // Each list must hold the skin exactly when it is the expected section, so a skin filed
        // twice fails too. With a null section all three lists must lack it.
        foreach (var (name, list) in lists)
            Assert.True(list.Any(d => d.diceServerId == "dice_ruby") == (name == section), what + ": " + name);
        if (section == "coins")
        {
            var tile = tab.diceUIs.Single(t => t.myData!.diceId == "d1");
            // For the skin priced both ways the tile asks for the 500 coins, not the 50 gems.
            Assert.Equal((BuyType.COINS, "500"), (tile.myBuyType, tile.amount));
        }
        if (section == "owned")
        {
            // Listed as owned: it is used without buying.
            var tile = tab.diceUIs.Single(t => t.myData!.diceId == "d1");
            Assert.True(tile.useDiceButton!.activeSelf);
            Assert.False(tile.buyButton!.activeSelf);
            tile.OnUseDiceClicked();
            Assert.Equal("d1", PlayerPrefs.GetString(GameKeys.CURRENT_DICE_ID));
        }
    }

    [Fact]
    public void An_owned_id_outside_the_catalogue_gets_an_owned_tile_and_one_without_a_dice_row_none()
    {
        using var host = HeadlessHost.Start(540, 960);
        // Neither dice_classic nor dice_ocean is in this catalogue, yet both have a row among the
        // built-in skins. dice_unknown has no row, so there is nothing to build a tile from.
        var (tab, _) = OfflineTab(new[] { Dice("dice_gold", 0, 40) }, new[] { "dice_classic", "dice_ocean", "dice_unknown" });
        PlayerPrefs.SetString(GameKeys.CURRENT_DICE_ID, "dice_ocean"); // a product id names the skin too
        tab.SetUpDicePanel();
        // Gold comes first from the gems section, then the owned skins in the order of the owned
        // list.
        Assert.Equal(new[] { "d2", "d0", "d3" }, Shown(tab));
        Assert.Equal(new[] { "dice_classic", "dice_ocean" }, tab.purchasedDiceToShow.Select(d => d.diceServerId));
        Assert.True(tab.diceUIs.Single(t => t.myData!.diceId == "d3").IsThisCurrentDice());
        Assert.False(tab.diceUIs.Single(t => t.myData!.diceId == "d0").IsThisCurrentDice());

        // Building the tab again replaces its tiles rather than adding to them.
        tab.SetUpDicePanel();
        // A frame runs before the children are counted, so the count shows what is left after the
        // rebuild.
        host.Step();
        Assert.Equal(3, tab.diceUIs.Count);
        Assert.Equal(3, tab.scrollParent!.childCount);
    }

    /// <summary>
    /// The first case is a portrait screen with a room 1000 wide, the second a landscape one with a
    /// room 1800 wide but about half as high.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1000, 1500)]
    [InlineData(960, 540, 1800, 760)]
    public void The_tiles_fill_the_room_the_store_gives_row_by_row_inside_the_list(int width, int height, int roomWidth, int roomHeight)
    {
        using var host = HeadlessHost.Start(width, height);
        var (tab, _) = OfflineTab(new[] { Dice("dice_ruby", 5000, 0), Dice("dice_gold", 0, 40), Dice("dice_ocean", 8000, 0), Dice("dice_emerald", 0, 60) },
            new[] { "dice_classic" }, new Vector2(roomWidth, roomHeight));
        tab.SetUpDicePanel();
        // Frames and half a second pass first, so the tiles are measured once the layout has had
        // time to settle.
        host.Step(2);
        host.Advance(0.5f);
        var view = tab.scrollParent!.parent!.GetComponent<RectTransform>()!;
        var inView = view.rect;
        var rows = new SortedSet<float>();
        foreach (var tile in tab.diceUIs)
        {
            var rt = tile.GetComponent<RectTransform>()!;
            // The viewport's rect is in its own space, so each tile corner goes from tile space to
            // world space and then into the viewport's. This keeps the test right when a parent is
            // moved or scaled. Just the X values are checked, as rows may run past the bottom and
            // be scrolled to.
            var corner = Vector3.Transform(Vector3.Transform(new Vector3(rt.rect.xMin, rt.rect.yMax, 0), rt.localToWorldMatrix), view.worldToLocalMatrix);
            var far = Vector3.Transform(Vector3.Transform(new Vector3(rt.rect.xMax, rt.rect.yMin, 0), rt.localToWorldMatrix), view.worldToLocalMatrix);
            Assert.InRange(corner.X, inView.xMin, inView.xMax);
            Assert.InRange(far.X, inView.xMin, inView.xMax);
            // Rounding keeps tiny float differences from splitting one row into two.
            rows.Add(MathF.Round(rt.anchoredPosition.Y));
        }
        // Y grows upwards, so the highest value is the top row, and the tiles on it give the
        // number of columns.
        int columns = tab.diceUIs.Count(t => MathF.Round(t.GetComponent<RectTransform>()!.anchoredPosition.Y) == rows.Max);
        // There are five tiles, four from the catalogue and the owned classic. The 1800 wide room
        // must take all five in one row, the 1000 wide room at least three.
        Assert.True(columns >= (roomWidth > 1500 ? 5 : 3), columns + " columns");
        // The list is as tall as its rows, so the last row can be scrolled to.
        Assert.True(tab.scrollParent.sizeDelta.Y >= rows.Count * DiceUI.TileSize.Y * DiceStoreUIHandler.MinTileScale);
    }

    [Fact]
    public void In_a_match_the_default_and_a_used_skin_go_through_the_match_set_up()
    {
        using var host = HeadlessHost.Start(540, 960);
        // Created with its listener before the tab is set up, because SetUpDicePanel already sets
        // the default skin and that change would otherwise be missed.
        var setup = new GameObject("GameSetup").AddComponent<Ludo.Game.Board.Seat.GameSetup>();
        var changes = new List<string>();
        setup.OnCurrentDiceChanged += changes.Add;
        var (tab, _) = OfflineTab(new[] { Dice("dice_ruby", 5000, 0) }, new[] { "dice_classic", "dice_ruby" });
        tab.SetUpDicePanel();
        // No skin chosen yet: the default is set through the set-up, so the seat hears of it too.
        Assert.Equal(new[] { "d0" }, changes);
        tab.diceUIs.Single(t => t.myData!.diceId == "d1").OnUseDiceClicked();
        // The whole list is compared, so a change reported twice for one choice would fail as
        // well.
        Assert.Equal(new[] { "d0", "d1" }, changes);
        Assert.Equal("d1", PlayerPrefs.GetString(GameKeys.CURRENT_DICE_ID));
        Assert.True(tab.diceUIs.Single(t => t.myData!.diceId == "d1").checkMark!.activeSelf);
    }

    /// <summary>
    /// Builds a catalogue entry of the dice goods type. A price of 0 stands for not sold in that
    /// currency.
    /// </summary>
    private static IAPProduct Dice(string productId, int coins, int gems) => new()
    {
        productId = productId,
        goodsType = DiceStoreUIHandler.DiceGoodsType,
        purchaseData = new PurchaseData { coins = coins, gems = gems },
    };

    /// <summary>
    /// Builds a dice tab without a server or lobby. No tiles are asked for here: the caller runs
    /// SetUpDicePanel, after changing PlayerPrefs or adding listeners if it needs to. The returned
    /// collection is the same object the tab reads its owned ids from.
    /// </summary>
    private static (DiceStoreUIHandler, AllDiceSO) OfflineTab(IAPProduct[] catalogue, string[] owned, Vector2? room = null)
    {
        // Without a room the pattern does not match, so the canvas is portrait and the content
        // 1000 by 1500. A width of 1800 gives a landscape canvas.
        var canvas = UiTheme.CreateCanvas("TestCanvas", landscape: room is { X: > 1500 });
        var content = UiTheme.CreateRect("Content", canvas.transform, Vector2.Zero, room ?? new Vector2(1000, 1500));
        var tab = DiceStoreUIHandler.Create(content, new GameObject("Purchaser").AddComponent<ItemPurchaser>());
        var so = AllDiceSO.CreateBuiltIn();
        // Cleared first so that the caller's ids are the whole owned list, whatever the built-in
        // collection starts with.
        so.ownedDices.Clear();
        so.ownedDices.AddRange(owned);
        tab.allDiceSO = so;
        tab.IAPProducts = new IAPProductsData();
        tab.IAPProducts.iAPPorducts.AddRange(catalogue);
        return (tab, so);
    }

    [Fact]
    public void Buying_a_coins_skin_and_a_gems_skin_sets_the_wallet_from_the_reply_selects_each_and_the_server_agrees()
    {
        // Exactly enough of each: the purchase is sent, not the low-funds popup.
        using var f = new DiceStoreFixture(coins: 5000, gems: 40);
        f.OpenTab();
        Assert.Equal((5000, 40), (PlayerStats.Shared.coins, PlayerStats.Shared.gems));

        // The tile is held on to because the purchase updates it in place; it moves to the owned
        // section when the tab is set up again.
        var ruby = f.Tile("d1");
        f.Host.TapControl(f.TilePath("d1") + "/BuyButton");
        f.AwaitPurchase();
        // 5000 coins less the price of 5000 leaves 0, and the 40 gems are untouched until the gold
        // skin is bought.
        Assert.Equal((0, 40), (PlayerStats.Shared.coins, PlayerStats.Shared.gems));
        Assert.True(ruby.isPurchased);
        Assert.Equal(BuyType.BOUGHT, ruby.myBuyType);
        Assert.Equal("d1", PlayerPrefs.GetString(GameKeys.CURRENT_DICE_ID));
        Assert.True(ruby.checkMark!.activeSelf);
        Assert.False(ruby.buyButton!.activeSelf);
        // The skin selected before now offers its use button.
        Assert.True(f.Tile("d0").useDiceButton!.activeSelf);
        Assert.False(f.Tile("d0").checkMark!.activeSelf);

        var gold = f.Tile("d2");
        f.Host.TapControl(f.TilePath("d2") + "/BuyButton");
        f.AwaitPurchase();
        Assert.Equal((0, 0), (PlayerStats.Shared.coins, PlayerStats.Shared.gems));
        Assert.Equal("d2", PlayerPrefs.GetString(GameKeys.CURRENT_DICE_ID));
        Assert.True(gold.checkMark!.activeSelf);
        Assert.True(ruby.useDiceButton!.activeSelf);

        Assert.Equal(new[] { "dice_classic", "dice_ruby", "dice_gold" }, AllDiceSO.Shared.ownedDices);
        // Sorted before comparing, so this checks which skins the server holds and not their
        // order. The local list above is compared in order: classic first, then each skin as
        // bought.
        Assert.Equal(new[] { "dice_classic", "dice_gold", "dice_ruby" }, f.Home.Server.Services.Profiles.Owned(f.UserId, "DICE").Order());
        var wallet = f.Home.Server.Services.Wallets.Get(f.UserId);
        Assert.Equal((0L, 0L), (wallet.coins, wallet.gems));
        var spends = f.Reports.Where(r => r.name == "spend_virtual_currency").ToList();
        Assert.Equal(2, spends.Count);
        Assert.Equal(("coins", 5000, "iap", "key_dice_ruby"), Spend(spends[0]));
        Assert.Equal(("gems", 40, "iap", "key_dice_gold"), Spend(spends[1]));

        // Opened again, the tab lists both among the owned skins.
        f.Tab.SetUpDicePanel();
        f.Host.Step();
        // Emerald is the one gems skin left and ocean the one coins skin left. The owned skins
        // follow in the order they were gained.
        Assert.Equal(new[] { "d4", "d3", "d0", "d1", "d2" }, Shown(f.Tab));
    }

    [Fact]
    public void A_reply_after_the_time_out_finishes_the_purchase_on_the_tile_and_the_open_preview_and_keeps_the_skin_in_use()
    {
        using var f = new DiceStoreFixture(coins: 5000, gems: 0);
        f.OpenTab();
        var backend = f.Home.Backend;
        // The fixture's backend keeps the reply to this event back until Release, so the server
        // has dealt with the purchase while the game still waits.
        backend.Hold.Add(ItemPurchaser.PurchaseEvent);
        var ruby = f.Tile("d1");
        f.Host.TapControl(f.TilePath("d1") + "/BuyButton");
        Assert.True(f.Home.AwaitNetwork(() => backend.Held.Count == 1), "the server should answer");
        // Goes half a second past the purchaser's own limit, so the test follows if that limit is
        // changed. The purchaser stops waiting and the tile offers its price again.
        f.Host.Advance(f.Purchaser.replyTimeoutSeconds + 0.5f);
        Assert.False(f.Purchaser.IsWaitingForReply);
        Assert.True(ruby.buyButton!.activeSelf);
        // The player looks at the skin again meanwhile: its preview offers the price.
        f.Host.TapControl(f.TilePath("d1") + "/PreviewButton");
        f.Host.Advance(0.7f);
        var preview = f.Tab.dicePreviewHandler!;
        Assert.True(preview.IsOpen);
        Assert.True(f.Host.Find(f.PreviewPath + "/Panel/Body/BuyButton")!.activeInHierarchy);

        // The late reply arrives with no purchase being waited for, and must still set the wallet,
        // the tile and the open preview.
        backend.Release();
        f.Host.Step();
        Assert.Equal((0, 0), (PlayerStats.Shared.coins, PlayerStats.Shared.gems));
        Assert.True(ruby.isPurchased);
        Assert.Equal(BuyType.BOUGHT, ruby.myBuyType);
        Assert.False(ruby.buyButton!.activeSelf);
        Assert.True(ruby.useDiceButton!.activeSelf);
        Assert.False(f.Host.Find(f.PreviewPath + "/Panel/Body/BuyButton")!.activeInHierarchy);
        // The preview was opened while the skin still had a price, so it has to swap its buy
        // button for the use button without being opened again.
        Assert.True(preview.useButton!.activeInHierarchy);
        // Nobody chose to use it: the skin in use stays.
        Assert.Equal(GameKeys.DEFAULT_DICE_ID, PlayerPrefs.GetString(GameKeys.CURRENT_DICE_ID));
        Assert.Contains("dice_ruby", AllDiceSO.Shared.ownedDices);

        // Opened again, the tab lists it among the owned skins.
        f.Tab.SetUpDicePanel();
        f.Host.Step();
        Assert.Equal(BuyType.BOUGHT, f.Tile("d1").myBuyType);
    }

    /// <summary>
    /// Reduces a spend report to the currency, amount, source and item. The amount goes through
    /// Convert because a boxed number can be cast directly just to its exact type, and a long would
    /// throw on a cast to int.
    /// </summary>
    private static (string?, int, string?, string?) Spend(Report e) =>
        ((string?)e.parameters["virtual_currency_name"], Convert.ToInt32(e.parameters["value"]), (string?)e.parameters["source_of_loss"], (string?)e.parameters["item_name"]);

    [Fact]
    public void One_gem_short_shows_the_low_funds_popup_with_the_shortfall_sends_nothing_and_its_buy_opens_the_resources()
    {
        using var f = new DiceStoreFixture(coins: 500, gems: 39);
        f.OpenTab();
        // Read before the popup opens, so its own back action shows as one more than this and its
        // removal as a return to it.
        int back = BackButtonHandler.Instance.BackButtonCount;

        f.Host.TapControl(f.TilePath("d2") + "/BuyButton");
        f.Host.Step();
        var popup = PopUpManager.Instance!.currentPopup!;
        Assert.True(popup.gameObject.activeInHierarchy);
        // The price is 40 gems and the player holds 39, so 1 is missing. The leading space keeps a
        // number such as 11 from passing.
        Assert.EndsWith(" 1", popup.messageText!.text);
        Assert.Contains("gems", popup.messageText.text);
        Assert.Equal(back + 1, BackButtonHandler.Instance.BackButtonCount);
        Assert.DoesNotContain(ItemPurchaser.PurchaseEvent, f.Home.Backend.Sent);

        // The back key closes it and takes its action with it.
        f.Host.PressBack();
        f.Host.Advance(0.5f);
        Assert.False(popup.gameObject.activeInHierarchy);
        Assert.Equal(back, BackButtonHandler.Instance.BackButtonCount);

        // Coins: 5000 asked, 500 held. Its "Buy" opens the store at its resources.
        f.Host.TapControl(f.TilePath("d1") + "/BuyButton");
        f.Host.Step();
        Assert.EndsWith(" 4500", PopUpManager.Instance.currentPopup!.messageText!.text);
        // Called directly with the button's number, without a tap. The popup must take its back
        // action away on this path too, as the count below checks.
        PopUpManager.Instance.currentPopup.buttonClickCallback!(1);
        f.Host.Advance(0.5f);
        Assert.Equal(StoreTab.RESOURCES, f.Panel.Store.currentTab);
        Assert.True(f.Panel.Resources.gameObject.activeInHierarchy);
        Assert.False(f.Tab.gameObject.activeInHierarchy);
        Assert.Equal(back, BackButtonHandler.Instance.BackButtonCount);
        Assert.DoesNotContain(ItemPurchaser.PurchaseEvent, f.Home.Backend.Sent);
        Assert.False(f.Tile("d1").isPurchased);
    }

    [Fact]
    public void A_skin_used_in_the_lobby_is_written_and_the_next_matchmaking_start_tells_the_server_for_the_match()
    {
        using var f = new DiceStoreFixture(coins: 6000);
        // Bought on another screen; the next login brings it along.
        var bought = f.Send(ItemPurchaser.PurchaseEvent, ("receipt", ""), ("productId", "dice_ruby"), ("purchaseType", "coins"));
        Assert.False(bought.HasErrors, bought.Errors?.ToJsonString());
        // The purchase went straight to the server, so the game learns of the new skin from this
        // login. Without it the tile would offer its price and have no use button to tap.
        f.Store.LoginAgain();
        f.OpenTab();
        // Owning ruby has not changed the selection the server keeps, which gives the later change
        // to d1 something to differ from.
        Assert.Equal("d0", f.Home.Server.Services.Purchases.SelectedDice(f.UserId));

        f.Host.TapControl(f.TilePath("d1") + "/UseButton");
        Assert.Equal("d1", PlayerPrefs.GetString(GameKeys.CURRENT_DICE_ID));
        Assert.True(f.Tile("d1").checkMark!.activeSelf);
        Assert.True(f.Tile("d0").useDiceButton!.activeSelf);
        // In the lobby the choice stays on this device until a search starts.
        f.Host.Step(3);
        Assert.DoesNotContain(DiceInventory.ChangeCurrentDiceEvent, f.Home.Backend.Sent);

        MatchMaking.Launch().StartCareerMatchMaking(MakeMatchAttributes.For(1, classic: true));
        // Waits for the answer and not just the sending, because the server's selection is read
        // right after.
        Assert.True(f.Home.RunUntil(() => f.Home.Backend.Answered.Contains(DiceInventory.ChangeCurrentDiceEvent)), "the dice report should be answered");
        // Starting one search reports the skin exactly once.
        Assert.Equal(1, f.Home.Backend.Sent.Count(k => k == DiceInventory.ChangeCurrentDiceEvent));
        Assert.Equal("d1", f.Home.Server.Services.Purchases.SelectedDice(f.UserId));
    }
}
