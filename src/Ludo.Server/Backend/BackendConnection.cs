namespace Ludo.Server.Backend;

/// <summary>One client's backend socket: what it sends out, and the player it has proven to be.</summary>
internal sealed class BackendConnection
{
    private static long s_nextId;

    public BackendConnection(Outbox outbox)
    {
        Outbox = outbox;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public long Id { get; }
    public Outbox Outbox { get; }

    /// <summary>The player of the last good login or token on this socket; pushes for it come here.</summary>
    public volatile string? PlayerId;
}
