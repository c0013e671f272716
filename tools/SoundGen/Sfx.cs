/*
 * Builds the one-shot sound effects from synthesised parts. `All` lists them as `SoundDef` entries
 * whose delegates render on demand, and each recipe shapes a few tones and noise bursts, mixes
 * them with gains and start times, fades the ends and scales the result to `EffectPeak`. `Notes`
 * and `Sparkle` supply the melodic parts that several recipes share. Noise and random seeds are
 * fixed numbers, so a recipe gives the same samples on each run.
 */
using static SoundGen.Dsp;

namespace SoundGen;

/// <summary>One sound of the game: its clip name ("S_" + sound name, optionally "_" + variant), whether it loops, and how it is made.</summary>
public sealed record SoundDef(string Name, bool Loop, Func<float[]> Make);

/// <summary>The sound effects, each a few lines of oscillators, noise, filters and envelopes.</summary>
public static class Sfx
{
    /// <summary>Every effect peaks at -3 dBFS; the music sits well below (see <see cref="Music.Peak"/>).</summary>
    public const double EffectPeak = 0.708;

    /// <summary>
    /// Fades first, since `Master` measures the peak afterwards; the other order could leave a
    /// sound with an early peak below the target level. `Fade` changes the mix in place, while
    /// `Master` returns a new array.
    /// </summary>
    static float[] Effect(float[] mix) => Master(Fade(mix), EffectPeak);

    public static IEnumerable<SoundDef> All()
    {
        yield return new("S_Click", false, Click);
        // The copy `k` is needed because the delegates run later: capturing `v` would hand all
        // three the loop's final value 4, past the end of the pitch table in `Impact`.
        for (int v = 1; v <= 3; v++) { int k = v; yield return new($"S_Hit_{k}", false, () => Impact(k)); }
        for (int v = 1; v <= 2; v++) { int k = v; yield return new($"S_Explosion_{k}", false, () => Explosion(k)); }
        for (int v = 1; v <= 2; v++) { int k = v; yield return new($"S_Shot_{k}", false, () => Shot(k)); }
        yield return new("S_Rocket", false, Rocket);
        yield return new("S_Flame", false, Flame);
        yield return new("S_Saw", false, Saw);
        yield return new("S_Spring", false, Spring);
        yield return new("S_Coin", false, Coin);
        yield return new("S_Reward", false, Reward);
        yield return new("S_LootboxOpen", false, LootBoxOpen);
        yield return new("S_PartEquiped", false, PartEquiped);
        yield return new("S_Victory", false, Win);
        yield return new("S_Defeat", false, Lose);
    }

    static float[] Click() => Master(Fade(Mix(
        (Tone(0.06, Sweep(1400, 700, 0.05), Wave.Sine, Hit(0.012)), 1.0),
        (Filter(Noise(0.02, Hit(0.003), 11), Pass.High, 3000), 0.4))), EffectPeak);

    /// <summary>
    /// Takes v from 1 to 3, which picks the starting pitch and the noise seed.
    /// </summary>
    static float[] Impact(int v)
    {
        // Slot 0 only pads the table so that v can index it directly.
        double pitch = new[] { 0, 170, 130, 210 }[v];
        var thump = Tone(0.3, Sweep(pitch, 50, 0.12), Wave.Sine, Hit(0.07));
        var crunch = Filter(Noise(0.25, Hit(0.04), (uint)(20 + v)), Pass.Low, Sweep(5000, 600, 0.15));
        // A list, because variant 2 adds four more partials; they last 0.45 s and so lengthen that
        // clip from 0.3 s.
        var parts = new List<(float[], double)> { (thump, 1.0), (crunch, 0.7) };
        // one variant rings like struck metal: a few inharmonic partials
        if (v == 2)
            foreach (var (f, g) in new[] { (523.0, 0.35), (1231.0, 0.25), (2011.0, 0.18), (2897.0, 0.1) })
                parts.Add((Tone(0.45, Const(f), Wave.Sine, Hit(0.12)), g));
        return Master(Fade(Mix([.. parts])), EffectPeak);
    }

