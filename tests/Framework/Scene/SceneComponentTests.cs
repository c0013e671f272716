/*
 * Tests small scene components by adding each to a new GameObject and reading what it leaves on
 * the object, its transform, its text or the physics settings. Frames(n, dt) runs n frames of a
 * fixed length, which makes the timed components give exact results. Setting Time.timeScale to 0
 * stops game time, so whatever still advances runs on real time. Where a component does its work
 * on waking, the object is built inactive, its fields are set, and only then is it activated.
 */
using Engine;
using Microsoft.Xna.Framework;
using Tests.Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework.Scene;

public class SceneComponentTests : EngineTestBase
{
    [Fact]
    public void CameraToggleKeepsOnlyTheMainCamerasObject()
    {
        // The two objects are built alike except for the tag, so the tag alone decides which one
        // stays active.
        var main = new GameObject("Main") { tag = "MainCamera" };
        main.AddComponent<Camera>();
        main.AddComponent<CameraToggle>();
        var other = new GameObject("Other");
        other.AddComponent<Camera>();
        other.AddComponent<CameraToggle>();
        Frames(1);
        Assert.True(main.activeSelf);
        Assert.False(other.activeSelf);
    }

    [Theory]
    [InlineData(30, "60 FPS", 0, 255, 0)]
    [InlineData(10, "20 FPS", 255, 235, 4)]
    [InlineData(7, "14 FPS", 255, 0, 0)]
    public void FrameCounterShowsTheRateInItsColour(int frames, string shown, int r, int g, int b)
    {
        var text = UIFactory.Text("Fps", UIFactory.Canvas().transform, Vector2.Zero, new Vector2(200, 50), "");
        var display = text.gameObject.AddComponent<FPSDisplay>();
        // Lets the component start before its counters are overwritten.
        Frames(1);
        // Half a second gathered makes the next frame report. The rate is frames over time: 30 /
        // 0.5 gives 60, 10 / 0.5 gives 20 and 7 / 0.5 gives 14. After the report both counters
        // must be back at zero.
        display.ElapsedTime = 0.5f;
        display.FramesCount = frames;
        Frames(1);
        Assert.Equal(shown, text.text);
        Assert.Equal(new Color(r, g, b, 255), text.color);
        Assert.Equal((0f, 0), (display.ElapsedTime, display.FramesCount));
    }

    [Fact]
    public void FrameCounterMeasuresRealTimeAndSkipsTheReportingFrame()
    {
        var text = UIFactory.Text("Fps", UIFactory.Canvas().transform, Vector2.Zero, new Vector2(200, 50), "");
        var display = text.gameObject.AddComponent<FPSDisplay>();
        // A frame of no length gets the start-up over with; the counters are then cleared so the
        // count below begins at nothing.
        Frames(1, 0f);
        (display.ElapsedTime, display.FramesCount) = (0f, 0);
        Time.timeScale = 0f;
        // 32 / 64 is exactly 0.5 in floating point, so no rounding blurs the limit, and no report
        // may have been made yet.
        Frames(32, 1f / 64f); // exactly half a second
        Assert.Equal("", text.text);
        // The 33rd frame reports what the 32 before it gathered: 32 / 0.5 gives 64. Adding itself
        // to the frame count alone would give 66.
        Frames(1, 1f / 64f);
        Assert.Equal("64 FPS", text.text);
    }

    [Fact]
    public void IgnoreCollisionsCoversEveryPairOnce()
    {
        var cs = Enumerable.Range(0, 3).Select(i => new GameObject("C" + i).AddComponent<BoxCollider2D>()).ToList();
        var go = new GameObject("Ignorer");
        // The component reads IgnoreUs when it wakes, so the list has to be set while the object
        // is still inactive.
        go.SetActive(false);
        go.AddComponent<IgnoreCollisions2D>().IgnoreUs = cs.Cast<Collider2D>().ToList();
        go.SetActive(true);
        Assert.True(Physics2D.GetIgnoreCollision(cs[0], cs[1]));
        Assert.True(Physics2D.GetIgnoreCollision(cs[0], cs[2]));
        Assert.True(Physics2D.GetIgnoreCollision(cs[1], cs[2]));
        // A component whose list was never filled must wake without logging an error.
        new GameObject("Empty").AddComponent<IgnoreCollisions2D>();
        Assert.Equal(0, Errors());
    }

    [Theory]
    [InlineData(true, 90f)]
    [InlineData(false, 0f)]
    public void SpinnerTurnsOnRealTimeOnlyWhenAsked(bool ignoreTimescale, float expected)
    {
        var go = new GameObject("Spinner");
        var r = go.AddComponent<Rotate>();
        r.RotateSpeed = new Vector3(0, 0, 90f);
        r.ignoreTimescale = ignoreTimescale;
        Frames(1, 0f);
        Time.timeScale = 0f;
        // Four frames of 0.25 s make one second, so 90 degrees a second turns the object by 90.
        // Without ignoreTimescale the stopped game time leaves it at 0.
        Frames(4, 0.25f);
        Assert.Equal(expected, go.transform.eulerAngles.Z, 2);
    }

