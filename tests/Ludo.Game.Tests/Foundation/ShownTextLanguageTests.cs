/*
 * Drives the real lobby and the registered scenes headlessly in three languages and collects what
 * ShownTextScan.Offending objects to. The theory data pairs each scene or popup with each
 * language, so a failure names one combination. A test sets the language first, then loads the
 * scene or taps its way to the popup, and Watch samples the screen while it runs. The last test
 * checks one Arabic plural form by its exact words.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Lobby;
using Ludo.Game.Store.Panel;
using Ludo.Game.Tests.Home;

namespace Ludo.Game.Tests.Foundation;

/// <summary>
/// Every scene and every popup of the lobby in each language: no raw key on screen, and in Arabic and Hindi
/// no English but the texts the game keeps in English on purpose and the players' own data.
/// </summary>
public class ShownTextLanguageTests
{
    // Catalogues of our own widgets for developers, labelled in English; not screens of the game.
    private static readonly string[] WidgetCatalogues = ["UiPreview", "FoundationPreview", "FoundationPreviewPopup", "SecondAdsPreview"];

    /// <summary>
    /// English is checked for raw keys only; the scan for Latin words applies to the other two.
    /// </summary>
    private static readonly string[] Languages = ["en", "ar", "hi"];

    public static TheoryData<string, string> SceneCases()
    {
        var data = new TheoryData<string, string>();
        // The scene list is filled by RegisterAll, which runs here under a host of its own that is
        // closed before the cases run.
        using (HeadlessHost.Start(540, 960))
        {
            GameScenes.RegisterAll();
            // Ordinal order keeps the list of cases the same from run to run, whatever the culture
            // or the order of registration.
            foreach (var scene in SceneManager.RegisteredScenes.Except(WidgetCatalogues).Order(StringComparer.Ordinal))
                foreach (var language in Languages)
                    data.Add(scene, language);
        }
        return data;
    }

    /// <summary>
    /// Built anew for each look, since the profile can change while the scene plays. A missing name
    /// becomes an empty string, which the scan skips.
    /// </summary>
    private static string[] DataTexts() => [PlayerStats.Shared.DisplayName ?? "", PlayerStats.Shared.playerGSID];

    // What a few seconds of the screen show, looked at several times (texts change as it plays).
    private static List<string> Watch(HeadlessHost host, float seconds)
    {
        var found = new List<string>();
        // Time moves before each look, so the first one is at 0.75 s. A watch of 4.5 s looks 6
        // times and one of 3 s looks 4 times.
        for (float t = 0; t < seconds; t += 0.75f)
        {
            host.Advance(0.75f);
            // The same text usually offends in several looks; it is reported once, in the order of
            // discovery.
            foreach (var f in ShownTextScan.Offending(DataTexts())) if (!found.Contains(f)) found.Add(f);
        }
        return found;
    }

    [Theory]
    [MemberData(nameof(SceneCases))]
    public void Every_scene_shows_its_texts_in_the_player_s_language(string scene, string language)
    {
        using var host = HeadlessHost.Start(540, 960);
        GameStartup.ConnectLocalization();
        GameScenes.RegisterAll();
        // The language is set before the scene loads, so texts filled in only once at load are
        // also in that language. The assert stops a refused language from passing as a check of
        // another one.
        Assert.True(LocalizationManager.SetLanguage(language));
        host.LoadScene(scene);
        var found = Watch(host, 4.5f);
        Assert.True(found.Count == 0, scene + " in " + language + ":\n" + string.Join("\n", found));
    }

    public static TheoryData<string, string> PopupCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var language in Languages)
            foreach (var popup in Popups.Keys)
                data.Add(popup, language);
        return data;
    }

    // Each popup of the lobby, opened as the player opens it.
    private static readonly Dictionary<string, string[]> Popups = new()
    {
        ["Store resources"] = [LobbyScene.StoreButtonName],
        ["Store dice"] = [LobbyScene.StoreButtonName, StorePanel.TabsPath + StorePanel.DiceTabName],
        ["Store emotes"] = [LobbyScene.StoreButtonName, StorePanel.TabsPath + StorePanel.EmotesTabName],
        ["Store chat"] = [LobbyScene.StoreButtonName, StorePanel.TabsPath + StorePanel.ChatTabName],
        ["Tickets"] = [LobbyScene.TicketStoreButtonName],
        ["Quests"] = [LobbyScene.QuestButtonName],
        ["Profile"] = [LobbyAccountButtons.ProfileButtonName],
        ["Settings"] = [LobbyAccountButtons.SettingsButtonName],
        ["Leaderboard"] = [LobbyScene.LeaderboardButtonName],
        ["Inbox"] = [LobbyScene.InboxButtonName],
        ["Refer"] = [LobbyScene.ReferButtonName],
        ["Free gems"] = [LobbyScene.FreeGemsButtonName],
        ["Daily streak"] = [LobbyScene.DailyStreakButtonName],
        ["Spin"] = ["DailySpinButton"],
        ["Private tables"] = [LobbyScene.PrivateTableButtonName],
        ["Two seats"] = [LobbyScene.TwoPlayerEntryName],
        ["Four seats"] = [LobbyScene.FourPlayerEntryName],
        ["Quick play"] = [MultiplayerUIHandler.OpenButtonName],
    };

    [Theory]
    [MemberData(nameof(PopupCases))]
    public void Every_lobby_popup_shows_its_texts_in_the_player_s_language(string popup, string language)
    {
        using var f = new HomeFixture();
        PlayerStats.Shared.isUndoTicketActive = 1;
        PlayerStats.Shared.Country = "India";
        Assert.True(LocalizationManager.SetLanguage(language));
        f.OpenLobby(expectedRequests: 1);
        // The controls are tapped in order, each one having to be visible after the tap before it:
        // "Store dice" opens the store, then its dice tab.
        foreach (var control in Popups[popup])
        {
            Assert.True(f.Host.Find(control)?.activeInHierarchy == true, control + " should be on screen");
            // Both counts are taken before the tap, so only traffic from then on matters. With 3
            // sent and 3 answered, a tap that sends 2 more waits until 5 are answered; a tap that
            // sends nothing passes at once.
            int sent = f.Backend.Sent.Count, answered = f.Backend.Answered.Count;
            f.Host.TapControl(control);
            // Whatever the tap asked the server is answered before the screen is read.
            Assert.True(f.RunUntil(() => f.Backend.Answered.Count - answered >= f.Backend.Sent.Count - sent), control + ": the server should answer");
            // Gives the popup a second to open before the next control is looked up or the texts
            // are read.
            f.Host.Advance(1);
        }
        var found = Watch(f.Host, 3f);
        Assert.True(found.Count == 0, popup + " in " + language + ":\n" + string.Join("\n", found));
    }

    [Fact]
    public void Arabic_counts_two_players_in_the_dual_as_the_table_does()
    {
        // The offline host is closed at the end of this block, before the lobby fixture starts its
        // own.
        using (var o = new Ludo.Game.Tests.Offline.OfflineHost())
        {
            Assert.True(LocalizationManager.SetLanguage("ar"));
            o.Host.Step(2);
            // The right-to-left mark in front of Arabic text is invisible but would make the
            // comparison fail.
            string Caption(int n) => o.Host.ReadText(Ludo.Game.Board.Offline.OfflinePanelsBuilder.CountButtonName(n) + "/Caption").TrimStart('\u200f');
            // Arabic has a dual: two players take a form of their own, while three and four share
            // the other word.
            Assert.Equal(("لاعبان", "لاعبين", "لاعبين"), (Caption(2), Caption(3), Caption(4)));
        }
        using var f = new HomeFixture();
        Assert.True(LocalizationManager.SetLanguage("ar"));
        f.OpenLobby(expectedRequests: 1);
        string Mode() => f.Host.ReadText(LobbyScene.ModeCaptionName + "/Label").TrimStart('\u200f');
        f.Host.TapControl(LobbyScene.TwoPlayerEntryName);
        Assert.Equal("لاعبان", Mode());
        // The selection panel is closed first, so that the next tap goes to the lobby's four
        // player entry and opens the panel afresh.
        f.Host.TapControl(BoardSelectionScreenHandler.PanelName + "/Panel/CloseButton");
        f.Host.TapControl(LobbyScene.FourPlayerEntryName);
        Assert.Equal("لاعبين", Mode());
    }
}
