using Engine;

namespace TovrinPlugin;

/// <summary>
/// The fixed part of the key that saved records are enciphered with. It lives in content so that every
/// build reads the same value; changing it makes every existing save unreadable.
/// </summary>
public sealed class PersistenceSettings : ConfigAsset
{
    /// <summary>Where the settings are found in the asset catalogue.</summary>
    public const string Address = "Settings/Persistence";

    /// <summary>How long the suffix is.</summary>
    public const int SuffixLength = 11;

    /// <summary>Printable ASCII text of <see cref="SuffixLength"/> characters, the same in every installation.</summary>
    public string KeySuffix = "";

    /// <summary>Whether <paramref name="suffix"/> is usable: exactly 11 printable ASCII characters.</summary>
    public static bool IsValidSuffix(string? suffix) =>
        suffix is { Length: SuffixLength } && suffix.All(c => c is >= ' ' and <= '~');
}
