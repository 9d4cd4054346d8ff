/*
 * Runs a self-playing board with four seats. SetUp needs the generator, the game setup and its
 * match details assigned first; it prepares the seats, places the pegs and schedules the first
 * turn. From there the turns chain themselves: NextTurn rolls the dice, OnRolled either waits or
 * walks the one moving peg, and both ways schedule NextTurn again. Separately, Update watches the
 * window's shape, switching cameras, background, dice and pegs when it changes, and refits the
 * cameras on each update.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Dice;
using Ludo.Game.Board.Seat;
using Ludo.Game.Content;
using Ludo.Game.Match;
using Ludo.Game.Store;

namespace Ludo.Game.Previews;

/// <summary>Plays the board preview: places the pegs, turns the view with the window's shape, and rolls the dice seat after seat while one peg walks.</summary>
public class BoardPreviewDirector : Behaviour
{
    /// <summary>Half the plate of a size-6 board, in world units (with its shadow margin).</summary>
    public static float BoardHalf => BoardFrameFitter.PlateHalfTiles(6) * 0.9f + 0.3f;

    public Camera? portraitCamera;
    public Camera? landscapeCamera;
    public BackgroundHandler? background;
    public DiceHandler? diceHandler;
    public BoardGenerator? generator;
    public GameSetup? setup;
    public DiceAssetHandler? diceLoader;

    /// <summary>
    /// Eight rolls shared by four seats in turn, so a seat meets only two of them: seat 0 gets
    /// entries 0 and 4, rolling 6 and 4 alternately.
    /// </summary>
    private static readonly int[] Rolls = { 6, 3, 5, 2, 4, 1, 6, 4 };
    private int _turn;
    /// <summary>
    /// The walker's index on seat 0's path; -1 means it has not entered the path yet.
    /// </summary>
    private int _walkerPos = -1;
    /// <summary>
    /// Null until an orientation has been applied, so the first comparison in Update counts as a
    /// change if none was applied before.
    /// </summary>
    private bool? _landscape;
    private readonly PacketRecorder _packets = new();

    public Peg? Walker { get; private set; }

    public void SetUp()
    {
        var g = generator!;
        setup!.playersList = g.playerList.ToList();
        g.SetUpColor(PlayerColor.RED);
        // Turn indexes must be set before PlacePegs, because PathOf picks a seat's path by its
        // TurnIndex.
        g.SetPlayerTurnIndexes(1, 4);
        g.SetUpBoard(setup.matchDetails!, 1);
        var catalogue = AllDiceSO.CreateBuiltIn();
        string?[] skins = { null, "d4", "d2", "d3" };
        for (int s = 0; s < g.playerList.Count; s++)
        {
            var seat = g.playerList[s];
            seat.diceAssetHandler = diceLoader;
            seat.allDiceSO = catalogue;
            // Peer ids start at 1 while seats are indexed from 0.
            seat.PeerId = s + 1;
            seat.IsInitiated = true;
            for (int i = 0; i < seat.pegsList.Count; i++)
            {
                seat.pegsList[i].Init(i);
                seat.pegsList[i].mEndPoint = diceHandler?.DiceAt(seat.diceType, false)?.transform;
            }
            seat.Set(_packets, diceHandler);
            seat.LoadDice(skins[s]);
        }
        PlacePegs();
        foreach (var tile in g.mainBoardPath)
            if (tile.MyType is >= TileType.TELEPORTPLAYER1IN and <= TileType.TELEPORTPLAYER4IN) tile.AnimatePortal();
        // Applied after the pegs are placed, so that they too are turned to the window's current
        // shape.
        ApplyOrientation(Screen.width > Screen.height);
        Invoke(nameof(NextTurn), 0.25f);
    }

    private List<TileData> PathOf(int seat) => generator!.SeatPath(generator.playerList[seat].TurnIndex);

    private Peg PegOf(int seat, int i) => generator!.playerList[seat].pegsList[i];

    private void PlacePegs()
    {
        Walker = PegOf(0, 0);
        PegOf(0, 1).SnapMove(PathOf(0)[8]);
        PegOf(0, 1).SetAsMovable();
        PegOf(0, 2).SetAsMovable();

        // Two green pegs share a tile.
        var shared = PathOf(1)[10];
        PegOf(1, 0).SnapMove(shared);
        PegOf(1, 1).SnapMove(shared);
        PegOf(1, 0).Stack(new Vector3(-0.25f, 0, 0), 10);
        PegOf(1, 1).Stack(new Vector3(0.25f, 0, 0), 20);
        PegOf(1, 2).SnapMove(PathOf(1)[20]);

        PegOf(2, 0).SnapMove(PathOf(2)[30]);
        PegOf(2, 0).SetAsMovable();
        // Stands on the third tile from the end of the path, whatever the path's length.
        PegOf(2, 1).SnapMove(PathOf(2)[PathOf(2).Count - 3]);

        // A blue peg and a yellow one on the same tile: seats fan out across each other too.
        var crossed = PathOf(3)[15];
        PegOf(3, 0).SnapMove(crossed);
        // IndexOf gives -1 when yellow's path does not include this tile; then the blue peg stands
        // there alone, without a sideways offset.
        var yellowThere = PathOf(2).IndexOf(crossed);
        if (yellowThere >= 0)
        {
            PegOf(2, 2).SnapMove(crossed);
            PegOf(2, 2).Stack(new Vector3(-0.25f, 0, 0), 10);
            PegOf(3, 0).Stack(new Vector3(0.25f, 0, 0), 20);
        }
        PegOf(3, 1).SnapMove(PathOf(3)[3]);
    }

    private void NextTurn()
    {
        // Assumes at least four seats in the player list; fewer would put the index out of range.
        int seatIndex = _turn % 4;
        int roll = Rolls[_turn % Rolls.Length];
        _turn++;
        var seat = generator!.playerList[seatIndex];
        diceHandler?.RollDice(roll, seat.diceType, () => OnRolled(seatIndex, roll));
    }

    private void OnRolled(int seatIndex, int roll)
    {
        // Drops the finished roll's callback before another turn is scheduled, so it cannot fire
        // again for this seat and roll.
        diceHandler?.CancelDiceRollCompleteCallback();
        if (seatIndex != 0 || Walker is null)
        {
            Invoke(nameof(NextTurn), 0.9f);
            return;
        }
        var path = PathOf(0);
        List<TileData> steps;
        // Entering costs a whole roll, whatever its number. With rolls 6, 4, 6 the walker goes
        // from -1 to 0, then over tiles 1 to 4, then 5 to 10. A roll that would pass the last tile
        // sends it home and straight back to tile 0, so the walk never runs off the path.
        if (_walkerPos < 0 || _walkerPos + roll >= path.Count)
        {
            if (_walkerPos >= 0) Walker.SnapBackToHome();
            steps = new List<TileData> { path[0] };
            _walkerPos = 0;
        }
        else
        {
            steps = path.GetRange(_walkerPos + 1, roll);
            _walkerPos += roll;
        }
        // The next turn is scheduled only when the walk ends, so the dice do not roll while the
        // peg is moving.
        Walker.MoveNormal(steps, () => Invoke(nameof(NextTurn), 0.6f));
    }

    protected override void Update()
    {
        bool landscape = Screen.width > Screen.height;
        if (_landscape != landscape) ApplyOrientation(landscape);
        FitCameras();
    }

    public void ApplyOrientation(bool landscape)
    {
        _landscape = landscape;
        if (portraitCamera != null) portraitCamera.enabled = !landscape;
        if (landscapeCamera != null) landscapeCamera.enabled = landscape;
        if (background != null)
        {
            background.landscapeBG?.SetActive(landscape);
            background.portraitBG?.SetActive(!landscape);
            var clouds = background.GetComponentInChildren<CloudMovement>(true);
            if (clouds != null)
            {
                if (landscape) clouds.StopAllClouds();
                else clouds.TweenAllClouds();
            }
        }
        diceHandler?.ChangeOrientation(landscape);
        if (generator is null) return;
        foreach (var seat in generator.playerList)
        {
            seat.isInLandscapeMode = landscape;
            foreach (var peg in seat.pegsList)
            {
                if (!peg.gameObject.activeSelf) continue;
                if (landscape) peg.EnableLandscape();
                else peg.EnablePotrait();
            }
        }
    }

    private void FitCameras()
    {
        // A window without height would divide by zero, so it is treated as square.
        float aspect = Screen.height <= 0 ? 1 : Screen.width / (float)Screen.height;
        float h = BoardHalf;
        // The size is half the visible height, and dividing by the aspect turns a needed half
        // width into one. The larger need wins: at aspect 0.5, fitting the width takes 2h + 0.4,
        // which beats h + 3.6 once h exceeds 3.2. In landscape the extra room is at the sides
        // instead.
        if (portraitCamera != null) portraitCamera.orthographicSize = MathF.Max((h + 0.2f) / aspect, h + 3.6f);
        if (landscapeCamera != null) landscapeCamera.orthographicSize = MathF.Max(h + 0.3f, (h + 4.6f) / aspect);
    }
}
