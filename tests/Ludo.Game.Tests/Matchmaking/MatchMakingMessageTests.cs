using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Board;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Descriptor = Ludo.Game.Lobby.Match;

namespace Ludo.Game.Tests.Matchmaking;

/// <summary>
/// The two pushed messages of a search as the real server sends them to the logged-in client: good
/// ones reach the events and the current match, bad ones are logged and change nothing.
/// </summary>
public class MatchMakingMessageTests
{
    private sealed class Heard
    {
        public int Arrived;
        public List<Descriptor> Found { get; } = new();
        public List<int> Updates { get; } = new();
    }

    private static JsonObject Seat(string id, int peer, bool bot, JsonNode? totalMatchWon) =>
        new()
        {
            ["id"] = id,
            ["peerId"] = peer,
            ["isBot"] = bot,
            ["displayName"] = id,
            ["externalIds"] = new JsonObject(),
            ["scriptData"] = totalMatchWon is null
                ? new JsonObject { ["LEVEL"] = 3, ["PLAYER_GS_ID"] = id }
                : new JsonObject { ["LEVEL"] = 3, ["PLAYER_GS_ID"] = id, ["TOTALMATCHWON"] = totalMatchWon },
        };

    private static JsonObject Descriptor(string playerId, string matchId) => new()
    {
        ["accessToken"] = "token-" + matchId,
        ["gameId"] = 0,
        ["host"] = "127.0.0.1",
        ["port"] = 4000,
        ["matchId"] = matchId,
        ["playerId"] = playerId,
        ["matchData"] = new JsonObject
        {
            ["BoardSize"] = 6,
            ["TotalPlayer"] = 3,
            ["LayoutID"] = "2_classic",
            ["undoCost"] = new JsonArray(5, 10, 20),
            ["MatchType"] = 0,
            // The local player last, with the three forms of a stat that may be null.
            ["participants"] = new JsonArray(Seat("bot-a", 1, true, JsonValue.Create(4)), Seat("bot-b", 2, true, null),
                Seat(playerId, 3, false, JsonValue.Create((string?)null))),
        },
    };

    private static (MatchmakingFixture f, Heard heard) Listening()
    {
        var f = new MatchmakingFixture();
        var mm = MatchMaking.Launch();
        // One frame: matchmaking follows the backend the fixture made.
        f.Host.Step(1);
        var heard = new Heard();
        mm.onMatchPlayerFound += m => heard.Found.Add(m);
        mm.onMatchPlayerUpdate += u => heard.Updates.Add(u.participants!.Count);
        f.Client.ScriptMessageReceived += _ => heard.Arrived++;
        return (f, heard);
    }

    private static void Push(MatchmakingFixture f, Heard heard, string extCode, JsonObject data)
    {
        int before = heard.Arrived;
        Assert.Equal(1, f.Server.Services.Messages.SendToPlayer(f.UserId, extCode, data));
        Assert.True(f.RunUntil(() => heard.Arrived > before), extCode + " should arrive");
    }

    private static JsonObject Parse(string json) => JsonNode.Parse(json)!.AsObject();

