using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Economy;
using Ludo.Server.Messages;
using Ludo.Server.RealTime;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Match;

/// <summary>
/// Puts searching players into one queue per betting block and mode, makes a match when a queue has a
/// seat for everyone or, after a short wait, gives its free seats to bots; tells the players through
/// "CustomMatchUpdated" and "CustomMatchFound", and remembers each player's running match so that it
/// can rejoin. A search with no match is dropped after <see cref="MatchmakingSettings.SearchTimeout"/>.
/// A search holds its block's entry fee (<see cref="EntryFeeStore"/>): taken before it starts, given back
/// when it ends without a match, spent when its match is made.
/// </summary>
/// <remarks>
/// Rooms and sockets are never called under this object's lock: a room's own timers call back into it
/// (its end) while they hold the room's lock.
/// </remarks>
public sealed class Matchmaker
{
    public const string MatchUpdatedCode = "CustomMatchUpdated";
    public const string MatchFoundCode = "CustomMatchFound";
    private const string DefaultDiceId = "d0";

    private readonly object _gate = new();
    private readonly MatchmakingSettings _settings;
    private readonly TimeProvider _time;
    private readonly RoomRegistry _rooms;
    private readonly MatchRoomFactory _matches;
    private readonly ScriptMessageHub _messages;
    private readonly WalletStore _wallets;
    private readonly EntryFeeStore _fees;
    private readonly ProfileStore _profiles;
    private readonly ILogger _log;
    private readonly Random _random = new();
    private readonly Dictionary<(int Block, bool Super), SearchQueue> _queues = new();
    private readonly Dictionary<string, Waiter> _waiting = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RunningSeat> _running = new(StringComparer.Ordinal);

    private readonly Func<string, string> _selectedDice;

    internal Matchmaker(MatchmakingSettings settings, TimeProvider time, RoomRegistry rooms, MatchRoomFactory matches,
        ScriptMessageHub messages, WalletStore wallets, EntryFeeStore fees, ProfileStore profiles, ILogger log, Func<string, string> selectedDice)
    {
        _profiles = profiles;
        _selectedDice = selectedDice;
        CheckLadder(settings.BetBlocks);
        _settings = settings;
        _time = time;
        _rooms = rooms;
        _matches = matches;
        _messages = messages;
        _wallets = wallets;
        _fees = fees;
        _log = log;
        _matches.MatchEnded += OnMatchEnded;
    }

    public IReadOnlyList<BetBlock> BetBlocks => _settings.BetBlocks;

    public BetBlock? FindBlock(int betBlockId) => _settings.BetBlocks.FirstOrDefault(b => b.BetBlockId == betBlockId);

    /// <summary>Whether the player waits in a queue.</summary>
    public bool IsSearching(string playerId)
    {
        lock (_gate) return _waiting.ContainsKey(playerId);
    }

    /// <summary>
    /// Takes the block's entry fee and starts the player's search in the block's queue of the mode.
    /// Nothing is taken and no search starts when the wallet cannot pay or the player searches already
    /// (one fee per search, however often it is asked for). The pushes it causes may reach the player
    /// before this call returns.
    /// </summary>
    public SearchStart Search(PlayerRecord player, BetBlock block, bool isSuper)
    {
        var member = MemberFor(player);
        if (IsSearching(player.Id)) return SearchStart.AlreadySearching;
        // One running match a player: it rejoins the one it has (the login's rejoin) rather than starting another.
        if (IsInRunningMatch(player.Id)) return SearchStart.InMatch;
        switch (_fees.TryHold(player.Id, block.BetBlockId, block.EntryFee, _time.GetUtcNow().ToUnixTimeMilliseconds()))
        {
            case FeeHold.CannotPay:
                // Logged with the answer that refuses it, through the refusal log: a client may ask again and again.
                return SearchStart.CannotPay;
            case FeeHold.AlreadyHeld:
                return SearchStart.AlreadySearching;
        }
        var after = new List<Action>();
        bool inMatch;
        lock (_gate)
        {
            // A table's match may have seated the player since the check above.
            inMatch = PlaysUnderLock(player.Id);
            if (!inMatch) after.Add(Enqueue(member, block, isSuper));
        }
        if (inMatch)
        {
            GiveBack(player.Id, "the player plays a running match");
            return SearchStart.InMatch;
        }
        foreach (var act in after) act();
        return SearchStart.Started;
    }

