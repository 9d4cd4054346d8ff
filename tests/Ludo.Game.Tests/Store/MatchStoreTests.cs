using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Match;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Store;
using Ludo.Game.Store.Panel;
using Ludo.Game.Tests.Match;

namespace Ludo.Game.Tests.Store;

/// <summary>The store opened from the in-game menu of a match against the real server's match room, this device logged in.</summary>
public sealed class MatchStoreTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly MatchBoardFixture _f = new();

    public void Dispose()
    {
        GameServer.Reset();
        _f.Dispose();
    }

    // The store needs the backend logged in and the server's health verified, as after the lobby.
    private void LogIn()
    {
        var client = new GameBackendClient(_f.Url, SystemInfo.deviceUniqueIdentifier);
        GameServer.Configure(_f.Url, client);
        GameServer.Reachability!.interval = float.MaxValue;
        client.SetEnabled(true);
        Assert.True(_f.Host.RunUntil(() => client.Available), "the backend client should connect");
        AuthenticationResponse? reply = null;
        client.DeviceAuthentication(new DeviceAuthenticationRequest(), r => reply = r);
        Assert.True(_f.Host.RunUntil(() => reply is not null), "the login should be answered");
        bool checkedNet = false;
        GameServer.Reachability.checkCompleted += _ => checkedNet = true;
        GameServer.Reachability.CheckNow();
        Assert.True(_f.Host.RunUntil(() => checkedNet), "the health check should end");
        Assert.Equal(ReachabilityStatus.NetVerified, GameServer.Reachability.status);
    }

    [Theory]
    [InlineData("AddGems", StoreTab.RESOURCES)]
    [InlineData("AddTickets", StoreTab.RESOURCES)]
    [InlineData("DiceStore", StoreTab.DICE)]
    public void The_in_game_menu_opens_the_matchs_store_at_its_tab_over_the_board_and_the_back_key_closes_it(string row, StoreTab shown)
    {
        var (_, manager) = _f.PlayUntilPlay(seed: 5);
        Assert.True(_f.RunUntil(() => !manager.cloudClickBlocker!.activeSelf, 2));
        LogIn();
        var store = IAP_Manager.instance!;
        _f.Host.TapControl(InGameMenuHandler.MenuButtonName);
        _f.Host.Advance(0.5f);
        int actions = BackButtonHandler.Instance.BackButtonCount;
        _f.Host.TapControl(row);
        _f.Host.Advance(0.5f);

        Assert.True(store.IsShowing);
        Assert.Equal(shown, store.Handler!.currentTab);
        Assert.Equal("MatchBoard_store", GameQuitAnalytics.instance.GetLastScreen());
        var centre = new Vector2(_f.Host.Width / 2f, _f.Host.Height / 2f);
        Assert.True(_f.Host.UIObjectAt(centre)!.transform.IsChildOf(_f.Host.Find(StorePanel.PanelName)!.transform));

        _f.Host.PressBack();
        _f.Host.Advance(0.5f);
        Assert.False(store.IsShowing);
        Assert.Equal(StoreTab.NONE, store.Handler.currentTab);
        // The store's own action is gone; what was under it stays.
        Assert.Equal(actions, BackButtonHandler.Instance.BackButtonCount);
        Assert.Equal(MatchBoardScene.Name, _f.Host.ActiveScene);
    }
}
