namespace Ludo.Engine;

/// <summary>
/// Plays nothing but keeps time: a clip "plays" for its length on the engine clock. The headless host
/// and a machine without a sound device use it, so the game behaves the same either way.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<Voice> _voices = new();

    public IReadOnlyList<IAudioVoice> Voices => _voices;

    /// <summary>Names of the clips started so far, for tests.</summary>
    public List<string> Started { get; } = new();

    public IAudioVoice Play(AudioClip clip, bool loop, float volume)
    {
        var v = new Voice(clip, loop) { Volume = volume };
        _voices.Add(v);
        Started.Add(clip.name);
        return v;
    }

    public void Update(float dt)
    {
        foreach (var v in _voices) v.Advance(dt);
        _voices.RemoveAll(v => !v.IsPlaying && !v.Paused);
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly AudioClip _clip;
        private readonly bool _loop;

        public Voice(AudioClip clip, bool loop)
        {
            _clip = clip;
            _loop = loop;
            IsPlaying = true;
        }

        public bool IsPlaying { get; private set; }
        public bool Paused { get; private set; }
        public float Time { get; private set; }
        public float Volume;

        public void Advance(float dt)
        {
            if (!IsPlaying || Paused) return;
            Time += dt;
            if (Time >= _clip.length)
            {
                if (_loop && _clip.length > 0) Time %= _clip.length;
                else { Time = _clip.length; IsPlaying = false; }
            }
        }

        public void SetVolume(float volume) => Volume = volume;
        public void Pause() => Paused = true;
        public void Resume() => Paused = false;
        public void Stop() { IsPlaying = false; Paused = false; }
    }
}
