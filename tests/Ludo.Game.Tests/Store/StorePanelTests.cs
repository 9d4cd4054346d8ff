/*
 * Drives the store panel in a headless lobby and compares what is visible with the state the game
 * keeps beside it: the current tab, the back actions and the reported screen names. Tests usually
 * note the number of back actions first, open or tap through the fixture, which lets layout and
 * scrolling settle, and then check the difference. Where extra ticket packs are needed they join
 * the shared catalogue before the store opens. The layout tests resize the window first, then
 * compare screen rectangles with half a pixel of slack.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Store;
using Ludo.Game.Store.Panel;

namespace Ludo.Game.Tests.Store;

/// <summary>The store panel in the lobby against the real server: opening at each tab, the tab switch, closing, the offline toast.</summary>
public sealed class StorePanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own lobby
    /// and server, and Dispose takes them down again.
    /// </summary>
    private readonly StorePanelFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Derives the answer from which tab contents are active, not from the panel's own currentTab.
    /// Two contents left on together would give "RESOURCES,DICE" and fail the comparison, and a
    /// closed store gives an empty string.
    /// </summary>
    private string ShownTabs()
    {
        var p = _f.Panel;
        var shown = new List<string>();
        if (p.resourceUIHandler!.IsShowing) shown.Add("RESOURCES");
        if (p.diceStoreHandler!.gameObject.activeSelf) shown.Add("DICE");
        if (p.emojiUIHandler!.gameObject.activeSelf) shown.Add("EMOTES");
        if (p.chatTextUIHandler!.gameObject.activeSelf) shown.Add("CHAT");
        return string.Join(",", shown);
    }

    // Enough packs for the resources tab to scroll, so that its top and its ticket section differ.
    private static void MorePacks()
    {
        // This is the shared catalogue itself, so the packs must be added before the tab is
        // opened, as its cards are built then.
        var catalogue = IAPProductsData.Shared.iAPPorducts;
        var pack = IAPProductsData.Shared.TicketPack!;
        for (int i = 0; i < 6; i++)
            catalogue.Add(new IAPProduct { productId = "more_" + i, goodsType = "TICKET", goodsValue = 3, purchaseData = pack.purchaseData });
    }

    [Theory]
    // how the store is opened (a lobby button's name, else the tab asked for), the tab shown and lit, scrolled to the tickets
    [InlineData(LobbyScene.StoreButtonName, null, "RESOURCES", false)]
    [InlineData(LobbyScene.TicketStoreButtonName, null, "RESOURCES", true)]
    [InlineData(null, StoreTab.DICE, "DICE", false)]
    [InlineData(null, StoreTab.EMOTES, "EMOTES", false)]
    [InlineData(null, StoreTab.CHAT, "CHAT", false)]
    public void The_store_opens_at_the_tab_asked_for_with_its_button_lit_and_its_back_action_and_screen_name(string? button, StoreTab? tab,
        string shown, bool atTickets)
    {
        MorePacks();
        // Taken before opening because the lobby may hold back actions of its own; the tests look
        // only at the difference.
        int actions = _f.BackActions;
        if (button is not null) _f.Tap(button);
        else _f.Open(tab!.Value);

        Assert.True(_f.Store.IsShowing);
        Assert.True(_f.Host.Find(StorePanel.PanelName)!.activeInHierarchy);
        Assert.Equal(shown, ShownTabs());
        Assert.Equal(shown, _f.Highlighted());
        // The tickets button also has to end at RESOURCES here: tickets are a scroll position
        // within that tab, not a tab of their own.
        Assert.Equal(shown, _f.Panel.currentTab.ToString());
        Assert.Equal(actions + 1, _f.BackActions);
        Assert.Equal("Lobby_store", _f.Screens[^1]);
        // A normalized position of 1 is the top of the scroll and 0 the bottom, where the ticket
        // section is reached.
        if (shown == "RESOURCES")
            Assert.Equal(atTickets ? 0f : 1f, _f.Resources.resourcePanelScroll!.verticalNormalizedPosition, 3);
        // Whatever was open, the store's panel is the one on top at its centre.
        var centre = new Vector2(_f.Host.Width / 2f, _f.Host.Height / 2f);
        // Asks which object a tap at the centre would hit, which catches a panel that is active
        // but covered by something else.
        Assert.True(_f.Host.UIObjectAt(centre)!.transform.IsChildOf(_f.Host.Find(StorePanel.PanelName)!.transform));
    }

    [Fact]
    public void Opened_for_tickets_the_resources_button_keeps_the_ticket_view_and_asking_again_for_the_tab_shown_only_lays_out()
    {
        MorePacks();
        _f.Open(StoreTab.TICKETS);
        var scroll = _f.Resources.resourcePanelScroll!;
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        // Copied to a list so that the later comparisons hold the original card objects even if
        // the tab builds new ones.
        var cards = _f.Resources.TicketCards.ToList();
        // Two packs come from the shipped catalogue and six from MorePacks.
        Assert.Equal(8, cards.Count);

        _f.Tap(StorePanelFixture.Tabs + StorePanel.ResourcesTabName);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        // Equality here is by card object, so a rebuild with identical contents would fail; the
        // cards must have stayed in place.
        Assert.Equal(cards, _f.Resources.TicketCards);

        int actions = _f.BackActions;
        _f.Open(StoreTab.RESOURCES);
        Assert.Equal(cards, _f.Resources.TicketCards);
        // The store was already open, so asking again must not register a second back action,
        // which would cost the player an extra press to leave.
        Assert.Equal(actions, _f.BackActions);
        Assert.Equal("RESOURCES", _f.Highlighted());

        // Another tab and back: the resources tab is built anew, at its top.
        _f.Tap(StorePanelFixture.Tabs + StorePanel.DiceTabName);
        Assert.Equal("DICE", ShownTabs());
        Assert.Equal("DICE", _f.Highlighted());
        _f.Tap(StorePanelFixture.Tabs + StorePanel.ResourcesTabName);
        Assert.Equal("RESOURCES", ShownTabs());
        // Not one of the earlier card objects may survive the trip to the dice tab, the opposite
        // of the check made while the tab stayed open.
        Assert.DoesNotContain(_f.Resources.TicketCards, cards.Contains);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_by_the_x_or_the_back_key_hides_the_store_resets_its_tab_and_pops_its_back_action_and_screen_once(bool backKey)
    {
        int actions = _f.BackActions;
        _f.Open(StoreTab.DICE);
        // A quick second opening adds no second back action.
        _f.Open(StoreTab.DICE);
        // Two openings, one back action: closing takes away just one, so a second would be left
        // behind in the lobby.
        Assert.Equal(actions + 1, _f.BackActions);

        if (backKey) _f.Host.PressBack();
        else _f.Host.TapControl(StorePanel.CloseButtonPath);
        // A second close in the same moment (a quick second tap, a stale action) pops nothing more.
        _f.Store.OnClickHideIAPPopUp();
        _f.Settle();

        Assert.False(_f.Store.IsShowing);
        Assert.False(_f.Host.Find(StorePanel.PanelName)!.activeSelf);
        Assert.Equal(StoreTab.NONE, _f.Panel.currentTab);
        Assert.Equal("", ShownTabs());
        // Back at the starting count. A lower number would mean that the second close had taken an
        // action belonging to the lobby.
        Assert.Equal(actions, _f.BackActions);
        Assert.DoesNotContain("Lobby_store", _f.Screens);

        // Opened again, the tab is built afresh.
        _f.Open(StoreTab.DICE);
        Assert.Equal("DICE", ShownTabs());
        Assert.Equal(actions + 1, _f.BackActions);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1080, 2340)]
    public void The_panel_and_every_ticket_card_fit_the_window_portrait_and_landscape(int width, int height)
    {
        MorePacks();
        // Resized before the store opens, with a few frames stepped so that the canvas has the new
        // size when the panel lays itself out.
        _f.Host.Resize(width, height);
        _f.Host.Step(3);
        _f.Open(StoreTab.RESOURCES);
        _f.Host.Step(3);

        var window = new Rect(0, 0, width, height);
        var frame = RectTransformUtility.ScreenRect((RectTransform)_f.Host.Find(StorePanelFixture.Frame)!.transform);
        Assert.True(Inside(frame, window), $"the panel {frame} should be in the window {window}");
        var view = RectTransformUtility.ScreenRect(_f.Resources.resourcePanelScroll!.viewport!);
        Assert.True(Inside(view, frame), $"the scroll view {view} should be in the panel {frame}");
        foreach (var card in _f.Resources.TicketCards)
        {
            var r = RectTransformUtility.ScreenRect((RectTransform)card.transform);
            // Only left and right are compared, since cards further down the list may rightly lie
            // outside the view until scrolled to.
            Assert.True(r.xMin >= view.xMin - 0.5f && r.xMax <= view.xMax + 0.5f, $"{card.name} {r} should be across the view {view}");
        }
        foreach (var tab in new[] { StorePanel.ResourcesTabName, StorePanel.DiceTabName, StorePanel.EmotesTabName, StorePanel.ChatTabName })
            Assert.True(Inside(RectTransformUtility.ScreenRect((RectTransform)_f.Host.Find(StorePanelFixture.Tabs + tab)!.transform), frame));
        // Wider than 16:9 the canvas follows the height, taller it follows the width.
        Assert.Equal((float)height / width > 1.7777778f ? 0f : 1f, _f.Host.Find(StorePanel.CanvasName)!.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
    }

    /// <summary>
    /// Three window shapes times five tabs gives fifteen cases; TICKETS is listed beside RESOURCES
    /// because it opens the same tab at another scroll position.
    /// </summary>
    public static TheoryData<int, int, StoreTab> ShapesAndTabs()
    {
        var data = new TheoryData<int, int, StoreTab>();
        foreach (var (w, h) in new[] { (540, 960), (960, 540), (1280, 720) })
            foreach (var tab in new[] { StoreTab.RESOURCES, StoreTab.TICKETS, StoreTab.DICE, StoreTab.EMOTES, StoreTab.CHAT })
                data.Add(w, h, tab);
        return data;
    }

    // The first objects down each branch of a scroll's content that draw something: its cards and headings.
    private static void CardsUnder(Transform t, List<RectTransform> cards)
    {
        // Descends only through objects that draw nothing themselves. Once a drawing object is
        // found its children are skipped, so a card counts once and its icon and labels are not
        // measured as cards.
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.gameObject.activeSelf || child is not RectTransform rt) continue;
            if (child.GetComponent<Graphic>() is { enabled: true }) cards.Add(rt);
            else CardsUnder(child, cards);
        }
    }

    [Theory]
    [MemberData(nameof(ShapesAndTabs))]
    public void Every_tab_shows_whole_cards_in_every_window_shape_and_scrolls_to_the_ones_below(int width, int height, StoreTab tab)
    {
        MorePacks();
        _f.Stats.isUndoTicketActive = 1;
        _f.Host.Resize(width, height);
        _f.Host.Step(3);
        _f.Open(tab);
        _f.Host.Step(3);

        var canvas = _f.Host.Find(StorePanel.CanvasName)!.transform;
        // Single also serves as a check: it throws unless exactly one usable scroll view is active
        // under the store's canvas, so lobby scrolls are ignored and two open tabs are caught.
        var scroll = GameObject.FindObjectsOfType<ScrollRect>()
            .Single(s => s.isActiveAndEnabled && s.content is not null && s.viewport is not null && s.transform.IsChildOf(canvas));
        var view = RectTransformUtility.ScreenRect(scroll.viewport!);
        var cards = new List<RectTransform>();
        CardsUnder(scroll.content!, cards);
        Assert.NotEmpty(cards);
        // Collected instead of asserted one by one, so that a failure lists all misfitting cards
        // of the case together.
        var problems = new List<string>();
        foreach (var card in cards)
        {
            var r = RectTransformUtility.ScreenRect(card);
            if (r.xMin < view.xMin - 0.5f || r.xMax > view.xMax + 0.5f) problems.Add($"{card.name} {r} is wider than the view {view}");
            // A card taller than the view could not be shown whole at any scroll position.
            if (r.height > view.height + 0.5f) problems.Add($"{card.name} {r} is taller than the view {view}: never seen whole");
        }
        // At the top the first card is whole in the view.
        scroll.verticalNormalizedPosition = 1f;
        _f.Host.Step(2);
        // Measured again, as the earlier rectangles date from before the scroll was moved to the
        // top.
        view = RectTransformUtility.ScreenRect(scroll.viewport!);
        // Screen y grows downwards here, so the smallest yMin is the topmost card, whatever its
        // place in the hierarchy.
        var first = cards.Select(c => (c, r: RectTransformUtility.ScreenRect(c))).OrderBy(x => x.r.yMin).First();
        if (!Inside(first.r, view)) problems.Add($"the first card {first.c.name} {first.r} is not whole in the view {view} at the top");
        // What lies below the view is reached by scrolling.
        var content = RectTransformUtility.ScreenRect(scroll.content!);
        // With a view ending at y 800 and a card ending at 1100, the scroll must be vertical and
        // its content taller than the view.
        if (cards.Any(c => RectTransformUtility.ScreenRect(c).yMax > view.yMax + 0.5f) && (!scroll.vertical || content.height <= view.height))
            problems.Add("cards lie below the view, but it does not scroll");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Half a pixel of slack on each edge absorbs rounding from canvas scaling; an inner edge at
    /// 99.6 still counts as inside an outer one at 100.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;

    [Fact]
    public void Without_the_network_the_store_stays_closed_with_the_toast_and_its_screen_name_stays_reported()
    {
        _f.Home.LoseNetwork();
        int actions = _f.BackActions;
        _f.Tap(LobbyScene.StoreButtonName);

        Assert.False(_f.Store.IsShowing);
        Assert.False(_f.Host.Find(StorePanel.PanelName)!.activeSelf);
        Assert.Equal(actions, _f.BackActions);
        Assert.Equal(Localization.Translate(IAP_Manager.NoInternetToastKey), ShowToast.Instance!.toastText!.text);
        // The screen name is expected even though the panel never opened, unlike the back action,
        // which must not be added.
        Assert.Equal("Lobby_store", _f.Screens[^1]);
    }

    [Fact]
    public void Retrying_from_a_no_network_popup_opens_the_store_again_and_takes_only_the_popups_back_action()
    {
        // Opened and closed once so that the store has a last tab to return to; closing resets
        // currentTab to NONE, yet the retry must come back to CHAT.
        _f.Open(StoreTab.CHAT);
        _f.Host.PressBack();
        _f.Settle();
        int actions = _f.BackActions;
        var popups = Ludo.Game.Foundation.Popups.PopUpManager.Instance!;
        // Registered by hand to stand for the popup's own back action, after the count was taken.
        BackButtonHandler.Instance.AddBackbuttonEvent(_f.Store.HandleNoNetworkPopupBackKey);
        popups.Show("no network", "retry", _f.Store.OnNetworkFailRetryClicked, Ludo.Game.Foundation.Popups.PopupType.IMAGE, "title");
        _f.Settle();

        _f.Store.OnNetworkFailRetryClicked(0);
        _f.Settle();

        Assert.Empty(popups.activePopupList);
        Assert.True(_f.Store.IsShowing);
        Assert.Equal("CHAT", ShownTabs());
        // The popup's action is gone and the store's has come, a net of one; had the popup's
        // stayed, the count would be two higher.
        Assert.Equal(actions + 1, _f.BackActions);
        _f.Host.PressBack();
        _f.Settle();
        Assert.False(_f.Store.IsShowing);
        Assert.Equal(actions, _f.BackActions);
    }

    [Fact]
    public void A_second_store_in_the_scene_removes_itself_and_the_first_keeps_opening()
    {
        var first = _f.Store;
        var second = StorePanel.Create();
        // The frames let the duplicate's removal take effect before IsDestroyed is read.
        _f.Host.Step(2);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Same(first, IAP_Manager.instance);
        _f.Open(StoreTab.CHAT);
        Assert.True(first.IsShowing);
    }
}
