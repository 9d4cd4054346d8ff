namespace Ludo.Game.Platform;

/// <summary>How a real-time packet asks to travel; only the ping goes unreliably.</summary>
public enum DeliveryIntent
{
    RELIABLE,
    UNRELIABLE,
}
