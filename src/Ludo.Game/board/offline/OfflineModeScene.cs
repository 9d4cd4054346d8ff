using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Board.Dice;
using Ludo.Game.Board.Seat;
using Ludo.Game.Board.Vfx;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Store;

namespace Ludo.Game.Board.Offline;

/// <summary>
/// "OfflineMode": the pass-and-play scene. The board from the built-in art, the four seats with their
/// views beside the board, the selection panel that opens with the scene and the result panel.
/// </summary>
public static class OfflineModeScene
{
    public const string Name = OfflineGamePlayHandler.SceneName;

    /// <summary>The safe tiles: eight steps after each start tile on the size-6 board.</summary>
    public static readonly int[] SafeTileIndexes = { 9, 22, 35, 48 };

    /// <summary>Dice size over the roll button, in world units per model unit.</summary>
    public const float DiceScale = 1.25f;

    public static void Build() => Create();

    /// <summary>Builds the scene and returns its handler; with art missing it goes back to the lobby instead.</summary>
    public static OfflineGamePlayHandler? Create()
    {
        FoundationServices.EnsureCreated();
        EnsureReporters();
        GameBundleTypes.EnsureRegistered();
        var bundles = AssetBundleHandler.instance ?? AssetBundleHandler.Launch();

        var camera = MakeCamera();

        // The handler first: tiles ask for it when they take their colours.
        var handlerGo = new GameObject("OfflineGamePlayHandler");
        var banner = handlerGo.AddComponent<BannerAdHandler>();
        // The screen shows its banner for the whole match; it goes with the scene.
        banner.loadOnEnable = BannerAdHandler.LoadOnEnable.Yes;
        var handler = handlerGo.AddComponent<OfflineGamePlayHandler>();
        handler.bannerAdHandler = banner;
        handlerGo.AddComponent<OfflineCameraFitter>().target = camera;

        var services = new GameObject("OfflineServices");
        services.AddComponent<GamePlaySoundManager>();
        services.AddComponent<PegDownloader>();
        var diceLoader = services.AddComponent<DiceAssetHandler>();

        if (VFXManager.Instance is null) new GameObject("VFXManager").AddComponent<VFXManager>();
        bundles.GetBundle("vfx", 0, false, r =>
        {
            if (r.AssetsBundle is { } b && VFXManager.Instance is { } f) f.vfxTemplates = b.LoadAllAssets<GameObject>().ToList();
        }, false);

        GameObject? tileTemplate = null;
        bundles.GetBundle("tile", bundles.currentTileId, false, r =>
            tileTemplate = r.AssetsBundle?.LoadAsset<GameObject>("tile" + bundles.currentTileId), false);

        BoardGenerator? board = null;
        bundles.GetBundle("board", bundles.currentBoardId, false, r =>
        {
            var t = r.AssetsBundle?.LoadAsset<GameObject>("board" + bundles.currentBoardId);
            if (t is not null) board = GameObject.Instantiate(t).GetComponent<BoardGenerator>();
        }, false);
        LoadBackground(bundles);

        GameObject? diceModel = null;
        diceLoader.Load3DDice(GameKeys.DEFAULT_DICE_ID, b => diceModel = b?.LoadAsset<GameObject>("dice_" + GameKeys.DEFAULT_DICE_ID));

        // Without its art the match cannot be played: say so and go back before anything offers to start it.
        if (board is null || tileTemplate is null || diceModel is null)
        {
            LeaveWithoutBoard(board is null ? "board" : tileTemplate is null ? "tile" : "dice");
            return handler;
        }
        var dice = DiceRig.CreatePortraitSet(diceModel, DiceScale);

        var canvas = UiTheme.CreateCanvas("OfflineCanvas");
        var views = new OfflinePlayerUI[4];
        var names = new Text[4];
        for (int i = 0; i < 4; i++) (views[i], names[i]) = OfflineSeatViewBuilder.Build(canvas.transform, i);
        // Before the selection and result panels, which cover it while they show; placed by the window's shape.
        var menu = Match.InGameMenuHandler.Create(canvas.transform, new Vector2(0.5f, 0), OfflineMenuPlacement.Wide);
        menu.menuButton!.AddComponent<OfflineMenuPlacement>();
        handler.gameOverScreenHandler = OfflinePanelsBuilder.BuildResultPanel(canvas.transform);
        handler.gameOverScreenHandler.menuButton = menu.menuButton;
        OfflinePanelsBuilder.BuildSelectionPanel(canvas.transform).menuButton = menu.menuButton;
        var generator = board.gameObject.AddComponent<OfflineBoardGenerator>();
        generator.tileTemplate = tileTemplate;
        generator.tileParent = board.tileParent;
        generator.refPerspectiveObject = board.refPerspectiveObject;
        generator.tileWidth = board.tileWidth;
        generator.maxBoardSize = board.maxBoardSize;
        generator.offlineSafeTileIndexs.AddRange(SafeTileIndexes);
        handler.boardGenerator = generator;

        // The board is always size 6: the yards and the pegs' rest spots are fitted to it now.
        board.frameFitter?.Fit(OfflineSelectionPanelHandler.BoardSize);
        for (int i = 0; i < board.playerList.Count && i < 4; i++)
        {
            var online = board.playerList[i];
            var seat = online.gameObject.AddComponent<OfflinePlayer>();
            seat.mycolor = (PlayerColor)i;
            seat.pegsList = online.pegsList;
            seat.myVisuals = online.myVisuals;
            seat.diceType = online.diceType;
            seat.diceHandler = dice;
            seat.playerUI = views[i];
            seat.displayNameText = names[i];
            // Every yard shows from the start, played or not, so the board reads as a whole.
            online.myVisuals?.SetBaseAndHomeColor(i);
            seat.baseHighlighter = MakeYardGlow(online.myVisuals, i);
            views[i].rollingDice = dice.DiceAt(seat.diceType, false)?.transform;
            foreach (var peg in seat.pegsList) peg.mEndPoint = views[i].rollingDice;
            handler.allPlayers.Add(seat);
        }
        var pegArt = board.playerList.FirstOrDefault()?.pegsList.FirstOrDefault()?.pegspriteList;
        if (handler.gameOverScreenHandler != null && pegArt is { Count: >= 4 })
        {
            handler.gameOverScreenHandler.pegSprites = pegArt.Take(4).Select(x => (Sprite?)x).ToList();
            handler.gameOverScreenHandler.pegYellowSprite = pegArt[(int)PlayerColor.YELLOW];
        }
        return handler;
    }

