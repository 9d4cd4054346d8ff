using Ludo.Server.Backend;

namespace Ludo.Server.RealTime;

/// <summary>One real-time socket, bound to the seat whose token it presented.</summary>
internal sealed class RtConnection(Outbox outbox, CancellationTokenSource lifetime)
{
    public Outbox Outbox { get; } = outbox;

    /// <summary>Ends the connection: its seat was taken by a newer one, or its room closed.</summary>
    public void Kick()
    {
        Outbox.Complete();
        try { lifetime.Cancel(); } catch (ObjectDisposedException) { }
    }
}
