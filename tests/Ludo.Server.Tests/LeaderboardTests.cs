using System.Text.Json.Nodes;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>The leaderboards ranked from the stored players, over the real socket.</summary>
public sealed class LeaderboardTests : IAsyncLifetime
{
    private const string Global = "HIGH_SCORE.country.Global";
    private TestServer _server = null!;
    private TestSocket _socket = null!;

    public async Task InitializeAsync()
    {
        // Many accounts are made from one socket here; the limits on new accounts are not under test.
        _server = await TestServer.StartAsync(settings: o => o with
        {
            NewAccountsPerConnectionPerMinute = 100, NewAccountsPerAddressPerMinute = 100,
        });
        _socket = await TestSocket.OpenAsync(_server.Url, "/ws");
    }

    public async Task DisposeAsync()
    {
        await _socket.DisposeAsync();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Logs the player in again for a token the socket honours (a later login on the socket takes the
    /// place of an earlier one).
    /// </summary>
    private async Task<string> TokenAsync(string name) => (string)(await _socket.LoginAsync("device-" + name))["authToken"]!;

    /// <summary>Logs a player in and stores its earnings, country, experience and wins; returns its id.</summary>
    private async Task<string> PlayerAsync(string name, long earnings, string country, long xp = 0,
        long createdAt = -1, int won = 0)
    {
        var login = await _socket.LoginAsync("device-" + name, name);
        string id = (string)login["userId"]!;
        using var c = _server.Services.Database.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO player_profiles (player_id) VALUES ($p) ON CONFLICT(player_id) DO NOTHING;
            UPDATE player_profiles SET total_earnings = $e, country = $c, games_won = $won WHERE player_id = $p;
            INSERT INTO wallets (player_id) VALUES ($p) ON CONFLICT(player_id) DO NOTHING;
            UPDATE wallets SET xp = $xp WHERE player_id = $p;
            UPDATE players SET created_at = $t WHERE id = $p AND $t >= 0;
            """;
        cmd.Parameters.AddWithValue("$p", id);
        cmd.Parameters.AddWithValue("$e", earnings);
        cmd.Parameters.AddWithValue("$c", country);
        cmd.Parameters.AddWithValue("$won", won);
        cmd.Parameters.AddWithValue("$xp", xp);
        cmd.Parameters.AddWithValue("$t", createdAt);
        cmd.ExecuteNonQuery();
        return id;
    }

    // A request that does not ask for the friends view gets the whole board.
    private Task<JsonObject> DataAsync(string token, string code, int count = 25, bool social = false)
    {
        var request = new JsonObject
        {
            ["type"] = "LeaderboardDataRequest", ["authToken"] = token, ["leaderboardShortCode"] = code, ["entryCount"] = count,
        };
        if (social) request["social"] = true;
        return _socket.RequestAsync(request);
    }

    private Task<JsonObject> EntriesAsync(string token, string? player, params string[] codes) =>
        EntriesAsync(token, player, false, codes);

    private Task<JsonObject> EntriesAsync(string token, string? player, bool social, params string[] codes)
    {
        var request = new JsonObject
        {
            ["type"] = "LeaderboardsEntriesRequest", ["authToken"] = token,
            ["leaderboards"] = new JsonArray(codes.Select(c => (JsonNode?)c).ToArray()),
        };
        if (social) request["social"] = true;
        if (player is not null) request["player"] = player;
        return _socket.RequestAsync(request);
    }

    private static string[] Names(JsonObject reply) =>
        reply["data"]!.AsArray().Select(d => (string)d!["userName"]!).ToArray();

    [Fact]
    public async Task Global_board_ranks_every_stored_player_by_earnings_with_the_players_in_the_same_order()
    {
        await PlayerAsync("Bea", 300, "India", xp: 600, won: 7);
        await PlayerAsync("Cal", 5_000_000_000, "Brazil");
        string annId = await PlayerAsync("Ann", 100, "India");
        await PlayerAsync("Dan", 200, "");
        string ann = await TokenAsync("Ann");

        var reply = await DataAsync(ann, Global);
        Assert.Null(reply["error"]?.ToJsonString());
        Assert.Equal(Global, (string?)reply["leaderboardShortCode"]);
        Assert.Equal(["Cal", "Bea", "Dan", "Ann"], Names(reply));
        var data = reply["data"]!.AsArray();
        Assert.Equal([1, 2, 3, 4], data.Select(d => (int)d!["rank"]!));
        // Earnings beyond 32 bits come through whole.
        Assert.Equal(5_000_000_000, (long)data[0]!["totalEarnings"]!);
        Assert.Equal("India", (string?)data[1]!["country"]);
        Assert.Equal(annId, (string?)data[3]!["userId"]);

        var players = reply["scriptData"]!["LB_PLAYER_LIST"]!.AsArray();
        Assert.Equal(data.Select(d => (string?)d!["userId"]), players.Select(p => (string?)p!["id"]));
        var bea = players[1]!["scriptData"]!;
        Assert.Equal(2, (int)bea["LEVEL"]!);
        Assert.Equal(600, (long)bea["XP"]!);
        Assert.Equal(300, (long)bea["TOTAL_EARNINGS"]!);
        Assert.Equal(7, (int)bea["TOTALMATCHWON"]!);
        Assert.Equal("", (string?)bea["PROFILE_IMAGE_DATA"]);
        Assert.Equal("Bea", (string?)players[1]!["displayName"]);
    }

    [Fact]
    public async Task Top_entries_stop_at_the_count_and_the_own_rank_is_given_outside_them()
    {
        for (int i = 0; i < 27; i++) await PlayerAsync($"P{i:00}", 1000 - i, i % 2 == 0 ? "India" : "Chile");
        string lastId = await PlayerAsync("Last", 1, "India");
        string last = await TokenAsync("Last");

        var top = await DataAsync(last, Global);
        Assert.Equal(25, top["data"]!.AsArray().Count);
        Assert.Equal(25, top["scriptData"]!["LB_PLAYER_LIST"]!.AsArray().Count);
        Assert.Equal("P24", Names(top)[^1]);
        Assert.Equal(["P00", "P01"], Names(await DataAsync(last, Global, count: 2)));
        // Up to a hundred entries are asked for at once, and no more.
        Assert.Equal(28, Names(await DataAsync(last, Global, count: 100)).Length);
        Assert.NotNull((await DataAsync(last, Global, count: 101))["error"]);

        var own = await EntriesAsync(last, null, Global, "HIGH_SCORE.country.India", "HIGH_SCORE.country.Chile");
        Assert.Null(own["error"]);
        Assert.Equal(28, (int)own[Global]!["rank"]!);
        Assert.Equal(lastId, (string?)own[Global]!["userId"]);
        // 14 Indian players are ahead (P00, P02, ... P26); a board without the player has no member.
        Assert.Equal(15, (int)own["HIGH_SCORE.country.India"]!["rank"]!);
        Assert.Null(own["HIGH_SCORE.country.Chile"]);
    }

    [Fact]
    public async Task Country_board_ranks_only_that_country_and_another_players_entries_can_be_asked_for()
    {
        await PlayerAsync("Ann", 100, "India");
        await PlayerAsync("Bea", 900, "Chile");
        string calId = await PlayerAsync("Cal", 50, "India");
        await PlayerAsync("Dan", 400, "India");
        string ann = await TokenAsync("Ann");

        var india = await DataAsync(ann, "HIGH_SCORE.country.India");
        Assert.Equal(["Dan", "Ann", "Cal"], Names(india));
        Assert.Equal([1, 2, 3], india["data"]!.AsArray().Select(d => (int)d!["rank"]!));
        Assert.Equal(["Bea"], Names(await DataAsync(ann, "HIGH_SCORE.country.Chile")));

        var cal = await EntriesAsync(ann, calId, Global, "HIGH_SCORE.country.India");
        Assert.Equal(4, (int)cal[Global]!["rank"]!);
        Assert.Equal(3, (int)cal["HIGH_SCORE.country.India"]!["rank"]!);
        Assert.Equal("Cal", (string?)cal[Global]!["userName"]);
    }

    [Fact]
    public async Task Equal_earnings_rank_the_older_account_first()
    {
        await PlayerAsync("Young", 500, "India", createdAt: 2_000_000);
        await PlayerAsync("Old", 500, "India", createdAt: 1_000_000);
        string young = await TokenAsync("Young");
        Assert.Equal(["Old", "Young"], Names(await DataAsync(young, Global)));
        Assert.Equal(2, (int)(await EntriesAsync(young, null, Global))[Global]!["rank"]!);
    }

    [Theory]
    [InlineData("HIGH_SCORE.country.Atlantis", false)]
    [InlineData("HIGH_SCORE.country.", false)]
    [InlineData("SOMETHING_ELSE", false)]
    [InlineData("SOMETHING_ELSE", true)]
    public async Task A_board_without_players_answers_empty_lists(string code, bool social)
    {
        await PlayerAsync("Ann", 100, "India");
        string token = await TokenAsync("Ann");
        var reply = await DataAsync(token, code, social: social);
        Assert.Null(reply["error"]);
        Assert.Equal(code, (string?)reply["leaderboardShortCode"]);
        Assert.Empty(reply["data"]!.AsArray());
        Assert.Empty(reply["scriptData"]!["LB_PLAYER_LIST"]!.AsArray());
        var entries = await EntriesAsync(token, null, social, code);
        Assert.Null(entries["error"]);
        Assert.Null(entries[code]);
    }

    // Links the player to a new account of the local social provider, as a social login does.
    private void SignInSocially(string playerId, string name)
    {
        var (account, _) = _server.Services.SocialAccounts.SignIn(name)!.Value;
        Assert.NotNull(_server.Services.Players.LoginWithSocial(new Ludo.Server.Accounts.SocialIdentity(account.Id, name), playerId,
            doNotCreateNewPlayer: true, doNotLinkToCurrentPlayer: false, switchIfPossible: false));
    }

    [Fact]
    public async Task A_friends_view_ranks_the_player_and_the_social_friends_with_accounts_here_the_same_way()
    {
        string annId = await PlayerAsync("Ann", 100, "India");
        string beaId = await PlayerAsync("Bea", 300, "Chile");
        await PlayerAsync("Cal", 5000, "India");
        string danId = await PlayerAsync("Dan", 50, "India");
        SignInSocially(annId, "Ann");
        SignInSocially(beaId, "Bea");
        SignInSocially(danId, "Dan");
        // A friend of the provider's with no account here adds no row.
        _server.Services.SocialAccounts.SignIn("Eve");
        string ann = await TokenAsync("Ann");

        // Cal has no social login: not a friend, however rich.
        var friends = await DataAsync(ann, Global, social: true);
        Assert.Null(friends["error"]);
        Assert.Equal(["Bea", "Ann", "Dan"], Names(friends));
        Assert.Equal([1, 2, 3], friends["data"]!.AsArray().Select(d => (int)d!["rank"]!));
        Assert.Equal(Names(friends), friends["scriptData"]!["LB_PLAYER_LIST"]!.AsArray().Select(p => (string)p!["displayName"]!));
        Assert.Equal(["Ann", "Dan"], Names(await DataAsync(ann, "HIGH_SCORE.country.India", social: true)));
        Assert.Equal(["Bea"], Names(await DataAsync(ann, Global, count: 1, social: true)));

        var own = await EntriesAsync(ann, null, true, Global);
        Assert.Equal(2, (int)own[Global]!["rank"]!);
        Assert.Equal(3, (int)(await EntriesAsync(ann, null, false, Global))[Global]!["rank"]!);

        // A player without a social login has only themself among friends.
        string cal = await TokenAsync("Cal");
        Assert.Equal(["Cal"], Names(await DataAsync(cal, Global, social: true)));
    }

    // Another program's REPLACE of a player's row writes it anew with no board copy of its profile, and its connection
    // fires no trigger that counts the row it deleted.
    [Fact]
    public async Task A_players_row_replaced_by_another_program_while_the_server_is_stopped_has_its_place_at_the_next_start()
    {
        string ann = await PlayerAsync("Ann", 900, "India");
        await PlayerAsync("Bob", 500, "India");
        await PlayerAsync("Cal", 100, "Iran");
        await _server.RestartAsync(whileStopped: () =>
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection(
                $"Data Source={Path.Combine(_server.DataDir, "ludo.db")};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT OR REPLACE INTO players (id, display_name, created_at)
                SELECT id, display_name, created_at FROM players WHERE id = $p
                """;
            cmd.Parameters.AddWithValue("$p", ann);
            Assert.Equal(1, cmd.ExecuteNonQuery());
        });
        await _socket.DisposeAsync();
        _socket = await TestSocket.OpenAsync(_server.Url, "/ws");

        string token = await TokenAsync("Ann");
        var top = (await DataAsync(token, Global))["data"]!.AsArray();
        Assert.Equal([("Ann", 900L, 1), ("Bob", 500L, 2), ("Cal", 100L, 3)],
            top.Select(e => ((string)e!["userName"]!, (long)e["totalEarnings"]!, (int)e["rank"]!)));
        Assert.Equal(1, (int)(await EntriesAsync(token, null, false, Global))[Global]!["rank"]!);
        Assert.Equal(1, (int)(await EntriesAsync(token, null, false, "HIGH_SCORE.country.India"))["HIGH_SCORE.country.India"]!["rank"]!);
    }