    // Under the lock: the player joins the block's queue; what to push (or the match to open) outside the lock.
    private Action Enqueue(MatchMember member, BetBlock block, bool isSuper)
    {
        var key = (block.BetBlockId, isSuper);
        if (!_queues.TryGetValue(key, out var queue)) _queues[key] = queue = new SearchQueue(block, isSuper);
        var waiter = new Waiter(member, queue);
        waiter.DropTimer = _time.CreateTimer(_ => Drop(waiter), null, _settings.SearchTimeout, Timeout.InfiniteTimeSpan);
        queue.Waiting.Add(waiter);
        _waiting[member.Id] = waiter;
        _log.LogInformation("Player {Player} searches in block {Block} ({Mode}), entry fee {Fee} held; {Count} of {Seats} waiting",
            member.Id, block.BetBlockId, isSuper ? "super" : "classic", block.EntryFee, queue.Waiting.Count, block.MaxPlayers);
        if (queue.Waiting.Count >= block.MaxPlayers) return MakeMatch(queue);
        if (queue.BotTimer is null && _settings.BotFillDelay != Timeout.InfiniteTimeSpan)
            queue.BotTimer = _time.CreateTimer(_ => FillWithBots(queue), null, _settings.BotFillDelay, Timeout.InfiniteTimeSpan);
        return Updated(queue);
    }

    /// <summary>Whether the player still plays a seat of a running match (not finished, left or put out).</summary>
    public bool IsInRunningMatch(string playerId)
    {
        lock (_gate) return PlaysUnderLock(playerId);
    }

    // The room's own lock is not taken: the factory's table and the seat's game-over flag are read as they stand.
    private bool PlaysUnderLock(string playerId) =>
        _running.TryGetValue(playerId, out var seat)
        && _matches.Find(seat.Descriptor.MatchId) is { IsOver: false } match && match.IsPlaying(playerId);

    /// <summary>
    /// Ends the player's search, if it has one, and gives its fee back: the player left the waiting screen
    /// (`EndMatchSearch`, whose reply says whether a search was ended) or sat down at a private table. False when none
    /// ran, the fee then stays where it is (in a match made just before, or already given back).
    /// </summary>
    public bool EndSearch(string playerId, string why)
    {
        List<Action> after;
        lock (_gate)
        {
            if (!_waiting.TryGetValue(playerId, out var waiter)) return false;
            after = Remove(waiter);
        }
        foreach (var act in after) act();
        GiveBack(playerId, why);
        _log.LogInformation("Search of player {Player} ended: {Why}", playerId, why);
        return true;
    }

    /// <summary>
    /// Gives back the entry fees still held: those of searches (a search does not outlive the server) and those of
    /// matches that never ended for their seat (a match does not either), each match's recorded as a refund that the
    /// player is told of at its next login. Run when the server stops, and at start, before any search, for a server
    /// that was stopped without it.
    /// </summary>
    public void ReturnHeldFees()
    {
        IReadOnlyList<ReturnedFee> returned;
        try
        {
            returned = _fees.GiveAllBack(_time.GetUtcNow().ToUnixTimeMilliseconds());
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            // Nothing was given back: the fees stay held for the next time.
            _log.LogError(e, "The entry fees still held could not be given back now");
            return;
        }
        foreach (var f in returned)
            if (f.MatchId is { } match)
                _log.LogWarning("Entry fee of {Coins} coins given back to player {Player}: match {Match} ended with the server", f.Coins, f.PlayerId, match);
            else
                _log.LogInformation("Entry fee of {Coins} coins given back to player {Player}: its search ended with the server", f.Coins, f.PlayerId);
    }

    /// <summary>The player's matches that the server ended and paid back since it was last told (told from now on): id and fee.</summary>
    public IReadOnlyList<(string MatchId, long Coins)> EndedByServer(string playerId)
    {
        try
        {
            return _fees.TakeUntoldRefunds(playerId);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            _log.LogError(e, "The refunds of player {Player} could not be read; told at a later login", playerId);
            return [];
        }
    }

