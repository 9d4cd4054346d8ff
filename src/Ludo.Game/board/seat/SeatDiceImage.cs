using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Board.Seat;

/// <summary>
/// The seat's board dice, drawn inside its box on the seat card: the cube turns as the board's dice
/// turns (its tumble, its skin, the face it lands on), but it is drawn here, over the box and under
/// whatever covers the card (a popup), and sized so that no turn of the tumble leaves the box. The
/// board's camera does not draw these dice itself.
/// </summary>
public class SeatDiceImage : Graphic
{
    /// <summary>The largest the tumble swells the cube (the roll's pulse), which the size leaves room for.</summary>
    public const float TumbleSwell = 1.2f;

    /// <summary>The board dice that rolls for this seat.</summary>
    public Dice.Dice? dice;

    protected override void Awake() => raycastTarget = false;

    /// <summary>The seat's dice is in its box (it rolls or lies after a roll).</summary>
    public bool ShowsDice => Cube() is not null;

    /// <summary>
    /// The picture of face <paramref name="value"/> on the cube this seat's dice rolls with (its skin), or
    /// none when the dice has no cube or no such face: the flat result face then keeps its own picture.
    /// </summary>
    public Sprite? FaceOf(int value)
    {
        var model = dice != null ? dice.diceObj : null;
        if (model == null || dice is null || value < 1 || value > dice.diceRotation.Count) return null;
        var cube = model.GetComponent<CubeRenderer>() ?? model.GetComponentInChildren<CubeRenderer>(true);
        if (cube is null) return null;
        // The face that value's turn brings towards the camera (the view looks along +z).
        var turn = MathUtil.FromEuler(dice.diceRotation[value - 1]);
        int best = 0;
        float nearest = float.MaxValue;
        for (int f = 0; f < 6; f++)
        {
            float z = Vector3.Transform(CubeRenderer.FaceNormals[f], turn).Z;
            if (z < nearest) { nearest = z; best = f; }
        }
        return cube.faces[best];
    }

    private CubeRenderer? Cube()
    {
        var model = dice != null ? dice.diceObj : null;
        if (model == null || !model.gameObject.activeInHierarchy) return null;
        return model.GetComponent<CubeRenderer>() ?? model.GetComponentInChildren<CubeRenderer>();
    }

    protected override void OnDraw(UIDrawContext ctx)
    {
        var cube = Cube();
        if (cube is null || dice is null || transform is not RectTransform rt) return;
        // The cube's turn and size as the dice holds it, without where it is: the box keeps it in place.
        var turn = cube.transform.localToWorldMatrix * dice.transform.worldToLocalMatrix;
        turn.Translation = Vector3.Zero;
        float edge = cube.edge;
        var box = rt.rect;
        float unit = MathF.Min(box.width, box.height) / (MathF.Sqrt(3) * TumbleSwell * MathF.Max(edge, 1e-4f));
        // However far the art's own scale turns it, its corners stay inside the box.
        float reachX = 0, reachY = 0;
        for (int i = 0; i < 8; i++)
        {
            var c = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f) * edge, turn);
            reachX = MathF.Max(reachX, MathF.Abs(c.X));
            reachY = MathF.Max(reachY, MathF.Abs(c.Y));
        }
        if (reachX > 0) unit = MathF.Min(unit, box.width / 2 / reachX);
        if (reachY > 0) unit = MathF.Min(unit, box.height / 2 / reachY);

        cube.DrawOnCanvas(ctx, rt.localToWorldMatrix, box.center, unit, turn, DrawColor);
    }
}
