using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Board;

/// <summary>
/// Fits the board art to the board size: the plate grows with the arms, each seat's yard sits in its
/// corner beside the arms, and the pegs rest on the yard's circles. Seat i's yard is in corner i:
/// bottom-left, top-left, top-right, bottom-right (seat 0 plays from the bottom arm).
/// </summary>
public class BoardFrameFitter : Behaviour
{
    public Transform? plate;
    public float tileWidth = 0.9f;

    /// <summary>The board size the plate art is drawn for.</summary>
    public int drawnForSize = 6;

    /// <summary>Yards are never smaller than this many tiles, so four pegs fit.</summary>
    public int minYardTiles = 3;

    /// <summary>Peg rest spots from the yard centre, as fractions of the yard side.</summary>
    public float restSpread = 0.22f;

    private static readonly Vector2[] Corners = { new(-1, -1), new(-1, 1), new(1, 1), new(1, -1) };
    private static readonly Vector2[] Rests = { new(-1, 1), new(1, 1), new(-1, -1), new(1, -1) };

    public static float PlateHalfTiles(int n, int minYard = 3) => 1.5f + Math.Max(n, minYard) + 0.45f;

    public void Fit(int n)
    {
        float yardTiles = Math.Max(n, minYardTiles);
        if (plate != null)
        {
            float k = PlateHalfTiles(n, minYardTiles) / PlateHalfTiles(drawnForSize, minYardTiles);
            plate.localScale = new Vector3(k, k, 1);
        }
        var board = GetComponent<BoardGenerator>();
        if (board is null) return;
        for (int i = 0; i < board.playerList.Count && i < 4; i++)
        {
            var seat = board.playerList[i];
            var centre = Corners[i] * (1.5f + yardTiles / 2f) * tileWidth;
            var visuals = seat.myVisuals;
            if (visuals?.baseParent != null)
            {
                visuals.baseParent.localPosition = new Vector3(centre, 0);
                float s = yardTiles / drawnForSize;
                visuals.baseParent.localScale = new Vector3(s, s, 1);
            }
            for (int j = 0; j < seat.pegsList.Count && j < 4; j++)
            {
                var peg = seat.pegsList[j];
                if (peg == null || peg.currentTile != null) continue;
                var spot = centre + Rests[j] * restSpread * yardTiles * tileWidth;
                peg.transform.localPosition = new Vector3(spot, peg.transform.localPosition.Z);
            }
        }
    }
}
