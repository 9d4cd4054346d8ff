using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;

namespace Ludo.Game.Board.Offline;

/// <summary>
/// Runs a pass-and-play match for two to four people on one device: seats the players, builds the
/// board, decides whose turn it is, draws every roll with the offline odds, resolves captures,
/// fans out the pegs of seats that share a tile, hands out ranks as seats finish and ends the match.
/// What is legal, who plays next, who is captured and when the match ends, it asks the rules
/// (<see cref="MoveRules"/>, <see cref="DiceOdds"/>) about the position its seats' pegs show.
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

    // The seat path of each playing seat, in playing order.
    private readonly List<int> _seatPaths = new();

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
        GameQuitAnalytics.instance.SendQuitReport("", 0, 0, 0, 0, paused);

    // ----- set-up -----

    /// <summary>Builds the board and seats the players; once per scene (a second call is logged and ignored).</summary>
    public void SetUpGame(int boardSize, int totalPlayers, List<string> playerNames)
    {
        if (playingPlayers.Count > 0)
        {
            Debug.LogError("The offline match is already set up; the second set-up is ignored");
            return;
        }
        if (boardGenerator == null)
        {
            Debug.LogError("The offline match has no board to set up");
            return;
        }
        if (GamePlaySoundManager.Instance is { } clips) SoundManager.Instance?.PlayMusic(clips.BGSound, 0.5f);
        boardGenerator.boardSize = boardSize;
        boardGenerator.CreateBord();
        boardGenerator.PopulateElements();
        var g = boardGenerator;
        // Seat i of the scene plays seat path i + 1; two players sit opposite each other.
        var paths = GamePosition.SeatPathsFor(totalPlayers is 2 or 3 ? totalPlayers : 4);
        for (int i = 0; i < paths.Count; i++)
        {
            int turn = i + 1;
            var seat = allPlayers[paths[i] - 1];
            seat.handler = this;
            seat.Init(g.SeatPath(paths[i]), turn - 1 < playerNames.Count ? playerNames[turn - 1] : null, turn);
            playingPlayers.Add(seat);
            _seatPaths.Add(paths[i]);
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
        int count = playingPlayers.Count;
        if (count == 0) return;
        if (isGameOver)
        {
            var last = playingPlayers.FirstOrDefault(p => p.myRank == 0);
            if (last != null) last.myRank = count;
            gameOverScreenHandler?.Show(playingPlayers);
            return;
        }
        // turnCounter points past the seat that played last.
        int lastPlayed = ((turnCounter - 1) % count + count) % count;
        int i = MoveRules.NextSeat(playingPlayers.Select(p => p.hasFinishedGame).ToArray(), lastPlayed, extraChance);
        extraChance = false;
        if (i < 0)
        {
            Debug.LogError("Offline match: no seat could be given the turn");
            return;
        }
        var seat = playingPlayers[i];
        seat.currentRoll = GetRoll(seat);
        turnCounter = (i + 1) % count;
        // The next seat is chosen before its turn starts: its entry may not come back here first.
        if (seat.actionStat != OfflinePlayer.ActionStat.TURN) seat.actionStat = OfflinePlayer.ActionStat.TURN;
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
        availableRank = MoveRules.NextRank(availableRank);
        if (MoveRules.IsMatchOver(availableRank, playingPlayers.Count)) isGameOver = true;
        return availableRank;
    }

    // ----- the rules' view -----

    /// <summary>The rules' layout of the board being played.</summary>
    public TileLayout Layout => boardGenerator?.Layout ?? throw new InvalidOperationException("The offline board is not built");

    /// <summary>The seat path (1 to 4) a playing seat walks.</summary>
    internal int SeatPathOf(OfflinePlayer seat) => _seatPaths[playingPlayers.IndexOf(seat)];

    /// <summary>Where the playing seats' pegs stand, as the rules see it (seat i is entry i of <see cref="playingPlayers"/>).</summary>
    public GamePosition GetPosition()
    {
        var position = new GamePosition(Layout, _seatPaths);
        for (int s = 0; s < playingPlayers.Count; s++)
        {
            var seat = playingPlayers[s];
            for (int i = 0; i < Math.Min(seat.pegsList.Count, GamePosition.PegsPerSeat); i++)
                position = position.WithPeg(s, i, seat.PlaceOf(seat.pegsList[i]));
        }
        return position;
    }

    // ----- captures and stacking -----

    /// <summary>The first other seat (in playing order) with pegs on the tile loses them all.</summary>
    public void HandleKills(TileData tile, OfflinePlayer mover)
    {
        // Home-lane tiles are numbered after the main path; no other seat ever stands on them.
        int main = tile.myIndex < Layout.Geometry.MainPathLength ? tile.myIndex : -1;
        var capture = MoveRules.VictimsAt(GetPosition(), playingPlayers.IndexOf(mover), main);
        if (capture is null) return;
        var seat = playingPlayers[capture.Seat];
        seat.Kill(capture.Pegs.Select(i => seat.pegsList[i]).ToList());
        extraChance = true;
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
        popups.ShowQuitQuestion("key_offline_mode_exit_text", HandleQuitPopUp);
    }

    public void HandleQuitPopUp(int answer)
    {
        if (answer == 1) ExitGame();
        PopUpManager.Instance?.Hide();
        isQuitPopUpOpen = false;
    }

    internal static string Translate(string key) => LocalizationManager.GetTranslation(key) ?? key;
}
