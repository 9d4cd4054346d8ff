/*
 * Holds a sound as interleaved floats and converts it to and from 16-bit PCM WAV bytes. Instances
 * come from Create, which checks the channel count and frequency before it calls the private
 * constructor; FromWav walks the chunks of a file and ends in Create as well. ToWav writes one
 * fixed layout, a format chunk followed by a data chunk, which FromWav can read back. The sample
 * array is kept by reference, so later changes to it show in the clip.
 */
namespace Ludo.Engine;

/// <summary>A sound in memory: interleaved float samples from -1 to 1.</summary>
public sealed class AudioClip : EngineObject
{
    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        this.name = name;
        Samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public float[] Samples { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>
    /// Counts samples per channel, not array entries: 88200 floats in stereo are 44100 samples,
    /// which at 44100 Hz makes a length of one second.
    /// </summary>
    public int samples => Samples.Length / channels;
    public float length => samples / (float)frequency;

    /// <summary>Long clips (music) are streamed by the back end instead of held as one buffer.</summary>
    public bool Stream { get; set; }

    /// <summary>The back end's handle for the loaded copy.</summary>
    public object? NativeHandle { get; set; }

    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        // Both values are divisors in samples and length, so zero must not get past here.
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = Samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data header make 36.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(frequency);
        w.Write(frequency * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping keeps loud samples from wrapping to the opposite sign: 1.5 scales to 49150 and
        // is written as 32767.
        foreach (var s in Samples) w.Write((short)Math.Clamp((int)(s * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads a 16-bit PCM WAV file; null (with an error logged) for anything else.</summary>
    public static AudioClip? FromWav(byte[] data, string name = "")
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(data));
            if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not RIFF");
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not WAVE");
            int ch = 0, freq = 0, bits = 0;
            // Goes on only while a whole 8-byte chunk header is left.
            while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
            {
                var id = new string(r.ReadChars(4));
                int size = r.ReadInt32();
                if (id == "fmt ")
                {
                    short fmt = r.ReadInt16();
                    ch = r.ReadInt16();
                    freq = r.ReadInt32();
                    r.ReadInt32();
                    r.ReadInt16();
                    bits = r.ReadInt16();
                    if (fmt != 1 || bits != 16) throw new InvalidDataException("only 16-bit PCM is read");
                    // The fields above took 16 bytes; a longer format chunk, say 18, has its other
                    // 2 skipped.
                    r.BaseStream.Seek(size - 16, SeekOrigin.Current);
                }
                else if (id == "data")
                {
                    if (ch == 0) throw new InvalidDataException("data before format");
                    // A data chunk cut short gives a shorter clip instead of an error, and halving
                    // drops an odd last byte.
                    int n = Math.Min(size, (int)(r.BaseStream.Length - r.BaseStream.Position)) / 2;
                    var s = new float[n];
                    for (int i = 0; i < n; i++) s[i] = r.ReadInt16() / 32768f;
                    return Create(name, s, ch, freq);
                }
                else
                {
                    r.BaseStream.Seek(size, SeekOrigin.Current);
                }
            }
            throw new InvalidDataException("no data chunk");
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or IOException)
        {
            Debug.LogError($"Sound '{name}' could not be read: {e.Message}");
            return null;
        }
    }
}
