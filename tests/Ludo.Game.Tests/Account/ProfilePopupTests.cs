/*
 * Drives the profile popup and compares its labels with known figures, for the local player and
 * for an opponent. PlayerWithFigures logs the device in, writes the figures straight into the
 * server's database and copies the id and country to PlayerStats.Shared; a test then opens the
 * popup, which shows the stored stats first and the server's once the PlayerInfo reply arrives.
 * The login must come first, since it supplies the player id the rows are keyed by. The remaining
 * tests cover a refused request, the friends button, the raw reply, and the win-rate and name
 * helpers.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Tests.Home;

namespace Ludo.Game.Tests.Account;

/// <summary>The profile popup opened from the lobby, filled from the figures the real server keeps.</summary>
public class ProfilePopupTests
{
    /// <summary>Logs this device in and gives the player the figures on the server; returns the player id.</summary>
    internal static string PlayerWithFigures(LoginFixture f, int won, int played, int twoWins, int twoMatches, int fourWins, int fourMatches,
        long earnings, string country, long xp = 0, int rank = 0, int streak = 0, int bestStreak = 0)
    {
        // The callback fills this in while the host runs, so null means that no answer has come
        // yet.
        AuthenticationResponse? reply = null;
        f.Client.DeviceAuthentication(new DeviceAuthenticationRequest(), r => reply = r);
        Assert.True(f.Host.RunUntil(() => reply is not null), "the device login should be answered");
        Assert.False(reply!.HasErrors, reply.Errors?.ToJsonString());
        var id = reply.UserId!;
        using var c = f.Server.Services.Database.Open();
        using var cmd = c.CreateCommand();
        // Inserting with DO NOTHING and then updating works whether or not the login already made
        // the rows, and leaves the columns not named here as they were.
        cmd.CommandText = """
            INSERT INTO player_profiles (player_id) VALUES ($p) ON CONFLICT(player_id) DO NOTHING;
            UPDATE player_profiles SET games_won = $won, total_matches_played = $played, twoplayer_wins = $tw,
                total_two_player_matches = $tm, fourplayer_wins = $fw, total_four_player_matches = $fm,
                total_earnings = $e, country = $c, best_global_rank = $r, current_win_streak = $s, best_win_streak = $bs
            WHERE player_id = $p;
            INSERT INTO wallets (player_id) VALUES ($p) ON CONFLICT(player_id) DO NOTHING;
            UPDATE wallets SET xp = $xp WHERE player_id = $p;
            """;
        foreach (var (k, v) in new (string, object)[]
        {
            ("$p", id), ("$won", won), ("$played", played), ("$tw", twoWins), ("$tm", twoMatches), ("$fw", fourWins),
            ("$fm", fourMatches), ("$e", earnings), ("$c", country), ("$r", rank), ("$s", streak), ("$bs", bestStreak), ("$xp", xp),
        })
            cmd.Parameters.AddWithValue(k, v);
        cmd.ExecuteNonQuery();
        // What the login reply gives the wallet: the id and the country of the login.
        PlayerStats.Shared.playerGSID = id;
        PlayerStats.Shared.Country = country;
        return id;
    }

    /// <summary>
    /// Rows by index: 0 earnings, 1 best rank, 2 wins of matches, 3 win rate, 4 current streak, 5
    /// best streak, 6 two-seat and 7 four-seat wins of matches. Reordering the popup's rows means
    /// changing the indices in the tests.
    /// </summary>
    private static string Value(LoginFixture f, int row) => f.Host.ReadText($"{nameof(PlayerProfileUI)}/Panel/Body/Row{row}/Value");

    /// <summary>
    /// Four-seat figures are not listed but derived by subtraction: the first row gives 29 - 10 =
    /// 19 wins of 100 - 40 = 60 matches, so the two-seat numbers may not exceed the totals. Six
    /// billion is beyond a 32-bit integer, "Atlantis" has no flag, and "italy" must find its flag
    /// whatever the case.
    /// </summary>
    public static TheoryData<int, int, int, int, long, string, string, string> Figures => new()
    {
        // won, played, 2-seat wins of matches, earnings, country: the win rate and the flag shown
        { 29, 100, 10, 40, 1234, "India", "29%", "India" },
        { 0, 0, 0, 0, 0, "", "0%", "Unknown" },
        { 2, 3, 1, 2, 6_000_000_000, "Atlantis", "66%", "Unknown" },
        { 57, 100, 30, 51, 77, "Global", "57%", "Global" },
        { 7, 7, 7, 7, 5, "italy", "100%", "Italy" },
    };

    [Theory]
    [MemberData(nameof(Figures))]
    public void The_lobby_profile_shows_the_server_figures_with_a_float_win_rate_and_the_country_flag(int won, int played, int twoWins, int twoMatches,
        long earnings, string country, string rate, string flag)
    {
        using var f = new LoginFixture();
        var id = PlayerWithFigures(f, won, played, twoWins, twoMatches, won - twoWins, played - twoMatches, earnings, country,
            xp: 1000, rank: 12, streak: 3, bestStreak: 5);
        f.Host.OpenLobby();
        // Taken before the popup opens, so the check at the end can show that closing it removed
        // its own back-button entry and no other.
        int backBefore = BackButtonHandler.Instance.BackButtonCount;

        f.Host.Tap(LobbyAccountButtons.ProfileButtonName);
        var popup = f.Host.FindComponent<PlayerProfileUI>(nameof(PlayerProfileUI))!;
        Assert.True(popup.IsShowing);
        Assert.Equal(1, popup.DetailsRequested);
        // The stored figures show at once; the server's come with the account details. The stored rate may already be
        // the expected one (0 of 0), so the wait is also for the rank, which only the server's reply holds.
        Assert.True(f.Host.RunUntil(() => Value(f, 3) == rate && Value(f, 1) == "12"),
            $"the win rate shows {Value(f, 3)}, not {rate}, and the rank {Value(f, 1)}, not 12");
        f.Host.Advance(0.5f);

        Assert.Equal(earnings.ToString(System.Globalization.CultureInfo.InvariantCulture), Value(f, 0));
        Assert.Equal("12", Value(f, 1));
        Assert.Equal($"{won}/{played}", Value(f, 2));
        Assert.Equal("3", Value(f, 4));
        Assert.Equal("5", Value(f, 5));
        Assert.Equal($"{twoWins}/{twoMatches}", Value(f, 6));
        Assert.Equal($"{won - twoWins}/{played - twoMatches}", Value(f, 7));
        Assert.Equal(id, f.Host.ReadText($"{nameof(PlayerProfileUI)}/Panel/Body/PlayerId"));
        // A country with a flag of its own (and "Global") is named from the table, any other as the server sends it.
        Assert.Equal(flag == CountryFlags.Unknown ? country : Localization.Translate("key_country_" + flag.ToLowerInvariant()),
            f.Host.ReadText($"{nameof(PlayerProfileUI)}/Panel/Body/Country"));
        // The sprite's name is its resource path, which makes it possible to tell which flag was
        // loaded without comparing pixels.
        Assert.Equal(CountryFlags.ResourcePath + flag, popup.countryImage!.sprite!.name);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), popup.countryImage.sprite.pivot);
        // 1000 xp: level 2, half-way (the server's own level table).
        Assert.Equal("2", popup.levelText!.text);
        Assert.Equal(0.5f, popup.levelProgressImage!.fillAmount, 3);
        // The reply must reach the shared stats too, not only the labels, because the popup shows
        // the stored figures first the next time it opens.
        Assert.Equal(played, PlayerStats.Shared.totalMatchesPlayed);
        Assert.Equal(earnings, PlayerStats.Shared.totalEarnings);
        Assert.True(popup.fbFriendsBtn!.interactable); // the lobby has the leaderboards

        f.Host.PressBack();
        f.Host.Advance(0.5f);
        Assert.False(popup.IsShowing);
        Assert.False(popup.shadow!.activeSelf);
        Assert.Equal(backBefore, BackButtonHandler.Instance.BackButtonCount);
        // A refused details request logs an error with "account details", as the next test relies
        // on, so its absence shows that the request went through.
        Assert.DoesNotContain(f.Host.Errors, e => e.Contains("account details") || e.Contains("Banner"));
    }

    [Fact]
    public void An_opponent_popup_asks_the_server_nothing_and_a_reply_with_errors_keeps_the_stored_figures()
    {
        using var f = new LoginFixture();
        FoundationServices.EnsureCreated();
        var canvas = UiTheme.CreateCanvas("Match");
        // The local player's 4 of 8 gives 50% and the opponent's 1 of 3 gives 33%, so the rate
        // alone tells whose figures are on show.
        var local = new PlayerStats { gamesWon = 4, totalMatchesPlayed = 8 };
        var popup = PlayerProfileUI.Create(canvas.transform, local);
        popup.opponentStatsSO.gamesWon = 1;
        popup.opponentStatsSO.totalMatchesPlayed = 3;
        popup.opponentStatsSO.DisplayName = "Bartholomew Longname";
        f.Host.Step();

        popup.SetInbox(false);
        // False shows opponentStatsSO and sends no request; true, further down, shows the local
        // stats and asks the server once.
        popup.Show(false);
        f.Host.Advance(0.5f);
        Assert.Equal(0, popup.DetailsRequested);
        Assert.Equal("33%", popup.winRateText!.text);
        // The first 13 characters are "Bartholomew" (11), the space and the L; the two dots
        // follow.
        Assert.Equal("Bartholomew L..", popup.nameText!.text);

        popup.HideProfile();
        // Not logged in: the server refuses the details, and the popup keeps what it had.
        popup.Show(true);
        Assert.Equal(1, popup.DetailsRequested);
        Assert.True(f.Host.RunUntil(() => f.Host.Errors.Any(e => e.Contains("account details"))),
            "the refusal should come (the checks after it would pass before it as well)");
        Assert.Equal("50%", popup.winRateText.text);
        // An error reply carries no figures, so it must not overwrite the stored ones with zeros.
        Assert.Equal(8, local.totalMatchesPlayed);
    }

    [Fact]
    public void With_a_leaderboards_screen_in_the_scene_the_friends_button_opens_its_friends_tab()
    {
        using var f = new LoginFixture();
        f.Host.OpenLobby();
        f.Host.Tap(LobbyAccountButtons.ProfileButtonName);
        f.Host.Advance(0.5f);
        var popup = f.Host.FindComponent<PlayerProfileUI>(nameof(PlayerProfileUI))!;
        Assert.True(popup.fbFriendsBtn!.interactable);
        f.Host.Tap(PlayerProfileUI.FriendsButtonName);
        f.Host.Step(2);
        Assert.NotNull(GameObject.FindObjectOfType<Ludo.Game.Account.Leaderboard.LeaderBoardHandler>());
        // The chosen tab is held in a static key, so both things are checked: that the screen
        // exists and that the key says Friends.
        Assert.Equal(GameKeys.CurrentLB.Friends, GameKeys._CurrentLB);
    }

    [Fact]
    public void The_PlayerInfo_reply_reads_into_its_records_with_64_bit_earnings()
    {
        using var f = new LoginFixture();
        // Only earnings and xp are given values, as those are the figures this test reads back.
        PlayerWithFigures(f, 0, 0, 0, 0, 0, 0, 6_000_000_000, "India", xp: 1000);
        LogEventResponse? reply = null;
        f.Client.LogEvent(new LogEventRequest(PlayerProfile.EventKey), r => reply = r);
        Assert.True(f.Host.RunUntil(() => reply is not null), "PlayerInfo should be answered");
        Assert.False(reply!.HasErrors, reply.Errors?.ToJsonString());

        // The null-conditional chain turns a missing level of the reply into a null, which the
        // next assertion reports, instead of an exception here.
        var data = GameJson.Deserialize<PlayerProfile.PlayerInfo>(reply.JSONString)?.scriptData?.PlayerProfileData;
        Assert.NotNull(data);
        Assert.Equal(6_000_000_000, data.totalEarnings);
        Assert.Equal(1000, data.xp);
        Assert.Equal(2, data.level);
        // Progress is a whole percentage in the reply, while the popup's bar takes a fraction:
        // 1000 xp is 50 here and a fill of 0.5 there.
        Assert.Equal(50, data.levelPrecentProgress);
        Assert.True(data.levelXPMax > data.levelXPMin);
        Assert.NotNull(data.careerObjectives);
    }

    /// <summary>
    /// The 29 and 57 rows guard the float type: in doubles 0.29 * 100 and 0.57 * 100 come out just
    /// under the whole number and would be cut to 28 and 56. 2 of 3 is 66.67 and is cut to 66, not
    /// rounded up. No matches, or a negative count, gives 0.
    /// </summary>
    [Theory]
    [InlineData(29, 100, 29)]
    [InlineData(57, 100, 57)]
    [InlineData(2, 3, 66)]
    [InlineData(0, 0, 0)]
    [InlineData(5, -1, 0)]
    [InlineData(1, 1, 100)]
    public void The_win_rate_is_the_whole_part_of_a_32_bit_float_percentage(int won, int played, int percent) =>
        Assert.Equal(percent, PlayerProfileUI.WinRate(won, played));

    /// <summary>
    /// Fifteen characters is the longest name shown whole. One of sixteen becomes 13 characters and
    /// two dots, fifteen again, so a cut name is never longer than an uncut one. A null name gives
    /// an empty label.
    /// </summary>
    [Theory]
    [InlineData("Fifteen chars!!", "Fifteen chars!!")]
    [InlineData("Sixteen chars!!!", "Sixteen chars..")]
    [InlineData(null, "")]
    public void A_long_name_is_cut_to_13_characters_and_two_dots(string? name, string shown) =>
        Assert.Equal(shown, PlayerProfileUI.ShortName(name));
}
