using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Data;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Backend;

/// <summary>
/// Leaderboard data and a player's entries by short code, ranked from the stored players in the world
/// board's order (<see cref="GlobalRank"/>: total earnings, ties the older account first).
/// "HIGH_SCORE.country.Global" ranks every player, "HIGH_SCORE.country." followed by a country only
/// the players of that country. Entries go in "data", the players behind them in
/// "scriptData.LB_PLAYER_LIST", in the same order. A friends view (social) ranks the same way among the
/// player and the players linked to the social accounts of the player's social friends; any other short
/// code names no board and answers empty.
/// </summary>
internal static class LeaderboardRequests
{
    public const int MaxEntries = 100;
    public const string GlobalCode = "HIGH_SCORE.country.Global";
    public const string CountryPrefix = "HIGH_SCORE.country.";

    /// <param name="circle">For a friends view, the players it ranks; null for the whole board.</param>
    public static JsonObject Data(Database db, string shortCode, int entryCount, IReadOnlyCollection<string>? circle)
    {
        var data = new JsonArray();
        var players = new JsonArray();
        if (Board(shortCode, out string? country))
        {
            var rows = circle is null
                ? db.Board.Top(country, entryCount, () => Ranked(db, country, null, entryCount, null))
                : Ranked(db, country, null, entryCount, circle);
            foreach (var row in rows)
            {
                data.Add(Entry(row));
                players.Add(Player(row));
            }
        }
        return new JsonObject
        {
            ["leaderboardShortCode"] = shortCode,
            ["data"] = data,
            ["scriptData"] = new JsonObject { ["LB_PLAYER_LIST"] = players },
        };
    }

    /// <summary>One member per board that has an entry for the player, named by the board's short code.</summary>
    public static JsonObject Entries(Database db, PlayerRecord player, IReadOnlyList<string> shortCodes, IReadOnlyCollection<string>? circle)
    {
        var reply = new JsonObject();
        foreach (string code in shortCodes.Distinct())
        {
            if (!Board(code, out string? country)) continue;
            var row = Ranked(db, country, player.Id, 1, circle).FirstOrDefault();
            if (row is not null) reply[code] = Entry(row);
        }
        return reply;
    }

    /// <summary>Whether the short code names a board; country is null for the global one.</summary>
    private static bool Board(string shortCode, out string? country)
    {
        country = null;
        if (shortCode == GlobalCode) return true;
        if (!shortCode.StartsWith(CountryPrefix, StringComparison.Ordinal)) return false;
        country = shortCode[CountryPrefix.Length..];
        return country.Length > 0;
    }

    private sealed record Row(string Id, string Name, long CreatedAt, long Earnings, string Country, string City,
        string Image, long Xp, int Won, int Rank);

    /// <summary>
    /// The friends view of <paramref name="player"/>: the player, and the players linked to the social accounts that the
    /// social provider lists as friends of the player's own social accounts.
    /// </summary>
    public static HashSet<string> FriendCircle(PlayerStore players, LocalSocialAccounts social, string player)
    {
        var friends = players.SocialIdsOf(player)
            .SelectMany(id => social.Friends(new SocialAccount(id, "")))
            .Select(a => a.Id);
        var circle = new HashSet<string>(players.PlayersLinkedTo(friends), StringComparer.Ordinal) { player };
        return circle;
    }

    private const string Columns = """
        p.id, p.display_name, p.created_at, p.board_earnings, COALESCE(f.country, ''), COALESCE(f.city, ''),
        COALESCE(f.social_image, ''), COALESCE(w.xp, 0), COALESCE(f.games_won, 0)
        """;

    private const string Details = """
        LEFT JOIN player_profiles f ON f.player_id = p.id
        LEFT JOIN wallets w ON w.player_id = p.id
        """;

    /// <summary>The statement of a board's top <c>$limit</c> rows (of a country's board, of a friends view).</summary>
    internal static string TopSql(bool country, bool circle) => $"""
        SELECT {Columns} FROM {GlobalRank.Source(circle)} {Details}
        WHERE {GlobalRank.CountryFilter(country)}TRUE
        ORDER BY {GlobalRank.Order} LIMIT $limit
        """;

