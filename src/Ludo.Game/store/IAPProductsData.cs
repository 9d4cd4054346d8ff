using Ludo.Engine;

namespace Ludo.Game.Store;

/// <summary>The store catalogue, replaced by the login reply's at every good login.</summary>
public class IAPProductsData
{
    public const string TicketGoodsType = "TICKET";

    /// <summary>The catalogue the login reply fills; screens read this one. A fresh one for every run.</summary>
    public static IAPProductsData Shared { get; private set; } = new();

    static IAPProductsData() => EngineLoop.RunStarted += static () => Shared = new();

    public List<IAPProduct> iAPPorducts = new();

    /// <summary>The first undo-ticket pack of the catalogue, or none.</summary>
    public IAPProduct? TicketPack => iAPPorducts.FirstOrDefault(p => p is not null && p.goodsType == TicketGoodsType);

    /// <summary>
    /// The store icon of an entry: the built-in picture numbered <paramref name="imageId"/> of its goods type,
    /// else that type's "Default" picture, else none.
    /// </summary>
    public Sprite? GetIcon(string itemType, int imageId)
    {
        var path = InAppItemIcons.PathOf(itemType, imageId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Debug.Log("GetIcon imgPath : " + path);
        return InAppItemIcons.Load(path) ?? InAppItemIcons.Load(InAppItemIcons.PathOf(itemType, InAppItemIcons.DefaultName));
    }
}
