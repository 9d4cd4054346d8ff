namespace Ludo.Protocol;

/// <summary>
/// How a real-time packet asks to travel; on the wire "reliable" or "unreliable". The socket delivers
/// both in order; only the ping goes unreliably, and the server keeps the intent for the match logic.
/// </summary>
public enum DeliveryIntent
{
    RELIABLE,
    UNRELIABLE,
}
