/*
 * Synthesises the looping music tracks from a small table of songs, purely in code and repeatably.
 * `All` wraps each song in a `SoundDef` whose delegate runs `Render` only when the sound is made.
 * `Render` draws a melody from a seeded generator, then walks the bars and adds bass, arpeggio,
 * lead and drums into one shared loop buffer, where tails wrap round to the start. The finished
 * loop is filtered and levelled last, in a way that keeps its length and its seam.
 */
using static SoundGen.Dsp;

namespace SoundGen;

/// <summary>
/// A short looping chiptune: a chord progression (scale degrees, one chord a bar), a bass, an arpeggio,
/// a lead melody built from phrase patterns (A A' B A''), and drums. Notes that ring past the end wrap
/// round to the start, so the track loops without a seam.
/// </summary>
public sealed record Song(string Name, double Bpm, int KeyRoot, int[] Scale, int[] Progression, int Seed, bool Driving);

public static class Music
{
    /// <summary>The music peaks at -9 dBFS, under the effects played over it.</summary>
    public const double Peak = 0.355;

    /// <summary>
    /// Semitones above the root. `Note` divides by 7, so a scale needs exactly seven entries.
    /// </summary>
    static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    public static readonly Song[] Songs =
    [
        new("S_Music_Lobby", 120, 60, Major, [0, 5, 3, 4, 0, 5, 3, 4, 3, 4, 2, 5, 3, 4, 0, 0], 7, false),
        new("S_Music_Combat", 140, 57, Minor, [0, 5, 2, 6, 0, 5, 2, 6, 3, 0, 6, 4, 5, 6, 0, 0], 13, true),
    ];

    public static IEnumerable<SoundDef> All() => Songs.Select(s => new SoundDef(s.Name, true, () => Render(s)));

    /// <summary>
    /// Turns a scale degree into a MIDI note; degrees outside 0-6 move into neighbouring octaves.
    /// With root 57 in minor, degree 10 at octave -2 gives o = 1, d = 3 and 57 - 12 + 5 = 50.
    /// </summary>
    static int Note(Song s, int degree, int octave)
    {
        // Floor, not integer division, so that degree -1 becomes the seventh step an octave down
        // instead of a negative index.
        int o = (int)Math.Floor(degree / 7.0);
        int d = degree - o * 7;
        return s.KeyRoot + 12 * (octave + o) + s.Scale[d];
    }

    public static float[] Render(Song s)
    {
        // A whole number of samples per beat keeps the bars aligned with the loop length: 22050 at
        // 120 BPM, 18900 at 140.
        int beat = (int)Math.Round(Rate * 60 / s.Bpm);
        int bars = s.Progression.Length;
        var loop = new float[bars * 4 * beat];
        var rng = new Random(s.Seed);
        double beatSec = 60 / s.Bpm;

        void Play(int atSample, double lengthSec, int midi, Wave wave, double duty, double gain, double vibrato = 0)
        {
            // Decay and release scale with the note, so even a 0.096 s arpeggio note finishes its
            // decay before its release starts.
            var env = Adsr(0.005, lengthSec * 0.3, 0.7, Math.Min(0.06, lengthSec * 0.4), lengthSec);
            double f = Midi(midi);
            // The vibrato fades in over the first quarter second, so a note starts on pitch.
            var x = Tone(lengthSec, t => f * (1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t * 4)), wave, env, duty);
            AddWrapped(loop, x, atSample, gain);
        }

        // drums
        var kick = Tone(0.22, Sweep(150, 45, 0.12), Wave.Sine, Hit(0.07));
        var snare = Mix((Filter(Noise(0.18, Hit(0.05), 5), Pass.Band, 2500, 0.8), 0.9), (Tone(0.12, Sweep(240, 160, 0.05), Wave.Triangle, Hit(0.04)), 0.6));
        var hat = Filter(Noise(0.05, Hit(0.012), 9), Pass.High, 7000);

