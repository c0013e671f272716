namespace Engine;

/// <summary>Reads RIFF WAVE files: PCM of 8, 16, 24 or 32 bits and 32-bit float, mono or stereo (more channels are mixed to stereo).</summary>
public static class Wav
{
    /// <summary>A clip from a file, named after the file without ".wav"; null (logged) when it cannot be read.</summary>
    public static AudioClip? Load(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) { Log.Error($"Sound '{path}' could not be read: {e.Message}"); return null; }
        return Decode(name, bytes, path, () => File.Exists(path) ? File.ReadAllBytes(path) : null);
    }

    /// <summary>
    /// A clip from WAV bytes; null (logged) for a damaged or unsupported file. With <paramref name="readAgain"/>
    /// (the same bytes again from where they came) only the format is read now: the samples are decoded when
    /// they are first asked for, and may be let go once the audio device holds its copy.
    /// </summary>
    public static AudioClip? Decode(string name, byte[] data, string? source = null, Func<byte[]?>? readAgain = null)
    {
        string where = source ?? name;
        try
        {
            if (Format(data) is not { } f) { Log.Error($"Sound '{where}' is not a WAV file this game can play."); return null; }
            if (readAgain != null)
                return new AudioClip(name, f.OutChannels, f.Rate, f.Frames * f.OutChannels, () => readAgain() is { } b && Format(b) is { } again ? Samples(b, again) : null);
            return new AudioClip(name, Samples(data, f), f.OutChannels, f.Rate);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            Log.Error($"Sound '{where}' is damaged: {e.Message}");
            return null;
        }
    }

    private readonly record struct WavFormat(int Channels, int Bits, bool IsFloat, int Rate, int DataAt, int Frames)
    {
        public int OutChannels => Math.Min(Channels, 2);
    }

    /// <summary>The format and where the samples are; null for what this game cannot play.</summary>
    private static WavFormat? Format(byte[] d)
    {
        if (d.Length < 12 || Tag(d, 0) != "RIFF" || Tag(d, 8) != "WAVE") return null;
        int format = 0, channels = 0, bits = 0, rate = 0;
        int dataAt = -1, dataLen = 0;
        int p = 12;
        while (p + 8 <= d.Length)
        {
            string id = Tag(d, p);
            long len = BitConverter.ToUInt32(d, p + 4);
            int body = p + 8;
            if (len > d.Length - body) len = d.Length - body; // a truncated last chunk keeps what is there
            if (id == "fmt " && len >= 16)
            {
                format = BitConverter.ToUInt16(d, body);
                channels = BitConverter.ToUInt16(d, body + 2);
                rate = (int)BitConverter.ToUInt32(d, body + 4);
                bits = BitConverter.ToUInt16(d, body + 14);
                if (format == 0xFFFE && len >= 26) format = BitConverter.ToUInt16(d, body + 24); // extensible: sub-format
            }
            else if (id == "data")
            {
                dataAt = body;
                dataLen = (int)len;
            }
            p = body + (int)len + (int)(len & 1);
        }
        if (dataAt < 0 || channels < 1 || channels > 8 || rate < 1 || rate > 384000) return null;
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool flt = format == 3 && bits == 32;
        if (!pcm && !flt) return null;
        return new WavFormat(channels, bits, flt, rate, dataAt, dataLen / (bits / 8 * channels));
    }

    private static short[] Samples(byte[] d, WavFormat f)
    {
        int bytesPer = f.Bits / 8, channels = f.Channels, outChannels = f.OutChannels;
        var result = new short[f.Frames * outChannels];
        for (int fr = 0; fr < f.Frames; fr++)
        {
            for (int oc = 0; oc < outChannels; oc++)
            {
                // Channels beyond the second are folded into the left and right alternately.
                float sum = 0;
                int n = 0;
                for (int c = oc; c < channels; c += outChannels)
                {
                    int at = f.DataAt + (fr * channels + c) * bytesPer;
                    sum += Sample(d, at, f.Bits, f.IsFloat);
                    n++;
                }
                float v = Math.Clamp(sum / Math.Max(1, n), -1f, 1f);
                result[fr * outChannels + oc] = (short)MathF.Round(v * short.MaxValue);
            }
        }
        return result;
    }

    private static float Sample(byte[] d, int at, int bits, bool isFloat)
    {
        if (isFloat)
        {
            float f = BitConverter.ToSingle(d, at);
            return float.IsFinite(f) ? f : 0f;
        }
        return bits switch
        {
            8 => (d[at] - 128) / 128f,
            16 => BitConverter.ToInt16(d, at) / 32768f,
            24 => ((d[at] | (d[at + 1] << 8) | ((sbyte)d[at + 2] << 16))) / 8388608f,
            _ => BitConverter.ToInt32(d, at) / 2147483648f,
        };
    }

    private static string Tag(byte[] d, int at) =>
        at + 4 <= d.Length ? new string(new[] { (char)d[at], (char)d[at + 1], (char)d[at + 2], (char)d[at + 3] }) : "";

    /// <summary>Writes a clip as a 16-bit PCM WAV file's bytes.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        var pcm = clip.ToPcm16Bytes();
        using var ms = new MemoryStream(44 + pcm.Length);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + pcm.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.channels); w.Write(clip.frequency);
        w.Write(clip.frequency * clip.channels * 2); w.Write((short)(clip.channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(pcm.Length); w.Write(pcm);
        w.Flush();
        return ms.ToArray();
    }
}
