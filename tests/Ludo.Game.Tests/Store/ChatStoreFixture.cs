using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Store;
using Ludo.Game.Store.Chat;

namespace Ludo.Game.Tests.Store;

/// <summary>
/// The chat and emotes tabs of the store in the lobby of <see cref="StoreFixture"/> (real server, this
/// device logged in and its reply applied), each over the whole window below a store's top, with the
/// scene's purchaser. What the tabs ask of the store panel is recorded through its seam.
/// </summary>
internal sealed class ChatStoreFixture : IDisposable
{
    private readonly ServiceOverride _store;

    public StoreFixture Store { get; }
    public HeadlessHost Host => Store.Host;
    public ChatTextUIHandler Chat { get; }
    public EmojiUIHandler Emoji { get; }
    public RecordingStore Opened { get; } = new();

    internal sealed class RecordingStore : IIAPStore
    {
        public List<StoreTab> Tabs { get; } = new();

        public void ShowIAPPopUp(StoreTab tab) => Tabs.Add(tab);
    }

    public ChatStoreFixture()
    {
        Store = new StoreFixture();
        _store = ServiceOverride.Of(() => IAP_Manager.Store, (IIAPStore)Opened);
        var canvas = UiTheme.CreateCanvas("StoreCanvas", sortingOrder: 30);
        var content = GameObject.CreateWithRect("TabContent", canvas.transform).rectTransform!;
        content.Stretch(40, 40, 40, 300);
        Chat = ChatTextUIHandler.Create(content, Store.Purchaser);
        Emoji = EmojiUIHandler.Create(content, Store.Purchaser);
    }

    public PopUpManager Popups => PopUpManager.Instance!;

    /// <summary>The popup on top, or none.</summary>
    public PopUpScreen? Top => Popups.activePopupList.Count > 0 ? Popups.activePopupList[^1] : null;

    /// <summary>The path of a card's button ("CoinsButton", "GemsButton", "FreeButton") for the pack.</summary>
    public static string CardButton<TCard>(string productId, string button) where TCard : PackCard =>
        typeof(TCard).Name + "_" + productId + "/Header/" + button;

    /// <summary>Taps a popup's button once the popup has grown in.</summary>
    public void TapPopup(GameObject? button)
    {
        Assert.NotNull(button);
        Host.Advance(0.5f);
        Host.Tap(ScreenPoints.Of(button!)!.Value);
    }

    /// <summary>Taps a price button and waits until the purchase it started is over.</summary>
    public void Buy(string buttonPath)
    {
        Host.TapControl(buttonPath);
        Assert.True(Store.Home.AwaitNetwork(() => !Store.Purchaser.IsWaitingForReply), "the purchase should be answered");
        Host.Step();
    }

    public void Dispose()
    {
        _store.Dispose();
        Store.Dispose();
    }
}
