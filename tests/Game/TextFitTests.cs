/*
 * Puts the texts of each language into the labels of the pop-ups, the fight, the lobby and the
 * builder and reports those that do not fit. Each test brings up its screens, and LabelsWithTexts
 * pairs their labels with text ids by way of the English table. Misfits then tries each id, or its
 * whole family, in each language, and AssertAllFit fails with the full list of problems. The
 * measurer, the default font and the screen size are static, so the constructor must set them
 * before a screen is made.
 */
using Desktop;
using Engine;
using Newtonsoft.Json.Linq;
using Ormund;
using TovrinPlugin;
using Xunit;

namespace Tests.Game;

/// <summary>
/// Every label that shows a text of the language files, measured with the game's own fonts at 1280x720,
/// holds that text in each language: it fits at the label's size, or shrinks to fit where the label allows.
/// </summary>
public class TextFitTests : LobbySceneTestBase
{
    /// <summary>
    /// Both statics are saved by initializers, which run before the constructor body replaces them,
    /// so Dispose can put the former values back.
    /// </summary>
    private readonly ITextMeasurer _measurer = TextMetrics.Measurer;
    private readonly Font? _font = Font.Default;

    /// <summary>
    /// FontMeasurer measures with real fonts, so the default font is ensured before it takes over.
    /// </summary>
    public TextFitTests()
    {
        Screen.width = 1280;
        Screen.height = 720;
        Fonts.EnsureDefault();
        TextMetrics.Measurer = new FontMeasurer();
    }

    public override void Dispose()
    {
        TextMetrics.Measurer = _measurer;
        Font.Default = _font;
        base.Dispose();
    }

    private static readonly string Content = Catalog.FindContentRoot(AppContext.BaseDirectory)!;

    /// <summary>
    /// Maps text ids to strings for one language. An id listed twice keeps its first string; a
    /// plain ToDictionary on the entries would throw on the duplicate.
    /// </summary>
    private static Dictionary<string, string> Table(string code) =>
        ((JArray)JObject.Parse(File.ReadAllText(Path.Combine(Content, "locale", Locale.ResourcePrefix + code + ".json")))["Data"]!)
            .GroupBy(e => (string)e["SID"]!).ToDictionary(g => g.Key, g => (string)g.First()["LString"]!);

    /// <summary>
    /// NUM is a member of the enum but not a language with a table, so it is left out before files
    /// are opened by name.
    /// </summary>
    private static readonly string[] Codes = Enum.GetNames<Constants.Lang>().Where(c => c != nameof(Constants.Lang.NUM)).ToArray();

    /// <summary>The labels of the scene (hidden ones too) with the id of the text they show.</summary>
    private static List<(Text label, string sid, bool breaks)> LabelsWithTexts(Dictionary<string, string> english)
    {
        // Looks up an id by its English text. Each text is entered twice, as written and with its
        // newline markers turned into line breaks, because a label may show either form. Where two
        // ids share a text, TryAdd keeps the first.
        var byText = new Dictionary<string, string>();
        foreach (var (sid, text) in english)
        {
            byText.TryAdd(text, sid);
            byText.TryAdd(text.Replace(LocaleText.NewlineMarker, "\n", StringComparison.Ordinal), sid);
        }
        var found = new List<(Text, string, bool)>();
        foreach (Text label in EngineObject.FindObjectsOfType<Text>(true))
        {
            var loc = label.GetComponent<LocaleText>();
            // A label's own id wins if the English table has it; otherwise the text on show
            // decides. Labels that match neither way, such as numbers, are left out.
            string? sid = loc?.Sid is { } s && english.ContainsKey(s.Trim()) ? s.Trim() : byText.GetValueOrDefault(label.text);
            if (sid != null) found.Add((label, sid, loc?.IsCheckForNewline ?? false));
        }
        return found;
    }

    // Labels that show one text of a family show any of them: every part's name, every box's, every rarity.
    private static readonly string[] Families = { "SID_SP_NAME_", "SID_SP_DESC_", "SID_ACH_TITLE_", "SID_ACH_DESC_" };
    private static readonly string[] Rarities = { "SID_NONE", "SID_COMMON", "SID_UNCOMMON", "SID_RARE", "SID_EPIC", "SID_LEGENDARY", "SID_MAGIC" };

