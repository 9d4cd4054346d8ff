using Ludo.Engine;

namespace Ludo.Game.Board.Vfx;

/// <summary>
/// An effect driven by its animator's "Play" trigger: it runs for the first clip's length (or
/// <see cref="animateEndTime"/> when set) and then hides through <see cref="VFXType.DeActivate"/>.
/// </summary>
public abstract class AnimatorVFX : VFXType
{
    public List<AnimationClip> mCurrentClipInfo = new();
    public Animator? mAnimator;

    /// <summary>Run time to use instead of the clip's length; 0 uses the clip length.</summary>
    public float animateEndTime;

    public Transform? endPOint;

    protected override void Awake()
    {
        mAnimator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        if (mAnimator is null) return;
        mCurrentClipInfo = mAnimator.Clips.ToList();
        if (mCurrentClipInfo.Count > 0) mTimeOfAnimation = mCurrentClipInfo[0].length;
    }

    public override void Activate()
    {
        gameObject.SetActive(true);
        mAnimator?.SetTrigger("Play");
        if (isLoop) return;
        if (animateEndTime != 0) mTimeOfAnimation = animateEndTime;
        ScheduleHide(mTimeOfAnimation);
    }

    public override void Activate(Transform? mtransform)
    {
        gameObject.SetActive(true);
        if (mtransform != null) transform.position = mtransform.position;
        mAnimator?.SetTrigger("Play");
        ScheduleHide(mTimeOfAnimation);
    }
}
