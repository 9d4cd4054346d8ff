using System.Text.Json.Nodes;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed class TutorialRewardTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static Task<JsonObject> Report(TestSocket socket, string token, JsonNode? progress) =>
        socket.RequestAsync(new JsonObject
        {
            ["type"] = "LogEventRequest",
            ["authToken"] = token,
            ["eventKey"] = "OnTutorialComplete",
            ["attributes"] = progress is null ? new JsonObject() : new JsonObject { ["progressCount"] = progress },
        });

    // One player's report moves its own progress and reward alone: a second player is paid its own reward later.
    [Fact]
    public async Task Each_players_progress_and_reward_are_its_own()
    {
        await using var annSocket = await TestSocket.OpenAsync(_server.Url, "/ws");
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        var ann = await annSocket.LoginAsync("device-tutorial-ann");
        var bob = await socket.LoginAsync("device-tutorial-bob");
        Assert.True((bool)(await Report(annSocket, (string)ann["authToken"]!, 3))["scriptData"]!["result"]!["isSuccess"]!);
        Assert.Equal((3, 0), (_server.Services.Tutorials.GetProgress((string)ann["userId"]!), _server.Services.Tutorials.GetProgress((string)bob["userId"]!)));
        Assert.True((bool)(await Report(socket, (string)bob["authToken"]!, 2))["scriptData"]!["result"]!["isSuccess"]!);
        Assert.Equal((3, 2), (_server.Services.Tutorials.GetProgress((string)ann["userId"]!), _server.Services.Tutorials.GetProgress((string)bob["userId"]!)));
        Assert.Equal(500, _server.Services.Wallets.Get((string)bob["userId"]!).coins);
    }

    [Fact]
    public async Task The_reward_is_credited_once_however_often_the_tutorial_is_reported_and_progress_survives_a_restart()
    {
        string token, userId;
        await using (var socket = await TestSocket.OpenAsync(_server.Url, "/ws"))
        {
            var login = await socket.LoginAsync("device-tutorial");
            Assert.False((bool)login["scriptData"]!["isTutorialComplete"]!);
            token = (string)login["authToken"]!;
            userId = (string)login["userId"]!;

            // The first step reported before the board tutorial is done pays nothing and keeps the reward for later.
            var early = await Report(socket, token, 1);
            Assert.False((bool)early["scriptData"]!["result"]!["isSuccess"]!);
            Assert.Equal(1, (int)early["scriptData"]!["tutorialProgressCount"]!);

            var first = await Report(socket, token, 2);
            Assert.Null(first["error"]);
            Assert.True((bool)first["scriptData"]!["result"]!["isSuccess"]!);
            Assert.Equal(500, (int)first["scriptData"]!["result"]!["rewards"]!["coins"]!);
            Assert.Equal(5, (int)first["scriptData"]!["result"]!["rewards"]!["gems"]!);

            // Retries (a lost reply, a second device) find nothing more to pay.
            var replies = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => Report(socket, token, 2)));
            foreach (var again in replies)
            {
                Assert.False((bool)again["scriptData"]!["result"]!["isSuccess"]!);
                Assert.Equal((0, 0), ((int)again["scriptData"]!["result"]!["rewards"]!["coins"]!, (int)again["scriptData"]!["result"]!["rewards"]!["gems"]!));
            }
            var later = await Report(socket, token, 3);
            Assert.Equal(3, (int)later["scriptData"]!["tutorialProgressCount"]!);
            foreach (int lower in new[] { 1, 0 }) // progress never goes back, and a lower one is no error
            {
                var back = await Report(socket, token, lower);
                Assert.Null(back["error"]);
                Assert.Equal(3, (int)back["scriptData"]!["tutorialProgressCount"]!);
            }
        }

        await _server.RestartAsync();
        var wallet = _server.Services.Wallets.Get(userId);
        Assert.Equal(500, wallet.coins);
        Assert.Equal(5, wallet.gems);
        Assert.Equal(3, _server.Services.Tutorials.GetProgress(userId));
        // The last step done, the login reply says the tutorial is complete.
        await using (var socket = await TestSocket.OpenAsync(_server.Url, "/ws"))
            Assert.True((bool)(await socket.LoginAsync("device-tutorial"))["scriptData"]!["isTutorialComplete"]!);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData("2")]
    public async Task A_missing_or_bad_progress_gets_an_error_and_pays_nothing(object? progress)
    {
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        var login = await socket.LoginAsync("device-bad-" + (progress ?? "none"));
        JsonNode? node = progress switch { null => null, int i => i, string s => s, _ => null };
        var reply = await Report(socket, (string)login["authToken"]!, node);
        Assert.NotNull(reply["error"]);
        Assert.Equal(0, _server.Services.Wallets.Get((string)login["userId"]!).coins);
    }
}
