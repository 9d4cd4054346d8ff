namespace Ludo.Server.RealTime;

/// <summary>How a packet asks to travel. The socket delivers both in order; the intent is kept for the match logic.</summary>
public enum DeliveryIntent
{
    Reliable,
    Unreliable,
}
