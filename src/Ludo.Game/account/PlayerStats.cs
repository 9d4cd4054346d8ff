using Ludo.Engine;
using Ludo.Game.Analytics;

namespace Ludo.Game.Account;

/// <summary>
/// The local player's wallet and profile, shared by nearly every screen (<see cref="Shared"/>). The
/// values that must survive a restart (coins, gems, tickets, experience, the undo flags) live in the
/// preferences, so every reader sees the stored value; the rest are in-memory fields that each login
/// reply fills. A second instance can hold another player's figures (the profile popup's opponent);
/// only its in-memory fields are its own.
/// </summary>
public class PlayerStats : ITextureUser
{
    public const string CoinKey = "coin";
    public const string GemsKey = "gems";
    public const string TicketsKey = "tickets";
    public const string IsUndoTicketActiveKey = "isUndoTicketActive";
    public const string XpKey = "xp";
    public const string FreeUndoStatusKey = "FreeUndoStatus";
    public const string GuestImageId = "guest_image";

    /// <summary>The asset the screens share; a new run starts with a fresh one (no listeners, no login figures).</summary>
    public static PlayerStats Shared { get; private set; } = new();

    static PlayerStats() => EngineLoop.RunStarted += static () => Shared = new();

    /// <summary>Where the signed-in social user comes from; the social-network adapter sets it.</summary>
    public static ISocialProfileSource SocialProfile { get; set; } = NoSocialProfile.Instance;

    /// <summary>Raised by the setters of coins, gems, tickets and level on every call, even when the value is unchanged.</summary>
    public event Action? OnStatsUpdate;

    /// <summary>
    /// How many times a login reply has set the wallet from the server's figures: a local add that was meant
    /// to mirror the server (a fee given back) is moot once the server's own figure has come in since.
    /// </summary>
    public int walletSetsFromServer { get; private set; }

    public void NoteWalletFromServer() => walletSetsFromServer++;

    // The picture lives outside every scene: the asset clean-up of a scene load must count it as in use.
    public PlayerStats() => Resources.AddTextureHolder(this);

    IEnumerable<Texture2D> ITextureUser.UsedTextures()
    {
        if (playerProfileImage?.texture is { } t) yield return t;
    }

    private int fbReward = 1;
    private int _fbRewardGems;
    private int _fbRewardCoins;
    private int _levelXPMax;
    private int _levelXPMin;
    private int _level;
    private int _levelPrecentProgress;
    private int _levelToUnlockSuper;
    private string? _DisplayName;
    private string? _Country;
    private string? _City;
    private long _totalEarnings;
    private string _playerAuthId = "";
    private string _playerGSID = "";
    private int _bestGlobalRank;
    private int _gamesWon;
    private int _totalMatchesPlayed;
    private int _currentWinStreak;
    private int _bestWinStreak;
    private int _currentLoseStreak;
    private int _bestLoseStreak;
    private int _twoplayerWins;
    private int _totalTwoPlayerMatches;
    private int _fourplayerWins;
    private int _totalFourPlayerMatches;
    private Sprite? playerProfileImage;
    private (string? Id, bool IsShowingLocal, string? ImageData) _pictureSource = (GuestImageId, true, null);
    private int _inboxMessageId;
    private string? _inboxMessage;
    private int _totalDaysPlayed;
    private int _rateUsLevel;
    private bool _newplayer;
    private int _rateUsDays;
    private bool _rateUsShouldShow;

    public int ElegibleToFbReward { get => fbReward; set => fbReward = value; }
    public int FbRewardGems { get => _fbRewardGems; set => _fbRewardGems = value; }
    public int FbRewardCoins { get => _fbRewardCoins; set => _fbRewardCoins = value; }

    public int coins
    {
        get => PlayerPrefs.GetInt(CoinKey, 0);
        set
        {
            PlayerPrefs.SetInt(CoinKey, value);
            OnStatsUpdate?.Invoke();
        }
    }

    public int gems
    {
        get => PlayerPrefs.GetInt(GemsKey, 0);
        set
        {
            PlayerPrefs.SetInt(GemsKey, value);
            OnStatsUpdate?.Invoke();
        }
    }

    public int tickets
    {
        get => PlayerPrefs.GetInt(TicketsKey, 0);
        set
        {
            PlayerPrefs.SetInt(TicketsKey, value);
            OnStatsUpdate?.Invoke();
        }
    }

    public int isUndoTicketActive
    {
        get => PlayerPrefs.GetInt(IsUndoTicketActiveKey, 0);
        set => PlayerPrefs.SetInt(IsUndoTicketActiveKey, value);
    }

    public int xp
    {
        get => PlayerPrefs.GetInt(XpKey, 0);
        set => PlayerPrefs.SetInt(XpKey, value);
    }

    /// <summary>
    /// Adds experience won on a screen over the lobby (the wheel's prize) and redraws the balance displays, which
    /// the xp setter alone does not, so that the lobby's experience shows the prize at once.
    /// </summary>
    public void AddPrizeXp(int amount)
    {
        xp += amount;
        OnStatsUpdate?.Invoke();
    }

    public int levelXPMax { get => _levelXPMax; set => _levelXPMax = value; }
    public int levelXPMin { get => _levelXPMin; set => _levelXPMin = value; }

    public int level
    {
        get => _level;
        set
        {
            _level = value;
            OnStatsUpdate?.Invoke();
        }
    }

