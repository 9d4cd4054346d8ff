using System.Net;
using System.Net.Sockets;
using Ludo.Server.Network;

namespace Ludo.Server.Accounts;

/// <summary>
/// How many accounts may be made in a minute of the server's clock, by one connection and by one
/// address (an IPv4 address, or the /64 network of an IPv6 one, as one host is given a whole /64).
/// Each account counts against both; a refused one counts against neither.
/// </summary>
internal sealed class NewAccountLimits(TimeProvider time, int perConnection, int perAddress)
{
    private static readonly TimeSpan s_window = TimeSpan.FromMinutes(1);
    private readonly RateLimit _byConnection = new(time, perConnection, s_window);
    private readonly RateLimit _byAddress = new(time, perAddress, s_window);

    /// <summary>One connection, counted under a key of its own for as long as it makes accounts.</summary>
    public sealed class Connection(IPAddress? address)
    {
        private static long s_next;
        internal string Address { get; } = AddressKey(address);
        internal string Key { get; } = "connection-" + Interlocked.Increment(ref s_next);
    }

    /// <summary>Counts one new account for the connection and its address; false when either is at its limit.</summary>
    public bool TryTake(Connection connection) =>
        RateLimit.TryTakeAll((_byConnection, connection.Key), (_byAddress, connection.Address));

    /// <summary>The key an address is counted under: itself for IPv4, its /64 for IPv6.</summary>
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
