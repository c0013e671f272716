/*
 * Checks the locale JSON files under the content root against the English one and against the
 * shipped fonts. Read parses one file into (id, text) pairs, and English turns the EN pairs into
 * the dictionary that the comparisons use as their reference. Two theories run once per language
 * code from Languages, while the copy check and the glyph check loop over the files inside a
 * single fact. The placeholder and glyph checks gather what they find before asserting, so one
 * failing run lists it together.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Desktop;
using Engine;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework;

/// <summary>The shipped language files: complete, with the English text's placeholders, in glyphs the fonts hold.</summary>
public class LanguageFileTests
{
    private static readonly string Content = Catalog.FindContentRoot(AppContext.BaseDirectory)!;

    /// <summary>
    /// Taken from the enum, so a language added to Constants.Lang is tested without a change here
    /// and fails until its file exists. EN is left out because it is what the others are compared
    /// with.
    /// </summary>
    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (string code in Enum.GetNames<Constants.Lang>())
            if (code != nameof(Constants.Lang.NUM) && code != nameof(Constants.Lang.EN)) data.Add(code);
        return data;
    }

    /// <summary>The file's texts by id, read strictly: a damaged file fails here, not only at run time.</summary>
    private static (string code, List<(string sid, string text)> entries) Read(string code)
    {
        string path = Path.Combine(Content, "locale", Locale.ResourcePrefix + code + ".json");
        var file = JObject.Parse(File.ReadAllText(path));
        // The casts throw when a value is an object or an array. A list keeps order and repeated
        // ids, which the duplicate check needs.
        var entries = ((JArray)file["Data"]!).Select(e => ((string)e["SID"]!, (string)e["LString"]!)).ToList();
        return ((string)file["LanguageCode"]!, entries);
    }

    /// <summary>
    /// ToDictionary throws on a repeated id, so a duplicate in the English file fails the tests
    /// that call this.
    /// </summary>
    private static Dictionary<string, string> English() => Read("EN").entries.ToDictionary(e => e.sid, e => e.text);

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryLanguageHasEveryEnglishTextOnceAndNoOther(string code)
    {
        var english = English();
        var (fileCode, entries) = Read(code);

        Assert.Equal(code, fileCode);
        var duplicates = entries.GroupBy(e => e.sid).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(duplicates.Count == 0, code + " lists twice: " + string.Join(", ", duplicates));
        var sids = entries.Select(e => e.sid).ToHashSet();
        var missing = english.Keys.Where(k => !sids.Contains(k)).ToList();
        var extra = sids.Where(k => !english.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, code + " lacks: " + string.Join(", ", missing));
        Assert.True(extra.Count == 0, code + " has texts English does not: " + string.Join(", ", extra));
        // Must come after the check for extra ids, because the indexer throws for an id English
        // lacks. A text that is blank in English may be blank here too.
        var empty = entries.Where(e => string.IsNullOrWhiteSpace(e.text) && !string.IsNullOrWhiteSpace(english[e.sid])).Select(e => e.sid).ToList();
        Assert.True(empty.Count == 0, code + " has empty texts: " + string.Join(", ", empty));
    }

    // What the code fills in or splits at: format items, the line-break marker, the alternatives' bar.
    private static readonly Regex Marks = new(@"\{\d+(?:[:,][^}]*)?\}|\\n|\|", RegexOptions.CultureInvariant);

    /// <summary>
    /// Sorted, so a translation may move its marks but not drop, add or repeat one: "{0} of {1}"
    /// and "{1}: {0}" both give {0}, {1}. A format suffix belongs to the mark, so {0:N0} does not
    /// match {0}.
    /// </summary>
    private static List<string> MarksOf(string text) => Marks.Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal).ToList();

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryTranslationKeepsTheEnglishPlaceholdersAndShape(string code)
    {
        var english = English();
        var faults = new List<string>();
        foreach (var (sid, text) in Read(code).entries)
        {
            // Ids that English lacks are reported by the completeness test, so they are passed
            // over here.
            if (!english.TryGetValue(sid, out var en)) continue;
            if (!MarksOf(en).SequenceEqual(MarksOf(text)))
                faults.Add($"{sid}: [{string.Join(" ", MarksOf(en))}] in English, [{string.Join(" ", MarksOf(text))}] here");
            // A text that is glued to what follows keeps its trailing blank.
            if (en.EndsWith(' ') != text.EndsWith(' ')) faults.Add(sid + ": the trailing blank differs");
        }
        // The timer's four unit postfixes: days, hours, minutes, seconds.
        string units = Read(code).entries.First(e => e.sid == Locale.TimeFormatSID).text;
        // "d,h,min,s" passes; "d,h,,s" also has four parts but fails on the blank one.
        if (units.Split(',').Length != 4 || units.Split(',').Any(string.IsNullOrWhiteSpace)) faults.Add(Locale.TimeFormatSID + ": not four units: " + units);
        Assert.True(faults.Count == 0, code + ":\n" + string.Join("\n", faults));
    }

    [Fact]
    public void TheTranslationsAreNotEnglishCopies()
    {
        var english = English();
        // Texts that read the same in many languages: codes, short words borrowed as they are.
        foreach (string code in Enum.GetNames<Constants.Lang>().Where(c => c != nameof(Constants.Lang.NUM) && c != nameof(Constants.Lang.EN)))
        {
            var entries = Read(code).entries;
            // Only texts of nine characters or more count, so short words that are the same in
            // both languages do not add up.
            int same = entries.Count(e => e.text == english[e.sid] && e.text.Length > 8);
            Assert.True(same <= 2, $"{code} keeps {same} long texts in English");
        }
    }

    [Fact]
    public void EveryCharacterOfEveryLanguageHasAGlyphInTheShippedFonts()
    {
        string fonts = Path.Combine(Content, "fonts");
        // The text font is the first font of the folder; the fallback fonts stand behind it.
        var faces = new List<(string path, IFontSource face)>();
        // Only one font of the main folder is taken, so a glyph found solely in another font there
        // is reported as missing.
        foreach (var path in Fonts.FontFiles(fonts).Take(1).Concat(Fonts.FontFiles(Path.Combine(fonts, Fonts.FallbackFolder))))
            faces.Add((path, (FontSystemDefaults.FontLoader ?? new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpSettings())).Load(File.ReadAllBytes(path))));
        // Without this check a missing fallback folder would show up only as a long list of
        // missing glyphs.
        Assert.True(faces.Count >= 2, "no fallback font under " + fonts);

        var missing = new SortedDictionary<int, string>();
        foreach (string file in Directory.GetFiles(Path.Combine(Content, "locale"), Locale.ResourcePrefix + "*.json"))
        {
            var data = JsonConvert.DeserializeObject<LocaleData>(File.ReadAllText(file))!;
            foreach (var entry in data.Data!)
            {
                string text = entry.LString!.Replace(LocaleText.NewlineMarker, "\n", StringComparison.Ordinal);
                // Steps by code point: a character above U+FFFF takes two chars, and a step of one
                // would land on its second half, where ConvertToUtf32 throws.
                for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
                {
                    int cp = char.ConvertToUtf32(text, i);
                    // A missing character is reported once, with the first file and id it was met
                    // in.
                    if (cp == '\n' || missing.ContainsKey(cp)) continue;
                    // The pattern rejects both null and glyph 0, which fonts use for a character
                    // they do not hold.
                    if (!faces.Any(f => f.face.GetGlyphId(cp) is > 0))
                        missing[cp] = $"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' ({Path.GetFileName(file)} {entry.SID})";
                }
            }
        }
        Assert.True(missing.Count == 0, "no glyph for:\n" + string.Join("\n", missing.Values));
    }
}
