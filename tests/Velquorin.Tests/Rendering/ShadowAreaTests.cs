using System.Numerics;
using Velquorin.Desktop.Rendering;

namespace Velquorin.Tests.Rendering;

/// <summary>
/// The part of the sun's map put back from the still casters' copy each frame: it must hold every
/// texel a moving caster drew into, or the car leaves a trail of old shadows behind it.
/// </summary>
public class ShadowAreaTests
{
    [Theory]
    [InlineData(-0.5f, -0.68f, 0.54f, 3f, 2f, -4f, 1.2f)]
    [InlineData(0f, -1f, 0f, -20f, 0.5f, 30f, 2.5f)]
    [InlineData(0.9f, -0.2f, 0.1f, 40f, 3f, 10f, 0.4f)]
    public void A_sphere_seen_from_the_sun_lies_inside_its_texel_area(float sx, float sy, float sz, float x, float y, float z, float radius)
    {
        const int Size = 2048;
        var light = ShadowMap.FitLight(new Vector3(sx, sy, sz), Vector3.Zero, 90f, Size, out _);
        var centre = new Vector3(x, y, z);
        var area = TexelArea.OfSphere(light, centre, radius, Size);
        var random = new Random(7);
        for (var i = 0; i < 500; i++)
        {
            var d = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var clip = Vector3.Transform(centre + d * radius, light);
            float tx = (clip.X * 0.5f + 0.5f) * Size, ty = (clip.Y * 0.5f + 0.5f) * Size;
            Assert.True(tx >= area.X0 && tx < area.X1 && ty >= area.Y0 && ty < area.Y1, $"texel ({tx}, {ty}) outside {area}");
        }
        // Not the whole map either: a car-sized sphere covers a few dozen texels a side.
        Assert.True(area.X1 - area.X0 < 4 * radius * Size / 90f + 4, $"{area} is wider than the sphere");
    }

    [Fact]
    public void Areas_are_clamped_to_the_map_and_join_into_one_that_holds_both()
    {
        var light = ShadowMap.FitLight(new Vector3(0, -1, 0), Vector3.Zero, 90f, 1024, out _);
        var offMap = TexelArea.OfSphere(light, new Vector3(500f, 0f, 0f), 1f, 1024);
        Assert.True(offMap.IsEmpty, $"a sphere far off the map covers {offMap}");
        var corner = TexelArea.OfSphere(light, new Vector3(-45f, 0f, -45f), 3f, 1024);
        Assert.True(corner.X0 >= 0 && corner.Y0 >= 0 && corner.X1 <= 1024 && corner.Y1 <= 1024 && !corner.IsEmpty, $"{corner}");

        var a = new TexelArea(10, 20, 30, 40);
        var b = new TexelArea(25, 5, 60, 22);
        Assert.Equal(new TexelArea(10, 5, 60, 40), a.Union(b));
        Assert.Equal(a, a.Union(TexelArea.Empty));
        Assert.Equal(b, TexelArea.Empty.Union(b));
        Assert.Equal(TexelArea.Whole(1024), TexelArea.OfSphere(light, new Vector3(float.NaN, 0f, 0f), 1f, 1024));
    }
}
