using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Store;
using Ludo.Game.Store.Chat;

namespace Ludo.Game.Tests.Store;

/// <summary>
/// The store's chat and emotes tabs against the real server: the cards from the login's catalogues,
/// buying a pack with coins or gems, a short balance, no network and its back key, and a language change.
/// </summary>
public sealed class ChatStoreTests : IDisposable
{
    private readonly ChatStoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static ChatData Catalogue(bool text) => text ? ChatData.Text : ChatData.Emoji;

    /// <summary>Opens the tab and lets its opening animation end.</summary>
    private List<PackCard> Open(bool text)
    {
        if (text) _f.Chat.SetUpChatPanel();
        else _f.Emoji.SetUpEmojiPanel();
        _f.Host.Advance(ChatTextUIHandler.OpenTime + 0.1f);
        return text ? _f.Chat.chatGroupItems.Cast<PackCard>().ToList() : _f.Emoji.emojiGroupItems.Cast<PackCard>().ToList();
    }

    private PackCard Card(bool text, string pack) => Open(text).Single(c => c.PackElement!.productId == pack);

    private static string Shown(PackCard card) =>
        string.Join(",", new[] { card.Btn_Free, card.Btn_Gems, card.Btn_Coins }.Where(b => b!.gameObject.activeSelf).Select(b => b!.gameObject.name));

    private static string PriceButton(bool text, string pack) => text
        ? ChatStoreFixture.CardButton<ChatTextGroupItem>(pack, PackCard.CoinsButtonName)
        : ChatStoreFixture.CardButton<EmojiGroupItem>(pack, PackCard.GemsButtonName);

    private bool PurchaseSent => _f.Store.Home.Backend.Sent.Contains(ItemPurchaser.PurchaseEvent);

    [Fact]
    public void Each_tab_shows_one_card_per_pack_of_its_kind_priced_by_the_login()
    {
        var phrases = Open(text: true).Cast<ChatTextGroupItem>().ToList();
        Assert.Equal(["text_basic", "text_banter"], phrases.Select(c => c.PackElement!.productId));
        Assert.Equal([PackCard.FreeButtonName, PackCard.CoinsButtonName], phrases.Select(Shown));
        Assert.Equal("1500", phrases[1].Txt_Buy!.text);
        Assert.Equal(["Basic phrases", "Banter phrases"], phrases.Select(c => c.Txt_PackName!.text));
        Assert.Equal(["Hurry up!", "Watch this!"], phrases[1].chatPharseText.Select(t => t.text));

        var emojis = Open(text: false).Cast<EmojiGroupItem>().ToList();
        Assert.Equal(["emoji_basic", "emoji_party"], emojis.Select(c => c.PackElement!.productId));
        Assert.Equal([PackCard.FreeButtonName, PackCard.GemsButtonName], emojis.Select(Shown));
        Assert.Equal("15", emojis[1].Txt_Buy!.text);
        Assert.Equal([10004, 10005], emojis[1].GetComponentsInChildren<EmojiElement>().Select(e => e.EmojiID));
    }

    [Fact]
    public void Packs_come_in_the_order_their_ids_first_appear_and_an_id_of_the_other_kind_gets_no_card()
    {
        ChatPhrase Entry(int id, string product, e_chatType type) =>
            new() { id = id, phrase = type == e_chatType.emoji ? "emoji_smile" : "key_chat_hello", packName = product, productId = product, chatType = type };
        var mixed = new ChatData
        {
            chatPhrases =
            [
                Entry(1, "faces", e_chatType.emoji), Entry(2, "greetings", e_chatType.text), Entry(3, "cheers", e_chatType.text),
                Entry(4, "more_faces", e_chatType.emoji), Entry(5, "greetings", e_chatType.text), Entry(6, "taunts", e_chatType.text),
            ],
        };
        _f.Chat.TextChatData = mixed;
        _f.Emoji.emojiChatData = mixed;
        var phrases = Open(text: true);
        Assert.Equal(["greetings", "cheers", "taunts"], phrases.Select(c => c.PackElement!.productId));
        Assert.Equal([2, 5], phrases[0].chatPhrases!.Select(p => p.id));
        Assert.Equal(["faces", "more_faces"], Open(text: false).Select(c => c.PackElement!.productId));
        // Laid out one under the other, the first at the top.
        Assert.True(phrases[0].gameObject.rectTransform!.anchoredPosition.Y > phrases[1].gameObject.rectTransform!.anchoredPosition.Y);
    }

