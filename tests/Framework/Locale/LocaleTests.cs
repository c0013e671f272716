/*
 * Drives the Locale component through start-up, lookup and language switches, and checks the
 * texts, labels, timer units and log entries that result. The usual path is that PutText registers
 * files built by File, StartLocale fakes the device culture, creates the component and runs
 * frames, and the assertions then read Locale and the captured log. A language file has to be in
 * place before the StartLocale or ChangeLanguage call that loads it. The culture hook is static,
 * so Dispose puts it back after each test. The damaged-file theory works on real files in a
 * temporary folder instead, because it checks the path named in the error.
 */
using System.Globalization;
using Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework;

public class LocaleTests : EconomyTestBase
{
    /// <summary>
    /// Read when xUnit builds the instance for a test, so before the test body replaces the static
    /// hook.
    /// </summary>
    private readonly Func<CultureInfo> _systemCulture = Locale.SystemCulture;

    public override void Dispose()
    {
        Locale.SystemCulture = _systemCulture;
        base.Dispose();
    }

    /// <summary>
    /// Serialises through LocaleData itself, so the test files follow its own field names. The name
    /// hides System.IO.File, which is why the damaged-file test spells that one out in full.
    /// </summary>
    private static string File(string code, params (string sid, string text)[] entries) =>
        JsonSettings.ToJson(new LocaleData(code) { Data = entries.Select(e => new LocaleEntry(e.sid, e.text)).ToList() });

    /// <summary>
    /// Starts a Locale as if on a device with the given culture. The result stays null when
    /// OnInitDone has not fired within the five frames, so both Assert.True and Assert.False on it
    /// also catch a report that never came.
    /// </summary>
    private static Locale StartLocale(string deviceCulture, out bool? result)
    {
        Locale.SystemCulture = () => CultureInfo.GetCultureInfo(deviceCulture);
        var locale = NewComponent<Locale>("Locale");
        // A lambda cannot capture an out parameter, so the outcome goes through a local.
        bool? seen = null;
        // Subscribed before Init, so that a report made during the call itself is not lost.
        locale.OnInitDone += ok => seen = ok;
        locale.Init();
        Frames(5);
        result = seen;
        return locale;
    }

