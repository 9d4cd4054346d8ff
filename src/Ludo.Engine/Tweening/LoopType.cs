namespace Ludo.Engine;

public enum LoopType
{
    None,
    /// <summary>Starts over from the beginning each loop.</summary>
    Restart,
    /// <summary>Goes back and forth; each direction counts as one loop.</summary>
    PingPong,
}
