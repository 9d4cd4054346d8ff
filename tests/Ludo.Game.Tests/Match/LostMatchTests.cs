using Ludo.Engine;
using System.Text.Json.Nodes;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Board.Tutorial;
using Ludo.Game.Content;
using Ludo.Game.Store;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Match;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// A match the server no longer has (its room gone, as after a restart of the server): the match screen stops
/// offering a Retry that cannot succeed and offers only the way out.
/// </summary>
public sealed class LostMatchTests : IDisposable
{
    private readonly MatchBoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_seat_the_server_refuses_is_offered_only_to_leave_once_a_reconnect_was_refused()
    {
        var (setup, manager) = _f.PlayUntilPlay(seed: 9);
        var machine = manager.rTGameStatHandler!;
        int pings = manager.networkPingHandler!.recievedPingCounter;
        Assert.True(_f.RunUntil(() => manager.networkPingHandler.recievedPingCounter > pings, 10), "a ping reply should come while playing");

        // The room goes (its tokens with it), as when the server that held it is gone: its socket closes, and the match
        // waits for the server as for one gone silent.
        _f.Server.Services.Rooms.Close(setup.MatchId);
        Assert.True(_f.RunUntil(() => machine.currentRTGameStat == RTGameStatHandler.RTGameplayStat.WAITING, 5), "the match should wait: " + machine.currentRTGameStat);

        // The wait runs out and the seat reconnects: the refusal ends the reconnect at once, without waiting out its time.
        Assert.True(_f.RunUntil(() => _f.Session.Refusal is not null && machine.currentRTGameStat == RTGameStatHandler.RTGameplayStat.DISCONNECT,
                machine.waitingTimeOut + 3),
            "the reconnect should be refused: " + machine.currentRTGameStat + " " + _f.Session.Refusal);
        Assert.Equal("INVALID_TOKEN", _f.Session.Refusal);
        var gone = PopUpManager.Instance!.activePopupList.Last();
        Assert.Equal(Localization.Translate(RTGameStatUIHandler.SeatGoneMessageKey), gone.messageText!.text);
        Assert.False(gone.button3!.activeSelf, "no retry for a seat the server refused");
        Assert.False(gone.button2!.activeSelf);
        Assert.True(gone.button1!.activeSelf);
    }

    [Fact]
    public void A_login_reply_that_names_matches_the_server_ended_tells_of_them_once_in_the_lobby()
    {
        var reply = JsonNode.Parse(Ludo.Game.Tests.Account.LoginReplyTests.SampleText)!;
        reply["scriptData"]!["PlayerData"]![0]!["lastmatchDetail"]!["endedByServer"] =
            new JsonArray(new JsonObject { ["matchId"] = "m1", ["coins"] = 100 });
        var targets = new LoginReplyTargets
        {
            playerStats = new PlayerStats(), adContainer = new AdContainer(), tutorialDataSO = new TutorialDataSO(), allDiceSO = new AllDiceSO(),
            newUpdateSO = new NewUpdateSO(), iAPProductsData = new IAPProductsData(), dailySpinReward = new DailySpinReward(),
            emojiChatData = new ChatData(), textChatData = new ChatData(),
        };
        Assert.NotNull(LoginReplyApplier.Apply(reply.ToJsonString(), targets, NoSocialLogin.Instance, null));
        Assert.Equal(1, ServerEndedMatchNotice.Pending);

        // The lobby shows it when it opens; a second look finds nothing more to tell.
        ServerEndedMatchNotice.ShowPending();
        var popups = PopUpManager.Instance!;
        Assert.Equal(Localization.Translate(ServerEndedMatchNotice.MessageKey), popups.activePopupList.Last().messageText!.text);
        int open = popups.activePopupList.Count;
        ServerEndedMatchNotice.ShowPending();
        Assert.Equal((0, open), (ServerEndedMatchNotice.Pending, popups.activePopupList.Count));
    }
}
