/*
 * Turns finished fights into text, without keeping any state between calls. Matchups writes one
 * row per opponent; Careers writes one row per window of fights, taken over all careers together,
 * and then a summary line per window through WindowLine. Causes, SeedNote and Median condense a
 * group of fights into one cell. The results may come from this process or from lines decoded by
 * Program, and the tables do not distinguish the two.
 */
using System.Globalization;
using Ormund;

namespace Arena;

/// <summary>The arena's tables. The last line is always "won N of M".</summary>
public static class Report
{
    /// <summary>
    /// Fights per row in the careers table, and per summary line below it.
    /// </summary>
    public const int CareerWindow = 10;

    /// <summary>
    /// Keeps the decimal point in the rows whatever the system's language: 12.5, not 12,5.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Results are matched to opponents by UID, and rows follow the order of the opponents list.
    /// </summary>
    public static void Matchups(TextWriter w, FCarShort player, string against, List<FCarShort> opponents,
        List<FightResult> results, ArenaOptions o)
    {
        w.WriteLine($"{player.UID} ({player.PartsCount} parts) against {against}, seeds {o.SeedFirst}-{o.SeedLast}; " +
                    $"decided: how the loser lost its pilot, in fights won/lost; undecided after {o.MaxSeconds.ToString(Inv)} s is not won");
        // The column widths repeat those of the row format below, so a change to one needs the
        // same change in the other.
        w.WriteLine($"{"opponent",-16} {"parts",5} {"won",5} {"fights",6} {"won %",6} {"median s",8}  {"seeds",-24} decided");
        foreach (var enemy in opponents)
        {
            var mine = results.Where(r => r.Opponent == enemy.UID).ToList();
            // An opponent without fights gets no row, which also keeps the percentage from
            // dividing by zero.
            if (mine.Count == 0) continue;
            int won = mine.Count(r => r.Won);
            w.WriteLine(string.Format(Inv, "{0,-16} {1,5} {2,5} {3,6} {4,6:0.0} {5,8:0.0}  {6,-24} {7}",
                enemy.UID, enemy.PartsCount, won, mine.Count, 100.0 * won / mine.Count, Median(mine.Select(r => r.Seconds)),
                SeedNote(mine), Causes(mine)));
        }
        w.WriteLine($"won {results.Count(r => r.Won)} of {results.Count}");
    }

