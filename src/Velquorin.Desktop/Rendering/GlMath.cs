using System.Numerics;

namespace Velquorin.Desktop.Rendering;

/// <summary>
/// Matrix helpers in the engine's convention (System.Numerics, row vectors: v' = v * M,
/// world = scale * rotation * translation) that target OpenGL's clip space (z in [-1, 1]).
/// </summary>
/// <remarks>
/// Raylib stores matrices for column vectors, so wherever a matrix crosses into Raylib
/// (DrawMesh transforms, SetMatrixProjection, SetShaderValueMatrix) it is passed through
/// <see cref="ToRaylib"/>. A GLSL <c>m * v</c> with such an upload then equals <c>v * M</c> here.
/// </remarks>
public static class GlMath
{
    /// <summary>Converts an engine matrix into the form Raylib expects.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// Right-handed perspective projection with OpenGL depth (near maps to -1, far to +1).
    /// System.Numerics' own CreatePerspectiveFieldOfView maps depth to [0, 1], which would
    /// throw away half of the depth range and clip wrongly on OpenGL.
    /// </summary>
    public static Matrix4x4 PerspectiveGl(float fovYDegrees, float aspect, float near, float far)
    {
        if (near <= 0f || far <= near) throw new ArgumentOutOfRangeException(nameof(near), "need 0 < near < far");
        if (aspect <= 0f) throw new ArgumentOutOfRangeException(nameof(aspect));
        float fov = Math.Clamp(fovYDegrees, 1f, 179f) * MathF.PI / 180f;
        float f = 1f / MathF.Tan(fov * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>Right-handed orthographic projection with OpenGL depth.</summary>
    public static Matrix4x4 OrthoGl(float left, float right, float bottom, float top, float near, float far)
    {
        return new Matrix4x4(
            2f / (right - left), 0, 0, 0,
            0, 2f / (top - bottom), 0, 0,
            0, 0, -2f / (far - near), 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);
    }

    /// <summary>Transforms a point to normalised device coordinates (after the perspective divide).</summary>
    public static Vector3 ProjectPoint(in Matrix4x4 viewProjection, Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }
}

internal static class Blit
{
    // Raylib-cs 7.0.2 binds rlBlitFramebuffer without its parameters; call it as raylib 5.5 declares it.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    public static extern void Native(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}

/// <summary>
/// glFlush through the pointer raylib's own loader fetched when the window opened: hands the
/// commands queued so far to the driver without waiting for them. Does nothing without it.
/// </summary>
internal static unsafe class GlFlush
{
    // The loader's slot, read at each call: it is filled only once a window (a GL context) exists.
    private static readonly delegate* unmanaged<void>* Slot = Find();

    private static delegate* unmanaged<void>* Find()
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return null;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glad_glFlush", out var slot)) return null;
        return (delegate* unmanaged<void>*)slot;
    }

    public static void Now()
    {
        if (Slot == null) return;
        var flush = *Slot;
        if (flush != null) flush();
    }
}
