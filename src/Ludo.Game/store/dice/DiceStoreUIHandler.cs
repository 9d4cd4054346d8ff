using Ludo.Engine;

namespace Ludo.Game.Store.Dice;

/// <summary>The dice tab of the store: skins for gems, for coins, and the owned ones, with a 3D preview.</summary>
public class DiceStoreUIHandler : Behaviour
{
    public ItemPurchaser? purchaser;

    /// <summary>The tab's panel, stretched over <paramref name="parent"/> and hidden until the store opens it.</summary>
    public static DiceStoreUIHandler Create(RectTransform parent, ItemPurchaser purchaser)
    {
        var go = GameObject.CreateWithRect("DiceStoreUIHandler", parent);
        go.rectTransform!.Stretch();
        var handler = go.AddComponent<DiceStoreUIHandler>();
        handler.purchaser = purchaser;
        go.SetActive(false);
        return handler;
    }

    /// <summary>Opens the tab.</summary>
    public void SetUpDicePanel() => gameObject.SetActive(true);

    /// <summary>Closes the tab.</summary>
    public void Hide() => gameObject.SetActive(false);
}
