/*
 * Checks the camera, frustum, shadow-fitting and blur arithmetic as pure functions, without a
 * window. Most tests build a view-projection matrix, push known world points through
 * GlMath.ProjectPoint and compare the normalised device coordinates. Matrices follow the
 * System.Numerics row-vector order, so the view is multiplied by the projection and not the other
 * way round.
 */
using System.Numerics;
using Velquorin.Desktop.Rendering;

namespace Velquorin.Tests.Rendering;

public class RenderMathTests
{
    [Fact]
    public void Camera_looking_along_plus_z_sees_minus_x_on_its_right_and_up_on_top()
    {
        // In a right-handed system, right is forward × up: +Z × +Y = -X, which is why world -X
        // lands on the right.
        var cam = CameraView.LookAt(Vector3.Zero, new Vector3(0, 0, 10), 60f, 0.1f, 100f);
        var vp = cam.ViewMatrix() * cam.ProjectionMatrix(16f / 9f);
        var right = GlMath.ProjectPoint(vp, new Vector3(-1, 0, 10));
        var up = GlMath.ProjectPoint(vp, new Vector3(0, 1, 10));
        Assert.True(right.X > 0.05f, $"world -X should be screen right, got ndc x {right.X}");
        Assert.True(up.Y > 0.05f, $"world +Y should be screen up, got ndc y {up.Y}");
    }

    [Theory]
    [InlineData(0.1f, 100f)]
    [InlineData(0.5f, 2000f)]
    public void Perspective_maps_near_and_far_to_the_opengl_depth_range(float near, float far)
    {
        var cam = CameraView.LookAt(Vector3.Zero, Vector3.UnitZ, 70f, near, far);
        var vp = cam.ViewMatrix() * cam.ProjectionMatrix(1.5f);
        // OpenGL depth runs from -1 to 1, while the System.Numerics perspective helpers give 0 to
        // 1; using those would fail here.
        Assert.Equal(-1f, GlMath.ProjectPoint(vp, new Vector3(0, 0, near)).Z, 3);
        Assert.Equal(1f, GlMath.ProjectPoint(vp, new Vector3(0, 0, far)).Z, 3);
        // Half the field of view up reaches the top edge.
        float edge = MathF.Tan(35f * MathF.PI / 180f) * 10f;
        // The edge is tan 35° × 10, about 7.0 units up at depth 10.
        Assert.Equal(1f, GlMath.ProjectPoint(vp, new Vector3(0, edge, 10)).Y, 3);
    }

    /// <summary>
    /// In turn: near at zero, near equal to far at two sizes, and far behind the camera.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(1f, 1f)]
    [InlineData(1f, -1f)]
    public void Invalid_lens_values_are_refused(float near, float far)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GlMath.PerspectiveGl(60f, 1f, near, far));
    }

    [Fact]
    public void Looking_straight_down_still_gives_a_usable_view()
    {
        // The view direction is parallel to world up, so their cross product has no length and
        // normalising it would give NaN.
        var cam = CameraView.LookAt(new Vector3(0, 10, 0), Vector3.Zero);
        var view = cam.ViewMatrix();
        Assert.False(float.IsNaN(view.M11) || float.IsNaN(view.M43));
        var p = GlMath.ProjectPoint(view * cam.ProjectionMatrix(1f), Vector3.Zero);
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(0f, p.Y, 4);
    }

    [Fact]
    public void Frustum_keeps_what_is_in_view_and_drops_what_is_behind_or_beside()
    {
        var cam = CameraView.LookAt(Vector3.Zero, Vector3.UnitZ, 60f, 0.1f, 100f);
        var f = new Frustum(cam.ViewMatrix() * cam.ProjectionMatrix(1f));
        Assert.True(f.Intersects(new Vector3(0, 0, 10), 0.5f));
        Assert.False(f.Intersects(new Vector3(0, 0, -10), 0.5f));
        // The sphere reaches back to z = 140, still past the far plane at 100.
        Assert.False(f.Intersects(new Vector3(0, 0, 150), 10f));
        // At depth 10 the view is tan 30° × 10, about 5.8, wide to each side, far short of x = 29.
        Assert.False(f.Intersects(new Vector3(30, 0, 10), 1f));
        // A big sphere centred outside still counts when it reaches into view.
        Assert.True(f.Intersects(new Vector3(30, 0, 10), 30f));
    }

    // Shadow edges crawl when the light's view slides by fractions of a texel as the camera moves.
    [Fact]
    public void Shadow_view_moves_in_whole_texels()
    {
        var sun = Vector3.Normalize(new Vector3(-0.5f, -0.7f, 0.5f));
        const int size = 2048;
        const float extent = 90f;
        var a = ShadowMap.FitLight(sun, new Vector3(3.1f, 0, 7.3f), extent, size, out float texel);
        Assert.Equal(extent / size, texel, 6);
        for (float dx = 0.013f; dx < 2f; dx += 0.37f)
        {
            var b = ShadowMap.FitLight(sun, new Vector3(3.1f + dx, 0.2f, 7.3f - dx), extent, size, out _);
            var pa = GlMath.ProjectPoint(a, Vector3.Zero);
            var pb = GlMath.ProjectPoint(b, Vector3.Zero);
            // NDC spans 2 units over the map's width, so size / 2 turns a shift into texels. The
            // world origin is the fixed point: however the focus moves, it must shift by whole
            // texels.
            float shiftX = (pb.X - pa.X) * size / 2f, shiftY = (pb.Y - pa.Y) * size / 2f;
            Assert.Equal(MathF.Round(shiftX), shiftX, 2);
            Assert.Equal(MathF.Round(shiftY), shiftY, 2);
        }
        // The focus itself lands inside the map.
        var focus = GlMath.ProjectPoint(a, new Vector3(3.1f, 0, 7.3f));
        // Snapping moves the focus slightly off centre; 0.01 NDC allows about 10 texels of 2048.
        Assert.InRange(focus.X, -0.01f, 0.01f);
        Assert.InRange(focus.Z, -1f, 1f);
    }

    /// <summary>
    /// The amount is defined at 60 frames a second. A 1/30 s frame spans two such frames, so 0.6
    /// becomes 0.6² = 0.36. A zero or NaN frame time leaves the amount as it is.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 1f / 60f, 0.6f)]
    [InlineData(0.6f, 1f / 30f, 0.36f)]
    [InlineData(0f, 1f / 30f, 0f)]
    [InlineData(0.5f, float.NaN, 0.5f)]
    [InlineData(0.5f, 0f, 0.5f)]
    public void Blur_weight_keeps_the_trail_length_in_time(float amount, float frame, float expected)
    {
        Assert.Equal(expected, MotionBlur.WeightForFrame(amount, frame), 4);
    }
}
