using Engine;

namespace Ormund;

/// <summary>
/// The fight's camera rig: a start view over the arena until the start pause ends, then a view that
/// frames every tracked pilot (and later a thrown-out pilot) through the rig's target group. The live
/// cars always stay in the picture: a member that would take the view beyond its largest size (a pilot
/// thrown high, a car's loose half far away) counts for nothing until it comes back within reach.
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

    /// <summary>A member of the group that stays on the ground under the live cars, so the picture shows
    /// what they stand on; like every member other than the cars it counts only while it fits.</summary>
    public Transform? GroundMark;

    /// <summary>World height of the ground.</summary>
    public float GroundY;

    /// <summary>The pilots of the cars in the fight, as tracked at the start: the members that stand for live cars.</summary>
    private readonly List<Transform> m_carPilots = new();

    /// <summary>Frames every car's pilot and hands the view to the combat camera.</summary>
    public void BeginPlay(List<Car>? TrackMe)
    {
        if (TrackMe != null)
            foreach (var car in TrackMe)
                if (Exists(car))
                {
                    var pilot = car.PILOT_TRANSFORM;
                    Track(pilot, DefaultTrackRadius);
                    if (pilot != null) m_carPilots.Add(pilot);
                }
        SwitchToCombatView();
    }

    /// <summary>Adds a member to the framed group; members stay for the rest of the fight.</summary>
    public void Track(Transform? T, float Radius)
    {
        if (!Exists(TGroup) || !Exists(T)) return;
        TGroup!.AddMember(T, MemberWeight, Radius);
    }

    public override void LateUpdate()
    {
        if (!Exists(TGroup) || !Exists(CombatVCam)) return;
        var cam = Camera.main;
        float aspect = cam != null ? cam.aspect : 16f / 9f;
        FollowGround();
        KeepCarsInView(TGroup!.m_Targets, m_carPilots, aspect, CombatVCam!.MaxSizeFor(aspect), CombatVCam.framePadding);
    }

    /// <summary>
    /// Gives each member its weight or none, so that the group fits a view of at most <paramref name="maxSize"/>
    /// (half the height) with the live cars in it: the live pilots from the lowest up, then every other member,
    /// each only when the view still fits with it. Without a live pilot every member counts.
    /// </summary>
    public static void KeepCarsInView(List<CameraTargetGroup.Target> members, IReadOnlyCollection<Transform> carPilots, float aspect, float maxSize, float padding)
    {
        // Runs every frame: kept lists, no LINQ, no closures on the heap.
        var live = t_live ??= new List<CameraTargetGroup.Target>();
        var liveY = t_liveY ??= new List<float>();
        live.Clear();
        liveY.Clear();
        foreach (var m in members)
        {
            if (!Alive(m.target) || !carPilots.Contains(m.target!)) continue;
            // The live pilots from the lowest up; pilots at the same height keep the members' order.
            float y = m.target!.position.Y;
            int at = live.Count;
            while (at > 0 && liveY[at - 1].CompareTo(y) > 0) at--;
            live.Insert(at, m);
            liveY.Insert(at, y);
        }
        if (live.Count == 0)
        {
            foreach (var m in members) m.weight = MemberWeight;
            return;
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool Fits(CameraTargetGroup.Target m, bool first)
        {
            var p = m.target!.position;
            float r = MathF.Max(0f, m.radius);
            float nx0 = MathF.Min(x0, p.X - r), ny0 = MathF.Min(y0, p.Y - r), nx1 = MathF.Max(x1, p.X + r), ny1 = MathF.Max(y1, p.Y + r);
            float half = MathF.Max((ny1 - ny0) / 2f, (nx1 - nx0) / 2f / MathF.Max(1e-3f, aspect)) * padding;
            if (!first && half > maxSize) return false;
            (x0, y0, x1, y1) = (nx0, ny0, nx1, ny1);
            return true;
        }
        // Weights are not read while the view is fitted, so a member counts from the moment it fits.
        foreach (var m in members) m.weight = 0f;
        for (int i = 0; i < live.Count; i++)
            if (Fits(live[i], first: i == 0)) live[i].weight = MemberWeight;
        foreach (var m in members)
            if (!IsLive(live, m) && Alive(m.target) && Fits(m, first: false)) m.weight = MemberWeight;
        live.Clear();
    }

    [ThreadStatic] private static List<CameraTargetGroup.Target>? t_live;
    [ThreadStatic] private static List<float>? t_liveY;

    private static bool Alive(Transform? t) => t != null && !t.IsDestroyed && t.gameObject.activeInHierarchy && !t.gameObject.IsDestroyPending;

    private static bool IsLive(List<CameraTargetGroup.Target> live, CameraTargetGroup.Target m)
    {
        for (int i = 0; i < live.Count; i++)
            if (ReferenceEquals(live[i], m)) return true;
        return false;
    }

    /// <summary>The ground mark under the middle of the live cars.</summary>
    private void FollowGround()
    {
        if (!Exists(GroundMark)) return;
        float sum = 0f;
        int n = 0;
        foreach (var pilot in m_carPilots)
        {
            if (!Exists(pilot) || pilot.gameObject.IsDestroyPending) continue;
            sum += pilot.position.X;
            n++;
        }
        if (n == 0) return;
        var p = GroundMark!.position;
        GroundMark.position = new Microsoft.Xna.Framework.Vector3(sum / n, GroundY, p.Z);
    }

    /// <summary>Hands the view from the start camera to the combat camera (the rig blends between them).</summary>
    private void SwitchToCombatView()
    {
        if (Exists(StartVCam)) StartVCam!.Priority = InactivePriority;
        if (Exists(CombatVCam)) CombatVCam!.Priority = ActivePriority;
    }
}
