using Ludo.Engine;
using Ludo.Game.Board.Tutorial;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Lobby;
using Ludo.Game.Store;

namespace Ludo.Game.Board.Seat;

/// <summary>
/// The match scene's set-up. Given the match descriptor and the local player's colour it loads the
/// tile, board and location art, builds the board, binds every participant to a seat and a seat path
/// (the local player always on seat 0, at the bottom) and hands the seats and their views back. It
/// also answers the questions board objects ask during a match: a turn index's colour, a
/// participant's portal kind and the selected dice skin. In the tutorial scene it builds the tutorial
/// board instead and hands it to the walkthrough.
/// </summary>
public class GameSetup : Behaviour
{
    public const string LobbySceneName = "Lobby";
    public const string FailedTitleKey = "key_match_setup_failed_header";
    public const string FailedMessageKey = "key_match_setup_failed_msg";

    private static GameSetup? s_instance;
    static GameSetup() => EngineLoop.RunStarted += static () => s_instance = null;

    /// <summary>The live set-up of the loaded scene.</summary>
    public static GameSetup? instance => s_instance != null ? s_instance : null;

    /// <summary>The four seat views of the scene, in seat order.</summary>
    public List<PlayerUI> playersUIList = new();

    /// <summary>The four seats, in seat order, from the board template.</summary>
    public List<Player> playersList = new();

    /// <summary>The tile template the board builder makes its tile pool from.</summary>
    public GameObject? tileTemplate;

    public BackgroundHandler? backgroundHandler;
    public BoardGenerator? boardGenerator;
    public AssetBundleHandler? assetBundleHandler;
    public AllDiceSO? allDiceSO;
    public IDiceAssetHandler? diceAssetHandler;
    public IPassiveTutorialHandler? passiveTutorialHandler;
    public TutorialDataSO tutorialDataSO = TutorialDataSO.Shared;

    /// <summary>One of the two bundles the board needs (tile, board) has arrived.</summary>
    public bool canSetupBoard;

    /// <summary>True when this scene plays a real match, false while it runs the board tutorial.</summary>
    public bool isTutorialComplete;

    /// <summary>The local player's 1-based place among the participants; 1 in the tutorial.</summary>
    public int localPlayerTurn;

    /// <summary>The match being played; its participants number the seat paths and the portal kinds.</summary>
    public Lobby.Match? matchDetails;

    /// <summary>Raised with the new id when the selected dice skin changes.</summary>
    public event Action<string>? OnCurrentDiceChanged;

    public Action<List<Player>, List<PlayerUI>>? onGameSetupComplete;

    /// <summary>Told why the match could not be set up; the caller leaves the match and goes back.</summary>
    public Action<string>? onGameSetupFailed;

    public PlayerColor playerColor;

    /// <summary>Why the match could not be set up, when it could not.</summary>
    public string? failureReason { get; private set; }

    /// <summary>The board has been built and the seats handed back.</summary>
    public bool isBoardBuilt { get; private set; }

    private bool _initCalled;

    /// <summary>The art was asked for: the board of this scene is on its way, and no second one is built.</summary>
    private bool _loadStarted;

    /// <summary>The participants of the match, in the server's order; empty without a match.</summary>
    public IReadOnlyList<Participant> Participants =>
        (IReadOnlyList<Participant>?)matchDetails?.matchData?.participants ?? Array.Empty<Participant>();

    /// <summary>The selected dice skin ("Current_Dice_ID"), or none when no skin was ever chosen.</summary>
    public string? CurrentDiceId
    {
        get => PlayerPrefs.HasKey(GameKeys.CURRENT_DICE_ID) ? PlayerPrefs.GetString(GameKeys.CURRENT_DICE_ID) : null;
        set
        {
            var id = value ?? "";
            PlayerPrefs.SetString(GameKeys.CURRENT_DICE_ID, id);
            OnCurrentDiceChanged?.Invoke(id);
        }
    }

    protected override void Awake()
    {
        s_instance = this;
        if (assetBundleHandler == null) assetBundleHandler = AssetBundleHandler.instance;
    }

