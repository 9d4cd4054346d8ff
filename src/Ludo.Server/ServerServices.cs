using Ludo.Server.Accounts;
using Ludo.Server.Analytics;
using Ludo.Server.Backend;
using Ludo.Server.Data;
using Ludo.Server.Economy;
using Ludo.Server.Events;
using Ludo.Server.Match;
using Ludo.Server.Messages;
using Ludo.Server.Network;
using Ludo.Server.PrivateTables;
using Ludo.Server.Quests;
using Ludo.Server.RealTime;
using Microsoft.Extensions.Logging;

namespace Ludo.Server;

/// <summary>The server's shared parts, built once per server and handed to every handler.</summary>
public sealed class ServerServices
{
    internal ServerServices(LudoServerOptions options, ILoggerFactory loggers, ConnectionGuard guard)
    {
        Options = options;
        Loggers = loggers;
        Time = options.Time;
        Guard = guard;
        Database = new Database(options.DataDir, Time);
        Players = new PlayerStore(Database, Time, options.SessionExpiry, options.StartingCoins, options.MaxSessionsPerPlayer);
        NewAccounts = new NewAccountLimits(Time, options.NewAccountsPerConnectionPerMinute, options.NewAccountsPerAddressPerMinute);
        Wallets = new WalletStore(Database, loggers.CreateLogger<WalletStore>());
        EntryFees = new EntryFeeStore(Database);
        Tutorials = new TutorialStore(Database);
        MissingResourceAds = new MissingResourceAdStore(Database);
        PushTokens = new PushTokenStore(Database, Time);
        Refusals = new RefusalLog(loggers.CreateLogger("Ludo.Server.Refusals"), Time, options.RefusalLogInterval);
        Connections = new ConnectionRegistry(options.MaxSocketsPerPlayer, loggers.CreateLogger<ConnectionRegistry>(),
            new LogThrottle(Time, options.LogRepeatPeriod));
        Rooms = new RoomRegistry(loggers.CreateLogger<RoomRegistry>());
        Messages = new ScriptMessageHub(Connections, Rooms);
        LoginScript = LoginScript.Load(options.CatalogueFile is { } catalogue ? StoreCatalogue.ReadFile(catalogue) : null);
        AdRewards = new AdRewardStore(Database, LoginScript.Section("freeAdsRewards"), LoginScript.Section("dailyStreakRewards"),
            LoginScript.Section("freeStoreAds"), options.FreeAdsLockTime);
        AdRewards.SetCards(LoginScript.Section("isInGameStaticAdRewardAvailable"), LoginScript.Section("inGameStaticAdRewards"));
        AdRewards.SetDeal(LoginScript.Section("matchCompleteDeal"));
        Purchases = new PurchaseStore(Database, LoginScript.Catalogue);
        Spins = new SpinStore(Database, Time, options.FreeSpinPeriod, LoginScript.Wheel, options.SpinPicker, options.AdSpinsPerDay);
        Referrals = new ReferralStore(Database, Time, claimsPerDay: options.ReferralClaimsPerDay);
        // Each referral stands for a new account, so referrals from one address are held to the new accounts' limit.
        ReferralLimits = new Network.RateLimit(Time, options.NewAccountsPerAddressPerMinute, TimeSpan.FromMinutes(1));
        BoardRequestLimits = new Backend.BoardRequestLimit(Time, options.BoardRequestsPerPlayerPerMinute,
            options.BoardRequestsPerAddressPerMinute, options.MaxBoardRequestsPerAddressPerMinute, TimeSpan.FromMinutes(1));
        Matches = new MatchRoomFactory(Rooms, Wallets, Time, loggers, mayUseDice: Purchases.MayUseDice);
        Matches.LogRepeat = (options.LogRepeatPeriod, options.LogRepeatBurst);
        Matches.Refusals = Refusals;
        Matches.DealOffer = (player, match) => AdRewards.OfferDeal(player, match, Time.GetUtcNow());
        var chatPhrases = LoginScript.ChatPhrases;
        Matches.MayChat = (player, phrase) =>
        {
            if (Purchases.MayChat(player, phrase, chatPhrases)) return true;
            Refusals.Refused("chat", "player " + player, $"phrase {phrase} is of no free pack nor one the player owns; not relayed");
            return false;
        };
        Matches.UndoInTickets = LoginScript.UndoTicketsActive;
        Profiles = new ProfileStore(Database, Time);
        Matchmaking = new Matchmaker(options.Matchmaking, Time, Rooms, Matches, Messages, Wallets, EntryFees, Profiles,
            loggers.CreateLogger<Matchmaker>(), Purchases.SelectedDice);
        PrivateTables = new PrivateTableRegistry(PrivateTableConfig.Load(), Time, Wallets, EntryFees, Matchmaking, Messages,
            loggers.CreateLogger<PrivateTableRegistry>(), Refusals, options);
        Quests = new QuestStore(Database, Time);
        var questPushes = new QuestPushes(Quests, Messages, loggers.CreateLogger<QuestPushes>());
        Wallets.QuestsAdvanced += questPushes.Push;
        Matches.MatchEnded += questPushes.OnMatchEnded;
        LogEvents = LogEventRegistry.Discover(options.ExtraLogEventHandlers);
        SocialAccounts = new LocalSocialAccounts(Database, Time);
        SocialTokens = options.SocialTokenValidator ?? SocialAccounts;
        Analytics = new InHouseAnalyticsService(new AnalyticsFormStore(Database, Time, options.MaxAnalyticsStoredBytes), options.AnalyticsKeys,
            options.AnalyticsFail, loggers.CreateLogger<InHouseAnalyticsService>(), options);
    }

