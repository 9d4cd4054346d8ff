using Ludo.Engine;

namespace Ludo.Game.Store.Dice;

/// <summary>Marks a part of a skin's model that shows only in play, never in the store's preview.</summary>
public class GameplayDiceTag : Behaviour
{
}
