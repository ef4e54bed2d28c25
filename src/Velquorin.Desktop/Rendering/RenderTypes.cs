using System.Numerics;
using Raylib_cs;

namespace Velquorin.Desktop.Rendering;

/// <summary>A camera pose and lens, in world units and degrees.</summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Target, Vector3 Up, float FovYDegrees, float Near, float Far)
{
    public static CameraView LookAt(Vector3 position, Vector3 target, float fovYDegrees = 60f, float near = 0.1f, float far = 800f)
        => new(position, target, Vector3.UnitY, fovYDegrees, near, far);

    /// <summary>Right-handed view matrix: a camera looking along +Z sees world -X on its right.</summary>
    public Matrix4x4 ViewMatrix()
    {
        var up = Up.LengthSquared() < 1e-12f ? Vector3.UnitY : Up;
        var forward = Target - Position;
        if (forward.LengthSquared() < 1e-12f) forward = Vector3.UnitZ;
        // A view direction parallel to up would make the basis degenerate.
        if (Vector3.Cross(Vector3.Normalize(forward), Vector3.Normalize(up)).LengthSquared() < 1e-8f)
            up = MathF.Abs(forward.Z) < 0.9f * forward.Length() ? Vector3.UnitZ : Vector3.UnitX;
        return Matrix4x4.CreateLookAt(Position, Position + forward, up);
    }

    public Matrix4x4 ProjectionMatrix(float aspect) => GlMath.PerspectiveGl(FovYDegrees, aspect, Near, Far);
}

/// <summary>
/// One thing to draw this frame. Plain data so the engine's render model can fill a list of
/// these without knowing Raylib. <see cref="Color"/> tints the parts of the mesh whose vertex
/// colour alpha is 1 (paint); parts with vertex alpha 0 (glass, tyres, lamps) keep their colour.
/// An alpha below 1 in <see cref="Color"/> draws the item blended, after all opaque items.
/// </summary>
public struct DrawItem
{
    public RenderMesh Mesh;
    public Matrix4x4 World;
    public Color Color;
    public Texture2D? Texture;
    public Vector2 TextureOffset;
    public Vector2 TextureScale;
    /// <summary>Offset of a second sample of <see cref="Texture"/>, blended in with <see cref="SecondTextureWeight"/>.</summary>
    public Vector2 SecondTextureOffset;
    /// <summary>0 draws one layer; 0.5 averages the two layers.</summary>
    public float SecondTextureWeight;
    /// <summary>0 = fully lit, 1 = shows its colour unlit (lamps, flames).</summary>
    public float Emission;
    /// <summary>Strength of a sun highlight, 0 for matte.</summary>
    public float Specular;
    public bool CastsShadow;
    public bool ReceivesShadow;
    /// <summary>A blended item whose depth is laid down before the blended pass, so only its nearest faces blend in.</summary>
    public bool DepthFirst;
    /// <summary>
    /// Has stood still for a while: its shadow is kept in the cached depth map rather than drawn
    /// every frame. Items that move leave it false.
    /// </summary>
    public bool Still;
    /// <summary>
    /// Drawn as a copy of this batch's mesh (the same shape as <see cref="Mesh"/>, which still
    /// gives its bounds), in one call with the other items of the batch that look the same and
    /// come next in the drawing order. Null draws the item on its own.
    /// </summary>
    public MeshBatch? Batch;

    public DrawItem(RenderMesh mesh, Matrix4x4 world, Color color)
    {
        Mesh = mesh;
        World = world;
        Color = color;
        Texture = null;
        TextureOffset = Vector2.Zero;
        TextureScale = Vector2.One;
        SecondTextureOffset = Vector2.Zero;
        SecondTextureWeight = 0f;
        Emission = 0f;
        Specular = 0f;
        CastsShadow = true;
        ReceivesShadow = true;
        DepthFirst = false;
        Still = false;
        Batch = null;
    }

    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}

/// <summary>Look of the world: sun, ambient, sky, fog and shadows. Colours are sRGB.</summary>
public sealed class RenderSettings
{
    /// <summary>Direction the sunlight travels (from the sun towards the ground).</summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.5f, -0.68f, 0.54f));
    public Color SunColor = new(255, 238, 212, 255);
    public float SunIntensity = 1.7f;
    public Color AmbientSky = new(146, 176, 224, 255);
    public Color AmbientGround = new(128, 116, 98, 255);
    public float AmbientIntensity = 0.72f;
    public Color SkyZenith = new(44, 112, 214, 255);
    public Color SkyHorizon = new(178, 212, 240, 255);
    public Color GroundHaze = new(160, 184, 204, 255);
    /// <summary>Exponential fog density per world unit; 0 switches fog off.</summary>
    public float FogDensity = 0.002f;
    /// <summary>Fog colour; null fades into the sky behind each pixel, which hides the far edge of the world best.</summary>
    public Color? FogColor;
    public bool ShadowsEnabled = true;
    /// <summary>0 = shadows invisible, 1 = only ambient light in shadow.</summary>
    public float ShadowStrength = 0.85f;
    /// <summary>Side of the square region around the view that receives shadows, in world units.</summary>
    public float ShadowDistance = 90f;
    public float Exposure = 1.0f;
}
