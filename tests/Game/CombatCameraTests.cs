/*
 * Checks which members of a camera target group count towards the picture, and how the fight
 * camera takes over the view. Most tests call KeepCarsInView directly with hand-made targets, the
 * transforms of the live pilots and the limits of the picture. Its answer is the weight it writes
 * into each target, MemberWeight or 0, so the tests read the very objects they passed in. The last
 * test goes through Track and BeginPlay on an instance with two virtual cameras.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using Tests.Engine;
using Xunit;

namespace Tests.Game.Fight;

/// <summary>The fight camera's group: the live cars always stay in the picture; other members only when they fit.</summary>
public class CombatCameraTests : EngineTestBase
{
    private const float Aspect = 16f / 9f, MaxSize = 8.5f, Padding = 1.3f;

    private static CameraTargetGroup.Target Member(string name, float x, float y, float radius)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0);
        return new CameraTargetGroup.Target { target = go.transform, weight = CombatCamera.MemberWeight, radius = radius };
    }

    // Two pilots on the ground at ±4 (radius 3), and a third member (a thrown pilot, radius 1) at (x, y).
    [Theory]
    [InlineData("a ragdoll just above the cars", 0f, 6f, true)]
    [InlineData("a ragdoll thrown high into the sky", 0f, 30f, false)]
    [InlineData("a ragdoll far off to the side", 40f, 2f, false)]
    [InlineData("a ragdoll by the far wall", 12f, 1f, true)]
    public void A_member_counts_only_while_it_fits_with_the_live_cars(string what, float x, float y, bool counts)
    {
        var a = Member("PilotA", -4f, 2f, 3f);
        var b = Member("PilotB", 4f, 2f, 3f);
        // The pilots alone span x from -7 to 7. A ragdoll at x 12 stretches that to 13, 20 units
        // in all, and still counts; one at x 40 makes it 48 units and does not. At y 30 the height
        // runs from -1 to 31, which is too much as well.
        var extra = Member("Ragdoll", x, y, 1f);
        var members = new List<CameraTargetGroup.Target> { a, b, extra };
        CombatCamera.KeepCarsInView(members, new[] { a.target!, b.target! }, Aspect, MaxSize, Padding);

        Assert.Equal(CombatCamera.MemberWeight, a.weight);
        Assert.Equal(CombatCamera.MemberWeight, b.weight);
        Assert.True((extra.weight > 0f) == counts, what);

        // It counts again once it comes back within reach.
        extra.target!.position = new Vector3(0f, 3f, 0f);
        // The same list goes in again, still carrying the weights of the first call, so a member
        // set to 0 must be able to regain its weight.
        CombatCamera.KeepCarsInView(members, new[] { a.target!, b.target! }, Aspect, MaxSize, Padding);
        Assert.Equal(CombatCamera.MemberWeight, extra.weight);
    }

    [Fact]
    public void Two_live_pilots_too_far_apart_keep_the_lower_one_and_a_lost_pilot_leaves_the_rest_counting()
    {
        var low = Member("Low", 0f, 1f, 3f);
        var high = Member("High", 2f, 35f, 3f);
        var members = new List<CameraTargetGroup.Target> { high, low };
        // With their radii the two pilots reach from y -2 to 38. The member list starts with the
        // high one, so the low one is not kept merely for standing first there.
        CombatCamera.KeepCarsInView(members, new[] { low.target!, high.target! }, Aspect, MaxSize, Padding);
        Assert.Equal(CombatCamera.MemberWeight, low.weight);
        Assert.Equal(0f, high.weight);

        // No live pilot (both destroyed): whatever is left is framed.
        EngineObject.DestroyImmediate(low.target!.gameObject);
        EngineObject.DestroyImmediate(high.target!.gameObject);
        var ragdoll = Member("Ragdoll", 0f, 40f, 1f);
        // Starting from 0 makes the assertion show that the call raised the weight. The two
        // destroyed pilots stay in the list, so the call also has to cope with targets whose
        // objects are gone.
        ragdoll.weight = 0f;
        members.Add(ragdoll);
        CombatCamera.KeepCarsInView(members, Array.Empty<Transform>(), Aspect, MaxSize, Padding);
        Assert.Equal(CombatCamera.MemberWeight, ragdoll.weight);
    }

    [Fact]
    public void Tracking_adds_members_and_the_start_hands_the_view_to_the_combat_camera()
    {
        var rig = new GameObject("Cameras");
        var cam = rig.AddComponent<CombatCamera>();
        cam.TGroup = new GameObject("Group").AddComponent<CameraTargetGroup>();
        cam.StartVCam = new GameObject("Start").AddComponent<VirtualCamera>();
        cam.CombatVCam = new GameObject("Fight").AddComponent<VirtualCamera>();
        cam.StartVCam.priority = 5;
        cam.CombatVCam.priority = 0;

        cam.Track(new GameObject("Thing").transform, 1f);
        // A null transform must add no member: the group is expected to hold one target after both
        // calls.
        cam.Track(null, 1f);
        cam.BeginPlay(null);

        Assert.Single(cam.TGroup.m_Targets);
        Assert.Equal(1f, cam.TGroup.m_Targets[0].radius);
        Assert.Equal(CombatCamera.InactivePriority, cam.StartVCam.priority);
        Assert.Equal(CombatCamera.ActivePriority, cam.CombatVCam.priority);
    }
}
