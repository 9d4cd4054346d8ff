namespace Ludo.Game.Store;

/// <summary>Where the screens open the store; the store swaps its own panel in for the stand-in.</summary>
public static class IAP_Manager
{
    public static IIAPStore Store { get; set; } = new ComingSoonStore();

    public static void ShowIAPPopUp(StoreTab tab) => Store.ShowIAPPopUp(tab);
}