        // the melody: one rhythm and contour per phrase, repeated with a changed ending
        int[][] rhythms = s.Driving
            ? [[2, 2, 1, 1, 2], [1, 1, 2, 1, 1, 2], [3, 1, 2, 2], [2, 1, 1, 4]]
            : [[2, 2, 2, 2], [3, 1, 2, 2], [2, 2, 4], [1, 1, 2, 4], [4, 2, 2]];
        // Draws four bars of (start, length, step), with times in eighths. Each rhythm adds up to
        // 8, which fills a bar exactly.
        List<(int, int, int)>[] MakePhrase()
        {
            var bars4 = new List<(int, int, int)>[4];
            for (int b = 0; b < 4; b++)
            {
                var r = rhythms[rng.Next(rhythms.Length)];
                var notes = new List<(int, int, int)>();
                int pos = 0;
                foreach (int len in r)
                {
                    // The opening step is 0, 2 or 4, a chord tone; later steps move by -2 to 2
                    // degrees.
                    int step = pos == 0 ? rng.Next(3) * 2 : rng.Next(-2, 3);
                    // One later note in seven becomes a rest. The draw comes first and is used up
                    // even for the opening note, so swapping the two tests would change the
                    // melodies.
                    if (rng.Next(7) > 0 || pos == 0) notes.Add((pos, len, step));
                    pos += len;
                }
                bars4[b] = notes;
            }
            return bars4;
        }
        // The three calls share `rng`, so their order is part of the tune.
        var a = MakePhrase();
        var bPart = MakePhrase();
        var ending = MakePhrase();
        List<(int, int, int)>[][] form = [a, [a[0], a[1], a[2], ending[3]], bPart, [a[0], a[1], ending[2], [(0, 8, 0)]]];

        for (int bar = 0; bar < bars; bar++)
        {
            int chord = s.Progression[bar];
            int barStart = bar * 4 * beat;
            int eighth = beat / 2, sixteenth = beat / 4;

            // bass
            if (s.Driving)
                for (int e = 0; e < 8; e++) Play(barStart + e * eighth, beatSec * 0.45, Note(s, chord, -2) + (e % 2 == 1 ? 12 : 0), Wave.Triangle, 0.5, 0.55);
            else
                for (int q = 0; q < 4; q++) Play(barStart + q * beat, beatSec * 0.8, Note(s, chord + (q == 3 ? 4 : 0), -2) + (q % 2 == 1 ? 12 : 0), Wave.Triangle, 0.5, 0.6);

            // arpeggio over the chord tones
            int arpStep = s.Driving ? sixteenth : eighth;
            int count = 4 * beat / arpStep;
            int[] arp = [chord, chord + 2, chord + 4, chord + 7];
            for (int k = 0; k < count; k++)
                Play(barStart + k * arpStep, arpStep / (double)Rate * 0.9, Note(s, arp[k % 4], 0), Wave.Square, 0.125, 0.09);

            // lead: the phrase gives rhythm and steps; the first note of a bar lands on a chord tone
            var notes = form[bar / 4 % 4][bar % 4];
            int degree = chord + 7;
            foreach (var (pos, len, step) in notes)
            {
                // Only the later notes are clamped; an opening note can reach 17 (chord 6 + 7 +
                // 4).
                degree = pos == 0 ? chord + 7 + step : Math.Clamp(degree + step, 5, 16);
                // Ends on the root an octave up, whatever the chord.
                if (bar == bars - 1) degree = 7;
                Play(barStart + pos * eighth, len * beatSec / 2 * 0.92, Note(s, degree, 0), Wave.Square, 0.25, 0.22, 0.006);
            }

            // drums
            foreach (int q in s.Driving ? new[] { 0, 3, 4 } : new[] { 0, 4 })
                AddWrapped(loop, kick, barStart + q * eighth, 0.9);
            foreach (int q in new[] { 2, 6 }) AddWrapped(loop, snare, barStart + q * eighth, 0.45);
            int hats = s.Driving ? 16 : 8;
            for (int h = 0; h < hats; h++) AddWrapped(loop, hat, barStart + h * (4 * beat / hats), h % 2 == 0 ? 0.18 : 0.1);
        }
        // `FilterLoop` lets the filter settle on a first pass through the loop, so the seam stays
        // continuous.
        return Master(FilterLoop(loop, Pass.Low, 9000), Peak);
    }
}
