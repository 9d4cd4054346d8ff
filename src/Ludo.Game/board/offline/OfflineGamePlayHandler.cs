using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;

namespace Ludo.Game.Board.Offline;

/// <summary>
/// Runs a pass-and-play match for two to four people on one device: seats the players, builds the
/// board, decides whose turn it is, draws every roll with the offline odds, resolves captures,
/// fans out the pegs of seats that share a tile, hands out ranks as seats finish and ends the match.
/// </summary>
public class OfflineGamePlayHandler : Behaviour
{
    public const string SceneName = "OfflineMode";
    public const string LobbySceneName = "Lobby";
    public const string ScreenName = "OfflineGamePlay";

    private static OfflineGamePlayHandler? s_instance;
    static OfflineGamePlayHandler() => EngineLoop.RunStarted += static () => s_instance = null;

    /// <summary>The handler of the loaded offline scene; none once that scene is left.</summary>
    public static OfflineGamePlayHandler? instance => s_instance != null ? s_instance : null;

    public OfflineBoardGenerator? boardGenerator;

    /// <summary>The four seats of the scene: red, green, yellow, blue.</summary>
    public List<OfflinePlayer> allPlayers = new();

    /// <summary>The seats of this match in playing order.</summary>
    public List<OfflinePlayer> playingPlayers = new();

    public OfflineGameoverScreenHandler? gameOverScreenHandler;
    public int turnCounter;
    public int availableRank;
    public bool isGameOver;
    public List<Vector3> stackPosList = new();
    public List<int> stackSortingOrder = new() { 10, 20, 1, 30 };
    public int sixRollsThisTurn;
    public bool extraChance;
    public bool isQuitPopUpOpen;

    /// <summary>Where the rolls come from; tests and previews put a scripted or seeded source here before play.</summary>
    public IOfflineRandom random = new SeededOfflineRandom();

    /// <summary>The banner of the match screen (on the same object).</summary>
    public BannerAdHandler? bannerAdHandler;