    /// <summary>
    /// Widens one id to those that can appear in the same label. SID_RARE gives all seven rarities,
    /// while SID_LB_OPEN_NOW gives only itself, since it and SID_LB_START_OPEN are kept apart from
    /// the other SID_LB_ texts.
    /// </summary>
    private static IEnumerable<string> FamilyOf(string sid, Dictionary<string, string> english)
    {
        if (Array.IndexOf(Rarities, sid) >= 0) return Rarities;
        if (sid.StartsWith("SID_LB_", StringComparison.Ordinal) && sid != "SID_LB_START_OPEN" && sid != "SID_LB_OPEN_NOW")
            return english.Keys.Where(k => k.StartsWith("SID_LB_", StringComparison.Ordinal) && k != "SID_LB_START_OPEN" && k != "SID_LB_OPEN_NOW");
        foreach (string prefix in Families)
            if (sid.StartsWith(prefix, StringComparison.Ordinal)) return english.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal));
        return new[] { sid };
    }

    /// <summary>
    /// Collects problems instead of stopping at the first, so one run lists them for all languages.
    /// The label itself is changed for each text and then measured in place, so its own size, font
    /// and best-fit settings apply.
    /// </summary>
    private static List<string> Misfits(List<(Text label, string sid, bool breaks)> labels)
    {
        var tables = Codes.ToDictionary(c => c, Table);
        var misfits = new List<string>();
        foreach (var (label, shown, breaks) in labels)
        {
            string before = label.text;
            foreach (var code in Codes)
            foreach (var sid in FamilyOf(shown, tables["EN"]))
            {
                // Family ids come from the English table, so a language that lacks one of them
                // throws here and fails the test.
                string text = tables[code][sid];
                // A label of the language files shows its text as a language change does; others as set by code.
                if (label.GetComponent<LocaleText>() is { Label: not null } loc) loc.SetText(text, sid);
                else label.text = breaks ? text.Replace(LocaleText.NewlineMarker, "\n", StringComparison.Ordinal) : text;
                var r = label.rectTransform.rect;
                // A label without an area has nothing to fit into and would count as a misfit with
                // any text.
                if (r.Width <= 0 || r.Height <= 0) continue;
                if (CoveredPicture(label) is { } picture)
                    misfits.Add($"{code} {sid} in {PathOf(label.transform)} runs over {picture}: \"{text}\"");
                if (!label.fitsRect)
                    misfits.Add($"{code} {sid} in {PathOf(label.transform)} ({r.Width:0}x{r.Height:0}, size {label.fontSize}" +
                                $"{(label.resizeTextForBestFit ? $" fit {label.resizeTextMinSize}-{label.resizeTextMaxSize}" : "")}): \"{text}\"");
            }
            // The old text goes back once a label is done, so the labels after it are measured
            // with the rest of the screen as it was.
            label.text = before;
        }
        return misfits;
    }

    /// <summary>The picture beside the label (an icon on the same button) that its drawn text runs over, if any.</summary>
    private static string? CoveredPicture(Text label)
    {
        if (label.transform.parent is not { } parent || label.text.Length == 0) return null;
        // Uses the extent of the drawn text, not the label's rectangle: a wide label may reach
        // over an icon as long as its letters do not.
        var text = World(label.rectTransform, label.textExtent);
        for (int i = 0; i < parent.childCount; i++)
        {
            Transform sibling = parent.GetChild(i);
            // Only siblings that draw a picture can be covered: the label itself, disabled images
            // and images without a sprite are passed over.
            if (sibling == label.transform || sibling.GetComponent<Image>() is not { enabled: true } image || image.sprite == null) continue;
            if (!sibling.gameObject.activeSelf || sibling is not RectTransform rt) continue;
            // A glow or backdrop larger than the label sits behind it by design.
            if (rt.rect.Width * rt.rect.Height >= label.rectTransform.rect.Width * label.rectTransform.rect.Height) continue;
            var overlap = text.Intersect(World(rt, rt.rect));
            // A glyph's side bearing may touch an icon; a stroke across it may not.
            if (overlap.Width > 2f && overlap.Height > 2f) return sibling.gameObject.name;
        }
        return null;
    }

    /// <summary>A rectangle in an element's own coordinates on the canvas (elements here are not rotated).</summary>
    private static RectangleF World(RectTransform t, RectangleF local)
    {
        var corners = new Microsoft.Xna.Framework.Vector3[4];
        t.GetWorldCorners(corners);
        var r = t.rect;
        // The scale comes from opposite corners: canvas size divided by local size. With a width
        // of 100, xMin at -50 and corners at 200 and 400, the scale is 2, and a local X of -10
        // lands at 200 + 40 * 2 = 280. An axis without length gets the scale 0, which avoids a
        // division by zero.
        float sx = r.Width > 0 ? (corners[2].X - corners[0].X) / r.Width : 0, sy = r.Height > 0 ? (corners[2].Y - corners[0].Y) / r.Height : 0;
        return new RectangleF(corners[0].X + (local.X - r.xMin) * sx, corners[0].Y + (local.Y - r.yMin) * sy, local.Width * sx, local.Height * sy);
    }

    private static void AssertAllFit(List<(Text label, string sid, bool breaks)> labels)
    {
        // Without this check, a screen that failed to load would have no labels and so no misfits,
        // and the test would pass.
        Assert.NotEmpty(labels);
        var misfits = Misfits(labels);
        Assert.True(misfits.Count == 0, misfits.Count + " misfits:\n" + string.Join("\n", misfits));
    }

    [Fact]
    public void The_pop_ups_hold_every_language()
    {
        WithHub();
        StartLobby();
        var made = new List<GameObject>();
        // The prefabs are found by file name, so a new UI prefab in either folder is tested
        // without a change here.
        foreach (var (folder, address) in new[] { ("ui", "Assets/_Ormund/Prefabs/UI/"), ("services", "Assets/_Brinvale/Prefabs/") })
            foreach (string file in Directory.GetFiles(System.IO.Path.Combine(Content, "prefabs", folder), "UI*.prefab"))
                Spawn.InstantiateAsync(address + System.IO.Path.GetFileName(file), UI.transform, go => { if (go != null) made.Add(go); });
        // The prefabs arrive through callbacks, so frames must pass before the list is read.
        Frames(30);
        Assert.NotEmpty(made);
        var english = Table("EN");
        // The lobby's own labels are dropped here; another test measures them.
        var labels = LabelsWithTexts(english).Where(l => made.Any(m => l.label.transform.IsChildOf(m.transform))).ToList();
        // Labels whose text the code sets: a part's description, an achievement's title and description.
        foreach (GameObject m in made)
        {
            // One description id is enough, since FamilyOf widens it to every SID_SP_DESC_ text.
            if (m.GetComponent<UISparePartPopup>()?.InfoText is { } info) labels.Add((info, "SID_SP_DESC_Frame_COMMON", false));
            if (m.GetComponent<UIAchievementEntry>() is { } entry)
            {
                if (entry.m_title != null) labels.Add((entry.m_title, UIAchievementEntry.TitleKey + "ACH_WINS", false));
                if (entry.m_description != null) labels.Add((entry.m_description, UIAchievementEntry.DescriptionKey + "ACH_WINS", false));
            }
        }
        // Confirms that the pop-ups with labels set by code were really among those made; if they
        // were not, their texts would go unmeasured without notice.
        Assert.Contains(labels, l => l.sid.StartsWith("SID_SP_DESC_", StringComparison.Ordinal));
        Assert.Contains(labels, l => l.sid.StartsWith(UIAchievementEntry.DescriptionKey, StringComparison.Ordinal));
        AssertAllFit(labels);
    }

    [Fact]
    public void The_fight_and_its_end_screen_hold_every_language()
    {
        LoadGameConfigs();
        Assert.True(SceneManager.LoadSceneNow(CombatGameMode.SceneName));
        Frames(60);
        var labels = LabelsWithTexts(Table("EN"));
        var end = EngineObject.FindObjectOfType<UICombatEnd>(true)!;
        // The same label is listed twice, because a win and a loss show different texts in it and
        // neither id leads to the other.
        labels.Add((end.ResultLabel!, UICombatEnd.WinKey, false));
        labels.Add((end.ResultLabel!, UICombatEnd.LoseKey, false));
        AssertAllFit(labels);
    }

    /// <summary>
    /// Builds the path from the root down, such as Canvas/Panel/Label, so that a misfit can be
    /// found among labels of the same name.
    /// </summary>
    private static string PathOf(Transform t) => t.parent == null ? t.gameObject.name : PathOf(t.parent) + "/" + t.gameObject.name;

    [Fact]
    public void The_lobby_and_the_builder_hold_every_language()
    {
        WithHub();
        StartLobby();
        // The builder is opened so that its labels exist; the search includes hidden labels, so
        // those of the lobby still count.
        Lobby.ToggleConstructionMode(true);
        Frames(60);
        AssertAllFit(LabelsWithTexts(Table("EN")));
    }
}
