namespace Ludo.Game.Match;

/// <summary>
/// The server did not take the local seat's undo (opcode 119): why (a <c>Ludo.Protocol.UndoRefusal</c>), and
/// the wallet as the server holds it (all null when it could not be read). The server deals the turn again.
/// </summary>
[Serializable]
public class UndoRefused
{
    public int reason { get; set; }
    public long? coins { get; set; }
    public long? gems { get; set; }
    public long? tickets { get; set; }
    public bool? freeUndo { get; set; }
}
