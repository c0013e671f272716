namespace Engine;

/// <summary>
/// A sound in memory: 16-bit PCM frames, interleaved by channel. The audio device keeps its own copy in
/// <see cref="Handle"/>.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, short[] samples, int channels, int frequency)
    {
        this.name = name;
        this.channels = Math.Clamp(channels, 1, 2);
        this.frequency = Math.Max(1, frequency);
        Samples = samples;
    }

    /// <summary>Interleaved 16-bit samples.</summary>
    public short[] Samples { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Frames (one sample per channel).</summary>
    public int samples => Samples.Length / channels;

    /// <summary>Seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>The device's copy (a MonoGame sound effect on the desktop).</summary>
    public object? Handle { get; set; }

    /// <summary>Little-endian bytes of the samples, as audio devices take them.</summary>
    public byte[] ToPcm16Bytes()
    {
        var b = new byte[Samples.Length * 2];
        Buffer.BlockCopy(Samples, 0, b, 0, b.Length);
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < b.Length; i += 2) (b[i], b[i + 1]) = (b[i + 1], b[i]);
        return b;
    }

    /// <summary>A sine tone with a short fade in and out (tests and placeholders).</summary>
    public static AudioClip Tone(string name, float hz, float seconds, float volume = 0.5f, int frequency = 22050)
    {
        int n = Math.Max(1, (int)(seconds * frequency));
        var s = new short[n];
        int fade = Math.Max(1, Math.Min(n / 4, frequency / 100));
        for (int i = 0; i < n; i++)
        {
            float env = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)fade);
            s[i] = (short)(MathF.Sin(2 * MathF.PI * hz * i / frequency) * volume * env * short.MaxValue);
        }
        return new AudioClip(name, s, 1, frequency);
    }

    /// <summary>Every ".wav" file of a folder (the game names them "S_<Name>[_variant].wav") as clips named after the file (without ".wav"); bad files are logged and skipped.</summary>
    public static List<AudioClip> LoadFolder(string folder)
    {
        var list = new List<AudioClip>();
        if (!Directory.Exists(folder)) return list;
        foreach (var path in Directory.GetFiles(folder, "*.wav").OrderBy(p => p, StringComparer.Ordinal))
        {
            var clip = Wav.Load(path);
            if (clip != null) list.Add(clip);
        }
        return list;
    }
}
