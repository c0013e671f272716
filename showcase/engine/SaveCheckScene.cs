using Engine;

namespace Showcase;

/// <summary>
/// "SaveCheck": a scene that changes a saved value every frame, at about 100 frames a second
/// even with no window, and prints it every 10 frames ("SaveCheck 57") and at quit ("SaveCheck at quit
/// 61"). It runs until it is stopped, which is what a stopped or killed run is checked with: the value on
/// disk afterwards is compared with what the run printed.
/// </summary>
public static class SaveCheckScene
{
    public const string Name = "SaveCheck";
    public const string Key = "SaveCheck";

    [AppLoadHook]
    public static void Register()
    {
        if (!SceneManager.IsRegistered(Name)) SceneManager.Register(Name, _ => new GameObject(Name).AddComponent<Counter>());
    }

    internal sealed class Counter : Behaviour
    {
        private int _frames;

        public override void Start()
        {
            Application.runsUntilQuit = true;
            Log.Info($"SaveCheck starts from {Prefs.GetInt(Key)}");
        }

        public override void Update()
        {
            int value = Prefs.GetInt(Key) + 1;
            Prefs.SetInt(Key, value);
            if (++_frames % 10 == 0) Log.Info($"SaveCheck {value}");
            Thread.Sleep(10);
        }

        public override void OnApplicationQuit() => Log.Info($"SaveCheck at quit {Prefs.GetInt(Key)}");
    }
}