    static float[] Explosion(int v)
    {
        double len = v == 1 ? 1.3 : 1.7;
        var rumble = Filter(Noise(len, Hit(v == 1 ? 0.35 : 0.5, 0.005), (uint)(30 + v)), Pass.Low, Sweep(3500, 150, len * 0.7), 0.9);
        var boom = Tone(len, Sweep(v == 1 ? 90 : 70, 28, 0.5), Wave.Sine, Hit(0.3));
        // The sine gate opens about 15 times a second for roughly a quarter of each cycle and
        // leaves 15 % of the level in between, which breaks steady noise into crackles.
        var crackle = Filter(Noise(len, t => Math.Exp(-t / 0.5) * (Math.Sin(t * 97) > 0.7 ? 1 : 0.15), (uint)(40 + v)), Pass.High, 2500);
        // The longer 0.1 s fade-out covers the rumble, which is still at about 3 % of its level
        // when the clip ends.
        return Master(Fade(Mix((rumble, 1.2), (boom, 1.0), (crackle, 0.25)), 0.002, 0.1), EffectPeak);
    }

    static float[] Shot(int v)
    {
        var snap = Filter(Noise(0.16, Hit(v == 1 ? 0.025 : 0.04), (uint)(50 + v)), Pass.Band, Sweep(4000, 900, 0.1), 1.2);
        // The narrow 0.3 duty gives a thinner, buzzier tone than an even square; the low-pass in
        // the mix then takes off its harshest harmonics.
        var zap = Tone(0.16, Sweep(v == 1 ? 900 : 600, 160, 0.12), Wave.Square, Hit(0.035), 0.3);
        var body = Tone(0.16, Sweep(200, 60, 0.08), Wave.Sine, Hit(0.05));
        return Master(Fade(Mix((snap, 1.0), (Filter(zap, Pass.Low, 3000), 0.35), (body, 0.8))), EffectPeak);
    }

    static float[] Rocket()
    {
        const double len = 0.9;
        // The band rises from 600 to 2600 Hz over the whole clip, so the hiss seems to speed away
        // while its level falls.
        var hiss = Filter(Noise(len, Adsr(0.03, 0.2, 0.7, 0.4, len), 61), Pass.Band, Sweep(600, 2600, len), 1.5);
        var rumble = Filter(Noise(len, Adsr(0.01, 0.3, 0.5, 0.4, len), 62), Pass.Low, 300);
        var launch = Tone(0.2, Sweep(260, 90, 0.18), Wave.Sine, Hit(0.06));
        return Master(Fade(Mix((hiss, 1.0), (rumble, 1.4), (launch, 0.6))), EffectPeak);
    }

    // A flame jet burns for 0.8 s at a time; a saw spins up when its car takes the field.

