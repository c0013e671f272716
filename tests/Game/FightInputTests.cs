/*
 * Drives the drag steering and the camera shake through a simulated pointer and hand-built scene
 * objects. The steering tests press, move and release with PointerSim and read the position and
 * delta values off the component that DragArea returns. The shake test puts a noise-carrying
 * virtual camera and its shaker on one object, then requests shakes from a source object and from
 * the static call, reading the camera's amplitude after each.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using Tests.Engine;
using Xunit;

namespace Tests.Game.Fight;

/// <summary>The drag area's steering value, and the camera shake asked for by shake sources.</summary>
public class FightInputTests : EngineTestBase
{
    /// <summary>
    /// The expected values assume a 1920 by 1080 screen, where this point gives a start position of
    /// 0.5 across.
    /// </summary>
    private static readonly Vector2 Middle = new(960, 540);

    private static CarMoveInput DragArea()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var canvas = UIFactory.Canvas("HUD");
        var area = UIFactory.Stretch("DragArea", canvas.transform);
        area.gameObject.AddComponent<Image>().color = Color.Transparent;
        return area.gameObject.AddComponent<CarMoveInput>();
    }

    /// <summary>
    /// Pixels are divided by the screen width: 480 / 1920 = 0.25, and -192 / 1920 = -0.1, so a drag
    /// to the left is negative.
    /// </summary>
    [Theory]
    [InlineData(480f, 0.25f)]
    [InlineData(-192f, -0.1f)]
    [InlineData(0f, 0f)]
    public void A_drag_gives_the_horizontal_move_since_the_press_in_viewport_units(float dx, float expected)
    {
        var input = DragArea();
        PointerSim.Down(Middle);
        Assert.True(input.bDrag);
        Assert.Equal(0.5f, input.StartPos.X, 3);
        // Two moves show that the delta is measured from the press and not from the previous move:
        // with 480 the last step alone would give 0.125.
        PointerSim.Move(Middle + new Vector2(dx / 2, 90));
        PointerSim.Move(Middle + new Vector2(dx, 180));
        Assert.Equal(expected, input.XDeltaPos, 3);
        Assert.Equal(expected, input.CurrentDeltaPos.X, 3);
        Assert.Equal(180f / 1080f, input.CurrentDeltaPos.Y, 3);

        // Release clears the deltas and the current position, while the start position keeps the
        // last press.
        PointerSim.Up();
        Assert.False(input.bDrag);
        Assert.Equal(Vector3.Zero, input.CurrentDeltaPos);
        Assert.Equal(Vector3.Zero, input.CurrentPos);
        Assert.Equal(0.5f, input.StartPos.X, 3);
    }

    [Fact]
    public void Moving_without_a_press_steers_nothing_and_a_new_press_starts_from_zero()
    {
        var input = DragArea();
        PointerSim.Move(Middle);
        PointerSim.Move(Middle + new Vector2(300, 0));
        Assert.Equal(0f, input.XDeltaPos);

        PointerSim.Down(Middle + new Vector2(300, 0));
        Assert.Equal(0f, input.XDeltaPos);
        // Back at the middle the pointer is 300 pixels left of the new press, about -0.156.
        // Measured from the earlier moves, which began here, it would be zero.
        PointerSim.Move(Middle);
        Assert.True(input.XDeltaPos < 0);
    }

    [Fact]
    public void A_shake_source_shakes_the_combat_camera_each_time_it_is_switched_on_and_the_last_shake_wins()
    {
        var rig = new GameObject("CombatVCam");
        var vcam = rig.AddComponent<VirtualCamera>();
        vcam.noise = new CameraNoise();
        var shake = rig.AddComponent<CameraShake>();

        var source = new GameObject("Blast");
        // The source is off while it gets its values, because switching it on is what fires the
        // shake; Amp and Time must be set by then.
        source.SetActive(false);
        var s = source.AddComponent<CameraShakeSource>();
        s.Amp = 2f;
        s.Time = 0.5f;
        source.SetActive(true);
        Assert.Equal(2f, vcam.noise.m_AmplitudeGain);
        Assert.Equal(0.5f, shake.ShakeRemainedTime, 4);

        // This shake is both weaker and shorter than the running one and still replaces it. Ten
        // frames outlast its 0.1 seconds, so the zero below also shows that the earlier half
        // second was dropped.
        CameraShake.Shake(0.7f, 0.1f);
        Assert.Equal(0.7f, vcam.noise.m_AmplitudeGain);
        Frames(10);
        Assert.Equal(0f, vcam.noise.m_AmplitudeGain);

        source.SetActive(false);
        source.SetActive(true);
        Assert.Equal(2f, vcam.noise.m_AmplitudeGain);
    }
}
