using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Ads;

/// <summary>
/// The animation of one reward of the match-complete deal as it is paid: a glow swells behind the
/// reward's icon, which pops up; it plays each time its object is switched on.
/// </summary>
public class DealRewardBurst : Behaviour
{
    public const float Seconds = 0.9f;

    public GameObject? glow, icon;

    protected override void OnEnable()
    {
        if (glow != null)
        {
            Tween.Cancel(glow);
            glow.transform.localScale = new Vector3(0.3f, 0.3f, 1);
            Tween.Scale(glow, new Vector3(1.3f, 1.3f, 1), Seconds).SetEase(Ease.OutBack);
            Tween.RotateLocal(glow, new Vector3(0, 0, 60), Seconds);
        }
        if (icon != null)
        {
            Tween.Cancel(icon);
            icon.transform.localScale = Vector3.Zero;
            Tween.Scale(icon, new Vector3(1.2f, 1.2f, 1), Seconds * 0.6f).SetEase(Ease.Spring);
        }
    }
}
