/*
 * Checks that a camera's conversions between world, screen and viewport agree with each other,
 * with its matrices and with its rays, in perspective and orthographic projection. MakeCamera
 * builds and places the camera, and the tests send points through one conversion and compare the
 * result with its inverse or with plain geometry. Screen size, the view rectangle and the render
 * target decide the pixel area, so tests that depend on pixels set the size before converting. The
 * last test covers how Camera.main is chosen. Engine state is shared, so the constructor resets it
 * ahead of each test case.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Platform.Tests;

public class RenderingCameraTests
{
    public RenderingCameraTests() => Engine.Reset();

    /// <summary>
    /// Sets both the orthographic size and the field of view whatever the projection, so one helper
    /// serves both. The default tag makes the camera a candidate for Camera.main.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler, string tag = "MainCamera")
    {
        var go = new GameObject("Camera") { tag = tag };
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = 6f;
        cam.fieldOfView = 50f;
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return cam;
    }

    /// <summary>
    /// The projection flag, then a point in the camera's own space, whose z is its depth ahead of
    /// the lens.
    /// </summary>
    public static TheoryData<bool, float, float, float> Points => new()
    {
        { false, 0f, 0f, 10f }, { false, 3f, -2f, 25f }, { false, -7f, 4f, 60f },
        { true, 0f, 0f, 10f }, { true, 3f, -2f, 25f }, { true, -7f, 4f, 60f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void World_to_screen_and_back_returns_the_same_point(bool ortho, float x, float y, float z)
    {
        var cam = MakeCamera(ortho, new Vector3(1, 2, -3), new Vector3(10, 25, 0));
        var world = cam.transform.TransformPoint(new Vector3(x, y, z));

        var screen = cam.WorldToScreenPoint(world);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
        // Screen Z carries depth along the view axis and not a 0 to 1 buffer value, which is what
        // lets ScreenToWorldPoint find the point again.
        Assert.Equal(z, screen.Z, 3);

        var viewport = cam.WorldToViewportPoint(world);
        Assert.True(Vector3.Distance(world, cam.ViewportToWorldPoint(viewport)) < 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Viewport_x_of_one_is_the_right_edge_and_y_grows_upward(bool ortho)
    {
        Screen.SetSize(1280, 720);
        var cam = MakeCamera(ortho, Vector3.Zero, Vector3.Zero);
        var right = cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, 10f));
        var left = cam.ViewportToWorldPoint(new Vector3(0f, 0.5f, 10f));
        var top = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 10f));
        Assert.True(right.X > 0f && left.X < 0f && MathF.Abs(right.X + left.X) < 1e-4f);
        Assert.True(top.Y > 0f);

        // The right edge on screen is the screen's width in pixels, origin bottom-left.
        var onScreen = cam.WorldToScreenPoint(right);
        Assert.Equal(1280f, onScreen.X, 2);
        Assert.Equal(360f, onScreen.Y, 2);
        Assert.True(cam.WorldToScreenPoint(top).Y > 719f);

        // Half the view's width at depth 10. With aspect 1280/720, orthographic gives 6 × 1.778 =
        // 10.67, and perspective gives 10 × tan(25°) × 1.778 = 8.29, 25 being half the field of
        // view.
        float halfWidth = ortho ? cam.orthographicSize * cam.aspect : 10f * MathF.Tan(25f * Mathf.Deg2Rad) * cam.aspect;
        Assert.Equal(halfWidth, right.X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Conversions_agree_with_the_matrices_that_draw(bool ortho)
    {
        var cam = MakeCamera(ortho, new Vector3(4, 3, -8), new Vector3(15, -20, 0));
        // View comes before projection because Vector4.Transform treats the point as a row vector;
        // swapping them would give wrong clip coordinates.
        var clip = cam.worldToCameraMatrix * cam.projectionMatrix;
        foreach (var local in new[] { new Vector3(0, 0, 5), new Vector3(2, 1, 12), new Vector3(-3, -1.5f, 40) })
        {
            var world = cam.transform.TransformPoint(local);
            var c = Vector4.Transform(new Vector4(world, 1f), clip);
            var ndc = new Vector2(c.X / c.W, c.Y / c.W);
            var vp = cam.WorldToViewportPoint(world);
            // Clip space runs from -1 to 1 and the viewport from 0 to 1, so an ndc of 0 is the
            // middle, 0.5.
            Assert.Equal((ndc.X + 1f) * 0.5f, vp.X, 4);
            Assert.Equal((ndc.Y + 1f) * 0.5f, vp.Y, 4);
            float depth = c.Z / c.W;
            // Depth after the divide must lie in -1 to 1, not 0 to 1 as some graphics APIs use.
            Assert.InRange(depth, -1f, 1f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_through_a_pixel_passes_through_what_is_drawn_there(bool ortho)
    {
        var cam = MakeCamera(ortho, new Vector3(0, 5, -10), new Vector3(20, 0, 0));
        var target = new Vector3(2f, 0.5f, 6f);
        var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(target));
        var toTarget = target - ray.origin;
        // Projects the target onto the ray to find its nearest point, which needs a direction of
        // unit length.
        var closest = ray.GetPoint(Vector3.Dot(toTarget, ray.direction));
        Assert.True(Vector3.Distance(closest, target) < 1e-3f);
        // The distance check would also pass for a ray pointing backwards, so the direction is
        // checked separately.
        Assert.True(Vector3.Dot(ray.direction, cam.transform.forward) > 0f);
    }

    [Fact]
    public void Viewport_rectangle_and_render_target_set_the_pixel_area()
    {
        Screen.SetSize(1000, 500);
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        cam.rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        // Fractions of the 1000 by 500 screen: x 0.5 × 1000 = 500, width 500, height 0.5 × 500 =
        // 250. The aspect is then 500/250 = 2.
        Assert.Equal(new Rect(500, 0, 500, 250), cam.pixelRect);
        Assert.Equal(2f, cam.aspect, 4);
        // The centre of the view lands in the centre of its own rectangle.
        Assert.Equal(new Vector2(750, 125), Flat(cam.WorldToScreenPoint(new Vector3(0, 0, 5))));

        // Once a target texture is set, its size replaces the screen's in the pixel area and the
        // aspect.
        cam.targetTexture = new RenderTexture(320, 120);
        cam.rect = new Rect(0, 0, 1, 1);
        Assert.Equal(320, cam.pixelWidth);
        Assert.Equal(320f / 120f, cam.aspect, 4);
    }

    /// <summary>
    /// Drops the depth and rounds to three places so that vectors can be compared exactly.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    /// <summary>
    /// The untagged camera stays enabled throughout, so each null shows that it is not used as a
    /// fallback. Disabling the component and deactivating its object are tried separately, as
    /// either one must rule the main camera out.
    /// </summary>
    [Fact]
    public void Main_camera_is_the_first_enabled_one_tagged_main()
    {
        var other = MakeCamera(false, Vector3.Zero, Vector3.Zero, "Untagged");
        Assert.Null(Camera.main);
        var main = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.main);
        main.enabled = false;
        Assert.Null(Camera.main);
        main.enabled = true;
        main.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        _ = other;
    }
}
