using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Matchmaking;

/// <summary>
/// The waiting screen against the real server: the road from Play to a found match, the search that ends
/// without one (the countdown, the popup, the refund), an error reply before the countdown's end, an answer a network
/// cut took, the four-seat slots filling one per update, and the names cut to fit.
/// </summary>
public class WaitingScreenTests
{
    private const string Body = SearchFixture.Panel;
    private const string Waiting = SearchFixture.Waiting;

    /// <summary>
    /// The server's coins since the search began: its fee is taken when the search arrives, kept with the
    /// match and given back when the search is dropped. A server that takes no fee yet leaves its wallet
    /// alone all along; either way the fee is taken at most once and the end agrees with the client's.
    /// </summary>
    private static void AssertServerWallet(SearchFixture f, long before, long whileSearching, int fee, bool feeKept)
    {
        // The server takes the fee once, as this side did, and keeps it or gives it back as this side does.
        Assert.Equal(before - fee, whileSearching);
        long now = f.Net!.Server.Services.Wallets.Get(f.Net.UserId).coins;
        Assert.Equal(feeKept ? before - fee : before, now);
    }

    private static long ServerCoins(SearchFixture f) => f.Net!.Server.Services.Wallets.Get(f.Net.UserId).coins;

    // Leaving ends the search on the server; the wallet on screen is the figure of its answer (replies held back are let go).
    private static void AwaitServersWallet(SearchFixture f, long coins)
    {
        Assert.True(f.AwaitNetwork(() =>
        {
            if (f.HeldReplies > 0) f.ReleaseReplies();
            return f.Stats.coins == coins;
        }), $"the wallet should show the server's {coins} coins; it shows {f.Stats.coins}");
        Assert.Equal(coins, ServerCoins(f));
    }

    [Fact]
    public void Play_takes_the_fee_once_fills_the_seats_and_opens_the_match_board()
    {
        using var f = new SearchFixture();
        f.Stats.coins = 500;
        long serverBefore = ServerCoins(f);
        f.Open(SearchFixture.Block(2, 4, 100, 180, 1, 1, 1));
        f.Tap(Body + "PlayButton");
        // Heard after the waiting screen's own handler, which fills the seats before the match board loads.
        string[]? namesAtFound = null;
        MatchMaking.Instance!.onMatchPlayerFound += _ =>
            namesAtFound = Enumerable.Range(0, 4).Select(i => f.Host.ReadText(Waiting + $"FourPlayerLayout/Slot{i}/Name/Text")).ToArray();
        Assert.True(f.Searching);
        Assert.Equal(400, f.Stats.coins);
        Assert.Equal("180", PlayerPrefs.GetString(GameKeys.CURRENT_MATCH_REWARD, ""));
        Assert.Equal("180", f.Host.ReadText(Waiting + "Reward/Amount/Text"));
        Assert.Equal(PlayerMatchScreen.SearchingTimer, f.Timer);
        Assert.Equal("Tester", f.Host.ReadText(Waiting + "FourPlayerLayout/Slot0/Name/Text"));
        Assert.Equal(PlayerMatchScreen.SearchingName, f.Host.ReadText(Waiting + "FourPlayerLayout/Slot1/Name/Text"));
        Assert.False(f.Host.Find(Waiting + "CancelButton")!.activeSelf);
        Assert.True(f.AwaitNetwork(() => f.Net!.Server.Services.Matchmaking.IsSearching(f.Net.UserId)), "the server should search");
        long serverSearching = ServerCoins(f);
        // The back key does nothing while the search runs.
        f.Host.PressBack();
        Assert.True(f.Searching);
        Assert.Equal(400, f.Stats.coins);

        f.Net!.Clock.Advance(f.Net.BotFill);
        Assert.True(f.AwaitNetwork(() => f.Host.ActiveScene == PlayerMatchScreen.MatchSceneName), "the match board should open");
        Assert.NotNull(namesAtFound);
        Assert.Equal("Tester", namesAtFound![0]);
        Assert.DoesNotContain(PlayerMatchScreen.SearchingName, namesAtFound);
        Assert.Equal(400, f.Stats.coins);
        Assert.Single(f.Searches);
        var match = MatchMaking.Instance!.currentMatchDetail!;
        Assert.Equal(4, match.matchData!.participants!.Count);
        Assert.Equal(f.Net.UserId, match.playerId);
        AssertServerWallet(f, serverBefore, serverSearching, 100, feeKept: true);
    }

