/*
 * Plays one match from the server's room to the lobby, with database rows behind the player so
 * that the payout can be read back. The test seeds the wallet, opens a room with forced rolls,
 * waits for the local turn, sets the board through the codec and lets PlayLocalSeat carry the game
 * to its end. It then compares the result record, the server's wallet and the client's PlayerStats
 * before tapping through the winner and level-up panels.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Match;
using Ludo.Protocol;
using Ludo.Server.Match;

namespace Ludo.Game.Tests.Match;

/// <summary>A whole match against the server's bots on the fake clock, through the result screen to the lobby, the wallet as the server paid it.</summary>
public sealed class MatchToResultTests : IDisposable
{
    private readonly MatchBoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_won_match_ends_on_the_result_screen_with_the_servers_wallet_and_continues_to_the_lobby()
    {
        SceneManager.Register(GameOverScene.Name, GameOverScene.Build);
        using (var c = _f.Server.Services.Database.Open())
        using (var cmd = c.CreateCommand())
        {
            // "me" gets an account and a wallet, as a login would have made them.
            cmd.CommandText = "INSERT INTO players (id, display_name, created_at) VALUES ('me', 'Me', 0); INSERT INTO wallets (player_id, coins, gems, xp) VALUES ('me', 1000, 5, 480);";
            cmd.ExecuteNonQuery();
        }
        var setup = MatchBoardFixture.Setup();
        var knobs = new MatchTestKnobs { AcceptCheatPackets = true, ForceNextRoll = 6 };
        // The room and the callback share this knobs object: the forced roll starts at 6, and
        // every dealt turn sets it to 1.
        var room = _f.Server.Services.Matches.Open(setup, seed: 7, knobs, logic => logic.TurnDealt += (_, _, _) => knobs.ForceNextRoll = 1);
        _f.Play(MatchBoardFixture.Descriptor(setup, room, "me"));
        // A function rather than a value, because the local player may still be null when polling
        // starts and must be looked up afresh each time.
        var local = (Func<Ludo.Game.Board.Seat.Player?>)(() => _f.Handler.GetLocalPlayer());
        Assert.True(_f.RunUntil(() => local()?.playerCurrentStat == Ludo.Game.Board.Seat.Player.PlayerStat.TURN, 90, _f.PlayLocalSeat), "the local turn should come");
        _f.Codec.SetBoardTo();
        Assert.True(_f.RunUntil(() => _f.Host.ActiveScene == GameOverScene.Name, 240, _f.PlayLocalSeat), "the match should end");

        var record = TempGameoverHandler.Instance!.matchResultData!;
        Assert.Equal((1, 0), (record.rank, record.matchResult));
        var server = _f.Server.Services.Wallets.Get("me");
        var prize = MatchPrizes.For(4, 1, left: false);
        // Each sum is the seeded amount plus the first-place prize, with a further 200 coins and 1
        // gem on top; xp gets the prize alone.
        Assert.Equal((1000 + prize.Coins + 200, 5 + prize.Gems + 1, 480 + prize.Xp), (server.coins, server.gems, server.xp));
        _f.Host.Step(2);
        var stats = PlayerStats.Shared;
        // The client's figures are widened to long so that both tuples have the same type.
        Assert.Equal((server.coins, server.gems, server.xp), ((long)stats.coins, (long)stats.gems, (long)stats.xp));
        Assert.True(_f.Host.StepUntil(() => _f.Host.Find(GameOverScene.WinnerName)?.activeInHierarchy == true, 2));

        _f.Host.Advance(0.5f);
        _f.Host.TapControl(GameOverScene.WinnerName + "/" + GameOverScene.ContinueName);
        // The seeded 480 xp plus the prize raises the level to 2, so this panel comes between the
        // winner panel and the lobby and needs its own tap.
        Assert.True(_f.Host.StepUntil(() => _f.Host.Find(GameOverScene.LevelUpName + "/Panel")?.activeInHierarchy == true, 3), "the level rose");
        _f.Host.TapControl(GameOverScene.LevelUpName + "/Panel/" + GameOverScene.ContinueName);
        Assert.True(_f.Host.StepUntil(() => _f.Host.ActiveScene == GameplayManager.LobbySceneName, 5), "the lobby should open");
        Assert.Equal(2, stats.level);
    }
}
