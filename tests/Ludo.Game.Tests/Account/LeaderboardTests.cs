/*
 * Checks the leaderboard screen from tap to drawn row: which board is asked for, how replies
 * become rows, and what happens when a reply is bad, late or never requested. Each test makes its
 * own fixture and, where it needs a full board, calls StoreBoard before the screen loads. Some
 * tests tap the lobby's button; the others build the screen, put a TamperedLeaderboards in the
 * handler's service and only then choose a tab. A board arrives as two replies, the list and then
 * the own rank, and WaitForAnswer waits for both. The chosen tab and the player's stats are static
 * state, so one fixture must be disposed before the next begins.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Account.Leaderboard;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.Backend;
using SkiaSharp;

namespace Ludo.Game.Tests.Account;

/// <summary>The leaderboard screen from the lobby, in the headless host against a real server.</summary>
public class LeaderboardTests
{
    /// <summary>A social SDK stand-in with a signed-in user.</summary>
    private sealed class SignedIn : ISocialLogin
    {
        public bool IsLoggedIn => true;
        public string? FirstName => "Ann";
        public Sprite? ProfilePicture => null;
        public (string UserId, string TokenString)? CurrentAccessToken => ("fb-ann", "token");
        /// <summary>
        /// Answers at once with null, so start-up code waiting for this callback does not hang.
        /// </summary>
        public void InitFB(Action<LoginReponse?> loginStatus) => loginStatus(null);
        public void LoginWithFb(Action<LoginReponse> loginResponse) { }
        public void LogOut(Action? done) => done?.Invoke();
        public void RegisterAndAuthenticateFBUser(string? fbid, string? fbToken, Action<AuthenticationResponse> success, Action<AuthenticationResponse> error) { }
    }

    private static string Picture()
    {
        // The width of 48 is what the test of the global board looks for on the row in third
        // place, so the two numbers must change together.
        using var bitmap = new SKBitmap(48, 48);
        bitmap.Erase(new SKColor(200, 40, 40));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return Convert.ToBase64String(data.ToArray());
    }

    /// <summary>
    /// Thirty players above this one (every third of them in its country, the best with more than
    /// 32 bits of earnings, one with a long name and one with a picture), this player last with 500.
    /// </summary>
    private static void StoreBoard(LeaderboardFixture f)
    {
        // Earnings fall by 1,000 with each i, from 98,000 for i = 2 to 70,000 for i = 30, so i is
        // also the player's place. This player's 500 is below them all, which makes it 31st.
        for (int i = 1; i <= 30; i++)
        {
            string name = i == 2 ? "Alexandrinaqueen" : "Player" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            long earnings = i == 1 ? 5_000_000_000L : 100_000L - i * 1000;
            // The remainder is 1 for i = 1, 4, 7 and so on up to 28: ten players in "IN". With
            // this player the country board has eleven rows, and its second is Player04.
            f.StorePlayer(name, earnings, i % 3 == 1 ? "IN" : "AE", xp: i * 10, picture: i == 3 ? Picture() : "");
        }
        f.SetFigures(f.MyId, 500, "IN");
        // The server's row and the game's own copy of the country are set separately, and the two
        // have to agree for the country board to be this player's.
        PlayerStats.Shared.Country = "IN";
    }

    /// <summary>
    /// Compares by reference, so a row passes only with the very sprite held in the list's RankImg,
    /// not one that merely looks the same.
    /// </summary>
    private static bool Medal(LeaderboardPlayer row, Sprite expected) =>
        row.SpecialRankImg!.gameObject.activeSelf && ReferenceEquals(row.SpecialRankImg.sprite, expected);

    /// <summary>
    /// Walks both boards in one run, because the step from Global to Country also shows that rows,
    /// own rank and tab buttons are all replaced.
    /// </summary>
    [Fact]
    public void The_global_and_country_boards_list_the_stored_players_and_the_own_rank_even_beyond_the_top_25()
    {
        using var f = new LeaderboardFixture();
        StoreBoard(f);
        f.OpenLobby();
        f.Host.TapControl(LobbyScene.LeaderboardButtonName);
        f.WaitForAnswer("the global board should be shown");

        var list = f.List;
        var rows = f.Rows();
        Assert.Equal(25, rows.Count);
        Assert.Equal(GameKeys.CurrentLB.Global, GameKeys._CurrentLB);
        // The button of the chosen tab is the one that cannot be pressed; the later checks use
        // this to tell which tab is active.
        Assert.False(list.GlobalLB_Btn!.interactable);
        Assert.True(list.LocalLB_Btn!.interactable && list.FriendLB_Btn!.interactable);
        // Medals for places 1 to 3, in their order, on the first-three tint; numbers after them.
        for (int place = 1; place <= 3; place++)
        {
            Assert.True(Medal(rows[place - 1], list.RankImg[place - 1]), $"place {place} should wear its medal");
            Assert.Equal(rows[0]._firstThreePlayer, rows[place - 1].PlayerBG!.color);
        }
        Assert.False(rows[3].SpecialRankImg!.gameObject.activeSelf);
        Assert.Equal("4", rows[3].Rank_Text!.text);
        Assert.Equal(rows[3]._otherPlayers, rows[3].PlayerBG!.color);
        Assert.Equal("25", rows[24].Rank_Text!.text);
        // Earnings beyond 32 bits, shortened; names cut after 11 characters when over 13, in capitals.
        Assert.Equal("5 B", rows[0].Earning_Text!.text);
        // The second player has 100,000 - 2 * 1000 = 98,000.
        Assert.Equal("98 K", rows[1].Earning_Text!.text);
        Assert.Equal("PLAYER01", rows[0].Name_Text!.text);
        // "Alexandrinaqueen" has 16 characters, over the limit of 13, so its first 11 are kept and
        // two dots added.
        Assert.Equal("ALEXANDRINA..", rows[1].Name_Text!.text);
        // Player01 was stored with 1 * 10 = 10 xp. The expected level comes from the server's own
        // rule, so a change to the level table does not break this line.
        Assert.Equal("Lvl : " + Ludo.Server.Accounts.Levels.Of(10).level, rows[0].Lvl_Text!.text);
        // The stored picture of place 3 is shown; the others get the default one.
        Assert.Equal(48, rows[2].profilePic!.sprite!.texture.width);
        // An empty picture path must give the same default sprite object on each call for this
        // comparison to hold.
        Assert.Same(ProfileImageHandler.GetSprite(""), rows[0].profilePic!.sprite);
        Assert.Equal("CountryImages/IN", rows[0].CountryFlag!.sprite!.name);
        Assert.Equal("CountryImages/AE", rows[1].CountryFlag!.sprite!.name);
        // This player is 31st: not in the list, but its rank is shown.
        Assert.Equal("31", list.My_Rank_Text!.text);
        // The pinned row appears only when this player is among the rows loaded, and 31st is
        // outside the 25.
        Assert.False(list.MyPlayer!.activeSelf);

        // The list scrolls down to its last rows.
        var scroll = f.Host.Control<ScrollRect>(LeaderBoardScreenBuilder.ListName);
        // One drag does not cover 25 rows, so it is repeated; a normalized position of 0 is the
        // end of the list.
        for (int i = 0; i < 6; i++) f.Host.DragControl(LeaderBoardScreenBuilder.ListName, new System.Numerics.Vector2(0, -500), frames: 20);
        f.Host.Advance(2f);
        Assert.True(scroll.verticalNormalizedPosition < 0.05f, $"the list should have scrolled to its end: {scroll.verticalNormalizedPosition}");

        f.Host.TapControl(LeaderBoardScreenBuilder.CountryTabName);
        // Waits for the country board's own numbers. The global board's rows and its rank of 31
        // are still at hand after the tap, so a wait for just some rows and a rank other than "0"
        // could be met by them.
        Assert.True(f.Host.RunUntil(() => f.Rows().Count == 11 && list.My_Rank_Text.text == "11"),
            "the country board should list its ten players and this one, eleventh");
        // Read again, because the earlier list holds the rows of the global board.
        rows = f.Rows();
        Assert.Equal(GameKeys.CurrentLB.Country, GameKeys._CurrentLB);
        Assert.False(list.LocalLB_Btn.interactable);
        Assert.True(list.GlobalLB_Btn.interactable);
        Assert.All(rows, r => Assert.Equal("CountryImages/IN", r.CountryFlag!.sprite!.name));
        Assert.Equal("PLAYER04", rows[1].Name_Text!.text);
        // This player's own row: made from the own-row template, tinted green, and pinned below the list as well.
        Assert.Equal("ME MYSELF", rows[10].Name_Text!.text);
        Assert.Equal(LeaderboardPlayer.MyRowColor, rows[10].PlayerBG!.color);
        Assert.True(list.MyPlayer.activeSelf);
        Assert.Equal("ME MYSELF", list.MyPlayer.GetComponent<LeaderboardPlayer>()!.Name_Text!.text);
        Assert.Equal("11", list.MyPlayer.GetComponent<LeaderboardPlayer>()!.Rank_Text!.text);
        // "eaderboard" matches with either a capital or a small first letter. As && binds tighter
        // than ||, the exception for "Share picture" applies to the picture errors only.
        Assert.DoesNotContain(f.Host.Errors, e => e.Contains("eaderboard", StringComparison.Ordinal) || e.Contains("picture", StringComparison.Ordinal) && !e.StartsWith("Share picture", StringComparison.Ordinal));
    }

    [Fact]
    public void The_back_key_and_the_close_button_close_the_screen_and_give_the_back_key_back()
    {
        using var f = new LeaderboardFixture();
        f.OpenLobby();
        // The count is compared with its value before opening, since the lobby may have back-key
        // actions of its own.
        int before = BackButtonHandler.Instance.BackButtonCount;
        f.Host.TapControl(LobbyScene.LeaderboardButtonName);
        f.WaitForAnswer("the global board should be shown");
        Assert.Equal(before + 1, BackButtonHandler.Instance.BackButtonCount);
        // No other player is stored here, so the board is this player's row alone.
        Assert.Single(f.Rows());
        Assert.True(f.List.MyPlayer!.activeSelf, "alone on the board, this player is first and pinned");

        f.Host.PressBack();
        f.Host.Step(2);
        Assert.False(f.ScreenShown);
        Assert.Equal(before, BackButtonHandler.Instance.BackButtonCount);

        // Opened again it shows the tab chosen last; the close button closes it the same way.
        f.Host.TapControl(LobbyScene.LeaderboardButtonName);
        f.WaitForAnswer("the board should open again");
        f.Host.TapControl(LeaderBoardScreenBuilder.CloseName);
        f.Host.Step(2);
        Assert.False(f.ScreenShown);
        Assert.Equal(before, BackButtonHandler.Instance.BackButtonCount);
    }

    [Fact]
    public void The_friends_tab_offers_the_social_login_without_one_and_asks_for_the_social_view_with_one()
    {
        // The block disposes the first fixture before the second is made: both replace the current
        // social login and the game's server, which are static.
        using (var f = new LeaderboardFixture())
        {
            f.OpenLobby();
            var handler = LeaderBoardScreenBuilder.Build();
            var service = new TamperedLeaderboards(f.Login.Client);
            // Must be set before the tab is opened, or the request would go out unrecorded.
            handler.leaderboards = service;
            LeaderBoardHandler.OpenFriends();
            f.WaitForAnswer("the login offer should be shown");
            Assert.True(f.List.FB_LoginUI!.activeSelf);
            Assert.False(f.List.TitleTag!.activeSelf);
            // The offer is made without asking the server for a board.
            Assert.Empty(service.Requests);
            Assert.Equal(GameKeys.CurrentLB.Friends, GameKeys._CurrentLB);
            Assert.False(f.List.FriendLB_Btn!.interactable);
        }

        using (var f = new LeaderboardFixture(new SignedIn()))
        {
            // With 9,000 the stranger would stand first if the board were not limited to friends.
            f.StorePlayer("Stranger", 9000, "IN");
            // This player and one more have social accounts of the provider here; the provider's friend without an account adds no row.
            var social = f.Login.Server.Services.SocialAccounts;
            var players = f.Login.Server.Services.Players;
            string friendId = f.StorePlayer("Friend", 500, "IN");
            // Each name signs in at the provider, and that account is then linked to the player
            // already stored under this id. No new player is made and there is no switch to
            // another one.
            foreach (var (id, name) in new[] { (f.MyId, "Me Myself"), (friendId, "Friend") })
            {
                var (account, _) = social.SignIn(name)!.Value;
                Assert.NotNull(players.LoginWithSocial(new Ludo.Server.Accounts.SocialIdentity(account.Id, name), id,
                    doNotCreateNewPlayer: true, doNotLinkToCurrentPlayer: false, switchIfPossible: false));
            }
            social.SignIn("Nobody Here");
            f.OpenLobby();
            var handler = LeaderBoardScreenBuilder.Build();
            var service = new TamperedLeaderboards(f.Login.Client);
            handler.leaderboards = service;
            LeaderBoardHandler.OpenFriends();
            f.WaitForAnswer("the friends board should be answered");
            var request = Assert.Single(service.Requests);
            Assert.True(request.social);
            Assert.Equal(LeaderBoardHandler.GlobalShortCode, request.leaderboardShortCode);
            // The social friends with accounts here and the player, ranked by earnings; the stranger is not among them.
            Assert.True(f.Host.RunUntil(() => f.List.My_Rank_Text!.text == "2"), "the own rank among friends should come");
            Assert.Equal(["FRIEND", "ME MYSELF"], f.Rows().Select(r => r.Name_Text!.text));
            Assert.False(f.List.FB_LoginUI!.activeSelf);
            Assert.False(f.List.NoDataMsg_Text!.gameObject.activeSelf);
        }
    }

    /// <summary>Sets a field of entry <paramref name="index"/> of the reply's data.</summary>
    private static Func<JsonObject, JsonObject> SetEntry(int index, string field, JsonNode? value) => reply =>
    {
        // Changes the reply in place, which is harmless to the real one because the wrapper parses
        // a fresh copy. A JsonNode can have only one parent, so the same value cannot be put into
        // a second reply; each rewrite is good for one.
        reply["data"]![index]![field] = value;
        return reply;
    };

    /// <summary>
    /// Built anew on each read, so nodes are not shared between reads. The first two cases spoil a
    /// single entry among good ones; 1e30 is far above the largest long, about 9.2e18. The last
    /// case ignores the real reply altogether.
    /// </summary>
    public static TheoryData<string, Func<JsonObject, JsonObject>> BadReplies => new()
    {
        { "a rank that is text", SetEntry(2, "rank", "three") },
        { "earnings beyond 64 bits", SetEntry(0, "totalEarnings", JsonNode.Parse("1e30")) },
        { "entries that are not a list", r => { r["data"] = "oops"; return r; } },
        { "a player whose level is text", r => { r["scriptData"]!["LB_PLAYER_LIST"]![1]!["scriptData"]!["LEVEL"] = "high"; return r; } },
        { "an error reply", _ => new JsonObject { ["error"] = new JsonObject { ["leaderboard"] = "UNAVAILABLE" } } },
    };

    /// <summary>
    /// One bad field is enough to refuse the whole board: no rows are shown, not even the good
    /// ones, and the failure text and retry button take their place.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_bad_reply_is_logged_and_shown_as_a_failure_with_a_retry_that_loads_the_board(string what, Func<JsonObject, JsonObject> rewrite)
    {
        using var f = new LeaderboardFixture();
        StoreBoard(f);
        f.OpenLobby();
        var handler = LeaderBoardScreenBuilder.Build();
        var service = new TamperedLeaderboards(f.Login.Client) { Rewrite = rewrite };
        handler.leaderboards = service;
        handler.ShowTab(GameKeys.CurrentLB.Global);
        f.WaitForAnswer("the bad reply should be answered on screen: " + what);

        Assert.Empty(f.Rows());
        Assert.True(f.List.NoDataMsg_Text!.gameObject.activeSelf);
        Assert.Equal(Localization.Translate(LeaderBoardPlayerHandler.FailedKey), f.List.NoDataMsg_Text.text);
        Assert.True(f.List.Retry_Btn!.gameObject.activeSelf);
        Assert.Contains(f.Host.Errors, e => e.Contains("Leaderboard", StringComparison.Ordinal));

        // The wrapper reads Rewrite when a request is made, so it has to be cleared before the tap
        // for the retry to get the real reply.
        service.Rewrite = null;
        f.Host.TapControl(LeaderBoardScreenBuilder.RetryName);
        f.WaitForAnswer("the retry should load the board");
        Assert.Equal(25, f.Rows().Count);
        Assert.False(f.List.Retry_Btn.gameObject.activeSelf);
        Assert.False(f.List.NoDataMsg_Text.gameObject.activeSelf);
        Assert.Equal("31", f.List.My_Rank_Text!.text);
    }

    [Fact]
    public void Ranks_of_0_or_below_show_no_medal_and_entries_without_their_player_are_left_out()
    {
        using var f = new LeaderboardFixture();
        StoreBoard(f);
        f.OpenLobby();
        var handler = LeaderBoardScreenBuilder.Build();
        handler.leaderboards = new TamperedLeaderboards(f.Login.Client)
        {
            Rewrite = r =>
            {
                // Only the ranks change; the two entries keep their positions at the top, which
                // separates a medal given by rank from one given by position.
                r["data"]![0]!["rank"] = 0;
                r["data"]![1]!["rank"] = -3;
                // One player short: the last entry has nobody behind it.
                r["scriptData"]!["LB_PLAYER_LIST"]!.AsArray().RemoveAt(24);
                return r;
            },
        };
        handler.ShowTab(GameKeys.CurrentLB.Global);
        f.WaitForAnswer("the board should be shown");

        var rows = f.Rows();
        // 25 entries less the one whose player was removed.
        Assert.Equal(24, rows.Count);
        foreach (var row in rows.Take(2))
        {
            Assert.False(row.SpecialRankImg!.gameObject.activeSelf);
            Assert.Equal(LeaderboardPlayer.RankHiddenText, row.Rank_Text!.text);
            // The ordinary tint, although these are the first two rows: a hidden rank does not
            // count as one of the first three.
            Assert.Equal(row._otherPlayers, row.PlayerBG!.color);
        }
        Assert.True(Medal(rows[2], f.List.RankImg[2]), "place 3 keeps its medal");
        Assert.Contains(f.Host.Log, l => l.text.Contains("without their player", StringComparison.Ordinal));
        // The own rank comes from the second reply, which the rewrite does not touch.
        Assert.Equal("31", f.List.My_Rank_Text!.text);
    }

    [Fact]
    public void Only_the_reply_to_the_tab_chosen_last_is_shown()
    {
        using var f = new LeaderboardFixture();
        StoreBoard(f);
        f.OpenLobby();
        var handler = LeaderBoardScreenBuilder.Build();
        var service = new TamperedLeaderboards(f.Login.Client) { Hold = true };
        handler.leaderboards = service;
        handler.ShowTab(GameKeys.CurrentLB.Global);
        // Held grows only once the server has answered, so the global reply is now complete and
        // waiting for delivery.
        Assert.True(f.Host.RunUntil(() => service.Held.Count == 1));
        // Hold was read when the global request was made, so that reply stays held while the
        // country reply goes straight through.
        service.Hold = false;
        handler.ShowTab(GameKeys.CurrentLB.Country);
        f.WaitForAnswer("the country board should be shown");
        Assert.Equal(11, f.Rows().Count);

        // The global board's answer arrives late: it must not replace the country board.
        service.Held[0]();
        // A few frames, so that a wrongly accepted reply would have time to change the rows before
        // they are checked.
        f.Host.Step(3);
        Assert.Equal(11, f.Rows().Count);
        Assert.Equal("11", f.List.My_Rank_Text!.text);
        Assert.False(f.List.LocalLB_Btn!.interactable);
    }

    [Fact]
    public void A_late_own_rank_is_not_shown_on_a_tab_chosen_after_it()
    {
        using var f = new LeaderboardFixture();
        StoreBoard(f);
        f.OpenLobby();
        var handler = LeaderBoardScreenBuilder.Build();
        var service = new TamperedLeaderboards(f.Login.Client) { HoldEntries = true };
        handler.leaderboards = service;
        handler.ShowTab(GameKeys.CurrentLB.Global);
        // WaitForAnswer cannot be used here: with rows on screen it waits for a rank other than
        // "0", and that rank is the reply being held.
        Assert.True(f.Host.RunUntil(() => service.HeldEntries.Count == 1));
        Assert.Equal(25, f.Rows().Count);

        // The Friends tab without a social login: its offer, then the global board's rank arrives.
        handler.ShowTab(GameKeys.CurrentLB.Friends);
        f.Host.Step(3);
        Assert.True(f.List.FB_LoginUI!.activeSelf);
        service.HeldEntries[0]();
        f.Host.Step(3);
        // The late reply carries 31 for the global board; "0" shows that it was dropped.
        Assert.Equal("0", f.List.My_Rank_Text!.text);
    }

    [Fact]
    public void Without_a_verified_connection_a_tab_shows_the_no_internet_popup_and_sends_nothing()
    {
        using var f = new LeaderboardFixture();
        f.OpenLobby();
        var handler = LeaderBoardScreenBuilder.Build();
        var service = new TamperedLeaderboards(f.Login.Client);
        handler.leaderboards = service;
        // The fixture has already found the server reachable, so the handler's check is replaced
        // to act out a lost connection.
        handler.connectionVerified = static _ => false;
        int before = BackButtonHandler.Instance.BackButtonCount;
        handler.ShowTab(GameKeys.CurrentLB.Country);
        f.Host.Step(3);

        Assert.Empty(service.Requests);
        // The refused tab does not become the current one.
        Assert.Equal(GameKeys.CurrentLB.Global, GameKeys._CurrentLB);
        Assert.False(ActivityIndicator.Instance!.IsShowing);
        var popup = PopUpManager.Instance!.currentPopup!;
        Assert.Equal(Localization.Translate("key_no_internet_header"), popup.titleText!.text);
        // The popup takes one back-key action of its own, which has to be given back when it
        // closes.
        Assert.Equal(before + 1, BackButtonHandler.Instance.BackButtonCount);

        // The back key asks whether to quit; "no" closes that question, OK the popup and its back-key action.
        f.Host.PressBack();
        f.Host.Step(2);
        Assert.True(handler.isQuitPopUpOpen);
        // Answering the question leaves the popup beneath it open, so OK is still needed before
        // the count can return to its first value.
        handler.HandleQuitPopUp(2);
        Assert.False(handler.isQuitPopUpOpen);
        handler.OnNetworkFailOKClicked(0);
        f.Host.Step(2);
        Assert.Equal(before, BackButtonHandler.Instance.BackButtonCount);
    }
}