    /// <summary>What the player is told when the board, tile or dice art is missing.</summary>
    public const string BoardFailedKey = "key_offline_board_failed";

    private static void LeaveWithoutBoard(string missing)
    {
        Debug.LogError($"The offline board could not be loaded: the {missing} art is missing; back to the lobby");
        ShowToast.Instance?.ShowToastOnUiThread(OfflineGamePlayHandler.Translate(BoardFailedKey));
        if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(OfflineGamePlayHandler.LobbySceneName);
        else SceneManager.LoadScene(OfflineGamePlayHandler.LobbySceneName);
    }

    /// <summary>The ads client the match reports to, when the run has none yet (the analytics clients come with the start-up).</summary>
    private static void EnsureReporters() => IntestitialAdsHandler.EnsureCreated();

    private static Camera MakeCamera()
    {
        var go = new GameObject("OfflineCamera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.cullingMask = ~(1 << DiceHandler.LandscapeLayer);
        cam.backgroundColor = Palette.Backdrop;
        cam.orthographicSize = 14;
        return cam;
    }

    private static void LoadBackground(AssetBundleHandler bundles)
    {
        var rows = bundles.bundleManifest.locations;
        if (bundles.currentLocationId < 0 || bundles.currentLocationId >= rows.Count) return;
        var row = rows[bundles.currentLocationId];
        var folder = (row.location ?? "").Replace(" ", "");
        bundles.GetBundle(folder + "/" + row.background, bundles.currentLocationId, false, r =>
        {
            var t = r.AssetsBundle?.LoadAsset<GameObject>(folder);
            if (t is null) return;
            var background = GameObject.Instantiate(t).GetComponent<BackgroundHandler>();
            if (background != null) background.ShowPortrait();
        }, false);
    }

    private static SpriteRenderer? MakeYardGlow(PlayerVisualSetup? visuals, int seat)
    {
        if (visuals?.baseParent == null) return null;
        var go = new GameObject("TurnGlow");
        go.transform.SetParent(visuals.baseParent, false);
        go.transform.localPosition = new Vector3(0, 0, -0.03f);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = OfflineSprites.YardGlow;
        r.sortingLayerName = BoardSortingLayers.Board;
        r.sortingOrder = 5;
        r.color = Palette.Lighten(Palette.Seats[seat], 0.55f) with { a = 0 };
        return r;
    }
}
