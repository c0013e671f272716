/*
 * Exercises audio playback, WAV reading and writing, and clip lookup by name, without sound
 * hardware. Playback tests put a FakeDevice into the static AudioBackend.Device; it records plays
 * in order, and the tests read those records and the FakeVoice handed back. WAV tests feed
 * Wav.Decode with bytes from Wav.Encode, or from WavBytes when they need other formats or damaged
 * input. Tests that need files write them under the temporary directory and delete them in a
 * finally block.
 */
using Engine;
using Tests.Engine;
using Xunit;

namespace Tests.Desktop;

public class AudioTests : EngineTestBase
{
    /// <summary>
    /// Playing turns false only in Stop, so a false value shows that the source stopped the voice.
    /// </summary>
    internal sealed class FakeVoice : IAudioVoice
    {
        public bool Playing = true;
        public float LastVolume;
        public bool IsPlaying => Playing;
        public float Volume { set => LastVolume = value; }
        public void Stop() => Playing = false;
    }

    /// <summary>
    /// Plays keeps call order, so tests refer to a sound by its index. The volume in the tuple is
    /// the one at the start; later changes show in the voice's LastVolume.
    /// </summary>
    internal sealed class FakeDevice : IAudioDevice
    {
        public readonly List<(AudioClip clip, float volume, bool loop, FakeVoice voice)> Plays = new();
        public IAudioVoice? Play(AudioClip clip, float volume, bool loop)
        {
            var v = new FakeVoice { LastVolume = volume };
            Plays.Add((clip, volume, loop, v));
            return v;
        }
        public void Update() { }
    }

    /// <summary>
    /// Device and MasterVolume are static and would otherwise carry over into the next test.
    /// </summary>
    public override void Dispose()
    {
        AudioBackend.Device = null;
        AudioBackend.MasterVolume = 1;
        base.Dispose();
    }

    private static AudioSource Source() => RenderFixtures.Make<AudioSource>("Audio");

    [Fact]
    public void Without_a_device_every_call_is_a_no_op_logged_once()
    {
        AudioBackend.Device = null;
        var s = Source();
        s.clip = AudioClip.Tone("S_Click", 440, 0.1f);
        s.Play();
        s.PlayOneShot(s.clip);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(1, Log.Count(LogLevel.Info, "No audio device"));
    }

    [Fact]
    public void Play_restarts_the_main_clip_one_shots_overlap_and_stop_ends_all()
    {
        var dev = new FakeDevice();
        AudioBackend.Device = dev;
        var s = Source();
        s.clip = AudioClip.Tone("S_Music", 220, 1f);
        s.loop = true;
        s.volume = 0.5f;
        s.Play();
        s.Play();
        Assert.False(dev.Plays[0].voice.Playing);
        Assert.True(dev.Plays[1].loop);
        s.PlayOneShot(AudioClip.Tone("S_Hit", 880, 0.1f), 0.5f);
        s.PlayOneShot(AudioClip.Tone("S_Hit", 880, 0.1f));
        // Plays 0 and 1 are the main clip at source volume 0.5. The first one-shot scales that by
        // its own 0.5 to 0.25; the second passes no scale and gets 0.5.
        Assert.Equal(new[] { 0.5f, 0.5f, 0.25f, 0.5f }, dev.Plays.Select(p => p.volume));
        Assert.True(s.isPlaying);

        s.mute = true;
        Assert.Equal(0f, dev.Plays[3].voice.LastVolume);
        s.mute = false;
        s.volume = 7f; // clamped
        Assert.Equal(1f, s.volume);
        // The one-shot keeps its own scale: source volume 1 after the clamp, times 0.5, gives 0.5.
        Assert.Equal(0.5f, dev.Plays[2].voice.LastVolume);

        s.Stop();
        Assert.False(s.isPlaying);
        Assert.All(dev.Plays, p => Assert.False(p.voice.Playing));
    }

    [Fact]
    public void Disabling_the_source_stops_its_sounds()
    {
        var dev = new FakeDevice();
        AudioBackend.Device = dev;
        var s = Source();
        s.clip = AudioClip.Tone("S_Loop", 220, 1f);
        s.Play();
        s.gameObject.SetActive(false);
        Assert.False(dev.Plays[0].voice.Playing);
    }

    [Fact]
    public void Clips_survive_a_trip_through_wav()
    {
        var clip = AudioClip.Tone("S_Tone", 440, 0.25f, 0.8f, 8000);
        var back = Wav.Decode("S_Tone", Wav.Encode(clip));
        Assert.NotNull(back);
        Assert.Equal(clip.frequency, back!.frequency);
        Assert.Equal(clip.Samples.Length, back.Samples.Length);
        Assert.Equal(0.25f, back.length, 3);
        // A difference of 1 is allowed for rounding. Of the 2000 samples (0.25 s at 8000 Hz) every
        // 97th is compared.
        for (int i = 0; i < clip.Samples.Length; i += 97) Assert.InRange(back.Samples[i] - clip.Samples[i], -1, 1);
    }

