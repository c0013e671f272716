using Engine;
using Showcase;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>
/// The "AudioUITest" scene: a coin counter and a few pressable, clicking buttons; two of them burst coins
/// that fly to the counter, one switches the effects off and on. A burst also plays by itself now and
/// then, so a still picture catches one in flight (<c>--scene AudioUITest</c>).
/// </summary>
public static class AudioUITestScreen
{
    public const string SceneName = "AudioUITest";
    public const string CoinSound = "Coin";
    public static readonly Vector2 CounterAt = new(700, 420);

    [AppLoadHook]
    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    /// <summary>Builds the screen into the scene being loaded (or the active one); returns the demo driver.</summary>
    public static AudioUIDemo Build()
    {
        Stage.Camera(position: new Vector3(0, 0, -10));

        var sound = new GameObject("Sound");
        var audio = sound.AddComponent<Audio>();
        audio.SFXSource = new GameObject("SFX").AddComponent<AudioSource>();
        audio.UISource = new GameObject("UI").AddComponent<AudioSource>();
        audio.MusicSource = new GameObject("Music").AddComponent<AudioSource>();
        foreach (var s in new[] { audio.SFXSource, audio.UISource, audio.MusicSource }) s.transform.SetParent(sound.transform, false);
        audio.MusicSource.loop = true;
        audio.MusicSource.volume = 0.4f;
        audio.UISource.volume = 0.8f;
        audio.Init();

        var sceneAudio = new GameObject("SceneAudio").AddComponent<SceneAudio>();
        foreach (var clip in AudioClips.All())
            if (!clip.name.StartsWith("S_Music", StringComparison.Ordinal)) sceneAudio.AllClips.Add(clip);
        sceneAudio.BGMusic = AudioClips.Get("S_Music_Lobby");

        var canvas = UIFactory.Canvas("AudioUITestCanvas");
        var root = canvas.transform;
        UIFactory.Image("Background", root, Vector2.Zero, new Vector2(1920, 1080), new Color(28, 34, 48));
        UIFactory.Text("Title", root, new Vector2(-420, 420), new Vector2(900, 90), "Buttons, sounds and fly-to coins", 52, TextAnchor.MiddleLeft);

        var counterBack = UIFactory.Image("Counter", root, CounterAt, new Vector2(380, 110), new Color(60, 72, 100));
        var coin = UIFactory.Image("CounterIcon", counterBack.transform, new Vector2(-120, 0), new Vector2(90, 90));
        coin.LoadSpriteAsync(ResVFXCount.DefaultIconAddress);
        var amount = UIFactory.Text("Amount", counterBack.transform, new Vector2(50, 0), new Vector2(230, 90), "0", 56, TextAnchor.MiddleLeft, new Color(255, 225, 90));

        var icon = UIFactory.Image("CoinIcon", root, Vector2.Zero, new Vector2(80, 80));
        icon.raycastTarget = false;
        icon.gameObject.AddComponent<PoolObject>();
        var fly = icon.gameObject.AddComponent<UIResVFX>();
        fly.AudioSound = CoinSound;
        fly.MiddlePointOffset = new Vector3(-260, 220, 0);
        icon.gameObject.SetActive(false);

        var pools = new GameObject("Pools");
        pools.SetActive(false);
        var pool = pools.AddComponent<TheObjectPool>();
        pool.Pools.Add(new TheObjectPool.Pool { Tag = Constants.VFX.SoftVFX, Prefabs = { icon.gameObject }, Size = 24, Resize = TheObjectPool.Pool.ResizePolicy.GROW });
        pools.SetActive(true);

        var demo = canvas.gameObject.AddComponent<AudioUIDemo>();
        demo.Destination = coin.transform;
        demo.AmountText = amount;

        Button(root, "Coins5", new Vector2(-520, 60), "+5 coins", demo, 5);
        Button(root, "Coins30", new Vector2(-520, -120), "+30 coins", demo, 30);
        Button(root, "Mute", new Vector2(-520, -300), "Sounds on", demo, 0).gameObject.AddComponent<MuteButton>();
        var plain = UIFactory.Button("Plain", root, new Vector2(0, -300), new Vector2(420, 130), "Press (no sound)", null, new Color(110, 90, 170));
        plain.gameObject.AddComponent<ButtonAnimation>();
        return demo;
    }

    private static Button Button(Transform root, string name, Vector2 at, string label, AudioUIDemo demo, int coins)
    {
        var b = UIFactory.Button(name, root, at, new Vector2(420, 130), label);
        b.gameObject.AddComponent<ButtonAnimation>();
        b.gameObject.AddComponent<ButtonClickSound>();
        if (coins > 0)
        {
            var burst = b.gameObject.AddComponent<CoinButton>();
            burst.Demo = demo;
            burst.Coins = coins;
        }
        return b;
    }
}

/// <summary>Keeps the coin count and starts bursts toward the counter; one plays by itself every few seconds.</summary>
public class AudioUIDemo : Behaviour
{
    public Transform? Destination;
    public Text? AmountText;
    public int Coins;
    public float AutoBurstStart = 0.3f;
    public float AutoBurstEvery = 1.5f;

    public override void Start() => InvokeRepeating(nameof(AutoBurst), AutoBurstStart, AutoBurstEvery);

    public void AutoBurst() => Burst(new Vector2(-100, -60), 12);

    /// <summary>Bursts <paramref name="coins"/> coins from a canvas position (from the centre) and adds them to the count.</summary>
    public void Burst(Vector2 from, int coins)
    {
        var bunch = new GameObject("Bunch").AddComponent<UIResVFXBunch>();
        bunch.gameObject.AddComponent<RectTransform>();
        bunch.transform.SetParent(transform, false);
        bunch.Init(new Item(Constants.ItemTypes.Resource, "SOFT", coins, 0), Destination, new Vector3(from, 0), 1f);
        Coins += coins;
        if (AmountText != null) AmountText.text = Coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>A demo button that bursts coins from where it stands.</summary>
public class CoinButton : UIButtonClick
{
    public AudioUIDemo? Demo;
    public int Coins;

    public override void OnButtonClick()
    {
        if (Demo != null && transform is RectTransform rt) Demo.Burst(rt.anchoredPosition, Coins);
    }
}

/// <summary>A demo button that switches the effects off and on.</summary>
public class MuteButton : UIButtonClick
{
    public override void OnButtonClick()
    {
        var audio = Audio.I;
        if (audio == null) return;
        bool mute = !audio.IsMuted;
        Audio.ToggleSFXMute(mute);
        audio.SetSFXVolume(audio.SFXVolume);
        var label = GetComponentInChildren<Text>();
        if (label != null) label.text = mute ? "Sounds off" : "Sounds on";
    }
}