    [Fact]
    public void SpinnerWithoutSpeedSwitchesItselfOff()
    {
        // RotateSpeed is left unset, and the component must disable itself within its first frame.
        var r = new GameObject("Still").AddComponent<Rotate>();
        Frames(1);
        Assert.False(r.enabled);
    }

    [Fact]
    public void RandomTurnOnStartStaysWithinItsBounds()
    {
        // The pick is random, so it is repeated. Even rounds allow negative angles and must fall
        // in -40 to 40, odd rounds in 0 to 40.
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("R" + i);
            var r = go.AddComponent<RotateOnStart>();
            r.bRandomBetween = true;
            r.bUseNegativesInRandom = i % 2 == 0;
            r.Angles = new Vector3(0, 0, 40f);
            var pick = r.Pick();
            Assert.InRange(pick.Z, r.bUseNegativesInRandom ? -40f : 0f, 40f);
        }
        // Without bRandomBetween the turn is exactly the given angle.
        var fixedTurn = new GameObject("Fixed").AddComponent<RotateOnStart>();
        fixedTurn.Angles = new Vector3(0, 0, 30f);
        Frames(1);
        Assert.Equal(30f, fixedTurn.transform.eulerAngles.Z, 2);
    }

    [Fact]
    public void BackgroundPlaneNeedsACamera()
    {
        var go = new GameObject("NoCamera");
        // The object is active, so the component wakes as it is added; the error is expected
        // without running a frame, and no plane or child may be left behind.
        var bg = go.AddComponent<CameraBGPlane>();
        Assert.True(Log.Has(LogLevel.Error, CameraBGPlane.MissingCameraError));
        Assert.Null(bg.Plane);
        Assert.Equal(0, go.transform.childCount);
    }

    [Fact]
    public void BackgroundPlaneCoversTheOrthographicView()
    {
        Screen.width = 1280;
        Screen.height = 720;
        var go = new GameObject("Cam");
        // Kept inactive until the camera size, bOrtho and the material are set, because the plane
        // is built from them on waking.
        go.SetActive(false);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        var bg = go.AddComponent<CameraBGPlane>();
        bg.bOrtho = true;
        var mat = new BGPlaneMaterial { TopLeft = Color.Red, TopRight = Color.Lime, BottomLeft = Color.Blue, BottomRight = Color.Yellow };
        bg.BGPlaneMat = mat;
        go.SetActive(true);
        var plane = bg.Plane!;
        Assert.Equal(CameraBGPlane.PlaneName, plane.gameObject.name);
        Assert.Same(go.transform, plane.transform.parent);
        // Two units in front of the far plane, so the background lies behind the scene but is not
        // clipped.
        Assert.Equal(cam.farClipPlane - 2f, plane.transform.localPosition.Z);

        // One quad over the view, each corner in its own colour.
        var sink = new Tests.Engine.RecordingSink();
        plane.Render(sink);
        Assert.Empty(sink.Quads);
        var g = Assert.Single(sink.Gradients);
        Assert.Equal((Color.Blue, Color.Yellow, Color.Red, Color.Lime), (g.BottomLeft, g.BottomRight, g.TopLeft, g.TopRight));
        // The matrix maps the unit square into the world: (0, 0) becomes the bottom left corner
        // and (1, 1) the top right. With the camera's position taken away, the two corners must
        // equal minus and plus its half extents.
        var bottomLeft = Vector2.Transform(Vector2.Zero, g.Matrix) - new Vector2(go.transform.position.X, go.transform.position.Y);
        var topRight = Vector2.Transform(Vector2.One, g.Matrix) - new Vector2(go.transform.position.X, go.transform.position.Y);
        Assert.Equal(-cam.HalfExtents.X, bottomLeft.X, 3);
        Assert.Equal(-cam.HalfExtents.Y, bottomLeft.Y, 3);
        Assert.Equal(cam.HalfExtents.X, topRight.X, 3);
        Assert.Equal(cam.HalfExtents.Y, topRight.Y, 3);
    }

    [Fact]
    public void FacingCopiesTheCamerasDirectionNotItsPosition()
    {
        var camGo = new GameObject("Cam") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        // Placed off to the side, so a component that turned towards the camera's position would
        // end up with another direction than one that copies the camera's rotation.
        camGo.transform.position = new Vector3(10, 0, -10);
        // The roll of 30 degrees moves the up vector away from its default, so the copy can be
        // seen in both X and Y.
        camGo.transform.rotation = Transform.FromEuler(0, 0, 30);
        var go = new GameObject("Sign");
        go.AddComponent<FaceToCamera>();
        Frames(1);
        Assert.Equal(camGo.transform.forward.Z, go.transform.forward.Z, 3);
        Assert.Equal(camGo.transform.up.X, go.transform.up.X, 3);
        Assert.Equal(camGo.transform.up.Y, go.transform.up.Y, 3);
    }
}
