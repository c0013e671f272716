using System.Diagnostics.CodeAnalysis;
using Microsoft.Xna.Framework;

namespace Engine;

// Small platform services the framework needs before the layer has them. Each has a default that works
// with no window; the host and later layer pieces put the real ones in place.

/// <summary>Opens a web link with the system (a browser on the desktop).</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Until the host sets a real opener, links are only written to the log.</summary>
public sealed class LoggingUrlOpener : IUrlOpener
{
    public void Open(string url) => Log.Info($"Open URL: {url}");
}

public static class UrlOpener
{
    private static IUrlOpener _current = new LoggingUrlOpener();

    /// <summary>The opener in use; setting null puts the logging one back.</summary>
    [AllowNull]
    public static IUrlOpener Current
    {
        get => _current;
        set => _current = value ?? new LoggingUrlOpener();
    }
}

/// <summary>Anything that shows a sprite (a UI image, a sprite renderer).</summary>
public interface ISpriteTarget
{
    Sprite? sprite { get; set; }
}

/// <summary>A one-shot effect that plays for a known time (a particle burst).</summary>
public interface IEffectPlayback
{
    /// <summary>Seconds of one play at normal speed.</summary>
    float duration { get; }

    /// <summary>How fast it plays; 1 is normal speed.</summary>
    float simulationSpeed { get; }
}
