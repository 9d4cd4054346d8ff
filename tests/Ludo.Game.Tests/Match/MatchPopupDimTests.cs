using Ludo.Engine;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Match;
using Ludo.Game.Store;
using Ludo.Game.Tests.Foundation;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// Every popup over a two-seat match against the real server's room, in windows of each shape: its dim
/// covers the whole match under it (the seats, the HUD, the connection status and the ping's numbers).
/// </summary>
public sealed class MatchPopupDimTests
{
    public enum Popup { Menu, MenuExit, BackKeyQuit, QuickChat, OpponentProfile, MissingTickets, Store }

    public static TheoryData<Popup, int, int> Cases()
    {
        var data = new TheoryData<Popup, int, int>();
        foreach (var popup in Enum.GetValues<Popup>())
            foreach (var (w, h) in new[] { (540, 960), (960, 540), (1280, 720) })
                data.Add(popup, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_popup_over_the_match_dims_everything_under_it(Popup popup, int w, int h)
    {
        using var f = new MatchBoardFixture(w, h);
        var (_, manager) = f.PlayUntilPlay(seed: 5, seats: 2);
        Assert.True(f.RunUntil(() => !manager.cloudClickBlocker!.activeSelf, 2));
        // The ping's numbers are in.
        Assert.True(f.RunUntil(() => f.Host.ReadText(NetworkPing.Name + "/Average/Value").Length > 0, 5), "the ping should answer");
        var menu = Assert.IsType<InGameMenuHandler>(manager.inGameMenu);
        var popups = PopUpManager.Instance!;
        void Settle() => f.Host.Advance(0.6f);
        void OpenMenu()
        {
            f.Host.TapControl(InGameMenuHandler.MenuButtonName);
            Settle();
        }

        GameObject screen;
        switch (popup)
        {
            case Popup.Menu:
                OpenMenu();
                screen = menu.shadow!;
                break;
            case Popup.MenuExit:
                OpenMenu();
                f.Host.TapControl("ExitGame");
                Settle();
                // The menu under the popup stays dimmed over the rest of the match, as it was on its own.
                DimCover.AssertCovers(DimCover.DimOf(menu.shadow!), menu.shadow!, "the menu under the exit popup", popups.gameObject);
                screen = popups.gameObject;
                break;
            case Popup.BackKeyQuit:
                f.Host.PressBack();
                Settle();
                screen = popups.gameObject;
                break;
            case Popup.QuickChat:
                f.Host.TapControl("SeatView0/Content/" + SeatViewBuilder.ChatButtonName);
                Settle();
                screen = f.Host.Find(ChatUIHandler.PanelName)!;
                break;
            case Popup.OpponentProfile:
                f.Host.TapControl(SeatViewBuilder.ProfileButtonName(2));
                Settle();
                screen = f.Host.Find(nameof(Ludo.Game.Account.PlayerProfileUI))!;
                break;
            case Popup.MissingTickets:
                var tickets = GameObject.FindObjectOfType<MissingTicketsPopUp>(true)!;
                tickets.Show();
                Settle();
                screen = tickets.gameObject;
                break;
            default:
                IAP_Manager.instance!.OpenForPreview(StoreTab.RESOURCES);
                Settle();
                screen = f.Host.Find(Ludo.Game.Store.Panel.StorePanel.PanelName)!;
                break;
        }
        Assert.True(screen.activeInHierarchy, popup + " should be open");
        DimCover.AssertCovers(DimCover.DimOf(screen), screen, popup.ToString());
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    public void The_loading_card_covers_the_match_under_it_up_to_play(int w, int h)
    {
        using var f = new MatchBoardFixture(w, h);
        var setup = MatchBoardFixture.Setup(2);
        var room = f.Server.Services.Matches.Open(setup, seed: 5);
        f.Play(MatchBoardFixture.Descriptor(setup, room, "me"));
        var status = GameObject.FindObjectOfType<RTGameStatUIHandler>()!;
        var veil = f.Host.Find("CloudTransition")!;
        // The veil lets touches through to its blocker; the look at what lies over it needs it listed.
        veil.GetComponent<Image>()!.raycastTarget = true;
        int looked = 0;
        var above = new SortedSet<string>();
        Assert.True(f.RunUntil(() => f.Manager!.gameplayStat == GameplayManager.GameplayStat.PLAY, 30, () =>
        {
            // Once the veil is fully closed and the card says why, nothing of the match shows through them.
            if (!status.statPanel!.activeSelf || veil.GetComponent<Image>()!.color.a < 1) return;
            looked++;
            above.UnionWith(DimCover.ShownAbove(veil, veil, status.gameObject));
        }), "play should begin");
        Assert.True(looked > 0, "the card should show over the closed clouds before play");
        Assert.True(above.Count == 0, "shown over the loading card: " + string.Join(", ", above));
    }
}
