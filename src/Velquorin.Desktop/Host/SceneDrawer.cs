using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velquorin.Desktop.Rendering;
using Velquorin.Engine;
using Velquorin.Engine.Rendering;
using Color = Raylib_cs.Color;
using EngineCamera = Velquorin.Engine.Rendering.Camera;
using Material = Velquorin.Engine.Rendering.Material;
using RayTexture = Raylib_cs.Texture2D;
using RenderSettings = Velquorin.Desktop.Rendering.RenderSettings;

namespace Velquorin.Desktop;

/// <summary>
/// Draws the engine's render world each frame: walks its renderers, particle emitters, main
/// camera, sun, render settings and motion blur, and hands the renderer a flat list of draw items.
/// Needs an open window.
/// </summary>
public sealed class SceneDrawer : IDisposable
{
    /// <summary>Particles drawn at most in one frame, over all emitters (drawn in batches of one shape and look).</summary>
    public const int ParticleBudget = 3000;

    private static readonly Color EmptyScreen = new(10, 12, 20, 255);

    private readonly Renderer3D _renderer;
    private readonly MeshCache<RenderMesh> _meshes;
    private readonly MaterialTextures _textures;
    private readonly RenderMesh _particleQuad;
    private readonly RenderMesh _particleCube;
    private readonly MeshBatch _quadBatch;
    private readonly MeshBatch _cubeBatch;
    private readonly RayTexture _softDot;
    private DrawItem[] _items = new DrawItem[512];
    private int _count;
    private Scene? _scene;

    public SceneDrawer(Action<string>? warn = null, int shadowMapSize = 2048)
    {
        _renderer = new Renderer3D(new RenderSettings(), shadowMapSize);
        _meshes = new MeshCache<RenderMesh>(m => RenderMesh.Upload(m.Name, EngineMeshes.Build(m)), g => g.Dispose());
        _textures = new MaterialTextures(warn);
        var quad = DoubleSidedQuad();
        var cube = ParticleCube();
        _particleQuad = RenderMesh.Upload("particle quad", quad);
        _particleCube = RenderMesh.Upload("particle cube", cube);
        _quadBatch = new MeshBatch("particle quads", quad, ParticleBudget);
        _cubeBatch = new MeshBatch("particle cubes", cube, ParticleBudget);
        _softDot = ProceduralTextures.SoftDot();
    }

    public Renderer3D Renderer => _renderer;

    /// <summary>The player's graphics settings: shadows, motion blur, resolution scale.</summary>
    public GraphicsOptions Options { get; set; } = GraphicsOptions.Full;

    public int MeshCount => _meshes.Count;

    /// <summary>Items handed to the renderer in the last frame (meshes and particles).</summary>
    public int LastItemCount { get; private set; }

    /// <summary>What the last frame drew, valid until the next frame (the benchmark redraws it without the engine).</summary>
    internal ReadOnlySpan<DrawItem> LastItems => new(_items, 0, LastItemCount);

    /// <summary>The camera of the last frame drawn with one.</summary>
    internal CameraView LastView { get; private set; }

    /// <summary>Draws the 3D scene over the whole screen, or clears it when no camera is on.</summary>
    public void Draw(Runtime runtime, float frameSeconds)
    {
        if (!ReferenceEquals(runtime.Scenes.ActiveScene, _scene))
        {
            _scene = runtime.Scenes.ActiveScene;
            _meshes.SceneChanged();
        }
        var world = RenderWorld.Of(runtime);
        var camera = world.MainCamera;
        if (camera is null)
        {
            Raylib.ClearBackground(EmptyScreen);
            _renderer.MotionBlur.Reset();
            LastItemCount = 0;
            _meshes.EndFrame();
            return;
        }

        var pose = world.WorldMatrix(camera.Owner);
        var position = pose.Translation;
        var forward = Direction(Vector3.TransformNormal(Vector3.UnitZ, pose), Vector3.UnitZ);
        var up = Direction(Vector3.TransformNormal(Vector3.UnitY, pose), Vector3.UnitY);
        var view = new CameraView(position, position + forward, up, camera.FieldOfView, camera.NearClip, camera.FarClip);
        ApplyLook(world, camera);

        _count = 0;
        foreach (var item in world.Renderers) AddRenderer(item);
        // Room for the whole particle budget now, while the scene is new, here and in the
        // renderer's draw order: a burst of confetti at a checkpoint would otherwise grow both
        // mid-drive, the list into the large-object heap.
        if (_items.Length < _count + ParticleBudget) Array.Resize(ref _items, _count + ParticleBudget + 512);
        _renderer.Reserve(_items.Length);
        var right = Direction(Vector3.Cross(forward, up), Vector3.UnitX);
        int budget = ParticleBudget;
        foreach (var emitter in world.Emitters) AddParticles(emitter, right, Vector3.Cross(-forward, right), -forward, ref budget);

        _renderer.Render(view, new ReadOnlySpan<DrawItem>(_items, 0, _count), frameSeconds);
        LastView = view;
        LastItemCount = _count;
        _meshes.EndFrame();
        ForgetGoneRenderers();
    }

