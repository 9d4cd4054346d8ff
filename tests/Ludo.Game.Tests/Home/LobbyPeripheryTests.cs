/*
 * Checks the lobby's side features by tapping their controls or by calling the handlers directly,
 * then reading texts, back-key actions and request counts. Each test goes through Open, which
 * waits for the blocks and both high-stakes replies, so later counts start from a quiet lobby.
 * Canned replies for those start-up requests must therefore be set before Open, and those for a
 * panel's own request before the tap or call that sends it. SettleAMatchToday writes a won match
 * straight into the server's wallets, which gives the card and the jackpot known numbers.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.Backend;
using LobbyHome = Ludo.Game.Lobby.Lobby;

namespace Ludo.Game.Tests.Home;

/// <summary>
/// The lobby's periphery against a real server: the quick-play panel and its found-player card, the
/// high-stakes records, and the jackpot panel.
/// </summary>
public class LobbyPeripheryTests
{
    private const string QuickPlayScreen = MultiplayerUIHandler.ScreenName;
    private const string JackPotScreen = JackPot.ScreenName;

    /// <summary>
    /// Builds the path of a text inside the found-player card, so "PlayerXP" is looked for under
    /// the card and not in the whole scene.
    /// </summary>
    private static string CardPath(string part) => MultiplayerUIHandler.CardName + "/" + part;

    /// <summary>
    /// Answers add up over the whole fixture, so waiting for a second reply needs times: 2, and
    /// with the default an earlier answer is enough. The result is false if the count is not
    /// reached.
    /// </summary>
    private static bool Answered(HomeFixture f, string eventKey, int times = 1) =>
        f.RunUntil(() => f.Backend.Answered.Count(k => k == eventKey) >= times);

    /// <summary>The lobby open and its start-up requests answered.</summary>
    private static LobbyHome Open(HomeFixture f)
    {
        // The expected request is the one for betting blocks. The high-stakes replies are waited
        // for separately because they arrive on their own.
        var lobby = f.OpenLobby(expectedRequests: 1);
        Assert.True(Answered(f, LobbyHome.CurrentHighStackEvent) && Answered(f, LobbyHome.PlayerHighStakeEvent),
            "the high-stakes replies should arrive");
        return lobby;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Quick_play_closes_its_screen_and_starts_nothing(int seats)
    {
        using var f = new HomeFixture();
        Open(f);
        // Counted after the start-up requests, so any difference at the end comes from quick play
        // alone.
        int sent = f.Backend.Sent.Count, backActions = BackButtonHandler.Instance.BackButtonCount;
        long coins = f.ServerCoins;

        f.Host.TapControl(MultiplayerUIHandler.OpenButtonName);
        f.Host.Advance(0.5f);
        Assert.True(f.Host.Find(QuickPlayScreen)!.activeSelf);
        // The seat count is part of the control's name, for example "QuickPlay2Button".
        f.Host.TapControl("QuickPlay" + seats + "Button");
        // Two seconds give a request, a charge or a scene change time to appear, so the unchanged
        // values below show that nothing was started.
        f.Host.Advance(2f);

        Assert.False(f.Host.Find(QuickPlayScreen)!.activeSelf);
        Assert.Equal(sent, f.Backend.Sent.Count);
        Assert.Equal(coins, f.ServerCoins);
        Assert.Equal(LobbyScene.Name, f.Host.ActiveScene);
        // The open screen's own back action must be gone again. If it stayed, the next back press
        // would go to a closed screen.
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);
    }

    [Fact]
    public void The_back_key_and_the_close_button_close_the_screens_and_leave_the_lobby_s_back_key_as_it_was()
    {
        using var f = new HomeFixture();
        Open(f);
        int backActions = BackButtonHandler.Instance.BackButtonCount;
        foreach (var (button, screen) in new[] { (MultiplayerUIHandler.OpenButtonName, QuickPlayScreen), (JackPot.OpenButtonName, JackPotScreen) })
        {
            f.Host.TapControl(button);
            f.Host.TapControl(button); // a second quick tap lands on the open screen's dim
            f.Host.Advance(0.5f);
            Assert.True(f.Host.Find(screen)!.activeSelf);
            // Exactly one more action although the button was tapped twice: the second tap must
            // not register the screen again, or one back press would not bring the count back
            // down.
            Assert.Equal(backActions + 1, BackButtonHandler.Instance.BackButtonCount);
            f.Host.PressBack();
            Assert.False(f.Host.Find(screen)!.activeSelf);

            // The screen is opened again to test the other way out: the close button must remove
            // the back action just as the back key does.
            f.Host.TapControl(button);
            f.Host.Advance(0.5f);
            f.Host.TapControl(screen + "/Panel/CloseButton");
            Assert.False(f.Host.Find(screen)!.activeSelf);
            Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);
        }
        // None of the back presses above may have reached the lobby itself, which would have
        // opened the quit popup.
        Assert.False(LobbyHome.instance!.isQuitPopUpOpen);
    }

    [Fact]
    public void A_found_player_s_card_shows_the_server_s_name_with_the_peer_id_and_a_failed_request_leaves_it()
    {
        using var f = new HomeFixture();
        Open(f);
        var handler = f.Host.FindComponent<MultiplayerUIHandler>(MultiplayerUIHandler.PanelName)!;
        var card = f.Host.FindComponent<MatchPlayerUI>(MultiplayerUIHandler.CardName)!;
        var player = f.Server.Services.Players.FindById(f.UserId)!;
        // The match is settled before the request, so the server's record holds 1200 XP and the
        // card must show "1200".
        SettleAMatchToday(f, coins: 0, xp: 1200);

        // The last argument is the peer id, which is added to the end of the name: display name
        // plus "3".
        handler.GetPlayerInfo(card, f.UserId, 3);
        Assert.True(Answered(f, BackendAPIHandler.MatchPlayerDetailEvent));
        Assert.Equal(player.DisplayName + "3", f.Host.ReadText(CardPath("PlayerName")));
        Assert.Equal("1200", f.Host.ReadText(CardPath("PlayerXP")));

        // An unknown id (the server's error), a reply with errors, and script data that is not the record.
        card.playerName!.text = "kept";
        card.playerXP!.text = "kept";
        handler.GetPlayerInfo(card, "no-such-player", 4);
        Assert.True(Answered(f, BackendAPIHandler.MatchPlayerDetailEvent, 2));
        // Three kinds of bad reply: an error, an XP value that is not a number, and an object
        // without script data.
        foreach (var reply in new[] { """{"error":{"error":"down"}}""", """{"scriptData":{"XP":"lots"}}""", "{}" })
        {
            f.Backend.ReplaceReply[BackendAPIHandler.MatchPlayerDetailEvent] = reply;
            // The count is taken before each call, so the wait is for this call's answer and not
            // satisfied by an earlier one.
            int before = f.Backend.Answered.Count(k => k == BackendAPIHandler.MatchPlayerDetailEvent);
            handler.GetPlayerInfo(card, f.UserId, 5);
            Assert.True(Answered(f, BackendAPIHandler.MatchPlayerDetailEvent, before + 1));
        }
        Assert.Equal("kept", card.playerName.text);
        Assert.Equal("kept", card.playerXP.text);
    }

    [Fact]
    public void The_high_stakes_requests_go_once_a_run_and_with_no_event_nothing_shows()
    {
        using var f = new HomeFixture();
        int updates = 0;
        // Subscribed before the lobby opens, because the updates to be counted happen during the
        // opening.
        HighStackStats.Shared.OnStatsUpdate += () => updates++;
        var lobby = Open(f);
        Assert.Null(lobby.CurrentRunningEvent);
        Assert.False(f.Host.Find(LobbyScene.HighStakesRibbonName)!.activeSelf);
        Assert.Equal(4, updates); // the server's empty record, stored
        Assert.Equal(0, HighStackStats.Shared.highStackId);

        // The blocks are asked for again, but the two high-stakes requests stay at one each for
        // the run.
        f.OpenLobby(expectedRequests: 1); // back in the lobby: no new requests
        f.Host.Advance(1f);
        Assert.Equal(1, f.Backend.Sent.Count(k => k == LobbyHome.PlayerHighStakeEvent));
        Assert.Equal(1, f.Backend.Sent.Count(k => k == LobbyHome.CurrentHighStackEvent));
    }

    /// <summary>
    /// One event with the values checked below: a top prize of 50000 chips, shown as "50,000
    /// coins", and 400 chips for winning its match. The start and end dates are larger than an int
    /// can hold, so they must be read as 64-bit numbers.
    /// </summary>
    private const string RunningEvent =
        """{"scriptData":{"HighStackEvent":[{"id":"hs1","ttl":60,"type":"event","version":2,"data":{"highStackId":7,"highStackName":"Royal Night","levelRequired":5,"enddate":1893456000000,"startdate":1893369600000,"prize":{"ring":{"name":"gold"},"winUpTo":{"gems":10,"chips":50000}},"ActiveSlabs":{"playerChipsPercent":10,"visibleSlab":1,"Slabs":[{"slabId":1,"grandReward":900,"criteria":{"minChips":100,"maxChips":5000},"entryCost":{"gems":1,"chips":200},"match":[{"matchId":3,"entryFee":200,"name":"m","reward":{"loose":{"xp":5},"win":{"chips":400,"xp":20}},"insurance":{"Cover":{"percentage":50},"Cost":{"gems":1,"chips":0}}}]}]}}}]}}""";

    [Fact]
    public void A_running_event_and_the_player_s_record_are_kept_and_shown_and_a_later_empty_reply_changes_nothing()
    {
        using var f = new HomeFixture();
        // Both replies are set before Open, since these requests go out only once in a run.
        f.Backend.ReplaceReply[LobbyHome.CurrentHighStackEvent] = RunningEvent;
        f.Backend.ReplaceReply[LobbyHome.PlayerHighStakeEvent] =
            """{"scriptData":{"HighStackData":{"highStackId":7,"activeSlabId":1,"activeMatchId":3,"totalHSMatchWon":2}}}""";
        int updates = 0;
        HighStackStats.Shared.OnStatsUpdate += () => updates++;
        var lobby = Open(f);

        Assert.Equal(4, updates);
        var s = HighStackStats.Shared;
        Assert.Equal((7, 1, 3, 2), (s.highStackId, s.activeSlabId, s.activeMatchId, s.totalHSMatchWon));
        var running = lobby.CurrentRunningEvent!;
        Assert.Equal("hs1", running.id);
        Assert.Equal(1893456000000, running.data!.enddate);
        Assert.Equal(400, running.data.ActiveSlabs!.Slabs![0].match![0].reward!.win!.chips);
        Assert.True(f.Host.Find(LobbyScene.HighStakesRibbonName)!.activeInHierarchy);
        Assert.Equal("Royal Night", f.Host.ReadText(LobbyScene.HighStakesRibbonName + "/EventName"));
        Assert.Equal("Win up to 50,000 coins", f.Host.ReadText(LobbyScene.HighStakesRibbonName + "/Prize"));

        // The handlers are called directly, as no further request would be sent. An empty list, a
        // missing list, a string in its place and an error must all leave the event and the update
        // count as they were.
        foreach (var json in new[] { """{"scriptData":{"HighStackEvent":[]}}""", """{"scriptData":{}}""", """{"scriptData":{"HighStackEvent":"soon"}}""", """{"error":{"e":"x"}}""" })
            lobby.OnCurrentHighStack(new LogEventResponse(JsonNode.Parse(json)!.AsObject(), json));
        lobby.OnPlayerHighStakeData(new LogEventResponse(JsonNode.Parse("{}")!.AsObject(), "{}"));
        Assert.Same(running, lobby.CurrentRunningEvent);
        Assert.Equal(4, updates);
        Assert.Equal(7, s.highStackId);

        // The event stays known for the rest of the run: the next lobby shows it without asking again.
        f.Backend.ReplaceReply.Clear();
        lobby = f.OpenLobby(expectedRequests: 1);
        Assert.Same(running, lobby.CurrentRunningEvent);
        Assert.True(f.Host.Find(LobbyScene.HighStakesRibbonName)!.activeInHierarchy);
    }

    /// <summary>A match won by this device's player that ended now on the server's clock.</summary>
    private static void SettleAMatchToday(HomeFixture f, long coins, long xp) =>
        f.Server.Services.Wallets.SettleMatch("m-today", f.UserId, coins, 0, xp, static (_, _) => (0, 0),
            f.Clock.GetUtcNow().ToUnixTimeMilliseconds());

    [Fact]
    public void The_jackpot_shows_the_server_s_pot_and_counts_down_to_the_day_s_end()
    {
        using var f = new HomeFixture();
        Open(f);
        // Settled before the panel opens, because the pot and the match count come with the reply
        // to opening it. The 1500 coins appear as "1,500".
        SettleAMatchToday(f, coins: 1500, xp: 0);
        var now = f.Clock.GetUtcNow();
        // Whole seconds to the next midnight in UTC, whatever the local time zone. At 22:00:00 UTC
        // this gives 7200.
        int remaining = (int)(new DateTimeOffset(now.UtcDateTime.Date.AddDays(1), TimeSpan.Zero) - now).TotalSeconds;

        f.Host.TapControl(JackPot.OpenButtonName);
        Assert.True(f.RunUntil(() => f.Host.ReadText("RemainingTime") != ""), "the jackpot reply should arrive");
        Assert.Equal("1,500", f.Host.ReadText("CoinsPrize"));
        Assert.Equal("Matches today: 1", f.Host.ReadText(JackPotScreen + "/Panel/Body/Matches"));
        // The first text is already one second down: with 7200 remaining it shows the time for
        // 7199, and a second later the one for 7198.
        Assert.Equal(JackPot.ConvertToTimeFormat(remaining - 1), f.Host.ReadText("RemainingTime"));
        f.Host.Advance(1f);
        Assert.Equal(JackPot.ConvertToTimeFormat(remaining - 2), f.Host.ReadText("RemainingTime"));

        // Closed, the count stops; opened again, it asks again.
        f.Host.PressBack();
        // The text is noted after closing and compared two seconds later. A count still running
        // behind the closed panel would have changed it.
        string left = f.Host.ReadText("RemainingTime");
        f.Host.Advance(2f);
        Assert.Equal(left, f.Host.ReadText("RemainingTime"));
        f.Host.TapControl(JackPot.OpenButtonName);
        Assert.True(Answered(f, HandleJackPot.JackPotEvent, 2));
    }

    /// <summary>
    /// An error, a string where the jackpot record belongs, and script data without a record must
    /// all end in the same notice.
    /// </summary>
    [Theory]
    [InlineData("""{"error":{"error":"down"}}""")]
    [InlineData("""{"scriptData":{"jackPot":"soon"}}""")]
    [InlineData("""{"scriptData":{}}""")]
    public void A_jackpot_reply_that_does_not_read_says_so_and_counts_nothing(string reply)
    {
        using var f = new HomeFixture();
        Open(f);
        f.Backend.ReplaceReply[HandleJackPot.JackPotEvent] = reply;
        f.Host.TapControl(JackPot.OpenButtonName);
        Assert.True(Answered(f, HandleJackPot.JackPotEvent));
        // One second is enough for a countdown to write its first value, so an empty time
        // afterwards means that none was started.
        f.Host.Advance(1f);
        Assert.Equal(Localization.Translate(JackPot.UnavailableKey), f.Host.ReadText(JackPotScreen + "/Panel/Body/Matches"));
        Assert.Equal("", f.Host.ReadText("RemainingTime"));
        Assert.Equal("", f.Host.ReadText("CoinsPrize"));
    }
}
