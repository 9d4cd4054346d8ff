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

        var m = rt.localToWorldMatrix;
        var centre = box.center;
        var tint = cube.color * DrawColor;
        Span<(int face, float depth, float facing)> faces = stackalloc (int, float, float)[6];
        int count = 0;
        for (int f = 0; f < 6; f++)
        {
            // The view looks along +z, as the board's camera does.
            var n = Vector3.Normalize(Vector3.TransformNormal(CubeRenderer.FaceNormals[f], turn));
            float facing = -n.Z;
            if (facing <= 0.001f) continue;
            faces[count++] = (f, n.Z, facing);
        }
        faces = faces[..count];
        CubeRenderer.SortFarFirst(faces);
        foreach (var (f, _, facing) in faces)
        {
            var sprite = cube.faces[f];
            float shade = 1 - cube.shading * (1 - facing);
            var colour = new Color(tint.r * shade, tint.g * shade, tint.b * shade, tint.a);
            var uv = sprite?.Uv ?? new Vector4(0, 0, 1, 1);
            ctx.Renderer.DrawQuad(sprite?.texture, P(f, 0), P(f, 1), P(f, 2), P(f, 3),
                new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.Y), new Vector2(uv.Z, uv.W), new Vector2(uv.X, uv.W), colour);
        }

        Vector2 P(int f, int k)
        {
            var c = Vector3.Transform(CubeRenderer.FaceCorner(f, k) * edge, turn);
            return ctx.ToScreen(m, centre.X + c.X * unit, centre.Y + c.Y * unit);
        }
    }
}
