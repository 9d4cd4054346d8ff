using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Network;

/// <summary>
/// Kestrel's transport: TCP sockets as in Kestrel's own, with an accept loop that logs a failed
/// accept and, when the file table is full, waits a little instead of spinning (which exhausted the
/// process and ended it).
/// </summary>
internal sealed class ResilientSocketTransport(ILoggerFactory loggers, TimeProvider time) : IConnectionListenerFactory
{
    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new(ResilientSocketListener.Bind(endpoint, loggers, time));
}
