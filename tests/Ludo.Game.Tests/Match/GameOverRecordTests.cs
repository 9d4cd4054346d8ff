/*
 * Covers two ways a match result reaches the game. The first test sends a recorded game-over
 * packet through a fake session in one scene, stores the decoded record in TempGameoverHandler and
 * checks that it outlives the next scene load and a second holder. The second pushes script
 * messages through a fake message service and checks which of them GameplayMessageHandler
 * announces, which it drops and which it logs as errors.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Match;
using Ludo.Game.Platform.Backend;
using Ludo.Protocol;

namespace Ludo.Game.Tests.Match;

/// <summary>The game-over record kept across scene loads, and the game-end result message that only gets logged.</summary>
public sealed class GameOverRecordTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start(540, 960);

    public void Dispose()
    {
        // This setting is static and outlives the host, so it is put back for the tests that
        // follow.
        Application.runInBackground = true;
        _host.Dispose();
    }

    /// <summary>
    /// Lets a test raise the backend's message event by hand.
    /// </summary>
    private sealed class Messages : IScriptMessageService
    {
        public event Action<ScriptMessage>? ScriptMessageReceived;

        /// <summary>
        /// The parsed object and the raw text come from the same node, so the two cannot disagree.
        /// </summary>
        public void Push(string extCode, JsonObject data)
        {
            var message = new JsonObject { ["extCode"] = extCode, ["data"] = data };
            ScriptMessageReceived?.Invoke(new ScriptMessage(message, message.ToJsonString()));
        }
    }

    /// <summary>
    /// The packet's data holds the game-over record as a JSON string under key 1. The test below
    /// wraps its edited record the same way.
    /// </summary>
    private static string GoldenGameOver() =>
        PacketMessage.ReadServerPacket(PacketMessage.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "golden", "packets", "109-game-over.json"))))
            .Data.GetString(1)!;

    [Theory]
    [InlineData(-1, 3)]
    [InlineData(-1, 2)]
    [InlineData(1, 0)]
    public void The_record_of_opcode_109_stored_in_the_match_is_read_unchanged_after_scene_loads_from_the_first_holder(int rank, int reason)
    {
        FoundationServices.EnsureCreated();
        // Taken before any scene loads, to be compared later with whatever instance is left.
        var holder = TempGameoverHandler.Instance!;
        var json = JsonNode.Parse(GoldenGameOver())!.AsObject();
        // Only rank and reason vary by row. The match type 1 and the 1900 coins checked at the end
        // come from the recorded packet.
        json["rank"] = rank;
        json["gameoverReason"] = reason;

        SceneManager.Register("HolderMatch", () =>
        {
            var session = new FakeRealTimeSession();
            var codec = session.Codec();
            codec.onGameOverPacket += over => TempGameoverHandler.Instance!.matchResultData = over;
            // OnPacket is set when Codec() starts the session handler, so the packet can only be
            // pushed after that call.
            session.OnPacket!(FakeRealTimeSession.Packet(OpCodes.GameOver,
                KeyedCodec.Encode(new KeyedRecord().SetString(1, json.ToJsonString()))));
        });
        GameObject? copy = null;
        SceneManager.Register("HolderResult", () => copy = TempGameoverHandler.Create().gameObject);
        _host.LoadScene("HolderMatch");
        _host.Step(2);
        _host.LoadScene("HolderResult");
        _host.Step(2);

        Assert.Same(holder, TempGameoverHandler.Instance);
        // The scene builder stored an object here, so the comparison holds through the engine's
        // own equality, which treats a destroyed object as null.
        Assert.True(copy == null, "the later holder destroys its own object");
        var kept = holder.matchResultData!;
        Assert.Equal((rank, reason, 1, 1900), (kept.rank, kept.gameoverReason, kept.matchType, kept.coins.current));
    }

    [Fact]
    public void A_game_end_result_message_is_read_and_announced_and_other_messages_are_ignored()
    {
        var messages = new Messages();
        var go = new GameObject("Match");
        var session = go.AddComponent<RTSessionHandler>();
        // The service is assigned before Init and before the first step, so the handlers find it
        // when they start listening.
        session.messages = messages;
        var handler = go.AddComponent<GameplayMessageHandler>();
        handler.Init(session);
        var got = new List<GameplayMessageHandler.MatchResultData>();
        handler.onGameEndResultMessage += got.Add;
        _host.Step();

        // Carries a matchResult field, yet its code is not 101, so it must not be announced.
        messages.Push("QuestCompleted", new JsonObject { ["matchResult"] = 0 });
        messages.Push("101", new JsonObject
        {
            ["gameoverReason"] = 0, ["matchType"] = 1, ["rank"] = 1, ["matchResult"] = 0,
            ["xp"] = new JsonObject { ["prev"] = 10, ["current"] = 30 },
            ["isInsured"] = true,
            ["highstakeData"] = new JsonObject { ["isGrandMatch"] = true, ["grandReward"] = 5000 },
            ["careerObjective"] = new JsonObject { ["isCompleted"] = false, ["id"] = "c3", ["totalWin"] = 2, ["reward"] = new JsonObject { ["coins"] = 50, ["gems"] = 1 } },
        });
        var r = Assert.Single(got);
        Assert.Equal((1, 30, true, 5000, "c3", 50), (r.matchType, r.xp!.current, r.isInsured, r.highstakeData!.grandReward, r.careerObjective!.id, r.careerObjective.reward!.coins));

        // A rank that is text cannot be read as a number: nothing is announced and an error is
        // logged instead.
        messages.Push("101", new JsonObject { ["rank"] = "first" });
        Assert.Single(got);
        Assert.Contains(_host.Log, l => l.type == LogType.Error && l.text.Contains("game-end result message"));

        // Forwarded only while the session handler is enabled.
        session.enabled = false;
        messages.Push("101", new JsonObject { ["rank"] = 2 });
        session.enabled = true;
        messages.Push("101", new JsonObject { ["rank"] = 3 });
        // Rank 2 was pushed while the session handler was disabled. It is dropped, not held back
        // until the handler is enabled again.
        Assert.Equal([1, 3], got.Select(m => m.rank));
    }
}
