namespace Ludo.Server.Network;

/// <summary>Where a connection stands among the guard's WebSockets.</summary>
internal enum SocketPlace
{
    /// <summary>It holds no WebSocket.</summary>
    None,

    /// <summary>One of the WebSocket limit's places.</summary>
    Place,

    /// <summary>One of the few above the limit, where a newcomer at a full server waits for its login.</summary>
    Reserve,
}