    /// <summary>Each way a fight was decided, most frequent first, with the fights won and lost that way.</summary>
    public static string Causes(IEnumerable<FightResult> fights) => string.Join(", ",
        fights.GroupBy(r => r.How).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => $"{g.Key} {g.Count(r => r.Won)}/{g.Count(r => !r.Won)}"));

    /// <summary>Whether the seeds changed anything: the same fight every time, or the same winner.</summary>
    public static string SeedNote(IReadOnlyList<FightResult> fights)
    {
        // One fight gives nothing to compare, so the cell stays empty.
        if (fights.Count < 2) return "";
        // Comes before the comparisons, since fights that never started would otherwise pass as
        // identical.
        if (fights.Any(r => r.How == Decision.NoStart)) return "a car could not be built";
        bool sameWinner = fights.All(r => r.Won == fights[0].Won);
        // Exact equality is meant here. Two wins after 12.5 s and 12.6 s are not identical and
        // fall through to "won on every seed".
        if (sameWinner && fights.All(r => r.Seconds == fights[0].Seconds && r.How == fights[0].How)) return "identical on every seed";
        return sameWinner ? (fights[0].Won ? "won on every seed" : "lost on every seed") : "";
    }

    /// <summary>
    /// Fight numbers count from 1 within each career, so the row 1-10 holds the first ten fights of
    /// every seed.
    /// </summary>
    public static void Careers(TextWriter w, int fights, List<FightResult> results, ArenaOptions o)
    {
        int careers = results.Select(r => r.Seed).Distinct().Count();
        w.WriteLine($"careers of {fights} fights: {careers} new players (seeds {o.SeedFirst}-{o.SeedLast}); " +
                    "the player drives the biggest reference car the owned parts can build; " +
                    "owned: parts the player owns, opp.: the opponent's parts (medians)");
        w.WriteLine($"{"fights",-7} {"won",5} {"fights",6} {"won %",6} {"median s",8} {"owned",5} {"opp.",4}  " +
                    $"{"start",5} {"easy",5} {"pool",5} {"own",5} {"hard",5} {"own %",6}  player's cars");
        // The last window is cut at the end of the career: 25 fights give 1-10, 11-20 and 21-25.
        for (int first = 1; first <= fights; first += CareerWindow)
        {
            int last = Math.Min(fights, first + CareerWindow - 1);
            var window = results.Where(r => r.Index >= first && r.Index <= last).ToList();
            if (window.Count == 0) continue;
            int won = window.Count(r => r.Won);
            int own = window.Count(r => r.Source == "own");
            // Cars are listed by the fight in which they first appear in the window, each with its
            // number of fights, so a move up the ladder reads from left to right.
            var cars = window.GroupBy(r => r.Player).OrderBy(g => g.Min(r => r.Index))
                .Select(g => $"{g.Key} {g.Count()}");
            // Argument 13, the opponents' median part count, is passed last but printed right
            // after the owned parts, to match the header. Fights with the source "?" fall into
            // none of the five source columns, so these can add up to less than the fights.
            w.WriteLine(string.Format(Inv, "{0,-7} {1,5} {2,6} {3,6:0.0} {4,8:0.0} {5,5:0} {13,4:0}  {6,5} {7,5} {8,5} {9,5} {10,5} {11,6:0.0}  {12}",
                $"{first}-{last}", won, window.Count, 100.0 * won / window.Count, Median(window.Select(r => r.Seconds)),
                Median(window.Select(r => (float)r.PartsOwned)),
                window.Count(r => r.Source == "start"), window.Count(r => r.Source == "easy"), window.Count(r => r.Source == "pool"),
                own, window.Count(r => r.Source == "hard"), 100.0 * own / window.Count, string.Join(", ", cars),
                Median(window.Select(r => (float)r.OpponentParts))));
        }
        for (int first = 1; first <= fights; first += CareerWindow)
            WindowLine(w, results, first, Math.Min(fights, first + CareerWindow - 1), 4f);
        // A new player's very first fights and the first twenty, as the balance targets name them.
        if (fights >= 3) WindowLine(w, results, 1, 3, 5f);
        // Printed only when careers are long enough to fill it, as a shorter run would put a
        // partial window under this label.
        if (fights >= 20) WindowLine(w, results, 1, 20, 4f);
        // The source stays "?" when Career finds the opponent's built signature in none of its
        // lists and the fight is not among the start cars.
        var unknown = results.Where(r => r.Source == "?").Select(r => r.Opponent).Distinct().ToList();
        if (unknown.Count > 0) w.WriteLine($"opponents the arena could not name: {unknown.Count}");
        w.WriteLine($"won {results.Count(r => r.Won)} of {results.Count}");
    }

    /// <summary>"fights 1-10: won 72.3 %, median 9.1 s, under 4 s 5 %, standstill 3 %" over the fights first to last of every career.</summary>
    public static void WindowLine(TextWriter w, List<FightResult> results, int first, int last, float shortSeconds)
    {
        // Both ends are included. A window without fights writes no line, so Pct never divides by
        // zero.
        var window = results.Where(r => r.Index >= first && r.Index <= last).ToList();
        if (window.Count == 0) return;
        double Pct(int n) => 100.0 * n / window.Count;
        // The limit is shown in whole seconds but compared as given, and a fight of exactly that
        // length does not count as under it.
        w.WriteLine(string.Format(Inv, "fights {0}-{1}: won {2:0.0} %, median {3:0.0} s, under {4:0} s {5:0} %, standstill {6:0} %",
            first, last, Pct(window.Count(r => r.Won)), Median(window.Select(r => r.Seconds)), shortSeconds,
            Pct(window.Count(r => r.Seconds < shortSeconds)), Pct(window.Count(r => r.Standstill))));
    }

    /// <summary>
    /// Sorts a copy and takes the middle value, or the mean of the two middle ones for an even
    /// count: 4, 9, 7 gives 7, and 4, 9, 7, 10 gives (7 + 9) / 2 = 8. Empty input gives 0.
    /// </summary>
    public static float Median(IEnumerable<float> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        if (sorted.Count == 0) return 0f;
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2f;
    }
}