    /// <summary>Steps of <see cref="Prepare"/>: the material textures, then the renderer's first draws.</summary>
    public static int PrepareSteps => MaterialTextures.Known.Count + Renderer3D.PrimeSteps;

    /// <summary>
    /// One step of the first-use work a level's first frame would otherwise do all at once: a
    /// material texture uploaded with its mipmaps, or one of the renderer's programs drawn for the
    /// first time. A step is a few milliseconds to a few tens, so a screen that animates while
    /// it waits (the start-up's loading stages) takes one a frame. Call before the frame's drawing.
    /// </summary>
    public void Prepare(int step)
    {
        var textures = MaterialTextures.Known;
        if (step < 0 || step >= PrepareSteps) return;
        if (step < textures.Count)
        {
            _textures.Get(textures[step]);
            return;
        }
        if (_textures.Get(textures[0]) is { } texture) _renderer.Prime(step - textures.Count, _particleCube, texture);
    }

    /// <summary>Uploads a mesh the scene drawn next shows (see <see cref="UploadAhead"/>).</summary>
    public void UploadAhead(Velquorin.Engine.Rendering.Mesh mesh) => _meshes.PrepareForNextScene(mesh);

    private static Vector3 Direction(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    /// <summary>Sun, ambient light, sky, fog, shadows and motion blur from the engine's settings.</summary>
    private void ApplyLook(RenderWorld world, EngineCamera camera)
    {
        var es = world.Settings;
        var s = _renderer.Settings;
        if (camera.ClearMode == CameraClear.SolidColor)
        {
            s.SkyZenith = s.SkyHorizon = s.GroundHaze = EngineMeshes.ToColor(camera.BackgroundColor.WithAlpha(1f));
        }
        else
        {
            s.SkyZenith = EngineMeshes.ToColor(es.SkyTopColor.WithAlpha(1f));
            s.SkyHorizon = EngineMeshes.ToColor(es.SkyHorizonColor.WithAlpha(1f));
            // Below the horizon the sky shows the fog, so the world's far edge melts into it.
            s.GroundHaze = EngineMeshes.ToColor(es.FogEnabled ? es.FogColor.WithAlpha(1f) : es.SkyHorizonColor.WithAlpha(1f));
        }
        s.FogDensity = es.FogEnabled && float.IsFinite(es.FogDensity) ? Math.Max(0f, es.FogDensity) : 0f;
        s.FogColor = es.FogEnabled ? EngineMeshes.ToColor(es.FogColor.WithAlpha(1f)) : null;
        s.ShadowDistance = es.ShadowDistance > 1f ? es.ShadowDistance : 90f;

        var ambient = world.AmbientColor;
        s.AmbientSky = EngineMeshes.ToColor(ambient.WithAlpha(1f));
        // Light bounced off the ground is warmer and weaker than the sky's.
        s.AmbientGround = EngineMeshes.ToColor(new Color4(ambient.R * 0.92f, ambient.G * 0.8f, ambient.B * 0.62f));
        s.AmbientIntensity = Math.Max(0f, es.AmbientIntensity) * 1.2f;

        if (world.Sun is { } sun)
        {
            s.SunDirection = sun.Direction;
            s.SunColor = EngineMeshes.ToColor(sun.Color.WithAlpha(1f));
            s.SunIntensity = Math.Max(0f, sun.Intensity) * 1.2f;
            s.ShadowsEnabled = sun.CastShadows;
            s.ShadowStrength = sun.ShadowStrength;
        }
        else
        {
            s.SunIntensity = 0f;
            s.ShadowsEnabled = false;
        }

        var blur = Options.MotionBlur ? world.MotionBlurFor(camera) : null;
        _renderer.MotionBlur.Enabled = blur is not null;
        if (blur is not null) _renderer.MotionBlur.Amount = blur.Amount;

        switch (Options.Shadows)
        {
            case Game.Foundation.ShadowQuality.Off:
                s.ShadowsEnabled = false;
                break;
            case Game.Foundation.ShadowQuality.Low:
                // Half the texels over a shorter reach: as sharp near the car, much cheaper to fill.
                _renderer.SetShadowMapSize(GraphicsOptions.LowShadowMap);
                s.ShadowDistance *= 0.6f;
                break;
            default:
                _renderer.SetShadowMapSize(GraphicsOptions.HighShadowMap);
                break;
        }
        _renderer.ResolutionScale = Options.ResolutionScale;
    }

    private ref DrawItem Next()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[_count++];
    }

