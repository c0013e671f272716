using System.Globalization;
using Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework;

public class LocaleTests : EconomyTestBase
{
    private readonly Func<CultureInfo> _systemCulture = Locale.SystemCulture;

    public override void Dispose()
    {
        Locale.SystemCulture = _systemCulture;
        base.Dispose();
    }

    private static string File(string code, params (string sid, string text)[] entries) =>
        JsonSettings.ToJson(new LocaleData(code) { Data = entries.Select(e => new LocaleEntry(e.sid, e.text)).ToList() });

    private static Locale StartLocale(string deviceCulture, out bool? result)
    {
        Locale.SystemCulture = () => CultureInfo.GetCultureInfo(deviceCulture);
        var locale = NewComponent<Locale>("Locale");
        bool? seen = null;
        locale.OnInitDone += ok => seen = ok;
        locale.Init();
        Frames(5);
        result = seen;
        return locale;
    }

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
        Assert.Equal("05min 00s", TimerFormat.ShortTime(300));
        Assert.Equal(0, Errors());
    }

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
        PutText("Locale_DE", File("DE", ("SID_OK", "Gut")));

        var locale = StartLocale("de-DE", out bool? ok);

        Assert.True(ok);
        Assert.Equal(Constants.Lang.EN, locale.CurrentLanguage);
        Assert.Equal("OK", Locale.GetText("SID_OK"));
        Assert.Equal(0, Errors());
    }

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
        Assert.Equal("SID_OK", Locale.GetText(" SID_OK "));
        Assert.Equal(loadError ? 1 : 0, Count(LogLevel.Error, "[ERROR] Can't load Language Data with Lang = EN"));
        Assert.Equal("01h 02m", TimerFormat.ShortTime(3725));
    }

    [Fact]
    public void LookupTrimsIdsFallsBackToTheIdAndKeepsTheFirstTextOfAnId()
    {
        Assert.Equal(" SID_OK ", Locale.GetText(" SID_OK ")); // before initialisation: as given
        PutText("Locale_EN", File("EN", ("SID_OK", "OK"), ("SID_OK", "Second"), ("", "blank"), ("SID_EMPTY", "")));

        StartLocale("en-US", out _);

        Assert.Equal("OK", Locale.GetText("  SID_OK\t"));
        Assert.Equal("SID_MISSING", Locale.GetText(" SID_MISSING "));
        Assert.Equal("", Locale.GetText(""));
        Assert.Null(Locale.GetText(null));
        Assert.Equal("", Locale.GetText("SID_EMPTY"));
    }

    [Fact]
    public void LabelsShowTheirTextWithLineBreaksOnlyWhenAskedAndEarlyLabelsKeepTheirId()
    {
        var early = NewComponent<Text>("Early");
        early.text = "SID_TWO_LINES";
        early.gameObject.AddComponent<LocaleText>();
        Frames(1); // starts before localisation exists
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
        Assert.Equal("One\\nTwo", plain.text);
        Assert.Equal("One\nTwo", broken.text);
    }

    /// <summary>Makes a label during its Update, as a pop-up that finishes loading mid-frame does.</summary>
    private sealed class LabelMaker : Behaviour
    {
        public Text? Made;
        public override void Update()
        {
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
        Frames(1);
        Assert.Equal("Alpha", maker.Made!.text);
        Frames(1); // its own Start later leaves it as it is
        Assert.Equal("Alpha", maker.Made.text);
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
        Assert.Equal("SID_A", early.text);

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
        label.gameObject.SetActive(true);
        Frames(1);
        label.gameObject.SetActive(false);
        int changed = 0;
        locale.OnLanguageChangedEvent += () => changed++;

        locale.ChangeLanguage(Constants.Lang.RU);
        Frames(3);

        Assert.Equal(Constants.Lang.RU, locale.CurrentLanguage);
        Assert.Equal(Constants.Lang.RU, Persistence.Lang);
        Assert.Equal("Да", Locale.GetText("SID_OK"));
        Assert.Equal("Да", label.text);
        Assert.Equal("05м 00с", TimerFormat.ShortTime(300));
        Assert.Equal(1, changed);

        locale.ChangeLanguage(Constants.Lang.KO);
        Frames(3);

        Assert.Equal(Constants.Lang.RU, locale.CurrentLanguage);
        Assert.Equal(Constants.Lang.RU, Persistence.Lang);
        Assert.Equal("Да", Locale.GetText("SID_OK"));
        Assert.Equal(1, changed);
        Assert.Equal(1, Count(LogLevel.Error, "[ERROR] Can't load Language Data with Lang = KO"));
    }
}
