using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>The flight of a collected coin; switches itself off when the flight ends.</summary>
public class CoinCollectionPath : Behaviour
{
    public void OnComplete()
    {
        Debug.Log("CoinCollectionPath OnComplete");
        gameObject.SetActive(false);
    }
}
