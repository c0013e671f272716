using System.Reflection;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// Wires the engine's parts together for a real run: asset completions on later frames, prefab and
/// configuration loading by address, scene files from the catalogue, component types from the game's
/// own assemblies, and the preference store in the data folder.
/// </summary>
public static class EngineSetup
{
    /// <summary>Everything but the preference store; safe to call again (tests call it after a reset).</summary>
    public static void InstallContent(params Assembly[] gameAssemblies)
    {
        Assets.PostToNextFrame = Dispatcher.PostNextFrame;
        PrefabJson.AssetResolver = ResolveAsset;
        foreach (var a in gameAssemblies) PrefabJson.AllowAssembly(a);
        Assets.RegisterLoader<GameObject>(LoadPrefab, go => EngineObject.DestroyImmediate(go));
        Assets.RegisterLoader<AudioClip>(LoadClip);
        SceneManager.FallbackBuilder = SceneFromCatalog;
        SceneManager.StepBuilder = SceneStepsFromCatalog;
    }

    /// <summary>The preference store in the data folder (or <paramref name="dataDir"/>), writing every change within a second.</summary>
    public static void InstallPrefs(string? dataDir)
    {
        if (Prefs.Store is FilePrefsStore old)
        {
            old.Save();
            old.DisableAutoSave();
        }
        DataPaths.Override = dataDir;
        var store = FilePrefsStore.InDataFolder();
        store.EnableAutoSave(FilePrefsStore.DefaultAutoSaveDelay);
        Prefs.Store = store;
    }

    private static object? ResolveAsset(string address, Type type)
    {
        if (typeof(ConfigAsset).IsAssignableFrom(type)) return ConfigAssets.Load(address, type);
        // A field typed as a component names a prefab template: the reader takes the component from it.
        if (typeof(Component).IsAssignableFrom(type)) return Assets.Load(address, typeof(GameObject));
        return Assets.Load(address, type);
    }

    private static GameObject? LoadPrefab(CatalogEntry entry)
    {
        var json = Assets.LoadText(entry.Address);
        return json == null ? null : PrefabJson.BuildTemplate(json, entry.Address);
    }

    /// <summary>A sound file ("S_Click" is sounds/S_Click.wav) as a clip named after its address.</summary>
    private static AudioClip? LoadClip(CatalogEntry entry)
    {
        var bytes = Assets.LoadBytes(entry.Address);
        return bytes == null ? null : Wav.Decode(entry.Name, bytes, entry.Address, () => Assets.LoadBytes(entry.Address));
    }

    /// <summary>The address of a scene file: "Scenes/" + its name.</summary>
    public static string SceneAddress(string name) => "Scenes/" + name;

    private static Func<IEnumerable<bool>>? SceneStepsFromCatalog(string name)
    {
        string address = SceneAddress(name);
        if (!Catalog.Contains(address)) return null;
        return () => SceneSteps(address);
    }

    private static IEnumerable<bool> SceneSteps(string address)
    {
        if (Assets.LoadText(address) is not { } json) yield break;
        // The prefab templates the scene names, and those they name, are made first, one a step and the
        // innermost first: one of them made with everything it names (a pool of projectiles) is a long step.
        foreach (var step in TemplateSteps(json, new HashSet<string>(StringComparer.Ordinal))) yield return step;
        foreach (var step in PrefabJson.BuildSceneSteps(json, address)) yield return step;
    }

    /// <summary>
    /// A node's "prefab", or an {"asset": ...} naming a prefab file (a field holding a template). Plain
    /// texts naming a prefab (references spawned later, on demand) are left for whoever spawns them.
    /// </summary>
    private static readonly Regex NamedPrefab = new("\"(?:prefab|asset)\"\\s*:\\s*\"([^\"\\\\]+)\"");

    private static IEnumerable<bool> TemplateSteps(string json, HashSet<string> seen)
    {
        foreach (Match m in NamedPrefab.Matches(json))
        {
            string a = m.Groups[1].Value;
            if (!seen.Add(a) || !Catalog.Contains(a) || !Catalog.TryResolve(a, out var entry)) continue;
            if (entry.Kind != CatalogEntryKind.File || entry.RelativePath?.EndsWith(".prefab", StringComparison.OrdinalIgnoreCase) != true) continue;
            if (Assets.LoadText(a) is { } inner)
                foreach (var step in TemplateSteps(inner, seen)) yield return step;
            // What the build would make when it meets the name, kept for the run as it would keep it.
            Assets.Load(a, typeof(GameObject));
            yield return true;
        }
    }

    private static Action<Scene>? SceneFromCatalog(string name)
    {
        string address = SceneAddress(name);
        if (!Catalog.Contains(address)) return null;
        return _ =>
        {
            var json = Assets.LoadText(address);
            if (json != null) PrefabJson.BuildScene(json, address);
            else ContentFailure.Report(Catalog.TryResolve(address, out var entry) && entry.FullPath != null ? entry.FullPath : address,
                $"the scene \"{name}\" has no readable file");
        };
    }
}
