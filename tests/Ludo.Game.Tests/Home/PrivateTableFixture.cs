using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Lobby;
using Ludo.Game.Lobby.Private;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Store;

namespace Ludo.Game.Tests.Home;

/// <summary>
/// The lobby of this device against a real server, with the private tables open, and other players who
/// are devices of their own on the same server (their backend clients driven by the test, listening to their pushes).
/// </summary>
internal sealed class PrivateTableFixture : IDisposable
{
    public const string Create = PrivateTableLayout.CreateScreenName + "/Body/";
    public const string Join = PrivateTableLayout.JoinScreenName + "/Body/";
    public const string Share = PrivateTableLayout.ShareScreenName + "/Body/";
    public const string Prematch = PrivateTableLayout.PrematchScreenName + "/Body/";

    private readonly List<Guest> _guests = new();

    public HomeFixture Home { get; }
    public HeadlessHost Host => Home.Host;
    public PrivateModeHandler Handler { get; private set; } = null!;
    public RecordingLowFunds LowFunds { get; } = new();

    public const int StartCoins = 5000;

    /// <summary>This device's player's name.</summary>
    public string OwnName { get; } = "";

    public PrivateTableFixture()
    {
        Home = new HomeFixture();
        try
        {
            OwnName = Home.Login().DisplayName ?? "";
            // Enough coins for every table's entry cost, on the server and in this device's wallet.
            SetServerCoins(Home.UserId, StartCoins);
            Ludo.Game.Account.PlayerStats.Shared.coins = StartCoins;
            Home.OpenLobby(expectedRequests: 1);
            Handler = Host.FindComponent<PrivateModeHandler>(PrivateTableLayout.HandlerName)!;
            Handler.LowCoinPopUp = LowFunds;
            Assert.True(Home.RunUntil(() => PlayerStatsBoards > 0), "the private-table configuration should arrive");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private static int PlayerStatsBoards => Ludo.Game.Account.PlayerStats.Shared.TwoPlayerCareerBoard.Count;

    public bool Shown(string path) => Host.Find(path.TrimEnd('/'))?.activeInHierarchy == true;

    public string Text(string path) => Host.ReadText(path);

    /// <summary>Opens the private tables from the lobby's button.</summary>
    public void Open()
    {
        Host.TapControl(LobbyScene.PrivateTableButtonName);
        Host.Step(2);
        Assert.True(Shown(Create), "the create screen should open");
    }

    /// <summary>Creates a table from the create screen and returns its token.</summary>
    public string CreateTable()
    {
        if (!Shown(Create) && !Shown(Share)) Open();
        if (Shown(Create)) Host.TapControl(Create + "CreateButton");
        Assert.True(Home.RunUntil(() => Shown(Share) && Handler.CurrentTokenID.Length > 0), "the share screen should open with the table");
        Assert.True(Home.RunUntil(() => Text(Share + "TokenId") == Handler.CurrentTokenID));
        return Handler.CurrentTokenID;
    }

    /// <summary>Waits until the share screen's seat shows the name.</summary>
    public void AwaitSeat(int slot, string name) =>
        Assert.True(Home.RunUntil(() => Text(Share + "Seat" + slot + "/Name") == name),
            $"seat {slot} should show {name}, shows {Text(Share + "Seat" + slot + "/Name")}");

    /// <summary>Sets the server's wallet of a player.</summary>
    public void SetServerCoins(string playerId, long coins)
    {
        using var c = Home.Server.Services.Database.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE wallets SET coins = $c WHERE player_id = $p";
        cmd.Parameters.AddWithValue("$c", coins);
        cmd.Parameters.AddWithValue("$p", playerId);
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }

    public Guest LogIn(string device)
    {
        var guest = new Guest(this, device);
        _guests.Add(guest);
        return guest;
    }

    public void Dispose()
    {
        foreach (var g in _guests) g.Dispose();
        Home.Dispose();
    }

    /// <summary>Another player: a device of its own, logged in, keeping the pushes it receives.</summary>
    internal sealed class Guest : IDisposable
    {
        private readonly PrivateTableFixture _f;

        public GameBackendClient Client { get; }
        public List<ScriptMessage> Pushes { get; } = new();
        public string Id => Client.UserId!;
        public string Name { get; }

        public Guest(PrivateTableFixture f, string device)
        {
            _f = f;
            Client = new GameBackendClient(f.Home.Server.Url, device);
            Client.ScriptMessageReceived += Pushes.Add;
            Client.SetEnabled(true);
            Assert.True(f.Home.RunUntil(() => Client.Available), "the guest's client should connect");
            AuthenticationResponse? login = null;
            Client.DeviceAuthentication(new DeviceAuthenticationRequest(), r => login = r);
            Assert.True(f.Home.RunUntil(() => login is not null), "the guest's login should be answered");
            Assert.False(login!.HasErrors, login.Errors?.ToJsonString());
            Name = login.DisplayName ?? "";
            f.SetServerCoins(Id, StartCoins);
        }

        public LogEventResponse Send(string key, string token)
        {
            LogEventResponse? reply = null;
            Client.LogEvent(new LogEventRequest(key).SetEventAttribute("TokenID", token), r => reply = r);
            Assert.True(_f.Home.RunUntil(() => reply is not null), key + " should be answered");
            return reply!;
        }

        public JsonObject? Last(string extCode) => Pushes.LastOrDefault(p => p.ExtCode == extCode)?.Data;

        public void Dispose() => Client.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>The low-funds popup as the handler opens it.</summary>
    internal sealed class RecordingLowFunds : IMissingResources
    {
        public List<(TypeOfResource type, int required, string source)> Opened { get; } = new();

        public void SetLowResourcePopUp(TypeOfResource type, int required, Action? continueButtoncallback, string requiredTickets,
            bool shouldShowWatchAdsButton, string sourceofloss) => Opened.Add((type, required, sourceofloss));

        public bool IsShowing => Opened.Count > 0;
    }
}
