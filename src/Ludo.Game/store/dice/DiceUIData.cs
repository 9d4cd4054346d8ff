namespace Ludo.Game.Store.Dice;

/// <summary>One tile of the dice tab: the skin, its art and, for a skin not owned yet, its prices.</summary>
public class DiceUIData
{
    public string? diceId;

    /// <summary>The store product id of the skin; for an owned skin outside the catalogue, the owned id itself.</summary>
    public string? diceServerId;

    /// <summary>Localisation key of the display name.</summary>
    public string? name;

    public string? imageBundle;
    public string? imageName;

    /// <summary>The model in the skin's 3D bundle (the bundle is named by <see cref="diceId"/>).</summary>
    public string? prefabName;

    public int gemsCost;
    public int CoinsCost;
}
