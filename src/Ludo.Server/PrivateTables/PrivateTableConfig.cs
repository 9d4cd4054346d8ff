using System.Text.Json.Nodes;
using Ludo.Server.Match;

namespace Ludo.Server.PrivateTables;

/// <summary>
/// The private-table boards ("PM_CONFIG"'s script data: a <c>CareerMode.CareerBoard</c>) and the table
/// timings, from PrivateTableData.json beside the login script's data. A table is created from a
/// location index and an entry-cost index into the two-seat boards, as the create screen lists them.
/// </summary>
public sealed class PrivateTableConfig
{
    private readonly JsonArray _boards;

    private PrivateTableConfig(JsonObject data)
    {
        _boards = data["boards"] as JsonArray ?? throw new InvalidOperationException("PrivateTableData.json holds no boards");
        TableExpiry = TimeSpan.FromSeconds((int?)data["tableExpirySeconds"] ?? 300);
        AutoStart = TimeSpan.FromSeconds((int?)data["autoStartSeconds"] ?? 60);
        DelayToMatchScreen = (int?)data["delayToMatchScreenSeconds"] ?? 6;
        MaxSeats = Math.Clamp((int?)data["maxSeats"] ?? 4, 2, 4);
    }

    /// <summary>How long a table waits for its start after it was created.</summary>
    public TimeSpan TableExpiry { get; }

    /// <summary>How long after it was created a table starts by itself when it has a second player.</summary>
    public TimeSpan AutoStart { get; }

    public int DelayToMatchScreen { get; }
    public int MaxSeats { get; }

    public static PrivateTableConfig Load()
    {
        using var stream = typeof(PrivateTableConfig).Assembly.GetManifestResourceStream("Ludo.Server.Accounts.PrivateTableData.json")
                           ?? throw new InvalidOperationException("PrivateTableData.json is not built into the server");
        return new PrivateTableConfig(JsonNode.Parse(stream)!.AsObject());
    }

    /// <summary>The "PM_CONFIG" script data; a fresh tree each time.</summary>
    public JsonObject ToScriptData() => new() { ["boards"] = _boards.DeepClone() };

    /// <summary>The entry cost chosen on the create screen, or null when the indices name no entry cost.</summary>
    public PrivateTableStake? Stake(long locationId, long entryCostId)
    {
        var twoSeat = BoardsFor(2);
        if (locationId < 0 || locationId >= twoSeat.Count) return null;
        var offers = twoSeat[(int)locationId]["PM_MultiEntryReward"] as JsonArray;
        if (offers is null || entryCostId < 0 || entryCostId >= offers.Count) return null;
        int coins = (int?)offers[(int)entryCostId]?["entryFee"]?["coins"] ?? -1;
        int location = (int?)twoSeat[(int)locationId]["location"] ?? -1;
        return coins < 0 ? null : new PrivateTableStake((int)locationId, (int)entryCostId, location, coins);
    }

    /// <summary>What each rank wins at a table of <paramref name="seats"/> players, from that seat count's board of the table's location.</summary>
    public IReadOnlyList<BlockReward> RewardsFor(PrivateTableStake stake, int seats)
    {
        var board = BoardsFor(seats).FirstOrDefault(b => (int?)b["location"] == stake.Location);
        var offer = (board?["PM_MultiEntryReward"] as JsonArray)?.ElementAtOrDefault(stake.EntryCostId);
        return (offer?["reward"] as JsonArray ?? [])
            .OfType<JsonObject>()
            .Select(r => new BlockReward((int?)r["rank"] ?? 0, (int?)r["gems"] ?? 0, (int?)r["coins"] ?? 0, (int?)r["xp"] ?? 0))
            .ToList();
    }

    private List<JsonObject> BoardsFor(int seats) =>
        _boards.OfType<JsonObject>().Where(b => (int?)b["maxPlayer"] == seats).ToList();
}

/// <summary>A table's location and entry cost: the create screen's indices, the board's location and the coins a seat pays.</summary>
public sealed record PrivateTableStake(int LocationId, int EntryCostId, int Location, int Coins);
