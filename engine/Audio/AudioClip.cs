namespace Engine;

/// <summary>
/// A sound: 16-bit PCM frames, interleaved by channel. The audio device keeps its own copy in
/// <see cref="Handle"/>. A clip read from a file or resource decodes its samples when they are first asked
/// for, may let them go once the device holds its copy (<see cref="ReleaseSamples"/>), and decodes them
/// again if they are asked for later.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private short[]? _samples;
    private readonly Func<short[]?>? _decode;
    private readonly int _count;

    /// <summary>A clip of samples in memory (made in code, or decoded once): they stay.</summary>
    public AudioClip(string name, short[] samples, int channels, int frequency) : this(name, channels, frequency, samples.Length, null)
    {
        _samples = samples;
    }

    /// <summary>
    /// A clip whose <paramref name="count"/> samples (all channels) <paramref name="decode"/> gives when they are
    /// first asked for, and again after a release.
    /// </summary>
    public AudioClip(string name, int channels, int frequency, int count, Func<short[]?>? decode)
    {
        this.name = name;
        this.channels = Math.Clamp(channels, 1, 2);
        this.frequency = Math.Max(1, frequency);
        _count = Math.Max(0, count);
        _decode = decode;
    }

    /// <summary>Interleaved 16-bit samples; silence (logged) if they cannot be decoded (the file went or changed).</summary>
    public short[] Samples
    {
        get
        {
            if (_samples != null) return _samples;
            short[]? again = null;
            try { again = _decode?.Invoke(); }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or OverflowException or IOException or UnauthorizedAccessException) { }
            if (again == null || again.Length != _count)
            {
                Log.Error($"Sound '{name}' could not be decoded: it plays silent.");
                again = new short[_count];
            }
            return _samples = again;
        }
    }

    /// <summary>Whether the samples are in memory (others are decoded on use).</summary>
    public bool HasSamples => _samples != null;

    /// <summary>Lets the samples go once the device holds its copy, if they can be decoded again; samples made in code stay.</summary>
    public void ReleaseSamples()
    {
        if (_decode != null) _samples = null;
    }

    public int channels { get; }
    public int frequency { get; }

    /// <summary>Frames (one sample per channel).</summary>
    public int samples => _count / channels;

    /// <summary>Seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>The device's copy (a MonoGame sound effect on the desktop).</summary>
    public object? Handle { get; set; }

    /// <summary>Little-endian bytes of the samples, as audio devices take them.</summary>
    public byte[] ToPcm16Bytes()
    {
        var samples = Samples;
        var b = new byte[samples.Length * 2];
        Buffer.BlockCopy(samples, 0, b, 0, b.Length);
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

    /// <summary>Every ".wav" file of a folder (the game names them "S_&lt;Name&gt;[_variant].wav") as clips named after the file (without ".wav"); bad files are logged and skipped.</summary>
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
