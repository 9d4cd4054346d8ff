using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Board.Vfx;

/// <summary>The tile's appearance effect: its two copies of the tile face swell out and fade while it shows.</summary>
public class TileEntryPulse : Behaviour
{
    public SpriteRenderer? first;
    public SpriteRenderer? second;
    private float _t;

    protected override void OnEnable() => _t = 0;

    protected override void Update()
    {
        _t += Time.deltaTime;
        Pulse(first, _t);
        Pulse(second, _t - 0.25f);
    }

    private static void Pulse(SpriteRenderer? r, float t)
    {
        if (r == null) return;
        float k = Math.Clamp(t / 0.75f, 0f, 1f);
        float s = 1f + 0.9f * k;
        r.transform.localScale = new Vector3(s, s, 1);
        r.color = r.color.WithAlpha(t < 0 ? 0 : 0.75f * (1 - k));
    }
}
