using Ludo.Engine;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Store;
using Ludo.Game.Tests.Matchmaking;

namespace Ludo.Game.Tests.Store;

/// <summary>The missing-tickets popup: the catalogue's ticket pack bought for gems from the real server.</summary>
public sealed class MissingTicketsTests
{
    private const string Buy = nameof(MissingTicketsPopUp) + "/Panel/Body/BuyButton";

    private sealed class Setting : IDisposable
    {
        public StoreFixture Store { get; } = new();
        public SearchFixture.StoreRecorder Opened { get; } = new();
        public MissingTicketsPopUp Popup { get; }
        private readonly ServiceOverride _store;

        public Setting()
        {
            _store = ServiceOverride.Of(() => IAP_Manager.Store, (IIAPStore)Opened);
            Popup = MissingTicketsPopUp.Create(UiTheme.CreateCanvas("MatchCanvas").transform);
            Popup.SetUp();
        }

        public void Dispose()
        {
            _store.Dispose();
            Store.Dispose();
        }
    }

    private static void Tap(HeadlessHost host, GameObject? button) => host.Tap(ScreenPoints.Of(button!)!.Value);

    [Fact]
    public void The_first_ticket_pack_is_offered_and_bought_with_gems_and_the_popup_closes()
    {
        using var s = new Setting();
        var pack = s.Popup.ticketPackData!;
        Assert.Equal("tickets_5", pack.productId);
        Assert.Equal("20", s.Popup.amountText!.text);
        Assert.DoesNotContain("{x}", s.Popup.descriptionInfoText!.text);
        Assert.Contains("5", s.Popup.descriptionInfoText.text);
        s.Store.SetWallet(0, 30, 1);

        s.Popup.Show();
        s.Store.Host.Step(30);
        Tap(s.Store.Host, s.Store.Host.Find(Buy));
        Assert.True(s.Store.Home.AwaitNetwork(() => !s.Popup.itemPurchaser!.IsWaitingForReply), "the purchase should be answered");
        Assert.Equal((0L, 10L, 6L), s.Store.ServerWallet);
        Assert.Equal(s.Store.ServerWallet, s.Store.ClientWallet);
        Assert.False(s.Popup.IsShowing);
        s.Store.Host.Step(30);
        Assert.False(s.Popup.gameObject.activeSelf);
        Assert.Empty(s.Opened.Opened);
    }

    [Theory]
    [InlineData(2, new[] { StoreTab.RESOURCES })]
    [InlineData(1, new StoreTab[0])]
    public void Too_few_gems_ask_instead_and_buy_there_opens_the_stores_resources(int answer, StoreTab[] opened)
    {
        using var s = new Setting();
        s.Store.SetWallet(0, 19, 0);
        s.Popup.Show();
        s.Store.Host.Step(30);
        Tap(s.Store.Host, s.Store.Host.Find(Buy));
        var popups = PopUpManager.Instance!;
        Assert.Single(popups.activePopupList);
        Assert.False(s.Popup.itemPurchaser!.IsWaitingForReply);
        s.Store.Host.Step(30);
        Tap(s.Store.Host, answer == 1 ? popups.currentPopup!.button2 : popups.currentPopup!.button3);
        Assert.Empty(popups.activePopupList);
        Assert.Equal(opened, s.Opened.Opened);
        Assert.True(s.Popup.IsShowing, "the out-of-tickets popup stays for another try");
        Assert.Equal((0L, 19L, 0L), s.Store.ServerWallet);
        s.Store.Host.PressBack();
        Assert.False(s.Popup.IsShowing);
    }

    [Fact]
    public void Without_a_ticket_pack_only_the_message_shows_and_buy_does_nothing()
    {
        using var s = new Setting();
        s.Popup.iAPProductsData = new IAPProductsData();
        s.Popup.SetUp();
        Assert.Null(s.Popup.ticketPackData);
        Assert.Equal("", s.Popup.descriptionInfoText!.text);
        Assert.NotEqual("", s.Popup.descriptionMainText!.text);
        s.Popup.Show();
        s.Store.Host.Step(30);
        Tap(s.Store.Host, s.Store.Host.Find(Buy));
        Assert.Empty(PopUpManager.Instance!.activePopupList);
        Assert.False(s.Popup.itemPurchaser!.IsWaitingForReply);
        Assert.True(s.Popup.IsShowing);
    }
}
