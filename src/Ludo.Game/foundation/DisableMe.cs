using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>Switches its object off one second after it was switched on (short-lived effects).</summary>
public class DisableMe : Behaviour
{
    protected override void OnEnable() => Tween.DelayedCall(gameObject, 1f, () => gameObject.SetActive(false));
}
