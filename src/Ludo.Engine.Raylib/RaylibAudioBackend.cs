/*
 * Plays clips through raylib and keeps a list of the voices that hold native sound resources. Play
 * picks the kind of voice from the clip's Stream flag, starts it and lists it; Update must then be
 * called regularly, since it moves the clocks, refills streams and releases voices that have
 * finished. A voice's Stop only marks it, and the release follows in the next Update. Shutdown
 * releases whatever is left, and RaylibAudio calls it before it closes the device.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ludo.Engine.Raylib;

/// <summary>
/// Sound through raylib: short clips as sounds (each voice an alias, so one-shots overlap), long
/// ones streamed in chunks from their samples. Voices keep their own clock for <see cref="IAudioVoice.Time"/>.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Frames in one refill of a stream, about 93 ms at 44,100 Hz. The constructor gives raylib the
    /// same size for its stream buffers, so one Feed fills one of them exactly; change both
    /// together.
    /// </summary>
    private const int ChunkFrames = 4096;
    private readonly List<VoiceBase> _voices = new();

    public RaylibAudioBackend() => RL.SetAudioStreamBufferSizeDefault(ChunkFrames);

    public IAudioVoice Play(AudioClip clip, bool loop, float volume)
    {
        VoiceBase v = clip.Stream ? new StreamVoice(clip, loop) : new SoundVoice(clip, loop);
        v.SetVolume(volume);
        v.Start();
        _voices.Add(v);
        return v;
    }

    public void Update(float dt)
    {
        // Loops over a copy, because removing a voice from the list during its own enumeration
        // would throw.
        foreach (var v in _voices.ToArray())
        {
            v.Tick(dt);
            if (v.Finished)
            {
                v.Release();
                _voices.Remove(v);
            }
        }
    }

    public void Shutdown()
    {
        foreach (var v in _voices) v.Release();
        _voices.Clear();
    }

    private abstract class VoiceBase : IAudioVoice
    {
        protected readonly AudioClip Clip;
        protected readonly bool Loop;
        protected bool Paused;
        public bool Finished { get; protected set; }

        protected VoiceBase(AudioClip clip, bool loop)
        {
            Clip = clip;
            Loop = loop;
        }

        public bool IsPlaying => !Finished;
        public float Time { get; protected set; }

        public abstract void Start();
        public abstract void SetVolume(float volume);
        public abstract void Pause();
        public abstract void Resume();
        public abstract void Tick(float dt);
        public abstract void Release();

        public void Stop() => Finished = true;
    }

    private sealed class SoundVoice : VoiceBase
    {
        private Sound _alias;

        public SoundVoice(AudioClip clip, bool loop) : base(clip, loop) { }

        /// <summary>
        /// The first play of a clip converts its samples to 16 bits and loads them; the sound is
        /// then kept in the clip's NativeHandle, and later plays reuse it.
        /// </summary>
        private static unsafe Sound BaseSound(AudioClip clip)
        {
            if (clip.NativeHandle is Sound s) return s;
            var pcm = new short[clip.Samples.Length];
            // Full scale 1.0 becomes 32767; a sample of 1.5 would give 49150, which the clamp
            // holds at 32767 instead of letting it wrap to a negative value.
            for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)(clip.Samples[i] * 32767f), -32768, 32767);
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)clip.samples, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = (uint)clip.channels, Data = p };
                s = RL.LoadSoundFromWave(wave);
            }
            clip.NativeHandle = s;
            return s;
        }

        public override void Start()
        {
            _alias = RL.LoadSoundAlias(BaseSound(Clip));
            RL.PlaySound(_alias);
        }

        public override void SetVolume(float volume)
        {
            if (_alias.FrameCount > 0) RL.SetSoundVolume(_alias, volume);
            _pending = volume;
        }

        private float _pending = 1f;

        public override void Pause() { Paused = true; RL.PauseSound(_alias); }

        public override void Resume() { Paused = false; RL.ResumeSound(_alias); }

        public override void Tick(float dt)
        {
            // raylib does not report a paused sound as playing, so without this check a pause
            // would be taken for the end of the clip.
            if (Finished || Paused) return;
            Time += dt;
            if (!RL.IsSoundPlaying(_alias))
            {
                if (Loop) { Time = 0; RL.SetSoundVolume(_alias, _pending); RL.PlaySound(_alias); }
                else Finished = true;
            }
        }

        /// <summary>
        /// Frees the alias only: the samples belong to the base sound, which other voices of the
        /// clip may be playing.
        /// </summary>
        public override void Release()
        {
            RL.StopSound(_alias);
            RL.UnloadSoundAlias(_alias);
        }
    }

    private sealed class StreamVoice : VoiceBase
    {
        private AudioStream _stream;
        /// <summary>
        /// The next frame of the clip to copy. It runs ahead of Time, since chunks are queued
        /// before they are heard.
        /// </summary>
        private int _frame;
        private readonly short[] _chunk;

        public StreamVoice(AudioClip clip, bool loop) : base(clip, loop) => _chunk = new short[ChunkFrames * clip.channels];

        public override void Start()
        {
            _stream = RL.LoadAudioStream((uint)Clip.frequency, 16, (uint)Clip.channels);
            // raylib plays a stream from two buffers in turn; both are filled before the start so
            // that the first has a successor ready.
            Feed();
            Feed();
            RL.PlayAudioStream(_stream);
        }

        /// <summary>
        /// Fills one chunk, with channels interleaved, and hands it to raylib. A loop wraps inside
        /// the chunk, so there is no gap: with a clip of 10,000 frames the third chunk takes frames
        /// 8192 to 9999 and then 0 to 2287.
        /// </summary>
        private unsafe void Feed()
        {
            int ch = Clip.channels;
            int total = Clip.samples;
            for (int i = 0; i < ChunkFrames; i++)
            {
                if (_frame >= total)
                {
                    // The test for total keeps an empty looping clip from reading a frame that
                    // does not exist; it gets silence instead.
                    if (Loop && total > 0) _frame = 0;
                    else
                    {
                        for (int c = 0; c < ch; c++) _chunk[i * ch + c] = 0;
                        continue;
                    }
                }
                for (int c = 0; c < ch; c++)
                    _chunk[i * ch + c] = (short)Math.Clamp((int)(Clip.Samples[_frame * ch + c] * 32767f), -32768, 32767);
                _frame++;
            }
            fixed (short* p = _chunk) RL.UpdateAudioStream(_stream, p, ChunkFrames);
        }

        public override void SetVolume(float volume)
        {
            if (_stream.Buffer != IntPtr.Zero) RL.SetAudioStreamVolume(_stream, volume);
        }

        public override void Pause() { Paused = true; RL.PauseAudioStream(_stream); }

        public override void Resume() { Paused = false; RL.ResumeAudioStream(_stream); }

        public override void Tick(float dt)
        {
            if (Finished || Paused) return;
            // A looping clip's clock wraps at its length: at 2.95 s of a 3 s clip, a step of 0.1
            // gives 0.05. For one that does not loop the modulus is too large to matter.
            Time = Clip.length > 0 ? (Time + dt) % (Loop ? Clip.length : float.MaxValue) : 0;
            // Feed pads with silence past the last frame, so the stream itself never signals an
            // end; the clock decides, one chunk late to let buffered sound play out.
            if (!Loop && Time >= Clip.length + ChunkFrames / (float)Clip.frequency) { Finished = true; return; }
            while (RL.IsAudioStreamProcessed(_stream)) Feed();
        }

        public override void Release()
        {
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
        }
    }
}
