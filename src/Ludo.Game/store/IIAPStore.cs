namespace Ludo.Game.Store;

/// <summary>Opens the in-app store at a tab; screens call it through <see cref="IAP_Manager"/>.</summary>
public interface IIAPStore
{
    void ShowIAPPopUp(StoreTab tab);
}