    [Fact]
    public void A_search_while_the_players_match_still_runs_hands_that_match_over_again_instead_of_telling_of_no_match()
    {
        using var f = new SearchFixture(holdReplies: true);
        f.Stats.coins = 500;
        f.Open(SearchFixture.Block(2, 4, 100, 180, 1, 1, 1));
        f.Tap(Body + "PlayButton");
        Assert.True(f.AwaitNetwork(() => f.HeldReplies == 1), "the search should be answered");
        f.ReleaseReplies();
        f.Net!.Clock.Advance(f.Net.BotFill);
        Assert.True(f.AwaitNetwork(() => f.Host.ActiveScene == PlayerMatchScreen.MatchSceneName), "the match board should open");
        var matchMaking = MatchMaking.Instance!;
        var first = matchMaking.currentMatchDetail!;

        // The game searches again while the server still seats the player (it left the board while offline, say):
        // the server pushes the running match back ahead of its refusal, and the refusal tells of nothing.
        int noMatch = 0;
        matchMaking.onNoMatchFound += () => noMatch++;
        matchMaking.RequestMatchmaking(f.Searches[0]);
        Assert.True(f.AwaitNetwork(() => f.HeldReplies == 1 && matchMaking.currentMatchDetail!.accessToken != first.accessToken),
            "the running match should come back with a new token before the refusal");
        Assert.Equal(first.matchId, matchMaking.currentMatchDetail!.matchId);
        f.ReleaseReplies();
        f.Host.Step(2);
        Assert.Equal(0, noMatch);
        Assert.Equal(400, f.Stats.coins);
        Assert.Equal(400, ServerCoins(f));
    }

    [Fact]
    public void A_search_without_a_match_counts_down_35_seconds_opens_the_popup_and_gives_the_fee_back_once()
    {
        using var f = new SearchFixture(botFill: Timeout.InfiniteTimeSpan);
        f.Stats.coins = 500;
        long serverBefore = ServerCoins(f);
        f.Open(SearchFixture.Block(1, 2, 100, 180, 1, 1, 1));
        f.Tap(Body + "PlayButton");
        Assert.Equal(400, f.Stats.coins);
        Assert.True(f.AwaitNetwork(() => f.Net!.Server.Services.Matchmaking.IsSearching(f.Net.UserId)), "the server should search");
        long serverSearching = ServerCoins(f);

        // The countdown runs on the game's clock: the wait above took next to none of it.
        f.Host.Advance(0.5f);
        Assert.Equal(PlayerMatchScreen.SearchingTimer, f.Timer);
        f.Host.Advance(1f);
        Assert.Equal("00:33", f.Timer);
        f.Host.Advance(33f);
        Assert.Equal("00:00", f.Timer);
        Assert.Equal(0, f.PopupsOpen);
        f.Host.Advance(1f);
        Assert.Equal(1, f.PopupsOpen);
        Assert.Equal(Localization.Translate(GameKeys.PLAYER_NOT_FOUND_HEADER), Ludo.Game.Foundation.Popups.PopUpManager.Instance!.currentPopup!.titleText!.text);
        Assert.Equal(400, f.Stats.coins);
        // The server drops the search at the same time.
        f.Net!.Clock.Advance(TimeSpan.FromSeconds(PlayerMatchScreen.SearchSeconds));
        Assert.True(f.AwaitNetwork(() => !f.Net.Server.Services.Matchmaking.IsSearching(f.Net.UserId)), "the server should drop the search");

        // The back key is the popup's answer now.
        f.Host.PressBack();
        AwaitServersWallet(f, 500);
        Assert.False(f.Searching);
        Assert.Equal(0, f.PopupsOpen);
        f.Host.PressBack();
        f.Host.Advance(2f);
        Assert.Equal(500, f.Stats.coins);
        Assert.Single(f.Searches);
        Assert.Equal(SearchFixture.SceneName, f.Host.ActiveScene);
        AssertServerWallet(f, serverBefore, serverSearching, 100, feeKept: false);
    }

    public enum AfterCancel { TheCountdownEnds, TheRefusalArrives, BackIsPressed, ThePopupIsAnswered }

