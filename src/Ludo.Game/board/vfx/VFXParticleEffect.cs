using Ludo.Engine;

namespace Ludo.Game.Board.Vfx;

/// <summary>An effect played by a particle burst.</summary>
public class VFXParticleEffect : VFXType
{
    public ParticleEffect? mParticleSystem;

    /// <summary>Run time; -1 takes the longest life a particle can have.</summary>
    public float TotalTimeOfAnimation = -1;

    protected override void Awake() => mParticleSystem = GetComponent<ParticleEffect>();

    /// <summary>The longest start lifetime of the burst: particles live 0.7 to 1.3 times the set lifetime.</summary>
    public static float MaxStartLifetime(ParticleEffect p) => p.lifetime * 1.3f;

    public override void Activate() => Play(null);

    public override void Activate(Transform? mtransform) => Play(mtransform);

    public override void Activate(Transform? mtransform, Transform? endPoint) { }

    private void Play(Transform? at)
    {
        gameObject.SetActive(true);
        if (at != null) transform.position = at.position;
        if (mParticleSystem is null) mParticleSystem = GetComponent<ParticleEffect>();
        if (mParticleSystem is not null)
        {
            mTimeOfAnimation = TotalTimeOfAnimation == -1 ? MaxStartLifetime(mParticleSystem) : TotalTimeOfAnimation;
            foreach (var p in GetComponentsInChildren<ParticleEffect>(true)) p.Play();
        }
        ScheduleHide(mTimeOfAnimation);
    }

    /// <summary>The colours the burst's particles take from now on (a capture burst takes the captured seat's).</summary>
    public void SetColors(params Color[] colours)
    {
        foreach (var p in GetComponentsInChildren<ParticleEffect>(true)) p.colors = colours.ToArray();
    }

    public override void DeActivate()
    {
        if (this != null && !IsDestroyed) gameObject.SetActive(false);
    }
}
