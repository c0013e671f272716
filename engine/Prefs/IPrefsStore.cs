using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// A key-value store of ints, floats and strings that outlives the run. A key holds one value of one
/// type; reading it as another type gives the caller's default. Nothing here throws.
/// </summary>
public interface IPrefsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);

    [return: NotNullIfNotNull(nameof(defaultValue))]
    string? GetString(string key, string? defaultValue = "");

    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes the values out when anything changed since the last write; callers never need to.</summary>
    void Save();
}
