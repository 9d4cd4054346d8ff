using System.Text.Json.Nodes;
using Ludo.Rules;

namespace Ludo.Server.Match;

/// <summary>What one rank of a betting block's match wins.</summary>
public sealed record BlockReward(int Rank, int Gems, int Coins, int Xp);

/// <summary>
/// A betting block: how many seats its matches have, what a seat pays to enter and what each rank wins,
/// and the board they are played on, with the special tiles of each mode (a classic board has only safe
/// tiles and no undo). The lobby lists the blocks as <see cref="ToJson"/> writes them.
/// </summary>
/// <param name="UndoCost">Prices of a seat's undos in super mode (entry k the price of undo k+1).</param>
public sealed record BetBlock(
    int BetBlockId,
    int MaxPlayers,
    int BoardId,
    string BoardName,
    int BoardSize,
    IReadOnlyList<LayoutTile> ClassicTiles,
    IReadOnlyList<LayoutTile> SuperTiles,
    IReadOnlyList<int> UndoCost,
    int MoveForwardBy,
    int MoveBackwardBy)
{
    /// <summary>The coins a seat pays when its search starts.</summary>
    public int EntryFee { get; init; }

    /// <summary>Undo tickets a player must hold to enter in super mode (their sum counts; they are not taken).</summary>
    public IReadOnlyList<int> UndoTickets { get; init; } = [];

    /// <summary>What each rank wins; a rank without an entry wins nothing.</summary>
    public IReadOnlyList<BlockReward> Rewards { get; init; } = [];

    /// <summary>The range a career-board card draws its "players online" from (at least min, below max).</summary>
    public int CurrentPlayerMin { get; init; }

    public int CurrentPlayerMax { get; init; }

    /// <summary>The block's label on a career-board card.</summary>
    public string SlotGroup { get; init; } = "";

    /// <summary>Points a peg brings home; listed for the lobby, not used by the server.</summary>
    public int PerPegPoints { get; init; }

    /// <summary>The name of the layout of a mode, which the descriptor's <c>LayoutID</c> carries.</summary>
    public string LayoutId(bool isSuper) => $"{BoardId}_{(isSuper ? "super" : "classic")}";

    public IReadOnlyList<LayoutTile> TilesFor(bool isSuper) => isSuper ? SuperTiles : ClassicTiles;

    /// <summary>
    /// The undo prices of a mode: none in classic, where there is no undo roll. While undos are paid in tickets the
    /// block's ticket list prices them, as the player was asked to hold its sum to enter; gems pay the gem prices.
    /// </summary>
    public IReadOnlyList<int> UndoCostFor(bool isSuper, bool inTickets) =>
        !isSuper ? [] : inTickets && UndoTickets.Count > 0 ? UndoTickets : UndoCost;

    /// <summary>The block as the lobby reads it ("Get_Beting_Blocks"), keys in the client's field order.</summary>
    public JsonObject ToJson() => new()
    {
        ["betBlockId"] = BetBlockId,
        ["maxPlayer"] = MaxPlayers,
        ["entryFee"] = new JsonObject { ["coins"] = EntryFee },
        ["currentPlayer"] = new JsonObject { ["max"] = CurrentPlayerMax, ["min"] = CurrentPlayerMin },
        ["undoTickets"] = new JsonArray([.. UndoTickets.Select(t => (JsonNode)t)]),
        ["reward"] = new JsonArray([.. Rewards.Select(r => (JsonNode)new JsonObject
        {
            ["rank"] = r.Rank,
            ["gems"] = r.Gems,
            ["coins"] = r.Coins,
            ["xp"] = r.Xp,
        })]),
        ["boardId"] = BoardId,
        ["slotGroup"] = SlotGroup,
        ["perPegPoints"] = PerPegPoints,
    };

    // Declared before the ladder: static fields are set in the order they are written.
    private sealed record Stake(int Fee, string Board, string Group, int[] UndoCost, int[] UndoTickets, int BackBy, bool ResetEverywhere,
        int Gems, int WinXp, int PlaceXp, int OtherXp, int Online, int PegPoints);

    private static readonly IReadOnlyList<Stake> Stakes =
    [
        new(100, "Starter", "Bronze", [10, 20, 40], [1, 1, 1], 2, false, 0, 50, 50, 20, 600, 10),
        new(500, "Bazaar", "Silver", [50, 100, 200], [1, 2, 2], 3, false, 1, 80, 70, 30, 300, 25),
        new(2000, "Palace", "Gold", [200, 400, 800], [2, 2, 3], 4, true, 2, 120, 100, 40, 120, 50),
    ];

    /// <summary>
    /// The ladder the lobby offers, in its order: a two-seat block (ids 1, 3, 5) and a four-seat block
    /// (ids 2, 4, 6) at each of three stakes. The house keeps a twentieth of what the seats paid: a
    /// two-seat winner takes a bit under twice the fee, a four-seat first place a bit under three times
    /// and second place its fee back. Higher stakes play on harder super boards: dearer undos, longer
    /// slides back and a reset tile in every quarter.
    /// </summary>
    public static IReadOnlyList<BetBlock> Defaults { get; } =
    [
        .. Stakes.SelectMany((s, tier) => new[] { Block(2 * tier + 1, 2, s), Block(2 * tier + 2, 4, s) }),
    ];

    private static BetBlock Block(int id, int seats, Stake s)
    {
        long pot = (long)s.Fee * seats * 19 / 20;
        var rewards = seats == 2
            ? new List<BlockReward> { new(1, s.Gems, (int)pot, s.WinXp), new(2, 0, 0, s.OtherXp) }
            : [new(1, s.Gems + 1, (int)(pot - s.Fee), s.WinXp + 30), new(2, 0, s.Fee, s.PlaceXp), new(3, 0, 0, s.OtherXp), new(4, 0, 0, s.OtherXp)];
        return new BetBlock(id, seats, id, s.Board, 6, ClassicSix(), SuperSix(seats, s.ResetEverywhere), s.UndoCost, 3, s.BackBy)
        {
            EntryFee = s.Fee,
            UndoTickets = s.UndoTickets,
            Rewards = rewards,
            CurrentPlayerMin = s.Online * seats / 4,
            CurrentPlayerMax = s.Online * seats / 2,
            SlotGroup = s.Group,
            PerPegPoints = s.PegPoints,
        };
    }

    // The four safe tiles the pass-and-play board has, eight steps past each start.
    private static LayoutTile[] ClassicSix() => [.. new[] { 9, 22, 35, 48 }.Select(i => new LayoutTile(i, TileType.SAFE))];

    // Each quarter of the 52-tile path (start at o + 1) gets the same run of tiles, so that no seat's
    // start is luckier: a chance tile, its participant's portal in and out, a safe tile and a slide;
    // two quarters (or all four on the hardest boards) hold a reset instead of a plain tile. Portals
    // only for the seats the block has.
    private static LayoutTile[] SuperSix(int seats, bool resetEverywhere)
    {
        var tiles = new List<LayoutTile>();
        for (int q = 0; q < 4; q++)
        {
            int o = 13 * q;
            tiles.Add(new LayoutTile(o + 4, TileType.CHANCE));
            if (q < seats)
            {
                tiles.Add(new LayoutTile(o + 6, TileLayout.EntryPortalOf(q + 1)));
                tiles.Add(new LayoutTile(o + 11, TileLayout.ExitPortalOf(q + 1)));
            }
            if (resetEverywhere || q % 2 == 1) tiles.Add(new LayoutTile(o + 7, TileType.RESET));
            tiles.Add(new LayoutTile(o + 9, TileType.SAFE));
            tiles.Add(new LayoutTile(o + 12, q % 2 == 0 ? TileType.MOVEFRONT : TileType.MOVEBACK));
        }
        return [.. tiles];
    }
}
