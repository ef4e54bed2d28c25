namespace Velquorin.Desktop.Rendering;

/// <summary>Deterministic hashing and tileable value noise (the same pictures on every run).</summary>
public static class Noise
{
    public static uint Hash(int x, int y, int z = 0)
    {
        unchecked
        {
            uint h = (uint)x * 0x8da6b343u ^ (uint)y * 0xd8163841u ^ (uint)z * 0xcb1ab31fu;
            h ^= h >> 15;
            h *= 0x2c1b3c6du;
            h ^= h >> 12;
            h *= 0x297a2d39u;
            h ^= h >> 15;
            return h;
        }
    }

    /// <summary>Hash as a value in [0, 1).</summary>
    public static float Hash01(int x, int y, int z = 0) => (Hash(x, y, z) & 0xffffff) / 16777216f;

    /// <summary>
    /// Smooth value noise on a lattice of <paramref name="period"/> cells that wraps, so a
    /// texture made from it repeats without a seam. (u, v) in [0, 1) covers one period.
    /// </summary>
    public static float Value(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int Wrap(int i) => ((i % period) + period) % period;
        float a = Hash01(Wrap(x0), Wrap(y0), seed), b = Hash01(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash01(Wrap(x0), Wrap(y0 + 1), seed), d = Hash01(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Sum of <paramref name="octaves"/> tileable octaves, normalised to [0, 1].</summary>
    public static float Fbm(float u, float v, int period, int octaves, int seed, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(u, v, period << o, seed + o * 131) * amp;
            norm += amp;
            amp *= gain;
        }
        return sum / norm;
    }
}
