/*
 * Assembles a complete board scene in code: two cameras, a services object, a sample match, the
 * art from bundles and eight dice rigs. Build creates the services first, then requests each
 * bundle with a callback that stores its result in a local variable or on the setup component.
 * Those results are read directly after the requests, so a callback must have run by then for its
 * art to count. Everything is then handed to a BoardPreviewDirector, whose SetUp runs last and
 * only when both the board and the tile template exist.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Dice;
using Ludo.Game.Board.Seat;
using Ludo.Game.Board.Vfx;
using Ludo.Game.Content;
using Ludo.Game.Lobby;
using Ludo.Game.Store;

namespace Ludo.Game.Previews;

/// <summary>
/// "BoardPreview": a size-6 board from the built-in art with every kind of special tile, pegs of the
/// four colours (some stacked, some highlighted, one walking) and the dice rolling in turn at the four
/// corners. A wide window shows the landscape view.
/// </summary>
public static class BoardPreviewScene
{
    public const string Name = "BoardPreview";
    /// <summary>
    /// Feeds BoardSize in PreviewMatch. The tile indices in Layout are fixed numbers, not derived
    /// from this, so check them too when changing the size.
    /// </summary>
    public const int Size = 6;

    /// <summary>The special tiles shown: four safe stars, one of each other kind, and the four portal pairs.</summary>
    public static BoardLayout Layout() => new()
    {
        MoveForwardBy = 3,
        MoveBackwardBy = 2,
        Elements = new List<Element>
        {
            new() { Index = 9, Type = TileType.SAFE }, new() { Index = 22, Type = TileType.SAFE },
            new() { Index = 35, Type = TileType.SAFE }, new() { Index = 48, Type = TileType.SAFE },
            new() { Index = 5, Type = TileType.CHANCE }, new() { Index = 31, Type = TileType.RESET },
            new() { Index = 17, Type = TileType.MOVEFRONT }, new() { Index = 43, Type = TileType.MOVEBACK },
            new() { Index = 11, Type = TileType.TELEPORTPLAYER1IN }, new() { Index = 24, Type = TileType.TELEPORTPLAYER1OUT },
            new() { Index = 28, Type = TileType.TELEPORTPLAYER2IN }, new() { Index = 37, Type = TileType.TELEPORTPLAYER2OUT },
            new() { Index = 41, Type = TileType.TELEPORTPLAYER3IN }, new() { Index = 50, Type = TileType.TELEPORTPLAYER3OUT },
            new() { Index = 2, Type = TileType.TELEPORTPLAYER4IN }, new() { Index = 7, Type = TileType.TELEPORTPLAYER4OUT },
        },
    };

    /// <summary>
    /// The four participants are generated from 1 to 4, so i = 1 gives id "p1", peerId 1 and
    /// "Player 1". The playerId must stay equal to one of these ids.
    /// </summary>
    public static Lobby.Match PreviewMatch() => new()
    {
        playerId = "p1",
        matchData = new MatchData
        {
            BoardSize = Size,
            BoardLayout = Layout(),
            participants = Enumerable.Range(1, 4).Select(i => new Participant { id = "p" + i, peerId = i, displayName = "Player " + i }).ToList(),
        },
    };

    public static void Build()
    {
        GameBundleTypes.EnsureRegistered();
        var handler = AssetBundleHandler.instance ?? AssetBundleHandler.Launch();

        // Each mask is all layers except the one holding the other orientation's dice. Were that
        // layer number 8, only the bit worth 256 would be cleared. Board and pegs stay visible to
        // both cameras as long as they are on neither dice layer.
        var portraitCam = MakeCamera("PortraitCamera", ~(1 << DiceHandler.LandscapeLayer));
        var landscapeCam = MakeCamera("LandscapeCamera", ~(1 << DiceHandler.PortraitLayer));

        var services = new GameObject("BoardServices");
        services.AddComponent<AudioSource>();
        services.AddComponent<PreviewSound>();
        services.AddComponent<GamePlaySoundManager>();
        var diceLoader = services.AddComponent<DiceAssetHandler>();
        var setup = services.AddComponent<GameSetup>();
        setup.isTutorialComplete = true;
        setup.matchDetails = PreviewMatch();
        services.AddComponent<PegDownloader>();

        // An existing manager is reused, and the callback below looks the instance up again. Its
        // templates are replaced only if the bundle arrived and a manager is present.
        if (VFXManager.Instance is null) new GameObject("VFXManager").AddComponent<VFXManager>();
        handler.GetBundle("vfx", 0, false, r =>
        {
            if (r.AssetsBundle is { } b && VFXManager.Instance is { } f) f.vfxTemplates = b.LoadAllAssets<GameObject>().ToList();
        }, false);

        // The asset name is the prefix plus the current id, so id 3 loads "tile3". A missing
        // bundle leaves the template null, which the check before SetUp catches.
        handler.GetBundle("tile", handler.currentTileId, false, r =>
            setup.tileTemplate = r.AssetsBundle?.LoadAsset<GameObject>("tile" + handler.currentTileId), false);

        BoardGenerator? generator = null;
        handler.GetBundle("board", handler.currentBoardId, false, r =>
        {
            var t = r.AssetsBundle?.LoadAsset<GameObject>("board" + handler.currentBoardId);
            // A prefab without a BoardGenerator component also leaves the variable null, so it
            // ends in the same error as a missing bundle.
            if (t is not null) generator = GameObject.Instantiate(t).GetComponent<BoardGenerator>();
        }, false);

        BackgroundHandler? background = null;
        var rows = handler.bundleManifest.locations;
        // The location id is used as an index into the manifest rows: with five rows, 0 to 4 pass.
        // Any other id skips the request and the background stays null.
        if (handler.currentLocationId >= 0 && handler.currentLocationId < rows.Count)
        {
            var row = rows[handler.currentLocationId];
            // Spaces are dropped to get the folder name, which is also the asset name: "Blue Lake"
            // is requested under "BlueLake/" and loaded as "BlueLake".
            var folder = (row.location ?? "").Replace(" ", "");
            handler.GetBundle(folder + "/" + row.background, handler.currentLocationId, false, r =>
            {
                var t = r.AssetsBundle?.LoadAsset<GameObject>(folder);
                if (t is not null) background = GameObject.Instantiate(t).GetComponent<BackgroundHandler>();
            }, false);
        }

        GameObject? diceModel = null;
        // Without a bundle the model stays null, and MakeDice passes that null on to each rig.
        diceLoader.Load3DDice("d0", b => diceModel = b?.LoadAsset<GameObject>("dice_d0"));
        var dice = MakeDice(diceModel);

        var director = new GameObject("BoardPreviewDirector").AddComponent<BoardPreviewDirector>();
        director.portraitCamera = portraitCam;
        director.landscapeCamera = landscapeCam;
        director.background = background;
        director.diceHandler = dice;
        director.generator = generator;
        director.setup = setup;
        director.diceLoader = diceLoader;
        // Only the board and the tile template are required; background and dice model may be
        // null. On failure the objects created so far remain in the scene, but SetUp is not
        // called.
        if (generator is null || setup.tileTemplate is null)
        {
            Debug.LogError("The board art could not be loaded; the preview shows no board");
            return;
        }
        director.SetUp();
    }

    /// <summary>
    /// Both cameras get the same place, size and colour and differ only in name and mask. They
    /// stand at z = -10, and the dice at z = -1.
    /// </summary>
    private static Camera MakeCamera(string name, int mask)
    {
        var go = new GameObject(name) { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.cullingMask = mask;
        cam.backgroundColor = Color.FromHex("#1B1446");
        cam.orthographicSize = 14;
        return cam;
    }

    /// <summary>
    /// Creates one rig per corner for each orientation, all under one parent. Portrait dice go
    /// above and below the board, landscape dice to its left and right. Were BoardHalf 7, the
    /// portrait rigs would sit at y = 9 and -9 and the landscape rigs at x = 9.6 and -9.6.
    /// </summary>
    private static DiceHandler MakeDice(GameObject? model)
    {
        var go = new GameObject("DiceHandler");
        var h = go.AddComponent<DiceHandler>();
        float py = BoardPreviewDirector.BoardHalf + 2.0f, px = 4.6f;
        float lx = BoardPreviewDirector.BoardHalf + 2.6f, ly = 4.4f;
        int L = DiceHandler.LandscapeLayer, P = DiceHandler.PortraitLayer;
        // The signs follow the names: left is negative x and bottom is negative y. The layer must
        // match the orientation, because the camera masks rely on it to hide the other set.
        h.dicesBL = DiceRig.Create("DiceBL", new Vector3(-lx, -ly, -1), L, model, go.transform);
        h.dicesTL = DiceRig.Create("DiceTL", new Vector3(-lx, ly, -1), L, model, go.transform);
        h.dicesTR = DiceRig.Create("DiceTR", new Vector3(lx, ly, -1), L, model, go.transform);
        h.dicesBR = DiceRig.Create("DiceBR", new Vector3(lx, -ly, -1), L, model, go.transform);
        h.dicesPBL = DiceRig.Create("DicePBL", new Vector3(-px, -py, -1), P, model, go.transform);
        h.dicesPTL = DiceRig.Create("DicePTL", new Vector3(-px, py, -1), P, model, go.transform);
        h.dicesPTR = DiceRig.Create("DicePTR", new Vector3(px, py, -1), P, model, go.transform);
        h.dicesPBR = DiceRig.Create("DicePBR", new Vector3(px, -py, -1), P, model, go.transform);
        return h;
    }
}
