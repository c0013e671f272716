using System.Diagnostics.CodeAnalysis;
using Microsoft.Xna.Framework;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// Maps asset addresses, exactly as game code writes them, to files under the content folder or to
/// builders registered in code. content/catalog.json holds <c>{"entries": {ADDRESS: TARGET, …}}</c> where
/// TARGET is a path relative to the content folder, or an object <c>{"path": …, "rect": [x, y, w, h],
/// "pivot": [x, y], "ppu": 100}</c> for a sprite cut from a sheet.
/// <para>
/// An address holding one "*" is a pattern for a family: "T_Icons_SpareParts[*]" → "art/icons/*.png", or
/// "Assets/Prefabs/Parts/*" → "prefabs/parts/*". The name the star matches must be a
/// plain file name (letters, digits, "_", " ", ".", "-"; no "/", no ".."). Exact entries win over patterns,
/// longer patterns over shorter ones, earlier over later.
/// </para>
/// <para>
/// An address is looked up, never turned into a path: an unknown address, or an entry whose file would lie
/// outside the content folder, resolves to nothing with an error line.
/// </para>
/// </summary>
public static class Catalog
{
    public const string FileName = "catalog.json";
    public const string ContentFolderName = "content";

    private sealed record Pattern(string Prefix, string Suffix, JToken Target, int Order);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, JToken> Exact = new(StringComparer.Ordinal);
    private static readonly List<Pattern> Patterns = new();
    private static readonly Dictionary<string, Func<object>> Builders = new(StringComparer.Ordinal);
    private static string? _root;
    private static bool _loaded;
    private static bool _rootSearched;

    /// <summary>
    /// The content folder (full path): set by the host, else found from the running program's folder
    /// upwards (a folder "content" holding catalog.json, either beside the program or in a parent folder,
    /// which is the repository's when run from a build). Null when none was found.
    /// </summary>
    public static string? ContentRoot
    {
        get
        {
            lock (Gate)
            {
                if (_root == null && !_rootSearched)
                {
                    _rootSearched = true;
                    _root = FindContentRoot(AppContext.BaseDirectory);
                    if (_root == null)
                    {
                        Log.Error($"No content folder with {FileName} found from {AppContext.BaseDirectory} upwards");
                        ContentFailure.Report(FileName, $"no content folder holding it was found from {AppContext.BaseDirectory} upwards");
                    }
                }
                return _root;
            }
        }
        set
        {
            lock (Gate)
            {
                _root = value == null ? null : Path.GetFullPath(value);
                _rootSearched = value != null;
                _loaded = false;
            }
        }
    }

