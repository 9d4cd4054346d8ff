/*
 * Starts the lobby on a headless host, with or without a server, and checks what the player is
 * offered. OpenLobby runs the given start-up before the lobby scene is loaded, so the scene meets
 * the state that start-up left in GameServer. That state is static, so the tests that open the
 * lobby reset it in a finally block. The last test skips the lobby and checks the localization
 * table behind the notice.
 */
using Ludo.Engine;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Tests.Platform;

/// <summary>The lobby of a run whose own server could not start: it says so and why, and offline play still opens.</summary>
public sealed class OnlineUnavailableNoticeTests
{
    private const string Notice = OnlineUnavailableNotice.Name;

    /// <summary>
    /// The order matters: the host comes first, then the start-up, and the scenes are registered
    /// before one is loaded by name. The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost OpenLobby(Action startUp)
    {
        var host = HeadlessHost.Start(1080, 1920);
        startUp();
        GameScenes.RegisterAll();
        host.LoadScene(LobbyScene.Name);
        return host;
    }

    [Theory]
    [InlineData(OnlineUnavailableReason.DataDamaged, "The game's data file is damaged. You can still play offline.")]
    [InlineData(OnlineUnavailableReason.PortUnavailable, "The game could not open its network port. You can still play offline.")]
    public void Without_a_server_the_lobby_says_online_play_is_unavailable_and_why_and_offline_play_opens(
        OnlineUnavailableReason reason, string says)
    {
        try
        {
            // Declared inside the try, the host is disposed before the finally block resets
            // GameServer, so the scene never runs on after the reset.
            using var host = OpenLobby(() => GameStartup.InitializeWithoutServer(reason));
            Assert.True(host.Find(Notice)!.activeInHierarchy);
            Assert.Equal("Online play is unavailable", host.ReadText(Notice + "/Body/Title"));
            Assert.Equal(says, host.ReadText(Notice + "/Body/Reason"));
            Assert.Null(GameServer.Backend);
            Assert.Null(GameServer.Reachability);

            // Nothing online is offered: a tap on an online card or the private tables opens nothing.
            foreach (var online in new[] { LobbyScene.TwoPlayerEntryName, LobbyScene.FourPlayerEntryName, LobbyScene.PrivateTableButtonName })
            {
                Assert.False(host.Find(online)!.GetComponent<Button>()!.interactable, online);
                // The tap is sent although the control is not interactable, to show that it has no
                // effect: after ten steps the mode caption is still hidden and the lobby is still
                // the active scene.
                host.TapControl(online);
                host.Step(10);
                Assert.False(host.Find(LobbyScene.ModeCaptionName)!.activeInHierarchy, online);
                Assert.True(host.Find(Notice)!.activeInHierarchy, online);
                Assert.Equal(LobbyScene.Name, host.ActiveScene);
            }

            host.TapControl(LobbyScene.OfflineButtonName);
            Assert.True(host.StepUntil(() => host.ActiveScene == LobbyScene.OfflineSceneName, 5));
        }
        finally
        {
            GameServer.Reset();
        }
    }

    [Fact]
    public void With_a_server_there_is_no_notice()
    {
        try
        {
            // The test waits for no answer from this address: it checks only that start-up
            // recorded no reason and that the online cards are live.
            using var host = OpenLobby(() => GameStartup.Initialize("http://127.0.0.1:1"));
            Assert.Null(GameServer.Unavailable);
            Assert.Null(host.Find(Notice));
            Assert.All(new[] { LobbyScene.TwoPlayerEntryName, LobbyScene.FourPlayerEntryName, LobbyScene.PrivateTableButtonName },
                online => Assert.True(host.Find(online)!.GetComponent<Button>()!.interactable, online));
        }
        finally
        {
            GameServer.Reset();
        }
    }

    [Fact]
    public void Every_reason_is_said_in_every_language_of_the_table()
    {
        using var host = HeadlessHost.Start(1080, 1920);
        GameStartup.ConnectLocalization();
        var table = LocalizationManager.Table;
        // The keys are derived from the enum, so a newly added reason is checked in each language
        // of the table without a change here.
        var keys = Enum.GetValues<OnlineUnavailableReason>().Select(OnlineUnavailableNotice.ReasonKey).Append(OnlineUnavailableNotice.TitleKey);
        foreach (var key in keys.Distinct())
            for (int language = 0; language < table.Languages.Count; language++)
                Assert.False(string.IsNullOrWhiteSpace(table.Get(key, language)), $"{key} in {table.Languages[language].Name}");
        // As many distinct keys as reasons means no two reasons share a text; a new reason mapped
        // to an existing key fails here.
        Assert.Equal(Enum.GetValues<OnlineUnavailableReason>().Length,
            Enum.GetValues<OnlineUnavailableReason>().Select(OnlineUnavailableNotice.ReasonKey).Distinct().Count());
    }
}