    /// <summary>
    /// "ForceLeaveMatch": the player is out of its running match (the room plays on without it) and can
    /// no longer rejoin it; a search it had is ended too. False when it had neither.
    /// </summary>
    public bool ForceLeave(string playerId)
    {
        var after = new List<Action>();
        RunningSeat? seat;
        bool searched;
        lock (_gate)
        {
            searched = _waiting.TryGetValue(playerId, out var waiter);
            if (searched) after.AddRange(Remove(waiter!));
            if (_running.Remove(playerId, out seat))
                _log.LogInformation("Player {Player} left match {Match}", playerId, seat.Descriptor.MatchId);
        }
        foreach (var act in after) act();
        if (searched) GiveBack(playerId, "the player left its search");
        if (seat is not null) _matches.Find(seat.Descriptor.MatchId)?.ForceLeave(playerId);
        return seat is not null || searched;
    }

    /// <summary>
    /// The descriptor of the player's running match with a new access token for its seat (the old one
    /// stops working), for a player that comes back from a new session; null when no match of it runs.
    /// </summary>
    public JsonObject? RunningMatchFor(string playerId) => RunningMatchFor(playerId, resumed: false);

    // A resumed session (the same client's socket back) is given a token only for a seat no connection has held since
    // the match was made: the push that brought its token went to the socket that dropped. A seat that has been held
    // keeps its token (the client holds it), and the descriptor names the match with an empty one.
    private JsonObject? RunningMatchFor(string playerId, bool resumed)
    {
        RunningSeat? seat;
        lock (_gate) _running.TryGetValue(playerId, out seat);
        if (seat is null || _matches.Find(seat.Descriptor.MatchId) is null or { IsOver: true }) return null;
        if (resumed && _rooms.Find(seat.Descriptor.MatchId)?.Seat(seat.PeerId) is { Held: true })
            return seat.Descriptor.For(playerId, "");
        string? token = _rooms.ReissueToken(seat.Descriptor.MatchId, seat.PeerId);
        return token is null ? null : seat.Descriptor.For(playerId, token);
    }

    /// <summary>The id and seat count of the player's match while it runs; null when none runs.</summary>
    public (string matchId, int seats)? RunningMatch(string playerId)
    {
        RunningSeat? seat;
        lock (_gate) _running.TryGetValue(playerId, out seat);
        if (seat is null || _matches.Find(seat.Descriptor.MatchId) is null or { IsOver: true }) return null;
        return (seat.Descriptor.MatchId, seat.Descriptor.Members.Count);
    }

    /// <summary>
    /// The login reply's last-match record: whether a match of the player runs, and its descriptor; and the
    /// matches the server ended and gave the fee back for, not told before (each told once). For a
    /// <paramref name="resumed"/> session's reply, the descriptor of a seat that has been connected carries no token.
    /// </summary>
    public JsonObject LastMatchDetail(string playerId, bool resumed = false)
    {
        var match = RunningMatchFor(playerId, resumed);
        return new JsonObject
        {
            ["isLastMatchRunning"] = match is not null,
            ["lastMatchShortCode"] = match is null ? "" : "MakeMatch_New",
            ["match"] = match,
            ["endedByServer"] = new JsonArray([.. EndedByServer(playerId).Select(r => (JsonNode)new JsonObject
            {
                ["matchId"] = r.MatchId,
                ["coins"] = r.Coins,
            })]),
        };
    }

    // The player's level from its XP, its picture (the stored social one, else its built-in one) and its records.
    private MatchMember MemberFor(PlayerRecord player)
    {
        long xp = _wallets.Get(player.Id).xp;
        var profile = _profiles.Get(player.Id);
        return new MatchMember(0, player.Id, false, player.DisplayName, _selectedDice(player.Id), Levels.Of(xp).level, xp,
            profile.ProfileImageId, profile.SocialImage) { Profile = profile };
    }

    private void Drop(Waiter waiter)
    {
        List<Action> after;
        lock (_gate)
        {
            if (!_waiting.TryGetValue(waiter.Member.Id, out var current) || current != waiter) return;
            _log.LogInformation("Search of player {Player} in block {Block} dropped: no match in {Seconds} s", waiter.Member.Id,
                waiter.Queue.Block.BetBlockId, _settings.SearchTimeout.TotalSeconds);
            after = Remove(waiter);
        }
        GiveBack(waiter.Member.Id, "no match was found");
        foreach (var act in after) act();
    }

    // The search ended without a match: its fee goes back to the wallet, once.
    private void GiveBack(string playerId, string why)
    {
        try
        {
            if (_fees.GiveBack(playerId) is { } coins)
                _log.LogInformation("Entry fee of {Coins} coins given back to player {Player}: {Why}", coins, playerId, why);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            // The record stays held; the next start gives it back.
            _log.LogError(e, "The entry fee of player {Player} could not be given back now ({Why})", playerId, why);
        }
    }