    // The screen's cancel action (its button's click, which no layout shows during a search) leaves with the
    // fee; whatever comes after (the countdown's end, the server's refusal, the back key, the no-match popup's
    // answer) gives nothing more.
    [Theory]
    [InlineData(AfterCancel.TheCountdownEnds)]
    [InlineData(AfterCancel.TheRefusalArrives)]
    [InlineData(AfterCancel.BackIsPressed)]
    [InlineData(AfterCancel.ThePopupIsAnswered)]
    public void A_cancelled_search_gives_its_fee_back_once_whatever_ends_it_after(AfterCancel after)
    {
        bool refused = after == AfterCancel.TheRefusalArrives;
        using var f = refused
            ? new SearchFixture(serverBlocks: [Ludo.Server.Match.BetBlock.Defaults[1]], holdReplies: true)
            : new SearchFixture(botFill: Timeout.InfiniteTimeSpan);
        f.Stats.coins = 500;
        f.Open(SearchFixture.Block(1, 2, 100, 180));
        f.Tap(Body + "PlayButton");
        Assert.Equal(400, f.Stats.coins);
        Assert.True(f.AwaitNetwork(() => refused ? f.HeldReplies == 1 : f.Net!.Server.Services.Matchmaking.IsSearching(f.Net.UserId)),
            "the search should reach the server");
        if (after == AfterCancel.ThePopupIsAnswered)
        {
            f.Host.Advance(PlayerMatchScreen.SearchSeconds + 1);
            Assert.Equal(1, f.PopupsOpen);
        }
        else f.Host.Advance(2);

        f.Screen.CancelBttn!.onClick.Invoke();
        AwaitServersWallet(f, 500);
        Assert.False(f.Searching);
        switch (after)
        {
            case AfterCancel.TheCountdownEnds:
                f.Host.Advance(PlayerMatchScreen.SearchSeconds + 1);
                break;
            case AfterCancel.TheRefusalArrives:
                f.ReleaseReplies();
                f.Host.Advance(2);
                break;
            case AfterCancel.BackIsPressed:
                f.Host.PressBack();
                break;
            case AfterCancel.ThePopupIsAnswered:
                f.Screen.OnNoMatchFoundBtnClicked(0);
                f.Screen.OnReturn();
                f.Host.PressBack();
                break;
        }
        f.Host.Advance(2);
        Assert.Equal(500, f.Stats.coins);
        Assert.Equal(0, f.PopupsOpen);
        Assert.False(f.Searching);
    }

    [Fact]
    public void An_error_reply_3_seconds_in_opens_the_popup_at_once_and_the_countdown_end_opens_no_second_one()
    {
        // A server without the two-seat block refuses the search.
        using var f = new SearchFixture(serverBlocks: [Ludo.Server.Match.BetBlock.Defaults[1]], holdReplies: true);
        f.Stats.coins = 500;
        f.Open(SearchFixture.Block(1, 2, 100, 180));
        f.Tap(Body + "PlayButton");
        Assert.Equal(400, f.Stats.coins);
        Assert.True(f.AwaitNetwork(() => f.HeldReplies == 1), "the server should refuse the search");
        f.Host.Advance(3.5f);
        Assert.Equal(0, f.PopupsOpen);
        Assert.Equal("00:31", f.Timer);
        f.ReleaseReplies();
        Assert.Equal(1, f.PopupsOpen);
        Assert.True(f.Searching);

        // The countdown's end finds the popup open.
        f.Host.Advance(32f);
        Assert.Equal(1, f.PopupsOpen);
        f.AnswerPopup();
        AwaitServersWallet(f, 500);
        Assert.Equal(0, f.PopupsOpen);
        Assert.False(f.Searching);
        f.Host.PressBack();
        f.Host.Advance(3f);
        Assert.Equal(500, f.Stats.coins);
    }

    /// <summary>
    /// The network between the game and the server cuts while the search's answer is on its way (the game's socket is
    /// lost, not closed by the game): the server still holds the search, so nothing is said; the game connects again,
    /// the screen counts on, and the match the server then makes is entered.
    /// </summary>
    [Fact]
    public void A_search_whose_answer_a_network_cut_took_tells_of_nothing_and_the_match_made_after_is_entered()
    {
        using var f = new SearchFixture();
        var net = f.Net!;
        using var relay = new CuttableRelay(net.Net.Url);
        net.Client.ServerUrl = relay.Url;
        // The client stays available across the change of address: the connect is through once a request is answered.
        bool asking = false, through = false;
        Assert.True(f.AwaitNetwork(() =>
        {
            if (!asking && relay.Accepted == 1)
            {
                asking = true;
                net.Client.LogEvent(new LogEventRequest(Ludo.Game.Lobby.Private.PrivateModeHandler.ConfigEvent), r => (asking, through) = (false, !r.HasErrors));
            }
            return through;
        }), "the game should connect through the relay");
        bool lost = false;
        net.Client.AvailabilityChanged += available => lost |= !available;
        f.Stats.coins = 500;
        f.Open(SearchFixture.Block(1, 2, 100, 180));

        relay.HoldReplies();
        f.Tap(Body + "PlayButton");
        Assert.True(f.AwaitNetwork(() => net.Server.Services.Matchmaking.IsSearching(net.UserId)), "the server should search");
        relay.Cut();
        Assert.True(f.AwaitNetwork(() => lost && net.Client.Available && relay.Accepted == 2), "the game should lose its socket and connect again");
        f.Host.Advance(2);
        Assert.Equal(0, f.PopupsOpen);
        Assert.True(f.Searching);
        Assert.True(net.Server.Services.Matchmaking.IsSearching(net.UserId));

        net.Clock.Advance(net.BotFill);
        Assert.True(f.AwaitNetwork(() => f.Host.ActiveScene == PlayerMatchScreen.MatchSceneName), "the match board should open");
        Assert.Equal(0, f.PopupsOpen);
        Assert.Equal(400, ServerCoins(f));
    }