    static float[] Flame()
    {
        const double len = 0.85;
        var env = Adsr(0.06, 0.2, 0.8, 0.3, len);
        // The cutoff swings between 600 and 1200 Hz, three times in the clip whatever `len` is.
        var roar = Filter(Noise(len, env, 71), Pass.Low, t => 900 + 300 * Math.Sin(2 * Math.PI * t * 3 / len));
        var hiss = Filter(Noise(len, t => env(t) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * t * 5 / len)), 72), Pass.High, 3500);
        // The 12th power narrows each sine hump to a short burst (0.8 drops to 0.07). `Math.Max`
        // removes the negative halves first; the even power would otherwise turn them into bursts
        // too, 22 instead of 11.
        var pops = Filter(Noise(len, t => env(t) * Math.Pow(Math.Max(0, Math.Sin(2 * Math.PI * t * 11 / len)), 12), 73), Pass.Band, 1800, 2);
        return Effect(Mix((roar, 1.6), (hiss, 0.25), (pops, 0.8)));
    }

    static float[] Saw()
    {
        const double len = 1.0;
        var env = Adsr(0.08, 0.3, 0.7, 0.45, len);
        // Speed factor shared by buzz and whine so that they rise together: 0.4 at the start, full
        // speed after 0.4 s. The buzz thus climbs from 44 to 110 Hz.
        Func<double, double> spin = t => Math.Min(1, 0.4 + t * 1.5);
        var buzz = Filter(Tone(len, t => 110 * spin(t) + 4 * Math.Sin(2 * Math.PI * 4 * t), Wave.Saw, env), Pass.Low, 2400);
        // Pitch wobble and loudness use the same 8 Hz sine, so the whine is loudest when it is
        // sharpest.
        var whine = Tone(len, t => 1760 * spin(t) + 30 * Math.Sin(2 * Math.PI * 8 * t), Wave.Square, t => env(t) * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 8 * t)), 0.3);
        var grind = Filter(Noise(len, env, 81), Pass.Band, 3200, 3);
        return Effect(Mix((buzz, 0.8), (Filter(whine, Pass.Band, 1800, 2), 0.35), (grind, 0.4)));
    }

    static float[] Spring()
    {
        const double len = 0.6;
        // The 14 Hz wobble dies away with a 0.2 s time constant while (1 + t) lifts the centre
        // from 320 to 512 Hz.
        var boing = Tone(len, t => 320 * (1 + 0.35 * Math.Exp(-t / 0.2) * Math.Sin(2 * Math.PI * 14 * t)) * (1 + t), Wave.Triangle, Hit(0.22));
        var twang = Tone(len, t => 640 * (1 + 0.2 * Math.Sin(2 * Math.PI * 14 * t)), Wave.Sine, Hit(0.12));
        return Master(Fade(Mix((boing, 1.0), (twang, 0.3))), EffectPeak);
    }

    /// <summary>
    /// Plays MIDI notes in turn, note i starting at i * step. A `noteLen` above `step` makes
    /// neighbours overlap, and the result lasts (count - 1) * step + noteLen: 0.29 s for the two
    /// coin notes.
    /// </summary>
    static float[] Notes(double step, double noteLen, Wave wave, double duty, params double[] midi)
    {
        var parts = midi.Select((m, i) => (Tone(noteLen, Const(Midi(m)), wave, Adsr(0.004, 0.05, 0.6, noteLen * 0.5, noteLen), duty), 1.0, i * step)).ToArray();
        return Mix(parts);
    }

    /// <summary>
    /// The sine layer doubles the square an octave higher.
    /// </summary>
    static float[] Coin() => Master(Fade(Mix((Notes(0.07, 0.22, Wave.Square, 0.25, 83, 88), 0.6),
        (Notes(0.07, 0.22, Wave.Sine, 0.5, 95, 100), 0.25))), EffectPeak);

    static float[] Reward() => Master(Fade(Mix(
        (Notes(0.09, 0.35, Wave.Square, 0.25, 72, 76, 79, 84, 88), 0.5, 0),
        (Notes(0.09, 0.35, Wave.Triangle, 0.5, 60, 64, 67, 72, 76), 0.6, 0),
        (Sparkle(0.9, 101), 0.25, 0.3))), EffectPeak);

    /// <summary>
    /// Scatters ten short pings at random pitches from 96 to 107. Starts stay below len - 0.12 so
    /// that each ping ends within `len`, which must therefore exceed 0.12; a negative start would
    /// index before the mix buffer.
    /// </summary>
    static float[] Sparkle(double len, uint seed)
    {
        var rng = new Random((int)seed);
        var parts = Enumerable.Range(0, 10).Select(i => (Tone(0.12, Const(Midi(96 + rng.Next(12))), Wave.Sine, Hit(0.03)), 0.6, rng.NextDouble() * (len - 0.12))).ToArray();
        return Mix(parts);
    }

    static float[] LootBoxOpen()
    {
        var whoosh = Filter(Noise(0.5, Adsr(0.25, 0.05, 0.8, 0.2, 0.5), 111), Pass.Band, Sweep(400, 3000, 0.5), 1.5);
        var thunk = Tone(0.25, Sweep(180, 70, 0.1), Wave.Sine, Hit(0.06));
        var chord = Mix((Tone(1.0, Const(Midi(72)), Wave.Triangle, Adsr(0.02, 0.2, 0.5, 0.6, 1.0)), 0.5),
            (Tone(1.0, Const(Midi(76)), Wave.Triangle, Adsr(0.02, 0.2, 0.5, 0.6, 1.0)), 0.4),
            (Tone(1.0, Const(Midi(79)), Wave.Square, Adsr(0.02, 0.2, 0.3, 0.6, 1.0), 0.125), 0.2));
        // The thunk comes in under the end of the whoosh, and the chord opens at 0.5 s, just as
        // the whoosh ends.
        return Master(Fade(Mix((whoosh, 0.9, 0), (thunk, 1.0, 0.45), (chord, 0.9, 0.5), (Sparkle(0.9, 112), 0.3, 0.55))), EffectPeak);
    }

    static float[] PartEquiped()
    {
        var clunk = Tone(0.18, Sweep(240, 90, 0.08), Wave.Sine, Hit(0.04));
        // Three clicks with different seeds, 45 ms apart; the last ends at 0.12 s, where the clunk
        // starts.
        var ratchet = Mix(Enumerable.Range(0, 3).Select(i => (Filter(Noise(0.03, Hit(0.006), (uint)(120 + i)), Pass.Band, 2400, 2), 0.8, i * 0.045)).ToArray());
        return Master(Fade(Mix((ratchet, 1.0, 0), (clunk, 1.0, 0.12))), EffectPeak);
    }

    static float[] Win()
    {
        var lead = Notes(0.13, 0.3, Wave.Square, 0.25, 72, 76, 79);
        var held = Mix((Tone(1.0, Const(Midi(84)), Wave.Square, Adsr(0.01, 0.2, 0.6, 0.5, 1.0), 0.25), 0.5),
            (Tone(1.0, Const(Midi(79)), Wave.Triangle, Adsr(0.01, 0.2, 0.6, 0.5, 1.0)), 0.5),
            (Tone(1.0, Const(Midi(76)), Wave.Triangle, Adsr(0.01, 0.2, 0.6, 0.5, 1.0)), 0.4));
        var bass = Notes(0.13, 0.3, Wave.Triangle, 0.5, 48, 52, 55, 60);
        // The held chord enters at 0.39 s, three steps of 0.13, as the lead's fourth note and
        // together with the bass's last one.
        return Master(Fade(Mix((lead, 0.6, 0), (bass, 0.6, 0), (held, 0.8, 0.39), (Sparkle(1.0, 131), 0.2, 0.4))), EffectPeak);
    }

    static float[] Lose()
    {
        var fall = Notes(0.3, 0.34, Wave.Square, 0.5, 67, 66, 65);
        // Slides down 0.4 octaves a second, about 4.3 semitones over the note, with a 1 % vibrato.
        // It starts at 0.9 s, the fourth step of the fall.
        var last = Tone(0.9, t => Midi(64) * Math.Pow(2, -t * 0.4) * (1 + 0.01 * Math.Sin(2 * Math.PI * 6 * t)), Wave.Square, Adsr(0.01, 0.2, 0.7, 0.4, 0.9), 0.5);
        var bass = Notes(0.3, 0.34, Wave.Triangle, 0.5, 55, 54, 53, 52);
        return Master(Fade(Filter(Mix((fall, 0.5, 0), (last, 0.5, 0.9), (bass, 0.6, 0)), Pass.Low, 2500)), EffectPeak);
    }
}