    // The match never started: its fees go back to the wallets, once (a fee left held goes back at the next start).
    private void GiveBackMatch(string matchId, string why)
    {
        try
        {
            foreach (var (player, coins) in _fees.GiveBackMatch(matchId))
                _log.LogInformation("Entry fee of {Coins} coins given back to player {Player}: {Why}", coins, player, why);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            _log.LogError(e, "The entry fees of match {Match} could not be given back now ({Why})", matchId, why);
        }
    }

    private void FillWithBots(SearchQueue queue)
    {
        Action? make = null;
        lock (_gate)
        {
            queue.BotTimer?.Dispose();
            queue.BotTimer = null;
            if (queue.Waiting.Count > 0) make = MakeMatch(queue);
        }
        make?.Invoke();
    }

    // Under the lock: takes the waiter out of its queue; returns the update the others get.
    private List<Action> Remove(Waiter waiter)
    {
        waiter.DropTimer?.Dispose();
        _waiting.Remove(waiter.Member.Id);
        var queue = waiter.Queue;
        queue.Waiting.Remove(waiter);
        if (queue.Waiting.Count > 0) return [Updated(queue)];
        queue.BotTimer?.Dispose();
        queue.BotTimer = null;
        _queues.Remove((queue.Block.BetBlockId, queue.IsSuper));
        return [];
    }

    // Under the lock: the seats found so far, as each waiter of the queue is told.
    private Action Updated(SearchQueue queue)
    {
        var members = Seated(queue.Waiting.Select(w => w.Member));
        var update = MatchDescriptor.Update(members);
        var ids = members.Select(m => m.Id).ToArray();
        return () => _messages.SendToPlayers(ids, MatchUpdatedCode, update);
    }

    private static List<MatchMember> Seated(IEnumerable<MatchMember> members) =>
        members.Select((m, i) => m with { PeerId = i + 1 }).ToList();

    // Under the lock: takes the queue's first players and bots for the free seats; returns the opening of
    // the room and the pushes, to run outside the lock.
    private Action MakeMatch(SearchQueue queue)
    {
        var block = queue.Block;
        var players = queue.Waiting.Take(block.MaxPlayers).ToList();
        foreach (var w in players)
        {
            w.DropTimer?.Dispose();
            _waiting.Remove(w.Member.Id);
            queue.Waiting.Remove(w);
        }
        queue.BotTimer?.Dispose();
        queue.BotTimer = null;
        if (queue.Waiting.Count == 0) _queues.Remove((block.BetBlockId, queue.IsSuper));

        string matchId = SecureTokens.NewId();
        var names = BotProfiles.Pick(_random, block.MaxPlayers - players.Count, players.Select(p => p.Member.DisplayName));
        var bots = names.Select((name, i) => new MatchMember(0, $"bot-{matchId}-{players.Count + i + 1}", true, name, DefaultDiceId,
            BotProfiles.LevelOf(name), 0, "", BotPicture.Base64For(name)));
        var members = Seated(players.Select(p => p.Member).Concat(bots));
        return () => Open(matchId, block, queue.IsSuper, members);
    }

    /// <summary>
    /// Opens the match of a private table for its players, whose entry fees are held already: a classic
    /// match on the first block's board with the table's prizes. Each player's descriptor as it was pushed,
    /// or null when no room could be opened (the fees are given back then).
    /// </summary>
    internal Dictionary<string, JsonObject>? OpenPrivate(string tableToken, IReadOnlyList<PlayerRecord> players, int entryFee, IReadOnlyList<BlockReward> rewards)
    {
        var first = _settings.BetBlocks[0];
        var block = first with { MaxPlayers = players.Count, EntryFee = entryFee, Rewards = rewards };
        return Open(SecureTokens.NewId(), block, false, Seated(players.Select(MemberFor)), MatchDescriptor.PrivateMatchType, tableToken);
    }

