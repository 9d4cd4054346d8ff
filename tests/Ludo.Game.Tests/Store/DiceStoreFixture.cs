using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Lobby;
using Ludo.Game.Platform;
using Ludo.Game.Store;
using Ludo.Game.Store.Dice;
using Ludo.Game.Tests.Home;

namespace Ludo.Game.Tests.Store;

/// <summary>
/// The dice tab in the lobby (540 x 960, manual clock) against the real server: the player's wallet set
/// on the server, the login reply applied as the landing screen applies it (catalogue, owned skins,
/// wallet), and the tab made in a content rectangle of a canvas of its own with the scene's purchaser.
/// Analytics reports are caught for the test.
/// </summary>
internal sealed class DiceStoreFixture : IDisposable
{
    public const string ContentName = "DiceStoreContent";

    private readonly ServiceOverride _recorder;

    // Purchases this fixture sent itself, in the purchaser's place.
    private int _sentHere;

    public HomeFixture Home { get; }
    public HeadlessHost Host => Home.Host;
    public List<AnalyticsEntry> Reports { get; } = new();
    public ItemPurchaser Purchaser { get; private set; } = null!;
    public DiceStoreUIHandler Tab { get; private set; } = null!;

    public DiceStoreFixture(long coins = 500, long gems = 0, Action<DiceStoreFixture>? beforeLogin = null)
    {
        _recorder = ServiceOverride.Of(() => AnalyticsServices.Recorder, new Catcher(Reports));
        try
        {
            Home = new HomeFixture();
            SetWallet(coins, gems);
            beforeLogin?.Invoke(this);
            ApplyLogin();
            PlayerStats.Shared.playerGSID = Home.UserId;
            AssetBundleHandler.Launch();
            Home.OpenLobby(expectedRequests: 1);
            MatchMaking.Launch().logEvents = null;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string UserId => Home.UserId;

    /// <summary>Sets the player's wallet on the server.</summary>
    public void SetWallet(long coins, long gems)
    {
        using var c = Home.Server.Services.Database.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE wallets SET coins = $c, gems = $g WHERE player_id = $p";
        cmd.Parameters.AddWithValue("$c", coins);
        cmd.Parameters.AddWithValue("$g", gems);
        cmd.Parameters.AddWithValue("$p", Home.UserId);
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }

    /// <summary>Logs in again and applies the reply to the run's data assets.</summary>
    public void ApplyLogin()
    {
        AuthenticationResponse? reply = null;
        Home.Client.DeviceAuthentication(new DeviceAuthenticationRequest(), r => reply = r);
        Assert.True(Home.PumpUntil(() => reply is not null), "the login should be answered");
        Assert.NotNull(LoginReplyApplier.Apply(reply!.JSONString, LoginReplyTargets.Shared(), NoSocialLogin.Instance, null));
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

    /// <summary>Makes the scene's purchaser and the tab in a content rectangle of the given size, and opens it.</summary>
    public DiceStoreUIHandler OpenTab(Vector2? size = null)
    {
        var canvas = UiTheme.CreateCanvas("DiceStoreTestCanvas", sortingOrder: 60);
        var content = UiTheme.CreateRect(ContentName, canvas.transform, new Vector2(0, -80), size ?? new Vector2(1000, 1500));
        Purchaser = new GameObject(nameof(ItemPurchaser)).AddComponent<ItemPurchaser>();
        Tab = DiceStoreUIHandler.Create(content, Purchaser);
        Tab.SetUpDicePanel();
        Host.Step();
        Host.Advance(0.5f);
        return Tab;
    }

    public DiceUI Tile(string diceId) => Tab.diceUIs.Single(t => t.myData!.diceId == diceId);

    public string TilePath(string diceId) => DiceUI.TileName + "_" + diceId;

    /// <summary>
    /// Waits for the purchase that a tap started. Where the scene's purchaser does not send the request
    /// itself yet, the fixture sends it with the tile's product and currency and hands the reply on as the
    /// purchaser does: wallet from the reply, then the tile's call-back.
    /// </summary>
    public void CompletePurchase(DiceUI tile)
    {
        int answered = Home.Backend.Answered.Count(k => k == ItemPurchaser.PurchaseEvent);
        Host.Step();
        if (Home.Backend.Sent.Count(k => k == ItemPurchaser.PurchaseEvent) > _sentHere)
        {
            Assert.True(Home.PumpUntil(() => Home.Backend.Answered.Count(k => k == ItemPurchaser.PurchaseEvent) > answered && tile.isPurchased),
                "the purchase should be answered");
            Host.Step();
            return;
        }
        var callback = Assert.IsType<Action<ItemPurchaser.Response>>(Purchaser.purchaseCallback);
        _sentHere++;
        var reply = Send(ItemPurchaser.PurchaseEvent, ("receipt", ""), ("productId", tile.myData!.diceServerId!), ("purchaseType", tile.sourceofPurchase));
        Assert.False(reply.HasErrors, reply.Errors?.ToJsonString());
        var response = GameJson.Deserialize<ItemPurchaser.PurschaseResult>(reply.ScriptData!.ToJsonString())!.response!;
        var stats = Purchaser.playerStatsSobj;
        stats.coins = response.data!.coins!.current;
        stats.gems = response.data.gems!.current;
        callback(response);
        Host.Step();
    }

    public void Dispose()
    {
        Home?.Dispose();
        _recorder.Dispose();
    }

    private sealed class Catcher(List<AnalyticsEntry> into) : IAnalyticsRecorder
    {
        public void Record(AnalyticsEntry entry) => into.Add(entry);
    }
}