    /// <summary>The nearest "content" folder with a catalog at or above <paramref name="startFolder"/>.</summary>
    public static string? FindContentRoot(string startFolder)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(startFolder)); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, ContentFolderName);
            if (File.Exists(Path.Combine(candidate, FileName))) return candidate;
        }
        return null;
    }

    /// <summary>Uses <paramref name="contentRoot"/> and reads its catalog.json now.</summary>
    public static void Load(string contentRoot)
    {
        lock (Gate)
        {
            ContentRoot = contentRoot;
            LoadNow();
        }
    }

    /// <summary>Uses <paramref name="contentRoot"/> with the catalogue given as text (tests, tools).</summary>
    public static void LoadJson(string json, string contentRoot)
    {
        lock (Gate)
        {
            ContentRoot = contentRoot;
            Parse(json, "(text)");
            _loaded = true;
        }
    }

    /// <summary>Puts a builder behind an address; it wins over a file entry of the same address.</summary>
    public static void RegisterBuilder(string address, Func<object> builder)
    {
        if (string.IsNullOrEmpty(address) || builder == null)
        {
            Log.Error("Catalog builder needs an address and a builder");
            return;
        }
        lock (Gate) Builders[address] = builder;
    }

    public static bool UnregisterBuilder(string address)
    {
        if (address == null) return false;
        lock (Gate) return Builders.Remove(address);
    }

    /// <summary>Forgets the catalogue, the builders and the content folder (found again on next use).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Exact.Clear();
            Patterns.Clear();
            Builders.Clear();
            _root = null;
            _rootSearched = false;
            _loaded = false;
        }
    }

    /// <summary>Whether the address has an entry (nothing is logged; the file is not checked).</summary>
    public static bool Contains(string address) => Find(address, log: false) != null;

    /// <summary>
    /// Resolves an address. False, with an error line, for an unknown address, an unsafe name or a file
    /// outside the content folder.
    /// </summary>
    public static bool TryResolve(string address, [MaybeNullWhen(false)] out CatalogEntry entry)
    {
        entry = Find(address, log: true);
        return entry != null;
    }

    private static CatalogEntry? Find(string address, bool log)
    {
        if (string.IsNullOrEmpty(address))
        {
            if (log) Log.Error("Asset address is empty");
            return null;
        }
        lock (Gate)
        {
            if (Builders.TryGetValue(address, out var builder)) return new CatalogEntry(address, NameOf(address), builder);
            EnsureLoaded();
            if (Exact.TryGetValue(address, out var target)) return ToFileEntry(address, target, null, log);
            foreach (var p in Patterns)
            {
                if (address.Length < p.Prefix.Length + p.Suffix.Length
                    || !address.StartsWith(p.Prefix, StringComparison.Ordinal)
                    || !address.EndsWith(p.Suffix, StringComparison.Ordinal)) continue;
                string name = address.Substring(p.Prefix.Length, address.Length - p.Prefix.Length - p.Suffix.Length);
                if (!IsPlainName(name))
                {
                    if (log) Log.Error($"Asset address \"{address}\" refused: \"{name}\" is not a plain file name");
                    return null;
                }
                return ToFileEntry(address, p.Target, name, log);
            }
        }
        if (log) Log.Error($"Unknown asset address \"{address}\"");
        return null;
    }

    private static CatalogEntry? ToFileEntry(string address, JToken target, string? starName, bool log)
    {
        string? path = target is JObject o ? (string?)o["path"] : (string?)target;
        if (string.IsNullOrEmpty(path))
        {
            if (log) Log.Error($"Asset address \"{address}\" has no file in the catalogue");
            return null;
        }
        if (starName != null) path = path.Replace("*", starName, StringComparison.Ordinal);
        string? root = _root;
        string? full = root == null ? null : InsideRoot(root, path);
        if (full == null)
        {
            if (log) Log.Error($"Asset address \"{address}\" refused: \"{path}\" lies outside the content folder");
            return null;
        }
        return new CatalogEntry(address, NameOf(address), path.Replace('\\', '/'), full, target is JObject obj ? ReadSprite(obj) : null);
    }

    /// <summary>The full path of <paramref name="relative"/> when it stays inside <paramref name="root"/>, else null.</summary>
    internal static string? InsideRoot(string root, string relative)
    {
        try
        {
            if (Path.IsPathRooted(relative) || relative.Contains('\0')) return null;
            string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            string full = Path.GetFullPath(Path.Combine(rootFull, relative));
            var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            return full.StartsWith(rootFull + Path.DirectorySeparatorChar, cmp) ? full : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>A name a pattern may put into a path: [A-Za-z0-9_ .-], not empty, no "..".</summary>
    internal static bool IsPlainName(string name)
    {
        if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
        {
            bool ok = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or ' ' or '.' or '-';
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>"Atlas[Name]" gives "Name"; "Folder/File.png" gives "File".</summary>
    internal static string NameOf(string address)
    {
        int open = address.LastIndexOf('[');
        if (open >= 0 && address.EndsWith(']') && open < address.Length - 2) return address.Substring(open + 1, address.Length - open - 2);
        int slash = address.LastIndexOf('/');
        string last = slash >= 0 ? address[(slash + 1)..] : address;
        int dot = last.LastIndexOf('.');
        return dot > 0 ? last[..dot] : last;
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        LoadNow();
    }

    private static void LoadNow()
    {
        _loaded = true;
        Exact.Clear();
        Patterns.Clear();
        string? root = ContentRoot;
        if (root == null) return;
        string file = Path.Combine(root, FileName);
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e)
        {
            Log.Error($"Catalogue {file} could not be read: {e.Message}");
            ContentFailure.Report(file, e.Message);
            return;
        }
        Parse(text, file);
    }

    private static void Parse(string json, string source)
    {
        Exact.Clear();
        Patterns.Clear();
        JObject root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
            root = JObject.Load(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Ignore });
        }
        catch (Exception e)
        {
            Log.Error($"Catalogue {source} is not valid JSON: {e.Message}");
            ContentFailure.Report(source, "not valid JSON: " + e.Message);
            return;
        }
        if (root["entries"] is not JObject entries)
        {
            Log.Error($"Catalogue {source} has no \"entries\" object");
            ContentFailure.Report(source, "no \"entries\" object");
            return;
        }
        foreach (var prop in entries.Properties())
        {
            string address = prop.Name;
            var target = prop.Value;
            bool targetOk = target.Type == JTokenType.String || target is JObject o && o["path"]?.Type == JTokenType.String;
            int stars = address.Count(c => c == '*');
            if (!targetOk || stars > 1 || address.Length == 0)
            {
                Log.Warning($"Catalogue {source}: entry \"{address}\" is malformed; skipped");
                continue;
            }
            if (stars == 0)
            {
                Exact[address] = target;
                continue;
            }
            int star = address.IndexOf('*');
            Patterns.Add(new Pattern(address[..star], address[(star + 1)..], target, Patterns.Count));
        }
        Patterns.Sort((a, b) =>
        {
            int byLength = (b.Prefix.Length + b.Suffix.Length).CompareTo(a.Prefix.Length + a.Suffix.Length);
            return byLength != 0 ? byLength : a.Order.CompareTo(b.Order);
        });
    }

    private static SpriteSettings? ReadSprite(JObject o)
    {
        Rectangle? rect = null;
        Vector2? pivot = null;
        float? ppu = null;
        if (o["rect"] is JArray { Count: 4 } r && r.All(t => t.Type == JTokenType.Integer))
            rect = new Rectangle((int)r[0], (int)r[1], (int)r[2], (int)r[3]);
        if (o["pivot"] is JArray { Count: 2 } p && p.All(t => t.Type is JTokenType.Integer or JTokenType.Float))
            pivot = new Vector2((float)p[0], (float)p[1]);
        if (o["ppu"] is JValue { Type: JTokenType.Integer or JTokenType.Float } u && (float)u > 0) ppu = (float)u;
        return rect == null && pivot == null && ppu == null ? null : new SpriteSettings(rect, pivot, ppu);
    }
}
