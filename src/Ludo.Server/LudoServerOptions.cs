using Ludo.Server.Accounts;
using Ludo.Server.Events;
using Ludo.Server.Match;
using Microsoft.Extensions.Logging;

namespace Ludo.Server;

/// <summary>How a server is started (a record, so that a variant is one <c>with</c> away).</summary>
public sealed record LudoServerOptions
{
    /// <summary>Folder of the SQLite file; created when missing.</summary>
    public required string DataDir { get; init; }

    /// <summary>Folder served under /content/.</summary>
    public required string ContentDir { get; init; }

    /// <summary>Addresses to listen on, e.g. "http://127.0.0.1:0" (port 0: a free port is chosen).</summary>
    public string[] Urls { get; init; } = ["http://127.0.0.1:0"];

    /// <summary>Host name put into match descriptors; null: the host of the first bound address.</summary>
    public string? PublicHost { get; init; }

    /// <summary>
    /// Largest message accepted on the backend socket, in bytes; a larger one is refused with an error.
    /// The real-time socket keeps to <c>KeyedCodec.MaxMessageBytes</c>, the limit that the game applies too.
    /// </summary>
    public int MaxMessageBytes { get; init; } = 64 * 1024;

    /// <summary>Handlers added to those found in this assembly (tests use it).</summary>
    public IReadOnlyList<ILogEventHandler>? ExtraLogEventHandlers { get; init; }

    /// <summary>Checks social-network access tokens; null: the server's own local social-account provider does.</summary>
    public ISocialTokenValidator? SocialTokenValidator { get; init; }

    /// <summary>Print request and start-up logs to the console.</summary>
    public bool ConsoleLogging { get; init; } = true;

    /// <summary>Another place the log goes, beside the console (tests read it).</summary>
    public ILoggerProvider? LogProvider { get; init; }

    /// <summary>
    /// New accounts one backend socket may create in a minute; a login that would create one more is
    /// refused (logins of existing players are not counted).
    /// </summary>
    public int NewAccountsPerConnectionPerMinute { get; init; } = 3;

    /// <summary>New accounts all the sockets of one address (IPv4, or an IPv6 /64) may create in a minute.</summary>
    public int NewAccountsPerAddressPerMinute { get; init; } = 20;

    /// <summary>A session token unused for this long stops working; the client then logs in again.</summary>
    public TimeSpan SessionExpiry { get; init; } = TimeSpan.FromDays(30);

    /// <summary>
    /// Live sessions one player keeps at most (its devices' and its social logins' together); a login past them ends
    /// and deletes the player's oldest, whose token then stops working.
    /// </summary>
    public int MaxSessionsPerPlayer { get; init; } = 16;

    /// <summary>
    /// Stop on Ctrl+C and SIGTERM (the stand-alone program). A server inside another program leaves
    /// the signals to that program, which quits in its own order and stops the server last.
    /// </summary>
    public bool HandleSignals { get; init; }

    /// <summary>The clock the server reads; tests give a fake one to run time-outs in no time.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The country a new player is given until its app tells another (letters, digits, "_" and "-").</summary>
    public string DefaultCountry { get; init; } = "Global";

    /// <summary>The coins a new player's wallet starts with (enough for a few of the cheapest betting blocks).</summary>
    public int StartingCoins { get; init; } = DefaultStartingCoins;

    public const int DefaultStartingCoins = 500;

    /// <summary>What finishing the board tutorial pays, once per player.</summary>
    public int TutorialRewardCoins { get; init; } = 500;

    /// <summary>Gems paid with <see cref="TutorialRewardCoins"/>.</summary>
    public int TutorialRewardGems { get; init; } = 5;

    /// <summary>How long after a free spin of the wheel the next one is due.</summary>
    public TimeSpan FreeSpinPeriod { get; init; } = TimeSpan.FromDays(1);

    /// <summary>Picks the wheel's segment below the given count; random when not set.</summary>
    public Func<int, int>? SpinPicker { get; init; }

    /// <summary>
    /// Low-coins videos paid per player and server day. The server cannot see the video, so this bounds
    /// what a client that only claims to have watched one can take.
    /// </summary>
    public int MissingResourceAdsPerDay { get; init; } = 10;

    /// <summary>How long the lobby's free reward stays locked once its run of videos is watched.</summary>
    public TimeSpan FreeAdsLockTime { get; init; } = TimeSpan.FromHours(4);

    /// <summary>
    /// Ad spins of the wheel paid per player and server day (UTC); each needs its own "adWatched" report.
    /// Past it the spin answers "isSuccess" false.
    /// </summary>
    public int AdSpinsPerDay { get; init; } = 5;

    /// <summary>Referral milestones paid to one referrer per server day; the rest wait for a later day.</summary>
    public int ReferralClaimsPerDay { get; init; } = 2;

    /// <summary>Wrong private-table codes a player may try before each further try must wait.</summary>
    public int TableCodeMissesPerPlayer { get; init; } = 5;

    /// <summary>Wrong private-table codes all the players of one address may try before each further try must wait.</summary>
    public int TableCodeMissesPerAddress { get; init; } = 20;