    private void AddRenderer(in RenderItem item)
    {
        var renderer = item.Renderer;
        var m = item.Material;
        ref var d = ref Next();
        var paint = m.Emissive && m.EmissionColor != Color4.Black ? m.EmissionColor : m.Color;
        d = new DrawItem(_meshes.Get(item.Mesh), item.World, EngineMeshes.ToColor(paint))
        {
            Texture = _textures.Get(m.Texture),
            TextureScale = m.Tiling,
            TextureOffset = m.GetTextureOffset(Material.MainTexture),
            Emission = m.Emissive ? 1f : 0f,
            Specular = m.Specular,
            CastsShadow = renderer.CastShadows,
            ReceivesShadow = renderer.ReceiveShadows,
        };
        if (!m.Transparent) d.Color.A = 255;
        else d.DepthFirst = m.HidesInnerFaces;
        if (m.HasTextureOffset(Material.SecondaryTexture))
        {
            d.SecondTextureOffset = m.GetTextureOffset(Material.SecondaryTexture);
            d.SecondTextureWeight = 0.5f;
        }
        d.Still = renderer.CastShadows && StandsStill(renderer, item.World, d.Mesh);
    }

    /// <summary>Frames a renderer must keep its pose and mesh before its shadow goes into the cached depth.</summary>
    private const int StillFrames = 30;

    private struct Stillness
    {
        public Matrix4x4 World;
        public RenderMesh? Mesh;
        public int Frames;
        public long Seen;
    }

    private readonly Dictionary<MeshRenderer, Stillness> _stillness = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _gone = new();
    private long _frame;

    private bool StandsStill(MeshRenderer renderer, in Matrix4x4 world, RenderMesh mesh)
    {
        ref var s = ref CollectionsMarshal.GetValueRefOrAddDefault(_stillness, renderer, out var known);
        if (known && s.World == world && ReferenceEquals(s.Mesh, mesh) && s.Seen == _frame - 1) s.Frames++;
        else s.Frames = 0;
        s.World = world;
        s.Mesh = mesh;
        s.Seen = _frame;
        return s.Frames >= StillFrames;
    }

    /// <summary>Forgets renderers no longer drawn (their scene was left), a few times a minute.</summary>
    private void ForgetGoneRenderers()
    {
        _frame++;
        if (_frame % 600 != 0) return;
        foreach (var (renderer, s) in _stillness)
        {
            if (_frame - s.Seen > 600) _gone.Add(renderer);
        }
        foreach (var renderer in _gone) _stillness.Remove(renderer);
        _gone.Clear();
    }

