using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Store;
using Ludo.Game.Store.Dice;
using Ludo.Game.Tests.Home;
using Ludo.Game.Tests.Analytics;

namespace Ludo.Game.Tests.Store;

/// <summary>
/// The dice tab of the lobby's store panel (<see cref="StorePanelFixture"/>: the real server, the login reply
/// applied, the scene's purchaser, analytics caught), with the player's wallet set on the server first.
/// </summary>
internal sealed class DiceStoreFixture : IDisposable
{
    public StorePanelFixture Panel { get; }
    public StoreFixture Store => Panel.Shop;
    public HomeFixture Home => Panel.Home;
    public HeadlessHost Host => Panel.Host;
    public AnalyticsReports Reports => Store.Reports;
    public DiceStoreUIHandler Tab => Panel.Panel.diceStoreHandler!;
    public ItemPurchaser Purchaser => Tab.purchaser!;
    public string UserId => Store.UserId;

    public DiceStoreFixture(long coins = 500, long gems = 0)
    {
        Panel = new StorePanelFixture(coins, gems, 0);
        // Searches go the lobby's way, through the backend the fixture records.
        MatchMaking.Launch().logEvents = null;
    }

    /// <summary>A log event of this player sent straight to the server, as another screen would send it.</summary>
    public LogEventResponse Send(string key, params (string name, string value)[] attributes)
    {
        var request = new LogEventRequest(key);
        foreach (var (n, v) in attributes) request.SetEventAttribute(n, v);
        LogEventResponse? reply = null;
        Home.Backend.LogEvent(request, r => reply = r);
        Assert.True(Home.RunUntil(() => reply is not null), key + " should be answered");
        return reply!;
    }

    /// <summary>Opens the store at its dice tab, as the lobby's screens do.</summary>
    public DiceStoreUIHandler OpenTab()
    {
        Panel.Open(StoreTab.DICE);
        Assert.True(Tab.gameObject.activeInHierarchy);
        return Tab;
    }

    public DiceUI Tile(string diceId) => Tab.diceUIs.Single(t => t.myData!.diceId == diceId);

    public string TilePath(string diceId) => Tile(diceId).transform.GetPath();

    public string PreviewPath => Tab.dicePreviewHandler!.transform.GetPath();

    /// <summary>Waits until the purchase a tap started is answered.</summary>
    public void AwaitPurchase()
    {
        Host.Step();
        Assert.True(Purchaser.IsWaitingForReply, "the tap should send a purchase");
        Assert.True(Home.AwaitNetwork(() => !Purchaser.IsWaitingForReply), "the purchase should be answered");
        Host.Step();
    }

    public void Dispose() => Panel.Dispose();
}
