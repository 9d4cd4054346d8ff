using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Store;
using Ludo.Game.Store.Panel;
using Ludo.Game.Tests.Home;

namespace Ludo.Game.Tests.Store;

/// <summary>
/// The lobby of <see cref="StoreFixture"/> (540 x 960, manual clock, the real server, this device logged in
/// with its login reply applied) with the scene's store panel in it, and the wallet first set on the
/// server when asked.
/// </summary>
internal sealed class StorePanelFixture : IDisposable
{
    public const string Frame = StorePanel.FramePath;
    public const string Tabs = StorePanel.TabsPath;

    public StoreFixture Shop { get; }
    public HomeFixture Home => Shop.Home;
    public HeadlessHost Host => Home.Host;
    public IAP_Manager Store => IAP_Manager.instance ?? throw new InvalidOperationException("no store in the scene");
    public IAPUIHandler Panel => Store.Handler!;
    public ResourceUIHandler Resources => Panel.resourceUIHandler!;
    public PlayerStats Stats => PlayerStats.Shared;
    public int BackActions => BackButtonHandler.Instance.BackButtonCount;
    public IReadOnlyList<string> Screens => GameQuitAnalytics.instance.CurrentScreen;

    /// <param name="coins">The server wallet's coins; the new player's when null.</param>
    public StorePanelFixture(long? coins = null, long? gems = null, long? tickets = null)
    {
        Shop = new StoreFixture();
        try
        {
            if (coins is not null || gems is not null || tickets is not null)
                Shop.SetWallet(coins ?? Stats.coins, gems ?? Stats.gems, tickets ?? Stats.tickets);
            // The lobby's opening tweens and first counts settle before a test taps.
            Host.Advance(1f);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Taps a control and lets the store's delayed layout and scroll run.</summary>
    public void Tap(string control)
    {
        Host.TapControl(control);
        Settle();
    }

    /// <summary>Opens the store as a screen does, and lets it settle.</summary>
    public void Open(StoreTab tab)
    {
        IAP_Manager.ShowIAPPopUp(tab);
        Settle();
    }

    public void Settle() => Host.Advance(0.5f);

    /// <summary>The ticket card of <paramref name="productId"/>.</summary>
    public IAPItem Card(string productId) =>
        Resources.TicketCards.Select(c => c.GetComponent<IAPItem>()!).Single(c => c.productData?.productId == productId);

    /// <summary>The tab whose background carries the highlight colour.</summary>
    public string Highlighted()
    {
        var p = Panel;
        var lit = new[] { ("RESOURCES", p.resourceTab), ("DICE", p.diceTab), ("EMOTES", p.emotesTab), ("CHAT", p.chatTab) }
            .Where(t => t.Item2!.color == p.bgHighlightColor).Select(t => t.Item1).ToList();
        return string.Join(",", lit);
    }

    public PopUpScreen? TopPopup => PopUpManager.Instance?.activePopupList.LastOrDefault();

    public void Dispose() => Shop.Dispose();
}
