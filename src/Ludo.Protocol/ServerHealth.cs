namespace Ludo.Protocol;

/// <summary>The server's health address and its answer; the client's reachability check expects exactly this text.</summary>
public static class ServerHealth
{
    public const string Path = "/health";

    /// <summary>Anything else at <see cref="Path"/> means a wrong or broken server.</summary>
    public const string Text = "ludo-server-ok";
}
