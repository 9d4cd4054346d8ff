using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Server.Backend;
using Ludo.Server.RealTime;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// A seat's connection inside the process: what the room sends it is written to memory and read back, once
/// closed, as the messages a device would receive. For tests that drive a room's logic without a socket server.
/// </summary>
internal sealed class CapturedConnection
{
    private readonly Capture _written = new();
    private readonly CancellationTokenSource _lifetime = new();

    public CapturedConnection()
    {
        var socket = WebSocket.CreateFromStream(_written, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = Timeout.InfiniteTimeSpan });
        Outbox = new Outbox(socket, _lifetime.Token);
        Connection = new RtConnection(Outbox, _lifetime);
    }

    public Outbox Outbox { get; }

    public RtConnection Connection { get; }

    /// <summary>Sends what is queued and closes; then the packets received, in order, as their JSON text.</summary>
    public async Task<List<string>> PacketsAsync()
    {
        await Outbox.CloseAsync(WebSocketCloseStatus.NormalClosure, "done");
        var packets = new List<string>();
        byte[] bytes = _written.Bytes();
        for (int at = 0; at + 2 <= bytes.Length;)
        {
            // A server's frame is not masked: opcode, length (7 bits, or 16 or 64 after it), payload.
            int op = bytes[at] & 0x0F;
            long length = bytes[at + 1] & 0x7F;
            at += 2;
            if (length == 126) { length = (bytes[at] << 8) | bytes[at + 1]; at += 2; }
            else if (length == 127) { length = 0; for (int i = 0; i < 8; i++) length = (length << 8) | bytes[at + i]; at += 8; }
            string text = Encoding.UTF8.GetString(bytes, at, (int)length);
            at += (int)length;
            if (op == 1 && (string?)JsonNode.Parse(text)?["type"] == "packet") packets.Add(text);
        }
        return packets;
    }

    private sealed class Capture : Stream
    {
        private readonly MemoryStream _bytes = new();

        public byte[] Bytes()
        {
            lock (_bytes) return _bytes.ToArray();
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            lock (_bytes) _bytes.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            lock (_bytes) _bytes.Write(buffer);
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Write(buffer.Span);
            return ValueTask.CompletedTask;
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        {
            Write(buffer, offset, count);
            return Task.CompletedTask;
        }

        public override int Read(byte[] buffer, int offset, int count) => 0;
        public override void Flush() { }
        public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
