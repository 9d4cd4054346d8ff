using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Economy;
using Ludo.Server.Match;
using Ludo.Server.Messages;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.PrivateTables;

/// <summary>What a join or create asked of the tables came to.</summary>
public abstract record TableAnswer
{
    public sealed record Seated(string Token) : TableAnswer;

    /// <summary>Refused with a localisation key the join screen shows (the token fills its "{x}").</summary>
    public sealed record Refused(string LocalizeKey, string Token) : TableAnswer;

    /// <summary>The player's wallet holds fewer coins than the entry cost.</summary>
    public sealed record Missing(long Coins) : TableAnswer;
}

/// <summary>
/// The private tables, in memory on the server clock: a table lives minutes and starts a match or
/// expires, and no coins are held while it waits (fees are taken at its start), so a restart loses
/// nothing but tables that had not started. Every change of a table's seats is pushed to all its
/// members as "PM_PlayerList".
/// </summary>
public sealed class PrivateTableRegistry
{
    public const string PlayerListCode = "PM_PlayerList";
    public const string NotFoundKey = "key_pm_table_not_found";
    public const string ExpiredKey = "key_pm_table_expired";
    public const string FullKey = "key_pm_table_full";

    /// <summary>Too many wrong codes: the join waits; its "{x}" is the seconds left.</summary>
    public const string WaitKey = "key_pm_table_wait";

    /// <summary>What a start or a status poll of a code the player holds no seat under answers, a table there or not.</summary>
    public const string NoSuchTable = "no such table";

    /// <summary>What a start or a status poll of a table that expired before it started answers.</summary>
    public const string TableExpired = "the table expired";

    private readonly object _gate = new();
    private readonly Dictionary<string, Table> _tables = new(StringComparer.Ordinal);
    private readonly PrivateTableConfig _config;
    private readonly TimeProvider _time;
    private readonly WalletStore _wallets;
    private readonly EntryFeeStore _fees;
    private readonly Matchmaker _matchmaking;
    private readonly ScriptMessageHub _messages;
    private readonly ILogger _log;
    private readonly RefusalLog _refusals;
    private readonly TableCodeGuard _codes;

    internal PrivateTableRegistry(PrivateTableConfig config, TimeProvider time, WalletStore wallets, EntryFeeStore fees,
        Matchmaker matchmaking, ScriptMessageHub messages, ILogger log, RefusalLog? refusals = null, LudoServerOptions? options = null)
    {
        _refusals = refusals ?? new RefusalLog(log, time, TimeSpan.FromMinutes(1));
        _codes = new TableCodeGuard(time, options ?? new LudoServerOptions { DataDir = "", ContentDir = "" });
        _config = config;
        _time = time;
        _wallets = wallets;
        _fees = fees;
        _matchmaking = matchmaking;
        _messages = messages;
        _log = log;
    }

    public PrivateTableConfig Config => _config;

    public TableAnswer Create(PlayerRecord owner, PrivateTableStake stake)
    {
        long coins = _wallets.Get(owner.Id).coins;
        if (coins < stake.Coins) return new TableAnswer.Missing(stake.Coins);
        Table table;
        List<Table> left;
        lock (_gate)
        {
            left = LeaveAllUnderLock(owner.Id);
            PruneUnderLock();
            string token;
            do token = TableTokens.New(); while (_tables.ContainsKey(token));
            table = new Table(token, stake, _time.GetUtcNow());
            table.ExpiresAt = table.CreatedAt + _config.TableExpiry;
            table.AutoStartAt = table.CreatedAt + _config.AutoStart;
            table.Members.Add(owner);
            table.ExpiryTimer = _time.CreateTimer(_ => Expire(table), null, _config.TableExpiry, Timeout.InfiniteTimeSpan);
            table.AutoStartTimer = _time.CreateTimer(_ => AutoStart(table), null, _config.AutoStart, Timeout.InfiniteTimeSpan);
            _tables[token] = table;
        }
        _log.LogInformation("Private table {Token} created by {Player} (location {Location}, entry {Coins} coins)",
            table.Token, owner.Id, stake.LocationId, stake.Coins);
        _matchmaking.EndSearch(owner.Id, "the player created a private table");
        foreach (var t in left) PushPlayerList(t);
        PushPlayerList(table);
        return new TableAnswer.Seated(table.Token);
    }

