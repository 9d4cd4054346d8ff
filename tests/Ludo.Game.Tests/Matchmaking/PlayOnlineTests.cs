/*
 * Drives the lobby's online search panel by tapping its controls and reading its labels in a
 * headless host, while a MatchmakingFixture runs the server it talks to. Two times run apart:
 * f.Clock moves the server's waits, f.Host.Advance moves the panel's countdown, so a test that
 * wants both to run out moves both. The fixture comes first, then whatever state the panel should
 * meet, then OpenLobby and the taps. Answers cross a real socket, so they are awaited with
 * PumpUntil, while effects of a tap itself are asserted at once. The translation test needs no
 * server and starts a bare host.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Board;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Platform;
using Ludo.Server.Match;

namespace Ludo.Game.Tests.Matchmaking;

/// <summary>
/// The plain lobby's "Play Online" against a real server: the search for the four-seat classic block,
/// the seats it finds, the bots that fill it and the match scene it opens; the search that finds
/// nothing in 35 seconds, the retry and the cancel; and the reasons it gives instead of searching.
/// </summary>
public class PlayOnlineTests
{
    /// <summary>
    /// The object that carries the panel component, looked up apart from the visual tree under
    /// OnlineSearchPanel.Name that Body and Shows address.
    /// </summary>
    private const string Control = OnlineSearchPanel.Name + "Control";
    private static string Body(string part) => $"{OnlineSearchPanel.Name}/Panel/Body/{part}";

    /// <summary>
    /// Needs a constructed fixture, which registers the scenes and configures the server. The two
    /// frames let the loaded scene settle before the component is looked up.
    /// </summary>
    private static OnlineSearchPanel OpenLobby(MatchmakingFixture f)
    {
        f.Host.LoadScene(LobbyPlaceholderScene.Name);
        f.Host.Step(2);
        return f.Host.FindComponent<OnlineSearchPanel>(Control)!;
    }

    private static void EnsureMatchScene()
    {
        // The match scene, or a stand-in where this build has none yet.
        if (!SceneManager.IsRegistered(OnlineSearchPanel.MatchSceneName))
            SceneManager.Register(OnlineSearchPanel.MatchSceneName, static () => new GameObject("MatchBoardStandIn"));
    }

    /// <summary>
    /// A part that does not exist counts as not shown, so Assert.False(Shows(...)) also passes on a
    /// misspelt name; the positive checks on the same names guard against that.
    /// </summary>
    private static bool Shows(MatchmakingFixture f, string part) => f.Host.Find(Body(part))?.activeInHierarchy == true;

    [Fact]
    public void Play_Online_searches_the_four_seat_classic_block_and_opens_the_match_scene_with_the_match_bots_filled()
    {
        using var f = new MatchmakingFixture();
        EnsureMatchScene();
        // This and the disconnect count start on the opposite of what the hand-over leaves (true
        // and 0), so the checks further down can only pass if it ran.
        PlayerStats.ActivateFreeUndo = false;
        PlayerPrefs.SetInt(GameKeys.RTDisconnectCount, 3);
        var panel = OpenLobby(f);
        Assert.Equal(Localization.Translate(OnlineSearchPanel.ButtonKey), f.Host.ReadText(OnlineSearchPanel.ButtonName + "/Label"));

        f.Host.TapControl(OnlineSearchPanel.ButtonName);
        // The state changes with the tap itself, before any reply from the server.
        Assert.Equal(OnlineSearchPanel.State.Searching, panel.state);
        Assert.Equal(Localization.Translate(OnlineSearchPanel.SearchingKey), f.Host.ReadText(Body("Message")));
        Assert.True(Shows(f, "CancelButton"));
        Assert.False(Shows(f, "RetryButton"));
        // The server's first update: the player alone in the queue.
        Assert.True(f.PumpUntil(() => f.Host.ReadText(Body("Seats")) == "1 / 4"), "the first update should show one seat");
        Assert.True(f.Server.Services.Matchmaking.IsSearching(f.UserId));
        Assert.Null(MatchMaking.Instance!.currentMatchDetail);

        // Moves the server's clock by exactly its bot delay; the panel's own countdown is not
        // advanced by this.
        f.Clock.Advance(f.BotFill);
        Assert.True(f.PumpUntil(() => f.Host.ActiveScene == OnlineSearchPanel.MatchSceneName), "the match scene should open");

        var match = MatchMaking.Instance!.currentMatchDetail;
        Assert.NotNull(match);
        Assert.Equal(f.UserId, match!.playerId);
        // Host and port travel separately in the match detail; put together they must give the
        // address the game is already using.
        Assert.Equal(GameServer.Url, $"http://{match.host}:{match.port}");
        Assert.False(string.IsNullOrEmpty(match.accessToken));
        Assert.Equal("2_classic", match.matchData!.LayoutID);
        Assert.Empty(match.matchData.undoCost!);
        // Order matters: the searching player holds the first seat and the three bots follow,
        // which the next line relies on when it reads participants[0].
        Assert.Equal([false, true, true, true], match.matchData.participants!.Select(p => p.isBot));
        Assert.Equal(f.UserId, match.matchData.participants![0].id);
        Assert.True(MatchMaking.Instance.IsNewSession());
        Assert.Equal(PlayerColor.RED, MatchMaking.Instance.GetPlayerColor());
        Assert.True(GameKeys.isClassicSelected);
        // The hand-over: the free undo is back and the disconnect count starts again.
        Assert.True(PlayerStats.ActivateFreeUndo);
        Assert.Equal(0, PlayerPrefs.GetInt(GameKeys.RTDisconnectCount, -1));

        // The match and the colour outlive the scene loads that follow.
        f.Host.LoadScene(LobbyPlaceholderScene.Name);
        f.Host.Step(2);
        // Same instance, not merely equal content: loading the lobby again must neither replace
        // the stored match nor, as checked below, add a second MatchMaking object.
        Assert.Same(match, MatchMaking.Instance!.currentMatchDetail);
        Assert.Equal(PlayerColor.RED, MatchMaking.Instance.GetPlayerColor());
        Assert.Single(GameObject.FindObjectsOfType<MatchMaking>());
    }

    [Fact]
    public void A_search_without_a_match_fails_after_35_seconds_and_can_be_tried_again_or_cancelled()
    {
        // With an infinite bot delay a lone player can never fill four seats, so the search can
        // only time out.
        using var f = new MatchmakingFixture(botFill: Timeout.InfiniteTimeSpan);
        var panel = OpenLobby(f);
        // Taken as a baseline once the lobby is open, so the checks below count only what the
        // panel adds or removes.
        int stack = BackButtonHandler.Instance.BackButtonCount;
        f.Host.TapControl(OnlineSearchPanel.ButtonName);
        Assert.True(f.PumpUntil(() => f.Host.ReadText(Body("Seats")) == "1 / 4"));
        Assert.Equal(stack + 1, BackButtonHandler.Instance.BackButtonCount);

        // Starts from secondsLeft rather than 35 because waiting for the first update may have
        // used some of the countdown. Half a second remains and the label reads "1 s", so it
        // rounds up; the next 0.6 s passes zero by 0.1 and the state turns to Failed.
        f.Host.Advance(panel.secondsLeft - 0.5f);
        Assert.Equal(OnlineSearchPanel.State.Searching, panel.state);
        Assert.Equal("1 s", f.Host.ReadText(Body("Countdown")));
        f.Host.Advance(0.6f);
        Assert.Equal(OnlineSearchPanel.State.Failed, panel.state);
        Assert.Equal(Localization.Translate(OnlineSearchPanel.FailedKey), f.Host.ReadText(Body("Message")));
        Assert.Equal(Localization.Translate(OnlineSearchPanel.FailedTitleKey), f.Host.ReadText(OnlineSearchPanel.Name + "/Panel/TitleBar/Title"));
        Assert.True(Shows(f, "RetryButton"));
        Assert.False(Shows(f, "Seats"));
        // The server gives up at the same time.
        f.Clock.Advance(TimeSpan.FromSeconds(OnlineSearchPanel.SearchSeconds));
        Assert.False(f.Server.Services.Matchmaking.IsSearching(f.UserId));

        f.Host.TapControl(Body("RetryButton"));
        Assert.Equal(OnlineSearchPanel.State.Searching, panel.state);
        // The retry starts a full countdown again instead of going on from the expired one.
        Assert.Equal("35 s", f.Host.ReadText(Body("Countdown")));
        Assert.True(f.PumpUntil(() => f.Server.Services.Matchmaking.IsSearching(f.UserId)), "the retry should search again");
        // Still one entry above the baseline: a retry must not stack a second back action, or one
        // back press would not clear them.
        Assert.Equal(stack + 1, BackButtonHandler.Instance.BackButtonCount);

        // The back key cancels: the panel goes, its back action with it, and the server stops the search.
        f.Host.PressBack();
        Assert.Equal(OnlineSearchPanel.State.Hidden, panel.state);
        Assert.False(f.Host.Find(OnlineSearchPanel.Name)!.activeSelf);
        Assert.Equal(stack, BackButtonHandler.Instance.BackButtonCount);
        Assert.True(f.PumpUntil(() => !f.Server.Services.Matchmaking.IsSearching(f.UserId)), "the cancel should end the server's search");
        // Runs past a whole countdown to show that the cancelled one is dead and cannot bring up
        // the failure later.
        f.Host.Advance(OnlineSearchPanel.SearchSeconds + 1);
        Assert.Equal(OnlineSearchPanel.State.Hidden, panel.state);
        Assert.Equal(LobbyPlaceholderScene.Name, f.Host.ActiveScene);

        // A match found after the search was left is kept, but opens nothing.
        EnsureMatchScene();
        // The hand-over into a match sets this count to 0, so a 2 that survives to the end shows
        // that it did not run.
        PlayerPrefs.SetInt(GameKeys.RTDisconnectCount, 2);
        // Three dollar signs make triple braces the interpolation marks, so the JSON's own single
        // and double braces stay literal text.
        var late = JsonNode.Parse($$$"""
            {"host":"127.0.0.1","port":4000,"accessToken":"t","matchId":"late","playerId":"{{{f.UserId}}}",
             "matchData":{"participants":[{"id":"{{{f.UserId}}}","peerId":1}]}}
            """)!.AsObject();
        // Pushes the message straight to the player, past the matchmaking queue, since the server
        // no longer holds a search that could produce it.
        f.Server.Services.Messages.SendToPlayer(f.UserId, GameKeys.MATCH_FOUND_EXT_CODE, late);
        Assert.True(f.PumpUntil(() => MatchMaking.Instance!.currentMatchDetail?.matchId == "late"), "the late match should be kept");
        // Once the match is stored, ten more frames give a wrong scene change time to happen
        // before its absence is asserted.
        f.Host.Step(10);
        Assert.Equal(LobbyPlaceholderScene.Name, f.Host.ActiveScene);
        Assert.Equal(OnlineSearchPanel.State.Hidden, panel.state);
        Assert.Equal(2, PlayerPrefs.GetInt(GameKeys.RTDisconnectCount, -1));
    }

    [Fact]
    public void A_refused_search_fails_at_once()
    {
        // A server without the four-seat block answers the search with an error.
        using var f = new MatchmakingFixture(blocks: [BetBlock.Defaults[0]]);
        var panel = OpenLobby(f);
        f.Host.TapControl(OnlineSearchPanel.ButtonName);
        // No clock is advanced here, so the failure comes from the error reply and not from the
        // countdown running out.
        Assert.True(f.PumpUntil(() => panel.state == OnlineSearchPanel.State.Failed), "the error reply should end the search");
        Assert.Contains(f.Host.Log, l => l.text.Contains("Fail Match Making") && l.text.Contains("UNKNOWN"));
        f.Host.TapControl(Body("CancelButton"));
        Assert.Equal(OnlineSearchPanel.State.Hidden, panel.state);
    }

    /// <summary>
    /// The one thing taken away in each case of the theory below; Login and Link lead to the same
    /// title and message.
    /// </summary>
    public enum Missing { Server, Network, Login, Link }

    [Theory]
    [InlineData(Missing.Server, "key_online_unavailable", "key_online_unavailable_port")]
    [InlineData(Missing.Network, "key_no_internet_header", "key_online_no_network")]
    [InlineData(Missing.Login, "key_online_unavailable", OnlineSearchPanel.LoginNeededKey)]
    [InlineData(Missing.Link, "key_online_unavailable", OnlineSearchPanel.LoginNeededKey)]
    public void Without_a_server_a_network_or_a_login_the_button_says_why_instead_of_searching(Missing missing, string titleKey, string messageKey)
    {
        // Only the Login case skips the login, so in the others a missing login cannot be the
        // cause of the refusal.
        using var f = new MatchmakingFixture(login: missing != Missing.Login);
        switch (missing)
        {
            case Missing.Server:
                GameServer.ConfigureUnavailable(OnlineUnavailableReason.PortUnavailable);
                break;
            case Missing.Network:
                // Nothing answers there.
                GameServer.Reset();
                // Configured without a backend, and checked at once; the wait for Offline matters
                // because the button's reason depends on the check having finished.
                GameServer.Configure("http://127.0.0.1:1");
                GameServer.Reachability!.CheckNow();
                Assert.True(f.PumpUntil(() => GameServer.Reachability.status == ReachabilityStatus.Offline), "the check should find no server");
                break;
            case Missing.Link:
                // The server answers its health address, but the backend's link is down.
                f.Client.SetEnabled(false);
                // Going down is awaited, as a tap while the client still reports itself available
                // could start a search.
                Assert.True(f.PumpUntil(() => !f.Client.Available), "the link should go down");
                break;
        }
        // Opened only after the switch, so the panel meets the missing piece from its first frame.
        var panel = OpenLobby(f);
        f.Host.TapControl(OnlineSearchPanel.ButtonName);
        Assert.Equal(OnlineSearchPanel.State.Unavailable, panel.state);
        Assert.Equal(Localization.Translate(titleKey), f.Host.ReadText(OnlineSearchPanel.Name + "/Panel/TitleBar/Title"));
        Assert.Equal(Localization.Translate(messageKey), f.Host.ReadText(Body("Message")));
        Assert.False(Shows(f, "CancelButton"));
        Assert.False(Shows(f, "RetryButton"));
        f.Host.Step(10);
        // Ten frames pass first, so a request sent late would also appear in the log and fail the
        // test.
        Assert.DoesNotContain(f.Host.Log, l => l.text.Contains("logMatchmakingEventRequest"));

        f.Host.TapControl(Body("OkButton"));
        Assert.Equal(OnlineSearchPanel.State.Hidden, panel.state);
        Assert.False(f.Host.Find(OnlineSearchPanel.Name)!.activeSelf);
    }

    [Fact]
    public void Every_text_of_the_search_is_said_in_every_language_of_the_table()
    {
        // Connecting the localization after the host starts is enough to read the table; no scene
        // is loaded.
        using var host = HeadlessHost.Start(1080, 1920);
        GameStartup.ConnectLocalization();
        var table = LocalizationManager.Table;
        string[] keys = [OnlineSearchPanel.ButtonKey, OnlineSearchPanel.SearchingKey, OnlineSearchPanel.LoginNeededKey, OnlineSearchPanel.FailedKey,
            OnlineSearchPanel.FailedTitleKey, "key_back_to_lobby", "key_result_won", "key_result_lost", "key_result_left", "key_result_none"];
        // Checks each key against each language index; blank text counts as missing, and the
        // failure message names the key and the language.
        foreach (var key in keys)
            for (int language = 0; language < table.Languages.Count; language++)
                Assert.False(string.IsNullOrWhiteSpace(table.Get(key, language)), $"{key} in {table.Languages[language].Name}");
    }
}
