using Engine;

namespace Ormund;

/// <summary>
/// What a car asks of the fight around it, filled in by whoever runs the fight: the camera that
/// follows a thrown-out pilot (the fight driver's combat camera). Unset, it does nothing (a car built
/// on its own, in tests or the blueprint check).
/// </summary>
public static class CombatLinks
{
    /// <summary>Adds a transform to the combat camera's target group with a radius.</summary>
    public static Action<Transform, float>? TrackOnCamera { get; set; }

    public static void Clear() => TrackOnCamera = null;
}
