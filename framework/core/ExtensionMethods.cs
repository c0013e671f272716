using System.Collections;
using System.Globalization;
using Engine;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>
/// Small operations used everywhere. Their edges matter more than their bodies: a read outside a list
/// gives the default, random picks use the game's random source with the top excluded, and a missing
/// item counts as empty. Other areas add their own operations in further parts of this class.
/// </summary>
public static partial class ExtensionMethods
{
    // ---- lists -----------------------------------------------------------------------------------

    /// <summary>The element at <paramref name="index"/>; the default for a missing list or an index outside it.</summary>
    public static T? GetSafe<T>(this IList<T>? list, int index) =>
        list != null && index >= 0 && index < list.Count ? list[index] : default;

    /// <summary>The element at <paramref name="index"/>; the default for a missing array or an index outside it.</summary>
    public static T? GetSafe<T>(this T[]? array, int index) => GetSafe((IList<T>?)array, index);

    public static bool IsNullOrEmpty<T>(this ICollection<T>? list) => list == null || list.Count == 0;

    /// <summary>A uniformly chosen element; the default for a missing or empty list.</summary>
    public static T? Random<T>(this IList<T>? list) =>
        list == null || list.Count == 0 ? default : list[Rng.Range(0, list.Count)];

    /// <summary>
    /// Up to <paramref name="Amount"/> distinct integers from [Min, Max) in the order drawn: all of them in
    /// order when the range holds exactly that many, none when it holds fewer, and at most 100 draws otherwise.
    /// </summary>
    public static List<int> RndNums(int Min, int Max, int Amount)
    {
        var result = new List<int>();
        if (Min >= Max) return result;
        long span = (long)Max - Min;
        if (span == Amount)
        {
            for (int v = Min; v < Max; v++) result.Add(v);
            return result;
        }
        if (span < Amount) return result;
        for (int draws = 0; draws < 100 && result.Count < Amount; draws++)
        {
            int v = Rng.Range(Min, Max);
            if (!result.Contains(v)) result.Add(v);
        }
        return result;
    }

    /// <summary>A value near <paramref name="Value"/>: from max(1, Value - Delta) up to max(2, Value + Delta), the top excluded.</summary>
    public static int RandomNear(this int Value, int Delta) =>
        Rng.Range(Math.Max(1, Value - Delta), Math.Max(2, Value + Delta));

    // ---- vectors ---------------------------------------------------------------------------------

    /// <summary>The position moved in x and y by a random point inside a circle of <paramref name="Radius"/>.</summary>
    public static Vector3 NearInCircleRaidus(this Vector3 Position, float Radius)
    {
        Vector2 offset = Rng.insideUnitCircle * Radius;
        return new Vector3(Position.X + offset.X, Position.Y + offset.Y, Position.Z);
    }

    /// <summary>
    /// The vector turned counter-clockwise by <paramref name="Degrees"/>. Call it as
    /// <c>ExtensionMethods.Rotate(v, degrees)</c>: the vector type has a Rotate of its own (radians, in
    /// place) that <c>v.Rotate(x)</c> would reach instead.
    /// </summary>
    public static Vector2 Rotate(this Vector2 V, float Degrees)
    {
        double a = Degrees * Math.PI / 180.0;
        double cos = Math.Cos(a), sin = Math.Sin(a);
        return new Vector2((float)(V.X * cos - V.Y * sin), (float)(V.X * sin + V.Y * cos));
    }

    /// <summary>The angle from +y toward +x in degrees, in [0, 360): (1, 0) is 90, (0, -1) is 180.</summary>
    public static float Angle(this Vector2 V)
    {
        float degrees = (float)(Math.Atan2(V.X, V.Y) * 180.0 / Math.PI);
        if (degrees < 0f) degrees += 360f;
        return degrees >= 360f ? 0f : degrees;
    }

    /// <summary>Whether the camera shows the position, with a margin of the offsets around the screen (depth not tested).</summary>
    public static bool IsOnScreen(this ICameraView? Camera, Vector3 Position, float WidthOffset, float HeightOffset)
    {
        if (Camera == null) return false;
        Vector3 p = Camera.WorldToScreenPoint(Position);
        return p.X > -WidthOffset && p.X < Screen.width + WidthOffset
            && p.Y > -HeightOffset && p.Y < Screen.height + HeightOffset;
    }

    /// <summary>The position on a canvas of <paramref name="CanvasSize"/>, from its centre, through the main camera; zero without one.</summary>
    public static Vector2 WorldToCanvasCoords(this Vector3 Position, Vector2 CanvasSize)
    {
        var camera = CameraView.Main;
        if (camera == null) return Vector2.Zero;
        Vector3 v = camera.WorldToViewportPoint(Position);
        return new Vector2(CanvasSize.X * (v.X - 0.5f), CanvasSize.Y * (v.Y - 0.5f));
    }

    // ---- texts -----------------------------------------------------------------------------------

    public static bool NotNulAndEmpty(this string? Text) => !string.IsNullOrEmpty(Text);

