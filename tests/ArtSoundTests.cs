/*
 * Holds the generated WAV clips to sounds/manifest.json and to rules on loudness, looping, length
 * and naming. Entries is read once and shared by the tests, which look a clip up by name or run
 * through the whole list. ReadWav turns a clip's file into samples and header values, and the
 * tests on sound content do their arithmetic on those.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Xunit;

namespace Tests.Art;

public class ArtSoundTests
{
    static readonly List<JsonElement> Entries = [.. ArtRepo.Json("sounds/manifest.json").GetProperty("sounds").EnumerateArray()];

    /// <summary>
    /// Reads fields at fixed offsets, so it expects a plain 44-byte header with the data chunk
    /// right after a 16-byte fmt chunk. Halving the data size at offset 40 gives the sample count
    /// for 16-bit audio only; the header's bits go back to the caller to check.
    /// </summary>
    static short[] ReadWav(string rel, out int rate, out int channels, out int bits)
    {
        var b = File.ReadAllBytes(Path.Combine(ArtRepo.Content, rel));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22));
        rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34));
        int n = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)) / 2;
        var s = new short[n];
        for (int i = 0; i < n; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2));
        return s;
    }

    [Theory]
    [InlineData("S_Click")] [InlineData("S_Hit_3")] [InlineData("S_Explosion_2")] [InlineData("S_Shot_2")]
    [InlineData("S_Rocket")] [InlineData("S_Flame")] [InlineData("S_Saw")] [InlineData("S_Spring")]
    [InlineData("S_Coin")] [InlineData("S_Reward")] [InlineData("S_LootboxOpen")] [InlineData("S_PartEquiped")]
    [InlineData("S_Victory")] [InlineData("S_Defeat")] [InlineData("S_Music_Lobby")] [InlineData("S_Music_Combat")]
    public void ClipIsListedAndIsA16BitMonoWavOfItsLength(string name)
    {
        var e = Entries.Single(x => x.GetProperty("name").GetString() == name);
        var s = ReadWav(e.GetProperty("file").GetString()!, out int rate, out int ch, out int bits);
        Assert.Equal((44100, 1, 16), (rate, ch, bits));
        // Samples equal frames here because the line above requires mono: 11025 samples are 0.25
        // s. Both sides are compared to two decimals.
        Assert.Equal(e.GetProperty("length").GetDouble(), s.Length / 44100.0, 2);
        // The cast to int comes first because Math.Abs throws on the short -32768.
        Assert.Contains(s, v => Math.Abs((int)v) > 8000); // audible
        if (!e.GetProperty("loop").GetBoolean())
            Assert.True(Math.Abs((int)s[^1]) < 600, $"{name} ends with a click");
    }

    [Theory]
    [InlineData("S_Music_Lobby")] [InlineData("S_Music_Combat")]
    public void LoopsRunOnFromTheirEndIntoTheirStart(string name)
    {
        var e = Entries.Single(x => x.GetProperty("name").GetString() == name);
        Assert.True(e.GetProperty("loop").GetBoolean());
        var s = ReadWav(e.GetProperty("file").GetString()!, out _, out _, out _);
        // the jump across the seam is no bigger than the ordinary sample-to-sample steps of the sound
        int typical = (int)Enumerable.Range(1, s.Length - 1).Select(i => Math.Abs(s[i] - s[i - 1])).OrderBy(v => v).ElementAt((int)(s.Length * 0.99));
        // typical is the 99th percentile step: for 100,000 samples, the one at index 99,000 of
        // 99,999 sorted steps. The few largest jumps therefore don't widen the limit.
        Assert.True(Math.Abs(s[0] - s[^1]) <= typical, $"{name}: seam {Math.Abs(s[0] - s[^1])} > {typical}");
    }

    [Theory]
    [InlineData("S_Music_Lobby")] [InlineData("S_Music_Combat")]
    public void MusicTracksAreTwentyToFortySeconds(string name)
    {
        var e = Entries.Single(x => x.GetProperty("name").GetString() == name);
        Assert.InRange(e.GetProperty("length").GetDouble(), 20, 40);
    }

    [Fact]
    public void EffectsPeakAtMinusThreeDecibelsAndTheMusicSitsBelowThem()
    {
        foreach (var e in Entries)
        {
            var name = e.GetProperty("name").GetString()!;
            var s = ReadWav(e.GetProperty("file").GetString()!, out _, out _, out _);
            // Full scale is 32768, so a peak near 23198 gives -3 dB. Silence gives minus infinity
            // and fails either branch.
            double peakDb = 20 * Math.Log10(s.Max(v => Math.Abs((int)v)) / 32768.0);
            if (name.StartsWith("S_Music_", StringComparison.Ordinal)) Assert.InRange(peakDb, -12, -6);
            else Assert.True(Math.Abs(peakDb + 3) < 0.2, $"{name} peaks at {peakDb:F1} dBFS");
        }
    }

    [Fact]
    public void EverySoundNameHasOneSpelling()
    {
        // Exact repeats go first, then a case-blind count must match: Hit and hit would make 2
        // against 1.
        var names = Entries.Select(e => TovrinPlugin.Audio.SoundNameOf(e.GetProperty("name").GetString())).Distinct(StringComparer.Ordinal).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    /// <summary>
    /// Digits may stand only in the last part, after a second underscore: S_Hit_3 passes, S_Hit3
    /// doesn't.
    /// </summary>
    [Fact]
    public void ClipNamesFollowTheSoundNamePattern() =>
        Assert.All(Entries, e => Assert.Matches("^S_[A-Za-z]+(_[A-Za-z0-9]+)?$", e.GetProperty("name").GetString()!));

    [Fact]
    public void SoundsStayUnderTheirBudget() => Assert.True(ArtRepo.FolderBytes("sounds") < 10L * 1024 * 1024);
}
