/*
 * Plays through the loading scene, the lobby, a fight and the lobby again while a fake device
 * records each clip that is started. Booting and waiting are borrowed from GameLoopTests. The test
 * notes the length of the recording before a step and then looks at what was added after it, so
 * the order of marks and steps matters.
 */
using Engine;
using Ormund;
using Tests.Desktop;
using Tests.Publisher;
using TovrinPlugin;
using Xunit;

namespace Tests.Game;

/// <summary>The sound manager through the real scenes: loading, the lobby and a fight, on a recording device.</summary>
public class GameAudioTests : ServicesGameTestBase
{
    private readonly AudioTests.FakeDevice _device = new();

    public GameAudioTests()
    {
        EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Locale).Assembly);
        AudioBackend.Device = _device;
    }

    public override void Dispose()
    {
        // The device is held in a static, so it is cleared here to keep this recorder from serving
        // later tests.
        AudioBackend.Device = null;
        base.Dispose();
    }

    /// <summary>
    /// Callers pass the play count taken before an action, and get the clips started from that
    /// point on, in playing order.
    /// </summary>
    private List<string> PlayedSince(int from) => _device.Plays.Skip(from).Select(p => p.clip.name).ToList();

    /// <summary>
    /// Sorted by ordinal value, so the comparison does not depend on the table's own order.
    /// </summary>
    private static string[] Names(Audio audio) => [.. audio.TypeClipTable!.Keys.Order(StringComparer.Ordinal)];

    [Fact]
    public void The_lobby_and_the_fight_hand_their_clips_and_music_over_and_the_click_the_hits_the_result_and_the_coins_are_heard()
    {
        GameLoopTests.BootToLobby();

        Audio audio = Audio.I!;
        Assert.Equal(["Click", "Coin", "PartEquiped", "Reward"], Names(audio));
        Assert.Equal("S_Music_Lobby", audio.MusicSource!.clip!.name);
        // The voice must still be playing now; a recorded play alone would also match music that
        // has since stopped.
        Assert.Contains(_device.Plays, p => p.clip.name == "S_Music_Lobby" && p.loop && p.voice.Playing);

        int before = _device.Plays.Count;
        EngineObject.FindObjectOfType<UIPlayButton>()!.GetComponent<Button>()!.Press();
        Assert.Contains("S_Click", PlayedSince(before));

        GameLoopTests.RunUntil(() => CombatGameMode.Exist && CombatGameMode.I.bRunning, 60 * 10);
        // An exact list shows that the scene's table replaces the former one: Coin and PartEquiped
        // belong to the lobby and are gone here.
        Assert.Equal(["Click", "Defeat", "Explosion", "Flame", "Hit", "LootboxOpen", "Reward", "Rocket", "Saw", "Shot", "Spring", "Victory"], Names(audio));
        Assert.Equal("S_Music_Combat", audio.MusicSource.clip!.name);
        Assert.Contains(_device.Plays, p => p.clip.name == "S_Music_Combat" && p.loop && p.voice.Playing);
        Assert.DoesNotContain(_device.Plays, p => p.clip.name == "S_Music_Lobby" && p.voice.Playing);

        before = _device.Plays.Count;
        Seconds(5);
        Assert.Contains(PlayedSince(before), n => n.StartsWith("S_Hit_", StringComparison.Ordinal));

        // The end of the fight sounds its result; back in the lobby the rating flies home with coins.
        CombatGameMode fight = CombatGameMode.I;
        // The mark taken when the fight began is kept, so the result is searched for among the
        // sounds of the whole fight.
        GameLoopTests.RunUntil(() => fight.bCombatOver, 60 * 120);
        Seconds(3);
        Assert.Contains(PlayedSince(before), n => n == (fight.CED.bWin ? "S_Victory" : "S_Defeat"));
        fight.OnCombatEndOKClick();
        GameLoopTests.RunUntil(() => LobbyGameMode.Exist && LobbyGameMode.I.bStarted, 60 * 10);
        Assert.Equal("S_Music_Lobby", audio.MusicSource.clip!.name);
        before = _device.Plays.Count;
        Seconds(4);
        Assert.Contains("S_Coin", PlayedSince(before));

        // Effects off: nothing more plays on either channel; the music keeps going until its own switch.
        audio.SetSFXVolume(0f);
        // Marked after the volume change, so sounds started earlier do not count.
        before = _device.Plays.Count;
        Seconds(2);
        Assert.Empty(PlayedSince(before));
        // An empty recording could also mean that nothing asked to play. This asks directly for a
        // clip the lobby does have and expects a refusal on the UI channel.
        Assert.False(audio.PlaySound("Click", -1, Audio.ESFXType.UI));
    }
}
