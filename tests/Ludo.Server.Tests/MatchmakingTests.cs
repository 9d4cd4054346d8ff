using System.Buffers.Binary;
using System.Text.Json.Nodes;
using Ludo.Protocol;
using Ludo.Server.Match;
using Ludo.Server.RealTime;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed class MatchmakingTests : IAsyncLifetime
{
    private const string Updated = "CustomMatchUpdated";
    private const string Found = "CustomMatchFound";
    private static readonly TimeSpan BotFill = new MatchmakingSettings().BotFillDelay;
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(settings: Funded);

    /// <summary>New players can pay any block's fee many times over (the fee's own tests set wallets themselves).</summary>
    private static LudoServerOptions Funded(LudoServerOptions o) => o with { StartingCoins = 1_000_000 };

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Task<SearchClient> LoginAsync(string device, string? name = null) => SearchClient.LoginAsync(_server, device, name);

    private static JsonArray Participants(JsonObject data) => (JsonArray)data["participants"]!;

    private static IEnumerable<string> Ids(JsonObject data) => Participants(data).Select(p => (string)p!["id"]!);

    /// <summary>Connects to the room the descriptor names, with its token, and returns the ready message.</summary>
    private static async Task<(TestSocket Socket, JsonObject Ready)> ConnectAsync(JsonObject match)
    {
        var socket = await TestSocket.OpenAsync($"http://{(string)match["host"]!}:{(int)match["port"]!}", "/rt");
        await socket.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = (string)match["accessToken"]! });
        return (socket, await socket.ReceiveAsync());
    }

    /// <summary>A player that searched alone and was given bots; returns its found message's descriptor.</summary>
    private async Task<JsonObject> MatchedWithBotsAsync(SearchClient player, string block = "2", int isClassic = 1)
    {
        Assert.Null((await player.SearchAsync(block, isClassic))["error"]);
        Assert.Equal([player.Id], Ids(await player.PushAsync(Updated)));
        _server.Clock.Advance(BotFill);
        await player.PushAsync(Updated);
        return await player.PushAsync(Found);
    }

    [Theory]
    [InlineData("1", 0, 2, false)]
    [InlineData("1", 1, 2, true)]
    [InlineData("2", 0, 4, false)]
    [InlineData("2", 1, 4, true)]
    public async Task A_lone_search_gets_bots_a_full_descriptor_and_its_own_token_for_the_room_it_names(string block, int isClassic,
        int seats, bool super)
    {
        await using var ann = await LoginAsync("mm-ann-" + block + isClassic, "Ann");
        Assert.Null((await ann.SearchAsync(block, isClassic))["error"]);
        var waiting = await ann.PushAsync(Updated);
        Assert.Equal(1, (int)Participants(waiting)[0]!["peerId"]!);

        // Bots take the free seats only after the wait.
        _server.Clock.Advance(BotFill - TimeSpan.FromMilliseconds(1));
        Assert.True(_server.Services.Matchmaking.IsSearching(ann.Id));
        _server.Clock.Advance(TimeSpan.FromMilliseconds(1));
        var full = await ann.PushAsync(Updated);
        var match = await ann.PushAsync(Found);
        Assert.Equal(Ids(full), Ids((JsonObject)match["matchData"]!));

        Assert.Equal("127.0.0.1", (string?)match["host"]);
        Assert.Equal(_server.Port, (int)match["port"]!);
        Assert.Equal(ann.Id, (string?)match["playerId"]);
        Assert.False(string.IsNullOrEmpty((string?)match["matchId"]));
        var data = (JsonObject)match["matchData"]!;
        Assert.Equal(6, (int)data["BoardSize"]!);
        Assert.Equal(seats, (int)data["TotalPlayer"]!);
        Assert.Equal(0, (int)data["MatchType"]!);
        Assert.Equal("Starter", (string?)data["boardName"]);
        Assert.Equal(super ? $"{block}_super" : $"{block}_classic", (string?)data["LayoutID"]);
        var kinds = ((JsonArray)data["BoardLayout"]!["Elements"]!).Select(e => (int)e!["Type"]!).ToList();
        Assert.Equal([6, 6, 6, 6], kinds.Where(k => k == 6));
        if (super)
        {
            // Undos are paid in tickets here, so the block's ticket list prices them: the entry asked the player to
            // hold its sum, and each undo is then one of those tickets.
            Assert.True(_server.Services.LoginScript.UndoTicketsActive);
            Assert.Equal([1, 1, 1], ((JsonArray)data["undoCost"]!).Select(c => (int)c!));
            Assert.Contains(8, kinds); // CHANCE
            Assert.Contains(7, kinds); // RESET
            Assert.Equal(2 * seats, kinds.Count(k => k is >= 11 and <= 18)); // a portal pair per seat
        }
        else
        {
            Assert.Empty((JsonArray)data["undoCost"]!);
            Assert.All(kinds, k => Assert.Equal(6, k));
        }

        // The room plays the mode that was searched: its rules, its slides, and bots' seats that belong to no player.
        var room = _server.Services.Matches.Find((string)match["matchId"]!)!.Setup;
        Assert.Equal((!super, super ? 3 : 0, super ? 2 : 0), (room.IsClassic, room.MoveForwardBy, room.MoveBackwardBy));
        // The seat slides its pegs as the room does.
        Assert.Equal((room.MoveForwardBy, room.MoveBackwardBy),
            ((int)data["BoardLayout"]!["MoveForwardBy"]!, (int)data["BoardLayout"]!["MoveBackwardBy"]!));
        Assert.Equal([ann.Id, .. Enumerable.Repeat<string?>(null, seats - 1)], room.Seats.Select(s => s.PlayerId));

        var people = Participants(data).Select(p => (JsonObject)p!).ToList();
        Assert.Equal(Enumerable.Range(1, seats), people.Select(p => (int)p["peerId"]!));
        Assert.Equal(seats, Ids(data).Distinct().Count());
        Assert.Equal([false, .. Enumerable.Repeat(true, seats - 1)], people.Select(p => (bool)p["isBot"]!));
        Assert.Equal("Ann", (string?)people[0]["displayName"]);
        foreach (var p in people)
        {
            var stats = (JsonObject)p["scriptData"]!;
            Assert.Equal((string?)p["id"], (string?)stats["PLAYER_GS_ID"]);
            Assert.Equal("d0", (string?)stats["SELECTED_DICE_ID"]);
            Assert.InRange((int)stats["LEVEL"]!, 1, 30);
        }
        var bots = people.Skip(1).ToList();
        Assert.Equal(bots.Count, bots.Select(b => (string)b["displayName"]!).Distinct().Count());
        var pictures = bots.Select(b => Convert.FromBase64String((string)b["scriptData"]!["PROFILE_IMAGE_DATA"]!)).ToList();
        foreach (var png in pictures)
        {
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png.Take(4));
            Assert.Equal(BotPicture.Size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            // It decodes as the game decodes it: the light ground round a pattern of the bot's colour.
            using var picture = SkiaSharp.SKBitmap.Decode(png);
            Assert.NotNull(picture);
            Assert.Equal((BotPicture.Size, BotPicture.Size), (picture.Width, picture.Height));
            Assert.Equal(new SkiaSharp.SKColor(240, 240, 240), picture.GetPixel(0, 0));
            Assert.Equal(2, picture.Pixels.Distinct().Count());
        }
        Assert.Equal(pictures.Count, pictures.Select(Convert.ToBase64String).Distinct().Count());

        var (socket, ready) = await ConnectAsync(match);
        await using (socket)
        {
            Assert.Equal("ready", (string?)ready["type"]);
            Assert.Equal(1, (int)ready["peerId"]!);
            Assert.Equal((string?)match["matchId"], (string?)ready["matchId"]);
        }
        Assert.False(_server.Services.Matchmaking.IsSearching(ann.Id));
    }

    // While undos are paid in tickets a super seat holds the block's ticket list, and its undos cost one ticket each; else the gem prices.
    [Theory]
    [InlineData(true, new[] { 1, 1, 1 })]
    [InlineData(false, new[] { 10, 20, 40 })]
    public async Task A_super_match_prices_its_undos_in_tickets_or_gems_as_the_server_pays_them(bool inTickets, int[] prices)
    {
        _server.Services.Matches.UndoInTickets = inTickets;
        await using var ann = await LoginAsync("mm-undo-" + inTickets);
        var match = await MatchedWithBotsAsync(ann, "2", isClassic: 1);
        Assert.Equal(prices, ((JsonArray)match["matchData"]!["undoCost"]!).Select(c => (int)c!));
        Assert.Equal(prices, _server.Services.Matches.Find((string)match["matchId"]!)!.Setup.UndoCost);
    }

    [Fact]
    public void Bots_are_drawn_anew_for_each_match_and_never_take_a_players_name()
    {
        var drawn = Enumerable.Range(1, 20).Select(seed => BotProfiles.Pick(new Random(seed), 3, ["Maya", "kofi"])).ToList();
        Assert.All(drawn, names => Assert.Equal(3, names.Distinct().Count()));
        Assert.DoesNotContain(drawn.SelectMany(n => n), n => n is "Maya" or "Kofi");
        Assert.True(drawn.Select(n => string.Join(",", n)).Distinct().Count() > 10);
    }

    [Theory]
    [InlineData("1", 0)]
    [InlineData("2", 1)]
    public async Task The_descriptor_reads_into_the_games_match_record_and_builds_a_board(string block, int isClassic)
    {
        await using var ann = await LoginAsync("mm-read-" + block, "Ann");
        string json = (await MatchedWithBotsAsync(ann, block, isClassic)).ToJsonString();

        var match = Ludo.Game.Foundation.GameJson.Deserialize<Ludo.Game.Lobby.Match>(json);
        Assert.NotNull(match);
        Assert.Null(Ludo.Game.Board.Seat.GameSetup.DescriptorFault(match));
        var data = match.matchData!;
        Assert.Equal(isClassic == 1 ? 3 : 0, data.undoCost!.Length);
        // The seat builds the block's board: each special tile where the room has it.
        var tiles = _server.Services.Matchmaking.FindBlock(int.Parse(block))!.TilesFor(isSuper: isClassic == 1);
        Assert.Equal(tiles.Select(t => (t.Index, t.Type)), data.BoardLayout!.Elements!.Select(e => (e.Index, e.Type)));
        var local = data.participants!.Single(p => p.id == match.playerId);
        Assert.Equal(ann.Id, local.scriptData!.PLAYER_GS_ID);
        Assert.Equal("d0", local.scriptData.SELECTED_DICE_ID);
        Assert.All(data.participants!.Where(p => p.isBot), p => Assert.False(string.IsNullOrEmpty(p.scriptData!.PROFILE_IMAGE_DATA)));
        // Each bot comes from a country the game draws a flag for, as a player does.
        Assert.All(data.participants!.Where(p => p.isBot),
            p => Assert.NotEqual(Ludo.Game.Account.CountryFlags.Unknown, Ludo.Game.Account.CountryFlags.NameOf(p.scriptData!.COUNTRY)));
    }

    [Fact]
    public async Task A_search_is_matched_with_three_bots_and_its_room_plays_the_match_to_the_players_game_over()
    {
        await using var ann = await LoginAsync("mm-play", "Ann");
        var match = await MatchedWithBotsAsync(ann, "2", isClassic: 0);
        string matchId = (string)match["matchId"]!;
        await using var seat = await MatchClient.ConnectAsync($"http://{(string)match["host"]!}:{(int)match["port"]!}",
            (string)match["accessToken"]!);
        Assert.Equal(1, seat.PeerId);

        string? record = null;
        int myTurns = 0;
        for (int i = 0; i < 20_000 && record is null; i++)
            foreach (var (op, data) in await PumpOrShowLogAsync(seat))
            {
                if (op == OpCodes.GameOver) record = data.GetString(1);
                if (op != OpCodes.Turn || data.GetInt(1) != seat.PeerId) continue;
                myTurns++;
                // As the seat does: the roll, and before a peg choice the roll again (the undo flag clear),
                // then the first offered move (its first step's peg).
                await seat.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 1);
                if (data.GetData(11) is not { } offers || offers.GetInt(1) == 0) continue;
                await seat.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 1);
                await seat.SendAsync(OpCodes.PegSelectRequest, new KeyedData().SetInt(1, offers.GetInt(3)!.Value), 1);
            }
        Assert.NotNull(record);
        Assert.True(myTurns > 5, $"{myTurns} turns");
        Assert.InRange((int)JsonNode.Parse(record)!["rank"]!, 1, 4);

        // Until the bots have finished too the match runs, and is there to rejoin; then it is not.
        for (int i = 0; i < 20_000 && _server.Services.Matches.Find(matchId) is not null; i++)
        {
            Assert.Equal(true, (bool?)_server.Services.Matchmaking.LastMatchDetail(ann.Id)["isLastMatchRunning"]);
            _server.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        Assert.Null(_server.Services.Matches.Find(matchId));
        Assert.Null(_server.Services.Matchmaking.RunningMatchFor(ann.Id));
    }

    [Fact]
    public async Task A_player_who_quit_from_the_board_searches_again_while_the_bots_play_its_match_on()
    {
        await using var ann = await LoginAsync("mm-quit-board");
        var match = await MatchedWithBotsAsync(ann);
        string matchId = (string)match["matchId"]!;
        await using (var seat = await MatchClient.ConnectAsync($"http://{(string)match["host"]!}:{(int)match["port"]!}", (string)match["accessToken"]!))
        {
            await seat.PumpAsync(_server.Clock, TimeSpan.Zero);
            Assert.True(_server.Services.Matchmaking.IsInRunningMatch(ann.Id));
            await seat.SendAsync(OpCodes.GameEndChoice, new KeyedData().SetInt(1, 2));
            Assert.Contains(await seat.PumpAsync(_server.Clock, TimeSpan.Zero), r => r.OpCode == OpCodes.GameOver);
        }
        // Its seat's game is over though three bots still play: it plays no running match, and a search starts.
        Assert.False(_server.Services.Matches.Find(matchId)!.IsOver);
        Assert.False(_server.Services.Matchmaking.IsInRunningMatch(ann.Id));
        Assert.Null((await ann.SearchAsync("1", 0))["error"]);
        Assert.True(_server.Services.Matchmaking.IsSearching(ann.Id));
    }

    [Fact]
    public async Task A_match_that_ends_leaves_the_players_of_other_matches_in_theirs()
    {
        await using var ann = await LoginAsync("mm-end-two-ann");
        await using var bob = await LoginAsync("mm-end-two-bob");
        var bobMatch = await MatchedWithBotsAsync(bob, "2", isClassic: 0);
        var annMatch = await MatchedWithBotsAsync(ann, "1", isClassic: 0);
        // Ann quits her two-seat match: with one seat left it ends.
        await using (var seat = await MatchClient.ConnectAsync($"http://{(string)annMatch["host"]!}:{(int)annMatch["port"]!}", (string)annMatch["accessToken"]!))
        {
            await seat.PumpAsync(_server.Clock, TimeSpan.Zero);
            await seat.SendAsync(OpCodes.GameEndChoice, new KeyedData().SetInt(1, 2));
            Assert.Contains(await seat.PumpAsync(_server.Clock, TimeSpan.Zero), r => r.OpCode == OpCodes.GameOver);
        }
        Assert.Null(_server.Services.Matches.Find((string)annMatch["matchId"]!));

        // Bob's match runs on, and is still his to rejoin and to be refused a second search for.
        Assert.True(_server.Services.Matchmaking.IsInRunningMatch(bob.Id));
        Assert.Equal((string?)bobMatch["matchId"], (string?)_server.Services.Matchmaking.RunningMatchFor(bob.Id)?["matchId"]);
        Assert.Equal("IN_MATCH", (string?)(await bob.SearchAsync("1", 0))["error"]!["search"]);
    }

    private async Task<List<(int OpCode, KeyedData Data)>> PumpOrShowLogAsync(MatchClient seat)
    {
        try
        {
            return await seat.PumpAsync(_server.Clock, TimeSpan.FromMilliseconds(500));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidOperationException("The seat's socket failed; the server logged:\n" + string.Join("\n", _server.Log.Lines.TakeLast(40)), e);
        }
    }

    [Fact]
    public async Task Two_players_share_one_room_and_bots_fill_the_rest()
    {
        await using var ann = await LoginAsync("mm-two-ann", "Ann");
        await using var bob = await LoginAsync("mm-two-bob", "Bob");
        await ann.SearchAsync("2", 1);
        Assert.Equal([ann.Id], Ids(await ann.PushAsync(Updated)));
        _server.Clock.Advance(TimeSpan.FromSeconds(2));
        await bob.SearchAsync("2", 1);
        // Each waiting player sees the seats fill.
        Assert.Equal([ann.Id, bob.Id], Ids(await ann.PushAsync(Updated)));
        Assert.Equal([ann.Id, bob.Id], Ids(await bob.PushAsync(Updated)));

        // The wait for bots runs from the first player's search.
        _server.Clock.Advance(BotFill - TimeSpan.FromSeconds(2));
        await ann.PushAsync(Updated);
        await bob.PushAsync(Updated);
        var annMatch = await ann.PushAsync(Found);
        var bobMatch = await bob.PushAsync(Found);

        Assert.Equal((string?)annMatch["matchId"], (string?)bobMatch["matchId"]);
        Assert.Equal(bob.Id, (string?)bobMatch["playerId"]);
        Assert.NotEqual((string?)annMatch["accessToken"], (string?)bobMatch["accessToken"]);
        var people = Participants((JsonObject)annMatch["matchData"]!);
        Assert.Equal([ann.Id, bob.Id], people.Take(2).Select(p => (string)p!["id"]!));
        Assert.Equal([false, false, true, true], people.Select(p => (bool)p!["isBot"]!));

        var (annRt, annReady) = await ConnectAsync(annMatch);
        var (bobRt, bobReady) = await ConnectAsync(bobMatch);
        await using (annRt)
        await using (bobRt)
        {
            Assert.Equal(1, (int)annReady["peerId"]!);
            Assert.Equal(2, (int)bobReady["peerId"]!);
            Assert.Equal([1], ((JsonArray)bobReady["peers"]!).Select(p => (int)p!));
        }
    }

    [Fact]
    public async Task Players_who_fill_a_block_are_matched_at_once_without_bots_and_other_modes_wait_apart()
    {
        await using var ann = await LoginAsync("mm-full-ann");
        await using var bob = await LoginAsync("mm-full-bob");
        await using var cid = await LoginAsync("mm-full-cid");
        await ann.SearchAsync("1", 0);
        await ann.PushAsync(Updated);
        // The same block in super mode is another queue.
        await cid.SearchAsync("1", 1);
        Assert.Equal([cid.Id], Ids(await cid.PushAsync(Updated)));

        await bob.SearchAsync("1", 0);
        await ann.PushAsync(Updated);
        var match = await ann.PushAsync(Found);
        await bob.PushAsync(Updated);
        Assert.Equal((string?)match["matchId"], (string?)(await bob.PushAsync(Found))["matchId"]);
        Assert.Equal([ann.Id, bob.Id], Ids((JsonObject)match["matchData"]!));
        Assert.True(_server.Services.Matchmaking.IsSearching(cid.Id));

        // The matched players have left the queue: the next search of the block waits alone, then gets a bot.
        await using var dan = await LoginAsync("mm-full-dan");
        await dan.SearchAsync("1", 0);
        Assert.Equal([dan.Id], Ids(await dan.PushAsync(Updated)));
        _server.Clock.Advance(BotFill);
        await dan.PushAsync(Updated);
        var danMatch = await dan.PushAsync(Found);
        Assert.Equal([false, true], Participants((JsonObject)danMatch["matchData"]!).Select(p => (bool)p!["isBot"]!));
    }

    [Theory]
    [InlineData("leave")]
    [InlineData("table")]
    public async Task A_search_that_ends_early_frees_its_seat_and_an_emptied_queue_starts_its_bot_wait_anew(string how)
    {
        await using var ann = await LoginAsync("mm-end-ann-" + how);
        await using var bob = await LoginAsync("mm-end-bob-" + how);
        await using var cid = await LoginAsync("mm-end-cid-" + how);
        async Task EndAsync(SearchClient p)
        {
            var reply = how == "leave"
                ? await p.LogEventAsync("ForceLeaveMatch")
                : await p.LogEventAsync("PM_CreateTable", new JsonObject { ["LocationID"] = 0, ["EntryCostID"] = 0 });
            Assert.True(reply["error"] is null, reply.ToJsonString());
            Assert.False(_server.Services.Matchmaking.IsSearching(p.Id));
        }

        await ann.SearchAsync("2", 0);
        await ann.PushAsync(Updated);
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        await bob.SearchAsync("2", 0);
        await ann.PushAsync(Updated);
        await bob.PushAsync(Updated);
        // The one still waiting sees the seat empty again.
        await EndAsync(ann);
        Assert.Equal([bob.Id], Ids(await bob.PushAsync(Updated)));

        // The queue empties; a later search waits the whole time from its own start, not from Ann's.
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        await EndAsync(bob);
        await cid.SearchAsync("2", 0);
        Assert.Equal([cid.Id], Ids(await cid.PushAsync(Updated)));
        _server.Clock.Advance(BotFill - TimeSpan.FromMilliseconds(1));
        Assert.True(_server.Services.Matchmaking.IsSearching(cid.Id));
        _server.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(4, Participants(await cid.PushAsync(Updated)).Count);
        Assert.Equal(cid.Id, (string?)(await cid.PushAsync(Found))["playerId"]);
    }

    [Theory]
    [InlineData(0, 2, 0, true)]
    [InlineData(7, 4, 0, true)]
    [InlineData(-1, 2, 100, false)]
    [InlineData(7, 1, 100, false)]
    [InlineData(7, 5, 100, false)]
    [InlineData(7, 4, -1, false)]
    [InlineData(1, 2, 100, false)] // the id of a block of the ladder
    public async Task A_betting_block_of_the_settings_is_taken_or_refused_at_start(int id, int seats, int fee, bool taken)
    {
        var block = BetBlock.Defaults[0] with { BetBlockId = id, MaxPlayers = seats, EntryFee = fee };
        Task<TestServer> Start() => TestServer.StartAsync(settings: o => Funded(o) with
        {
            Matchmaking = new MatchmakingSettings { BetBlocks = [.. BetBlock.Defaults, block] },
        });
        if (!taken)
        {
            await Assert.ThrowsAnyAsync<ArgumentException>(Start);
            return;
        }
        await using var server = await Start();
        await using var ann = await SearchClient.LoginAsync(server, "mm-ladder");
        Assert.Null((await ann.SearchAsync(id.ToString(System.Globalization.CultureInfo.InvariantCulture), 0))["error"]);
        Assert.True(server.Services.Matchmaking.IsSearching(ann.Id));
    }

    [Fact]
    public async Task A_search_with_no_match_is_dropped_after_35_seconds()
    {
        await using var server = await TestServer.StartAsync(settings: o => Funded(o) with
        {
            Matchmaking = new MatchmakingSettings { BotFillDelay = Timeout.InfiniteTimeSpan },
        });
        await using var ann = await SearchClient.LoginAsync(server, "mm-drop-ann");
        await using var bob = await SearchClient.LoginAsync(server, "mm-drop-bob");
        await using var cid = await SearchClient.LoginAsync(server, "mm-drop-cid");
        await ann.SearchAsync("2", 0);
        await ann.PushAsync(Updated);
        server.Clock.Advance(TimeSpan.FromSeconds(20));
        await bob.SearchAsync("2", 0);
        await ann.PushAsync(Updated);
        await bob.PushAsync(Updated);

        server.Clock.Advance(TimeSpan.FromSeconds(15) - TimeSpan.FromMilliseconds(1));
        Assert.True(server.Services.Matchmaking.IsSearching(ann.Id));
        server.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.False(server.Services.Matchmaking.IsSearching(ann.Id));
        // Those still waiting see the seat empty again.
        Assert.Equal([bob.Id], Ids(await bob.PushAsync(Updated)));

        await cid.SearchAsync("2", 0);
        Assert.Equal([bob.Id, cid.Id], Ids(await cid.PushAsync(Updated)));
        server.Clock.Advance(TimeSpan.FromSeconds(20));
        Assert.False(server.Services.Matchmaking.IsSearching(bob.Id));
        Assert.True(server.Services.Matchmaking.IsSearching(cid.Id));
    }

    [Theory]
    [InlineData(null, "requestdata", "REQUIRED")]
    [InlineData("not json", "requestdata", "MALFORMED")]
    [InlineData("[1]", "requestdata", "MALFORMED")]
    [InlineData("{\"betBlockId\":\"9\",\"matchType\":0,\"isClassic\":0}", "betBlockId", "UNKNOWN")]
    [InlineData("{\"betBlockId\":\"one\",\"matchType\":0,\"isClassic\":0}", "betBlockId", "INVALID")]
    [InlineData("{\"betBlockId\":\"-1\",\"matchType\":0,\"isClassic\":0}", "betBlockId", "INVALID")]
    [InlineData("{\"matchType\":0,\"isClassic\":0}", "betBlockId", "INVALID")]
    [InlineData("{\"betBlockId\":\"1\",\"matchType\":2,\"isClassic\":0}", "matchType", "UNSUPPORTED")]
    [InlineData("{\"betBlockId\":\"1\",\"matchType\":0,\"isClassic\":2}", "isClassic", "INVALID")]
    [InlineData("{\"betBlockId\":\"1\",\"matchType\":0,\"isClassic\":\"1\"}", "isClassic", "INVALID")]
    public async Task A_bad_search_request_is_refused_with_its_field_and_starts_no_search(string? requestData, string field, string error)
    {
        await using var ann = await LoginAsync("mm-bad");
        var attributes = new JsonObject();
        if (requestData is not null) attributes["requestdata"] = requestData;
        var reply = await ann.LogEventAsync("MakeMatch_New", attributes);
        Assert.Equal(error, (string?)reply["error"]![field]);
        Assert.False(_server.Services.Matchmaking.IsSearching(ann.Id));
    }

    [Fact]
    public async Task ForceLeaveMatch_puts_the_player_out_of_its_match_for_good()
    {
        await using var ann = await LoginAsync("mm-leave");
        var match = await MatchedWithBotsAsync(ann);
        Assert.NotNull(_server.Services.Matchmaking.RunningMatchFor(ann.Id));

        Assert.Equal(true, (bool?)(await ann.LogEventAsync("ForceLeaveMatch"))["scriptData"]!["left"]);
        Assert.Null(_server.Services.Matchmaking.RunningMatchFor(ann.Id));
        Assert.Equal(false, (bool?)_server.Services.Matchmaking.LastMatchDetail(ann.Id)["isLastMatchRunning"]);
        Assert.Equal(false, (bool?)(await ann.LogEventAsync("ForceLeaveMatch"))["scriptData"]!["left"]);
        // The room plays on for the others; the match is over for the player, and counts in its quests at once.
        Assert.NotNull(_server.Services.Rooms.Find((string)match["matchId"]!));
        Assert.Equal("0", (string?)(await ann.PushAsync("QuestCompleteMsg"))["QuestCompleteMsg"]);

        // Leaving during a search ends the search.
        await ann.SearchAsync("2", 0);
        await ann.PushAsync(Updated);
        Assert.Equal(true, (bool?)(await ann.LogEventAsync("ForceLeaveMatch"))["scriptData"]!["left"]);
        Assert.False(_server.Services.Matchmaking.IsSearching(ann.Id));
    }

    [Fact]
    public async Task A_player_back_from_a_new_session_gets_its_seat_again_with_a_new_token()
    {
        await using var ann = await LoginAsync("mm-rejoin", "Ann");
        var match = await MatchedWithBotsAsync(ann);
        var (first, ready) = await ConnectAsync(match);
        await using var firstRt = first;
        Assert.Equal(1, (int)ready["peerId"]!);

        // The program restarts: a new login of the same device.
        await using var again = await LoginAsync("mm-rejoin");
        Assert.Equal(ann.Id, again.Id);
        // The login reply names the running match, with a new seat token.
        var detail = (JsonObject)again.LoginReply["scriptData"]!["PlayerData"]![0]!["lastmatchDetail"]!;
        Assert.Equal(true, (bool?)detail["isLastMatchRunning"]);
        var rejoin = (JsonObject)detail["match"]!;
        Assert.Equal((string?)match["matchId"], (string?)rejoin["matchId"]);
        Assert.Equal(ann.Id, (string?)rejoin["playerId"]);
        Assert.Equal(Ids((JsonObject)match["matchData"]!), Ids((JsonObject)rejoin["matchData"]!));
        Assert.NotEqual((string?)match["accessToken"], (string?)rejoin["accessToken"]);

        var (second, readyAgain) = await ConnectAsync(rejoin);
        await using (second)
        {
            Assert.Equal("ready", (string?)readyAgain["type"]);
            Assert.Equal(1, (int)readyAgain["peerId"]!);
        }
        // The token of the session before is spent, and said to be replaced (the match still runs).
        var (stale, refused) = await ConnectAsync(match);
        await using (stale)
            Assert.Equal(SeatRefusal.TokenReplaced, (string?)refused["error"]);

        // Once its room has closed there is nothing to rejoin.
        _server.Services.Rooms.Close((string)match["matchId"]!);
        Assert.Null(_server.Services.Matchmaking.RunningMatchFor(ann.Id));
        await using var later = await LoginAsync("mm-rejoin");
        Assert.Equal(false, (bool?)later.LoginReply["scriptData"]!["PlayerData"]![0]!["lastmatchDetail"]!["isLastMatchRunning"]);
    }

    /// <summary>
    /// A socket that comes back resumes its session: the reply names the running match as a login's does. A seat that no
    /// connection has held (its token went in a push the dropped socket may have missed) is given a new token that takes
    /// it; a seat that has been connected keeps its token, and the record names the match without one.
    /// </summary>
    [Fact]
    public async Task A_resumed_session_names_the_running_match_with_a_new_token_only_for_a_seat_never_connected()
    {
        await using var ann = await LoginAsync("mm-resume", "Ann");
        var match = await MatchedWithBotsAsync(ann);
        async Task<JsonObject> ResumedAsync()
        {
            await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
            var reply = await socket.RequestAsync(new JsonObject { ["type"] = "ResumeSessionRequest", ["authToken"] = ann.AuthToken });
            Assert.Null(reply["error"]);
            var detail = (JsonObject)reply["lastmatchDetail"]!;
            Assert.Equal(true, (bool?)detail["isLastMatchRunning"]);
            Assert.Equal((string?)match["matchId"], (string?)detail["match"]!["matchId"]);
            return (JsonObject)detail["match"]!;
        }

        var resumed = await ResumedAsync();
        Assert.NotEqual((string?)match["accessToken"], (string?)resumed["accessToken"]);
        var (seat, ready) = await ConnectAsync(resumed);
        await using (seat)
            Assert.Equal("ready", (string?)ready["type"]);

        Assert.Equal("", (string?)(await ResumedAsync())["accessToken"]);
        var (back, readyBack) = await ConnectAsync(resumed);
        await using (back)
            Assert.Equal("ready", (string?)readyBack["type"]);
    }
}
