/*
 * Locates the content folder once, by climbing from the running assembly's directory to the one
 * holding the solution file, and resolves relative paths against it for JSON reads and size
 * totals.
 */
using System.Text.Json;

namespace Tests.Art;

/// <summary>Finds the checked-in content folder and reads the generated manifests.</summary>
public static class ArtRepo
{
    public static readonly string Content = FindContent();

    static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ormund.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no Ormund.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The JsonDocument is left undisposed because the returned element reads from its buffers.
    /// </summary>
    public static JsonElement Json(string rel) => JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, rel))).RootElement;

    public static long FolderBytes(string rel) =>
        new DirectoryInfo(Path.Combine(Content, rel)).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
}
