/*
 * Opens the store over the lobby in a headless host, in a portrait and a landscape window, and
 * hit-tests screen points to learn which control lies on top. The first test expects the wallet
 * row to stay above the store's dim, then follows it through a tab switch and a real purchase. The
 * second clears the layout's keepInSight before opening and expects the reverse: counters under
 * the dim and the panel centred. Frames are stepped after a resize or tap before rectangles are
 * read.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Lobby;
using Ludo.Game.Store;
using Ludo.Game.Store.Panel;

namespace Ludo.Game.Tests.Store;

/// <summary>The lobby's wallet row over the open store: in sight, pressable, and following a purchase.</summary>
public sealed class StoreWalletRowTests
{
    private static readonly string[] Counters = { LobbyScene.CoinsName, LobbyScene.GemsName, LobbyScene.TicketsName };

    // The centre and the inset corners of a control, each of which the hit test must give to the control itself.
    private static void AssertInSight(StorePanelFixture f, string path, string owner)
    {
        // The path gives the rectangle to probe and the owner the control a hit may land in: a
        // counter's amount text is probed, but a hit on anything inside that counter passes.
        var go = f.Host.Find(path)!;
        Assert.True(go.activeInHierarchy, path + " should be shown");
        var r = RectTransformUtility.ScreenRect((RectTransform)go.transform);
        var control = f.Host.Find(owner)!.transform;
        // The corners are inset by 2 pixels so that a point on the very edge cannot fall to a
        // neighbour.
        foreach (var p in new[] { r.center, new(r.xMin + 2, r.yMin + 2), new(r.xMax - 2, r.yMin + 2), new(r.xMin + 2, r.yMax - 2), new(r.xMax - 2, r.yMax - 2) })
        {
            var hit = f.Host.UIObjectAt(p);
            Assert.True(hit is not null && hit.transform.IsChildOf(control), $"{path} at {p} is covered by {hit?.name}");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void With_the_store_open_the_wallet_row_stays_in_sight_its_plus_opens_the_tickets_and_a_purchase_shows_in_it(int width, int height)
    {
        using var f = new StorePanelFixture(gems: 100, tickets: 2);
        f.Host.Resize(width, height);
        f.Host.Step(3);
        f.Tap(LobbyScene.StoreButtonName);
        f.Host.Step(3);
        Assert.True(f.Store.IsShowing);

        foreach (var counter in Counters) AssertInSight(f, counter + "/Amount", counter);
        AssertInSight(f, LobbyScene.TicketStoreButtonName, LobbyScene.TicketStoreButtonName);
        // The panel opens whole below the row, and what lies above the row stays behind the store's dim.
        var frame = RectTransformUtility.ScreenRect((RectTransform)f.Host.Find(StorePanelFixture.Frame)!.transform);
        var plus = RectTransformUtility.ScreenRect((RectTransform)f.Host.Find(LobbyScene.TicketStoreButtonName)!.transform);
        // Y grows downward here, so the panel's top (yMin) must not be above the bottom of the "+"
        // (yMax). The half pixel allows for rounding at the window's lower edge.
        Assert.True(frame.yMin >= plus.yMax && frame.yMax <= height + 0.5f, $"the panel {frame} should be below the row {plus} in the window");
        var above = f.Host.UIObjectAt(f.Host.ScreenPointOf(LobbyScene.LeaderboardButtonName))!;
        Assert.True(above.transform.IsChildOf(f.Host.Find(StorePanel.PanelName)!.transform), "the leaderboard button should be under the dim, not " + above.name);

        // The row's "+" from another tab: the store stays open with one back action and shows the ticket packs,
        // and the panel stays where it was.
        f.Tap(StorePanelFixture.Tabs + StorePanel.DiceTabName);
        // The count is taken after the tab switch, so the comparison below covers the "+" tap
        // alone.
        int actions = f.BackActions;
        f.Tap(LobbyScene.TicketStoreButtonName);
        f.Host.Step(3);
        Assert.True(f.Resources.IsShowing);
        Assert.False(f.Panel.diceStoreHandler!.gameObject.activeSelf);
        Assert.Equal(actions, f.BackActions);
        // Compared with no tolerance: the switch of tab must not move or resize the panel at all.
        Assert.Equal(frame, RectTransformUtility.ScreenRect((RectTransform)f.Host.Find(StorePanelFixture.Frame)!.transform));

        f.Tap("Ticket_tickets_5/" + IAPItem.BuyButtonName);
        // One pack of 5 for 20 gems turns 2 tickets and 100 gems into 7 and 80. Both texts are in
        // one condition, so the wait goes on until the two agree.
        Assert.True(f.Home.RunUntil(() => f.Host.ReadText(LobbyScene.TicketsName) == "7" && f.Host.ReadText(LobbyScene.GemsName) == "80"),
            $"the row should show the purchase: {f.Host.ReadText(LobbyScene.GemsName)} gems, {f.Host.ReadText(LobbyScene.TicketsName)} tickets");
        Assert.True(f.Store.IsShowing);
        foreach (var counter in Counters) AssertInSight(f, counter + "/Amount", counter);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void Without_a_row_to_keep_in_sight_the_store_covers_the_window_as_in_a_match(int width, int height)
    {
        using var f = new StorePanelFixture();
        f.Host.Resize(width, height);
        f.Host.Step(3);
        // Cleared before the store opens, so the layout has no row to make room for when it places
        // the panel.
        f.Host.Find(StorePanel.CanvasName)!.GetComponent<StorePanelLayout>()!.keepInSight = null;
        f.Open(StoreTab.RESOURCES);
        f.Host.Step(3);

        var store = f.Host.Find(StorePanel.PanelName)!.transform;
        foreach (var counter in Counters)
            Assert.True(f.Host.UIObjectAt(f.Host.ScreenPointOf(counter + "/Amount"))!.transform.IsChildOf(store), counter + " should be under the dim");
        var frame = RectTransformUtility.ScreenRect((RectTransform)f.Host.Find(StorePanelFixture.Frame)!.transform);
        // Within a pixel of the window's middle, which is (270, 480) for 540 by 960.
        Assert.True(Vector2.Distance(new Vector2(width / 2f, height / 2f), frame.center) < 1f, $"the panel {frame} should be centred");
        Assert.False(f.Host.Find(StorePanel.PanelName + "/ShadowAbove")!.activeSelf);
    }
}
