using System.Globalization;

namespace Engine;

/// <summary>Device haptics: a light impact (a counted no-op on the desktop).</summary>
public interface IHaptics
{
    void LightImpact();
}

public sealed class SimHaptics : IHaptics
{
    public int Count { get; private set; }

    public void LightImpact()
    {
        Count++;
        Services.Record("Haptics", "lightImpact", Count.ToString());
    }
}

/// <summary>Opening links and the store's in-app review.</summary>
public interface IUrlService
{
    /// <summary>Opens an http or https address; anything else is logged and refused (false).</summary>
    bool Open(string url);

    /// <summary>Asks for a review flow; <paramref name="done"/> gets null or an error code on a later frame.</summary>
    void RequestReview(Action<int?> done);

    /// <summary>Shows the review flow; <paramref name="done"/> gets null or an error code on a later frame.</summary>
    void LaunchReview(Action<int?> done);
}

public sealed class SimUrlOpener : IUrlService
{
    public const string Service = "Url";

    /// <summary>Opens an accepted address with the system (the desktop host sets it; null only logs).</summary>
    public static Action<string>? Launcher { get; set; }

    /// <summary>Error code the review calls answer with (null: success).</summary>
    public int? ReviewError { get; set; }

    public static bool IsWebAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;

    public bool Open(string url)
    {
        if (!IsWebAddress(url))
        {
            Services.Record(Service, "refused", url ?? "");
            Log.Warning($"Only http and https links are opened; refused \"{url}\"");
            return false;
        }
        Services.Record(Service, "open", url);
        try { Launcher?.Invoke(url); }
        catch (Exception e) { Log.Error($"Link {url} could not be opened: {e.Message}"); }
        return true;
    }

    public void RequestReview(Action<int?> done)
    {
        Services.Record(Service, "requestReview");
        var err = ReviewError;
        Services.After(0.3f, () => done(err));
    }

    public void LaunchReview(Action<int?> done)
    {
        Services.Record(Service, "launchReview");
        var err = ReviewError;
        Services.After(0.3f, () => done(err));
    }
}

/// <summary>The device's language, as the game's localisation asks for it.</summary>
public static class DeviceLanguage
{
    /// <summary>The culture the language comes from (the UI culture unless a test sets one).</summary>
    public static CultureInfo? Culture { get; set; }

    /// <summary>
    /// The language's English name ("English", "German"...), with Chinese split: zh-Hans, zh-CN and
    /// zh-SG (and cultures under them) are "ChineseSimplified", other Chinese "ChineseTraditional".
    /// </summary>
    public static string Current => Of(Culture ?? CultureInfo.CurrentUICulture);

    public static string Of(CultureInfo culture)
    {
        if (culture == null || culture.Equals(CultureInfo.InvariantCulture)) return "English";
        string name = culture.Name;
        if (culture.TwoLetterISOLanguageName == "zh")
        {
            foreach (var c in new[] { "zh-Hans", "zh-CN", "zh-SG" })
                if (name.Equals(c, StringComparison.OrdinalIgnoreCase) || name.StartsWith(c + "-", StringComparison.OrdinalIgnoreCase))
                    return "ChineseSimplified";
            return "ChineseTraditional";
        }
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        return neutral.EnglishName.Split(' ')[0];
    }
}
