using Engine;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        if (options.Help) { Console.WriteLine(HostOptions.Usage); return 0; }
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Seed is { } seed) Rng.InitState(seed);
        Runtime.Reset();
        string scene = options.Scene ?? "Loading";
        if (!SceneManager.IsRegistered(scene)) SceneManager.Register(scene, _ => { });
        SceneManager.LoadSceneNow(scene);
        Runtime.RunHeadless(options.Frames ?? 600);
        Runtime.Shutdown();
        Log.Info($"Ran {Time.frameCount} frames of '{scene}'.");
        return 0;
    }
}
