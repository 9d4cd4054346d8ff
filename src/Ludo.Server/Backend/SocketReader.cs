using System.Net.WebSockets;
using System.Text;

namespace Ludo.Server.Backend;

/// <summary>Reads whole text messages from a socket with a size limit.</summary>
internal static class SocketReader
{
    public enum Kind { Text, TooLarge, NotText, Closed }

    /// <summary>
    /// The next message. One over <paramref name="maxBytes"/> is read to its end and thrown away, so
    /// the connection stays in step and can carry on.
    /// </summary>
    public static async Task<(Kind Kind, string? Text)> ReadAsync(WebSocket socket, int maxBytes, CancellationToken ct)
    {
        var buffer = new byte[8192];
        using var message = new MemoryStream();
        bool tooLarge = false;
        while (true)
        {
            WebSocketReceiveResult result;
            try
            {
                result = await socket.ReceiveAsync(buffer, ct);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
                return (Kind.Closed, null);
            }
            if (result.MessageType == WebSocketMessageType.Close) return (Kind.Closed, null);
            if (!tooLarge)
            {
                if (message.Length + result.Count > maxBytes)
                {
                    tooLarge = true;
                    message.SetLength(0);
                }
                else
                {
                    message.Write(buffer, 0, result.Count);
                }
            }
            if (!result.EndOfMessage) continue;
            if (tooLarge) return (Kind.TooLarge, null);
            if (result.MessageType != WebSocketMessageType.Text) return (Kind.NotText, null);
            try
            {
                return (Kind.Text, new UTF8Encoding(false, true).GetString(message.GetBuffer(), 0, (int)message.Length));
            }
            catch (DecoderFallbackException)
            {
                return (Kind.NotText, null);
            }
        }
    }
}
