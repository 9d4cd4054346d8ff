/*
 * Drives the sprite's alpha along a sine of game time, and does nothing on an object without a
 * SpriteRenderer.
 */
using Ludo.Engine;

namespace Ludo.Game.Board.Vfx;

/// <summary>Backdrop content: a star that slowly brightens and dims.</summary>
public class Twinkle : Behaviour
{
    public float period = 2.5f;
    public float phase;
    public float minAlpha = 0.25f;
    private SpriteRenderer? _r;

    protected override void Awake() => _r = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (_r is null) return;
        // The phase counts in cycles: 0.25 at time 0 gives k = 1, so full alpha.
        float k = 0.5f + 0.5f * MathF.Sin((Time.time / period + phase) * MathF.PI * 2);
        _r.color = _r.color.WithAlpha(minAlpha + (1 - minAlpha) * k);
    }
}
