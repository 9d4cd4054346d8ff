namespace Ludo.Game.Platform.Backend;

/// <summary>
/// The link to the game backend. It connects only once switched on, so that the environment (the
/// server address) can be chosen first, and reconnects by itself after a drop while it stays on.
/// </summary>
public interface IBackendConnection
{
    /// <summary>The server's base address, such as "http://127.0.0.1:5080". Changing it reconnects.</summary>
    string ServerUrl { get; set; }

    /// <summary>True while the backend can take requests. Changes on the main thread.</summary>
    bool Available { get; }

    /// <summary>Raised on the main thread when <see cref="Available"/> changes.</summary>
    event Action<bool>? AvailabilityChanged;

    bool Enabled { get; }

    /// <summary>Switches the connection on (it connects and keeps reconnecting) or off.</summary>
    void SetEnabled(bool enabled);

    /// <summary>Tries to connect now instead of waiting for the next retry.</summary>
    void Reconnect();

    /// <summary>
    /// Raised on the main thread when a socket that came back resumed its session and the server's reply holds the
    /// player's last-match record (as a login's reply carries it); a server that sends none raises nothing.
    /// </summary>
    event Action<System.Text.Json.Nodes.JsonObject>? SessionResumed
    {
        add { }
        remove { }
    }
}
