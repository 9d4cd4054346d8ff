using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Store;
using Ludo.Game.Tests.Home;
using Ludo.Server;
using Ludo.Game.Tests.Analytics;

namespace Ludo.Game.Tests.Store;

/// <summary>
/// The lobby of <see cref="HomeFixture"/> with one <see cref="ItemPurchaser"/> in it, this device logged in
/// and its login reply applied (wallet, catalogue, owned goods), and the analytics reports of the test
/// caught. The server's wallet can be set, after which a new login brings the client's along. With
/// <c>everyCurrency</c> the server sells the shipped catalogue with a price in both currencies
/// (100 coins to the gem), so that any good can be bought either way; free goods stay free.
/// </summary>
internal sealed class StoreFixture : IDisposable
{
    public const int CoinsPerGem = 100;

    private readonly string _root = Directory.CreateTempSubdirectory("ludo-store-").FullName;

    public HomeFixture Home { get; }
    public HeadlessHost Host => Home.Host;
    public LudoServerHost Server => Home.Server;
    public ItemPurchaser Purchaser { get; private set; } = null!;
    public PlayerStats Stats => PlayerStats.Shared;
    public AnalyticsReports Reports { get; } = new();

    public StoreFixture(bool everyCurrency = false)
    {
                try
        {
            string? catalogue = everyCurrency ? WriteEveryCurrencyCatalogue() : null;
            Home = new HomeFixture(server: o => o with { CatalogueFile = catalogue });
            ApplyLogin(Home.Login());
            // The login's what's-new notice counts as seen, so that the lobby's popup chain leaves the store in sight.
            PlayerPrefs.SetInt(GameKeys.newUpdatesVersion, NewUpdateSO.Shared.version);
            Home.OpenLobby(expectedRequests: 1);
            Purchaser = new GameObject(nameof(ItemPurchaser)).AddComponent<ItemPurchaser>();
            new GameObject(nameof(ZarvoAnalytics)).AddComponent<ZarvoAnalytics>();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string UserId => Home.UserId;

    public (long coins, long gems, long tickets) ServerWallet
    {
        get
        {
            var w = Server.Services.Wallets.Get(UserId);
            return (w.coins, w.gems, w.tickets);
        }
    }

    public (long coins, long gems, long tickets) ClientWallet => (Stats.coins, Stats.gems, Stats.tickets);

    /// <summary>Sets the server's wallet of this device's player and logs in again, so the client shows it.</summary>
    public void SetWallet(long coins, long gems, long tickets)
    {
        using (var c = Server.Services.Database.Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "UPDATE wallets SET coins = $c, gems = $g, tickets = $t WHERE player_id = $p";
            cmd.Parameters.AddWithValue("$c", coins);
            cmd.Parameters.AddWithValue("$g", gems);
            cmd.Parameters.AddWithValue("$t", tickets);
            cmd.Parameters.AddWithValue("$p", UserId);
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        LoginAgain();
        Assert.Equal((coins, gems, tickets), ClientWallet);
    }

    /// <summary>A new login of this device, applied as the game applies it.</summary>
    public void LoginAgain() => ApplyLogin(Home.Login());

    /// <summary>The session token of the last login of this device.</summary>
    public string AuthToken { get; private set; } = "";

    private void ApplyLogin(AuthenticationResponse reply)
    {
        AuthToken = reply.AuthToken!;
        Assert.NotNull(LoginReplyApplier.Apply(reply.JSONString, LoginReplyTargets.Shared(), NoSocialLogin.Instance, null));
    }

    /// <summary>
    /// Buys as a buying screen does and waits until the purchase is over (answered or timed out); the
    /// response handed to the call-back, or none when it was not called.
    /// </summary>
    public ItemPurchaser.Response? Buy(string productId, string currency)
    {
        ItemPurchaser.Response? called = null;
        Purchaser.Purchase(productId, currency, r => called = r);
        Assert.True(Home.AwaitNetwork(() => !Purchaser.IsWaitingForReply), "the purchase should be answered");
        return called;
    }

    /// <summary>The goods this device's player owns on the server, by kind ("DICE", "TEXT", "EMOJI").</summary>
    public List<string> Owned(string kind) => Server.Services.Profiles.Owned(UserId, kind);

    private string WriteEveryCurrencyCatalogue()
    {
        using var stream = typeof(LudoServerHost).Assembly.GetManifestResourceStream("Ludo.Server.Accounts.LoginScriptData.json")!;
        var products = JsonNode.Parse(stream)!["iAPProducts"]!.AsArray();
        foreach (var p in products)
        {
            var price = p!["purchaseData"]!;
            int gems = (int)price["gems"]!, coins = (int)price["coins"]!;
            if (coins == 0 && gems > 0) price["coins"] = gems * CoinsPerGem;
            if (gems == 0 && coins > 0) price["gems"] = Math.Max(1, coins / CoinsPerGem);
        }
        var path = Path.Combine(_root, "catalogue.json");
        File.WriteAllText(path, products.ToJsonString());
        return path;
    }

    /// <summary>
    /// A second connection in the session of this device's player, as another client of the same player
    /// would hold (a second login of the device would end the first's session).
    /// </summary>
    public async Task<SessionSocket> OpenSecondClientAsync()
    {
        var socket = new ClientWebSocket();
        var uri = new UriBuilder(Server.Url) { Scheme = "ws", Path = "/ws" }.Uri;
        using var cts = new CancellationTokenSource(HomeFixture.Patience);
        await socket.ConnectAsync(uri, cts.Token);
        return new SessionSocket(socket, AuthToken);
    }

    public void Dispose()
    {
        Home?.Dispose();
        Reports.Dispose();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>A raw connection that sends requests with a given session token and reads their replies.</summary>
    internal sealed class SessionSocket(ClientWebSocket ws, string authToken) : IAsyncDisposable
    {
        private int _next;

        public async Task<JsonObject> PurchaseAsync(string productId, string currency)
        {
            string id = "second-" + Interlocked.Increment(ref _next);
            var request = new JsonObject
            {
                ["type"] = "LogEventRequest",
                ["requestId"] = id,
                ["authToken"] = authToken,
                ["eventKey"] = ItemPurchaser.PurchaseEvent,
                ["attributes"] = new JsonObject { ["receipt"] = "", ["productId"] = productId, ["purchaseType"] = currency },
            };
            using var cts = new CancellationTokenSource(HomeFixture.Patience);
            await ws.SendAsync(Encoding.UTF8.GetBytes(request.ToJsonString()), WebSocketMessageType.Text, true, cts.Token);
            var buffer = new byte[64 * 1024];
            while (true)
            {
                using var message = new MemoryStream();
                WebSocketReceiveResult result;
                do
                {
                    result = await ws.ReceiveAsync(buffer, cts.Token);
                    if (result.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("the server closed the second connection");
                    message.Write(buffer, 0, result.Count);
                } while (!result.EndOfMessage);
                var reply = JsonNode.Parse(message.ToArray())!.AsObject();
                // Anything else (a push) is not this request's answer.
                if ((string?)reply["requestId"] == id) return reply;
            }
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                if (ws.State == WebSocketState.Open) await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", cts.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
            ws.Dispose();
        }
    }
}
