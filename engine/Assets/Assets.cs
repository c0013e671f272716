using System.Text;
using Microsoft.Xna.Framework;
using StbImageSharp;

namespace Engine;

/// <summary>
/// Loads assets by catalogue address. Text and bytes load at once; everything else goes through
/// reference-counted handles that complete on a later frame, never inside the call. Main thread only.
/// </summary>
public static class Assets
{
    /// <summary>One loaded (or failed) asset shared by every handle of the same type and address.</summary>
    internal sealed class Slot
    {
        public Slot(Type type, string address)
        {
            Type = type;
            Address = address;
        }

        public readonly Type Type;
        public readonly string Address;
        public readonly List<AssetHandle> Handles = new();
        /// <summary>Kept for the rest of the run by one <see cref="Pin"/>; later loads by name add none.</summary>
        public bool Pinned;
        public bool Loaded;
        public object? Result;
        public Action? Unload;
    }

    private sealed class TextureRef
    {
        public required Texture Texture;
        public int Count;
    }

    private delegate object? Loader(CatalogEntry entry, out Action? unload);

    private static readonly Dictionary<(Type, string), Slot> Slots = new();
    private static readonly Dictionary<object, Slot> ByResult = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<string, TextureRef> Textures = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Loader> Loaders = new();
    private static readonly Queue<Action> TestQueue = new();
    private static Action<Action>? _post;

    static Assets() => AddBuiltInLoaders();

    /// <summary>
    /// How completions reach a later frame; the frame loop sets its next-frame queue here. Until then (and in
    /// tests) they wait in a queue that <see cref="PumpForTests"/> runs.
    /// </summary>
    public static Action<Action> PostToNextFrame
    {
        get => _post ?? TestQueue.Enqueue;
        set => _post = value;
    }

