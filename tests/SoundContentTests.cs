/*
 * Reads the scene and prefab JSON straight from the content folder, without running the game, and
 * compares sound names as sets. SceneTree collects a scene's documents, Played gathers the names
 * its components would play, and SceneAudioOf with Clips gives what the scene's audio component
 * offers. The theory compares both sets in both directions for one scene, while the last test
 * joins the clips and music of the three scenes to find unused files. Component sounds set in code
 * are not visible in the JSON, so CodeSounds has to follow the code.
 */
using System.Text.Json;
using Ormund;
using TovrinPlugin;
using Xunit;

namespace Tests.Art;

/// <summary>
/// The sounds each scene plays against the clips its scene audio hands over: every name played has a
/// clip there, every clip listed is played by something in that scene, and every sound file is used.
/// </summary>
public class SoundContentTests
{
    /// <summary>Components whose code plays a sound by name.</summary>
    static readonly (string component, string[] sounds)[] CodeSounds =
    [
        ("ButtonClickSound", [ButtonClickSound.ClickSound]),
        ("UICombatEnd", [UICombatEnd.WinSound, UICombatEnd.LoseSound]),
        ("UIRewardRoulette", [UIRewardRoulette.WinSound]),
        // equip and unequip, and a tap on the car
        ("Constructor", ["PartEquiped"]),
        ("UIConstructor", ["Click"]),
    ];

    /// <summary>Data fields that name a sound to play.</summary>
    static readonly string[] SoundFields = ["OnEnableSound", "OnDisableSound", "OnClickSound", "AudioSound"];

    static string Prefabs => Path.Combine(ArtRepo.Content, "prefabs");

    /// <summary>A scene file and every prefab it reaches (the fight also builds the cars from every part template).</summary>
    static List<JsonElement> SceneTree(string scene)
    {
        // The scene file must stay first: SceneAudioOf looks for the audio component in tree[0].
        var files = new List<string> { Path.Combine(ArtRepo.Content, "scenes", scene + ".json") };
        if (scene == "Combat") files.AddRange(Directory.GetFiles(Path.Combine(Prefabs, "combat"), "*.prefab", SearchOption.AllDirectories));
        // References are matched by file name, whatever their folder. Grouping keeps a repeated
        // name from making ToDictionary throw; the first file found stands for it.
        var byName = Directory.GetFiles(Prefabs, "*.prefab", SearchOption.AllDirectories).GroupBy(Path.GetFileName).ToDictionary(g => g.Key!, g => g.First());
        var seen = new HashSet<string>();
        var docs = new List<JsonElement>();
        // The list grows while it is walked, so Count is read again on each pass and prefabs
        // reached through other prefabs are visited as well.
        for (int i = 0; i < files.Count; i++)
        {
            // Skips a file already read, which also ends the walk when prefabs refer to each other
            // in a circle.
            if (!seen.Add(Path.GetFullPath(files[i]))) continue;
            var root = JsonDocument.Parse(File.ReadAllText(files[i])).RootElement;
            docs.Add(root);
            // A string value at any depth counts as a reference if it ends in .prefab; a name with
            // no matching file is passed over.
            foreach (var text in Strings(root))
                if (text.EndsWith(".prefab", StringComparison.Ordinal) && byName.TryGetValue(Path.GetFileName(text), out var file)) files.Add(file);
        }
        return docs;
    }

    /// <summary>
    /// Yields property values but not property names; numbers, booleans and nulls give nothing.
    /// </summary>
    static IEnumerable<string> Strings(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => [e.GetString()!],
        JsonValueKind.Array => e.EnumerateArray().SelectMany(Strings),
        JsonValueKind.Object => e.EnumerateObject().SelectMany(p => Strings(p.Value)),
        _ => [],
    };

    /// <summary>
    /// An object counts as a component when it has a string "type". Its own properties are searched
    /// too, so nested components are found after their parent.
    /// </summary>
    static IEnumerable<JsonElement> Components(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array) return e.EnumerateArray().SelectMany(Components);
        if (e.ValueKind != JsonValueKind.Object) return [];
        var mine = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? new[] { e } : [];
        return mine.Concat(e.EnumerateObject().SelectMany(p => Components(p.Value)));
    }

    /// <summary>
    /// Keeps what follows the last dot, so "A.B.SceneAudio" gives "SceneAudio" and a name without a
    /// dot stays whole.
    /// </summary>
    static string TypeOf(JsonElement c) => c.GetProperty("type").GetString()!.Split('.')[^1];

    static HashSet<string> Played(List<JsonElement> tree)
    {
        // A component's presence is enough to count its CodeSounds entries as played. Data fields
        // add their name unless it is null or empty.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in tree.SelectMany(Components))
        {
            foreach (var (component, sounds) in CodeSounds)
                if (TypeOf(c) == component) names.UnionWith(sounds);
            foreach (var f in SoundFields)
                if (c.TryGetProperty(f, out var v) && v.GetString() is { Length: > 0 } name) names.Add(name);
        }
        return names;
    }

    /// <summary>
    /// Single makes the test fail when the scene file holds no SceneAudio or more than one.
    /// </summary>
    static JsonElement SceneAudioOf(List<JsonElement> tree) => Components(tree[0]).Single(c => TypeOf(c) == "SceneAudio");

    static List<string> Clips(JsonElement sceneAudio) =>
        [.. sceneAudio.GetProperty("AllClips").EnumerateArray().Select(a => a.GetProperty("asset").GetString()!)];

    /// <summary>
    /// Looks in the top sounds folder without its subfolders, and drops the extension to match the
    /// asset names in the scenes.
    /// </summary>
    static HashSet<string> SoundFiles() =>
        [.. Directory.GetFiles(Path.Combine(ArtRepo.Content, "sounds"), "*.wav").Select(f => Path.GetFileNameWithoutExtension(f))];

    [Theory]
    [InlineData("Loading", "S_Music_Lobby")]
    [InlineData("Lobby", "S_Music_Lobby")]
    [InlineData("Combat", "S_Music_Combat")]
    public void EverySoundTheScenePlaysHasAClipThereAndEveryClipThereIsPlayed(string scene, string music)
    {
        var tree = SceneTree(scene);
        var audio = SceneAudioOf(tree);
        var clips = Clips(audio);
        var files = SoundFiles();
        Assert.All(clips, c => Assert.Contains(c, files));
        Assert.Equal(music, audio.GetProperty("BGMusic").GetProperty("asset").GetString());
        Assert.Contains(music, files);

        // Clips are listed by asset name but played by sound name, so they are converted before
        // the sets are compared.
        var listed = clips.Select(Audio.SoundNameOf).ToHashSet(StringComparer.Ordinal);
        var played = Played(tree);
        // The first check catches a sound played without a clip, the second a clip that nothing in
        // the scene plays.
        Assert.Empty(played.Except(listed));
        Assert.Empty(listed.Except(played));
    }

    [Fact]
    public void EverySoundFileIsUsedByAScene()
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var scene in new[] { "Loading", "Lobby", "Combat" })
        {
            var audio = SceneAudioOf(SceneTree(scene));
            used.UnionWith(Clips(audio));
            // The music has its own field beside AllClips, so it is added separately or its file
            // could look unused.
            used.Add(audio.GetProperty("BGMusic").GetProperty("asset").GetString()!);
        }
        Assert.Empty(SoundFiles().Except(used));
    }
}