    [Theory]
    [InlineData(true, "text_banter", "coins", 1500, 2000, 0)]
    [InlineData(false, "emoji_party", "gems", 15, 0, 20)]
    public void A_pack_bought_through_the_server_is_usable_at_once_and_stays_owned(bool text, string pack, string currency, int price,
        int coins, int gems)
    {
        _f.Store.SetWallet(coins, gems, 3);
        var catalogue = Catalogue(text);
        int raised = 0;
        void Raised() => raised++;
        catalogue.OnPurchaseSucess += Raised;
        try
        {
            var card = Card(text, pack);
            // Another pack still to buy (a catalogue the login priced so).
            var othersPaid = catalogue.chatPhrases.Where(p => p.productId != pack).ToList();
            othersPaid.ForEach(p => p.purchaseType = e_PurchaseType.Coins);
            _f.Buy(PriceButton(text, pack));

            Assert.All(catalogue.chatPhrases.Where(p => p.productId == pack), p => Assert.Equal(e_PurchaseType.Free, p.purchaseType));
            // Only that pack: the other packs stay to be bought, and the reply's empty pack of the other kind owns nothing.
            Assert.All(othersPaid, p => Assert.NotEqual(e_PurchaseType.Free, p.purchaseType));
            Assert.DoesNotContain(ChatData.Text.ownedPacks.Concat(ChatData.Emoji.ownedPacks), string.IsNullOrEmpty);
            Assert.Equal(PackCard.FreeButtonName, Shown(card));
            Assert.Equal([pack], catalogue.ownedPacks.Where(p => p == pack));
            Assert.Equal(1, raised);
            Assert.False(ActivityIndicator.Instance!.IsShowing);
            var spend = Assert.Single(_f.Store.Reports, r => r.name == "spend_virtual_currency");
            Assert.Equal((currency, price, "iap", card.PackElement!.packName),
                ((string?)spend.parameters["virtual_currency_name"], Convert.ToInt32(spend.parameters["value"], CultureInfo.InvariantCulture),
                 (string?)spend.parameters["source_of_loss"], (string?)spend.parameters["item_name"]));
            var expected = text ? (coins - price, (long)gems, 3L) : (coins, gems - price, 3L);
            Assert.Equal(expected, _f.Store.ServerWallet);
            Assert.Equal(expected, _f.Store.ClientWallet);
            Assert.Contains(pack, _f.Store.Owned(text ? "TEXT" : "EMOJI"));

            // A second success for the same pack owns it once still.
            var again = new ItemPurchaser.Response
            {
                isSuccess = true,
                data = new ItemPurchaser.Data { textpack = new() { productId = text ? pack : "" }, emojipack = new() { productId = text ? "" : pack } },
            };
            if (text) _f.Chat.OnPurchaseSuccess(again);
            else _f.Emoji.OnPurchaseSuccess(again);
            Assert.Equal([pack], catalogue.ownedPacks.Where(p => p == pack));
            Assert.Equal(2, raised);

            // The next login lists it as owned, so it stays free.
            _f.Store.LoginAgain();
            Assert.Contains(pack, catalogue.ownedPacks);
            Assert.All(catalogue.chatPhrases.Where(p => p.productId == pack), p => Assert.Equal(e_PurchaseType.Free, p.purchaseType));
        }
        finally
        {
            catalogue.OnPurchaseSucess -= Raised;
        }
    }