    /// <summary>The in-house analytics service: its stored forms and its switch to fail.</summary>
    public InHouseAnalyticsService Analytics { get; }

    public LudoServerOptions Options { get; }

    /// <summary>The server's log. A handler notes a refusal in its answer (<see cref="Events.LogEventResult.Because"/>), not here.</summary>
    public ILoggerFactory Loggers { get; }

    /// <summary>Where refused requests are logged, once per kind and subject a while.</summary>
    public RefusalLog Refusals { get; }

    /// <summary>The server's clock: every stored time and every time-out reads it.</summary>
    public TimeProvider Time { get; }
    public Database Database { get; }
    public PlayerStore Players { get; }
    public WalletStore Wallets { get; }

    /// <summary>The entry fees that running searches hold.</summary>
    public EntryFeeStore EntryFees { get; }
    public TutorialStore Tutorials { get; }

    /// <summary>The low-coins popup's rewarded videos paid today.</summary>
    public MissingResourceAdStore MissingResourceAds { get; }

    /// <summary>The lobby's and the store's rewarded videos: what each player was paid and what is open to them.</summary>
    public AdRewardStore AdRewards { get; }
    public PushTokenStore PushTokens { get; }
    public ScriptMessageHub Messages { get; }
    public RoomRegistry Rooms { get; }

    /// <summary>Opens the rooms that play matches (matchmaking hands it each match it made).</summary>
    public MatchRoomFactory Matches { get; }

    /// <summary>The queues of searching players, and the running match of each player (for its rejoin).</summary>
    public Matchmaker Matchmaking { get; }

    /// <summary>The private tables: their seats, timers and starts.</summary>
    public PrivateTableRegistry PrivateTables { get; }

    /// <summary>Today's quests of each player, their progress from settled matches and the day rewards.</summary>
    public QuestStore Quests { get; }

    public LogEventRegistry LogEvents { get; }
    public ProfileStore Profiles { get; }

    /// <summary>Builds the script data of every login reply.</summary>
    public LoginScript LoginScript { get; }

    /// <summary>Store purchases and the dice each player plays with.</summary>
    public PurchaseStore Purchases { get; }

    /// <summary>The daily spin wheel: free and ad spins and their prizes.</summary>
    public SpinStore Spins { get; }
    public ReferralStore Referrals { get; }

    /// <summary>The local social-account provider (served under /social).</summary>
    public LocalSocialAccounts SocialAccounts { get; }

    /// <summary>Checks social connects: the local provider unless the options give another.</summary>
    public ISocialTokenValidator SocialTokens { get; }
    internal ConnectionRegistry Connections { get; }
    internal NewAccountLimits NewAccounts { get; }

    /// <summary>Referrals counted per address, at the rate new accounts may be made.</summary>
    internal Network.RateLimit ReferralLimits { get; }

    /// <summary>The leaderboard requests of each player and address in the last minute.</summary>
    internal Backend.BoardRequestLimit BoardRequestLimits { get; }

    /// <summary>Every open connection, how long it has been silent and whether it logged in.</summary>
    internal ConnectionGuard Guard { get; }
}
