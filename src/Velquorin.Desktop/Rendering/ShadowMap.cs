using System.Numerics;
using Raylib_cs;

namespace Velquorin.Desktop.Rendering;

/// <summary>
/// Depth-only render target for the sun. Built by hand: Raylib's LoadRenderTexture gives a
/// depth renderbuffer, which cannot be sampled.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private bool _disposed;

    /// <summary>The frame's depth map, which the lit pass samples.</summary>
    public RenderTexture2D Target { get; }

    /// <summary>
    /// The depth of the casters that stand still, kept from frame to frame while the sun and the
    /// shadow region stay put; the frame's map is this with the moving casters drawn over it.
    /// </summary>
    public RenderTexture2D Cache { get; }

    public int Size { get; }
    public uint DepthTextureId => Target.Depth.Id;

    public ShadowMap(int size)
    {
        Size = size;
        Target = DepthTarget(size);
        try
        {
            Cache = DepthTarget(size);
        }
        catch
        {
            Rlgl.UnloadFramebuffer(Target.Id);
            throw;
        }
    }

    private static RenderTexture2D DepthTarget(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) throw new InvalidOperationException("could not create the shadow framebuffer");
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth = new Texture2D
        {
            Id = Rlgl.LoadTextureDepth(size, size, false),
            Width = size,
            Height = size,
            Mipmaps = 1,
            Format = (PixelFormat)19, // DEPTH_COMPONENT_24BIT; informational only
        };
        // BeginTextureMode takes its viewport from the colour texture's size, even when absent.
        target.Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            throw new InvalidOperationException("the shadow framebuffer is incomplete");
        }
        return target;
    }

    /// <summary>Puts the cached depth back over <paramref name="area"/> of the frame's map.</summary>
    public void CopyFromCache(TexelArea area)
    {
        if (area.IsEmpty) return;
        const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
        const int DepthBufferBit = 0x100;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, Cache.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, Target.Id);
        // rlBlitFramebuffer hands its "width" and "height" to glBlitFramebuffer as the far corner.
        Blit.Native(area.X0, area.Y0, area.X1, area.Y1, area.X0, area.Y0, area.X1, area.Y1, DepthBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
    }

    /// <summary>
    /// Light view and orthographic projection covering a square of <paramref name="extent"/>
    /// around <paramref name="focus"/>. The centre snaps to whole texels so shadow edges do not
    /// crawl while the camera moves.
    /// </summary>
    public static Matrix4x4 FitLight(Vector3 sunDirection, Vector3 focus, float extent, int size, out float texelWorld)
    {
        var dir = Vector3.Normalize(sunDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        float half = extent * 0.5f;
        texelWorld = extent / size;
        // Snap in light space: build the view around the origin, move the focus in whole texels.
        var rot = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var fl = Vector3.Transform(focus, rot);
        fl.X = MathF.Floor(fl.X / texelWorld) * texelWorld;
        fl.Y = MathF.Floor(fl.Y / texelWorld) * texelWorld;
        Matrix4x4.Invert(rot, out var inv);
        var snapped = Vector3.Transform(fl, inv);
        float depthRange = extent * 2.5f;
        var eye = snapped - dir * depthRange * 0.5f;
        var view = Matrix4x4.CreateLookAt(eye, eye + dir, up);
        var proj = GlMath.OrthoGl(-half, half, -half, half, 0.1f, depthRange);
        return view * proj;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // UnloadFramebuffer also deletes the attached depth texture.
        Rlgl.UnloadFramebuffer(Target.Id);
        Rlgl.UnloadFramebuffer(Cache.Id);
    }
}

/// <summary>A rectangle of shadow map texels, from (X0, Y0) up to but not including (X1, Y1).</summary>
internal readonly record struct TexelArea(int X0, int Y0, int X1, int Y1)
{
    public static TexelArea Empty => default;

    public static TexelArea Whole(int size) => new(0, 0, size, size);

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    /// <summary>
    /// The texels a sphere can cover in a map of <paramref name="size"/> a side drawn through the
    /// orthographic <paramref name="lightViewProj"/>, with a texel to spare for the rasteriser's rounding.
    /// </summary>
    public static TexelArea OfSphere(in Matrix4x4 lightViewProj, Vector3 centre, float radius, int size)
    {
        // Clip units per world unit across the light's view; texels are half a map per clip unit.
        var scale = new Vector3(lightViewProj.M11, lightViewProj.M21, lightViewProj.M31).Length() * 0.5f * size;
        var clip = Vector3.Transform(centre, lightViewProj);
        return Around((clip.X * 0.5f + 0.5f) * size, (clip.Y * 0.5f + 0.5f) * size, radius * scale + 1f, size);
    }

    private static TexelArea Around(float x, float y, float reach, int size)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(reach)) return Whole(size);
        static int Clamp(float v, int size) => (int)Math.Clamp(v, 0f, size);
        return new TexelArea(Clamp(MathF.Floor(x - reach), size), Clamp(MathF.Floor(y - reach), size),
            Clamp(MathF.Ceiling(x + reach), size), Clamp(MathF.Ceiling(y + reach), size));
    }

    public TexelArea Union(TexelArea other)
    {
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        return new TexelArea(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));
    }
}
