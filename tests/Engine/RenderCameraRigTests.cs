/*
 * Checks the camera rig end to end: target groups, virtual cameras, the brain that picks among
 * them, and the shake. The constructor sets up a 1600 × 900 window and a tagged main camera at z
 * -10. A test then places virtual cameras through VCam, runs time with Frames, and reads the
 * outcome from the position and orthographic size of _cam. Changes to priorities, targets or
 * limits reach _cam only when a frame runs, so each change is followed by Frames before its
 * assertion.
 */
using Engine;
using Microsoft.Xna.Framework;
using Xunit;
using static Tests.Engine.RenderFixtures;

namespace Tests.Engine;

public class RenderCameraRigTests : EngineTestBase
{
    private readonly Camera _cam;

    public RenderCameraRigTests()
    {
        Screen.width = 1600;
        Screen.height = 900;
        _cam = Make<Camera>("Main Camera", new Vector3(0, 0, -10));
        _cam.gameObject.tag = "MainCamera";
    }

    /// <summary>
    /// Both dampings are zero, so a single frame lands exactly on the target and tests can compare
    /// exact values. A test that wants easing sets positionDamping itself.
    /// </summary>
    private static VirtualCamera VCam(int priority, Vector3 at, float size = 5f)
    {
        var v = Make<VirtualCamera>("VCam" + priority, at);
        v.priority = priority;
        v.orthographicSize = size;
        v.positionDamping = 0;
        v.sizeDamping = 0;
        return v;
    }

    [Fact]
    public void The_group_frames_its_live_members_circles_and_skips_destroyed_inactive_and_weightless_ones()
    {
        var group = Make<CameraTargetGroup>("Group");
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        var c = new GameObject("C").transform;
        a.position = new Vector3(-4, 0, 0);
        b.position = new Vector3(4, 2, 0);
        c.position = new Vector3(100, 100, 0);
        // The arguments are weight, then radius. The circle of a spans x -7 to -1 and y -3 to 3,
        // that of b x 3 to 5 and y 1 to 3, which together give the box below. The far-off c would
        // stretch it to 101 if its zero weight counted.
        group.AddMember(a, 0.5f, 3);
        group.AddMember(b, 0.5f, 1);
        group.AddMember(c, 0f, 1);
        group.AddMember(null, 1f, 1);
        Assert.True(group.TryGetBounds(out var box));
        Assert.Equal(RectangleF.MinMax(-7, -3, 5, 3), box);
        Assert.Equal(new Vector3(0, 1, 0), group.AveragePosition);

        EngineObject.DestroyImmediate(a.gameObject);
        Assert.True(group.TryGetBounds(out box));
        Assert.Equal(RectangleF.MinMax(3, 1, 5, 3), box);
        // By now a is destroyed, b is inactive and c has no weight, so the group counts as empty
        // although c is still a member until it is removed below.
        b.gameObject.SetActive(false);
        Assert.True(group.IsEmpty);
        Assert.False(group.TryGetBounds(out _));
        group.RemoveMember(c);
        Assert.Equal(-1, group.FindMember(c));
    }

    [Fact]
    public void The_highest_priority_live_virtual_camera_drives_the_main_camera_and_a_switch_blends()
    {
        var start = VCam(10, new Vector3(0, 0, 0), 4);
        var combat = VCam(0, new Vector3(10, 0, 0), 8);
        Frames(1);
        Assert.Same(start, CameraBrain.Live);
        Assert.Equal(new Vector3(0, 0, -10), _cam.transform.position);
        Assert.Equal(4f, _cam.orthographicSize);

        // The swap shows only after a frame. At 0.1 s into the blend the camera must have left x 0
        // without having reached x 10.
        start.priority = 0;
        combat.priority = 10;
        Frames(1, 0.1f);
        Assert.Same(combat, CameraBrain.Live);
        Assert.True(CameraBrain.IsBlending);
        Assert.InRange(_cam.transform.position.X, 0.01f, 9.99f);
        Frames(10, 0.1f); // past the default blend
        Assert.False(CameraBrain.IsBlending);
        Assert.Equal(new Vector3(10, 0, -10), _cam.transform.position);
        Assert.Equal(8f, _cam.orthographicSize);

        // Its rival start still has priority 0 but is the only live one left. Twenty frames of 0.1
        // s give the blend back time to end.
        combat.gameObject.SetActive(false); // the next live one takes over
        Frames(20, 0.1f);
        Assert.Same(start, CameraBrain.Live);
        Assert.Equal(4f, _cam.orthographicSize, 3);
    }