    /// <summary>The text without line breaks and spaces; empty for a missing text.</summary>
    public static string RemoveNewLinesAndSpaces(this string? Text) =>
        string.IsNullOrEmpty(Text) ? string.Empty : StripBreaksAndSpaces(Text);

    internal static string StripBreaksAndSpaces(string text) =>
        text.Replace("\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);

    /// <summary>The whole percent below <paramref name="Value"/> × 100 (0.256 gives "25"), with "%" when asked.</summary>
    public static string ToPercent(this float Value, bool bAddSymbol)
    {
        int percent = (int)MathF.Floor(Value * 100f);
        string text = percent.ToString(CultureInfo.InvariantCulture);
        return bAddSymbol ? text + "%" : text;
    }

    // ---- items -----------------------------------------------------------------------------------

    /// <summary>Both items exist, the first has a type and the second a UID, and types and UIDs are equal.</summary>
    public static bool TypeUIDEqual(this Item? I1, Item? I2) =>
        I1 != null && I2 != null
        && !string.IsNullOrEmpty(I1.Type) && !string.IsNullOrEmpty(I2.UID)
        && string.Equals(I1.Type, I2.Type, StringComparison.Ordinal)
        && string.Equals(I1.UID, I2.UID, StringComparison.Ordinal);

    /// <summary>The first item of the list with the same type and UID as <paramref name="Other"/>, or null.</summary>
    public static Item? GetFirstWithTypeUID(this List<Item>? List, Item? Other)
    {
        if (List == null || Other == null) return null;
        foreach (var item in List)
            if (item.TypeUIDEqual(Other)) return item;
        return null;
    }

    public static bool IsLootBox(this Item? I) => IsOfType(I, Constants.ItemTypes.LootBox);

    public static bool IsResource(this Item? I) => IsOfType(I, Constants.ItemTypes.Resource);

    private static bool IsOfType(Item? item, string type) =>
        item != null && !string.IsNullOrEmpty(item.Type) && string.Equals(item.Type, type, StringComparison.Ordinal);

    // ---- transforms ------------------------------------------------------------------------------

    /// <summary>The first transform named exactly <paramref name="Name"/>: itself first, then each child's subtree in order.</summary>
    public static Transform? FindTransform(this Transform? Root, string? Name)
    {
        if (Root == null || string.IsNullOrEmpty(Name)) return null;
        if (Root.gameObject.name == Name) return Root;
        for (int i = 0; i < Root.childCount; i++)
        {
            var found = Root.GetChild(i).FindTransform(Name);
            if (found != null) return found;
        }
        return null;
    }

    // ---- sprites ---------------------------------------------------------------------------------

    /// <summary>
    /// The game's one way to load a sprite into an image: starts loading a sprite by address; when it loads
    /// and the image is still alive, it is shown. Otherwise the image stays as it was and the load is given
    /// back. Null, and no load, when the image is gone already. The handle is given back with the image at the
    /// latest; it is returned so that the caller may release it sooner: a view that loads again releases its
    /// earlier handle first, and that load then never shows (a late answer can't overwrite the newer picture).
    /// </summary>
    public static AssetHandle<Sprite>? LoadSpriteAsync<TImage>(this TImage? Image, string Address)
        where TImage : EngineObject, ISpriteTarget =>
        LoadSpriteAsync(Image, Address, sprite => Image!.sprite = sprite);

    /// <summary>The same for a UI image.</summary>
    public static AssetHandle<Sprite>? LoadSpriteAsync(this Image? Image, string Address) =>
        LoadSpriteAsync(Image, Address, sprite => Image!.sprite = sprite);

    /// <summary>
    /// The same with the way to show the sprite given (several images, an effect on arrival): the sprite is
    /// handed over only while <paramref name="Image"/>, the object that shows it, is alive.
    /// </summary>
    public static AssetHandle<Sprite>? LoadSpriteAsync(this EngineObject? Image, string Address, Action<Sprite> SetSprite)
    {
        if (!EngineObject.Exists(Image)) return null;
        var handle = Assets.LoadSpriteAsync(Address);
        handle.Completed += h => ApplyLoaded(h, Image!, SetSprite);
        // Given back with the image at the latest, so images made again and again do not pile up loads.
        if (Image is Behaviour owner) handle.ReleaseWith(owner);
        return handle;
    }

    /// <summary>The same as a routine that polls the load every frame.</summary>
    public static IEnumerator LoadSprite<TImage>(this TImage Image, string UID) where TImage : EngineObject, ISpriteTarget =>
        LoadSprite(Image, UID, sprite => Image.sprite = sprite);

    public static IEnumerator LoadSprite(this EngineObject Image, string UID, Action<Sprite> SetSprite)
    {
        var handle = Assets.LoadSpriteAsync(UID);
        while (!handle.IsDone && handle.IsValid) yield return null;
        ApplyLoaded(handle, Image, SetSprite);
    }

    private static void ApplyLoaded(AssetHandle<Sprite> handle, EngineObject image, Action<Sprite> setSprite)
    {
        if (handle.Status == AssetStatus.Succeeded && handle.Result is { } sprite && EngineObject.Exists(image))
        {
            setSprite(sprite);
            return;
        }
        handle.Release();
    }
}
