using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Account.Leaderboard;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Tests.Home;

namespace Ludo.Game.Tests.Account;

/// <summary>
/// The leaderboard screen over a real server on a loopback port: this device logged in as a player of
/// its own, other players stored on the server beside it, and the lobby open.
/// </summary>
internal sealed class LeaderboardFixture : IDisposable
{
    private int _stored;

    public LoginFixture Login { get; }
    public HeadlessHost Host => Login.Host;
    public string MyId { get; }

    public LeaderboardFixture(ISocialLogin? social = null)
    {
        Login = new LoginFixture(social);
        try
        {
            AuthenticationResponse? reply = null;
            Login.Client.DeviceAuthentication(new DeviceAuthenticationRequest { displayName = "Me Myself" }, r => reply = r);
            Assert.True(Host.RunUntil(() => reply is not null), "the device login should be answered");
            Assert.False(reply!.HasErrors, reply.Errors?.ToJsonString());
            MyId = reply.UserId!;
            PlayerStats.Shared.playerGSID = MyId;
            Assert.True(Host.RunUntil(() => GameServer.Reachability?.status == ReachabilityStatus.NetVerified),
                "the server should be found reachable");
        }
        catch
        {
            Login.Dispose();
            throw;
        }
    }

    /// <summary>Stores a player on the server (no socket: the limit on new accounts is for sockets) with these figures; returns its id.</summary>
    public string StorePlayer(string name, long earnings, string country, long xp = 0, string picture = "")
    {
        var login = Login.Server.Services.Players.LoginWithDevice("stored-device-" + ++_stored, name)!;
        SetFigures(login.Player.Id, earnings, country, xp, picture);
        return login.Player.Id;
    }

    public void SetFigures(string playerId, long earnings, string country, long xp = 0, string picture = "")
    {
        using var c = Login.Server.Services.Database.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO player_profiles (player_id) VALUES ($p) ON CONFLICT(player_id) DO NOTHING;
            UPDATE player_profiles SET total_earnings = $e, country = $c, social_image = $img WHERE player_id = $p;
            INSERT INTO wallets (player_id) VALUES ($p) ON CONFLICT(player_id) DO NOTHING;
            UPDATE wallets SET xp = $xp WHERE player_id = $p;
            """;
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$e", earnings);
        cmd.Parameters.AddWithValue("$c", country);
        cmd.Parameters.AddWithValue("$img", picture);
        cmd.Parameters.AddWithValue("$xp", xp);
        cmd.ExecuteNonQuery();
    }

    public void OpenLobby()
    {
        Host.OpenLobby();
    }

    public LeaderBoardHandler? Handler => GameObject.FindObjectOfType<LeaderBoardHandler>();

    public LeaderBoardPlayerHandler List => Host.FindComponent<LeaderBoardPlayerHandler>(LeaderBoardScreenBuilder.ScreenName)
                                            ?? throw new InvalidOperationException("no leaderboard screen");

    public bool ScreenShown => Host.Find(LeaderBoardScreenBuilder.ScreenName)?.activeInHierarchy == true;

    /// <summary>The rows of the list, top first (rows being destroyed left out).</summary>
    public List<LeaderboardPlayer> Rows()
    {
        var content = List.PlayerParentObj!.transform;
        var rows = new List<LeaderboardPlayer>();
        for (int i = 0; i < content.childCount; i++)
            if (content.GetChild(i).gameObject is { IsDestroyed: false } go && go.GetComponent<LeaderboardPlayer>() is { } row) rows.Add(row);
        return rows;
    }

    /// <summary>Steps until the loading overlay is down and the screen shows a list, a message or the login offer.</summary>
    public void WaitForAnswer(string what)
    {
        Assert.True(Host.RunUntil(() => ActivityIndicator.Instance?.IsShowing != true && ScreenShown
                                         && (Rows().Count > 0 || List.NoDataMsg_Text!.gameObject.activeSelf || List.FB_LoginUI!.activeSelf)
                                         && RankSettled()), what);
        // The panel's opening animation ends before anything on it is tapped.
        Host.Advance(1f);
    }

    // The own rank comes in a second reply: a list of rows is settled once that has been shown.
    private bool RankSettled() => Rows().Count == 0 || List.My_Rank_Text!.text != "0" || _allowZeroRank;

    private bool _allowZeroRank;

    /// <summary>For answers whose own rank stays "0" (the player is not on the board).</summary>
    public void AllowZeroRank() => _allowZeroRank = true;

    public void Dispose() => Login.Dispose();
}

/// <summary>The real leaderboards with their replies rewritten (or held back) on the way, as a faulty or slow backend would send them.</summary>
internal sealed class TamperedLeaderboards(ILeaderboardService real) : ILeaderboardService
{
    public Func<JsonObject, JsonObject>? Rewrite;
    public bool Hold;
    public List<LeaderboardDataRequest> Requests { get; } = new();
    public List<Action> Held { get; } = new();

    public void LeaderboardData(LeaderboardDataRequest request, Action<LeaderboardDataResponse> onResponse)
    {
        Requests.Add(request);
        var rewrite = Rewrite;
        bool hold = Hold;
        real.LeaderboardData(request, reply =>
        {
            var json = JsonNode.Parse(reply.JSONString)!.AsObject();
            if (rewrite is not null) json = rewrite(json);
            var changed = new LeaderboardDataResponse(json, json.ToJsonString());
            if (hold) Held.Add(() => onResponse(changed));
            else onResponse(changed);
        });
    }

    public bool HoldEntries;
    public List<Action> HeldEntries { get; } = new();

    public void LeaderboardsEntries(LeaderboardsEntriesRequest request, Action<LeaderboardsEntriesResponse> onResponse)
    {
        bool hold = HoldEntries;
        real.LeaderboardsEntries(request, reply =>
        {
            if (hold) HeldEntries.Add(() => onResponse(reply));
            else onResponse(reply);
        });
    }
}