    [Fact]
    public void A_match_found_becomes_the_current_match_and_reaches_its_subscribers_after_the_updates_of_its_seats()
    {
        var (f, heard) = Listening();
        using (f)
        {
            PlayerStats.ActivateFreeUndo = false;
            PlayerPrefs.SetInt(GameKeys.RTDisconnectCount, 2);
            var full = Descriptor(f.UserId, "m1");
            var seats = full["matchData"]!["participants"]!.AsArray();
            Push(f, heard, GameKeys.MATCH_UPDATED_EXT_CODE, new JsonObject { ["participants"] = new JsonArray(seats[2]!.DeepClone()) });
            Push(f, heard, GameKeys.MATCH_UPDATED_EXT_CODE, new JsonObject { ["participants"] = new JsonArray(seats[2]!.DeepClone(), seats[0]!.DeepClone()) });
            Push(f, heard, GameKeys.MATCH_FOUND_EXT_CODE, full);

            Assert.Equal([1, 2], heard.Updates);
            var match = Assert.Single(heard.Found);
            Assert.Same(match, MatchMaking.Instance!.currentMatchDetail);
            Assert.Equal(("127.0.0.1", 4000, "token-m1", "m1"), (match.host, match.port, match.accessToken, match.matchId));
            Assert.Equal(f.UserId, match.matchData!.participants![2].id);
            Assert.Equal([5, 10, 20], match.matchData.undoCost!);
            Assert.True(PlayerStats.ActivateFreeUndo);
            Assert.Equal(0, PlayerPrefs.GetInt(GameKeys.RTDisconnectCount, -1));
            Assert.DoesNotContain(f.Host.Log, l => l.type == LogType.Error && l.text.StartsWith("Match"));
        }
    }

    [Fact]
    public void A_match_found_without_subscribers_is_kept_and_turns_the_free_undo_on_but_leaves_the_disconnect_count()
    {
        var (f, heard) = Listening();
        using (f)
        {
            MatchMaking.Instance!.RemoveOnMatchPlayerFoundListner();
            PlayerStats.ActivateFreeUndo = false;
            PlayerPrefs.SetInt(GameKeys.RTDisconnectCount, 2);
            Push(f, heard, GameKeys.MATCH_FOUND_EXT_CODE, Descriptor(f.UserId, "m2"));
            Assert.Equal("m2", MatchMaking.Instance.currentMatchDetail?.matchId);
            Assert.True(PlayerStats.ActivateFreeUndo);
            Assert.Equal(2, PlayerPrefs.GetInt(GameKeys.RTDisconnectCount, -1));
        }
    }

    public static TheoryData<string, string> BadFound => new()
    {
        { "port is text", """{"host":"h","port":"four","accessToken":"t","playerId":"p","matchData":{"participants":[{"id":"p"}]}}""" },
        { "port too large", """{"host":"h","port":99999999999,"accessToken":"t","playerId":"p","matchData":{"participants":[{"id":"p"}]}}""" },
        { "no host", """{"port":4000,"accessToken":"t","playerId":"p","matchData":{"participants":[{"id":"p"}]}}""" },
        { "no token", """{"host":"h","port":4000,"playerId":"p","matchData":{"participants":[{"id":"p"}]}}""" },
        { "no player id", """{"host":"h","port":4000,"accessToken":"t","matchData":{"participants":[{"id":"p"}]}}""" },
        { "no match data", """{"host":"h","port":4000,"accessToken":"t","playerId":"p"}""" },
        { "no seats", """{"host":"h","port":4000,"accessToken":"t","playerId":"p","matchData":{"participants":[]}}""" },
        { "a null seat", """{"host":"h","port":4000,"accessToken":"t","playerId":"p","matchData":{"participants":[null]}}""" },
        { "seats not a list", """{"host":"h","port":4000,"accessToken":"t","playerId":"p","matchData":{"participants":{"id":"p"}}}""" },
        { "empty", "{}" },
    };

    [Theory]
    [MemberData(nameof(BadFound))]
    public void A_match_found_that_does_not_read_is_logged_and_leaves_the_current_match(string what, string data)
    {
        var (f, heard) = Listening();
        using (f)
        {
            Push(f, heard, GameKeys.MATCH_FOUND_EXT_CODE, Descriptor(f.UserId, "kept"));
            PlayerStats.ActivateFreeUndo = false;
            Push(f, heard, GameKeys.MATCH_FOUND_EXT_CODE, Parse(data));
            Assert.Equal("kept", MatchMaking.Instance!.currentMatchDetail?.matchId);
            Assert.Single(heard.Found);
            Assert.False(PlayerStats.ActivateFreeUndo, what);
            Assert.Contains(f.Host.Log, l => l.type == LogType.Error && l.text.StartsWith("currentMatchDetail = null"));
        }
    }