    /// <summary>
    /// In these rows the region or script matters only for Chinese: CN, SG and Hans give ZH, while
    /// TW, Hant and plain "zh" give English. For the others the language part decides, so es-MX
    /// gives ES, and languages outside the game's set, such as German, give English.
    /// </summary>
    [Theory]
    [InlineData("ru-RU", Constants.Lang.RU)]
    [InlineData("es-MX", Constants.Lang.ES)]
    [InlineData("zh-CN", Constants.Lang.ZH)]
    [InlineData("zh-Hans", Constants.Lang.ZH)]
    [InlineData("zh-SG", Constants.Lang.ZH)]
    [InlineData("zh-TW", Constants.Lang.EN)]
    [InlineData("zh-Hant", Constants.Lang.EN)]
    [InlineData("zh", Constants.Lang.EN)]
    [InlineData("ja-JP", Constants.Lang.JA)]
    [InlineData("ko-KR", Constants.Lang.KO)]
    [InlineData("pt-BR", Constants.Lang.PT)]
    [InlineData("id-ID", Constants.Lang.ID)]
    [InlineData("de-DE", Constants.Lang.EN)]
    [InlineData("fr-FR", Constants.Lang.EN)]
    [InlineData("it-IT", Constants.Lang.EN)]
    [InlineData("en-GB", Constants.Lang.EN)]
    [InlineData("", Constants.Lang.EN)]
    public void DeviceLanguageMapsToTheGamesLanguages(string culture, Constants.Lang expected)
    {
        Assert.Equal(expected, Locale.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void ADeviceLanguageWithAFileGetsItsTextsAndTimeUnits()
    {
        PutText("Locale_EN", File("EN", ("SID_OK", "OK")));
        PutText("Locale_PT", File("PT", ("SID_OK", "Certo"), ("SID_TIME_FORMAT", "d,h,min,s")));

        var locale = StartLocale("pt-BR", out bool? ok);

        Assert.True(ok);
        Assert.Same(locale, Locale.I);
        Assert.Equal(Constants.Lang.PT, locale.CurrentLanguage);
        Assert.Equal("Certo", Locale.GetText("SID_OK"));
        // 300 seconds are 5 minutes and 0 seconds; "min" and "s" are the third and fourth parts of
        // the Portuguese SID_TIME_FORMAT.
        Assert.Equal("05min 00s", TimerFormat.ShortTime(300));
        Assert.Equal(0, Errors());
    }

    /// <summary>
    /// No PT file is registered, so the load logs one error and the fallback another.
    /// Initialisation still counts as a success, because the English file could be used.
    /// </summary>
    [Fact]
    public void AMissingLanguageFileFallsBackToEnglishWithBothErrors()
    {
        PutText("Locale_EN", File("EN", ("SID_OK", "OK")));

        var locale = StartLocale("pt-PT", out bool? ok);

        Assert.True(ok);
        Assert.Equal(Constants.Lang.EN, locale.CurrentLanguage);
        Assert.Equal("OK", Locale.GetText("SID_OK"));
        Assert.Equal(1, Count(LogLevel.Error, "[ERROR] Can't load Language Data with Lang = PT"));
        Assert.Equal(1, Count(LogLevel.Error, "Can't load locale PT. Try to load English"));
    }

    [Fact]
    public void AGermanDeviceGetsEnglishWithoutAnyError()
    {
        PutText("Locale_EN", File("EN", ("SID_OK", "OK")));
        // The file exists, but de-DE maps to EN, so "Gut" must not appear and no failed load may
        // be logged.
        PutText("Locale_DE", File("DE", ("SID_OK", "Gut")));

        var locale = StartLocale("de-DE", out bool? ok);

        Assert.True(ok);
        Assert.Equal(Constants.Lang.EN, locale.CurrentLanguage);
        Assert.Equal("OK", Locale.GetText("SID_OK"));
        Assert.Equal(0, Errors());
    }

    /// <summary>
    /// The last row parses without trouble and so logs no load error, yet it has no LanguageCode
    /// and initialisation must still report failure.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("{not json", true)]
    [InlineData("""{"Data": [{"SID": "SID_OK", "LString": "OK"}]}""", false)] // read, but names no language
    public void WithoutAnyUsableFileEveryLookupGivesItsIdAndInitReportsFailure(string english, bool loadError)
    {
        if (english.Length > 0) PutText("Locale_EN", english);

        StartLocale("en-US", out bool? ok);

        Assert.False(ok);
        Assert.NotNull(Locale.I);
        // The id comes back trimmed, although no text was found for it.
        Assert.Equal("SID_OK", Locale.GetText(" SID_OK "));
        Assert.Equal(loadError ? 1 : 0, Count(LogLevel.Error, "[ERROR] Can't load Language Data with Lang = EN"));
        // 3725 seconds are 1 h 2 min 5 s. No file supplied units, so the default "h" and "m" stay
        // in use.
        Assert.Equal("01h 02m", TimerFormat.ShortTime(3725));
    }

    [Fact]
    public void LookupTrimsIdsFallsBackToTheIdAndKeepsTheFirstTextOfAnId()
    {
        Assert.Equal(" SID_OK ", Locale.GetText(" SID_OK ")); // before initialisation: as given
        // SID_OK is listed twice, so getting "OK" below proves that the later "Second" does not
        // replace it.
        PutText("Locale_EN", File("EN", ("SID_OK", "OK"), ("SID_OK", "Second"), ("", "blank"), ("SID_EMPTY", "")));

        StartLocale("en-US", out _);

        Assert.Equal("OK", Locale.GetText("  SID_OK\t"));
        Assert.Equal("SID_MISSING", Locale.GetText(" SID_MISSING "));
        Assert.Equal("", Locale.GetText(""));
        Assert.Null(Locale.GetText(null));
        Assert.Equal("", Locale.GetText("SID_EMPTY"));
    }

    /// <summary>
    /// The early label starts while no Locale exists, so it keeps its id and stays marked as
    /// awaiting its text. The other two start afterwards and differ only in IsCheckForNewline.
    /// </summary>
    [Fact]
    public void LabelsShowTheirTextWithLineBreaksOnlyWhenAskedAndEarlyLabelsKeepTheirId()
    {
        var early = NewComponent<Text>("Early");
        early.text = "SID_TWO_LINES";
        early.gameObject.AddComponent<LocaleText>();
        Frames(1); // starts before localisation exists
        // The text holds a backslash followed by an n, not a real line break. Only the label that
        // asks for it turns the pair into a break.
        PutText("Locale_EN", File("EN", ("SID_TWO_LINES", "One\\nTwo")));
        StartLocale("en-US", out _);

        var plain = NewComponent<Text>("Plain");
        plain.text = "SID_TWO_LINES";
        plain.gameObject.AddComponent<LocaleText>();
        var broken = NewComponent<Text>("Broken");
        broken.text = "SID_TWO_LINES";
        broken.gameObject.AddComponent<LocaleText>().IsCheckForNewline = true;
        Frames(1);

        Assert.Equal("SID_TWO_LINES", early.text);
        Assert.True(early.awaitingText); // its id is never drawn
        Assert.False(plain.awaitingText);
        Assert.Equal("One\\nTwo", plain.text);
        Assert.Equal("One\nTwo", broken.text);
    }

    /// <summary>Makes a label during its Update, as a pop-up that finishes loading mid-frame does.</summary>
    private sealed class LabelMaker : Behaviour
    {
        /// <summary>
        /// Null until the first Update has run; the test reaches the label through it.
        /// </summary>
        public Text? Made;
        public override void Update()
        {
            // Update runs again in later frames, and this keeps it to a single label.
            if (Made != null) return;
            var go = new GameObject("Made");
            Made = go.AddComponent<Text>();
            Made.text = "SID_A";
            go.AddComponent<LocaleText>();
        }
    }

    [Fact]
    public void ALabelMadeDuringAFrameShowsItsTextBeforeThatFrameIsDrawn()
    {
        PutText("Locale_EN", File("EN", ("SID_A", "Alpha")));
        StartLocale("en-US", out _);
        var maker = new GameObject("Maker").AddComponent<LabelMaker>();
        // The label is created inside this frame's Update, so a text that arrived only with the
        // label's Start in the next frame would fail the assertion below.
        Frames(1);
        Assert.Equal("Alpha", maker.Made!.text);
        Frames(1); // its own Start later leaves it as it is
        Assert.Equal("Alpha", maker.Made.text);
        // The id is kept in Sid even though the Text now holds "Alpha".
        Assert.Equal("SID_A", maker.Made.GetComponent<LocaleText>()!.Sid);
    }

    [Fact]
    public void AnEarlyLabelTakesItsTextWhenItsStartStepIsRunAgainOnceAndOnlyOnce()
    {
        var early = NewComponent<Text>("Early");
        early.text = "SID_A";
        var text = early.gameObject.AddComponent<LocaleText>();
        Frames(1); // starts before localisation exists, as the loading screen's labels do
        PutText("Locale_EN", File("EN", ("SID_A", "Alpha")));
        StartLocale("en-US", out _);
        Frames(1);
        // The arrival of localisation alone does not change a label that has already started; it
        // still shows its id after a further frame.
        Assert.Equal("SID_A", early.text);

        // The first call finds the text for the id. The second must do nothing: if it took the
        // shown "Alpha" for an id, Sid would no longer be SID_A.
        text.Start();
        text.Start();
        Assert.Equal("Alpha", early.text);
        Assert.Equal("SID_A", text.Sid);
    }

    [Fact]
    public void SetTextBeforeStartShowsNothingAndKeepsTheStartStepAway()
    {
        PutText("Locale_EN", File("EN", ("SID_A", "Alpha")));
        StartLocale("en-US", out _);
        var label = NewComponent<Text>("L");
        label.text = "authored";
        var text = label.gameObject.AddComponent<LocaleText>();

        // Called before the label's Start, this records the id and marks the label as initialised
        // but does not write "chosen" to the Text. Because of that mark, the Start in the next
        // frame leaves "authored" alone.
        text.SetText("chosen", "SID_A");
        Frames(1);

        Assert.Equal("authored", label.text);
        Assert.True(text.IsInitialised);
        Assert.Equal("SID_A", text.Sid);
    }

    [Fact]
    public void ChangingTheLanguageSwitchesTextsLabelsAndTimeUnitsAndStoresTheChoice()
    {
        PutText("Locale_EN", File("EN", ("SID_OK", "OK"), ("SID_TIME_FORMAT", "d,h,m,s")));
        PutText("Locale_RU", File("RU", ("SID_OK", "Да"), ("SID_TIME_FORMAT", "д,ч,м,с")));
        Locale locale = StartLocale("en-US", out _);
        var label = NewComponent<Text>("Label");
        label.text = "SID_OK";
        label.gameObject.AddComponent<LocaleText>();
        label.gameObject.SetActive(false); // inactive labels are updated too
        Frames(1);
        // The label is active for one frame so that it can start and take its text, then it is
        // switched off again. The language change therefore meets a label that has started but is
        // inactive.
        label.gameObject.SetActive(true);
        Frames(1);
        label.gameObject.SetActive(false);
        int changed = 0;
        // Subscribed after start-up, so the count covers only the switches made below.
        locale.OnLanguageChangedEvent += () => changed++;

        locale.ChangeLanguage(Constants.Lang.RU);
        Frames(3);

        Assert.Equal(Constants.Lang.RU, locale.CurrentLanguage);
        Assert.Equal(Constants.Lang.RU, Persistence.Lang);
        Assert.Equal("Да", Locale.GetText("SID_OK"));
        Assert.Equal("Да", label.text);
        // The units change with the language: these are the third and fourth parts of the Russian
        // SID_TIME_FORMAT.
        Assert.Equal("05м 00с", TimerFormat.ShortTime(300));
        Assert.Equal(1, changed);

        // No KO file exists, so this switch must fail as a whole: the language, the stored choice
        // and the texts stay Russian, the event does not fire again, and one load error is logged.
        locale.ChangeLanguage(Constants.Lang.KO);
        Frames(3);

        Assert.Equal(Constants.Lang.RU, locale.CurrentLanguage);
        Assert.Equal(Constants.Lang.RU, Persistence.Lang);
        Assert.Equal("Да", Locale.GetText("SID_OK"));
        Assert.Equal(1, changed);
        Assert.Equal(1, Count(LogLevel.Error, "[ERROR] Can't load Language Data with Lang = KO"));
    }

    /// <summary>
    /// GetText looks in the current language, then in English, and finally gives back the id. Both
    /// kinds of miss are logged as warnings, not errors, and once for each id.
    /// </summary>
    [Fact]
    public void ATextTheLanguageLacksIsShownInEnglishAndLoggedOncePerId()
    {
        PutText("Locale_EN", File("EN", ("SID_OK", "OK"), ("SID_NEW_TEXT", "Fresh")));
        PutText("Locale_PT", File("PT", ("SID_OK", "Certo")));

        var locale = StartLocale("pt-BR", out bool? ok);

        Assert.True(ok);
        Assert.Equal(Constants.Lang.PT, locale.CurrentLanguage);
        Assert.Equal("Certo", Locale.GetText("SID_OK"));
        Assert.Equal("Fresh", Locale.GetText("SID_NEW_TEXT"));
        // The padded id is trimmed to the same id as the line before, so it must not add a second
        // warning.
        Assert.Equal("Fresh", Locale.GetText(" SID_NEW_TEXT "));
        Assert.Equal("SID_NOWHERE", Locale.GetText("SID_NOWHERE"));
        Assert.Equal("SID_NOWHERE", Locale.GetText("SID_NOWHERE"));
        Assert.Equal(1, Count(LogLevel.Warning, "No PT text for SID_NEW_TEXT"));
        Assert.Equal(1, Count(LogLevel.Warning, "No text for SID_NOWHERE"));
        Assert.Equal(0, Errors());

        // A switch keeps English behind the new language.
        PutText("Locale_RU", File("RU", ("SID_OK", "Да")));
        locale.ChangeLanguage(Constants.Lang.RU);
        Frames(3);
        Assert.Equal("Да", Locale.GetText("SID_OK"));
        Assert.Equal("Fresh", Locale.GetText("SID_NEW_TEXT"));
        // The record of logged ids does not carry over to the new language: the id already warned
        // about for PT is logged again for RU.
        Assert.Equal(1, Count(LogLevel.Warning, "No RU text for SID_NEW_TEXT"));
    }

    /// <summary>
    /// Each row holds the raw Portuguese file and a part of the error it must cause. In all three
    /// SID_OK and SID_YES can be recovered and SID_LOST cannot. Entries are numbered from 0, so
    /// "entry 1" is the second one. In the row with the missing quote SID_YES stands after the
    /// break, so the loader has to pick up again beyond the damage.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        // One entry of the wrong shape.
        { """{"LanguageCode": "PT", "Data": [{"SID": "SID_OK", "LString": "Certo"}, {"SID": "SID_LOST", "LString": {"x": 1}}, {"SID": "SID_YES", "LString": "Sim"}, 7]}""",
          "entry 1 is not a text" },
        // Broken JSON in the middle of the list (a quote missing).
        { """{"LanguageCode": "PT", "Data": [{"SID": "SID_OK", "LString": "Certo"}, {"SID": "SID_LOST", "LString": "Perd}, {"SID": "SID_YES", "LString": "Sim {0}"}]}""",
          "is damaged" },
        // Cut off after the last good entry.
        { """{"LanguageCode": "PT", "Data": [{"SID": "SID_OK", "LString": "Certo"}, {"SID": "SID_YES", "LString": "Sim {0}"}, {"SID": "SID_LO""",
          "is damaged" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedLanguageFileNamesItsPathKeepsItsGoodEntriesAndEnglishServesTheRest(string portuguese, string error)
    {
        // A fresh name for each run keeps the rows from seeing each other's files; the finally
        // block removes the folder even when an assertion fails.
        string root = Path.Combine(Path.GetTempPath(), "locale-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "locale"));
        try
        {
            System.IO.File.WriteAllText(Path.Combine(root, "locale", "Locale_EN.json"),
                File("EN", ("SID_OK", "OK"), ("SID_YES", "Yes {0}"), ("SID_LOST", "Lost")));
            System.IO.File.WriteAllText(Path.Combine(root, "locale", "Locale_PT.json"), portuguese);
            // The star stands for the same text on both sides, so Locale_PT is read from
            // locale/Locale_PT.json under the temporary root.
            Catalog.LoadJson("""{"entries": {"Locale_*": "locale/Locale_*.json"}}""", root);

            var locale = StartLocale("pt-BR", out bool? ok);

            Assert.True(ok);
            Assert.Equal(Constants.Lang.PT, locale.CurrentLanguage);
            Assert.Equal("Certo", Locale.GetText("SID_OK"));
            // Only the start is compared, because the rows hold either "Sim" or "Sim {0}".
            Assert.StartsWith("Sim", Locale.GetText("SID_YES"));
            Assert.Equal("Lost", Locale.GetText("SID_LOST"));
            string path = Path.Combine(root, "locale", "Locale_PT.json");
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path) && e.Message.Contains(error));
            // A damaged file that still yields entries is not treated as a missing one: its damage
            // is logged, but the switch to English as the whole language must not happen.
            Assert.Equal(0, Count(LogLevel.Error, "Can't load locale"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Theory]
    // The estimate measures 11 units a character at size 20: the box holds 9 characters a line, 2 lines.
    [InlineData("Short", false, 20)]
    [InlineData("A text too long for two lines of its box", true, 10)]
    [InlineData("Wordsthatdonotfit", true, 10)]
    public void ALabelShrinksToFitATextTooLongForItsBoxAndNoFurther(string text, bool fitted, int min)
    {
        PutText("Locale_EN", File("EN", ("SID_TEXT", text)));
        StartLocale("en-US", out _);
        var canvas = UIFactory.Canvas();
        // The box is 100 wide, and 100 / 11 gives 9 whole characters a line. "Short" has 5 and
        // fits. The long sentence has 40, more than the 18 that two lines hold. The single word
        // has only 17, but it offers no blank to break at and is wider than one line.
        var label = UIFactory.Text("Label", canvas.transform, Microsoft.Xna.Framework.Vector2.Zero, new Microsoft.Xna.Framework.Vector2(100, 50), "SID_TEXT", 20, TextAnchor.UpperLeft);
        label.gameObject.AddComponent<LocaleText>();
        Frames(1);

        Assert.Equal(text, label.text);
        Assert.Equal(fitted, label.resizeTextForBestFit);
        Assert.True(label.fitsRect);
        // The size limits below are checked only for labels that had to shrink.
        if (!fitted) return;
        Assert.Equal(20, label.resizeTextMaxSize);
        Assert.Equal(min, label.resizeTextMinSize);
        // The upper bound of 19 shows that the text really became smaller than its authored size
        // of 20.
        Assert.InRange(label.resolvedFontSize, min, 19);
    }
}