    protected override void Start()
    {
        // A match scene's manager calls Init; only the scene that holds the walkthrough can be the tutorial's,
        // so a new player's first match never turns into the tutorial when its Init comes after this frame.
        if (_initCalled) return;
        if (TutorialManager.instance != null && GameKeys.tutorialProgress == Ludo.Protocol.TutorialProgress.NotStarted && tutorialDataSO.shouldOnBoard)
        {
            isTutorialComplete = false;
            LoadAssetBundles();
        }
        else isTutorialComplete = true;
    }

    protected override void OnDestroy()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>
    /// Sets up the match once per scene: checks the descriptor, loads the art and builds the board (at
    /// once when the art is built in). A failure is reported to <paramref name="onFailed"/>; a second
    /// call is refused.
    /// </summary>
    public void Init(Lobby.Match? match, PlayerColor colour, Action<List<Player>, List<PlayerUI>>? onComplete, Action<string>? onFailed = null)
    {
        if (_initCalled || _loadStarted)
        {
            Debug.LogError("The match scene is already being set up; a second set-up is refused");
            return;
        }
        _initCalled = true;
        isTutorialComplete = true;
        matchDetails = match;
        playerColor = colour;
        onGameSetupComplete = onComplete;
        onGameSetupFailed = onFailed;
        var fault = DescriptorFault(match, boardGenerator?.maxBoardSize ?? 6);
        if (fault is not null)
        {
            Fail(fault);
            return;
        }
        LoadAssetBundles();
    }

    /// <summary>What is wrong with a descriptor for building a board from it, or null when nothing is.</summary>
    public static string? DescriptorFault(Lobby.Match? match, int maxBoardSize = 6)
    {
        var data = match?.matchData;
        if (data is null) return "the match has no match data";
        var people = data.participants;
        if (people is null || people.Count == 0) return "the match has no participants";
        if (people.Count > 4) return $"the match has {people.Count} participants; a board seats 4";
        if (people.Any(p => p is null)) return "a participant of the match is empty";
        int n = data.BoardSize;
        if (n < 1 || n > maxBoardSize) return $"the board size {n} is outside 1..{maxBoardSize}";
        int mainPath = 8 * n + 4;
        var bad = data.BoardLayout?.Elements?.FirstOrDefault(e => e is not null && (e.Index < 0 || e.Index >= mainPath));
        if (bad is not null) return $"the layout puts a {bad.Type} tile at {bad.Index}, outside the main path 0..{mainPath - 1}";
        if (string.IsNullOrEmpty(match!.playerId) || !people.Any(p => p.id == match.playerId))
            return $"the local player '{match.playerId}' is not among the participants";
        return null;
    }

    // ----- art -----

    private void LoadAssetBundles()
    {
        if (_loadStarted) return;
        _loadStarted = true;
        ActivityIndicator.Instance?.Active();
        AssetBundle.UnloadAllAssetBundles(false);
        var bundles = assetBundleHandler ?? AssetBundleHandler.instance;
        if (bundles is null)
        {
            Fail("there is no art-bundle service");
            return;
        }
        assetBundleHandler = bundles;
        PlayerPrefs.SetInt(GameKeys.CurrentBoardId, bundles.currentBoardId);
        PlayerPrefs.SetInt(GameKeys.CurrentLocationId, bundles.currentLocationId);
        PlayerPrefs.SetInt(GameKeys.CurrentTileId, bundles.currentTileId);

        bundles.GetBundle("tile", bundles.currentTileId, false, BundleDownloadComplete, false);
        var rows = bundles.bundleManifest.locations;
        if (bundles.currentLocationId >= 0 && bundles.currentLocationId < rows.Count)
        {
            var row = rows[bundles.currentLocationId];
            var folder = (row.location ?? "").Replace(" ", "", StringComparison.Ordinal);
            bundles.GetBundle(folder + "/" + row.background, bundles.currentLocationId, false, OnIngameBgDownloadComplete, false);
        }
        else OnIngameBgDownloadComplete(BundleResult.Failed($"location {bundles.currentLocationId} is not in the art manifest"));
        bundles.GetBundle("board", bundles.currentBoardId, false, BundleDownloadComplete, false);
    }