    public int levelPrecentProgress { get => _levelPrecentProgress; set => _levelPrecentProgress = value; }
    public int levelToUnlockSuper { get => _levelToUnlockSuper; set => _levelToUnlockSuper = value; }
    public string? DisplayName { get => _DisplayName; set => _DisplayName = value; }
    public string? Country { get => _Country; set => _Country = value; }
    public string? City { get => _City; set => _City = value; }
    public long totalEarnings { get => _totalEarnings; set => _totalEarnings = value; }
    public string playerAuthId { get => _playerAuthId; set => _playerAuthId = value; }

    /// <summary>The backend id; "undefined" until a login reply gives one.</summary>
    public string playerGSID
    {
        get => string.IsNullOrEmpty(_playerGSID) ? "undefined" : _playerGSID;
        set => _playerGSID = value;
    }

    /// <summary>Whether a backend id is known (an opponent's figures carry none).</summary>
    public bool HasPlayerGSID => !string.IsNullOrEmpty(_playerGSID);

    public int bestGlobalRank { get => _bestGlobalRank; set => _bestGlobalRank = value; }
    public int gamesWon { get => _gamesWon; set => _gamesWon = value; }
    public int totalMatchesPlayed { get => _totalMatchesPlayed; set => _totalMatchesPlayed = value; }
    public int currentWinStreak { get => _currentWinStreak; set => _currentWinStreak = value; }
    public int bestWinStreak { get => _bestWinStreak; set => _bestWinStreak = value; }
    public int currentLoseStreak { get => _currentLoseStreak; set => _currentLoseStreak = value; }
    public int bestLoseStreak { get => _bestLoseStreak; set => _bestLoseStreak = value; }
    public int twoplayerWins { get => _twoplayerWins; set => _twoplayerWins = value; }
    public int totalTwoPlayerMatches { get => _totalTwoPlayerMatches; set => _totalTwoPlayerMatches = value; }
    public int fourplayerWins { get => _fourplayerWins; set => _fourplayerWins = value; }
    public int totalFourPlayerMatches { get => _totalFourPlayerMatches; set => _totalFourPlayerMatches = value; }

    /// <summary>Whether the match's free undo is still there; stored inverted, so a fresh install has it.</summary>
    public static bool ActivateFreeUndo
    {
        get => PlayerPrefs.GetInt(FreeUndoStatusKey, 0) == 0;
        set => PlayerPrefs.SetInt(FreeUndoStatusKey, value ? 0 : 1);
    }

    /// <summary>
    /// The player's picture; the guest picture until one is set. Never a sprite whose texture is gone:
    /// such a picture is made again from where it came from (none while a social picture is not there).
    /// Assigning does nothing: use <see cref="SetProfileImage"/>.
    /// </summary>
    public Sprite? PlayerProfileImage
    {
        get
        {
            if (!HasLivePicture)
            {
                var (id, local, data) = _pictureSource;
                SetProfileImage(id, local, data);
            }
            // A social picture that has not loaded yet (or whose texture is gone): none until it is there.
            return HasLivePicture ? playerProfileImage : null;
        }
        set { }
    }

    private bool HasLivePicture => playerProfileImage != null && EngineObject.IsAlive(playerProfileImage.texture);

    public int inboxMessageId { get => _inboxMessageId; set => _inboxMessageId = value; }
    public string? inboxMessage { get => _inboxMessage; set => _inboxMessage = value; }
    public int totalDaysPlayed { get => _totalDaysPlayed; set => _totalDaysPlayed = value; }
    public int rateUsLevel { get => _rateUsLevel; set => _rateUsLevel = value; }
    public bool newplayer { get => _newplayer; set => _newplayer = value; }
    public int rateUsDays { get => _rateUsDays; set => _rateUsDays = value; }
    public bool rateUsShouldShow { get => _rateUsShouldShow; set => _rateUsShouldShow = value; }

    /// <summary>Career-board progress from the login reply; none until a reply carries it.</summary>
    public List<Authentication.CareerObjective>? CareerObjectives;

    /// <summary>The lobby's hourly reward from the login reply; its time is kept relative, as sent.</summary>
    public Authentication.HourlyReward? hourlyReward;

    /// <summary>Interstitial pacing from the login reply, its paying-user flag set from the player's purchases.</summary>
    public Authentication.AdIntestitialDetails? interstitialAdsConfig;

    // Written by the private-table configuration reply; empty until it arrives.
    public List<Lobby.Career.Board> TwoPlayerCareerBoard = new();
    public List<Lobby.Career.Board> ThreePlayerCareerBoard = new();
    public List<Lobby.Career.Board> FourPlayerCareerBoard = new();

    /// <summary>
    /// Picks the picture: the social profile's for the local player while a social user is signed in
    /// (even before it has loaded), else the Base64 image data, else the built-in picture of the id.
    /// </summary>
    public void SetProfileImage(string? id, bool isShowingLocal, string? imageData)
    {
        _pictureSource = (id, isShowingLocal, imageData);
        if (isShowingLocal && SocialProfile.IsLoggedIn)
        {
            playerProfileImage = SocialProfile.ProfilePicture;
            return;
        }
        playerProfileImage = ProfileImageHandler.GetSpriteFromBase64(imageData) ?? ProfileImageHandler.GetSprite(id ?? GuestImageId);
    }

    /// <summary>Stores the name shown for the player (the social first name while a social user is signed in) and reports it.</summary>
    public void SetDisplayName(string? name)
    {
        if (SocialProfile.IsLoggedIn) name = SocialProfile.FirstName;
        DisplayName = name;
        CustomAnalytics.SetUserProperty(eUserEventNames.user_name, name ?? "");
    }
}
