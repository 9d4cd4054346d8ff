namespace Ludo.Protocol;

/// <summary>The server's health address and its answers; the client's reachability check expects exactly <see cref="Text"/>.</summary>
public static class ServerHealth
{
    public const string Path = "/health";

    /// <summary>All is well. Anything else at <see cref="Path"/> means a wrong or broken server.</summary>
    public const string Text = "ludo-server-ok";

    /// <summary>Answered with status 503 when the server's data file is damaged: logins and saves would fail.</summary>
    public const string DatabaseDamagedText = "ludo-server-database-damaged";

    /// <summary>Answered with status 503 when the server's data file could not be read just now.</summary>
    public const string DatabaseUnavailableText = "ludo-server-database-unavailable";
}
