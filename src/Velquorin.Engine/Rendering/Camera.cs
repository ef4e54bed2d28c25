using System.Numerics;

namespace Velquorin.Engine.Rendering;

public enum CameraClear
{
    /// <summary>The sky gradient of the render settings.</summary>
    Sky,
    /// <summary>A plain <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// A perspective camera looking along its object's forward axis (+Z). Screen coordinates are
/// pixels with the origin at the top-left and y growing downwards, as in the overlay; viewport
/// coordinates are the same scaled to 0..1.
/// </summary>
public sealed class Camera : RenderComponent
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;

    /// <summary>
    /// The camera that draws the game: the first enabled camera tagged "MainCamera", else the
    /// first enabled camera of the running game; null when there is none.
    /// </summary>
    public static Camera? Main => Runtime.Current is { IsDisposed: false } runtime ? RenderWorld.Find(runtime)?.MainCamera : null;

    /// <summary>Vertical field of view in degrees, kept within 1..179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsNaN(value) ? _fieldOfView : Math.Clamp(value, 1f, 179f);
    }

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    public CameraClear ClearMode { get; set; } = CameraClear.Sky;

    public Color4 BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public float PixelWidth => RenderWorld.Of(Runtime).ScreenWidth;

    public float PixelHeight => RenderWorld.Of(Runtime).ScreenHeight;

    public float Aspect => PixelHeight > 0 ? PixelWidth / PixelHeight : 1f;

    /// <summary>World-to-view matrix (row vectors, right-handed: the view looks down its -Z).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            return Matrix4x4.CreateLookAt(position, position + Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitY, rotation));
        }
    }

    /// <summary>View-to-clip matrix with depth 0..1 (System.Numerics convention; a GL host remaps depth).</summary>
    public Matrix4x4 ProjectionMatrix => ProjectionFor(Aspect);

    public Matrix4x4 ProjectionFor(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect > 0 ? aspect : 1f,
            Math.Max(1e-4f, NearClip), Math.Max(NearClip + 1e-3f, FarClip));

    /// <summary>
    /// Pixel position of a world point (x, y from the top-left) and, in z, its distance in front
    /// of the camera along the view axis. A point with z ≤ 0 is behind the camera: do not draw a marker for it.
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = WorldToViewport(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>As <see cref="WorldToScreen"/>, in 0..1 across the view.</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        var w = clip.W;
        if (MathF.Abs(w) < 1e-7f) w = 1e-7f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (1f - clip.Y / w) * 0.5f, clip.W);
    }

    public Vector2 ScreenToViewport(Vector2 screen) =>
        new(PixelWidth > 0 ? screen.X / PixelWidth : 0f, PixelHeight > 0 ? screen.Y / PixelHeight : 0f);

    /// <summary>The ray from the camera through a pixel: origin on the near plane, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var viewport = ScreenToViewport(screen);
        var ndcX = viewport.X * 2f - 1f;
        var ndcY = 1f - viewport.Y * 2f;
        if (!Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inverse)) return (Transform.Position, Transform.Forward);
        var near = Unproject(new Vector4(ndcX, ndcY, 0f, 1f), inverse);
        var far = Unproject(new Vector4(ndcX, ndcY, 1f, 1f), inverse);
        return (near, Vector3.Normalize(far - near));
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var p = Vector4.Transform(ndc, inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
