/*
 * Checks how an orthographic camera converts between world, window pixels and viewport, and how
 * the main camera is picked. xUnit builds the class anew for each test case, so the constructor
 * sets the window size before a test makes its cameras through Cam. The expected pixel numbers
 * rest on that window and on Cam's default size.
 */
using Engine;
using Microsoft.Xna.Framework;
using Xunit;
using static Tests.Engine.RenderFixtures;

namespace Tests.Engine;

public class RenderCameraTests : EngineTestBase
{
    /// <summary>
    /// The size is half the visible height: 5 shows 10 units over 720 pixels, so one unit is 72
    /// pixels.
    /// </summary>
    private static Camera Cam(Vector3 at, float size = 5f, string tag = "Untagged")
    {
        var c = Make<Camera>("Cam", at);
        c.gameObject.tag = tag;
        c.orthographicSize = size;
        return c;
    }

    public RenderCameraTests()
    {
        Screen.width = 1280;
        Screen.height = 720;
    }

    [Theory]
    [InlineData(0f, 0f, 640f, 360f)]
    [InlineData(1f, 1f, 712f, 432f)]
    [InlineData(-8.888889f, -5f, 0f, 0f)]
    [InlineData(12f, 8f, 1504f, 936f)]
    public void World_points_map_to_window_pixels_with_y_up(float wx, float wy, float sx, float sy)
    {
        // Off the origin, so the camera's position has to be subtracted: offset (1, 1) gives 640 +
        // 72 and 360 + 72.
        var cam = Cam(new Vector3(2, 3, -10));
        var s = cam.WorldToScreenPoint(new Vector3(wx + 2, wy + 3, 0));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        Assert.Equal(10f, s.Z, 4);
        // s.Z still holds the depth of 10, which is what brings the point back to world z 0.
        var back = cam.ScreenToWorldPoint(s);
        Assert.Equal(wx + 2, back.X, 3);
        Assert.Equal(wy + 3, back.Y, 3);
        Assert.Equal(0f, back.Z, 3);
    }

    [Fact]
    public void Viewport_runs_zero_to_one_across_the_camera_rect_and_the_aspect_follows_the_window()
    {
        var cam = Cam(Vector3.Zero);
        Assert.Equal(new Vector3(0.25f, 0.5f, 0), cam.ScreenToViewportPoint(new Vector3(320, 360, 0)));
        var w = cam.ViewportToWorldPoint(new Vector3(1, 1, 0));
        Assert.Equal(5f * 16f / 9f, w.X, 3);
        Assert.Equal(5f, w.Y, 3);

        // The right half of the window is 640 by 720, and viewport x now counts from pixel 640.
        cam.rect = new RectangleF(0.5f, 0, 0.5f, 1);
        Assert.Equal(new RectangleF(640, 0, 640, 720), cam.pixelRect);
        Assert.Equal(640f / 720f, cam.aspect, 4);
        Assert.Equal(new Vector3(0, 0.5f, 0), cam.ScreenToViewportPoint(new Vector3(640, 360, 0)));
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_main_else_the_first_enabled()
    {
        Assert.Null(Camera.main);
        var a = Cam(Vector3.Zero);
        var b = Cam(Vector3.Zero, tag: "MainCamera");
        Assert.Same(b, Camera.main);
        b.enabled = false;
        Assert.Same(a, Camera.main);
        b.enabled = true;
        b.gameObject.SetActive(false);
        Assert.Same(a, Camera.main);
        // b's object is still inactive, so no candidate is left.
        EngineObject.DestroyImmediate(a.gameObject);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void A_rolled_camera_turns_the_view()
    {
        var cam = Cam(Vector3.Zero);
        // After a quarter turn the camera's right axis is world up.
        cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathHelper.PiOver2);
        var s = cam.WorldToScreenPoint(new Vector3(0, 1, 0)); // straight up in the world is to the right on screen
        Assert.Equal(640f + 72f, s.X, 2);
        Assert.Equal(360f, s.Y, 2);
    }
}
