using System.Collections;
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Board.Tutorial;

/// <summary>One extra tile of the tutorial's large frame: it waits its turn, then shrinks away.</summary>
public class TileDisabler : Behaviour
{
    /// <summary>Seconds after the shrink starts before this tile goes.</summary>
    public float delay;

    public void DisableTile() => StartCoroutine(WaitForTime(delay, () =>
        Tween.Scale(gameObject, Vector3.Zero, 0.2f).SetEase(Ease.Spring)));

    public IEnumerator WaitForTime(float seconds, Action? callback)
    {
        yield return new WaitForSeconds(seconds);
        callback?.Invoke();
    }
}
