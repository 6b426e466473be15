/*
 * Checks the camera's mapping between world, viewport and screen by known points and by round
 * trips. Viewport coordinates run from 0 to 1 with depth in Z, and screen coordinates are the same
 * point in pixels. A RenderScene is constructed before each camera for its effect on shared state
 * such as Screen, which is why its result is often dropped. The last tests change the drawn
 * resolution through Screen and check that projection still works in window pixels.
 */
using System.Numerics;
using Arcburst.Platform.Rendering;

namespace Arcburst.Platform.Tests.Rendering;

public sealed class CameraProjectionTests
{
    /// <summary>
    /// Position, Euler angles in degrees, field of view, then window width and height. Wide and
    /// tall windows are both present, so an aspect ratio used the wrong way round can show.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, int, int> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, 60f, 540, 960 },
        { new Vector3(0, 10, -8), new Vector3(50, 0, 0), 50f, 540, 960 },
        { new Vector3(3, 2, 1), new Vector3(20, 135, 10), 35f, 1280, 720 },
        { new Vector3(-5, 1, 4), new Vector3(-30, 270, 0), 90f, 100, 300 },
    };

    [Theory, MemberData(nameof(Poses))]
    public void A_point_straight_ahead_is_at_the_centre_of_the_view_at_its_distance(Vector3 position, Vector3 euler, float fov, int width, int height)
    {
        new RenderScene(width, height);
        var camera = RenderScene.Camera(position, euler, fov);
        var v = camera.WorldToViewportPoint(position + camera.Transform.Forward * 7f);
        Assert.Equal(0.5f, v.X, 4);
        Assert.Equal(0.5f, v.Y, 4);
        Assert.Equal(7f, v.Z, 3);
        var s = camera.WorldToScreenPoint(position + camera.Transform.Forward * 7f);
        Assert.Equal(width / 2f, s.X, 2);
        Assert.Equal(height / 2f, s.Y, 2);
    }

    [Theory, MemberData(nameof(Poses))]
    public void A_point_behind_the_camera_has_a_negative_depth(Vector3 position, Vector3 euler, float fov, int width, int height)
    {
        new RenderScene(width, height);
        var camera = RenderScene.Camera(position, euler, fov);
        // The shift along Up takes the point off the camera's axis but is at right angles to
        // Forward, so the depth stays exactly -3.
        var behind = position - camera.Transform.Forward * 3f + camera.Transform.Up * 0.5f;
        Assert.Equal(-3f, camera.WorldToViewportPoint(behind).Z, 3);
        Assert.True(camera.WorldToScreenPoint(behind).Z < 0);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.9f)]
    [InlineData(0.85f, 0.2f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    public void A_ray_through_a_viewport_point_projects_back_onto_it(float x, float y)
    {
        new RenderScene();
        var camera = RenderScene.Camera(new Vector3(1, 9, -7), new Vector3(48, -12, 0), 50f);
        var (origin, direction) = camera.ViewportPointToRay(new Vector2(x, y));
        Assert.Equal(1f, direction.Length(), 4);
        Assert.Equal(camera.Transform.Position, origin);
        // Any distance along the ray must land on the same viewport point; 12 is just one in front
        // of the camera.
        var back = camera.WorldToViewportPoint(origin + direction * 12f);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.True(back.Z > 0);

        // The same point in pixels, viewport times pixel size, must give the same ray.
        var (_, screenDirection) = camera.ScreenPointToRay(new Vector2(x * camera.PixelWidth, y * camera.PixelHeight));
        Assert.True(Vector3.Distance(direction, screenDirection) < 1e-4f);
        // The third component is depth along the camera's forward axis, not distance along the
        // ray, so it returns as 4 even for points near the edge.
        var world = camera.ViewportToWorldPoint(new Vector3(x, y, 4f));
        var again = camera.WorldToViewportPoint(world);
        Assert.Equal(x, again.X, 3);
        Assert.Equal(4f, again.Z, 3);
    }

    [Fact]
    public void Right_and_up_of_the_camera_are_right_and_up_on_screen()
    {
        new RenderScene();
        // The turn of 30 degrees keeps the camera's right apart from the world's x axis, so mixing
        // up the two would show in the result.
        var camera = RenderScene.Camera(Vector3.Zero, new Vector3(0, 30, 0));
        var ahead = camera.Transform.Forward * 5f;
        var right = camera.WorldToViewportPoint(ahead + camera.Transform.Right);
        var up = camera.WorldToViewportPoint(ahead + camera.Transform.Up);
        Assert.True(right.X > 0.5f && MathF.Abs(right.Y - 0.5f) < 1e-4f, $"right {right}");
        Assert.True(up.Y > 0.5f && MathF.Abs(up.X - 0.5f) < 1e-4f, $"up {up}");
    }

    [Fact]
    public void Halving_the_resolution_halves_the_drawn_size_and_keeps_the_window()
    {
        var scene = new RenderScene(540, 960);
        var camera = RenderScene.Camera(Vector3.Zero, Vector3.Zero);
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));

        Screen.SetResolution((int)(Screen.Width * 0.5f), (int)(Screen.Height * 0.5f), true);

        Assert.Equal((270, 480), (Screen.Width, Screen.Height));
        Assert.Equal(0.5f, Screen.RenderScale);
        Assert.Equal((540, 960), (scene.Engine.ScreenWidth, scene.Engine.ScreenHeight));
        // projection keeps working in window pixels, so the UI and the pointer still line up
        Assert.Equal(270f, camera.WorldToScreenPoint(new Vector3(0, 0, 5)).X, 2);

        // The scale is shared state, so a new scene has to put it back to 1 or it would leak into
        // later tests.
        new RenderScene();
        Assert.Equal(1f, Screen.RenderScale);
    }

    /// <summary>
    /// The smaller of the two ratios to the window counts: 540 x 240 in 540 x 960 gives 1 and 0.25,
    /// hence 0.25. The result is held between 0.1, as for a request of zero, and 1, as for one
    /// beyond the window.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.1f)]
    [InlineData(5000, 9000, 1f)]
    [InlineData(540, 240, 0.25f)]
    public void A_resolution_outside_the_window_is_clamped_to_a_sane_scale(int width, int height, float expected)
    {
        new RenderScene(540, 960);
        Screen.SetResolution(width, height, false);
        Assert.Equal(expected, Screen.RenderScale, 4);
        Assert.True(Screen.Width >= 1 && Screen.Height >= 1);
    }
}
