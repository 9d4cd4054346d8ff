using System.Net;
using System.Text.Json.Nodes;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// A logged-in player on its own backend socket that searches for matches: it keeps the pushed
/// messages that arrive before a reply (a match may be found while the search request is answered).
/// </summary>
internal sealed class SearchClient : IAsyncDisposable
{
    private readonly Queue<JsonObject> _pushes = new();
    private int _nextId;

    private SearchClient(TestSocket socket, string id)
    {
        Socket = socket;
        Id = id;
    }

    public TestSocket Socket { get; }

    /// <summary>The player's backend id.</summary>
    public string Id { get; }

    public string AuthToken { get; private set; } = "";

    /// <summary>The whole login reply, with its script data.</summary>
    public JsonObject LoginReply { get; private set; } = new();

    /// <param name="from">The loopback address the socket comes from (127.0.0.1 when none), standing for another machine.</param>
    public static async Task<SearchClient> LoginAsync(TestServer server, string deviceId, string? name = null, IPAddress? from = null)
    {
        var socket = await TestSocket.OpenAsync(server.Url, "/ws", from);
        var reply = await socket.LoginAsync(deviceId, name);
        return new SearchClient(socket, (string)reply["userId"]!) { AuthToken = (string)reply["authToken"]!, LoginReply = reply };
    }

    /// <summary>Sends a log event and returns its reply; pushes that come first are kept for <see cref="PushAsync"/>.</summary>
    public async Task<JsonObject> LogEventAsync(string eventKey, JsonObject? attributes = null)
    {
        string id = "m" + ++_nextId;
        await Socket.SendAsync(new JsonObject
        {
            ["type"] = "LogEventRequest",
            ["requestId"] = id,
            ["authToken"] = AuthToken,
            ["eventKey"] = eventKey,
            ["attributes"] = attributes ?? new JsonObject(),
        });
        while (true)
        {
            var message = await Socket.ReceiveAsync();
            if ((string?)message["requestId"] == id) return message;
            Assert.Equal("ScriptMessage", (string?)message["type"]);
            _pushes.Enqueue(message);
        }
    }

    public Task<JsonObject> SearchAsync(string betBlockId, int isClassic) =>
        LogEventAsync("MakeMatch_New", new JsonObject
        {
            ["requestdata"] = new JsonObject { ["betBlockId"] = betBlockId, ["matchType"] = 0, ["isClassic"] = isClassic }.ToJsonString(),
        });

    /// <summary>The data of the next pushed message, which must have <paramref name="extCode"/>.</summary>
    public async Task<JsonObject> PushAsync(string extCode)
    {
        var message = _pushes.Count > 0 ? _pushes.Dequeue() : await Socket.ReceiveAsync();
        Assert.Equal("ScriptMessage", (string?)message["type"]);
        Assert.Equal(extCode, (string?)message["extCode"]);
        Assert.Equal(Id, (string?)message["playerId"]);
        return (JsonObject)message["data"]!;
    }

    /// <summary>The next pushed message whatever its code, whole (its "extCode" and "data").</summary>
    public async Task<JsonObject> NextPushAsync()
    {
        var message = _pushes.Count > 0 ? _pushes.Dequeue() : await Socket.ReceiveAsync();
        Assert.Equal("ScriptMessage", (string?)message["type"]);
        return message;
    }

    /// <summary>The data of the next pushed message with <paramref name="extCode"/>; other pushes before it are passed over.</summary>
    public async Task<JsonObject> PushSkippingAsync(string extCode)
    {
        while (true)
        {
            var message = _pushes.Count > 0 ? _pushes.Dequeue() : await Socket.ReceiveAsync();
            Assert.Equal("ScriptMessage", (string?)message["type"]);
            if ((string?)message["extCode"] == extCode) return (JsonObject)message["data"]!;
        }
    }

    public ValueTask DisposeAsync() => Socket.DisposeAsync();
}
