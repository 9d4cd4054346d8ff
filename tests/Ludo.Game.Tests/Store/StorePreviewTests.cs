using Ludo.Engine;
using Ludo.Game.Previews;
using Ludo.Game.Store;
using Ludo.Game.Store.Panel;

namespace Ludo.Game.Tests.Store;

/// <summary>The store's preview scenes, which open without a login: each tab shows cards, as the store does for a player.</summary>
public sealed class StorePreviewTests
{
    public static TheoryData<StoreTab, int, int> Cases()
    {
        var data = new TheoryData<StoreTab, int, int>();
        foreach (var tab in StorePreviewScenes.Tabs)
            foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
                data.Add(tab, w, h);
        return data;
    }

    // What the open tab's scroll view draws, down to the first object of each branch that draws something.
    private static void Drawn(Transform t, List<string> names)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.gameObject.activeInHierarchy) continue;
            if (child.GetComponent<Graphic>() is { enabled: true }) names.Add(child.name);
            else Drawn(child, names);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_store_preview_shows_its_tab_s_cards(StoreTab tab, int width, int height)
    {
        using var host = HeadlessHost.Start(width, height);
        GameStartup.ConnectLocalization();
        GameScenes.RegisterAll();
        GameScenes.PrepareFirstScene(StorePreviewScenes.NamePrefix + tab);
        host.LoadScene(StorePreviewScenes.NamePrefix + tab);
        host.Advance(2f);

        var canvas = host.Find(StorePanel.CanvasName)!.transform;
        var scroll = GameObject.FindObjectsOfType<ScrollRect>()
            .Single(s => s.isActiveAndEnabled && s.content is not null && s.transform.IsChildOf(canvas));
        var drawn = new List<string>();
        Drawn(scroll.content!, drawn);
        Assert.True(drawn.Count >= 2, tab + " shows " + string.Join(", ", drawn));
        if (tab is StoreTab.RESOURCES or StoreTab.TICKETS)
        {
            var resources = IAP_Manager.instance!.Handler!.resourceUIHandler!;
            // The ticket packs, and the free-gems offer beside them, as a logged-in player's store shows them.
            Assert.Equal(2, resources.TicketCards.Count);
            Assert.Single(resources.GemsCards);
            Assert.True(resources.TicketStoreUIHeader!.activeInHierarchy);
        }
        // Every skin of the catalogue, not only the one every player has.
        if (tab == StoreTab.DICE) Assert.Equal(5, IAP_Manager.instance!.Handler!.diceStoreHandler!.diceUIs.Count);
    }
}
