using System.Text.Json.Nodes;
using Ludo.Rules;
using Ludo.Server.Match;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

/// <summary>What the lobby asks the server for: the betting blocks, the career boards and today's quests.</summary>
public sealed class LobbyRequestTests : IAsyncLifetime
{
    // A quarter past ten in the evening, UTC.
    private static readonly DateTimeOffset Evening = new(2026, 3, 14, 22, 15, 0, TimeSpan.Zero);
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(clock: new FakeTimeProvider(Evening));

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task The_blocks_reply_lists_the_ladder_with_every_field_the_lobby_reads()
    {
        await using var ann = await SearchClient.LoginAsync(_server, "lobby-blocks");
        var reply = await ann.LogEventAsync("Get_Beting_Blocks");
        var blocks = ((JsonArray)reply["scriptData"]!["BetBlocks"]!).Select(b => (JsonObject)b!).ToList();

        Assert.Equal([1, 2, 3, 4, 5, 6], blocks.Select(b => (int)b["betBlockId"]!));
        Assert.Equal([2, 4, 2, 4, 2, 4], blocks.Select(b => (int)b["maxPlayer"]!));
        Assert.Equal([100, 100, 500, 500, 2000, 2000], blocks.Select(b => (int)b["entryFee"]!["coins"]!));
        foreach (var b in blocks)
        {
            Assert.Equal(["betBlockId", "maxPlayer", "entryFee", "currentPlayer", "undoTickets", "reward", "boardId", "slotGroup", "perPegPoints"],
                b.Select(p => p.Key));
            Assert.Equal(["max", "min"], ((JsonObject)b["currentPlayer"]!).Select(p => p.Key));
            Assert.True((int)b["currentPlayer"]!["min"]! < (int)b["currentPlayer"]!["max"]!);
            Assert.NotEmpty((JsonArray)b["undoTickets"]!);
            Assert.False(string.IsNullOrEmpty((string?)b["slotGroup"]));

            // Ranks in order, each entry complete; the winner takes a bit under twice the fee in two seats and
            // three times in four, where second place gets its fee back.
            var rewards = ((JsonArray)b["reward"]!).Select(r => (JsonObject)r!).ToList();
            int seats = (int)b["maxPlayer"]!, fee = (int)b["entryFee"]!["coins"]!;
            Assert.Equal(Enumerable.Range(1, seats), rewards.Select(r => (int)r["rank"]!));
            Assert.All(rewards, r => Assert.Equal(["rank", "gems", "coins", "xp"], r.Select(p => p.Key)));
            int times = seats == 2 ? 2 : 3;
            Assert.InRange((int)rewards[0]["coins"]!, times * fee * 9 / 10, times * fee - 1);
            if (seats == 4) Assert.Equal(fee, (int)rewards[1]["coins"]!);
            Assert.True(rewards.Sum(r => (int)r["coins"]!) < seats * fee, "the house keeps a share");
        }
        // Dearer blocks are harder and pay more XP.
        var super = _server.Services.Matchmaking.BetBlocks;
        Assert.True(super[0].UndoCost[0] < super[2].UndoCost[0] && super[2].UndoCost[0] < super[4].UndoCost[0]);
        Assert.True(super[0].MoveBackwardBy < super[4].MoveBackwardBy);
        // Each quarter of a super board holds a chance tile, a safe tile and a slide (two forward, two back), each seat a
        // portal pair; two quarters hold a reset, all four on the dearest boards.
        int[] resets = [2, 2, 2, 2, 4, 4];
        for (int i = 0; i < super.Count; i++)
        {
            var tiles = super[i].SuperTiles;
            Assert.All(tiles, t => Assert.InRange(t.Index, 0, 8 * super[i].BoardSize + 3));
            Assert.Equal(tiles.Count, tiles.Select(t => t.Index).Distinct().Count());
            int Count(TileType kind) => tiles.Count(t => t.Type == kind);
            Assert.Equal((4, 4, 2, 2, resets[i]), (Count(TileType.CHANCE), Count(TileType.SAFE), Count(TileType.MOVEFRONT), Count(TileType.MOVEBACK), Count(TileType.RESET)));
            Assert.Equal(Enumerable.Range(1, super[i].MaxPlayers).SelectMany(p => new[] { TileLayout.EntryPortalOf(p), TileLayout.ExitPortalOf(p) }).Order(),
                tiles.Select(t => t.Type).Where(k => k is >= TileType.TELEPORTPLAYER1IN and <= TileType.TELEPORTPLAYER4OUT).Order());
        }

        // The game reads the reply into its own records.
        var read = Ludo.Game.Foundation.GameJson.Deserialize<Ludo.Game.Lobby.Betting.BetingBlocksReponse>(reply.ToJsonString())!;
        var third = read.scriptData!.BetBlocks![2];
        Assert.Equal((3, 2, 500, 3), (third.betBlockId, third.maxPlayer, third.entryFee!.coins, third.boardId));
        Assert.Equal([1, 2, 2], third.undoTickets!);
        Assert.Equal(950, third.reward![0].coins);
    }

