using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.RealTime;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed class PushAndSocialTests : IAsyncLifetime
{
    private readonly FakeSocialTokens _social = new();
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(social: _social);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Task<TestSocket> OpenAsync() => TestSocket.OpenAsync(_server.Url, "/ws");

    [Fact]
    public async Task Pushed_message_reaches_the_right_player_only()
    {
        await using var ann = await OpenAsync();
        await using var bob = await OpenAsync();
        string annId = (string)(await ann.LoginAsync("push-ann"))["userId"]!;
        string bobId = (string)(await bob.LoginAsync("push-bob"))["userId"]!;

        Assert.Equal(1, _server.Services.Messages.SendToPlayer(annId, "QuestCompleteMsg", new JsonObject { ["questId"] = 7 }));
        _server.Services.Messages.SendToPlayer(bobId, "Marker");

        var toAnn = await ann.ReceiveAsync();
        Assert.Equal("ScriptMessage", (string?)toAnn["type"]);
        Assert.Equal("QuestCompleteMsg", (string?)toAnn["extCode"]);
        Assert.Equal(7, (int)toAnn["data"]!["questId"]!);
        // Bob's socket delivers in order: the first thing he gets is his own marker, not Ann's message.
        Assert.Equal("Marker", (string?)(await bob.ReceiveAsync())["extCode"]);

        // A socket that logs in as another player no longer gets the first one's messages.
        string cidId = (string)(await bob.LoginAsync("push-cid"))["userId"]!;
        Assert.Equal((0, 1), (_server.Services.Messages.SendToPlayer(bobId, "Marker"), _server.Services.Messages.SendToPlayer(cidId, "Marker")));
    }

    [Fact]
    public async Task Message_to_a_match_reaches_its_seated_players_only()
    {
        await using var ann = await OpenAsync();
        await using var bob = await OpenAsync();
        await using var eve = await OpenAsync();
        string annId = (string)(await ann.LoginAsync("match-ann"))["userId"]!;
        string bobId = (string)(await bob.LoginAsync("match-bob"))["userId"]!;
        string eveId = (string)(await eve.LoginAsync("match-eve"))["userId"]!;
        var room = _server.Services.Rooms.Create([annId, bobId, null], new EchoRoomLogic());

        Assert.Equal(2, _server.Services.Messages.SendToMatch(room.MatchId, "CustomMatchUpdated"));
        _server.Services.Messages.SendToPlayer(eveId, "Marker");

        Assert.Equal("CustomMatchUpdated", (string?)(await ann.ReceiveAsync())["extCode"]);
        Assert.Equal("CustomMatchUpdated", (string?)(await bob.ReceiveAsync())["extCode"]);
        Assert.Equal("Marker", (string?)(await eve.ReceiveAsync())["extCode"]);
    }

    [Fact]
    public async Task Social_connect_refuses_a_token_that_proves_nothing()
    {
        await using var socket = await OpenAsync();
        var reply = await socket.RequestAsync(new JsonObject { ["type"] = "SocialConnectRequest", ["accessToken"] = "forged" });
        Assert.Equal("NOTAUTHENTICATED", (string?)reply["error"]!["accessToken"]);
    }

    [Fact]
    public async Task Social_connect_links_to_the_current_player_then_switches_back_to_it()
    {
        _social.Known["good-token"] = new SocialIdentity("social-1", "Ann Social");
        await using var socket = await OpenAsync();
        var device = await socket.LoginAsync("social-device");

        var linked = await socket.RequestAsync(new JsonObject
        {
            ["type"] = "SocialConnectRequest", ["accessToken"] = "good-token", ["authToken"] = (string)device["authToken"]!,
            ["switchIfPossible"] = true, ["syncDisplayName"] = true,
        });
        Assert.Null(linked["error"]);
        Assert.Equal((string?)device["userId"], (string?)linked["userId"]);
        Assert.False((bool)linked["newPlayer"]!);
        // The guest takes the social account's name, in this very reply.
        Assert.Equal("Ann Social", (string?)linked["displayName"]);

        // On another socket with no login, the same social account finds the same player.
        await using var other = await OpenAsync();
        var again = await other.RequestAsync(new JsonObject { ["type"] = "SocialConnectRequest", ["accessToken"] = "good-token", ["switchIfPossible"] = true });
        Assert.Equal((string?)device["userId"], (string?)again["userId"]);
    }

    // A new social account goes to the logged-in player, unless the game asks it not to: then it gets a player of its own.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_new_social_account_is_linked_to_the_current_player_unless_told_not_to(bool doNotLink)
    {
        _social.Known["link-token"] = new SocialIdentity("social-link", "Cy Social");
        await using var socket = await OpenAsync();
        var device = await socket.LoginAsync("link-device");
        var reply = await socket.RequestAsync(new JsonObject
        {
            ["type"] = "SocialConnectRequest", ["accessToken"] = "link-token", ["authToken"] = (string)device["authToken"]!,
            ["doNotLinkToCurrentPlayer"] = doNotLink,
        });
        Assert.Null(reply["error"]);
        Assert.Equal(!doNotLink, (string?)reply["userId"] == (string?)device["userId"]);
        Assert.Equal(doNotLink, (bool)reply["newPlayer"]!);
    }

    [Fact]
    public async Task Social_connect_creates_a_player_unless_told_not_to()
    {
        _social.Known["new-token"] = new SocialIdentity("social-2", "Bob Social");
        await using var socket = await OpenAsync();
        var refused = await socket.RequestAsync(new JsonObject
        {
            ["type"] = "SocialConnectRequest", ["accessToken"] = "new-token", ["doNotCreateNewPlayer"] = true,
        });
        Assert.NotNull(refused["error"]);

        var created = await socket.RequestAsync(new JsonObject { ["type"] = "SocialConnectRequest", ["accessToken"] = "new-token" });
        Assert.True((bool)created["newPlayer"]!);
        Assert.Equal("Bob Social", (string?)created["displayName"]);

        // The player made is the social account's from then on: its next connect, from anywhere, finds it.
        await using var other = await OpenAsync();
        var again = await other.RequestAsync(new JsonObject { ["type"] = "SocialConnectRequest", ["accessToken"] = "new-token" });
        Assert.Equal(((string?)created["userId"], false), ((string?)again["userId"], (bool)again["newPlayer"]!));
    }

    // A synced name is taken as long as a name may be; a longer one leaves the player's name as it was.
    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    public async Task A_synced_social_name_is_taken_only_within_the_names_length(int length, bool taken)
    {
        string name = new('S', length);
        _social.Known["long-name"] = new SocialIdentity("social-long-" + length, name);
        await using var socket = await OpenAsync();
        var device = await socket.LoginAsync("device-long-name", "Kept");
        var reply = await socket.RequestAsync(new JsonObject
        {
            ["type"] = "SocialConnectRequest", ["accessToken"] = "long-name", ["authToken"] = (string)device["authToken"]!, ["syncDisplayName"] = true,
        });
        Assert.Null(reply["error"]);
        Assert.Equal(taken ? name : "Kept", (string?)reply["displayName"]);
        Assert.Equal(taken ? name : "Kept", _server.Services.Players.FindById((string)device["userId"]!)!.DisplayName);
    }

    // Ann's social account, linked to Ann, logs in as Ann from a request that proves no player or proves Ann; a request
    // that proves Bob gets Ann only when it allows the switch.
    [Theory]
    [InlineData(null, false, true)]
    [InlineData("ann", false, true)]
    [InlineData("bob", false, false)]
    [InlineData("bob", true, true)]
    public async Task A_linked_social_account_logs_in_as_its_player_and_moves_a_socket_of_another_only_when_allowed(string? caller,
        bool switchIfPossible, bool asAnn)
    {
        _social.Known["ann-token"] = new SocialIdentity("social-ann", "Ann");
        await using var socket = await OpenAsync();
        var ann = await socket.LoginAsync("device-ann");
        var bob = await socket.LoginAsync("device-bob");
        Assert.Null((await socket.RequestAsync(new JsonObject
        {
            ["type"] = "SocialConnectRequest", ["accessToken"] = "ann-token", ["authToken"] = (string)ann["authToken"]!,
        }))["error"]);

        await using var other = await OpenAsync();
        // Unasked, there is no switch and no change of name.
        var request = new JsonObject { ["type"] = "SocialConnectRequest", ["accessToken"] = "ann-token" };
        if (switchIfPossible) request["switchIfPossible"] = true;
        if (caller is not null) request["authToken"] = (string)(caller == "ann" ? ann : bob)["authToken"]!;
        var reply = await other.RequestAsync(request);
        if (asAnn)
            Assert.Equal(((string?)ann["userId"], false, (string?)ann["displayName"]), ((string?)reply["userId"], (bool)reply["newPlayer"]!, (string?)reply["displayName"]));
        else Assert.Equal("NOT_LINKED", (string?)reply["error"]?["accessToken"]);
    }
}