    private void AddParticles(ParticleEmitter emitter, Vector3 right, Vector3 up, Vector3 towardsEye, ref int budget)
    {
        var particles = emitter.Particles;
        if (particles.IsEmpty || budget <= 0) return;
        var toWorld = emitter.ParticleToWorld;
        var local = !toWorld.IsIdentity;
        var cube = emitter.Shape == ParticleShape.Cube;
        foreach (ref readonly var p in particles)
        {
            if (budget-- <= 0) return;
            var position = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var size = MathF.Max(0.001f, p.Size);
            var color = EngineMeshes.ToColor(p.Color);
            if (color.A == 0) continue;
            ref var d = ref Next();
            if (cube)
            {
                var rotation = EulerMath.FromEulerDegrees(p.Rotation);
                d = new DrawItem(_particleCube, DrawItem.Trs(position, rotation, new Vector3(size)), color)
                {
                    Emission = emitter.Emissive ? 1f : 0f,
                    CastsShadow = false,
                    Batch = _cubeBatch,
                };
            }
            else
            {
                var world = new Matrix4x4(
                    right.X * size, right.Y * size, right.Z * size, 0,
                    up.X * size, up.Y * size, up.Z * size, 0,
                    towardsEye.X * size, towardsEye.Y * size, towardsEye.Z * size, 0,
                    position.X, position.Y, position.Z, 1);
                // The soft dot needs blending even at full alpha.
                if (color.A == 255) color.A = 254;
                d = new DrawItem(_particleQuad, world, color)
                {
                    Texture = _softDot,
                    // Billboards face the eye, not the sun: give unlit ones a glow of their own.
                    Emission = emitter.Emissive ? 1f : 0.55f,
                    CastsShadow = false,
                    ReceivesShadow = false,
                    Batch = _quadBatch,
                };
            }
        }
    }

    /// <summary>
    /// The unit box with its corners shared between faces: cubes are drawn untextured and shaded
    /// flat from each triangle's own plane, so the faces' texture coordinates only kept 24 corners
    /// apart, three times the vertex work for the same picture.
    /// </summary>
    private static MeshData ParticleCube()
    {
        var box = ProceduralMeshes.Box();
        var b = new MeshBuilder();
        for (int t = 0; t < box.TriangleCount; t++)
        {
            var (p, q, r) = box.Triangle(t);
            b.AddTriangle(p, q, r, Vector2.Zero, Vector2.Zero, Vector2.Zero, MeshBuilder.Paint);
        }
        return b.Build();
    }

    private static MeshData DoubleSidedQuad()
    {
        var b = new MeshBuilder();
        Vector3 a = new(-0.5f, -0.5f, 0), c = new(0.5f, -0.5f, 0), e = new(0.5f, 0.5f, 0), f = new(-0.5f, 0.5f, 0);
        Vector2 u0 = new(0, 0), u1 = new(1, 0), u2 = new(1, 1), u3 = new(0, 1);
        b.AddQuad(a, c, e, f, u0, u1, u2, u3, MeshBuilder.Paint);
        b.AddQuad(f, e, c, a, u3, u2, u1, u0, MeshBuilder.Paint);
        return b.Build();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _particleQuad.Dispose();
        _particleCube.Dispose();
        _quadBatch.Dispose();
        _cubeBatch.Dispose();
        Raylib.UnloadTexture(_softDot);
        _renderer.Dispose();
    }
}

/// <summary>The procedural textures that materials name, made on first use.</summary>
internal sealed class MaterialTextures : IDisposable
{
    private readonly Dictionary<string, RayTexture?> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Action<string>? _warn;

    public MaterialTextures(Action<string>? warn) => _warn = warn;

    public static IReadOnlyList<string> Known { get; } = new[] { "checker", "asphalt", "grass", "water", "stripes" };

    public RayTexture? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_byName.TryGetValue(name, out var texture)) return texture;
        texture = name.ToLowerInvariant() switch
        {
            "checker" => ProceduralTextures.Checker(),
            "asphalt" => ProceduralTextures.Asphalt(),
            "grass" => ProceduralTextures.Grass(),
            "water" => ProceduralTextures.Water(),
            "stripes" => ProceduralTextures.Stripes(),
            _ => null,
        };
        if (texture is null) _warn?.Invoke($"Unknown texture '{name}': drawn in its colour only. Textures: {string.Join(", ", Known)}.");
        _byName[name] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _byName.Values)
        {
            if (t is { } tex) Raylib.UnloadTexture(tex);
        }
        _byName.Clear();
    }
}
