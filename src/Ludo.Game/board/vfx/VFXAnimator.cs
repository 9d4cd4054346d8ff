using Ludo.Engine;

namespace Ludo.Game.Board.Vfx;

/// <summary>An effect played by an animator trigger ("Play").</summary>
public class VFXAnimator : AnimatorVFX
{
    public override void Activate(Transform? mtransform, Transform? endPoint) { }

    public override void DeActivate() => gameObject.SetActive(false);
}
