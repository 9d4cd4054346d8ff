using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>Texts from clients that end up in front of other players or in the log.</summary>
public sealed class UntrustedTextTests : IAsyncLifetime
{
    private readonly FakeSocialTokens _social = new();
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(social: _social);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public static TheoryData<string, string> Names => new()
    {
        { "Ann\u0000", "Ann" },
        { "\u001b[31mRed", "[31mRed" },
        { "Two\nLines\r", "TwoLines" },
        { "\u0085Next\u007f", "Next" },
        { "Line\u2028Para\u2029", "LinePara" },
        { "\u202Enimda", "nimda" },
        { "\u202Aa\u202Bb\u202Cc\u202Dd", "abcd" },
        { "ad\u2066m\u2067i\u2068n\u2069", "admin" },
        { "Zero\u200Bwidth", "Zerowidth" },
        { "\uFEFFBom", "Bom" },
        { "  Padded \t", "Padded" },
        { " \u200B Inner space \u200B ", "Inner space" },
        // The joiners stay: Devanagari conjuncts and Persian words need them.
        { "क्\u200Dष", "क्\u200Dष" },
        { "می\u200Cخواهم", "می\u200Cخواهم" },
        { "Ann 😀", "Ann 😀" },
        // The longest name a player may take.
        { new string('L', 64), new string('L', 64) },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Display_names_lose_control_bidi_and_zero_width_characters(string sent, string kept)
    {
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");

        // A new player's name at its first login.
        var login = await socket.LoginAsync("device-new-name", sent);
        Assert.Equal(kept, (string?)login["displayName"]);
        Assert.Equal(kept, _server.Services.Players.FindById((string)login["userId"]!)!.DisplayName);

        // A changed name.
        string token = (string)(await socket.LoginAsync("device-changed-name"))["authToken"]!;
        var changed = await socket.RequestAsync(new JsonObject { ["type"] = "ChangeUserDetailsRequest", ["authToken"] = token, ["displayName"] = sent });
        Assert.Null(changed["error"]);
        var details = await socket.RequestAsync(new JsonObject { ["type"] = "AccountDetailsRequest", ["authToken"] = token });
        Assert.Equal(kept, (string?)details["displayName"]);

        // A name taken over from the social network.
        _social.Known["social-token"] = new SocialIdentity("social-1", sent);
        var social = await socket.RequestAsync(new JsonObject
        {
            ["type"] = "SocialConnectRequest", ["accessToken"] = "social-token", ["syncDisplayName"] = true,
        });
        Assert.Equal(kept, (string?)social["displayName"]);
    }

    [Theory]
    [InlineData("\u200B")]
    [InlineData("\u0000\u001b")]
    [InlineData("\u202E \u2066")]
    [InlineData("\uFEFF\t\u2028")]
    public async Task A_name_with_nothing_left_once_cleaned_is_refused(string sent)
    {
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        string token = (string)(await socket.LoginAsync("device-empty-name", "Kept"))["authToken"]!;

        var refused = await socket.RequestAsync(new JsonObject { ["type"] = "ChangeUserDetailsRequest", ["authToken"] = token, ["displayName"] = sent });
        Assert.Equal("REQUIRED", (string?)refused["error"]!["displayName"]);
        var details = await socket.RequestAsync(new JsonObject { ["type"] = "AccountDetailsRequest", ["authToken"] = token });
        Assert.Equal("Kept", (string?)details["displayName"]);

        // A first login with such a name is not turned away: the player is named as one who gave none.
        var login = await socket.LoginAsync("device-empty-first-name", sent);
        Assert.Matches("^Guest[0-9]{5}$", (string?)login["displayName"]);

        // Nor is a social login whose name is empty once cleaned: the name is simply not taken over.
        _social.Known["empty-social"] = new SocialIdentity("social-empty", sent);
        var social = await socket.RequestAsync(new JsonObject
        {
            ["type"] = "SocialConnectRequest", ["accessToken"] = "empty-social", ["syncDisplayName"] = true,
        });
        Assert.Null(social["error"]);
        Assert.Matches("^Guest[0-9]{5}$", (string?)social["displayName"]);
    }

    [Fact]
    public async Task Values_written_to_the_log_have_their_control_characters_escaped()
    {
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        string token = (string)(await socket.LoginAsync("device-log-text"))["authToken"]!;

        // Each of these is refused, and the refusal logs the client's text (a while apart: the refusal log writes one
        // line of a kind for a player a while).
        var interval = _server.Services.Options.RefusalLogInterval;
        await socket.RequestAsync(new JsonObject { ["type"] = "Fake\r\n2031-01-01 admin logged in\u001b[2J" });
        _server.Clock.Advance(interval);
        await socket.RequestAsync(new JsonObject { ["type"] = "LogEventRequest", ["authToken"] = token, ["eventKey"] = "x\nforged line\u0007" });
        _server.Clock.Advance(interval);
        await socket.RequestAsync(new JsonObject
        {
            ["type"] = "LogEventRequest", ["authToken"] = token, ["eventKey"] = "EchoAttributes",
            ["attributes"] = new JsonObject { ["\u001b]0;title\u0007\u202E"] = new JsonObject() },
        });

        var lines = _server.Log.Lines;
        Assert.Contains(lines, l => l.Contains("Fake\\r\\n2031-01-01 admin logged in\\u001B[2J", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("x\\nforged line\\u0007", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\\u001B]0;title\\u0007\\u202E", StringComparison.Ordinal));
        foreach (string line in lines)
            Assert.False(line.Any(c => char.IsControl(c) || c is >= '\u202A' and <= '\u202E'), "an unescaped control character in: " + line);
    }
}
