using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Lobby;
using Ludo.Game.Platform;
using Ludo.Game.Store;
using Ludo.Game.Store.Dice;
using Ludo.Game.Tests.Home;

namespace Ludo.Game.Tests.Store;

/// <summary>
/// The dice tab in the lobby of <see cref="StoreFixture"/> (real server, login reply applied, the scene's
/// purchaser, analytics caught), made in a content rectangle of a canvas of its own as the store panel
/// makes it, with the player's wallet set on the server first.
/// </summary>
internal sealed class DiceStoreFixture : IDisposable
{
    public const string CanvasName = "DiceStoreTestCanvas";
    public const string ContentName = "DiceStoreContent";

    public StoreFixture Store { get; }
    public HomeFixture Home => Store.Home;
    public HeadlessHost Host => Store.Host;
    public List<AnalyticsEntry> Reports => Store.Reports;
    public ItemPurchaser Purchaser => Store.Purchaser;
    public DiceStoreUIHandler Tab { get; private set; } = null!;
    public string UserId => Store.UserId;

    public DiceStoreFixture(long coins = 500, long gems = 0)
    {
        Store = new StoreFixture();
        try
        {
            Store.SetWallet(coins, gems, 0);
            // Searches go the lobby's way, through the backend the fixture records.
            MatchMaking.Launch().logEvents = null;
        }
        catch
        {
            Store.Dispose();
            throw;
        }
    }

    /// <summary>A log event of this player sent straight to the server, as another screen would send it.</summary>
    public LogEventResponse Send(string key, params (string name, string value)[] attributes)
    {
        var request = new LogEventRequest(key);
        foreach (var (n, v) in attributes) request.SetEventAttribute(n, v);
        LogEventResponse? reply = null;
        Home.Backend.LogEvent(request, r => reply = r);
        Assert.True(Home.PumpUntil(() => reply is not null), key + " should be answered");
        return reply!;
    }

    /// <summary>Makes the tab with the scene's purchaser in a content rectangle of the given size, and opens it.</summary>
    public DiceStoreUIHandler OpenTab(Vector2? size = null)
    {
        var canvas = UiTheme.CreateCanvas(CanvasName, sortingOrder: 60);
        var content = UiTheme.CreateRect(ContentName, canvas.transform, new Vector2(0, -80), size ?? new Vector2(1000, 1500));
        Tab = DiceStoreUIHandler.Create(content, Purchaser);
        Tab.SetUpDicePanel();
        Host.Step();
        Host.Advance(0.5f);
        return Tab;
    }

    public DiceUI Tile(string diceId) => Tab.diceUIs.Single(t => t.myData!.diceId == diceId);

    /// <summary>The whole path of a tile, so that no other store's tile of the same skin is taken for it.</summary>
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

    public void Dispose() => Store.Dispose();
}
