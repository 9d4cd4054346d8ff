/*
 * Plays at its start place until the scheduled hide calls DeActivate, which flies the object to
 * endPOint and then restores the scale and position recorded by the two-transform Activate.
 */
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Board.Vfx;

/// <summary>An animator effect that, when it hides, flies to a target while shrinking.</summary>
public class VFXChance : AnimatorVFX
{
    public Vector3 startPoint;
    public Vector3 startScale = Vector3.One;
    public Vector3 mScale;

    protected override void Awake()
    {
        base.Awake();
        mScale = transform.localScale;
    }

    public override void Activate(Transform? mtransform, Transform? endPoint)
    {
        gameObject.SetActive(true);
        if (mtransform != null) transform.position = mtransform.position;
        mAnimator?.SetTrigger("Play");
        // Recorded after the move above, so the position restored later is the activation place.
        startScale = transform.localScale;
        startPoint = transform.position;
        endPOint = endPoint;
        ScheduleHide(mTimeOfAnimation);
    }

    public override void DeActivate()
    {
        if (endPOint == null)
        {
            gameObject.SetActive(false);
            return;
        }
        var go = gameObject;
        // Shrinks to 70% over the same 0.3 seconds as the move, whose completion undoes both.
        Tween.Scale(go, transform.localScale * 0.7f, 0.3f);
        Tween.Move(go, endPOint.position, 0.3f).SetOnComplete(() =>
        {
            go.transform.localScale = startScale;
            go.transform.position = startPoint;
            go.SetActive(false);
        });
    }
}
