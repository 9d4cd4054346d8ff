using System.Text.Json.Nodes;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed class PushTokenTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static Task<JsonObject> Register(TestSocket socket, string token, JsonNode? value) =>
        socket.RequestAsync(new JsonObject
        {
            ["type"] = "LogEventRequest",
            ["authToken"] = token,
            ["eventKey"] = "UpdateNotificationToken",
            ["attributes"] = value is null ? new JsonObject() : new JsonObject { ["token"] = value },
        });

    [Fact]
    public async Task A_new_token_replaces_the_old_one_for_that_player_only_and_survives_a_restart()
    {
        string ann, bob;
        await using (var socket = await TestSocket.OpenAsync(_server.Url, "/ws"))
        {
            var a = await socket.LoginAsync("device-push-ann");
            ann = (string)a["userId"]!;
            var first = await Register(socket, (string)a["authToken"]!, "token-1");
            Assert.Null(first["error"]);
            Assert.Equal("token-1", _server.Services.PushTokens.Get(ann));
            Assert.Null((await Register(socket, (string)a["authToken"]!, "token-2"))["error"]);

            var b = await socket.LoginAsync("device-push-bob");
            bob = (string)b["userId"]!;
            Assert.Null(_server.Services.PushTokens.Get(bob));
            Assert.Null((await Register(socket, (string)b["authToken"]!, "bob-token"))["error"]);
        }

        await _server.RestartAsync();
        Assert.Equal("token-2", _server.Services.PushTokens.Get(ann));
        Assert.Equal("bob-token", _server.Services.PushTokens.Get(bob));
    }

    public static TheoryData<string, JsonNode?, string> BadTokens => new()
    {
        { "missing", null, "REQUIRED" },
        { "a number", 42, "REQUIRED" },
        { "empty", "", "INVALID" },
        { "with a space", "two words", "INVALID" },
        { "with a line break", "abc\ndef", "INVALID" },
        { "not ASCII", "tökén", "INVALID" },
        { "too long", new string('a', 4097), "INVALID" },
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_bad_token_gets_an_error_and_keeps_the_one_before(string name, JsonNode? value, string error)
    {
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        var login = await socket.LoginAsync("device-push-bad-" + name.Replace(' ', '-'));
        var auth = (string)login["authToken"]!;
        Assert.Null((await Register(socket, auth, "good-token"))["error"]);

        var reply = await Register(socket, auth, value);
        Assert.Equal(error, (string?)reply["error"]?["token"]);
        Assert.Equal("good-token", _server.Services.PushTokens.Get((string)login["userId"]!));
    }
}
