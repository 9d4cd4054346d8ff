namespace Ludo.Game.Tests.Account;

/// <summary>How the game's backend socket goes away for a moment in a test (<see cref="ReconnectionFixture.DropSocket"/>).</summary>
public enum BackendDrop
{
    /// <summary>Only the socket drops (a proxy that cuts a long-lived connection): the health address answers, so no login follows.</summary>
    SocketOnly,

    /// <summary>The network goes: the socket drops and the health check fails, so the return logs in again.</summary>
    SocketAndHealth,
}