    [Theory]
    [InlineData(true, "text_banter", 1499, 0, MissingResources.CoinsKey, "buy")]
    [InlineData(false, "emoji_party", 0, 14, MissingResources.GemsKey, "ok")]
    [InlineData(true, "text_banter", 10, 0, MissingResources.CoinsKey, "back")]
    public void A_short_balance_shows_what_is_missing_and_sends_nothing(bool text, string pack, int coins, int gems, string currencyKey,
        string answer)
    {
        _f.Store.SetWallet(coins, gems, 0);
        int back = BackButtonHandler.Instance.BackButtonCount;
        var card = Card(text, pack);
        _f.Host.TapControl(PriceButton(text, pack));

        var popup = _f.Top!;
        Assert.Equal(Localization.Translate(MissingResources.MissingKey) + " " + Localization.Translate(currencyKey), popup.messageText!.text);
        Assert.Equal(Localization.Translate(MissingResources.TitleKey), popup.titleText!.text);
        Assert.Equal((Localization.Translate("key_buy"), Localization.Translate("key_ok")), (popup.button2Text!.text, popup.button3Text!.text));
        Assert.Equal(back + 1, BackButtonHandler.Instance.BackButtonCount);
        Assert.False(ActivityIndicator.Instance!.IsShowing);

        if (answer == "buy") _f.TapPopup(popup.button2);
        else if (answer == "ok") _f.TapPopup(popup.button3);
        else _f.Host.PressBack();
        Assert.Empty(_f.Popups.activePopupList);
        Assert.Equal(back, BackButtonHandler.Instance.BackButtonCount);
        Assert.Equal(answer == "buy" ? [StoreTab.RESOURCES] : [], _f.Opened.Tabs);
        Assert.False(PurchaseSent);
        Assert.Null(_f.Store.Purchaser.purchaseCallback);
        Assert.NotEqual(PackCard.FreeButtonName, Shown(card));
    }

    [Fact]
    public void Without_network_the_popup_says_so_and_its_back_key_asks_to_quit()
    {
        _f.Store.Home.LoseNetwork();
        int back = BackButtonHandler.Instance.BackButtonCount;
        Open(text: true);
        // A free pack has nothing to buy: not even the network is asked about.
        _f.Host.TapControl(ChatStoreFixture.CardButton<ChatTextGroupItem>("text_basic", PackCard.FreeButtonName));
        Assert.Empty(_f.Popups.activePopupList);

        _f.Host.TapControl(PriceButton(true, "text_banter"));
        var noNet = _f.Top!;
        Assert.Equal(Localization.Translate(GameKeys.NW_HEAD_NO_INTERNET), noNet.titleText!.text);
        Assert.Equal(back + 1, BackButtonHandler.Instance.BackButtonCount);
        Assert.False(ActivityIndicator.Instance!.IsShowing);

        // The back key asks to quit, once however often it is pressed; "key_no" closes that question only.
        _f.Host.PressBack();
        _f.Host.PressBack();
        Assert.Equal(2, _f.Popups.activePopupList.Count);
        var quit = _f.Top!;
        Assert.Equal(Localization.Translate("key_quit_notification_header"), quit.titleText!.text);
        Assert.True(_f.Chat.isQuitPopUpOpen);
        _f.TapPopup(quit.button3);
        Assert.Same(noNet, _f.Top);
        Assert.Single(_f.Popups.activePopupList);
        Assert.False(_f.Chat.isQuitPopUpOpen);

        _f.TapPopup(noNet.button1);
        Assert.Empty(_f.Popups.activePopupList);
        Assert.Equal(back, BackButtonHandler.Instance.BackButtonCount);
        Assert.False(PurchaseSent);
    }

    [Fact]
    public void A_language_change_translates_the_phrase_lines_and_the_pack_name_again()
    {
        var card = (ChatTextGroupItem)Card(text: true, "text_banter");
        try
        {
            Assert.True(LocalizationManager.SetLanguage("ar"));
            _f.Host.Step();
            Assert.Equal(card.chatPhrases!.Select(p => Localization.Translate(p.phrase!)), card.chatPharseText.Select(t => t.text));
            Assert.DoesNotContain("Hurry up!", card.chatPharseText.Select(t => t.text));
            Assert.All(card.chatPharseText, t => Assert.Equal(FontLibrary.ArabicFamily, t.font));
            Assert.Equal(Localization.Translate("key_pack_text_banter"), card.Txt_PackName!.text);
            Assert.Equal("\u200fعبارات المزاح", card.Txt_PackName.text);
            // The analytics keep naming the pack as the catalogue does.
            Assert.Equal("Banter phrases", card.PackElement!.packName);

            // Changed while the tab is closed: its next opening catches up.
            _f.Chat.Hide();
            Assert.True(LocalizationManager.SetLanguage("hi"));
            Open(text: true);
            Assert.Equal(card.chatPhrases!.Select(p => Localization.Translate(p.phrase!)), card.chatPharseText.Select(t => t.text));
            Assert.All(card.chatPharseText, t => Assert.Equal(FontLibrary.DevanagariFamily, t.font));
            Assert.Equal("मज़ाकिया वाक्य", card.Txt_PackName.text);
        }
        finally
        {
            LocalizationManager.SetLanguage("en");
        }
    }
}
