using System.Numerics;
using Velquorin.Engine;
using Velquorin.Game.Gameplay.Hud;

namespace Velquorin.Tests.Gameplay;

public class HudSpriteTests
{
    /// <summary>
    /// The panels skip the distance function for pixels deep inside; every pixel must still come
    /// out as the plain painting gives it, edges and corners included, or the HUD would shift.
    /// </summary>
    [Theory]
    [InlineData(766, 470, 31f)]
    [InlineData(77, 33, 22.800001f)]
    [InlineData(190, 40, 20f)]
    [InlineData(41, 40, 20f)]
    [InlineData(12, 9, 0.5f)]
    [InlineData(13, 8, 0.4f)]
    [InlineData(3, 3, 1f)]
    public void A_rounded_panel_has_the_pixels_of_its_distance_function(int width, int height, float radius)
    {
        var pixels = HudSprites.RoundedRect(width, height, radius).Texture!.GetPixels();
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - new Vector2(width, height) / 2;
                var q = Vector2.Abs(p) - (new Vector2(width, height) / 2 - Vector2.One) + new Vector2(radius);
                var d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
                var expected = new Color4(1, 1, 1, Math.Clamp(0.5f - d, 0f, 1f));
                Assert.True(expected == pixels[y * width + x], $"pixel ({x}, {y}) of {width}x{height} r{radius}: {pixels[y * width + x]}, painted {expected}");
            }
        }
    }
}