    private static string AfterLastSlash(string name) => name[(name.LastIndexOf('/') + 1)..];

    public void BundleDownloadComplete(BundleResult result)
    {
        if (failureReason is not null) return;
        if (!result.IsSuccess || result.AssetsBundle is null)
        {
            // Without its tile or board there is no match to play.
            Fail("the board art could not be loaded: " + result.Message);
            return;
        }
        var bundle = result.AssetsBundle;
        var name = AfterLastSlash(bundle.name ?? "");
        bundle.name = name;
        Debug.Log("ABName::: " + name);
        var bundles = assetBundleHandler!;
        bool counts = false;
        if (string.Equals(name, "tile" + bundles.currentTileId, StringComparison.Ordinal))
        {
            tileTemplate = bundle.LoadAsset<GameObject>(name);
            if (tileTemplate is null)
            {
                Fail($"the tile bundle '{name}' has no tile template");
                return;
            }
            counts = true;
        }
        else if (string.Equals(name, "board" + bundles.currentBoardId, StringComparison.Ordinal))
        {
            var template = bundle.LoadAsset<GameObject>(name);
            boardGenerator = template is null ? null : GameObject.Instantiate(template).GetComponent<BoardGenerator>();
            if (boardGenerator is null)
            {
                Fail($"the board bundle '{name}' has no board");
                return;
            }
            counts = true;
        }
        else if (string.Equals(name, "landscapeelements", StringComparison.Ordinal))
        {
            if (bundle.LoadAsset<GameObject>(name) is { } elements) GameObject.Instantiate(elements);
        }
        if (!counts) return;
        if (canSetupBoard)
        {
            InitilizeBoardInfo();
            SetupBoard();
        }
        else canSetupBoard = true;
    }

    public void OnIngameBgDownloadComplete(BundleResult result)
    {
        try
        {
            if (!result.IsSuccess || result.AssetsBundle is null)
            {
                Debug.LogError("The location background could not be loaded: " + result.Message);
                return;
            }
            var bundle = result.AssetsBundle;
            bundle.name = AfterLastSlash(bundle.name ?? "");
            var rows = assetBundleHandler?.bundleManifest.locations;
            int at = assetBundleHandler?.currentLocationId ?? -1;
            if (rows is null || at < 0 || at >= rows.Count) return;
            var folder = (rows[at].location ?? "").Replace(" ", "", StringComparison.Ordinal);
            var template = bundle.LoadAsset<GameObject>(folder);
            backgroundHandler = template is null ? null : GameObject.Instantiate(template).GetComponent<BackgroundHandler>();
            if (backgroundHandler == null)
            {
                Debug.LogError($"The location bundle '{bundle.name}' has no background '{folder}'");
                return;
            }
            backgroundHandler.landscapeBG?.SetActive(true);
            backgroundHandler.portraitBG?.SetActive(false);
        }
        finally
        {
            // The overlay waits for the background, but never for ever.
            if (failureReason is null) ActivityIndicator.Instance?.DeActive();
        }
    }

    private void InitilizeBoardInfo()
    {
        if (boardGenerator != null) playersList = boardGenerator.playerList.ToList();
    }

    // ----- the board -----

    private void SetupBoard()
    {
        var g = boardGenerator!;
        if (!isTutorialComplete)
        {
            SetupTutorialBoard(g);
            return;
        }
        var match = matchDetails!;
        var people = match.matchData!.participants!;
        int a = people.FindLastIndex(p => p.id == match.playerId);
        localPlayerTurn = a + 1;

        for (int i = 0; i < playersUIList.Count; i++)
            playersUIList[i].SetupColor((PlayerColor)(((int)playerColor + i) % playersUIList.Count));
        g.SetUpColor(playerColor);
        g.SetPlayerTurnIndexes(localPlayerTurn, people.Count);
        g.SetUpBoard(match, localPlayerTurn);

        int count = people.Count;
        if (count == 2)
        {
            Bind(0, a, a == 0 ? 1 : 3);
            Bind(2, 1 - a, 1 - a == 0 ? 1 : 3);
        }
        else if (count == 3)
        {
            switch (a)
            {
                case 0: Bind(0, 0, 1); Bind(1, 1, 2); Bind(2, 2, 3); break;
                case 1: Bind(0, 1, 2); Bind(1, 2, 3); Bind(3, 0, 1); break;
                default: Bind(0, 2, 3); Bind(2, 0, 1); Bind(3, 1, 2); break;
            }
        }
        else
            for (int j = 0; j < count; j++)
            {
                int k = (a + j) % count;
                Bind(j, k, k + 1);
            }

        isBoardBuilt = true;
        onGameSetupComplete?.Invoke(playersList, playersUIList);
    }

