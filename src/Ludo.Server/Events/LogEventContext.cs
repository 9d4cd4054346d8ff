using System.Net;
using System.Text.Json;
using Ludo.Server.Accounts;
using Ludo.Server.Data;
using Ludo.Server.Messages;
using Ludo.Server.RealTime;

namespace Ludo.Server.Events;

/// <summary>
/// One log event being answered: the player it acts for (proven by its token), its attributes and the
/// server's services. Attributes are strings or numbers; the getters return null when an attribute is
/// absent or of the other kind.
/// </summary>
public sealed class LogEventContext
{
    private readonly IReadOnlyDictionary<string, JsonElement> _attributes;

    internal LogEventContext(PlayerRecord player, string eventKey, IReadOnlyDictionary<string, JsonElement> attributes,
        ServerServices services, CancellationToken cancellationToken)
    {
        Player = player;
        EventKey = eventKey;
        _attributes = attributes;
        Services = services;
        CancellationToken = cancellationToken;
    }

    public PlayerRecord Player { get; }
    public string EventKey { get; }
    public ServerServices Services { get; }
    public Database Database => Services.Database;
    public ScriptMessageHub Messages => Services.Messages;
    public RoomRegistry Rooms => Services.Rooms;
    public CancellationToken CancellationToken { get; }

    /// <summary>The address the request came from (null when unknown), for limits per address.</summary>
    public IPAddress? Address { get; init; }

    public IEnumerable<string> AttributeNames => _attributes.Keys;

    public string? GetString(string name) =>
        _attributes.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public long? GetNumber(string name) =>
        _attributes.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n)
            ? n : null;

    public double? GetDouble(string name) =>
        _attributes.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;
}
