using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Match;
using Ludo.Game.Store;
using Ludo.Game.Store.Inbox;
using Ludo.Game.Tests.Home;
using Ludo.Game.Platform.Analytics;

namespace Ludo.Game.Tests.Store;

/// <summary>
/// The lobby's popup chain and the what's-new panel against a real server: the notice of the login reply opens by
/// itself once, the spin wheel follows when a free spin is due and a match was played, and only once per run.
/// </summary>
public class PopupChainTests
{
    // The lobby's own wheel: its panel is open.
    private static int WheelOpened => GameObject.FindObjectOfType<Ludo.Game.Store.Spin.DailySpinHandler>(includeInactive: true)?.gameObject.activeSelf == true ? 1 : 0;

    private static InboxHandler Inbox => GameObject.FindObjectOfType<InboxHandler>(includeInactive: true)!;

    // Logged in with the reply applied, as the landing screen does: the notice and the free-spin time come from it.
    private static HomeFixture LoggedIn()
    {
        var f = new HomeFixture(login: false);
        try
        {
            var reply = f.Login();
            Assert.NotNull(LoginReplyApplier.Apply(reply.JSONString, LoginReplyTargets.Shared(), SocialLogin.Current, null));
            return f;
        }
        catch
        {
            f.Dispose();
            throw;
        }
    }

    private static void SetSpinDue(bool due) =>
        DailySpinReward.Shared.FreeDailySpin!.timeToFreeSpinInMS = due ? 0 : long.MaxValue;

    private static void CloseInbox(HomeFixture f, bool byBackKey)
    {
        if (byBackKey) f.Host.PressBack();
        else f.Host.TapControl(nameof(InboxHandler) + "/Panel/CloseButton");
        f.Host.Step(30);
        Assert.False(Inbox.gameObject.activeSelf);
    }

    public enum Setup { NewNoticePlayed, SeenNoticePlayed, NewNoticeNeverPlayed, NewNoticeSpinNotDue }

    [Theory]
    [InlineData(Setup.NewNoticePlayed, true, true)]
    [InlineData(Setup.SeenNoticePlayed, false, true)]
    [InlineData(Setup.NewNoticeNeverPlayed, true, false)]
    [InlineData(Setup.NewNoticeSpinNotDue, true, false)]
    public void The_chain_opens_the_new_notice_then_the_due_wheel(Setup setup, bool inboxOpens, bool wheelOpens)
    {
        using var f = LoggedIn();
        int version = NewUpdateSO.Shared.version;
        Assert.True(version > 0, "the login reply should carry a notice");
        PlayerPrefs.SetInt(GameKeys.newUpdatesVersion, setup == Setup.SeenNoticePlayed ? version : version - 1);
        PlayerPrefs.SetInt(GameoverScreenHandler.FirstMatchPlayedKey, setup == Setup.NewNoticeNeverPlayed ? 0 : 1);
        SetSpinDue(setup != Setup.NewNoticeSpinNotDue);

        f.OpenLobby(expectedRequests: 1);
        f.Host.Step(30);

        Assert.Equal(inboxOpens, Inbox.gameObject.activeSelf);
        if (inboxOpens)
        {
            // The wheel waits for the notice to close.
            Assert.Equal(0, WheelOpened);
            Assert.Equal(version, PlayerPrefs.GetInt(GameKeys.newUpdatesVersion, 0));
            Assert.Equal("auto", AnalyticsSdkServices.Local.Entries.Last(e => e.name == InboxHandler.ClickEvent).parameters[InboxHandler.ClickEvent]);
            Assert.Equal(Localization.Translate(NewUpdateSO.Shared.description!), f.Host.ReadText(nameof(InboxHandler) + "/Panel/Body/UpdateDesc"));
            Assert.NotNull(Inbox.updateImage!.sprite);
            CloseInbox(f, byBackKey: setup == Setup.NewNoticePlayed);
        }
        Assert.Equal(wheelOpens ? 1 : 0, WheelOpened);
    }

    [Fact]
    public void A_second_lobby_visit_in_the_run_opens_nothing_by_itself()
    {
        using var f = LoggedIn();
        PlayerPrefs.SetInt(GameKeys.newUpdatesVersion, NewUpdateSO.Shared.version);
        PlayerPrefs.SetInt(GameoverScreenHandler.FirstMatchPlayedKey, 1);
        SetSpinDue(false);
        f.OpenLobby(expectedRequests: 1);
        Assert.Equal(0, WheelOpened);

        // A spin and a notice that have become due since still wait for the next run.
        SetSpinDue(true);
        PlayerPrefs.SetInt(GameKeys.newUpdatesVersion, 0);
        f.OpenLobby(expectedRequests: 1);
        f.Host.Step(30);
        Assert.False(Inbox.gameObject.activeSelf);
        Assert.Equal(0, WheelOpened);
    }

    [Fact]
    public void The_inbox_button_records_the_notice_and_its_closing_runs_no_chain()
    {
        using var f = LoggedIn();
        PlayerPrefs.SetInt(GameKeys.newUpdatesVersion, NewUpdateSO.Shared.version);
        PlayerPrefs.SetInt(GameoverScreenHandler.FirstMatchPlayedKey, 1);
        SetSpinDue(false);
        f.OpenLobby(expectedRequests: 1);
        PlayerPrefs.SetInt(GameKeys.newUpdatesVersion, 0);
        SetSpinDue(true);
        int backActions = BackButtonHandler.Instance.BackButtonCount;

        f.Host.TapControl(LobbyScene.InboxButtonName);
        f.Host.Step(30);
        Assert.True(Inbox.gameObject.activeSelf);
        Assert.Equal(backActions + 1, BackButtonHandler.Instance.BackButtonCount);
        Assert.Equal(NewUpdateSO.Shared.version, PlayerPrefs.GetInt(GameKeys.newUpdatesVersion, 0));
        Assert.Equal("open", AnalyticsSdkServices.Local.Entries.Last(e => e.name == InboxHandler.ClickEvent).parameters[InboxHandler.ClickEvent]);

        CloseInbox(f, byBackKey: true);
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);
        Assert.Equal(0, WheelOpened);

        // Without network the button only tells so.
        f.LoseNetwork();
        f.Host.TapControl(LobbyScene.InboxButtonName);
        f.Host.Step(30);
        Assert.False(Inbox.gameObject.activeSelf);
        Assert.Equal(Localization.Translate(InboxHandler.NoInternetToastKey), ShowToast.Instance!.mToastString);
    }

    [Theory]
    [InlineData("update1", true)]
    [InlineData("no_such-picture", false)]
    [InlineData("../update1", false)]
    [InlineData("update1/x", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_notice_picture_is_a_plain_built_in_name(string? name, bool found)
    {
        Assert.Equal(found, InboxPictures.Load(name) is not null);
    }
}