    /// <summary>
    /// The top rows of a board (or of a circle of players on it), read in order from the board's index, or only the one
    /// player's row, with its rank there counted from the index (the same order: <see cref="GlobalRank"/>).
    /// </summary>
    private static List<Row> Ranked(Database db, string? country, string? onlyPlayer, int limit, IReadOnlyCollection<string>? circle)
    {
        using var c = db.Open();
        string? circleJson = circle is null ? null : System.Text.Json.JsonSerializer.Serialize(circle);
        // A settlement from here on leaves what this counts stale.
        long moves = db.Board.MovesNow;
        // One snapshot for the player's place and the players counted ahead of it; a read holds up no write.
        using var read = c.BeginTransaction(deferred: true);
        using var cmd = c.CreateCommand();
        cmd.Transaction = read;
        int rank = 0;
        if (onlyPlayer is null)
        {
            cmd.CommandText = TopSql(country is not null, circleJson is not null);
            cmd.Parameters.AddWithValue("$limit", limit);
        }
        else
        {
            if (GlobalRank.Find(c, read, onlyPlayer) is not { } place || (country is not null && place.Country != country)
                || (circle is not null && !circle.Contains(onlyPlayer)))
                return [];
            rank = circle is null
                ? Place(db.Board, moves, c, read, place, country)
                : GlobalRank.Rank(GlobalRank.Count(c, read, place, country, circleJson));
            cmd.CommandText = $"SELECT {Columns} FROM players p {Details} WHERE p.id = $player";
            cmd.Parameters.AddWithValue("$player", onlyPlayer);
        }
        if (country is not null) cmd.Parameters.AddWithValue("$country", country);
        if (circleJson is not null) cmd.Parameters.AddWithValue("$circle", circleJson);
        using var r = cmd.ExecuteReader();
        var rows = new List<Row>();
        while (r.Read())
            rows.Add(new Row(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4), r.GetString(5),
                r.GetString(6), r.GetInt64(7), r.GetInt32(8), onlyPlayer is null ? rows.Count + 1 : rank));
        return rows;
    }

    /// <summary>
    /// A place on the world board (null <paramref name="country"/>) or a country's, counted lately or now: the world board
    /// from the end the player's last known place is nearer to (its best rank when none was counted lately), a
    /// country's from the top.
    /// </summary>
    private static int Place(BoardCache board, long moves, SqliteConnection c, SqliteTransaction read, GlobalRank.Place place,
        string? country)
    {
        if (board.TryPlace(place, country, out int rank, out long near)) return rank;
        rank = country is null
            ? GlobalRank.Locate(c, read, place, GlobalRank.Size(c, read), near > 0 ? near : GlobalRank.StoredBest(c, read, place.Id))
            : GlobalRank.Rank(GlobalRank.Count(c, read, place, country));
        board.KnowPlace(place, country, rank, moves);
        return rank;
    }

    private static JsonObject Entry(Row row) => new()
    {
        ["userId"] = row.Id,
        ["totalEarnings"] = row.Earnings,
        ["country"] = row.Country,
        ["when"] = DateTimeOffset.FromUnixTimeSeconds(row.CreatedAt).ToString("yyyy-MM-dd'T'HH:mm'Z'", CultureInfo.InvariantCulture),
        ["city"] = row.City,
        ["userName"] = row.Name,
        ["rank"] = row.Rank,
    };

    private static JsonObject Player(Row row) => new()
    {
        ["displayName"] = row.Name,
        ["id"] = row.Id,
        ["online"] = false,
        ["scriptData"] = new JsonObject
        {
            ["TOTAL_EARNINGS"] = row.Earnings,
            ["HIGHSTACKID"] = 0,
            ["XP"] = row.Xp,
            ["LEVEL"] = Levels.Of(row.Xp).level,
            ["ACTIVEMATCHID"] = 0,
            ["ACTIVESLABID"] = 0,
            ["TOTALMATCHWON"] = row.Won,
            ["PROFILE_IMAGE_DATA"] = row.Image,
        },
    };
}