    /// <summary>Runs the completions queued before this call (one "frame"); returns how many ran.</summary>
    public static int PumpForTests()
    {
        int n = TestQueue.Count;
        for (int i = 0; i < n && TestQueue.Count > 0; i++)
        {
            var a = TestQueue.Dequeue();
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        return n;
    }

    /// <summary>The text of a resource ("Locale_EN"); null with an error line when it is missing or unreadable.</summary>
    public static string? LoadText(string address)
    {
        return Catalog.TryResolve(address, out var entry) ? LoadNow(typeof(string), entry) as string : null;
    }

    /// <summary>The bytes of a resource; null with an error line when it is missing or unreadable.</summary>
    public static byte[]? LoadBytes(string address)
    {
        return Catalog.TryResolve(address, out var entry) ? LoadNow(typeof(byte[]), entry) as byte[] : null;
    }

    /// <summary>Starts loading a sprite: a file ("Resource/SOFT.png") or an atlas entry ("Atlas[Name]").</summary>
    public static AssetHandle<Sprite> LoadSpriteAsync(string address) => LoadAsync<Sprite>(address);

    /// <summary>
    /// Starts loading the asset of type <typeparamref name="T"/> at the address. Built in: <see cref="Sprite"/>,
    /// <see cref="Texture"/>, string, byte[]; a builder entry gives whatever its builder makes; other types of
    /// file need <see cref="RegisterLoader{T}"/>. Every handle must be released once.
    /// </summary>
    public static AssetHandle<T> LoadAsync<T>(string address) where T : class
    {
        var slot = SlotOf(typeof(T), address);
        var handle = new AssetHandle<T>(slot);
        slot.Handles.Add(handle);
        PostToNextFrame(handle.CompleteIfPending);
        return handle;
    }

    /// <summary>
    /// Loads at once and keeps the asset for the rest of the run: for assets named inside prefab and scene
    /// data (it fits <c>PrefabJson.AssetResolver</c>). Null with an error line when it fails.
    /// </summary>
    public static object? Load(string address, Type type)
    {
        var slot = SlotOf(type, address);
        // One pin keeps it: a prefab made again and again must not add a reference each time.
        if (slot.Pinned && slot.Result != null) return slot.Result;
        var pin = new Pin(slot);
        slot.Handles.Add(pin);
        EnsureLoaded(slot);
        if (slot.Result != null)
        {
            slot.Pinned = true;
            return slot.Result;
        }
        Return(slot, pin);
        return null;
    }

    public static T? Load<T>(string address) where T : class => Load(address, typeof(T)) as T;

    /// <summary>The reference that <see cref="Load(string, Type)"/> holds for good.</summary>
    private sealed class Pin : AssetHandle
    {
        public Pin(Slot slot) : base(slot.Address) { }
        public override object? ResultObject => null;
        public override void Release() { }
        internal override void CompleteIfPending() { }
    }

    private static Slot SlotOf(Type type, string? address)
    {
        address ??= "";
        if (!Slots.TryGetValue((type, address), out var slot)) Slots[(type, address)] = slot = new Slot(type, address);
        return slot;
    }

    /// <summary>
    /// Releases one reference: a handle, or an asset that a handle gave out (the newest such handle).
    /// Anything else, or a handle already released, is left alone. True when a reference was released.
    /// </summary>
    public static bool Release(object? assetOrHandle)
    {
        if (assetOrHandle is AssetHandle h)
        {
            if (!h.IsValid) return false;
            h.Release();
            return true;
        }
        if (assetOrHandle == null || !ByResult.TryGetValue(assetOrHandle, out var slot)) return false;
        var newest = slot.Handles.LastOrDefault(x => x is not Pin);
        if (newest == null) return false;
        newest.Release();
        return true;
    }

    /// <summary>How to make a <typeparamref name="T"/> from a file entry, and what to do when it is unloaded.</summary>
    public static void RegisterLoader<T>(Func<CatalogEntry, T?> load, Action<T>? unload = null) where T : class
    {
        Loaders[typeof(T)] = (CatalogEntry e, out Action? u) =>
        {
            var result = load(e);
            u = result != null && unload != null ? () => unload(result) : null;
            return result;
        };
    }

    /// <summary>Live references to the asset of this type and address (0 when not loaded).</summary>
    public static int ReferenceCount<T>(string address) where T : class =>
        Slots.TryGetValue((typeof(T), address), out var s) ? s.Handles.Count(h => h is not Pin) : 0;

    /// <summary>How many assets are loaded and kept (every kind), and how many textures.</summary>
    public static (int assets, int textures) LoadedCounts => (Slots.Values.Count(s => s.Loaded), Textures.Count);

    /// <summary>Whether a file texture is held (by path relative to the content folder).</summary>
    internal static bool IsTextureLoaded(string relativePath) => Textures.Values.Any(t => t.Texture.Source == relativePath);

    /// <summary>Drops every handle and cached texture, pending completions and custom loaders.</summary>
    public static void Reset()
    {
        foreach (var t in Textures.Values) Unload(t.Texture);
        Textures.Clear();
        Slots.Clear();
        ByResult.Clear();
        TestQueue.Clear();
        Loaders.Clear();
        SpriteManifest.Reset();
        AddBuiltInLoaders();
        _post = null;
        DecodeAhead = false;
        TextureDecodingAhead = null;
    }

    internal static void EnsureLoaded(Slot slot)
    {
        if (slot.Loaded) return;
        slot.Loaded = true;
        if (!Catalog.TryResolve(slot.Address, out var entry)) return;
        slot.Result = LoadNow(slot.Type, entry, out slot.Unload);
        if (slot.Result != null) ByResult[slot.Result] = slot;
    }

    internal static void Return(Slot slot, AssetHandle handle)
    {
        if (!slot.Handles.Remove(handle) || slot.Handles.Count > 0) return;
        if (Slots.TryGetValue((slot.Type, slot.Address), out var current) && current == slot) Slots.Remove((slot.Type, slot.Address));
        if (slot.Result != null) ByResult.Remove(slot.Result);
        var unload = slot.Unload;
        slot.Unload = null;
        slot.Result = null;
        unload?.Invoke();
    }

    private static object? LoadNow(Type type, CatalogEntry entry) => LoadNow(type, entry, out _);

    /// <summary>Makes the asset of an entry; failures (a builder or loader that throws too) are logged and give null.</summary>
    private static object? LoadNow(Type type, CatalogEntry entry, out Action? unload)
    {
        unload = null;
        try
        {
            if (entry.Kind == CatalogEntryKind.File)
            {
                if (Loaders.TryGetValue(type, out var loader)) return loader(entry, out unload);
                Log.Error($"Asset \"{entry.Address}\" is a file, and there is no loader for {type.Name}");
                return null;
            }
            object? built = entry.Builder!();
            switch (built)
            {
                case not null when type.IsInstanceOfType(built): return built;
                case Texture t when type == typeof(Sprite): return Sprite.Whole(t, name: entry.Name);
                case byte[] b when type == typeof(string): return DecodeText(b);
                case string s when type == typeof(byte[]): return Encoding.UTF8.GetBytes(s);
            }
            Log.Error($"Asset \"{entry.Address}\" is built as {built?.GetType().Name ?? "nothing"}, not {type.Name}");
            return null;
        }
        catch (Exception e)
        {
            Log.Error($"Asset \"{entry.Address}\" failed to load: {e.Message}");
            return null;
        }
    }

    private static void AddBuiltInLoaders()
    {
        Loaders[typeof(string)] = (CatalogEntry e, out Action? u) => { u = null; return ReadFile(e) is { } b ? DecodeText(b) : null; };
        Loaders[typeof(byte[])] = (CatalogEntry e, out Action? u) => { u = null; return ReadFile(e); };
        Loaders[typeof(Texture)] = (CatalogEntry e, out Action? u) =>
        {
            var texture = AcquireTexture(e);
            u = texture == null ? null : () => ReleaseTexture(texture);
            return texture;
        };
        Loaders[typeof(Sprite)] = (CatalogEntry e, out Action? u) =>
        {
            u = null;
            var texture = AcquireTexture(e);
            if (texture == null) return null;
            var full = new Rectangle(0, 0, texture.width, texture.height);
            var rect = e.Sprite?.Rect ?? full;
            if (rect.Width <= 0 || rect.Height <= 0 || !full.Contains(rect))
            {
                Log.Error($"Sprite \"{e.Address}\": rectangle {rect} lies outside its {texture.width}×{texture.height} image");
                ReleaseTexture(texture);
                return null;
            }
            var art = SpriteManifest.Find(e.RelativePath);
            var sprite = new Sprite(texture, rect, e.Sprite?.Pivot ?? art?.Pivot ?? new Vector2(0.5f, 0.5f),
                e.Sprite?.PixelsPerUnit ?? art?.PixelsPerUnit ?? DefaultPixelsPerUnit, e.Name);
            if (art != null) sprite.border = art.Border;
            Texture? mask = null;
            if (art?.TintFile is { } tintFile && e.Sprite?.Rect == null)
            {
                var root = Catalog.ContentRoot!;
                string maskFull = Path.GetFullPath(Path.Combine(root, tintFile));
                if (maskFull.StartsWith(Path.GetFullPath(root), StringComparison.Ordinal))
                    mask = AcquireTexture(new CatalogEntry(e.Address + "#tint", e.Name + "_tint", tintFile, maskFull, null));
                sprite.tintMask = mask;
            }
            u = () =>
            {
                sprite.IsDestroyed = true;
                ReleaseTexture(texture);
                if (mask != null) ReleaseTexture(mask);
            };
            return sprite;
        };
    }

    public const float DefaultPixelsPerUnit = 100f;

    /// <summary>Pictures start decoding on other threads as soon as they are loaded (a window draws them soon after).</summary>
    public static bool DecodeAhead { get; set; }

    /// <summary>Raised with each picture loaded while <see cref="DecodeAhead"/> is on, so the host can upload it ahead.</summary>
    public static event Action<Texture>? TextureDecodingAhead;

    /// <summary>The shared texture of an image file: its size read from the header now, its pixels on first use.</summary>
    private static Texture? AcquireTexture(CatalogEntry e)
    {
        string full = e.FullPath!;
        if (!Textures.TryGetValue(full, out var r))
        {
            var texture = ReadImageHeader(e);
            if (texture == null) return null;
            Textures[full] = r = new TextureRef { Texture = texture };
            if (DecodeAhead)
            {
                texture.DecodeAhead();
                TextureDecodingAhead?.Invoke(texture);
            }
        }
        r.Count++;
        return r.Texture;
    }

    private static Texture? ReadImageHeader(CatalogEntry e)
    {
        string full = e.FullPath!;
        ImageInfo? info;
        try
        {
            using var fs = File.OpenRead(full);
            info = ImageInfo.FromStream(fs);
        }
        catch (Exception ex)
        {
            Log.Error($"Asset \"{e.Address}\": file {e.RelativePath} could not be read: {ex.Message}");
            return null;
        }
        if (info is not { Width: > 0, Height: > 0 } i)
        {
            Log.Error($"Asset \"{e.Address}\": file {e.RelativePath} is not an image");
            return null;
        }
        return new Texture(e.Name, i.Width, i.Height, () =>
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(full), ColorComponents.RedGreenBlueAlpha);
            return (image.Width, image.Height, image.Data);
        }) { Source = e.RelativePath! };
    }

    private static void ReleaseTexture(Texture texture)
    {
        string? key = Textures.FirstOrDefault(kv => kv.Value.Texture == texture).Key;
        if (key == null || --Textures[key].Count > 0) return;
        Textures.Remove(key);
        Unload(texture);
    }

    /// <summary>A texture nobody holds: its GPU copy is disposed and it reads as destroyed.</summary>
    private static void Unload(Texture texture)
    {
        var gpu = texture.GpuHandle;
        texture.GpuHandle = null;
        texture.IsDestroyed = true;
        try
        {
            (gpu as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Error($"Texture {texture.name}: releasing its GPU copy failed: {e.Message}");
        }
    }

    /// <summary>Text from bytes: UTF-8 unless a byte-order mark says otherwise.</summary>
    private static string DecodeText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static byte[]? ReadFile(CatalogEntry entry)
    {
        try
        {
            return File.ReadAllBytes(entry.FullPath!);
        }
        catch (Exception e)
        {
            Log.Error($"Asset \"{entry.Address}\": file {entry.RelativePath} could not be read: {e.Message}");
            return null;
        }
    }
}
