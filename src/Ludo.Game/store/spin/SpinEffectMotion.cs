using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Store.Spin;

/// <summary>
/// The little motions of the wheel's effects while they show: turning (rays), pulsing (lights and
/// glows), twinkling (sparkles: each child in its own phase) and bursting (each child flies out from the
/// centre and fades, again each time the effect shows).
/// </summary>
public sealed class SpinEffectMotion : Behaviour
{
    public float turnDegreesPerSecond;

    /// <summary>Alpha between <see cref="pulseMin"/> and 1 over <see cref="pulsePeriod"/> seconds; 0: none.</summary>
    public float pulsePeriod, pulseMin = 0.35f;

    public bool twinkleChildren;

    /// <summary>How far the children fly out while bursting; 0: no burst.</summary>
    public float burstDistance;
    public float burstSeconds = 0.6f;

    private float _t;
    private Graphic? _graphic;

    protected override void OnEnable()
    {
        _t = 0;
        _graphic ??= GetComponent<Graphic>();
        Apply();
    }

    protected override void Update()
    {
        _t += Time.deltaTime;
        Apply();
    }

    private void Apply()
    {
        if (turnDegreesPerSecond != 0)
        {
            var e = transform.localEulerAngles;
            transform.localEulerAngles = new Vector3(e.X, e.Y, (_t * turnDegreesPerSecond) % 360f);
        }
        if (pulsePeriod > 0 && _graphic != null)
            _graphic.color = _graphic.color with { a = Wave(_t / pulsePeriod, pulseMin) };
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            var g = child.GetComponent<Graphic>();
            if (twinkleChildren)
            {
                float w = Wave(_t / 0.9f + i * 0.37f, 0);
                child.localScale = new Vector3(0.4f + 0.6f * w, 0.4f + 0.6f * w, 1);
                if (g != null) g.color = g.color with { a = w };
            }
            if (burstDistance > 0 && child is RectTransform rt)
            {
                float k = MathF.Min(1, _t / burstSeconds), a = i * MathF.PI * 2 / MathF.Max(1, transform.childCount);
                rt.anchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * burstDistance * Easing.Evaluate(Ease.OutQuad, k);
                if (g != null) g.color = g.color with { a = 1 - k };
            }
        }
    }

    private static float Wave(float cycles, float min) => min + (1 - min) * (0.5f + 0.5f * MathF.Sin(cycles * MathF.PI * 2));
}
