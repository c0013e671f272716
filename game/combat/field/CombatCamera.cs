using Engine;

namespace Ormund;

/// <summary>
/// The fight's camera rig: a start view over the arena until the start pause ends, then a view that
/// frames every tracked pilot (and later a thrown-out pilot) through the rig's target group.
/// </summary>
public class CombatCamera : Behaviour
{
    /// <summary>Weight of every member the fight adds to the group.</summary>
    public const float MemberWeight = 0.5f;

    public const int InactivePriority = 0;
    public const int ActivePriority = 10;

    public CameraTargetGroup? TGroup;
    public VirtualCamera? StartVCam;
    public VirtualCamera? CombatVCam;
    public float DefaultTrackRadius = 3f;

    /// <summary>Frames every car's pilot and hands the view to the combat camera.</summary>
    public void BeginPlay(List<Car>? TrackMe)
    {
        if (TrackMe != null)
            foreach (var car in TrackMe)
                if (Exists(car)) Track(car.PILOT_TRANSFORM, DefaultTrackRadius);
        SwitchToCombatView();
    }

    /// <summary>Adds a member to the framed group; members stay for the rest of the fight.</summary>
    public void Track(Transform? T, float Radius)
    {
        if (!Exists(TGroup) || !Exists(T)) return;
        TGroup!.AddMember(T, MemberWeight, Radius);
    }

    /// <summary>Hands the view from the start camera to the combat camera (the rig blends between them).</summary>
    private void SwitchToCombatView()
    {
        if (Exists(StartVCam)) StartVCam!.Priority = InactivePriority;
        if (Exists(CombatVCam)) CombatVCam!.Priority = ActivePriority;
    }
}