    /// <param name="address">Where the request came from: wrong codes are counted per player and per address.</param>
    public TableAnswer Join(PlayerRecord player, string? token, IPAddress? address = null)
    {
        string from = NewAccountLimits.AddressKey(address);
        var wait = _codes.WaitFor(player.Id, from);
        if (wait > TimeSpan.Zero)
        {
            _refusals.Refused("table code", $"player {player.Id} at {from}", "too many wrong codes; a try waits " + Seconds(wait) + " s more");
            return new TableAnswer.Refused(WaitKey, Seconds(wait));
        }
        if (!TableTokens.IsWellFormed(token)) return Missed(player, from, NotFoundKey, Shown(token));
        Table table;
        List<Table> left = [];
        lock (_gate)
        {
            if (!_tables.TryGetValue(token!, out table!)) return Missed(player, from, NotFoundKey, token!);
            if (table.State == TableState.Expired) return new TableAnswer.Refused(ExpiredKey, token!);
            if (table.State == TableState.Started) return new TableAnswer.Refused(FullKey, token!);
            if (table.Members.Any(m => m.Id == player.Id)) { }
            else if (table.Members.Count >= _config.MaxSeats) return new TableAnswer.Refused(FullKey, token!);
            else
            {
                if (_wallets.Get(player.Id).coins < table.Stake.Coins) return new TableAnswer.Missing(table.Stake.Coins);
                left = LeaveAllUnderLock(player.Id);
                table.Members.Add(player);
                RestartAutoStartUnderLock(table);
            }
        }
        // One road into a match at a time: a search the member had is over (its fee goes back).
        _matchmaking.EndSearch(player.Id, "the player joined a private table");
        foreach (var t in left) PushPlayerList(t);
        PushPlayerList(table);
        return new TableAnswer.Seated(table.Token);
    }

    // A wrong code counts against the player and its address; the refusal is logged with the wait it brought.
    private TableAnswer.Refused Missed(PlayerRecord player, string from, string key, string shown)
    {
        CountMiss(player, from, "no table has the code");
        return new TableAnswer.Refused(key, shown);
    }

    private void CountMiss(PlayerRecord player, string from, string what)
    {
        var wait = _codes.Missed(player.Id, from);
        _refusals.Refused("table code", $"player {player.Id} at {from}", wait > TimeSpan.Zero
            ? what + "; the next try waits " + Seconds(wait) + " s"
            : what);
    }

    /// <summary>
    /// A start, status poll or leave that names a code the player holds no seat under: whether a table has it is not
    /// told, and it counts as a wrong code under the join's guard (during a wait it is refused unseen, as a join is).
    /// The reason to answer with.
    /// </summary>
    private string Stranger(PlayerRecord player, IPAddress? address)
    {
        string from = NewAccountLimits.AddressKey(address);
        var wait = _codes.WaitFor(player.Id, from);
        if (wait > TimeSpan.Zero)
        {
            _refusals.Refused("table code", $"player {player.Id} at {from}", "too many wrong codes; a try waits " + Seconds(wait) + " s more");
            return "too many wrong codes; wait " + Seconds(wait) + " s";
        }
        CountMiss(player, from, "the player holds no seat under the code");
        return NoSuchTable;
    }

    private bool IsSeatedUnderLock(string? token, string playerId, out Table? table)
    {
        table = null;
        return TableTokens.IsWellFormed(token) && _tables.TryGetValue(token!, out table) && table.Members.Any(m => m.Id == playerId);
    }

