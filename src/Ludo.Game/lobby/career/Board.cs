/*
 * Carries one entry of CareerBoard's boards list.
 */
using System.Text.Json;

namespace Ludo.Game.Lobby.Career;

/// <summary>One career board location.</summary>
[Serializable]
public class Board
{
    public string? careerId;
    public int location;
    public int boardAssetId;
    public int tileId;
    public int maxPlayer;
    public int minLevel;
    /// <summary>
    /// Raw JSON accepts any value kind; if absent, ValueKind is Undefined, so check before reading.
    /// </summary>
    public JsonElement endDate;
    public int boardId;
    public JsonElement startDate;
    public List<MultiEntryReward>? PM_MultiEntryReward;
}