    [Fact]
    public async Task Career_boards_are_an_empty_list_and_todays_quests_run_until_midnight()
    {
        await using var ann = await SearchClient.LoginAsync(_server, "lobby-quests");
        Assert.Equal([], (JsonArray)(await ann.LogEventAsync("GetCareerBoards"))["scriptData"]!["careerBoards"]!);

        var quests = (JsonObject)(await ann.LogEventAsync("GetDailyTask"))["scriptData"]!;
        var today = (JsonObject)quests["DailyQuest"]!;
        Assert.Equal(TimeSpan.FromMinutes(105).TotalMilliseconds, (long)today["remainingTimeToComplete"]!);
        Assert.NotEmpty((JsonArray)today["QUESTS"]!);
        // The popup reads the day's entry of the five-day cycle.
        Assert.Equal([0, 1, 2, 3, 4], ((JsonArray)quests["DailyQuestMeta"]!).Select(d => (int)d!["Day_ID"]!));
        Assert.Equal(["COINS", "GEMS", "UNDO"], ((JsonObject)today["REWARD"]!).Select(p => p.Key));
    }

    [Fact]
    public async Task A_new_player_starts_with_the_starting_coins_once()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { StartingCoins = LudoServerOptions.DefaultStartingCoins });
        await using var socket = await TestSocket.OpenAsync(server.Url, "/ws");
        foreach (bool first in new[] { true, false })
        {
            var login = await socket.LoginAsync("lobby-start");
            Assert.Equal(first, (bool)login["newPlayer"]!);
            Assert.Equal(500, (int)login["scriptData"]!["PlayerData"]![0]!["coins"]!);
        }
        // A server set to start wallets below zero does not start.
        await Assert.ThrowsAnyAsync<ArgumentOutOfRangeException>(() => TestServer.StartAsync(settings: o => o with { StartingCoins = -1 }));
    }

    [Fact]
    public async Task GiveGemsOrCoins_is_refused_logged_and_pays_nothing()
    {
        await using var ann = await SearchClient.LoginAsync(_server, "lobby-give");
        var before = _server.Services.Wallets.Get(ann.Id);
        var reply = await ann.LogEventAsync("GiveGemsOrCoins", new JsonObject { ["Gems"] = 50, ["Coins"] = 0 });
        Assert.Null(reply["scriptData"]);
        Assert.Equal("NOT_ALLOWED", (string?)reply["error"]!["GiveGemsOrCoins"]);
        Assert.Equal(before, _server.Services.Wallets.Get(ann.Id));
        Assert.Contains(_server.Log.Lines, l => l.Contains("Refused GiveGemsOrCoins for player " + ann.Id) && l.Contains("50 gems"));
    }
}
