namespace Ludo.Engine;

public enum LogType
{
    Log,
    Warning,
    Error,
    Exception,
}
