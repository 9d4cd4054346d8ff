using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Board.Dice;
using Ludo.Game.Board.Vfx;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Match;
using Ludo.Game.Store;

namespace Ludo.Game.Board.Seat;

/// <summary>
/// The pieces of a match scene that the seats need, made in code: the portrait camera, the gameplay
/// sounds, peg and dice-skin loaders and effects, the board's dice, the four seat views on the match
/// canvas with the missing-tickets popup, the match set-up, and the seats' packet hand-over: a scripted
/// driver with a packet recorder (the seat preview and the seat tests), or the match's own handler.
/// </summary>
public sealed class SeatStage
{
    public Camera Camera { get; private init; } = null!;
    public GameSetup Setup { get; private init; } = null!;
    public DiceHandler Dice { get; private init; } = null!;
    /// <summary>The seats' packet hand-over: the scripted driver, or the match's own handler.</summary>
    public MatchPlayerHandler Handler { get; private init; } = null!;

    /// <summary>The scripted driver of a stage made for a script.</summary>
    public ScriptedMatchDriver Driver => Handler as ScriptedMatchDriver ?? throw new InvalidOperationException("this stage plays a real-time session, not a script");

    public PacketRecorder Packets { get; private init; } = null!;
    public List<PlayerUI> Views { get; private init; } = null!;
    public MissingTicketsPopUp MissingTickets { get; private init; } = null!;
    public Canvas Canvas { get; private init; } = null!;

    /// <summary>The canvas of the popups that open over the board, above the match's HUD and overlay.</summary>
    public Canvas PopupCanvas { get; private init; } = null!;
    public PlayerProfileUI Profile { get; private init; } = null!;

    /// <summary>Dice size over the well, in world units per model unit.</summary>
    public const float DiceScale = 1.15f;

    /// <summary>The stage; <paramref name="scripted"/> false gives the match's own handler in place of the scripted driver.</summary>
    public static SeatStage Create(bool scripted = true)
    {
        GameBundleTypes.EnsureRegistered();
        var bundles = AssetBundleHandler.instance ?? AssetBundleHandler.Launch();

        var camGo = new GameObject("MatchCamera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        // The seat cards draw the portrait dice inside their boxes; the camera draws neither set.
        cam.cullingMask = ~(1 << DiceHandler.LandscapeLayer | 1 << DiceHandler.PortraitLayer);
        cam.backgroundColor = Palette.Backdrop;
        cam.orthographicSize = 14;

        var services = new GameObject("MatchServices");
        services.AddComponent<GamePlaySoundManager>();
        services.AddComponent<PegDownloader>();
        var diceLoader = services.AddComponent<DiceAssetHandler>();
        services.AddComponent<SeatCameraFitter>().target = cam;

        // Effects and the default dice model first: the set-up unloads the bundles when it starts.
        if (VFXManager.Instance is null) new GameObject("VFXManager").AddComponent<VFXManager>();
        bundles.GetBundle("vfx", 0, false, r =>
        {
            if (r.AssetsBundle is { } b && VFXManager.Instance is { } f) f.vfxTemplates = b.LoadAllAssets<GameObject>().ToList();
        }, false);
        GameObject? model = null;
        diceLoader.Load3DDice(GameKeys.DEFAULT_DICE_ID, b => model = b?.LoadAsset<GameObject>("dice_" + GameKeys.DEFAULT_DICE_ID));
        var dice = DiceRig.CreatePortraitSet(model, DiceScale);

        var canvas = UiTheme.CreateCanvas("MatchCanvas");
        var views = new List<PlayerUI>();
        for (int i = 0; i < 4; i++)
        {
            var v = SeatViewBuilder.Build(canvas.transform, i);
            var seatDice = dice.DiceAt((DiceHandler.DiceType)i, false);
            v.rollingDice = seatDice?.transform;
            if (v.diceBox != null) v.diceBox.dice = seatDice;
            views.Add(v);
        }
        // The seats' popups dim everything of the match under them, its HUD and overlay included.
        var popups = UiTheme.CreateCanvas("MatchPopupCanvas", sortingOrder: MatchBoardScene.PopupOrder);
        var tickets = MissingTicketsPopUp.Create(popups.transform);
        views[0].missingTicketsPopup = tickets;
        // One popup serves both orientations: its panel fits itself to the window's shape.
        var profile = PlayerProfileUI.Create(popups.transform);
        foreach (var v in views) v.playerProfile_Potrait = v.playerProfile_Landscape = profile;

        var setupGo = new GameObject("GameSetup");
        var setup = setupGo.AddComponent<GameSetup>();
        setup.playersUIList = views;
        // The app's one catalogue, as the store sells from it: a skin the catalogue download adds is known in a match too.
        setup.allDiceSO = AllDiceSO.Shared;
        setup.diceAssetHandler = diceLoader;
        setup.assetBundleHandler = bundles;

        var packets = new PacketRecorder();
        var handlerGo = new GameObject(scripted ? "MatchDriver" : "MatchPlayerHandler");
        var driver = scripted ? handlerGo.AddComponent<ScriptedMatchDriver>() : handlerGo.AddComponent<MatchPlayerHandler>();
        driver.rtPacketHandler = packets;
        driver.diceHandler = dice;
        return new SeatStage
        {
            Camera = cam, Setup = setup, Dice = dice, Handler = driver, Packets = packets, Views = views, MissingTickets = tickets, Canvas = canvas, PopupCanvas = popups, Profile = profile,
        };
    }

    /// <summary>
    /// The board is built: the seats go to the driver, take the portrait view, and each yard gets its
    /// turn glow. Call it from the set-up's completion.
    /// </summary>
    public void OnBoardInitComplete(List<Player> seats, List<PlayerUI> views)
    {
        Handler.Init(seats, views);
        DressSeats();
    }

    /// <summary>The bound seats take the portrait view and each yard its turn glow.</summary>
    public void DressSeats()
    {
        foreach (var s in Handler.players)
        {
            s.ChangeToPortrait();
            s.baseHighlighter ??= MakeYardGlow(s);
        }
        Dice.ChangeOrientation(false);
        if (Setup.backgroundHandler is { } bg)
        {
            bg.ShowPortrait();
        }
    }

    /// <summary>The board could not be built: with no real-time session to leave, the player goes back to the lobby.</summary>
    public void OnBoardInitFailed(string reason) => GameSetup.ReturnToLobby(reason);

    private static SpriteRenderer? MakeYardGlow(Player seat)
    {
        var parent = seat.myVisuals?.baseParent;
        if (parent == null) return null;
        var go = new GameObject("TurnGlow");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0, 0, -0.03f);
        go.transform.localScale = new Vector3(3.6f, 3.6f, 1);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = SeatSprites.WellGlow;
        r.sortingLayerName = BoardSortingLayers.Board;
        r.sortingOrder = 5;
        r.color = Palette.Lighten(Palette.Seats[(int)seat.mycolor], 0.6f) with { a = 0 };
        return r;
    }
}
