using System.Text.Json;

namespace SoundGen;

/// <summary>One manifest line: the clip's name, its file under content/, its length and whether it loops.</summary>
public sealed record SoundEntry(string Name, string File, double Length, bool Loop);

/// <summary>
/// Writes every sound of the game as a WAV into content/sounds and a manifest beside them.
/// Usage: SoundGen [content dir]
/// </summary>
public static class Program
{
    public static IEnumerable<SoundDef> All() => Sfx.All().Concat(Music.All());

    public static int Main(string[] args)
    {
        string content = args.Length > 0 ? args[0] : "content";
        string dir = Path.Combine(content, "sounds");
        Directory.CreateDirectory(dir);
        foreach (var old in Directory.GetFiles(dir, "*.wav")) File.Delete(old);

        var entries = new List<SoundEntry>();
        foreach (var def in All())
        {
            var samples = def.Make();
            File.WriteAllBytes(Path.Combine(dir, def.Name + ".wav"), Wav.Encode(samples));
            entries.Add(new SoundEntry(def.Name, $"sounds/{def.Name}.wav", Math.Round((double)samples.Length / Dsp.Rate, 3), def.Loop));
        }
        var options = new JsonSerializerOptions { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
        File.WriteAllText(Path.Combine(dir, "manifest.json"), JsonSerializer.Serialize(new { sounds = entries }, options) + "\n");
        Console.WriteLine($"{entries.Count} sounds written to {dir}");
        return 0;
    }
}
