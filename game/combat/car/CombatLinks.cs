using Engine;

namespace Ormund;

/// <summary>
/// What a car asks of the fight around it, filled in by whoever runs the fight: the camera that
/// follows a thrown-out pilot, and the light haptic felt for every part the computer's car loses.
/// Unset hooks do nothing (a car built on its own, in tests or the blueprint check).
/// </summary>
public static class CombatLinks
{
    /// <summary>Adds a transform to the combat camera's target group with a radius.</summary>
    public static Action<Transform, float>? TrackOnCamera { get; set; }

    /// <summary>The device's light-impact haptic.</summary>
    public static Action? LightHaptic { get; set; }

    public static void Clear()
    {
        TrackOnCamera = null;
        LightHaptic = null;
    }
}
