/*
 * Checks MixLimiter by arithmetic alone, with no sound device. The first test plays the mixer: it
 * adds voices, sums their samples under the current gain, then advances the limiter by the same
 * stretch of time and removes voices that have ended. The other two use small hand-made inputs
 * whose gain, bound and envelope can be worked out on paper.
 */
using Desktop;
using Xunit;

namespace Tests.Desktop;

public class MixLimiterTests
{
    private const int Rate = 22050;

    /// <summary>A decaying noise burst peaking at <paramref name="peak"/>, like a hit or a shot.</summary>
    private static short[] Burst(Random rng, float seconds, float peak)
    {
        var s = new short[(int)(Rate * seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            double decay = Math.Exp(-6.0 * i / s.Length);
            s[i] = (short)Math.Clamp((rng.NextDouble() * 2 - 1) * decay * peak * 32767, -32767, 32767);
        }
        // Random noise rarely lands on full scale, so one sample in the first eighth is set to the
        // peak.
        s[rng.Next(s.Length / 8)] = (short)(peak * 32767); // the attack reaches the peak
        return s;
    }

    [Fact]
    public void Effects_piling_up_over_the_music_never_push_the_summed_mix_past_the_ceiling()
    {
        // The fixed seed repeats the same pile-ups on each run.
        var rng = new Random(7);
        var music = Burst(rng, 2f, 0.355f).Select(v => (short)(v / 2 + 5000)).ToArray(); // a loud loop, -9 dBFS-ish
        var clips = Enumerable.Range(0, 6).Select(_ => Burst(rng, 0.2f + (float)rng.NextDouble() * 0.6f, 0.708f)).ToList();
        var limiter = new MixLimiter();
        var playing = new List<(short[] samples, MixLimiter.Voice voice, int start, bool loop)>
        {
            (music, limiter.Add(MixLimiter.Envelope(music, 1, Rate), true, 0.8f), 0, true),
        };
        // 22050 / 60 gives 367 whole samples; Advance gets 367 / 22050 s, so the limiter's clock
        // matches the samples mixed.
        int frame = Rate / 60;
        float loudest = 0, quietestGain = 1;
        for (int t = 0; t < Rate * 8; t += frame)
        {
            // A burst of effects now and then, several in the same frame at times.
            if (rng.NextDouble() < 0.25)
                for (int n = rng.Next(1, 4); n > 0; n--)
                {
                    var clip = clips[rng.Next(clips.Count)];
                    playing.Add((clip, limiter.Add(MixLimiter.Envelope(clip, 1, Rate), false, 1f), t, false));
                }
            for (int i = t; i < t + frame; i++)
            {
                float mix = 0;
                foreach (var (samples, voice, start, loop) in playing)
                {
                    int k = i - start;
                    if (loop) k %= samples.Length;
                    if (k < samples.Length) mix += samples[k] / 32768f * voice.Volume * limiter.Gain;
                }
                loudest = Math.Max(loudest, Math.Abs(mix));
            }
            quietestGain = Math.Min(quietestGain, limiter.Gain);
            limiter.Advance(frame / (double)Rate);
            // ToList copies the matches first, because the loop removes from the list being
            // filtered.
            foreach (var p in playing.Where(p => !p.loop && t + frame - p.start >= p.samples.Length).ToList())
            {
                limiter.Remove(p.voice);
                playing.Remove(p);
            }
        }
        // Without a real pile-up the ceiling check below would prove nothing.
        Assert.True(quietestGain < 0.6f, $"the test never piled sounds up (gain {quietestGain})");
        // Music alone peaks near 0.33 * 0.8 = 0.26, so reaching 0.3 needs effects in the mix.
        Assert.InRange(loudest, 0.3f, MixLimiter.Ceiling);
    }

    [Fact]
    public void The_gain_drops_before_a_loud_voice_and_recovers_gently_after_it()
    {
        var limiter = new MixLimiter();
        var env = new float[50]; // half a second
        Array.Fill(env, 0.7f, 0, 10); // loud for the first 0.1 s, then silent
        limiter.Add(env, false, 1f);
        Assert.Equal(1f, limiter.Gain);
        limiter.Add(env, false, 1f);
        // Two voices at 0.7 may sum to 1.4; the gain has dropped already, before any Advance.
        Assert.Equal(MixLimiter.Ceiling / 1.4f, limiter.Gain, 3);

        limiter.Advance(0.2); // past the loud part (and past the look-behind)
        Assert.True(limiter.Gain < 1f, "the gain jumped back at once");
        for (int i = 0; i < 60; i++) limiter.Advance(1 / 60.0);
        Assert.Equal(1f, limiter.Gain);

        // A held voice does not count; a looping one wraps round to its loud start.
        var held = limiter.Add(env, true, 1f);
        held.Held = true;
        Assert.Equal(0f, limiter.Bound());
        held.Held = false;
        // Position 0.49 is in the last, silent block, so 0.7 can only come from looking ahead past
        // the loop's end.
        held.Position = 0.49;
        Assert.Equal(0.7f, limiter.Bound(), 3);
    }

    [Fact]
    public void The_envelope_holds_the_loudest_sample_of_each_block_of_either_channel()
    {
        int block = (int)(Rate * MixLimiter.BlockSeconds);
        // Two full stereo blocks plus one extra frame: the partial block still gets an entry,
        // hence three.
        var stereo = new short[block * 2 * 2 + 2];
        stereo[1] = 16384;               // right channel, block 0
        // -32768 has no positive short counterpart, yet must come out as 1.
        stereo[block * 2 + 2] = -32768;   // left channel, block 1
        var env = MixLimiter.Envelope(stereo, 2, Rate);
        Assert.Equal(3, env.Length);
        Assert.Equal(new[] { 0.5f, 1f, 0f }, env);
    }
}
