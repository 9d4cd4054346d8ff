using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Store;

/// <summary>The store until it is built: says so in a toast and logs which tab was asked for.</summary>
public sealed class ComingSoonStore : IIAPStore
{
    public const string ComingSoonKey = "key_store_coming_soon";

    public void ShowIAPPopUp(StoreTab tab)
    {
        Debug.Log("The store is not built yet; asked for the tab " + tab);
        ShowToast.Instance?.ShowToastOnUiThread(Localization.Translate(ComingSoonKey));
    }
}
