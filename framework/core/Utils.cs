using System.Collections;
using System.Text;
using Engine;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>Range tests, remapping, text clean-up, links, start-up switches and component search.</summary>
public static class Utils
{
    public const string ConfigPrefabAddress = "Assets/_HALVIK/Prefabs/General/Configs.prefab";

    public static bool InRange(int InValue, int MinInclusive, int MaxInclusive) =>
        InValue >= MinInclusive && InValue <= MaxInclusive;

    /// <summary>Maps <paramref name="Value"/> from [AOld, BOld] onto [ANew, BNew] (unclamped).</summary>
    public static float Remap(float Value, float AOld, float BOld, float ANew, float BNew) =>
        (Value - AOld) / (BOld - AOld) * (BNew - ANew) + ANew;

    /// <summary>Maps from [From.x, From.y] onto [To.x, To.y]; clamped, below To.x gives To.x, otherwise above To.y gives To.y.</summary>
    public static float Remap(float Value, Vector2 From, Vector2 To, bool bClamped)
    {
        float result = To.X + (Value - From.X) / (From.Y - From.X) * (To.Y - To.X);
        if (!bClamped) return result;
        if (result < To.X) return To.X;
        return result > To.Y ? To.Y : result;
    }

    /// <summary>The text without line breaks and spaces; a missing or empty text comes back as it is.</summary>
    public static string? RemoveAllWhitespacesAndNewLines(string? Text) =>
        string.IsNullOrEmpty(Text) ? Text : ExtensionMethods.StripBreaksAndSpaces(Text);

    /// <summary>"( " then each present element and a tab, then " )"; empty for a missing or empty list.</summary>
    public static string ListToString<T>(IList<T>? List)
    {
        if (List == null || List.Count == 0) return string.Empty;
        var sb = new StringBuilder("( ");
        foreach (var element in List)
            if (element != null) sb.Append(element).Append('\t');
        return sb.Append(" )").ToString();
    }

    public static T? GetRandomFromList<T>(IList<T>? List) => List.Random();

    /// <summary>Appends the wanted component of the transform's object and of every descendant, depth first in child order.</summary>
    public static void FindAllComponents<T>(Transform? Root, List<T>? Into) where T : class
    {
        if (Root == null || Into == null) return;
        var own = Root.gameObject.GetComponent<T>();
        if (own != null) Into.Add(own);
        for (int i = 0; i < Root.childCount; i++) FindAllComponents(Root.GetChild(i), Into);
    }

    /// <summary>Every character XORed with the low 16 bits of <paramref name="Key"/>; null for a missing or empty text.</summary>
    public static string? XorEncryption(string? EncryptMe, int Key)
    {
        if (string.IsNullOrEmpty(EncryptMe)) return null;
        char mask = (char)(Key & 0xFFFF);
        var chars = EncryptMe.ToCharArray();
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)(chars[i] ^ mask);
        return new string(chars);
    }

    /// <summary>Keeps the screen awake; the console log stays on only in a development build.</summary>
    public static void SleepAndLogDisable()
    {
        Screen.keepAwake = true;
        Log.ConsoleEnabled = Application.isDebugBuild;
    }

    // ---- links -----------------------------------------------------------------------------------

    /// <summary>Opens a web link with the system; only http and https links are opened. The title is not used.</summary>
    public static void OpenURL(string? url, string? pageTitle = null)
    {
        if (!IsWebLink(url))
        {
            Log.Error($"Refused to open \"{url}\": only http and https links are opened");
            return;
        }
        try
        {
            UrlOpener.Current.Open(url!);
        }
        catch (Exception e)
        {
            Log.Error($"Unable to open \"{url}\": {e.Message}");
        }
    }

    public static bool IsWebLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The game's store page; on the desktop that is the game's web page.</summary>
    public static void OpenGameStoreUrl() => OpenLink(s => s.GameWebPageUrl);

    public static void OpenTermsAndPrivacyUrl() => OpenLink(s => s.TermsAndPrivacyUrl);

    /// <summary>The studio's page on a photo-sharing network.</summary>
    public static void OpenInstagramUrl() => OpenLink(s => s.SocialPageUrl);

    private static void OpenLink(Func<LinkSettings, string> pick)
    {
        var settings = ConfigAssets.Load<LinkSettings>(LinkSettings.Address);
        if (settings == null)
        {
            Log.Error($"Unable to open a link: no link settings at \"{LinkSettings.Address}\"");
            return;
        }
        OpenURL(pick(settings));
    }

    // ---- configuration ---------------------------------------------------------------------------

    /// <summary>A routine: instantiates the configuration prefab and, once made, puts it under <paramref name="Parent"/>.</summary>
    public static IEnumerator LoadConfigPrefab(Transform? Parent)
    {
        var spawn = Spawn.InstantiateAsync(ConfigPrefabAddress);
        yield return spawn;
        var instance = spawn.IsCompletedSuccessfully ? spawn.Result : null;
        if (instance == null)
        {
            Log.Error("Unable to load Confgis!");
            yield break;
        }
        if (EngineObject.Exists(Parent)) instance.transform.SetParent(Parent);
    }
}
