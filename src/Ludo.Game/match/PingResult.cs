namespace Ludo.Game.Match;

/// <summary>The server's answer to a ping (opcode 151): the send time the ping carried, its id, the server's clock (ms).</summary>
[Serializable]
public class PingResult
{
    public long pingTimeStamp { get; set; }
    public int pingId { get; set; }
    public long serverTimeTamp { get; set; }
}
