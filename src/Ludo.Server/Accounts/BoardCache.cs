namespace Ludo.Server.Accounts;

/// <summary>
/// The boards' tops and the players' places counted lately, so that requests that come again and again (a flood from
/// one client, many players on one screen) do not count them again: each is used for <see cref="Span"/> of the server's
/// clock, and until a settlement moves a player (<see cref="Moved"/>), whichever comes first; a place only while the
/// player stands where it was counted (its earnings, account's age and country). A place stays known after that as the
/// end of the board to count from the next time.
/// </summary>
internal sealed class BoardCache(TimeProvider time)
{
    public static readonly TimeSpan Span = TimeSpan.FromSeconds(2);

    // Bounds on what is kept: past one, what is stale goes, and everything when that leaves it over half full.
    private const int MaxPlaces = 100_000;
    private const int MaxTops = 256;

    private readonly object _gate = new();
    private readonly Dictionary<(string Player, string? Board), Known> _places = new();
    private readonly Dictionary<(string? Board, int Limit), (long At, long Moves, object Rows)> _tops = new();
    private long _moves;

    private sealed record Known(GlobalRank.Place Place, int Rank, long At, long Moves);

    /// <summary>A settlement changed a player's earnings: every top and place counted before it is counted again.</summary>
    public void Moved()
    {
        lock (_gate) _moves++;
    }

    /// <summary>The place of <paramref name="place"/> on a board (null: the world's) counted lately, if it still holds.</summary>
    /// <param name="near">The place last known for the player, however old (0: none).</param>
    public bool TryPlace(GlobalRank.Place place, string? board, out int rank, out long near)
    {
        long now = time.GetTimestamp();
        lock (_gate)
        {
            rank = 0;
            near = 0;
            if (!_places.TryGetValue((place.Id, board), out var known)) return false;
            near = known.Rank;
            if (!Fresh(known.At, known.Moves, now) || !SameStand(known.Place, place)) return false;
            rank = known.Rank;
            return true;
        }
    }

    /// <summary>Keeps a place just counted, as of the moves seen when its count began (<see cref="MovesNow"/>).</summary>
    public void KnowPlace(GlobalRank.Place place, string? board, int rank, long moves)
    {
        long now = time.GetTimestamp();
        lock (_gate)
        {
            if (_places.Count >= MaxPlaces && !_places.ContainsKey((place.Id, board)))
                Trim(_places, k => Fresh(k.At, k.Moves, now), MaxPlaces);
            _places[(place.Id, board)] = new Known(place, rank, now, moves);
        }
    }

    /// <summary>The moves so far: taken before a count, so that a settlement during it leaves the count stale.</summary>
    public long MovesNow
    {
        get { lock (_gate) return _moves; }
    }

    /// <summary>The top <paramref name="limit"/> rows of a board (null: the world's), read lately or by <paramref name="read"/> now.</summary>
    public T Top<T>(string? board, int limit, Func<T> read) where T : class
    {
        long now = time.GetTimestamp();
        lock (_gate)
        {
            if (_tops.TryGetValue((board, limit), out var top) && Fresh(top.At, top.Moves, now)) return (T)top.Rows;
        }
        long moves = MovesNow;
        var rows = read();
        lock (_gate)
        {
            if (_tops.Count >= MaxTops && !_tops.ContainsKey((board, limit))) Trim(_tops, t => Fresh(t.At, t.Moves, now), MaxTops);
            _tops[(board, limit)] = (now, moves, rows);
        }
        return rows;
    }

    private bool Fresh(long at, long moves, long now) => moves == _moves && time.GetElapsedTime(at, now) < Span;

    private static bool SameStand(GlobalRank.Place a, GlobalRank.Place b) =>
        a.Earnings == b.Earnings && a.CreatedAt == b.CreatedAt && a.Country == b.Country;

    private static void Trim<TKey, TValue>(Dictionary<TKey, TValue> kept, Func<TValue, bool> fresh, int max) where TKey : notnull
    {
        foreach (var (key, value) in kept.ToArray())
            if (!fresh(value)) kept.Remove(key);
        if (kept.Count * 2 >= max) kept.Clear();
    }
}
