using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Lobby;
using Ludo.Game.Foundation;
using Ludo.Game.Tests.Foundation;

namespace Ludo.Game.Tests.Home;

/// <summary>
/// Every panel the lobby's buttons open, logged in against the real server, in windows of each shape: its dim
/// covers the whole lobby round it (the wallet, the player's card, the bottom bar and the buttons round the edges).
/// </summary>
public sealed class LobbyPanelDimTests
{
    // What each panel leaves in sight over its dim on purpose: board selection the seat count it is open for.
    private static readonly Dictionary<string, string> KeptInSight = new()
    {
        [LobbyScene.TwoPlayerEntryName] = LobbyScene.ModeCaptionName,
        [LobbyScene.FourPlayerEntryName] = LobbyScene.ModeCaptionName,
    };

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var button in new[]
                 {
                     LobbyScene.TwoPlayerEntryName, LobbyScene.FourPlayerEntryName, LobbyScene.PrivateTableButtonName,
                     LobbyScene.QuestButtonName, LobbyScene.InboxButtonName, LobbyScene.ReferButtonName,
                     LobbyAccountButtons.ProfileButtonName, LobbyAccountButtons.SettingsButtonName,
                 })
            foreach (var (w, h) in new[] { (540, 960), (960, 540), (1280, 720) })
                data.Add(button, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_panel_over_the_lobby_dims_everything_round_it(string button, int w, int h)
    {
        using var f = new HomeFixture();
        f.OpenLobby(expectedRequests: 1);
        // Turned after it started, as a player resizes the window.
        f.Host.Resize(w, h);
        f.Host.Advance(0.5f);
        Assert.Equal((w, h), (Screen.width, Screen.height));
        var before = GameObject.FindObjectsOfType<ModalBlocker>().Where(b => b.isActiveAndEnabled).ToHashSet();
        // The panel's own dim, not the loader's that may show over it while it asks the server.
        ModalBlocker? Opened() => GameObject.FindObjectsOfType<ModalBlocker>()
            .FirstOrDefault(b => b.isActiveAndEnabled && !before.Contains(b) && !b.transform.IsChildOf(ActivityIndicator.Instance!.transform));

        f.Host.TapControl(button);
        Assert.True(f.RunUntil(() => Opened() is not null && !ActivityIndicator.Instance!.IsShowing), button + " should open a panel with a dim");
        f.Host.Advance(0.6f);

        var dim = Opened()!.gameObject;
        var screen = dim.transform.parent!.gameObject;
        var over = KeptInSight.TryGetValue(button, out var kept) ? new[] { f.Host.Find(kept)! } : [];
        DimCover.AssertCovers(dim, screen, button + "'s panel", over);
    }
}