    private static string Seconds(TimeSpan wait) => ((long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The player leaves the table (an owner's seat passes to the first who joined; an empty table is
    /// gone). The running match's status when the table had started with the player, else null, as for a
    /// code the player holds no seat under (which counts as a wrong code).
    /// </summary>
    public JsonObject? Leave(PlayerRecord player, string? token, IPAddress? address = null)
    {
        Table? table;
        bool seated;
        lock (_gate)
        {
            seated = IsSeatedUnderLock(token, player.Id, out table);
            if (seated)
            {
                if (table!.State == TableState.Started) return StatusUnderLock(table, player.Id);
                table.Members.RemoveAll(m => m.Id == player.Id);
                if (table.Members.Count == 0) CloseUnderLock(table);
            }
        }
        if (!seated) Stranger(player, address);
        else if (table!.Members.Count > 0) PushPlayerList(table);
        return null;
    }

    /// <summary>"PM_TableStatus": "running" with the player's match, or "retry" (as for every code the player holds no seat under).</summary>
    public JsonObject Status(PlayerRecord player, string? token, IPAddress? address = null)
    {
        lock (_gate)
            if (IsSeatedUnderLock(token, player.Id, out var table)) return StatusUnderLock(table!, player.Id);
        return Retry(Stranger(player, address));
    }

    /// <summary>
    /// Starts the table's match when the owner asks (or the auto-start fires), with the members who can play: a
    /// member that plays another match, searches for one or cannot pay the entry is left out (and off the table),
    /// each for its reason. Null when it started; otherwise the status to answer as the error: "running" when it
    /// had started already (a repeated start changes nothing), "retry" with the reason when it cannot start now
    /// (fewer than two can play, or the owner who asked cannot), and "retry" as for a missing table when the one who
    /// asked holds no seat there (counted as a wrong code).
    /// </summary>
    public JsonObject? Start(PlayerRecord? by, string? token, IPAddress? address = null)
    {
        Table? table;
        List<PlayerRecord> players;
        lock (_gate)
        {
            if (by is null ? !TableTokens.IsWellFormed(token) || !_tables.TryGetValue(token!, out table) : !IsSeatedUnderLock(token, by.Id, out table))
                return Retry(by is null ? NoSuchTable : Stranger(by, address));
            if (table!.State == TableState.Started) return StatusUnderLock(table, by?.Id);
            if (table.State == TableState.Expired) return Retry(TableExpired);
            if (by is not null && table.Members[0].Id != by.Id) return Retry("only the table's owner starts it");
            if (table.Members.Count < 2) return Retry("waiting for players");
            table.State = TableState.Started;
            table.ExpiryTimer?.Dispose();
            table.AutoStartTimer?.Dispose();
            players = [.. table.Members];
        }
        var (paid, unseated) = TakeFees(table, players);
        string? why = null;
        if (by is not null && unseated.FirstOrDefault(u => u.Player.Id == by.Id) is { Player: not null } owner) why = "the table's owner " + owner.Why;
        else if (paid.Count < 2)
            why = unseated.Count > 0
                ? string.Join("; ", unseated.Select(u => u.Player.DisplayName + " " + u.Why))
                : "waiting for players";
        if (why is null
            && _matchmaking.OpenPrivate(table.Token, paid, table.Stake.Coins, _config.RewardsFor(table.Stake, paid.Count)) is { } matches)
        {
            lock (_gate)
            {
                table.Members.RemoveAll(m => paid.All(p => p.Id != m.Id));
                table.Matches = matches;
            }
            _log.LogInformation("Private table {Token} started with {Count} players{Left}", table.Token, paid.Count,
                unseated.Count > 0 ? $"; {unseated.Count} left out" : "");
            return null;
        }
        foreach (var p in paid) _fees.GiveBack(p.Id);
        // Not started: the table waits again until its expiry, and anyone who paid was given the fee back.
        lock (_gate)
        {
            table.State = TableState.Open;
            var left = table.ExpiresAt - _time.GetUtcNow();
            table.ExpiryTimer = _time.CreateTimer(_ => Expire(table), null, left > TimeSpan.Zero ? left : TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        }
        PushPlayerList(table);
        return Retry(why ?? "the match could not start");
    }

    // Takes the entry of every member who can play; the others, each with why it cannot, pay nothing.
    private (List<PlayerRecord> paid, List<(PlayerRecord Player, string Why)> unseated) TakeFees(Table table, List<PlayerRecord> players)
    {
        var paid = new List<PlayerRecord>();
        var unseated = new List<(PlayerRecord, string)>();
        long now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var p in players)
        {
            string? why = _matchmaking.IsInRunningMatch(p.Id) ? "is playing another match"
                : _matchmaking.IsSearching(p.Id) ? "is searching for a match"
                : null;
            if (why is null)
                switch (_fees.TryHold(p.Id, -1, table.Stake.Coins, now))
                {
                    case FeeHold.Held:
                        paid.Add(p);
                        continue;
                    case FeeHold.AlreadyHeld:
                        why = "is searching for a match";
                        break;
                    default:
                        why = $"holds {_wallets.Get(p.Id).coins} coins, fewer than the entry of {table.Stake.Coins}";
                        break;
                }
            _refusals.Refused("table seat", $"player {p.Id} at table {table.Token}", "cannot be seated: the player " + why);
            unseated.Add((p, why));
        }
        return (paid, unseated);
    }

    // Each join gives the table the whole auto-start time again, counted from that join: friends who join
    // late are not pulled into a match at once, nor is the table closed on them by its expiry.
    private void RestartAutoStartUnderLock(Table table)
    {
        var now = _time.GetUtcNow();
        table.AutoStartAt = now + _config.AutoStart;
        table.AutoStartTimer?.Change(_config.AutoStart, Timeout.InfiniteTimeSpan);
        var expiresAt = table.AutoStartAt + _config.AutoStart;
        if (table.ExpiresAt < expiresAt)
        {
            table.ExpiresAt = expiresAt;
            table.ExpiryTimer?.Change(expiresAt - now, Timeout.InfiniteTimeSpan);
        }
    }

    private void AutoStart(Table table)
    {
        try
        {
            Start(null, table.Token);
        }
        catch (Exception e)
        {
            _log.LogError(e, "Private table {Token}: the auto-start failed", table.Token);
        }
    }

    private void Expire(Table table)
    {
        lock (_gate)
        {
            if (table.State != TableState.Open) return;
            table.State = TableState.Expired;
            table.AutoStartTimer?.Dispose();
        }
        _log.LogInformation("Private table {Token} expired", table.Token);
    }

    private JsonObject StatusUnderLock(Table table, string? playerId)
    {
        // The descriptor as it was pushed, seat token and all: a repeated start or a status poll must not
        // reissue the seat's token, which would shut out a client that entered from the push.
        if (table.State != TableState.Started || playerId is null || table.Matches?.GetValueOrDefault(playerId) is not { } match)
            return Retry(table.State switch
            {
                TableState.Started => "the match is being opened",
                TableState.Expired => TableExpired,
                _ => "not started",
            });
        return new JsonObject { ["status"] = "running", ["message"] = "", ["matchData"] = match.DeepClone() };
    }

    private static JsonObject Retry(string why) => new() { ["status"] = "retry", ["message"] = why };

    // A player sits at one open table at most: creating or joining another leaves the old one. The
    // tables left that still have members, whose lists are to be pushed.
    private List<Table> LeaveAllUnderLock(string playerId)
    {
        var left = new List<Table>();
        foreach (var t in _tables.Values.Where(t => t.State == TableState.Open && t.Members.Any(m => m.Id == playerId)).ToList())
        {
            t.Members.RemoveAll(m => m.Id == playerId);
            if (t.Members.Count == 0) CloseUnderLock(t);
            else left.Add(t);
        }
        return left;
    }

    private void CloseUnderLock(Table table)
    {
        table.ExpiryTimer?.Dispose();
        table.AutoStartTimer?.Dispose();
        _tables.Remove(table.Token);
    }

    // Expired and started tables are kept for an expiry's length more, so their token still answers "expired" or "running".
    private void PruneUnderLock()
    {
        var now = _time.GetUtcNow();
        foreach (var t in _tables.Values.Where(t => t.State != TableState.Open && now - t.CreatedAt > 2 * _config.TableExpiry).ToList())
            _tables.Remove(t.Token);
    }

    private void PushPlayerList(Table table)
    {
        JsonObject info;
        List<string> ids;
        lock (_gate)
        {
            var now = _time.GetUtcNow();
            var owner = table.Members.FirstOrDefault();
            if (owner is null) return;
            ids = table.Members.Select(m => m.Id).ToList();
            info = new JsonObject
            {
                ["Owner"] = owner.Id,
                ["OwnerDisplayName"] = owner.DisplayName,
                ["OwnerScriptData"] = ScriptDataOf(owner),
                ["Participants"] = new JsonArray([.. table.Members.Skip(1).Select(m => (JsonNode)new JsonObject
                {
                    ["ParticipantID"] = m.Id,
                    ["ParticipantDisplayName"] = m.DisplayName,
                    ["ScriptData"] = ScriptDataOf(m),
                })]),
                ["TokenID"] = table.Token,
                ["LocationID"] = table.Stake.LocationId,
                ["EntryCostID"] = table.Stake.EntryCostId,
                ["TableExpiryTimerInSec"] = SecondsLeft(table.ExpiresAt, now),
                ["AutoStartTimerInSec"] = SecondsLeft(table.AutoStartAt, now),
                ["DelayToMatchScreen"] = (float)_config.DelayToMatchScreen,
            };
        }
        _messages.SendToPlayers(ids, PlayerListCode, info);
    }

    private JsonObject ScriptDataOf(PlayerRecord p) => new()
    {
        // Pictures are not stored on this server; the client draws its stand-in for an empty one.
        ["PROFILE_IMAGE_DATA"] = "",
        ["LEVEL"] = Levels.Of(_wallets.Get(p.Id).xp).level,
    };

    private static float SecondsLeft(DateTimeOffset at, DateTimeOffset now) => (float)Math.Max(0, (at - now).TotalSeconds);

    // A token shown back in an error: only a well-formed one, so no client text is echoed.
    private static string Shown(string? token) => TableTokens.IsWellFormed(token) ? token! : "";

    private enum TableState { Open, Started, Expired }

    private sealed class Table(string token, PrivateTableStake stake, DateTimeOffset createdAt)
    {
        public string Token { get; } = token;
        public PrivateTableStake Stake { get; } = stake;
        public DateTimeOffset CreatedAt { get; } = createdAt;
        public DateTimeOffset ExpiresAt { get; set; }
        public DateTimeOffset AutoStartAt { get; set; }
        public List<PlayerRecord> Members { get; } = [];
        public TableState State { get; set; }
        public ITimer? ExpiryTimer { get; set; }
        public ITimer? AutoStartTimer { get; set; }

        /// <summary>Each player's match descriptor, once the match started.</summary>
        public Dictionary<string, JsonObject>? Matches { get; set; }
    }
}
