/*
 * Drives the private-table screens by taps, typing and the back key on one headless device, while
 * guests act through backend clients of their own. Each test on the screens builds a fresh
 * fixture, which logs in, sets the coins and opens the lobby, and then alternates an action with a
 * wait, because replies and pushes arrive over later frames. Two clocks are in play: Host.Advance
 * moves the game's time and Home.Clock the server's, so a table can expire on one side only.
 * OwnerCreates and AwaitMatch hold the shared start and end of the road into a match. The last two
 * theories need no fixture and check pure text functions.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Lobby;
using Ludo.Game.Lobby.Private;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.Device;
using Ludo.Game.Store;
using Ludo.Game.Tests.Foundation;
using static Ludo.Game.Tests.Home.PrivateTableFixture;
using H = Ludo.Game.Lobby.Private.PrivateModeHandler;

namespace Ludo.Game.Tests.Home;

/// <summary>
/// Private tables from the lobby against a real server: this device creates or joins a table, other players
/// (devices of their own) join, leave and start it, and every member reaches the pre-match screen and the match.
/// </summary>
public class PrivateTableTests
{
    /// <summary>
    /// Translated on each read, so that it follows the language in force when a seat is compared.
    /// </summary>
    private static string Waiting => Localization.Translate(ShareMatchUI.WaitingKey);

    /// <summary>
    /// Counts what this device has sent, answered or not. Tests that expect no request read it,
    /// while those that need the server's effect wait on Answered instead.
    /// </summary>
    private static int Count(PrivateTableFixture f, string key) => f.Home.Backend.Sent.Count(k => k == key);

    /// <summary>
    /// Entering a match is counted by the line it writes to the host's log, so a change to that log
    /// text breaks the tests that expect one entry.
    /// </summary>
    private static int Entries(PrivateTableFixture f) => f.Host.Log.Count(l => l.text.Contains("Got BeforePlayeGame"));

    /// <summary>
    /// The guest creates the table through its own client, with no screen involved. Location and
    /// entry are indices, not amounts: entry 1 is the 500 fee. The returned token is what every
    /// later join, leave or start of this table must carry.
    /// </summary>
    private static string OwnerCreates(PrivateTableFixture f, Guest owner, int location = 0, int entry = 0)
    {
        LogEventResponse? reply = null;
        owner.Client.LogEvent(new LogEventRequest(H.CreateTableEvent).SetEventAttribute("LocationID", location).SetEventAttribute("EntryCostID", entry),
            r => reply = r);
        Assert.True(f.Home.RunUntil(() => reply is not null));
        Assert.False(reply!.HasErrors, reply.Errors?.ToJsonString());
        return (string)reply.ScriptData!["TokenID"]!;
    }

    // The pre-match screen, then the match scene after the pushed delay, with the table's descriptor.
    private static Lobby.Match AwaitMatch(PrivateTableFixture f, string token)
    {
        // This wait comes first because the pre-match screen shows for only a limited time: the
        // checks below need the lobby still loaded, before the delay is run off.
        Assert.True(f.Home.RunUntil(() => f.Shown(Prematch)), "the pre-match screen should show");
        Assert.False(f.Shown(Share));
        var match = f.Handler.EnteringMatch!;
        // The handler and the matchmaker must agree on the match, since the match scene is entered
        // from the lobby with the matchmaker's current detail still in place.
        Assert.Equal(match.matchId, MatchMaking.Instance!.currentMatchDetail?.matchId);
        Assert.Equal((2, token), (match.matchData!.MatchType, match.matchData.privateModeTokenId));
        Assert.Equal(LobbyScene.Name, f.Host.ActiveScene);
        // The extra tenth of a second carries the game's time past the pushed delay, so that a
        // rounding difference in the frames can't leave it just short.
        f.Host.Advance(f.Handler.DelayToMatchScreen + 0.1f);
        Assert.True(f.Home.RunUntil(() => f.Host.ActiveScene == PlayerMatchScreen.MatchSceneName), "the match scene should load");
        Assert.Equal(GameKeys.GameMode.PrivateMode, GameKeys.CurrentSelectedGameMode);
        // When no entry matches, FirstOrDefault gives a default entry whose text is null, and that
        // is the passing case. A match found puts the offending line in the failure message.
        var leak = f.Host.Log.FirstOrDefault(l => l.text.Contains(match.accessToken!)).text;
        Assert.True(leak is null, "the access token was logged: " + leak);
        return match;
    }

    /// <summary>
    /// Follows one table through all the owner's states: alone, with a friend, alone again, with
    /// the friend back, and started. The expiry and auto-start countdowns must switch each time,
    /// not just on the first join.
    /// </summary>
    [Fact]
    public void The_owner_creates_a_friend_joins_leaves_and_rejoins_and_the_start_brings_both_into_one_private_match()
    {
        using var f = new PrivateTableFixture();
        var bob = f.LogIn("pt-bob");
        f.Open();
        var create = f.Handler.createMatchUI!;
        // Two locations: the previous of the first is the last and the next of the last the first; costs stop at their ends.
        f.Host.TapControl(Create + "PreviousLocationButton");
        // There are two locations, so going back from 0 wraps to 1, and going on from 1 wraps to
        // 0.
        Assert.Equal(1, create.Current_LocationId);
        f.Host.TapControl(Create + "NextLocationButton");
        Assert.Equal(0, create.Current_LocationId);
        // Three taps for three costs: the index goes 0, 1, 2 and then stays at 2. The two steps
        // back then reach 0, which they would not if the third tap had been counted beyond the
        // end.
        for (int i = 0; i < 3; i++) f.Host.TapControl(Create + "NextCostButton");
        Assert.Equal((2, "2000"), (create.Current_EntryCostIndex, f.Text(Create + "EntryCost")));
        f.Host.TapControl(Create + "PreviousCostButton");
        f.Host.TapControl(Create + "PreviousCostButton");
        Assert.Equal((0, "100"), (create.Current_EntryCostIndex, f.Text(Create + "EntryCost")));
        // Read before the table is created, so that the comparison at the end would also show a
        // fee taken at creation or on Bob's first join.
        long ownerCoins = f.Home.ServerCoins, bobCoins = f.Home.Server.Services.Wallets.Get(bob.Id).coins;

        // Two quick taps make one table.
        var createButton = f.Host.ScreenPointOf(Create + "CreateButton");
        // Both taps use the point measured beforehand, so the second needs no button lookup after
        // the first has already changed the screen.
        f.Host.QuickTap(createButton);
        f.Host.QuickTap(createButton);
        // CreateTable taps the button once more if the create screen still shows, so the single
        // request counted below also holds against a third tap while the reply is on its way.
        string token = f.CreateTable();
        Assert.Equal(1, Count(f, H.CreateTableEvent));
        var share = f.Handler.shareMatchUI!;
        f.AwaitSeat(0, f.OwnName);
        // Alone: no start, the table's expiry counts down; the empty seats wait.
        Assert.False(f.Shown(Share + "StartButton"));
        Assert.Equal(ShareMatchUI.e_TableStatus.TableExpires, share.eMatchStatus);
        Assert.All(new[] { 1, 2, 3 }, s => Assert.Equal(Waiting, f.Text(Share + "Seat" + s + "/Name")));

        // Bob's reply reaches only his own client. This screen hears of the join separately, so
        // the seat has to be awaited before the button and the countdown are checked.
        Assert.False(bob.Send(H.JoinTableEvent, token).HasErrors);
        f.AwaitSeat(1, bob.Name);
        Assert.True(f.Shown(Share + "StartButton"));
        Assert.Equal(ShareMatchUI.e_TableStatus.AutoStart, share.eMatchStatus);
        // A taken seat can't be pressed, while the next empty one still can.
        Assert.False(share.sharePopInfo[1]!.interactable);
        Assert.True(share.sharePopInfo[2]!.interactable);

        Assert.False(bob.Send(H.RemoveRecordEvent, token).HasErrors);
        f.AwaitSeat(1, Waiting);
        Assert.False(f.Shown(Share + "StartButton"));
        Assert.Equal(ShareMatchUI.e_TableStatus.TableExpires, share.eMatchStatus);

        Assert.False(bob.Send(H.JoinTableEvent, token).HasErrors);
        f.AwaitSeat(1, bob.Name);
        f.Host.TapControl(Share + "StartButton");
        // Checked without a wait: the button must go with the tap itself, before the server
        // answers, so that a second press has nothing to hit.
        Assert.False(f.Shown(Share + "StartButton"));

        var match = AwaitMatch(f, token);
        // The pre-match screen was filled from the two-seat board of the table's location.
        Assert.Equal("180", PlayerPrefs.GetString(PMPrematchUI.CurrentMatchRewardKey, ""));
        // The default of -1 tells a location that was not stored from location 0, which is the one
        // expected here.
        Assert.Equal(0, PlayerPrefs.GetInt(GameKeys.CurrentLocationId, -1));
        // Bob's match is the same one, as a private table's.
        Assert.True(f.Home.RunUntil(() => bob.Last(GameKeys.MATCH_FOUND_EXT_CODE) is not null));
        // Read from Bob's own pushes, so the equal match id shows that the server put both players
        // into one match and not into one each.
        var bobs = bob.Last(GameKeys.MATCH_FOUND_EXT_CODE)!;
        Assert.Equal((match.matchId, 2, token), ((string?)bobs["matchId"], (int)bobs["matchData"]!["MatchType"]!, (string?)bobs["matchData"]!["privateModeTokenId"]));
        // The fees were taken on the server, once each.
        Assert.Equal((ownerCoins - 100, bobCoins - 100), (f.Home.ServerCoins, f.Home.Server.Services.Wallets.Get(bob.Id).coins));
        // The start's reply and the match push both concern the same match, yet it may be entered
        // only once.
        Assert.Equal(1, Entries(f));
    }

    /// <summary>
    /// The guest's side of a table: this device sits in seat 1, has no start button and depends on
    /// the owner's start.
    /// </summary>
    [Fact]
    public void This_device_joins_by_the_code_leaves_with_the_back_key_rejoins_and_enters_the_match_the_owner_starts()
    {
        using var f = new PrivateTableFixture();
        var ann = f.LogIn("pt-ann");
        // Location 1 and entry 1 differ from the create screen's starting choice of 0 and 0, so
        // the share screen can show them only if it takes them from the joined table.
        string token = OwnerCreates(f, ann, location: 1, entry: 1);
        f.Open();
        f.Host.TapControl(Create + "JoinWithCodeButton");
        Assert.True(f.Shown(Join));

        // Nothing typed: the screen asks for a code and sends nothing.
        f.Host.TapControl(Join + "JoinButton");
        Assert.Equal(Localization.Translate(JoinMatchUI.EnterValidTokenKey), f.Text(Join + "ErrorMsg"));
        Assert.Equal(0, Count(f, H.JoinTableEvent));
        // The back key goes from the join screen to the create screen, leaving nothing (no table was joined).
        f.Host.PressBack();
        f.Host.Step(2);
        Assert.True(f.Shown(Create));
        Assert.Equal(0, Count(f, H.RemoveRecordEvent));
        f.Host.TapControl(Create + "JoinWithCodeButton");

        // The first round joins and leaves again, the second joins and stays. Both run the same
        // checks, so anything left over from the first visit would show in the second.
        for (int round = 0; round < 2; round++)
        {
            // In round 0 the join screen is already open from above. After the back key the create
            // screen shows, so the way in must be taken again.
            if (round > 0) f.Host.TapControl(Create + "JoinWithCodeButton");
            // The code typed in the first round must be gone, or the second would be typed into a
            // filled field.
            Assert.Equal("", f.Text(Join + "TokenInput"));
            f.Host.TypeInto(Join + "TokenInput", token);
            f.Host.TapControl(Join + "JoinButton");
            Assert.True(f.Home.RunUntil(() => f.Shown(Share)), "the share screen should open after the join");
            f.AwaitSeat(0, ann.Name);
            f.AwaitSeat(1, f.OwnName);
            // Whichever came first, the player list or the join's reply, the seated players' pictures show.
            Assert.True(f.Shown(Share + "Seat1/Picture"));
            Assert.False(f.Shown(Share + "Seat2/Picture"));
            Assert.False(f.Shown(Share + "StartButton"));
            Assert.Equal(ShareMatchUI.e_TableStatus.AutoStart, f.Handler.shareMatchUI!.eMatchStatus);
            // The second location has no art here: its numbered name, and its entry cost.
            Assert.Equal(CreateMatchUI.LocationName(null, 1), f.Text(Share + "LocationName"));
            Assert.Equal("500", f.Text(Share + "EntryCost"));
            // The second round stops here, still seated, so that Ann's start below has a guest to
            // bring along.
            if (round > 0) break;

            // The back key leaves the table and goes back to the create screen; the owner sits alone again.
            f.Host.PressBack();
            Assert.True(f.Home.RunUntil(() => f.Shown(Create)), "the create screen should show again");
            // Participants lists the guests without the owner, so an empty array means that Ann is
            // alone. Waiting for her latest list makes sure the server has handled the leave
            // before the rejoin.
            Assert.True(f.Home.RunUntil(() => ann.Last(H.PlayerListExtCode)?["Participants"] is JsonArray { Count: 0 }));
        }

        Assert.False(ann.Send(H.StartMatchEvent, token).HasErrors);
        AwaitMatch(f, token);
        // Two fees of 500 give a reward of 900, the same share as the 180 for two fees of 100 in
        // the owner's test.
        Assert.Equal("900", PlayerPrefs.GetString(PMPrematchUI.CurrentMatchRewardKey, ""));
    }

    /// <summary>
    /// The part this device plays at the table, which decides whether it picks the location and fee
    /// itself or takes them over from a friend's table.
    /// </summary>
    public enum Member { Owner, Joiner }

    /// <summary>
    /// The joiner's case matters most: this device never chose location 1 or the 500 fee on its
    /// create screen, so the lobby can only have them from the match just played.
    /// </summary>
    [Theory]
    [InlineData(Member.Owner, 0, 2, "2000")]
    [InlineData(Member.Joiner, 1, 1, "500")]
    public void After_a_private_match_the_lobby_opens_the_tables_on_that_tables_location_and_fee_over_the_dimmed_lobby(
        Member member, int location, int entry, string fee)
    {
        using var f = new PrivateTableFixture();
        var friend = f.LogIn("pt-friend");
        string token;
        if (member == Member.Owner)
        {
            f.Open();
            // The create screen starts at index 0 for both, so the number of taps equals the index
            // wanted. For the owner that is no tap for the location and two for the fee of 2000.
            for (int i = 0; i < location; i++) f.Host.TapControl(Create + "NextLocationButton");
            for (int i = 0; i < entry; i++) f.Host.TapControl(Create + "NextCostButton");
            token = f.CreateTable();
            Assert.False(friend.Send(H.JoinTableEvent, token).HasErrors);
            f.AwaitSeat(1, friend.Name);
            f.Host.TapControl(Share + "StartButton");
        }
        else
        {
            token = OwnerCreates(f, friend, location, entry);
            f.Open();
            f.Host.TapControl(Create + "JoinWithCodeButton");
            f.Host.TypeInto(Join + "TokenInput", token);
            f.Host.TapControl(Join + "JoinButton");
            // Waits until the server has seated this device, as the friend's start would otherwise
            // find the table without its guest.
            f.AwaitSeat(1, f.OwnName);
            Assert.False(friend.Send(H.StartMatchEvent, token).HasErrors);
        }
        AwaitMatch(f, token);

        // Back in the lobby: the tables open again, on the table just played.
        f.Host.OpenLobby();
        // The lobby scene has been loaded anew, so the handler is looked up again: the fixture's
        // Handler was taken from the first lobby and is not refreshed.
        var handler = f.Host.FindComponent<H>(PrivateTableLayout.HandlerName)!;
        var board = PlayerStats.Shared.TwoPlayerCareerBoard[location];
        // A local function, so that each poll below and the failure message work the name out
        // afresh from the art known at that moment.
        string Name() => CreateMatchUI.LocationName(handler.ArtFor(board.location), location);
        Assert.True(f.Home.RunUntil(() => f.Shown(Create) && f.Text(Create + "EntryCost") == fee && f.Text(Create + "LocationName") == Name()),
            $"the create screen should show {Name()} for {fee}; it shows {f.Text(Create + "LocationName")} for {f.Text(Create + "EntryCost")}");
        // A location without art of its own shows the common table picture, so the expected sprite
        // falls back in the same way.
        Assert.Same(handler.ArtFor(board.location)?.LocationSprite ?? PrivateTableArt.Table, handler.createMatchUI!.LocationImage!.sprite);
        Assert.Equal((location, entry), (handler.createMatchUI.Current_LocationId, handler.createMatchUI.Current_EntryCostIndex));

        // Its background dims the whole lobby round the screens; their own close goes home.
        DimCover.AssertCovers(handler.BG!, handler.gameObject, "the private tables' background");
        f.Host.TapControl(PrivateTableLayout.CreateScreenName + "/CloseButton");
        Assert.False(f.Shown(Create));
        Assert.False(handler.BG!.activeSelf);
        Assert.True(f.Shown(LobbyScene.HomeListName));
    }

    // Codes the server makes, leading zeros and all: the join screen hands each over as typed, and the
    // server, finding no such table, names it in full.
    [Theory]
    [InlineData("000000")]
    [InlineData("000042")]
    [InlineData("999999")]
    public void Every_code_the_server_makes_reaches_it_whole_from_the_join_screen(string code)
    {
        using var f = new PrivateTableFixture();
        f.Open();
        f.Host.TapControl(Create + "JoinWithCodeButton");
        f.Host.TypeInto(Join + "TokenInput", code);
        Assert.Equal(code, f.Text(Join + "TokenInput"));
        f.Host.TapControl(Join + "JoinButton");
        // Waits for the answer and not just for the sending, because the message on the screen is
        // written from the server's reply. The two steps after it let the text appear.
        Assert.True(f.Home.RunUntil(() => f.Home.Backend.Answered.Contains(H.JoinTableEvent)));
        f.Host.Step(2);
        Assert.Equal(1, Count(f, H.JoinTableEvent));
        Assert.Equal(Localization.Translate("key_pm_table_not_found").Replace("{x}", code), f.Text(Join + "ErrorMsg"));
    }

    /// <summary>
    /// Why the server turns the join down. The switch in the test brings about each state before
    /// the join screen is opened.
    /// </summary>
    public enum JoinFault { Unknown, Expired, Started, TooFewCoins }

    /// <summary>
    /// A null key marks the case that has no message on the join screen and opens the low-funds
    /// popup instead.
    /// </summary>
    [Theory]
    [InlineData(JoinFault.Unknown, "key_pm_table_not_found")]
    [InlineData(JoinFault.Expired, "key_pm_table_expired")]
    [InlineData(JoinFault.Started, "key_pm_table_full")]
    [InlineData(JoinFault.TooFewCoins, null)]
    public void A_refused_join_shows_the_servers_reason_with_the_code_or_the_low_funds_popup_and_stays_on_the_join_screen(JoinFault fault, string? key)
    {
        using var f = new PrivateTableFixture();
        var ann = f.LogIn("pt-ann");
        string token = OwnerCreates(f, ann, entry: 1);
        switch (fault)
        {
            case JoinFault.Unknown:
                // The server draws the token, so it could be 123456 itself. In that case 654321 is
                // sent, and the code typed is certain to differ from the real one.
                token = token == "123456" ? "654321" : "123456";
                break;
            case JoinFault.Expired:
                f.Home.Clock.Advance(TimeSpan.FromSeconds(301));
                break;
            case JoinFault.Started:
                // The owner can start only with a guest at the table, so Bob joins first. The
                // match is then under way when this device tries the code.
                var bob = f.LogIn("pt-bob");
                Assert.False(bob.Send(H.JoinTableEvent, token).HasErrors);
                Assert.False(ann.Send(H.StartMatchEvent, token).HasErrors);
                break;
            case JoinFault.TooFewCoins:
                // Both wallets are lowered, the server's and this device's, so that they agree on
                // 200 coins, too few for the fee of 500.
                f.SetServerCoins(f.Home.UserId, 200);
                PlayerStats.Shared.coins = 200;
                break;
        }
        f.Open();
        f.Host.TapControl(Create + "JoinWithCodeButton");
        f.Host.TypeInto(Join + "TokenInput", token);
        f.Host.TapControl(Join + "JoinButton");
        Assert.True(f.Home.RunUntil(() => f.Home.Backend.Answered.Contains(H.JoinTableEvent)));
        f.Host.Step(2);

        Assert.True(f.Shown(Join));
        Assert.False(f.Shown(Share));
        // The waiting sign must be taken down on a refusal too, or it would stay over the join
        // screen.
        Assert.False(ActivityIndicator.Instance!.IsShowing);
        if (key is not null)
        {
            Assert.Equal(Localization.Translate(key).Replace("{x}", token), f.Text(Join + "ErrorMsg"));
            // Not a repeat of the check above: if a translation lacked its {x}, Replace would
            // change nothing and the first comparison would still pass, while this one would fail.
            Assert.Contains(token, f.Text(Join + "ErrorMsg"));
            // A refusal for any reason but coins must not open the popup.
            Assert.Empty(f.LowFunds.Opened);
        }
        else Assert.Equal([(TypeOfResource.COINS, 500 - 200, H.SourceOfLoss)], f.LowFunds.Opened);
    }

    /// <summary>
    /// Closing the share screen as the owner does not end the table while a friend is seated: the
    /// server makes that friend its owner.
    /// </summary>
    [Fact]
    public void The_way_home_from_a_table_leaves_it_and_its_seat_passes_to_the_friend()
    {
        using var f = new PrivateTableFixture();
        var bob = f.LogIn("pt-bob");
        // No private screen is open yet, so CreateTable opens them from the lobby's button before
        // it creates.
        string token = f.CreateTable();
        Assert.False(bob.Send(H.JoinTableEvent, token).HasErrors);
        f.AwaitSeat(1, bob.Name);

        // The lobby's home button lies under the tables' background: a tap on it reaches the background.
        f.Host.TapControl(LobbyScene.HomeButtonName);
        f.Host.Step(2);
        Assert.True(f.Shown(Share));
        Assert.DoesNotContain(H.RemoveRecordEvent, f.Home.Backend.Sent);

        // The share screen's close leaves the table, the create screen's goes home.
        f.Host.TapControl(PrivateTableLayout.ShareScreenName + "/CloseButton");
        Assert.True(f.Home.RunUntil(() => f.Home.Backend.Answered.Contains(H.RemoveRecordEvent)));
        // The player list pushed to Bob names the owner by player id. The latest one counts, as
        // earlier lists still name this device.
        Assert.True(f.Home.RunUntil(() => (string?)bob.Last(H.PlayerListExtCode)?["Owner"] == bob.Id), "bob should own the table now");
        Assert.True(f.Home.RunUntil(() => f.Shown(Create)), "the create screen should show again");
        f.Host.TapControl(PrivateTableLayout.CreateScreenName + "/CloseButton");
        Assert.True(f.Shown(LobbyScene.HomeListName));
        Assert.False(f.Shown(Share) || f.Shown(Create));
        Assert.False(ActivityIndicator.Instance!.IsShowing);
    }

    [Fact]
    public void The_lobbys_quick_play_panel_hides_while_the_private_screens_show_and_returns_with_the_home()
    {
        using var f = new PrivateTableFixture();
        // The object is looked up while it shows and the reference kept, so that its state can be
        // read after it is hidden.
        var panel = GameObject.Find(MultiplayerUIHandler.PanelName);
        Assert.NotNull(panel);
        Assert.True(panel.activeSelf);
        f.Open();
        Assert.False(panel.activeSelf);
        f.Host.TapControl(PrivateTableLayout.CreateScreenName + "/CloseButton");
        f.Host.Step(2);
        Assert.True(panel.activeSelf);
        Assert.True(f.Shown(LobbyScene.HomeListName));
    }

    [Fact]
    public void Creating_without_the_coins_opens_the_low_funds_popup_and_sends_nothing()
    {
        using var f = new PrivateTableFixture();
        // Only this device's wallet is lowered and the server still holds 5000 coins. The refusal
        // therefore has to come from the device's own check, before any request: the fee of 100
        // less 40 leaves 60 missing.
        PlayerStats.Shared.coins = 40;
        f.Open();
        f.Host.TapControl(Create + "CreateButton");
        f.Host.Step(2);
        Assert.Equal([(TypeOfResource.COINS, 100 - 40, H.SourceOfLoss)], f.LowFunds.Opened);
        Assert.Equal(0, Count(f, H.CreateTableEvent));
        Assert.True(f.Shown(Create));
    }

    /// <summary>
    /// A match can be reached by two roads, the pushed descriptor and the poll of the table's
    /// status. Whichever comes second must leave the match already entered as it is.
    /// </summary>
    [Fact]
    public void A_start_pressed_twice_enters_the_match_once_whether_it_comes_by_the_status_poll_or_the_push()
    {
        using var f = new PrivateTableFixture();
        var bob = f.LogIn("pt-bob");
        string token = f.CreateTable();
        Assert.False(bob.Send(H.JoinTableEvent, token).HasErrors);
        f.AwaitSeat(1, bob.Name);
        // The push is not heard here, so that the second start's "running" leads through the status poll.
        MatchMaking.Instance!.onMatchPlayerFound -= f.Handler.OnMatchPlayerFound;
        long ownerCoins = f.Home.ServerCoins;

        // Called on the handler and not by tapping, because the start button hides with the first
        // press.
        f.Handler.PlayGame();
        f.Handler.PlayGame();
        Assert.True(f.Home.RunUntil(() => f.Home.Backend.Answered.Count(k => k == H.StartMatchEvent) == 2));
        // No poll goes out right after the answers: the handler first waits RunningStatusDelay,
        // which gives the push time to arrive. The advance below runs that wait off.
        Assert.Equal(0, Count(f, H.TableStatusEvent));
        Assert.False(f.Shown(Prematch));
        f.Host.Advance(H.RunningStatusDelay + 0.1f);
        Assert.True(f.Home.RunUntil(() => f.Shown(Prematch)), "the status poll should find the running match");
        Assert.Equal(1, Count(f, H.TableStatusEvent));
        var entered = f.Handler.EnteringMatch!;

        // The descriptor arriving again (the push, late) changes nothing.
        var late = MatchMaking.Instance.currentMatchDetail!;
        f.Handler.OnMatchPlayerFound(late);
        // The same object, not just an equal one: the late descriptor must not replace the match
        // being entered.
        Assert.Same(entered, f.Handler.EnteringMatch);
        AwaitMatch(f, token);
        f.Host.Step(5);
        Assert.Equal(1, Entries(f));
        Assert.Equal(ownerCoins - 100, f.Home.ServerCoins);
    }

    /// <summary>
    /// Covers a table that is gone on the server but still open on this screen: neither the start
    /// nor the poll may lead into a match, and the player must still be able to get out.
    /// </summary>
    [Fact]
    public void A_stale_table_token_starts_nothing_the_status_poll_gives_up_after_its_tries_and_leaving_still_returns_to_create()
    {
        using var f = new PrivateTableFixture();
        f.CreateTable();
        // The table expires on the server while this screen still counts down.
        f.Home.Clock.Advance(TimeSpan.FromSeconds(301));

        f.Handler.PlayGame();
        Assert.True(f.Home.RunUntil(() => f.Home.Backend.Answered.Contains(H.StartMatchEvent)));
        // Goes past the delay after which a running table would be polled, so the zero below shows
        // that a refused start sets off no poll at all.
        f.Host.Advance(H.RunningStatusDelay + 1);
        f.Host.Step(5);
        Assert.Equal(0, Count(f, H.TableStatusEvent));
        Assert.True(f.Shown(Share));

        // Starts the poll directly, since the refused start above does not lead to it.
        f.Handler.GetMatchDetailsAndStartGame();
        // Runs two rounds more than there are tries. With three tries, for example, the answers
        // expected would be 1, 2, 3, 3, 3: the extra rounds let the retry wait pass and would
        // catch a further request.
        for (int i = 1; i <= H.StatusTries + 2; i++)
        {
            Assert.True(f.Home.RunUntil(() => f.Home.Backend.Answered.Count(k => k == H.TableStatusEvent) == Math.Min(i, H.StatusTries)));
            f.Host.Advance(H.StatusRetryWait + 0.1f);
        }
        f.Host.Step(5);
        // Counts the requests sent, so one still waiting for its answer would show up as well.
        Assert.Equal(H.StatusTries, Count(f, H.TableStatusEvent));
        Assert.Null(f.Handler.EnteringMatch);

        f.Host.PressBack();
        Assert.True(f.Home.RunUntil(() => f.Shown(Create)), "leaving a gone table should still return to the create screen");
        // The first back key left the table for the create screen, and this second one closes the
        // private tables.
        f.Host.PressBack();
        f.Host.Step(2);
        Assert.False(f.Shown(Create));
        Assert.True(f.Shown(LobbyScene.HomeListName));
        Assert.Equal(H.E_Screen.CLOSE, f.Handler.e_CurrentScreen);
    }

    /// <summary>
    /// How the player and the device respond. AlreadyAsked stands for a refusal for good that was
    /// stored earlier.
    /// </summary>
    public enum Answer { AlreadyAsked, Deny, Granted, Denied, NeverAgain }

    /// <summary>
    /// The last two columns are the permission requests expected and the value stored afterwards. A
    /// plain refusal asks once and stores 0, so the player can be asked again, while a refusal for
    /// good stores 1.
    /// </summary>
    [Theory]
    [InlineData(Answer.AlreadyAsked, "key_voice_permission_manually_text", 0, 1)]
    [InlineData(Answer.Deny, "key_voice_permission_text", 0, 0)]
    [InlineData(Answer.Granted, "key_voice_permission_text", 0, 0)]
    [InlineData(Answer.Denied, "key_voice_permission_text", 1, 0)]
    [InlineData(Answer.NeverAgain, "key_voice_permission_text", 1, 1)]
    public void The_voice_permission_asks_the_desktop_setting_and_remembers_a_refusal_for_good(Answer answer, string textKey, int requests, int neverAsk)
    {
        using var f = new PrivateTableFixture();
        // AlreadyAsked and Deny also get a microphone that would grant, so their zero requests
        // show that it was not consulted.
        var mic = new DesktopMicrophonePermission(answer switch { Answer.Denied => "denied", Answer.NeverAgain => "never", _ => "granted" });
        f.Handler.microphone = mic;
        PlayerPrefs.SetInt(H.NeverAskAgainKey, answer == Answer.AlreadyAsked ? 1 : 0);
        f.Open();
        // Taken once the create screen is open, so that the comparison at the end measures the
        // popup's effect on the back actions alone.
        int actions = BackButtonHandler.Instance.BackButtonCount;

        f.Handler.OnAskPermissionClicked();
        var popup = PopUpManager.Instance!.currentPopup!;
        Assert.Equal(Localization.Translate(textKey), popup.messageText!.text);
        Assert.Equal(H.VoiceChatTitle, popup.titleText!.text);
        // The callback is called as the popup's buttons would call it: the second button declines
        // and the third goes on. AlreadyAsked goes on too, yet makes no request.
        popup.buttonClickCallback!(answer == Answer.Deny ? PopUpScreen.Button2Value : PopUpScreen.Button3Value);
        f.Host.Step(2);

        Assert.Equal(requests, mic.Requests);
        Assert.Equal(neverAsk, PlayerPrefs.GetInt(H.NeverAskAgainKey, 0));
        Assert.Equal(actions, BackButtonHandler.Instance.BackButtonCount);
        Assert.True(f.Shown(Create));
        Assert.False(f.Handler.askPermissionButton!.activeSelf);
    }

    /// <summary>
    /// Fractions are cut off and not rounded, so 5.9 reads 00:05, and times below zero read 00:00.
    /// A table past its time thus shows no negative clock.
    /// </summary>
    [Theory]
    [InlineData(75f, "01:15")]
    [InlineData(5.9f, "00:05")]
    [InlineData(0f, "00:00")]
    [InlineData(-3f, "00:00")]
    [InlineData(600f, "10:00")]
    public void The_share_countdown_reads_minutes_and_seconds(float seconds, string shown) =>
        Assert.Equal(shown, ShareMatchUI.Clock(seconds));

    /// <summary>
    /// The token is hidden at the top level, nested inside an error and within a list under a
    /// differently cased name. The last text is cut-off JSON with no token in it, and it shows that
    /// ForLog copes with input that can't be parsed instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("""{"accessToken":"SECRET","host":"h"}""")]
    [InlineData("""{"error":{"status":"running","matchData":{"accessToken":"SECRET"}}}""")]
    [InlineData("""{"list":[{"AccessToken":"SECRET"}]}""")]
    [InlineData("""{"broken":""")]
    public void The_access_token_never_reaches_the_log_text(string json) =>
        Assert.DoesNotContain("SECRET", SecretRedaction.ForLog(json));
}
