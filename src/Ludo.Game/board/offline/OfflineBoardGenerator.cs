using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Board.Offline;

/// <summary>
/// Lays out the pass-and-play board: the online board's cross in its first rotation (seat path 1 on
/// the bottom arm, then clockwise), its four seat paths and home lanes, and the safe tiles the scene
/// lists. There is no server layout: no other special tiles and no slide values.
/// </summary>
public class OfflineBoardGenerator : TileTrackBuilder
{
    public GameObject? tileTemplate;

    /// <summary>Main-path indexes of the safe tiles; filled by the scene.</summary>
    public List<int> offlineSafeTileIndexs = new();

    public void SetupBoard(int size)
    {
        boardSize = size;
        CreateBord();
    }

    /// <summary>Builds the board of the current size; the scene builds once, so the board is not reset first.</summary>
    public void CreateBord() => BuildTrack();

    /// <summary>Makes the listed main-path tiles SAFE, in list order.</summary>
    public void PopulateElements() =>
        SetSpecialTiles(offlineSafeTileIndexs.Select(i => new LayoutTile(i, TileType.SAFE)), 0, 0,
            t => $"Safe tile index {t.Index} lies outside the main path (0..{mainBoardPath.Count - 1}); skipped");

    protected override GameObject ResolveTileTemplate() =>
        tileTemplate ?? throw new InvalidOperationException("The offline board has no tile template");

    // New pool tiles wait at the parked point in world space, wherever the tile parent stands.
    protected override void ParkNewTile(Transform tile) => tile.position = ParkedPosition;
}
