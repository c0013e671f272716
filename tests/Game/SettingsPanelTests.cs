/*
 * Tests the settings panel's sound, music and vibration switches and its two web links. The
 * constructor puts a haptics hub and a recording link opener into static seams before any panel
 * exists, and Open then clones the template, shows it and waits for the opening to finish. Audio
 * is created only by tests that call StartAudio, so the others cover a panel without a sound
 * manager. Stored values are checked through Prefs, with -1 as the default so that a switch never
 * written differs from one stored as off.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;
using Keys = TovrinPlugin.Constants.UserPrefKeys;

namespace Tests.Game;

/// <summary>A game-wide manager with its haptics switch, counting the haptics it plays.</summary>
public sealed class HapticsHub : IGameHub, IHapticsSwitch
{
    public bool bHapticEnabled { get; set; }
    public int Played;
    public User? MyUser => null;
    public CarBlueprintsProvider? CarProvider => null;
    public void HapticPositiveLight()
    {
        // Counts only while the switch is on, so a panel that played the haptic before turning the
        // switch on would score zero.
        if (bHapticEnabled) Played++;
    }
    public event Action? EventOnNewItemsChange { add { } remove { } }
}

public class SettingsPanelTests : CoreTestBase
{
    private sealed class Opener : IUrlOpener
    {
        public readonly List<(string Url, bool PanelClosing)> Opened = new();
        public UISettingsPanel? Panel;
        /// <summary>
        /// Captures the panel's closing state at the moment of the call, which a check made
        /// afterwards could not prove. Panel must be set first, as Open does.
        /// </summary>
        public void Open(string url) => Opened.Add((url, Panel!.IsClosingAnim));
    }

    private readonly Canvas _canvas;
    private readonly HapticsHub _hub = new();
    private readonly Opener _opener = new();

    public SettingsPanelTests()
    {
        EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Locale).Assembly);
        _canvas = UIFactory.Canvas();
        GameSeams.Hub = _hub;
        UrlOpener.Current = _opener;
    }

    public override void Dispose()
    {
        // The opener is static, so leaving it set would hand this test's recorder to later tests.
        UrlOpener.Current = null;
        base.Dispose();
    }

    /// <summary>
    /// Anything the sound manager should read from storage has to be in Prefs before this is
    /// called.
    /// </summary>
    private static Audio StartAudio()
    {
        var audio = new GameObject("Audio").AddComponent<Audio>();
        audio.Init();
        return audio;
    }

    private UISettingsPanel Open()
    {
        var template = Assets.Load<GameObject>(LootSlotsTestScreen.SettingsAddress)!;
        var panel = EngineObject.Instantiate(template, _canvas.transform, false).GetComponent<UISettingsPanel>()!;
        _opener.Panel = panel;
        panel.Show();
        Frames(40);
        return panel;
    }

    /// <summary>
    /// Exactly one of the two images may be enabled, and the label takes colour 1 when on and 0
    /// when off.
    /// </summary>
    private static void AssertSwitch(UISettingsPanel p, bool on, Image onImage, Image offImage, Text label)
    {
        Assert.Equal(on, onImage.enabled);
        Assert.Equal(!on, offImage.enabled);
        Assert.Equal(p.LabelColors[on ? 1 : 0], label.color);
    }

    [Fact]
    public void Sounds_stored_off_open_off_and_one_click_turns_them_on_and_stores_the_switch()
    {
        Prefs.SetFloat(Audio.SoundVolumeKey, 0f);
        var audio = StartAudio();
        var p = Open();
        Assert.False(p.bSFXOn);
        AssertSwitch(p, false, p.SFXOnImage!, p.SFXOffImage!, p.SFXLabel!);
        // Only the sound volume was stored as zero, so music keeps its default of on.
        Assert.True(p.bMusicOn);

        p.OnSoundsClick();
        Assert.Equal(1f, audio.SFXVolume);
        Assert.Equal(1, Prefs.GetInt(Keys.Sounds, -1));
        AssertSwitch(p, true, p.SFXOnImage!, p.SFXOffImage!, p.SFXLabel!);

        p.OnSoundsClick();
        Assert.Equal(0f, audio.SFXVolume);
        Assert.Equal(0, Prefs.GetInt(Keys.Sounds, -1));
    }

    [Fact]
    public void Music_off_is_kept_as_the_music_volume_and_the_music_switch_is_not_written()
    {
        var audio = StartAudio();
        var p = Open();
        p.OnMusicClick();
        Assert.Equal(0f, audio.BGMusicVolume);
        // Music is remembered through its volume alone, unlike sounds and vibration, which also
        // write a stored switch.
        Assert.False(Prefs.HasKey(Keys.BGMusic));
        AssertSwitch(p, false, p.MusicOnImage!, p.MusicOffImage!, p.MusicLabel!);
    }

    [Fact]
    public void Vibration_on_plays_one_light_haptic_and_off_plays_none()
    {
        var p = Open();
        Assert.False(p.bVibroOn);
        p.OnVibroClick();
        Assert.True(_hub.bHapticEnabled);
        // One haptic confirms the switch turning on. The second click turns it off without
        // playing, so the count is still 1 below.
        Assert.Equal(1, _hub.Played);
        Assert.Equal(1, Prefs.GetInt(Keys.Vibration, -1));
        AssertSwitch(p, true, p.VibroOnImage!, p.VibroOffImage!, p.VibroLabel!);

        p.OnVibroClick();
        Assert.False(_hub.bHapticEnabled);
        Assert.Equal(1, _hub.Played);
        Assert.Equal(0, Prefs.GetInt(Keys.Vibration, -1));
    }

    [Fact]
    public void Without_a_sound_manager_the_sound_switches_stay_as_placed_and_vibration_is_still_read()
    {
        _hub.bHapticEnabled = true;
        var p = Open();
        // With no sound manager both flags stay false and the images are not redrawn, so flag and
        // picture differ until a click.
        Assert.False(p.bSFXOn);
        Assert.False(p.bMusicOn);
        // The template's looks: both switches drawn on.
        Assert.True(p.SFXOnImage!.enabled);
        Assert.True(p.MusicOnImage!.enabled);
        Assert.True(p.bVibroOn);
        Assert.Equal("v." + Application.version, p.Version!.text);

        // The flag goes from false to true, so 1 is stored even though there is no volume to
        // change.
        p.OnSoundsClick(); // no sound manager: only the flag and the stored switch
        Assert.Equal(1, Prefs.GetInt(Keys.Sounds, -1));
    }

    [Theory]
    [InlineData(true, "https://brinvale.example/privacy.html")]
    [InlineData(false, "https://brinvale.example/privacy.html#h.jmhfyi1adlg6")]
    public void Both_links_close_the_panel_before_the_page_opens(bool terms, string url)
    {
        var p = Open();
        if (terms) p.OnTermsClick();
        else p.OnPrivacyClick();
        var (opened, closing) = Assert.Single(_opener.Opened);
        Assert.Equal(url, opened);
        // The closing had already begun when the link was opened, so the order holds for both
        // links.
        Assert.True(closing);
        Frames(60);
        Assert.False(p.gameObject.activeSelf); // kept in the lobby for the next opening
        Assert.True(EngineObject.Exists(p));
    }

    [Fact]
    public void Reopened_the_panel_reads_the_switches_again()
    {
        var audio = StartAudio();
        var p = Open();
        p.Close();
        Frames(60);
        audio.SetSFXVolume(0f);
        _hub.bHapticEnabled = true;
        p.Show();
        // Checked without stepping a frame: Show itself reads the switches again, so changes made
        // while the panel was closed appear at once.
        Assert.False(p.bSFXOn);
        Assert.True(p.bVibroOn);
    }

    [Fact]
    public void A_missing_publisher_site_logs_and_opens_nothing()
    {
        // Replaces the loaded links with an empty set, so the click finds no site to open.
        ConfigAssets.Put(PublisherLinks.Address, new PublisherLinks());
        var p = Open();
        p.OnTermsClick();
        Assert.Empty(_opener.Opened);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(PublisherLinks.Address));
        // The panel closes even when there is no page to open, so the click still has a visible
        // effect.
        Assert.True(p.IsClosingAnim);
    }
}