    /// <summary>Seat <paramref name="seat"/> plays participant <paramref name="participant"/> on seat path <paramref name="path"/>.</summary>
    private void Bind(int seat, int participant, int path)
    {
        var g = boardGenerator!;
        var p = matchDetails!.matchData!.participants![participant];
        var view = seat < playersUIList.Count ? playersUIList[seat] : null;
        playersList[seat].Init(p, g.SeatPath(path), view, matchDetails.matchData.undoCost, allDiceSO, passiveTutorialHandler, diceAssetHandler);
    }

    private void SetupTutorialBoard(BoardGenerator g)
    {
        for (int i = 0; i < playersUIList.Count; i++) playersUIList[i].SetupColor((PlayerColor)(i % 4));
        g.SetUpColor(PlayerColor.RED);
        g.SetPlayerTurnIndexes(1, 4);
        g.boardSize = tutorialDataSO.ftueBoardSize;
        g.ResetBoard();
        g.CreateBoard(1);
        localPlayerTurn = 1;
        isBoardBuilt = true;
        if (TutorialManager.instance is { } tutorial)
        {
            tutorial.boardGenerator = g;
            tutorial.SetUp(playersList);
        }
    }

    // ----- failure -----

    /// <summary>Logs the fault once and reports it to the caller, which leaves the match and goes back.</summary>
    private void Fail(string reason)
    {
        if (failureReason is not null) return;
        failureReason = reason;
        Debug.LogError("The match cannot be set up: " + reason);
        ActivityIndicator.Instance?.DeActive();
        var report = onGameSetupFailed;
        onGameSetupFailed = null;
        if (report is null) Debug.LogError("Nobody waits for the match set-up to hear that it failed");
        else report(reason);
    }

    /// <summary>
    /// What a match scene does when its set-up failed (after it left its real-time session): tells the
    /// player behind a popup, and goes back to the lobby when the popup is closed.
    /// </summary>
    public static void ReturnToLobby(string reason)
    {
        Debug.Log("Back to the lobby: " + reason);
        var popups = PopUpManager.Instance;
        if (popups is null)
        {
            GoToLobby();
            return;
        }
        BackButtonHandler.Instance.AddBackbuttonEvent(OnFailureAcknowledged);
        popups.Show(Localization.Translate(FailedMessageKey), Localization.Translate("key_ok"), _ => OnFailureAcknowledged(),
            PopupType.TEXT, Localization.Translate(FailedTitleKey));
    }

    private static void OnFailureAcknowledged()
    {
        BackButtonHandler.Instance.RemoveLatestEvent();
        PopUpManager.Instance?.Hide();
        GoToLobby();
    }

    private static void GoToLobby()
    {
        if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(LobbySceneName);
        else SceneManager.LoadScene(LobbySceneName);
    }

    // ----- questions of the board -----

    /// <summary>The colour of the first seat with that turn index; RED when no seat has it.</summary>
    public PlayerColor GetPlayerColor(int turnIndex)
    {
        foreach (var p in playersList)
            if (p != null && p.TurnIndex == turnIndex) return p.mycolor;
        return PlayerColor.RED;
    }

    /// <summary>TELEPORTPLAYERkIN for the 1-based place k of the participant with that peer id (1 when none has it).</summary>
    public TileType GetMyPortalType(int peerId)
    {
        int k = 1;
        var people = Participants;
        for (int i = 0; i < people.Count; i++)
            if (people[i] is { } p && p.peerId == peerId) k = i + 1;
        return k is >= 1 and <= 4 ? (TileType)(10 + k) : TileType.SAFE;
    }
}