    // After a settlement as before it, a flood of the same requests is answered from what was counted first, for a span:
    // another program's write that reorders the board shows only once the span has passed.
    [Fact]
    public async Task A_flood_of_board_requests_after_a_settlement_is_counted_once_a_span()
    {
        string ann = await PlayerAsync("Ann", 900, "India");
        await PlayerAsync("Bob", 500, "India");
        string cal = await PlayerAsync("Cal", 100, "India");
        new Ludo.Server.Economy.WalletStore(_server.Services.Database)
            .SettleMatch("m1", cal, 50, 0, 0, (_, _) => (0, 0), 0, new Ludo.Server.Accounts.MatchPlayed(2, true, true));
        string token = await TokenAsync("Bob");
        async Task<(int Place, string? First)> AskAsync() => (
            (int)(await EntriesAsync(token, null, Global))[Global]!["rank"]!,
            (string?)(await DataAsync(token, Global))["data"]![0]!["userId"]);
        Assert.Equal((2, ann), await AskAsync());

        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_server.Services.Database.FilePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE player_profiles SET total_earnings = 5000 WHERE player_id = $p";
            cmd.Parameters.AddWithValue("$p", cal);
            cmd.ExecuteNonQuery();
        }
        for (int i = 0; i < 20; i++) Assert.Equal((2, ann), await AskAsync());
        _server.Clock.Advance(Ludo.Server.Accounts.BoardCache.Span);
        Assert.Equal((3, cal), await AskAsync());
    }

    private static JsonObject BoardRequest(string? token, bool entries)
    {
        var request = entries
            ? new JsonObject { ["type"] = "LeaderboardsEntriesRequest", ["leaderboards"] = new JsonArray(Global) }
            : new JsonObject { ["type"] = "LeaderboardDataRequest", ["leaderboardShortCode"] = Global };
        if (token is not null) request["authToken"] = token;
        return request;
    }

    private const string TooMany = """{"leaderboard":"TOO_MANY_REQUESTS"}""";

    // Each player's last request within its limit is a board's top or an entries request, and so is the one past it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Board_requests_are_counted_for_the_player_and_its_address_leaves_room_for_the_players_behind_it(bool entriesLast)
    {
        // Two a player; an address three at least, and two for each player asking from it, up to five.
        await using var server = await TestServer.StartAsync(settings: o => o with
        {
            BoardRequestsPerPlayerPerMinute = 2, BoardRequestsPerAddressPerMinute = 3, MaxBoardRequestsPerAddressPerMinute = 5,
        });
        var players = new List<(TestSocket Socket, string Token)>();
        for (int i = 0; i < 4; i++)
        {
            var socket = await TestSocket.OpenAsync(server.Url, "/ws");
            players.Add((socket, (string)(await socket.LoginAsync("device-lan-" + i))["authToken"]!));
        }
        await using var stranger = await TestSocket.OpenAsync(server.Url, "/ws");
        await using var other = await TestSocket.OpenAsync(server.Url, "/ws", System.Net.IPAddress.Parse("127.0.0.2"));
        string otherToken = (string)(await other.LoginAsync("device-other"))["authToken"]!;
        async Task<string?> AskAsync(int player, bool entries) =>
            (await players[player].Socket.RequestAsync(BoardRequest(players[player].Token, entries)))["error"]?.ToJsonString();
        try
        {
            // Requests naming no logged-in player, from the address's own socket, spend nothing of its room.
            for (int i = 0; i < 10; i++)
                Assert.Equal("""{"authentication":"NOTAUTHORIZED"}""",
                    (await stranger.RequestAsync(BoardRequest(i % 2 == 0 ? null : "no-such-token", entriesLast)))["error"]?.ToJsonString());

            // A player has its own two, and the one past them is refused while the next player of the address is answered.
            Assert.Null(await AskAsync(0, !entriesLast));
            Assert.Null(await AskAsync(0, entriesLast));
            Assert.Equal(TooMany, await AskAsync(0, entriesLast));
            // A second player lifts the address past its floor of three.
            Assert.Null(await AskAsync(1, !entriesLast));
            Assert.Null(await AskAsync(1, entriesLast));
            // Its ceiling holds however many accounts ask from it.
            Assert.Null(await AskAsync(2, entriesLast));
            Assert.Equal(TooMany, await AskAsync(2, entriesLast));
            Assert.Equal(TooMany, await AskAsync(3, entriesLast));
            Assert.Null((await other.RequestAsync(BoardRequest(otherToken, entriesLast)))["error"]);

            server.Clock.Advance(TimeSpan.FromMinutes(1));
            Assert.Null(await AskAsync(0, entriesLast));
            Assert.Null(await AskAsync(3, entriesLast));
        }
        finally
        {
            foreach (var (socket, _) in players) await socket.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_LAN_of_ten_players_looking_at_three_boards_every_ten_seconds_is_answered_beside_a_tokenless_flood_of_its_address()
    {
        await using var server = await TestServer.StartAsync();
        await using var stranger = await TestSocket.OpenAsync(server.Url, "/ws");
        var players = new List<(TestSocket Socket, string Token)>();
        try
        {
            for (int i = 0; i < 10; i++)
            {
                var socket = await TestSocket.OpenAsync(server.Url, "/ws");
                players.Add((socket, (string)(await socket.LoginAsync("device-lan-" + i))["authToken"]!));
            }
            for (int i = 0; i < 300; i++)
                Assert.NotNull((await stranger.RequestAsync(BoardRequest(null, entries: i % 2 == 0)))["error"]);

            // A look at a tab asks for its top and for the player's own entry.
            var refused = new List<string>();
            for (int round = 0; round < 6; round++, server.Clock.Advance(TimeSpan.FromSeconds(10)))
                foreach (var (socket, token) in players)
                    for (int tab = 0; tab < 3; tab++)
                        foreach (bool entries in new[] { false, true })
                            if ((await socket.RequestAsync(BoardRequest(token, entries)))["error"] is { } error)
                                refused.Add($"round {round}: {error.ToJsonString()}");
            Assert.Empty(refused);
        }
        finally
        {
            foreach (var (socket, _) in players) await socket.DisposeAsync();
        }
    }

    [Fact]
    public async Task Account_details_and_player_info_carry_the_stored_figures()
    {
        string id = await PlayerAsync("Ann", 6_000_000_000, "India", xp: 1000, won: 29);
        string token = await TokenAsync("Ann");
        string[] records = ["TOTAL_MATCHES_PLAYED", "TOTAL_TWO_PLAYER_MATCHES", "TOTAL_FOUR_PLAYER_MATCHES", "TWO_PLAYER_WINS",
            "FOUR_PLAYER_WINS", "CURRENT_WIN_STREAK", "BEST_WIN_STREAK", "BEST_GLOBAL_RANK"];
        using (var c = _server.Services.Database.Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = """
                UPDATE player_profiles SET total_matches_played = 40, total_two_player_matches = 30, total_four_player_matches = 10,
                    twoplayer_wins = 21, fourplayer_wins = 8, current_win_streak = 3, best_win_streak = 7, best_global_rank = 5,
                    profile_image_id = 'avatar_3'
                WHERE player_id = $p;
                UPDATE wallets SET coins = 1234, gems = 56 WHERE player_id = $p;
                """;
            cmd.Parameters.AddWithValue("$p", id);
            cmd.ExecuteNonQuery();
        }

        var details = await _socket.RequestAsync(new JsonObject { ["type"] = "AccountDetailsRequest", ["authToken"] = token });
        var sd = details["scriptData"]!;
        Assert.Equal(6_000_000_000, (long)sd["TOTAL_EARNINGS"]!);
        Assert.Equal(29, (int)sd["GAMES_WON"]!);
        Assert.Equal("India", (string?)sd["COUNTRY"]);
        Assert.Equal(id, (string?)sd["PLAYER_GS_ID"]);
        Assert.Equal(2, (int)sd["LEVEL"]!);
        Assert.Equal(50, (int)sd["LEVEL_PROGRESS"]!);
        Assert.Equal(1000, (int)sd["XP"]!);
        Assert.Equal([40, 30, 10, 21, 8, 3, 7, 5], records.Select(k => (int)sd[k]!));
        Assert.Equal("avatar_3", (string?)sd["PROFILE_IMAGE_ID"]);

        var info = await _socket.RequestAsync(new JsonObject
        {
            ["type"] = "LogEventRequest", ["authToken"] = token, ["eventKey"] = "PlayerInfo",
        });
        Assert.Null(info["error"]);
        var data = info["scriptData"]!["PlayerProfileData"]!;
        Assert.Equal(6_000_000_000, (long)data["totalEarnings"]!);
        Assert.Equal(1000, (int)data["xp"]!);
        Assert.Equal(2, (int)data["level"]!);
        Assert.Equal(500, (int)data["levelXPMin"]!);
        Assert.Equal(1500, (int)data["levelXPMax"]!);
        Assert.Equal(50, (int)data["levelPrecentProgress"]!);
        Assert.IsType<JsonArray>(data["careerObjectives"]);
        // The lobby's wallet figures come from this reply alone.
        Assert.Equal((1234, 56), ((int)data["coins"]!, (int)data["gems"]!));
    }
}
