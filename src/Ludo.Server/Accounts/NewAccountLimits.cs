using System.Net;
using System.Net.Sockets;

namespace Ludo.Server.Accounts;

/// <summary>
/// How many accounts may be made in a minute of the server's clock, by one connection and by one
/// address (an IPv4 address, or the /64 network of an IPv6 one, as one host is given a whole /64).
/// Each account counts against both; a refused one counts against neither.
/// </summary>
internal sealed class NewAccountLimits
{
    private static readonly TimeSpan s_window = TimeSpan.FromMinutes(1);
    private readonly object _gate = new();
    private readonly Dictionary<string, Queue<DateTimeOffset>> _byAddress = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private readonly int _perConnection;
    private readonly int _perAddress;
    private DateTimeOffset _nextSweep;

    public NewAccountLimits(TimeProvider time, int perConnection, int perAddress)
    {
        _time = time;
        _perConnection = perConnection;
        _perAddress = perAddress;
    }

    /// <summary>What one connection has made; kept by the connection, read and written under the limits' lock.</summary>
    public sealed class Connection(IPAddress? address)
    {
        internal string Address { get; } = AddressKey(address);
        internal Queue<DateTimeOffset> Made { get; } = new();
    }

    /// <summary>Counts one new account for the connection and its address; false when either is at its limit.</summary>
    public bool TryTake(Connection connection)
    {
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            Sweep(now);
            if (!_byAddress.TryGetValue(connection.Address, out var byAddress))
                _byAddress[connection.Address] = byAddress = new Queue<DateTimeOffset>();
            Forget(connection.Made, now);
            Forget(byAddress, now);
            if (connection.Made.Count >= _perConnection || byAddress.Count >= _perAddress) return false;
            connection.Made.Enqueue(now);
            byAddress.Enqueue(now);
            return true;
        }
    }

    private static void Forget(Queue<DateTimeOffset> made, DateTimeOffset now)
    {
        while (made.Count > 0 && now - made.Peek() >= s_window) made.Dequeue();
    }

    // Addresses that made nothing in the last minute are dropped, so the table stays as small as the traffic.
    private void Sweep(DateTimeOffset now)
    {
        if (now < _nextSweep) return;
        _nextSweep = now + s_window;
        foreach (var (address, made) in _byAddress.ToArray())
        {
            Forget(made, now);
            if (made.Count == 0) _byAddress.Remove(address);
        }
    }

    internal static string AddressKey(IPAddress? address)
    {
        if (address is null) return "";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