    /// <summary>The first wait after the free wrong codes; it doubles with every further wrong code.</summary>
    public TimeSpan TableCodeFirstWait { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The longest wait between two tries of a private-table code.</summary>
    public TimeSpan TableCodeLongestWait { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Wrong codes are forgotten once none came from the player (or address) for this long.</summary>
    public TimeSpan TableCodeMemory { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>A refusal of one kind for one player or address is logged once per this time, with the count held back.</summary>
    public TimeSpan RefusalLogInterval { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Open plain (not WebSocket) connections at most, Kestrel's limit; more are closed as they arrive.
    /// This and <see cref="MaxUpgradedConnections"/> are lowered at start to what the process's file
    /// table leaves room for, so that a flood never exhausts it.
    /// </summary>
    public int MaxConnections { get; init; } = 1000;

    /// <summary>Open WebSockets at most (Kestrel counts them apart); a handshake beyond it is refused (503).</summary>
    public int MaxUpgradedConnections { get; init; } = 800;

    /// <summary>Bytes of one request's header lines at most; a larger request is refused (431).</summary>
    public int MaxRequestHeadersBytes { get; init; } = 16 * 1024;

    /// <summary>
    /// Time a connection has to finish its request headers (its WebSocket handshake) after it opens,
    /// and a real-time socket to send its connect message; past it the connection is closed.
    /// </summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Open connections of one address that have not logged in (a backend login or a real-time
    /// connect); one more from that address is closed as it arrives.
    /// </summary>
    public int MaxPendingSocketsPerAddress { get; init; } = 64;

    /// <summary>
    /// A connection from which nothing (not even a keep-alive ping) arrived for this long is closed;
    /// <see cref="Timeout.InfiniteTimeSpan"/> keeps silent connections open.
    /// </summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>The betting blocks matchmaking serves, when bots take free seats and when a search is dropped.</summary>
    public MatchmakingSettings Matchmaking { get; init; } = new();

    /// <summary>
    /// A JSON file holding a store catalogue (a list shaped like the login reply's "iAPProducts") that is
    /// shown and sold in place of the shipped one; none: the shipped catalogue.
    /// </summary>
    public string? CatalogueFile { get; init; }

    /// <summary>
    /// The "Authorization" values the in-house analytics service accepts (the game's production and staging
    /// keys); none: every analytics request is refused.
    /// </summary>
    public IReadOnlyList<string> AnalyticsKeys { get; init; } = [];

    /// <summary>Start with the in-house analytics service failing every request (a test switch; settable at run time too).</summary>
    public bool AnalyticsFail { get; init; }

    /// <summary>
    /// A log line of one kind from one connection (a refused request, a bad packet), or of one refusal, is written
    /// at most once per this period; the next says how many were dropped in between.
    /// </summary>
    public TimeSpan LogRepeatPeriod { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Lines of one kind from one connection written per <see cref="LogRepeatPeriod"/> before the rest are dropped
    /// (a refusal of the server, such as a limit reached, is written once a period).
    /// </summary>
    public int LogRepeatBurst { get; init; } = 5;

    /// <summary>
    /// Bytes of replies and pushes waiting to be sent on one backend socket; a socket that would queue more (a client
    /// that asks and does not read) is closed and its queue let go. A reply is taken whatever its size when none waits.
    /// </summary>
    public int MaxQueuedBytesPerSocket { get; init; } = 4 * 1024 * 1024;

    /// <summary>Backend sockets one player may hold logged in; a login past it closes that player's oldest socket.</summary>
    public int MaxSocketsPerPlayer { get; init; } = 4;

    /// <summary>WebSockets (backend and real-time, logged in or not) one address may hold; one more is answered 503.</summary>
    public int MaxSocketsPerAddress { get; init; } = 128;

    /// <summary>
    /// Once the open connections or WebSockets reach <see cref="BusyShare"/> of their limit, a connection that has not
    /// logged in this long after it opened is closed (pings or not), to keep the room for players who log in.
    /// </summary>
    public TimeSpan LoginTimeoutWhenBusy { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The share of a connection limit (0 to 1) from which <see cref="LoginTimeoutWhenBusy"/> applies.</summary>
    public double BusyShare { get; init; } = 0.75;

    /// <summary>
    /// Leaderboard requests (a board's top, or entries) one logged-in player may make in a minute, all its sockets
    /// together; more are answered with the error "leaderboard": "TOO_MANY_REQUESTS". A request naming no logged-in
    /// player is refused as such and counts nowhere.
    /// </summary>
    public int BoardRequestsPerPlayerPerMinute { get; init; } = 60;

    /// <summary>
    /// Leaderboard requests all the players of one address may make in a minute at least: the address may make
    /// <see cref="BoardRequestsPerPlayerPerMinute"/> for each player who asked from it in the last minute when that is
    /// more, up to <see cref="MaxBoardRequestsPerAddressPerMinute"/>.
    /// </summary>
    public int BoardRequestsPerAddressPerMinute { get; init; } = 300;

    /// <summary>Leaderboard requests one address may make in a minute at most, however many players ask from it.</summary>
    public int MaxBoardRequestsPerAddressPerMinute { get; init; } = 1200;

    /// <summary>In-house analytics forms one address may send in a minute; more are answered 429 and kept by the game.</summary>
    public int AnalyticsFormsPerAddressPerMinute { get; init; } = 120;

    /// <summary>Bytes of one in-house analytics form body at most; a larger one is answered 413.</summary>
    public int MaxAnalyticsFormBytes { get; init; } = 32 * 1024;

    /// <summary>Fields of one in-house analytics form at most; more are answered 400.</summary>
    public int MaxAnalyticsFields { get; init; } = 200;

    /// <summary>Bytes the stored analytics forms may take in the data file; past it the oldest are dropped.</summary>
    public long MaxAnalyticsStoredBytes { get; init; } = 64L * 1024 * 1024;
}
