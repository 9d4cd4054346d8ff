using System.Collections.Concurrent;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;
using Ludo.Server.Match;

namespace Ludo.Game.Tests.Match;

/// <summary>The per-match counters against the server's own account of the turns it dealt, across an app kill.</summary>
public sealed class MatchCountersTests : IDisposable
{
    private static readonly string[] Keys =
        ["matchStartTime", "boardId", "gameMode", "matchId", "totalTurns", "meKillingSomeone", "meGettingKilled", "numberOfSixes"];

    private readonly MatchBoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Player? Local() => _f.Manager?.matchPlayerHandler?.GetLocalPlayer();

    private bool AwaitingLocalRoll() =>
        Local() is { playerCurrentStat: Player.PlayerStat.TURN, actionStat: Player.ActionStat.DICE_ROLL_INPUT };

    [Fact]
    public void The_counters_of_a_match_outlive_an_app_kill_go_on_in_the_next_match_and_are_deleted_at_its_game_end()
    {
        // Every dealt turn as the server saw it: seat 0 is peer 1, the local player.
        var dealt = new ConcurrentQueue<(int seat, int roll)>();
        var setup = MatchBoardFixture.Setup(2);
        var knobs = new MatchTestKnobs { ForceNextRoll = 6 };
        var room = _f.Server.Services.Matches.Open(setup, seed: 7, knobs, logic => logic.TurnDealt += (_, seat, roll) => dealt.Enqueue((seat, roll)));
        _f.Play(MatchBoardFixture.Descriptor(setup, room, "me"));

        // The local rolls of the turns already played (the current turn's roll is not rolled yet).
        int[] LocalRolls() => dealt.Where(d => d.seat == 0).Select(d => d.roll).ToArray();
        int SixesRolled() => LocalRolls().SkipLast(1).Count(r => r == 6);
        Assert.True(_f.RunUntil(() => AwaitingLocalRoll() && AnalyticsTemp.instance!.totalTurns >= 3 && SixesRolled() >= 1, 300, _f.PlayLocalSeat),
            "the local seat should have played turns and rolled a six");
        int turns = LocalRolls().Length, sixes = SixesRolled();
        Assert.Equal((turns, sixes), (PlayerPrefs.GetInt("totalTurns"), PlayerPrefs.GetInt("numberOfSixes")));
        _f.Host.Step();
        // What a killed app leaves behind is what the frames wrote to the file.
        var onDisk = File.ReadAllText(PlayerPrefs.FilePath);
        Assert.Contains("\"totalTurns\"", onDisk);
        Assert.Contains("\"numberOfSixes\"", onDisk);

        _f.Host.Restart();
        Assert.Null(AnalyticsTemp.instance);
        Assert.Equal((turns, sixes), (PlayerPrefs.GetInt("totalTurns"), PlayerPrefs.GetInt("numberOfSixes")));

        // The next match counts on from there, and its game end deletes all of them.
        FoundationServices.EnsureCreated();
        GameKeys.isClassicSelected = true;
        var next = MatchBoardFixture.Setup(2);
        var nextKnobs = new MatchTestKnobs { AcceptCheatPackets = true };
        var nextRoom = _f.Server.Services.Matches.Open(next, seed: 3, nextKnobs, logic => logic.TurnDealt += (_, _, _) => nextKnobs.ForceNextRoll = 1);
        _f.Play(MatchBoardFixture.Descriptor(next, nextRoom, "me"));
        Assert.True(_f.RunUntil(AwaitingLocalRoll, 120), "the local turn of the next match should come");
        Assert.Equal(turns + 1, PlayerPrefs.GetInt("totalTurns"));
        Assert.Equal(sixes, AnalyticsTemp.instance!.numberOfSixes);

        _f.Codec.SetBoardTo();
        Assert.True(_f.RunUntil(() => _f.Host.ActiveScene == MatchBoardFixture.GameOverSceneName, 240, _f.PlayLocalSeat), "the match should end");
        Assert.DoesNotContain(PlayerPrefs.Keys, Keys.Contains);
    }
}