    protected override void Awake()
    {
        s_instance = this;
        stackPosList.Add(new Vector3(-0.25f, 0, 0));
        stackPosList.Add(new Vector3(0.25f, 0, 0));
        stackPosList.Add(new Vector3(0, 0.35f, 0));
        stackPosList.Add(new Vector3(0, -0.15f, 0));
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    protected override void OnEnable()
    {
        var banner = bannerAdHandler ?? GetComponent<BannerAdHandler>();
        banner?.ShowBanerAd(nameof(BannerAdHandler.AdKeys.Banner_All), "OfflineGamePlaycreen");
    }

    protected override void OnDisable() => GameQuitAnalytics.instance.RemoveScreen(ScreenName);

    protected override void OnApplicationPause(bool paused) =>
        GameQuitAnalytics.instance.SendQuitReport("", 0, 0, 0, 0, paused ? 1 : 0);

    // ----- set-up -----

    public void SetUpGame(int boardSize, int totalPlayers, List<string> playerNames)
    {
        if (GamePlaySoundManager.Instance is { } clips) SoundManager.Instance?.PlayMusic(clips.BGSound, 0.5f);
        if (boardGenerator != null)
        {
            boardGenerator.boardSize = boardSize;
            boardGenerator.CreateBord();
            boardGenerator.PopulateElements();
        }
        var g = boardGenerator!;
        var seats = totalPlayers switch
        {
            2 => new[] { (0, g.firstPath, 1), (2, g.thirdPath, 2) },
            3 => new[] { (0, g.firstPath, 1), (1, g.secondPath, 2), (2, g.thirdPath, 3) },
            _ => new[] { (0, g.firstPath, 1), (1, g.secondPath, 2), (2, g.thirdPath, 3), (3, g.fourthPath, 4) },
        };
        foreach (var (index, path, turn) in seats)
        {
            var seat = allPlayers[index];
            seat.handler = this;
            seat.Init(path, turn - 1 < playerNames.Count ? playerNames[turn - 1] : null, turn);
            playingPlayers.Add(seat);
        }
        foreach (var seat in playingPlayers)
        {
            seat.CheckStacking += HandleStacking;
            seat.CheckPegsToKill += HandleKills;
        }
        BackButtonHandler.Instance.AddBackbuttonEvent(HandleBackButton);
        ChangeTurn();
    }

    // ----- turns -----

    /// <summary>The next turn, or the end of the match. Seats call it from their DONE entry; it starts the next turn before it returns.</summary>
    public void ChangeTurn()
    {
        if (playingPlayers.Count == 0) return;
        // Every pass either returns or moves on to an unfinished seat; more passes than seats would be a fault.
        for (int guard = 0; guard <= playingPlayers.Count * 2; guard++)
        {
            if (isGameOver)
            {
                var last = playingPlayers.FirstOrDefault(p => p.myRank == 0);
                if (last != null) last.myRank = playingPlayers.Count;
                gameOverScreenHandler?.Show(playingPlayers);
                return;
            }
            int i = turnCounter;
            if (extraChance)
            {
                i = i - 1 < 0 ? playingPlayers.Count - 1 : i - 1;
                turnCounter = i;
                extraChance = false;
            }
            var seat = playingPlayers[i];
            if (seat.hasFinishedGame)
            {
                turnCounter = (turnCounter + 1) % playingPlayers.Count;
                continue;
            }
            seat.currentRoll = GetRoll(seat);
            turnCounter = (turnCounter + 1) % playingPlayers.Count;
            // The next seat is chosen before its turn starts: its entry may not come back here first.
            if (seat.actionStat != OfflinePlayer.ActionStat.TURN) seat.actionStat = OfflinePlayer.ActionStat.TURN;
            return;
        }
        Debug.LogError("Offline match: no seat could be given the turn");
    }

    public void TurnComplete() => ChangeTurn();

    /// <summary>Draws the roll of the seat's turn; a six earns the seat another turn.</summary>
    public int GetRoll(OfflinePlayer seat)
    {
        int roll = OfflineDiceOdds.Roll(random, seat, ref sixRollsThisTurn);
        if (roll == 6) extraChance = true;
        return roll;
    }

    public int GetChanceSixDiceRoll(int p) => OfflineDiceOdds.GetChanceSixDiceRoll(random, p);

    /// <summary>True when every peg of the seat that is on the board stands on FINISH.</summary>
    public bool ShouldRollSix(OfflinePlayer seat) =>
        seat.pegsList.All(p => p.currentTile == null || p.currentTile.MyType == TileType.FINISH);

    public int GetRandomNumber(int min, int max) => random.Range(min, max);

    public void GiveExtraChance() => extraChance = true;

    public void RemoveExtraChance() => extraChance = false;

    /// <summary>The next rank; the match ends when all seats but one have one.</summary>
    public int GetRank()
    {
        availableRank++;
        if (availableRank >= playingPlayers.Count - 1) isGameOver = true;
        return availableRank;
    }

    // ----- captures and stacking -----

    /// <summary>The first other seat (in playing order) with pegs on the tile loses them all.</summary>
    public void HandleKills(TileData tile, OfflinePlayer mover)
    {
        foreach (var seat in playingPlayers)
        {
            if (seat.mycolor == mover.mycolor) continue;
            var victims = CheckPegsToKill(tile, seat);
            if (victims.Count == 0) continue;
            seat.Kill(victims);
            extraChance = true;
            return;
        }
    }

    public List<Peg> CheckPegsToKill(TileData tile, OfflinePlayer seat) =>
        seat.pegsList.Where(p => p.currentTile != null && p.currentTile.myIndex == tile.myIndex).ToList();

    public void HandleStacking()
    {
        var tiles = new List<TileData>();
        foreach (var seat in playingPlayers) tiles.AddRange(seat.GetAllTilesWithMyPegs());
        SendStackCallsToallPegs(tiles);
    }

    public void SendStackCallsToallPegs(List<TileData> tiles)
    {
        foreach (var tile in tiles)
        {
            var there = playingPlayers.Where(s => s.IsTherePegOnThisTile(tile)).ToList();
            if (there.Count == 1)
            {
                there[0].CheckAndStackPegs(Vector3.Zero, 10, tile, true);
                continue;
            }
            for (int j = 0; j < there.Count; j++)
            {
                int slot = Math.Min(j, stackPosList.Count - 1);
                there[j].CheckAndStackPegs(stackPosList[slot], stackSortingOrder[slot], tile, false);
            }
        }
    }

    // ----- leaving -----

    public void ExitGame()
    {
        IntestitialAdsHandler.instance?.ShowInterstitialAd(IntestitialAdsHandler.e_AdPlacement.Match_End);
        if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(LobbySceneName);
        else SceneManager.LoadScene(LobbySceneName);
        if (SoundManager.Instance is { } sound) sound.PlayMusic(sound.LobbyBGMusic, 1f);
    }

    public void HandleBackButton()
    {
        if (isQuitPopUpOpen)
        {
            HandleQuitPopUp(2);
            return;
        }
        var popups = PopUpManager.Instance;
        if (popups == null)
        {
            Debug.LogWarning("No popup service for the quit question");
            return;
        }
        isQuitPopUpOpen = true;
        popups.Show(Translate("key_offline_mode_exit_text"), Translate("key_yes"), Translate("key_no"), HandleQuitPopUp,
            PopupType.IMAGE, Translate("key_quit_notification_header"), false, popups.iconQuit);
    }

    public void HandleQuitPopUp(int answer)
    {
        if (answer == 1) ExitGame();
        PopUpManager.Instance?.Hide();
        isQuitPopUpOpen = false;
    }

    internal static string Translate(string key) => LocalizationManager.GetTranslation(key) ?? key;
}
