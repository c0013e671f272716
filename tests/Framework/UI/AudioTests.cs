/*
 * Tests the sound manager, its clip table and volumes, and the PlayAudio component by reading what
 * reached the recording device, where Shots leaves out looping plays such as the music. ReadyAudio
 * starts the manager and runs one frame, since the scene table is filled when the scene audio
 * component starts. A test then asks for sounds by name and moves the clock with Frames, at 60
 * frames a second. Stored volumes live in Prefs and are read by Init, so they are set before
 * MakeAudio.
 */
using Engine;
using TovrinPlugin;
using Xunit;
using SFX = TovrinPlugin.Audio.ESFXType;

namespace Tests.Framework.UI;

public class AudioTableTests : AudioTestBase
{
    /// <summary>
    /// The prefix is matched with its case, and a clip without it, or with nothing after it, gives
    /// an empty name rather than null. S_Music_Lobby gives Music, while in S__odd the underscore
    /// right after the prefix is kept as the name's first character.
    /// </summary>
    [Theory]
    [InlineData("S_Click", "Click")]
    [InlineData("S_Click_2", "Click")]
    [InlineData("S_Click_soft", "Click")]
    [InlineData("S_Music_Lobby", "Music")]
    [InlineData("S__odd", "_odd")]
    [InlineData("Click", "")]
    [InlineData("s_Click", "")]
    [InlineData("S_", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void A_clip_belongs_to_the_name_between_the_prefix_and_the_next_underscore(string? clip, string name) =>
        Assert.Equal(name, Audio.SoundNameOf(clip));

    [Fact]
    public void Clips_sharing_a_name_form_one_list_in_order_and_unprefixed_or_missing_clips_are_left_out()
    {
        var audio = ReadyAudio(Clip("S_Hit_1"), null, Clip("Click"), Clip("S_Hit_2"), Clip("S_Click"));

        Assert.Equal(new[] { "Click", "Hit" }, audio.TypeClipTable!.Keys.Order());
        Assert.Equal(new[] { "S_Hit_1", "S_Hit_2" }, audio.TypeClipTable["Hit"].Select(c => c.name));
        Assert.Single(audio.TypeClipTable["Click"]);

        Assert.True(audio.PlaySound("Hit", 1, SFX.INGAME));
        Assert.False(audio.PlaySound("Hit", 5, SFX.INGAME));
        Assert.False(audio.PlaySound("Nope", -1, SFX.INGAME));
        Assert.False(audio.PlaySound("Hit", 0, (SFX)7));
        Assert.Equal(new[] { "S_Hit_2" }, Device.Shots);
    }

    [Fact]
    public void Nothing_plays_before_start_nor_before_the_first_scene_table()
    {
        Assert.Null(Audio.I);
        // Adding the component does not publish the manager: Audio.I stays null until Init runs.
        // Even then the table is null until a scene audio component starts, and PlaySound answers
        // false instead of failing on it.
        var audio = MakeAudio(init: false);
        Assert.Null(Audio.I);
        audio.Init();
        Assert.Same(audio, Audio.Get());
        Assert.Null(audio.TypeClipTable);
        Assert.False(audio.PlaySound("Click", -1, SFX.UI));
        Assert.Empty(Device.Plays);
    }

    [Fact]
    public void A_missing_scene_audio_is_logged_with_the_scene_name_and_leaves_an_empty_table()
    {
        var audio = ReadyAudio(Clip("S_Click"));
        // A null scene audio replaces the filled table with an empty one, so Click, known a moment
        // ago, is refused.
        audio.InitSoundTableForScene(null);
        Assert.Equal(1, Log.Count(LogLevel.Error, "Unable to load sounds for Current Scene! " + SceneManager.GetActiveScene().name));
        Assert.Empty(audio.TypeClipTable!);
        Assert.False(audio.PlaySound("Click", -1, SFX.UI));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_scene_music_restarts_or_stops_with_the_scene_table(bool atStart, bool playing)
    {
        var audio = MakeAudio();
        var music = Clip("S_Music_Lobby", 5f);
        var scene = MakeSceneAudio(music);
        scene.bSetBGMusicAtStart = atStart;
        Runtime.Frame(1f / 60f);

        Assert.Same(music, audio.MusicSource!.clip);
        Assert.Equal(playing, audio.MusicSource.isPlaying);
        // MakeAudio makes the music source loop, so a looping entry here is the music; without the
        // flag the clip is still assigned but not played.
        Assert.Equal(atStart ? 1 : 0, Device.Plays.Count(p => p.loop));
    }
}

public class AudioPlayTests : AudioTestBase
{
    [Fact]
    public void With_effects_at_volume_0_no_effect_plays_on_either_channel_while_the_music_goes_on()
    {
        Prefs.SetFloat("SOUND_VOLUME", 0f);
        var audio = MakeAudio();
        MakeSceneAudio(Clip("S_Music_Lobby", 5f), Clip("S_Click"));
        Runtime.Frame(1f / 60f);

        Assert.True(audio.IsMuted);
        Assert.Equal(0f, audio.SFXSource!.volume);
        // The UI source has a volume of its own, 0.8 here, yet the stored effect volume of 0
        // silences that channel too.
        Assert.False(audio.PlaySound("Click", -1, SFX.UI));
        Assert.False(audio.PlaySound("Click", -1, SFX.INGAME));
        Assert.Empty(Device.Shots);
        Assert.True(audio.MusicSource!.isPlaying);
    }

    [Theory]
    [InlineData(3, 1)]   // 0.05 s apart: the second is held back
    [InlineData(12, 2)]  // 0.2 s apart
    public void A_name_does_not_restart_within_the_repeat_delay(int framesApart, int plays)
    {
        // Both clips share the name Hit and index -1 leaves the choice to the manager, so only the
        // number of plays is checked. The delay belongs to the name: another clip of the same name
        // is held back too.
        var audio = ReadyAudio(Clip("S_Hit_1"), Clip("S_Hit_2"));
        audio.PlaySound("Hit", -1, SFX.INGAME);
        Frames(framesApart);
        audio.PlaySound("Hit", -1, SFX.INGAME);
        Assert.Equal(plays, Device.Shots.Count);
    }

    [Fact]
    public void A_burst_in_one_frame_plays_once_per_name()
    {
        var audio = ReadyAudio(Clip("S_Hit"), Clip("S_Coin"));
        // No time passes inside the loop, so 40 requests end in two plays. Coin is let through
        // right after Hit because each name has its own delay.
        for (int i = 0; i < 20; i++)
        {
            audio.PlaySound("Hit", -1, SFX.INGAME);
            audio.PlaySound("Coin", -1, SFX.UI);
        }
        Assert.Equal(new[] { "S_Hit", "S_Coin" }, Device.Shots);
    }

    [Fact]
    public void Without_a_global_delay_a_name_waits_for_the_whole_clip_that_played()
    {
        var audio = ReadyAudio(Clip("S_Boom", 0.5f));
        // With the global delay at 0 the wait is the clip's length, 0.5 s. The refused request at
        // 27 frames must not restart that wait, or the one at 31 frames, about 0.52 s after the
        // first play, would be refused as well.
        audio.GlobalSoundDelayValue = 0f;
        Assert.True(audio.PlaySound("Boom", 0, SFX.INGAME));
        Frames(27); // 0.45 s
        Assert.False(audio.PlaySound("Boom", 0, SFX.INGAME));
        Frames(4);  // 0.52 s
        Assert.True(audio.PlaySound("Boom", 0, SFX.INGAME));
    }

    [Fact]
    public void A_scene_without_scene_audio_keeps_the_table_and_a_name_played_late_in_the_last_scene_is_not_held_back()
    {
        var audio = ReadyAudio(Clip("S_Hit"));
        // The manager has to outlive the load. Quiet builds nothing, so no scene audio fills a new
        // table and the old one must still serve.
        EngineObject.DontDestroyOnLoad(audio.gameObject);
        SceneManager.Register("Quiet", _ => { });
        try
        {
            // Two seconds pass so that the first play comes late in its scene. The second comes
            // two frames after the load, closer than the usual repeat delay allows, and must still
            // play.
            Frames(120);
            Assert.True(audio.PlaySound("Hit", 0, SFX.INGAME));
            SceneManager.LoadSceneNow("Quiet");
            Frames(2);
            Assert.True(audio.PlaySound("Hit", 0, SFX.INGAME));
            Assert.Equal(2, Device.Shots.Count);
        }
        finally { SceneManager.Builders.Remove("Quiet"); }
    }

    [Fact]
    public void UI_effects_play_at_the_UI_source_volume_and_in_game_effects_follow_the_effect_volume()
    {
        var audio = ReadyAudio(Clip("S_Click"), Clip("S_Hit"));
        audio.SetSFXVolume(0.5f);
        audio.PlaySound("Click", -1, SFX.UI);
        audio.PlaySound("Hit", -1, SFX.INGAME);

        Assert.Equal(0.5f, Prefs.GetFloat("SOUND_VOLUME"));
        Assert.Equal(new[] { 0.8f, 0.5f }, Device.Plays.Select(p => p.volume));
    }

    [Fact]
    public void A_delayed_play_waits_in_game_time_and_a_clip_played_directly_skips_every_test()
    {
        var audio = ReadyAudio(Clip("S_Hit"));
        audio.PlaySoundWithDelay("Hit", 0, 0.5f);
        Frames(25);
        Assert.Empty(Device.Shots);
        Frames(10);
        Assert.Equal(new[] { "S_Hit" }, Device.Shots);

        audio.SetSFXVolume(0f);
        // The clip overload needs no table entry and ignores the effect volume, so Raw reaches the
        // device even after the volume was set to 0.
        audio.PlaySound(Clip("Raw"));
        Assert.Equal(new[] { "S_Hit", "Raw" }, Device.Shots);
    }
}

public class AudioVolumeTests : AudioTestBase
{
    [Fact]
    public void Start_applies_the_stored_volumes_and_the_properties_touch_only_the_store()
    {
        Prefs.SetFloat("SOUND_VOLUME", 0.3f);
        Prefs.SetFloat("BG_MUSIC_VOLUME", 0.6f);
        var audio = MakeAudio();
        Assert.Equal((0.3f, 0.6f, 0.8f), (audio.SFXSource!.volume, audio.MusicSource!.volume, audio.UISource!.volume));

        // The setters change the stored values that IsMuted and IsMusicMuted go by; the sources
        // keep 0.3 and 0.6, so a change meant to be heard goes through SetSFXVolume or
        // SetMusicVolume.
        audio.SFXVolume = 0f;
        audio.BGMusicVolume = 0f;
        Assert.True(audio.IsMuted && audio.IsMusicMuted);
        Assert.Equal((0.3f, 0.6f), (audio.SFXSource.volume, audio.MusicSource.volume));
    }

    [Fact]
    public void Raising_the_music_volume_starts_music_that_is_not_playing()
    {
        var audio = MakeAudio();
        audio.MusicSource!.clip = Clip("S_Music", 5f);
        audio.SetMusicVolume(0f);
        Assert.False(audio.MusicSource.isPlaying);
        audio.SetMusicVolume(0.7f);
        Assert.True(audio.MusicSource.isPlaying);
        Assert.Equal((0.7f, 0.7f), (Prefs.GetFloat("BG_MUSIC_VOLUME"), audio.MusicSource.volume));
        audio.SetMusicVolume(0.9f);
        Assert.Single(Device.Plays); // already playing: not restarted

        // Stopped first so that the last call has something to refuse: with a stored volume of 0,
        // PlayBGMusic(true) does not start the music.
        audio.PlayBGMusic(false);
        Assert.False(audio.MusicSource.isPlaying);
        audio.BGMusicVolume = 0f;
        audio.PlayBGMusic(true);
        Assert.False(audio.MusicSource.isPlaying);
    }

    /// <summary>
    /// In the second row the effects are already muted, so giving the volume back must restore 0
    /// and not some default.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.4f)]
    [InlineData(0f, 0.4f)]
    public void Silencing_around_an_ad_gives_the_sources_back_their_stored_volumes(float sfx, float music)
    {
        Prefs.SetFloat("SOUND_VOLUME", sfx);
        Prefs.SetFloat("BG_MUSIC_VOLUME", music);
        var audio = MakeAudio();
        audio.TemporaryDisableSounds(true);
        Assert.Equal((0f, 0f), (audio.SFXSource!.volume, audio.MusicSource!.volume));
        audio.TemporaryDisableSounds(false);
        Assert.Equal((sfx, music), (audio.SFXSource.volume, audio.MusicSource.volume));
        Assert.Equal((sfx, music), (Prefs.GetFloat("SOUND_VOLUME"), Prefs.GetFloat("BG_MUSIC_VOLUME")));
    }

    [Fact]
    public void Muting_keeps_the_last_volume_even_when_muted_twice_and_needs_a_live_manager()
    {
        Audio.ToggleSFXMute(true);
        Assert.False(Prefs.HasKey("SOUND_VOLUME"));

        Prefs.SetFloat("SOUND_VOLUME", 0.6f);
        Prefs.SetFloat("BG_MUSIC_VOLUME", 0.4f);
        var audio = MakeAudio();
        Audio.ToggleSFXMute(true);
        // The second mute finds the volume at 0 already and must not remember that 0 as the last
        // active volume, or unmuting would bring back silence instead of 0.6.
        Audio.ToggleSFXMute(true);
        Audio.ToggleMusicMute(true);
        Assert.Equal((0f, 0.6f, 0f, 0.4f), (audio.SFXVolume, Audio.LastActiveSFXVolume, audio.BGMusicVolume, Audio.LastActiveBGVolume));
        Assert.Equal(0.6f, audio.SFXSource!.volume);

        Audio.ToggleSFXMute(false);
        Audio.ToggleMusicMute(false);
        Assert.Equal((0.6f, 0.4f), (audio.SFXVolume, audio.BGMusicVolume));
    }
}

public class PlayAudioTests : AudioTestBase
{
    /// <summary>
    /// Builds the object switched off so that setup can fill in the sound names before the enable
    /// sound is due. The caller has to switch it on.
    /// </summary>
    private PlayAudio Player(Action<PlayAudio> setup, bool withButton = true)
    {
        var go = new GameObject("Player");
        go.SetActive(false);
        if (withButton) go.AddComponent<Button>();
        var p = go.AddComponent<PlayAudio>();
        setup(p);
        return p;
    }

    [Fact]
    public void It_plays_on_enable_click_and_disable_and_listens_to_its_button_once_per_enable()
    {
        ReadyAudio(Clip("S_Open"), Clip("S_Close"), Clip("S_Tap"));
        var p = Player(a => { a.OnEnableSound = "Open"; a.OnDisableSound = "Close"; a.OnClickSound = "Tap"; a.Type = Audio.ESFXType.UI; });
        var button = p.GetComponent<Button>()!;
        p.gameObject.SetActive(true);
        p.gameObject.SetActive(false);
        // Lets the repeat delay of Open run out; enabled again in the same frame, it would be held
        // back and missing from the list.
        Frames(10);
        p.gameObject.SetActive(true);
        Assert.Equal(1, button.onClick.ListenerCount);

        Frames(10);
        button.Press();
        Frames(10);
        p.gameObject.SetActive(false);
        Assert.Equal(0, button.onClick.ListenerCount);
        button.onClick.Invoke();
        Assert.Equal(new[] { "S_Open", "S_Close", "S_Open", "S_Tap", "S_Close" }, Device.Shots);
        Assert.All(Device.Plays, play => Assert.Equal(0.8f, play.volume));
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(50f, false)]
    public void With_on_screen_only_it_is_silent_off_screen(float x, bool plays)
    {
        ReadyAudio(Clip("S_Open"));
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Microsoft.Xna.Framework.Vector3(0, 0, -10);
        // The view reaches 5 units up and down and 5 times the aspect ratio sideways, so on a wide
        // screen x = 5 is inside and x = 50 far outside.
        cam.orthographicSize = 5f;
        var p = Player(a => { a.OnEnableSound = "Open"; a.bOnScreenOnly = true; }, withButton: false);
        p.transform.position = new Microsoft.Xna.Framework.Vector3(x, 0, 0);
        p.gameObject.SetActive(true);
        Assert.Equal(plays ? 1 : 0, Device.Shots.Count);
    }
}
