/*
 * Simulates and draws short-lived sprites in a flat, XY-directed spray. Play resets the timers and
 * calls Emit for the first burst; Update then adds particles at the steady rate, ends or restarts
 * the run, and ages and moves what is alive. Draw derives size and opacity from each particle's
 * age. Particles keep world positions once emitted, so moving the object shifts only later ones.
 */
using System.Numerics;

namespace Ludo.Engine;

/// <summary>Small bursts of sprites that fly out, shrink and fade: sparkles on a capture, confetti on a win.</summary>
public class ParticleEffect : Renderer, IColorTarget
{
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size, Spin, Angle;
        public Color Color;
    }

    private readonly List<Particle> _particles = new();
    private float _emitAccumulator;
    private float _playTime;
    private Random _random = new(1234);

    public Sprite? sprite;
    public bool playOnAwake;
    public bool loop;
    public float duration = 1f;
    public int burst = 20;
    public float rate;
    public float lifetime = 0.8f;
    public float speed = 3f;
    public float size = 0.2f;
    public float gravity = -2f;
    public Color[] colors = { Color.white };

    public Color color { get; set; } = Color.white;

    public bool isPlaying { get; private set; }

    public int ParticleCount => _particles.Count;

    public void SetSeed(int seed) => _random = new Random(seed);

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        isPlaying = true;
        _playTime = 0;
        _emitAccumulator = 0;
        Emit(burst);
    }

    /// <summary>
    /// Ends emission only; without clear, living particles go on moving and fading in Update until
    /// their life runs out.
    /// </summary>
    public void Stop(bool clear = false)
    {
        isPlaying = false;
        if (clear) _particles.Clear();
    }

    /// <summary>
    /// Each particle varies around the settings: 50 to 100% of speed, 70 to 130% of lifetime, 60 to
    /// 140% of size, and a spin of up to 360 degrees a second either way. With speed 3, that gives
    /// 1.5 to 3.
    /// </summary>
    public void Emit(int count)
    {
        var origin = transform.position;
        for (int i = 0; i < count; i++)
        {
            float a = (float)(_random.NextDouble() * Math.PI * 2);
            float s = speed * (0.5f + (float)_random.NextDouble() * 0.5f);
            _particles.Add(new Particle
            {
                Position = origin,
                Velocity = new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, 0),
                Life = lifetime * (0.7f + (float)_random.NextDouble() * 0.6f),
                Size = size * (0.6f + (float)_random.NextDouble() * 0.8f),
                Spin = ((float)_random.NextDouble() - 0.5f) * 720f,
                Color = colors.Length == 0 ? Color.white : colors[_random.Next(colors.Length)],
            });
        }
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (isPlaying)
        {
            _playTime += dt;
            if (rate > 0)
            {
                // Carries the fraction of a particle over to later frames: rate 30 at 0.05 s adds
                // 1.5, so one is emitted and 0.5 stays.
                _emitAccumulator += rate * dt;
                int n = (int)_emitAccumulator;
                _emitAccumulator -= n;
                if (n > 0) Emit(n);
            }
            if (_playTime >= duration)
            {
                if (loop) { _playTime = 0; Emit(burst); }
                else isPlaying = false;
            }
        }
        // Runs backwards because RemoveAt shifts only the later entries, which are already done.
        // Particle is a struct, so the changed copy must be stored back.
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _particles.RemoveAt(i); continue; }
            p.Velocity += new Vector3(0, gravity * dt, 0);
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            _particles[i] = p;
        }
    }

    protected internal override void Draw(WorldDrawContext ctx)
    {
        foreach (var p in _particles)
        {
            // Falls from 1 at birth towards 0 at death; the side shrinks to 40% of Size while
            // alpha goes to nothing.
            float k = 1 - p.Age / p.Life;
            float h = p.Size * (0.4f + 0.6f * k) / 2;
            var rot = Matrix4x4.CreateRotationZ(p.Angle * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(p.Position);
            var tint = p.Color * color;
            tint = tint.WithAlpha(tint.a * k);
            ctx.DrawLocalRect(rot, -h, -h, h, h, sprite?.texture, sprite?.Uv ?? new Vector4(0, 0, 1, 1), tint);
        }
    }
}