    [Theory]
    [InlineData("""{"participants":"two"}""")]
    [InlineData("""{"participants":[null]}""")]
    [InlineData("""{"participants":[{"peerId":"one"}]}""")]
    [InlineData("{}")]
    public void A_match_update_that_does_not_read_is_logged_and_raises_nothing(string data)
    {
        var (f, heard) = Listening();
        using (f)
        {
            Push(f, heard, GameKeys.MATCH_UPDATED_EXT_CODE, Parse(data));
            Push(f, heard, GameKeys.MATCH_UPDATED_EXT_CODE, Parse("""{"participants":[{"id":"a","peerId":1}]}"""));
            Assert.Equal([1], heard.Updates);
            Assert.Contains(f.Host.Log, l => l.type == LogType.Error && l.text.StartsWith("MatchUpdatedMessage"));
        }
    }

    [Fact]
    public void Other_pushed_messages_are_not_read_here()
    {
        var (f, heard) = Listening();
        using (f)
        {
            Push(f, heard, "QuestCompleteMsg", Descriptor(f.UserId, "quest"));
            Assert.Empty(heard.Found);
            Assert.Empty(heard.Updates);
            Assert.Null(MatchMaking.Instance!.currentMatchDetail);
            Assert.DoesNotContain(f.Host.Log, l => l.text.StartsWith("MatchFoundMessage") || l.text.StartsWith("MatchUpdatedMessage"));
        }
    }

    [Fact]
    public void The_colour_is_the_stored_one_else_the_one_set_this_run_and_a_bad_stored_one_falls_back()
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var mm = MatchMaking.Launch();
        Assert.Equal(PlayerColor.RED, mm.GetPlayerColor());
        mm.playerColor = PlayerColor.GREEN;
        Assert.Equal(PlayerColor.GREEN, mm.GetPlayerColor());
        mm.SetPegColor(PlayerColor.BLUE);
        Assert.Equal(3, PlayerPrefs.GetInt(GameKeys.LAST_MATCH_COLOR, -1));
        Assert.Equal(PlayerColor.BLUE, mm.GetPlayerColor());
        PlayerPrefs.SetInt(GameKeys.LAST_MATCH_COLOR, 9);
        Assert.Equal(PlayerColor.BLUE, mm.GetPlayerColor());
        Assert.Contains(host.Log, l => l.type == LogType.Error && l.text.Contains(GameKeys.LAST_MATCH_COLOR));

        // A second one destroys itself; the first keeps the match across scene loads.
        var second = new GameObject("Second").AddComponent<MatchMaking>();
        host.Step(1);
        Assert.Same(mm, MatchMaking.Instance);
        Assert.Single(GameObject.FindObjectsOfType<MatchMaking>());
    }

    [Fact]
    public void A_search_body_names_the_block_as_text_and_the_mode_inverted_and_a_search_without_a_backend_fails()
    {
        Assert.Equal("""{"betBlockId":"12","matchType":0,"isClassic":0}""", GameJson.Serialize(MakeMatchAttributes.For(12, classic: true)));
        Assert.Equal("""{"betBlockId":"3","matchType":0,"isClassic":1}""", GameJson.Serialize(MakeMatchAttributes.For(3, classic: false)));

        using var host = HeadlessHost.Start(1080, 1920);
        var mm = MatchMaking.Launch();
        var raised = new List<string>();
        mm.onStartMatchMaking += () => raised.Add("start");
        mm.onNoMatchFound += () => raised.Add("none");
        mm.StartMatchMaking(4);
        Assert.Empty(raised);
        mm.StartCareerMatchMaking(MakeMatchAttributes.For(2, classic: true));
        Assert.Equal(["start", "none"], raised);
        Assert.False(mm.IsNewSession());
    }
}