    [Fact]
    public void A_clip_from_a_file_decodes_when_first_used_and_again_after_a_release_and_code_clips_keep_theirs()
    {
        var dir = Directory.CreateTempSubdirectory("ormund-sounds").FullName;
        try
        {
            var tone = AudioClip.Tone("x", 440, 0.2f, 0.5f, 8000);
            string path = Path.Combine(dir, "S_Music.wav");
            File.WriteAllBytes(path, Wav.Encode(tone));
            // The decoded form serves as the reference, since the tone's own samples may differ
            // from it by a rounding step.
            var decoded = Wav.Decode("S_Music", Wav.Encode(tone))!.Samples;
            var clip = Wav.Load(path)!;
            Assert.False(clip.HasSamples);
            Assert.Equal((0.2f, 1, 8000), (clip.length, clip.channels, clip.frequency));
            Assert.Equal(decoded, clip.Samples);

            var first = clip.Samples;
            clip.ReleaseSamples();
            Assert.False(clip.HasSamples);
            // A new array shows the file was decoded again, not that the old samples were kept.
            Assert.NotSame(first, clip.Samples);
            Assert.Equal(decoded, clip.Samples);

            // Gone from the disk once released: silence of the same length, and an error.
            clip.ReleaseSamples();
            File.Delete(path);
            Assert.Equal(new short[tone.Samples.Length], clip.Samples);
            Assert.True(Log.Has(LogLevel.Error, "Sound 'S_Music' could not be decoded"));

            // This clip was made in code and has no file to decode from, so releasing must leave
            // its array in place.
            var made = tone.Samples;
            tone.ReleaseSamples();
            Assert.Same(made, tone.Samples);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Builds a 44-byte header followed by the data. The RIFF size is 36 plus the data length, that
    /// is the file without its first 8 bytes. The u8 literals go out as raw bytes, where
    /// Write(string) would add a length prefix.
    /// </summary>
    private static byte[] WavBytes(short format, short channels, int rate, short bits, byte[] data)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write(format); w.Write(channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write(bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 255 gives 127/128 of 32767, which is 32511. In
    /// 24-bit, 0x400000 is half of full scale and gives 16384; the floats are 0.5 and -1. The last
    /// row is one four-channel frame of 4096, 4096, 12288 and 12288, which becomes two samples of
    /// 8192.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 8, new byte[] { 255, 128, 0 }, new short[] { 32511, 0, -32767 })]
    [InlineData(1, 1, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }, new short[] { 16384, -16384 })]
    [InlineData(3, 1, 32, new byte[] { 0, 0, 0, 0x3F, 0, 0, 0x80, 0xBF }, new short[] { 16384, -32767 })]
    [InlineData(1, 4, 16, new byte[] { 0x00, 0x10, 0x00, 0x10, 0x00, 0x30, 0x00, 0x30 }, new short[] { 8192, 8192 })]
    public void Wav_formats_convert_to_16_bit(short format, short channels, short bits, byte[] data, short[] expected)
    {
        var clip = Wav.Decode("S_X", WavBytes(format, channels, 8000, bits, data));
        Assert.NotNull(clip);
        Assert.Equal(expected, clip!.Samples);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("not riff")]
    [InlineData("no data")]
    [InlineData("adpcm")]
    [InlineData("zero channels")]
    public void Damaged_or_unsupported_wav_files_log_an_error_and_give_no_clip(string kind)
    {
        // Cutting at 36 bytes keeps the RIFF and fmt parts and drops the data chunk. The last arm
        // serves the zero channels case.
        byte[] bytes = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "not riff" => "RIFX0000WAVEfmt "u8.ToArray(),
            "no data" => WavBytes(1, 1, 8000, 16, Array.Empty<byte>())[..36],
            "adpcm" => WavBytes(2, 1, 8000, 4, new byte[8]),
            _ => WavBytes(1, 0, 8000, 16, new byte[8]),
        };
        Assert.Null(Wav.Decode("S_Bad", bytes));
        Assert.True(Log.Has(LogLevel.Error, "S_Bad"));
    }

    [Fact]
    public void A_folder_loads_its_wav_files_by_name_and_skips_bad_ones()
    {
        var dir = Directory.CreateTempSubdirectory("ormund-sounds").FullName;
        try
        {
            // The tone is named x, so the names checked below can come only from the files.
            File.WriteAllBytes(Path.Combine(dir, "S_Click.wav"), Wav.Encode(AudioClip.Tone("x", 440, 0.05f)));
            File.WriteAllBytes(Path.Combine(dir, "S_Click_2.wav"), Wav.Encode(AudioClip.Tone("x", 660, 0.05f)));
            File.WriteAllText(Path.Combine(dir, "S_Broken.wav"), "not a sound");
            var clips = AudioClip.LoadFolder(dir);
            Assert.Equal(new[] { "S_Click", "S_Click_2" }, clips.Select(c => c.name));
            Assert.Empty(AudioClip.LoadFolder(Path.Combine(dir, "missing")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Clips_by_name_come_from_the_sounds_folder_and_bad_names_never_leave_it()
    {
        var dir = Directory.CreateTempSubdirectory("ormund-sounds").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "S_Click.wav"), Wav.Encode(AudioClip.Tone("x", 440, 0.05f)));
            // The file beside the folder really exists, so a null for ../S_Outside means the name
            // was refused, not that nothing was there.
            File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(dir)!, "S_Outside.wav"), Wav.Encode(AudioClip.Tone("x", 440, 0.05f)));
            AudioClips.Folder = dir;
            var click = AudioClips.Get("S_Click");
            Assert.NotNull(click);
            Assert.Same(click, AudioClips.Get("S_Click"));
            Assert.Null(AudioClips.Get("S_Missing"));
            Assert.Null(AudioClips.Get("S_Missing"));
            Assert.Equal(1, Log.Count(LogLevel.Error, "Sound 'S_Missing' not found"));
            Assert.Null(AudioClips.Get("../S_Outside"));
            Assert.Single(AudioClips.All());
        }
        finally
        {
            // Folder is static, so it is cleared for later tests. S_Outside.wav lies beside dir
            // and needs its own delete.
            AudioClips.Folder = null;
            File.Delete(Path.Combine(Path.GetDirectoryName(dir)!, "S_Outside.wav"));
            Directory.Delete(dir, true);
        }
    }
}