    [Fact]
    public void Framing_a_group_centres_its_box_and_fits_the_size_within_the_limits_with_damping()
    {
        var group = Make<CameraTargetGroup>("Group");
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        a.position = new Vector3(-2, 0, 0);
        b.position = new Vector3(6, 0, 0);
        group.AddMember(a, 0.5f, 1);
        group.AddMember(b, 0.5f, 1);
        var v = VCam(10, Vector3.Zero);
        v.targetGroup = group;
        // With radius 1 the box runs from x -3 to 7, so its centre is 2 and its half width 5; a
        // padding of 1 leaves that unchanged. The size 5 / 1.778 = 2.81 lies within 2 to 20, and
        // the later minimum of 4 lifts it.
        v.framePadding = 1f;
        v.minOrthographicSize = 2;
        v.maxOrthographicSize = 20;
        Frames(1);
        Assert.Equal(2f, _cam.transform.position.X, 3);
        Assert.Equal(5f / (16f / 9f), _cam.orthographicSize, 3); // half width 5 over the aspect
        v.minOrthographicSize = 4;
        Frames(1);
        Assert.Equal(4f, _cam.orthographicSize, 3);

        v.positionDamping = 1f;
        // The box now runs from x -3 to 17 with its centre at 7. With damping on, one short frame
        // may only go part of the way from 2.
        b.position = new Vector3(16, 0, 0);
        Frames(1, 0.1f);
        Assert.InRange(_cam.transform.position.X, 2.01f, 6.99f); // on its way to 7
    }

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(1024, 768)]
    [InlineData(700, 1100)]
    [InlineData(2100, 900)]
    public void A_camera_with_a_reference_aspect_keeps_that_aspects_width_in_a_narrower_window_and_its_height_in_a_wider_one(int width, int height)
    {
        Screen.width = width;
        Screen.height = height;
        var v = VCam(10, Vector3.Zero, size: 7.6f);
        // At 700 × 1100 the aspect is 0.636, so keeping the width takes a size of 7.6 × 1.778 /
        // 0.636 = 21.2. That is above the plain maximum of 12, which is why MaxSizeFor widens the
        // limit by the same ratio, to 33.5.
        v.referenceAspect = 16f / 9f;
        v.minOrthographicSize = 4;
        v.maxOrthographicSize = 12;
        Frames(1);
        float aspect = width / (float)height;
        float halfWidth = _cam.orthographicSize * aspect;
        if (aspect < 16f / 9f) Assert.Equal(7.6f * 16f / 9f, halfWidth, 2);
        else Assert.Equal(7.6f, _cam.orthographicSize, 3);
        Assert.Equal(12f * MathF.Max(1f, 16f / 9f / aspect), v.MaxSizeFor(aspect), 3);
    }

    [Fact]
    public void A_shake_sets_the_noise_gain_for_its_time_and_a_new_shake_replaces_the_old()
    {
        var v = VCam(10, Vector3.Zero);
        v.noise = new CameraNoise();
        var shake = v.gameObject.AddComponent<CameraShake>();
        Assert.Same(shake, CameraShake.I);
        Assert.Same(v, shake.VCam);

        CameraShake.Shake(1f, 0.5f);
        Assert.Equal(1f, v.noise.m_AmplitudeGain);
        Frames(10, 0.02f);
        // Multiplying by (1, 1, 0) drops the z of -10, which would otherwise make the position
        // differ from zero without any shake.
        Assert.NotEqual(Vector3.Zero, _cam.transform.position * new Vector3(1, 1, 0)); // the camera wanders
        // The first shake still has 0.3 s to run. Six frames of 0.02 s outlast only the new 0.1 s,
        // so a gain of 0 afterwards proves that the old time was replaced and not added to.
        CameraShake.Shake(2f, 0.1f);
        Assert.Equal(2f, v.noise.m_AmplitudeGain);
        Assert.Equal(0.1f, shake.ShakeTime);
        Assert.Equal(2f, shake.StartingIntensity);
        Frames(6, 0.02f);
        Assert.Equal(0f, v.noise.m_AmplitudeGain);
        Frames(1);
        Assert.Equal(new Vector3(0, 0, -10), _cam.transform.position);
    }

    [Fact]
    public void Shaking_without_an_instance_or_a_noise_channel_does_nothing()
    {
        CameraShake.Shake(1f, 1f); // no instance: no error
        var v = VCam(10, Vector3.Zero);
        // VCam leaves noise unset, so this shake has no channel to drive and its remaining time
        // must stay 0.
        var shake = v.gameObject.AddComponent<CameraShake>();
        CameraShake.Shake(1f, 1f);
        Assert.Equal(0f, shake.ShakeRemainedTime);
        EngineObject.DestroyImmediate(v.gameObject);
        Assert.Null(CameraShake.I);
        CameraShake.Shake(1f, 1f);
        Assert.Equal(0, Errors());
    }
}
