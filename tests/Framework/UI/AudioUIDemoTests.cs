/*
 * Loads the sound and UI test screen and lets it run untouched for 270 frames, 4.5 s, to see that
 * coin bursts start by themselves and raise the counter.
 */
using Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework.UI;

public class AudioUIDemoTests : AudioTestBase
{
    [Fact]
    public void The_test_screen_bursts_coins_by_itself_and_they_land_on_the_counter()
    {
        AudioUITestScreen.Register();
        try
        {
            SceneManager.LoadSceneNow(AudioUITestScreen.SceneName);
            var demo = EngineObject.FindObjectOfType<AudioUIDemo>()!;
            Frames(30);
            Assert.Equal(12, demo.Coins);
            // 0.2 s into the burst: icons 0, 1 and 2 (0.08 s apart) are out, the rest still hidden.
            Assert.Equal(3, EngineObject.FindObjectsOfType<UIResVFX>().Count);
            // By 4.5 s the counter stands at 36, three times its value at 0.5 s.
            Frames(240);
            Assert.Equal(36, demo.Coins);
            Assert.Single(EngineObject.FindObjectsOfType<UIResVFXBunch>());
            Assert.Equal(0, Errors());
        }
        finally { SceneManager.Builders.Remove(AudioUITestScreen.SceneName); }
    }
}
