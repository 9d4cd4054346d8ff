using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Ludo.Protocol;
using Ludo.Server.Backend;

namespace Ludo.Server.RealTime;

/// <summary>One real-time socket, bound to the seat whose token it presented.</summary>
internal sealed class RtConnection(Outbox outbox, CancellationTokenSource lifetime)
{
    // How long the socket of a seat taken over is given to read why before it is cut all the same.
    private static readonly TimeSpan s_toldPatience = TimeSpan.FromSeconds(2);

    public Outbox Outbox { get; } = outbox;

    /// <summary>Ends the connection: its room closed (or a test cut it, as a lost network would).</summary>
    public void Kick()
    {
        Outbox.Complete();
        Cancel();
    }

    /// <summary>
    /// Ends the connection because a newer connect took its seat: it is told so first (<see cref="SeatRefusal.SeatTaken"/>),
    /// so that its client can tell the seat played elsewhere from a drop of its own network and does not take it back.
    /// </summary>
    public void KickAsTaken()
    {
        Outbox.Send(new JsonObject { ["type"] = "refused", ["error"] = SeatRefusal.SeatTaken }.ToJsonString());
        // The close sends what is queued first, and the session ends when the client answers it: cut at once, the
        // socket could be reset before the client has read why. A client that reads nothing is cut after the patience.
        _ = Outbox.CloseAsync(WebSocketCloseStatus.PolicyViolation, SeatRefusal.SeatTaken);
        _ = Task.Delay(s_toldPatience).ContinueWith(_ => Cancel(), TaskScheduler.Default);
    }

    private void Cancel()
    {
        try { lifetime.Cancel(); } catch (ObjectDisposedException) { }
    }
}
