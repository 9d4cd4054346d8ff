using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Board.Tutorial;

/// <summary>Lets the tap prompt breathe, so that it reads as something to act on.</summary>
public class TapPromptPulse : Behaviour
{
    protected override void OnEnable()
    {
        Tween.Cancel(gameObject);
        transform.localScale = Vector3.One;
        Tween.Scale(gameObject, new Vector3(1.08f, 1.08f, 1), 0.6f).SetEase(Ease.InOutSine).SetLoopPingPong(-1);
    }

    protected override void OnDisable() => Tween.Cancel(gameObject);
}
