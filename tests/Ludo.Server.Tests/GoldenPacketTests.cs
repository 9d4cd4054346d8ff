/*
 * Checks a set of golden packet files in both directions. GoldenPackets supplies both sides of the
 * comparison: Read gives the stored text, Build gives an op code and keyed data for the same file
 * name. One test pushes the built data through a live room and compares what a WebSocket client
 * receives; the others need no socket and parse the stored text into KeyedData to check the
 * envelope, single fields and the game-over record. xUnit creates a new instance of the class for
 * each test case, so every case starts and disposes its own server, including those that never use
 * it.
 */
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Protocol;
using Ludo.Server.RealTime;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// The golden packets from the server's side: built from their fields, a room sends exactly the bytes
/// of the file, and the file read back through KeyedData gives the fields and the same bytes again.
/// </summary>
public sealed class GoldenPacketTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has finished, which xUnit awaits before it runs the test
    /// body.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Feeds both file-driven theories, so a name added here must be one that GoldenPackets can
    /// both Read and Build.
    /// </summary>
    public static TheoryData<string> Files => new() { "101-turn.json", "105-peg-move.json", "115-seat-result.json", "109-game-over.json" };

    [Theory]
    [MemberData(nameof(Files))]
    public async Task A_room_sends_the_golden_packet_byte_for_byte(string file)
    {
        // The single player gets seat 0, whose access token is what the socket presents to join
        // this room.
        var room = _server.Services.Rooms.Create(["player-1"], new EchoRoomLogic());
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/rt");
        await socket.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = room.Seats[0].AccessToken });
        // Consuming the ready reply first matters twice: the room sends only after the client has
        // been accepted, and the next text read is the packet rather than this reply.
        Assert.Equal("ready", (string?)(await socket.ReceiveAsync())["type"]);

        var (opCode, data) = GoldenPackets.Build(file);
        Assert.True(_server.Services.Rooms.Find(room.MatchId)!.Send(opCode, data));

        // Compares raw text instead of parsed JSON, so a change in property order, spacing or
        // number format also fails.
        Assert.Equal(GoldenPackets.Read(file), await socket.ReceiveTextAsync());
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void The_golden_packet_reads_back_through_keyed_data_and_encodes_to_the_same_bytes(string file)
    {
        string text = GoldenPackets.Read(file);
        var message = PacketMessage.Parse(text);
        var data = KeyedData.FromJson(message["data"]);
        var (opCode, built) = GoldenPackets.Build(file);

        Assert.Equal(opCode, (int)message["opCode"]!);
        Assert.Equal(0, (int)message["sender"]!);
        // The size field counts the UTF-8 bytes of the data text alone, not characters and not the
        // whole envelope.
        Assert.Equal(Encoding.UTF8.GetByteCount(GoldenPackets.DataText(text)), (int)message["size"]!);
        Assert.Equal(GoldenPackets.DataText(text), data.ToString());
        // Together with the previous check this ties three forms to one text: the stored data, the
        // parsed data and the data built from fields.
        Assert.Equal(built.ToString(), data.ToString());
    }

    /// <summary>Fields by name, key path (nested records joined by ".") and the value the server put there.</summary>
    public static TheoryData<string, string, string, long> Fields => new()
    {
        { "101-turn.json", "seat to move", "1", 1 },
        { "101-turn.json", "rolled number", "2", 4 },
        { "101-turn.json", "undo roll", "3", 6 },
        { "101-turn.json", "AI-assist counter", "4", 0 },
        { "101-turn.json", "snapshot id", "10.1", 1 },
        { "101-turn.json", "snapshot seat count", "10.2", 4 },
        { "101-turn.json", "snapshot pegs per seat", "10.3", 4 },
        { "101-turn.json", "first seat's peer id", "10.4", 1 },
        { "101-turn.json", "first seat's peg 3 tile", "10.8", 20 },
        { "101-turn.json", "first seat's undo counter", "10.11", 2 },
        { "101-turn.json", "first seat's revenge entries", "10.12", 1 },
        { "101-turn.json", "first seat's revenge count toward peer 4", "10.14", 2 },
        { "101-turn.json", "second seat's peer id (block after 1 + 4 + 4 + 2 keys)", "10.15", 2 },
        { "101-turn.json", "fourth seat's match state", "10.39", 1 },
        { "101-turn.json", "prediction count", "11.1", 3 },
        { "101-turn.json", "second prediction's captured peer", "11.12", 2 },
        { "101-turn.json", "third prediction's second step to", "11.23", 27 },
        { "101-turn.json", "undo prediction count", "12.1", 4 },
        { "101-turn.json", "fourth undo prediction's capture count", "12.25", 2 },
        { "101-turn.json", "fourth undo prediction's second captured peg", "12.27", 2 },
        { "105-peg-move.json", "peer id", "1", 2 },
        { "105-peg-move.json", "AI-assist flag", "2", 0 },
        { "105-peg-move.json", "step count", "10", 2 },
        { "105-peg-move.json", "second step to", "18", 7 },
        { "105-peg-move.json", "second step's captured peer", "19", 1 },
        { "105-peg-move.json", "second step's captured peg", "21", 3 },
        { "115-seat-result.json", "match result", "1", 0 },
        { "115-seat-result.json", "rank", "2", 1 },
        { "115-seat-result.json", "peer id", "3", 3 },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void A_golden_field_holds_its_32_bit_value(string file, string field, string path, long value)
    {
        // Walks the path one record at a time. For "10.4" the loop opens the record at key 10 and
        // key 4 is then read inside it; for "1" the loop has nothing to do and the key is read
        // from the top level.
        var data = KeyedData.FromJson(PacketMessage.Parse(GoldenPackets.Read(file))["data"]);
        var keys = path.Split('.').Select(int.Parse).ToArray();
        foreach (int key in keys[..^1]) data = data.GetData(key) ?? throw new Xunit.Sdk.XunitException($"{field}: no record at key {key}");
        var entry = data.Get(keys[^1]);
        // The pattern also fails on a missing entry, so the value is read only once an entry of
        // the Int kind is known to exist. Expected values are long, hence the separate check of
        // the kind.
        Assert.True(entry is { Kind: KeyedValueKind.Int }, $"{field} ({path}) is a 32-bit integer");
        Assert.Equal(value, entry!.Value.Number);
    }

    [Fact]
    public void The_game_over_record_travels_as_json_text_in_key_1()
    {
        var data = KeyedData.FromJson(PacketMessage.Parse(GoldenPackets.Read("109-game-over.json"))["data"]);
        // Key 1 must be the only key; its string is JSON in its own right and needs a second
        // parse.
        Assert.Equal([1], data.Keys);
        var record = JsonNode.Parse(data.GetString(1)!)!;
        // Both sides are written by ToJsonString, so whitespace and escaping in the embedded text
        // do not count, while property order still does.
        Assert.Equal(GoldenPackets.GameOverRecord().ToJsonString(), record.ToJsonString());
        Assert.Equal(1900, (int)record["coins"]!["current"]!);
        Assert.Equal(1, (int)record["rank"]!);
    }
}