    private Dictionary<string, JsonObject>? Open(string matchId, BetBlock block, bool isSuper, List<MatchMember> members,
        int matchType = MatchDescriptor.CareerMatchType, string privateTableToken = "")
    {
        var humans = members.Where(m => !m.IsBot).ToList();
        // The fees move to the match before its room opens: a match is made only when they did, and then each
        // seat's fee is kept by its result or given back if the server loses the match; never both, never neither.
        try
        {
            if (!_fees.MoveToMatch(matchId, humans.Select(m => m.Id)))
                throw new InvalidOperationException("a player's entry fee is not held");
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            _log.LogError(e, "Match {Match} of block {Block} not made: the entry fees could not be moved to it", matchId, block.BetBlockId);
            foreach (var m in humans) GiveBack(m.Id, "its match could not be made");
            return null;
        }
        var setup = new MatchSetup(matchId, block.BoardSize, block.TilesFor(isSuper), !isSuper, block.UndoCostFor(isSuper, _matches.UndoInTickets),
            members.Select(m => new MatchSeat(m.PeerId, m.IsBot ? null : m.Id, m.IsBot, m.DisplayName, m.DiceId)).ToList(),
            isSuper ? block.MoveForwardBy : 0, isSuper ? block.MoveBackwardBy : 0, matchType, block.Rewards);
        CreatedRoom room;
        try
        {
            room = _matches.Open(setup);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // The players' own countdowns end their searches; they had no match, so their fees go back.
            _log.LogError(e, "Match {Match} of block {Block} could not be opened", matchId, block.BetBlockId);
            GiveBackMatch(matchId, "its match could not be opened");
            return null;
        }
        var descriptor = new MatchDescriptor(matchId, room.Host, room.Port, block, isSuper, members, matchType, privateTableToken)
        {
            UndoCost = setup.UndoCost,
        };
        lock (_gate)
            foreach (var m in humans) _running[m.Id] = new RunningSeat(descriptor, m.PeerId);
        _log.LogInformation("Match {Match} made in block {Block} ({Mode}): {Players} players, {Bots} bots", matchId, block.BetBlockId,
            isSuper ? "super" : "classic", humans.Count, members.Count - humans.Count);
        var update = MatchDescriptor.Update(members);
        var sent = new Dictionary<string, JsonObject>();
        foreach (var m in humans)
        {
            _messages.SendToPlayer(m.Id, MatchUpdatedCode, update);
            string token = room.Seats.First(s => s.PeerId == m.PeerId).AccessToken;
            sent[m.Id] = descriptor.For(m.Id, token);
            _messages.SendToPlayer(m.Id, MatchFoundCode, sent[m.Id]);
        }
        return sent;
    }

    private void OnMatchEnded(MatchOutcome outcome)
    {
        lock (_gate)
            foreach (var id in _running.Where(r => r.Value.Descriptor.MatchId == outcome.MatchId).Select(r => r.Key).ToList())
                _running.Remove(id);
    }

    // Ids name a block in requests and the lobby; the seat counts are those a room can seat.
    private static void CheckLadder(IReadOnlyList<BetBlock> blocks)
    {
        foreach (var b in blocks)
            if (b.BetBlockId < 0 || b.MaxPlayers is < 2 or > 4 || b.EntryFee < 0)
                throw new ArgumentException($"Betting block {b.BetBlockId}: an id of 0 or more, 2 to 4 seats and a fee of 0 or more.");
        if (blocks.Select(b => b.BetBlockId).Distinct().Count() != blocks.Count)
            throw new ArgumentException("Two betting blocks have the same id.");
    }

    private sealed class SearchQueue(BetBlock block, bool isSuper)
    {
        public BetBlock Block { get; } = block;
        public bool IsSuper { get; } = isSuper;
        public List<Waiter> Waiting { get; } = [];
        public ITimer? BotTimer { get; set; }
    }

    private sealed class Waiter(MatchMember member, SearchQueue queue)
    {
        public MatchMember Member { get; } = member;
        public SearchQueue Queue { get; } = queue;
        public ITimer? DropTimer { get; set; }
    }

    private sealed record RunningSeat(MatchDescriptor Descriptor, int PeerId);
}

/// <summary>How a search request ended.</summary>
public enum SearchStart
{
    /// <summary>The fee was taken and the search runs.</summary>
    Started,

    /// <summary>Refused: the wallet cannot pay the entry fee.</summary>
    CannotPay,

    /// <summary>Refused: the player searches already (its first search runs on, its fee held once).</summary>
    AlreadySearching,

    /// <summary>Refused: the player plays a running match already (it rejoins that one).</summary>
    InMatch,
}
