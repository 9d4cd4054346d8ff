using Ludo.Engine;
using Ludo.Game.Lobby;
using Ludo.Game.Store;

namespace Ludo.Game.Previews;

/// <summary>
/// "StorePreview" followed by a tab's name ("StorePreviewRESOURCES", "StorePreviewDICE",
/// "StorePreviewEMOTES", "StorePreviewCHAT", "StorePreviewTICKETS"): the plain lobby with the store
/// open at that tab a few frames after it starts (without the network or a login, which a preview has
/// not), so a screenshot shows it in any window shape. The store is given what a login gives it
/// (<see cref="PreviewCatalogue"/>), since without one its resources and dice tabs have nothing to show.
/// </summary>
public static class StorePreviewScenes
{
    public const string NamePrefix = "StorePreview";

    public static readonly StoreTab[] Tabs = { StoreTab.RESOURCES, StoreTab.DICE, StoreTab.EMOTES, StoreTab.CHAT, StoreTab.TICKETS };

    /// <summary>Registers each tab's scene through <paramref name="register"/> (the game's registration of a preview).</summary>
    public static void RegisterAll(Action<string, Action> register)
    {
        foreach (var tab in Tabs)
            register(NamePrefix + tab, () => Build(tab));
    }

    private static void Build(StoreTab tab)
    {
        PreviewVideoAds.Ensure();
        PreviewCatalogue.AddResources();
        PreviewCatalogue.AddDice();
        LobbyScene.Build();
        new GameObject("PreviewOpener").AddComponent<Opener>().tab = tab;
    }

    private sealed class Opener : Behaviour
    {
        public StoreTab tab;
        private int _frames;

        protected override void Update()
        {
            if (++_frames < 3) return;
            IAP_Manager.instance?.OpenForPreview(tab);
            Destroy(gameObject);
        }
    }
}
