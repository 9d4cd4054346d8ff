/*
 * Sets up the engine, a camera, a GameSetup and a BoardGenerator, so that board tests start from
 * the same scene. Plain builds a bare tile and four seats by hand, and WithArt loads tile0 and
 * board0 through AssetBundleHandler; either way the constructor then hands the seats to the
 * set-up. A test calls Build, or the generator's own SetUpBoard, to lay the tiles. The fixture
 * owns the host, so disposing of it ends the engine for that test.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Content;

namespace Ludo.Game.Tests.Board;

/// <summary>A headless engine with a match set-up and a board: either a plain one made here or the one from the built-in art.</summary>
internal sealed class BoardFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public GameSetup Setup { get; }
    public BoardGenerator Generator { get; private set; } = null!;

    /// <summary>
    /// GameSetup has to exist before either branch, because both store the tile template in it. The
    /// seats are copied last, when Generator is known.
    /// </summary>
    private BoardFixture(bool realArt)
    {
        Host = HeadlessHost.Start(1080, 1920);
        GameBundleTypes.EnsureRegistered();
        var cam = new GameObject("Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 14;
        Setup = new GameObject("Setup").AddComponent<GameSetup>();
        if (realArt) LoadArt();
        else MakePlainBoard();
        Setup.playersList = Generator.playerList.ToList();
    }

    public static BoardFixture Plain() => new(false);

    public static BoardFixture WithArt() => new(true);

    /// <summary>
    /// No pegs are added to these seats, so tests that move pegs need WithArt.
    /// </summary>
    private void MakePlainBoard()
    {
        var tile = GameObject.CreateTemplate("Tile");
        var face = tile.AddComponent<SpriteRenderer>();
        var data = tile.AddComponent<TileData>();
        data.myRenderer = face;
        var label = GameObject.CreateTemplate("Label");
        label.transform.SetParent(tile.transform, false);
        data.moveText = label.AddComponent<WorldText>();
        label.SetActive(false);
        Setup.tileTemplate = tile;

        var board = new GameObject("Board");
        Generator = board.AddComponent<BoardGenerator>();
        var tiles = new GameObject("Tiles");
        tiles.transform.SetParent(board.transform, false);
        Generator.tileParent = tiles.transform;
        var eye = new GameObject("Eye");
        eye.transform.SetParent(board.transform, false);
        // Far below the board: tiles nearer to this point are drawn over those farther away.
        eye.transform.localPosition = new Vector3(0, -30, 0);
        Generator.refPerspectiveObject = eye.transform;
        for (int i = 0; i < 4; i++)
        {
            var seat = new GameObject("Seat" + i).AddComponent<Player>();
            seat.transform.SetParent(board.transform, false);
            Generator.playerList.Add(seat);
        }
    }

    /// <summary>
    /// Set only by WithArt; it stays null on a plain board.
    /// </summary>
    public AssetBundleHandler Handler { get; private set; } = null!;

    private void LoadArt()
    {
        Handler = AssetBundleHandler.Launch();
        Handler.GetBundle("tile", 0, false, r => Setup.tileTemplate = r.AssetsBundle?.LoadAsset<GameObject>("tile0"), false);
        Handler.GetBundle("board", 0, false, r =>
        {
            var t = r.AssetsBundle?.LoadAsset<GameObject>("board0") ?? throw new InvalidOperationException("no board0: " + r.Message);
            Generator = GameObject.Instantiate(t).GetComponent<BoardGenerator>()!;
        }, false);
        // Both call backs have run by now, as offline requests answer at once. A missing tile only
        // leaves null, so it is caught here.
        Assert.NotNull(Setup.tileTemplate);
        Assert.NotNull(Generator);
    }

    /// <summary>Colours, turn indexes and a board of size n without layout; every peg initialised at home.</summary>
    public void Build(int n, int rotation = 1, bool initPegs = false)
    {
        Generator.SetUpColor(PlayerColor.RED);
        Generator.SetPlayerTurnIndexes(1, 4);
        // CreateBoard is given only the rotation, so the size must be stored first. Resetting
        // before creating lets a test call Build again with another size.
        Generator.boardSize = n;
        Generator.ResetBoard();
        Generator.CreateBoard(rotation);
        if (!initPegs) return;
        foreach (var seat in Generator.playerList)
            for (int i = 0; i < seat.pegsList.Count; i++) seat.pegsList[i].Init(i);
    }

    public void Dispose() => Host.Dispose();
}