    [Fact]
    public void Without_the_location_art_the_fee_goes_back_and_no_search_is_sent()
    {
        using var f = new SearchFixture(botFill: Timeout.InfiniteTimeSpan);
        f.Stats.coins = 500;
        f.Open(SearchFixture.Block(1, 2, 100, 180));
        AssetBundleHandler.instance!.currentLocationId = 999;
        f.Tap(Body + "PlayButton");
        Assert.False(f.Searching);
        Assert.Empty(f.Searches);
        AwaitServersWallet(f, 500);
        Assert.True(f.AwaitNetwork(() => f.Host.ActiveScene != SearchFixture.SceneName), "the splash should start again");
        f.Host.Step(5);
        Assert.False(f.Net!.Server.Services.Matchmaking.IsSearching(f.Net.UserId));
    }

    private static JsonObject Seat(string id, string name, int level) => new()
    {
        ["id"] = id,
        ["peerId"] = 1,
        ["displayName"] = name,
        ["scriptData"] = new JsonObject { ["PLAYER_GS_ID"] = id, ["LEVEL"] = level, ["PROFILE_IMAGE_ID"] = "2" },
    };

    [Fact]
    public void Four_seat_slots_fill_one_per_update_and_the_local_player_is_never_an_opponent()
    {
        using var f = new SearchFixture(botFill: Timeout.InfiniteTimeSpan);
        f.Stats.coins = 500;
        f.Open(SearchFixture.Block(2, 4, 100, 180));
        f.Tap(Body + "PlayButton");
        // Heard after the waiting screen's own handler. The server's own first update (the player alone)
        // comes first, so that it cannot overtake the test's.
        int updates = 0;
        MatchMaking.Instance!.onMatchPlayerUpdate += _ => updates++;
        Assert.True(f.AwaitNetwork(() => updates == 1), "the server's first update should arrive");
        Assert.Equal(1, f.Screen.foundparticipants);

        var me = Seat(f.Net!.UserId.ToUpperInvariant(), "Tester", 3);
        var seats = new JsonArray(me, Seat("a", "Abcdefghijkl", 7), Seat("b", "Bob", 12));
        string Slot(int i, string part) => f.Host.ReadText(Waiting + $"FourPlayerLayout/Slot{i}/{part}/Text");
        bool Shown(int i) => f.Host.Find(Waiting + $"FourPlayerLayout/Slot{i}/Picture")!.activeSelf;

        void Push()
        {
            int before = updates;
            f.Net.Server.Services.Messages.SendToPlayer(f.Net.UserId, GameKeys.MATCH_UPDATED_EXT_CODE, new JsonObject { ["participants"] = seats.DeepClone() });
            Assert.True(f.AwaitNetwork(() => updates == before + 1), "the update should arrive");
            Assert.Equal(3, f.Screen.foundparticipants);
        }

        Push();
        Assert.Equal("Abcdefg...", Slot(1, "Name"));
        Assert.True(Shown(1));
        Assert.False(f.Host.Find(Waiting + "FourPlayerLayout/Slot1/Searching")!.activeSelf);
        Assert.Equal(PlayerMatchScreen.SearchingName, Slot(2, "Name"));
        Assert.False(Shown(2));
        Assert.Equal("Tester", Slot(0, "Name"));

        Push();
        Assert.Equal("Bob", Slot(2, "Name"));
        Assert.Equal(Localization.Translate(PlayerMatchScreen.LevelKey) + " 12", Slot(2, "Level"));
        Assert.Equal(PlayerMatchScreen.SearchingName, Slot(3, "Name"));
        Assert.True(f.Host.Find(Waiting + "FourPlayerLayout/Slot3/Searching")!.activeSelf);
    }

    [Theory]
    [InlineData("Abcdefghijkl", "Abcdefghij..", "Abcdefg...", "Abcdefghijkl")]
    [InlineData("Abcdefghij", "Abcdefghij", "Abcdefg...", "Abcdefghij")]
    [InlineData("Abcdefg", "Abcdefg", "Abcdefg", "Abcdefg")]
    [InlineData("Abcdefghijklmno", "Abcdefghij..", "Abcdefg...", "Abcdefghijklmno")]
    [InlineData("Abcdefghijklmnop", "Abcdefghij..", "Abcdefg...", "Abcdefghijklm..")]
    [InlineData("", "", "", "")]
    public void Names_are_cut_to_their_slot(string name, string twoSeats, string fourSeats, string local)
    {
        Assert.Equal(twoSeats, PlayerMatchScreen.TwoSeatName(name));
        Assert.Equal(fourSeats, PlayerMatchScreen.FourSeatName(name));
        Assert.Equal(local, PlayerMatchScreen.LocalName(name));
    }
}
