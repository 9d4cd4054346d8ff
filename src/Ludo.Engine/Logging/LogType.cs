namespace Ludo.Engine;

public enum LogType
{
    Log,
    Warning,
    Error,
    Exception,
    /// <summary>Detail for a developer (per frame, per animation step); written only when asked for.</summary>
    Debug,
}
