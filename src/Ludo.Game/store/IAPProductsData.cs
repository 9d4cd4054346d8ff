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
}
