using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>What the framework asks of a camera: where a world point lands on the screen.</summary>
public interface ICameraView
{
    /// <summary>Window pixels, y up from the bottom left; z is the distance from the camera.</summary>
    Vector3 WorldToScreenPoint(Vector3 world);

    /// <summary>0..1 across the camera's view, y up; z is the distance from the camera.</summary>
    Vector3 WorldToViewportPoint(Vector3 world);
}

public static class CameraView
{
    /// <summary>The scene's main camera, or null when there is none.</summary>
    public static Func<ICameraView?> MainProvider { get; set; } = DefaultProvider;

    public static ICameraView? Main => MainProvider();

    private static ICameraView? DefaultProvider() => Camera.main;

    /// <summary>Back to the scene's main camera (a world reset).</summary>
    internal static void Reset() => MainProvider = DefaultProvider;
}
