using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velquorin.Desktop.Rendering;

/// <summary>What the last frame cost, for overlays and benchmarks.</summary>
/// <param name="LitDraws">Draw calls of the lit pass: items drawn on their own plus batches.</param>
public readonly record struct RenderStats(int Drawn, int Culled, int ShadowCasters, int Triangles, int LitDraws = 0);

/// <summary>
/// Draws a list of <see cref="DrawItem"/>s from a <see cref="CameraView"/>: sun shadow map,
/// lit and fogged flat-shaded geometry, sky, blended items, and motion blur when enabled.
/// Needs an open window. Call <see cref="Render"/> once a frame between BeginDrawing and
/// EndDrawing, before any 2D overlay: it clears the screen.
/// </summary>
public sealed class Renderer3D : IDisposable
{
    private const int ShadowSlot = 4;

    // Twice the features: the shadowed programs with single reads follow the others (see Slot).
    private readonly ShaderProgram?[] _litPrograms = new ShaderProgram?[2 * ((int)LitFeatures.All + 1)];
    private readonly long[] _litProgramFrame = new long[2 * ((int)LitFeatures.All + 1)];
    private readonly ShaderProgram?[] _batchPrograms = new ShaderProgram?[2 * ((int)LitFeatures.All + 1)];
    private readonly long[] _batchProgramFrame = new long[2 * ((int)LitFeatures.All + 1)];

    /// <summary>
    /// Whether the shadow lookups read the map in blocks of four texels where the driver can
    /// (the same picture; off: nine single reads, as on a driver without gather).
    /// </summary>
    internal bool GatherShadowTexels { get; set; } = true;

    /// <summary>Where the program for <paramref name="features"/> is kept: the single reads' shadowed programs after the others.</summary>
    private int Slot(LitFeatures features) =>
        (int)features + ((features & LitFeatures.Shadows) != 0 && !GatherShadowTexels ? (int)LitFeatures.All + 1 : 0);
    private long _frameNumber;
    private readonly ShaderProgram _depth;
    private readonly ShaderProgram _sky;
    private readonly ShaderProgram _skyWithoutSun;
    private ShadowMap _shadow;
    private readonly RenderMesh _skyQuad;
    private readonly Texture2D _white;
    private Material _litMaterial;
    private Material _depthMaterial;
    private Material _skyMaterial;
    private RenderTexture2D _scene;
    private bool _disposed;

    private int[] _order = Array.Empty<int>();
    private float[] _keys = Array.Empty<float>();
    private LitFeatures[] _features = Array.Empty<LitFeatures>();
    /// <summary>By item: already drawn this frame as part of its batch.</summary>
    private bool[] _joined = Array.Empty<bool>();
    private int _litDraws;

    public RenderSettings Settings { get; }
    public MotionBlur MotionBlur { get; }
    public RenderStats LastStats { get; private set; }
    /// <summary>Strength of the darkening towards the screen corners.</summary>
    public float Vignette { get; set; } = 0.35f;

    /// <summary>The share of the window's width and height the scene is drawn at (0.25–1), then stretched over the window.</summary>
    public float ResolutionScale { get; set; } = 1f;

    /// <summary>The side of the sun's shadow map in texels.</summary>
    public int ShadowMapSize => _shadow.Size;

    /// <summary>Replaces the shadow map with one of <paramref name="size"/> texels a side (a cheaper or a sharper one).</summary>
    public void SetShadowMapSize(int size)
    {
        if (size == _shadow.Size || size < 64) return;
        _shadow.Dispose();
        _shadow = new ShadowMap(size);
    }

    public Renderer3D(RenderSettings? settings = null, int shadowMapSize = 2048)
    {
        Settings = settings ?? new RenderSettings();
        // The lit programs are linked at their first draw: the window's start-up primes them one
        // a frame (see Prime) instead of keeping the window blank for all of them here.
        _depth = ShaderProgram.Load("shadow depth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _sky = ShaderProgram.Load("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment(sunDisc: true));
        _skyWithoutSun = ShaderProgram.Load("sky without the sun", ShaderSources.SkyVertex, ShaderSources.SkyFragment(sunDisc: false));
        _shadow = new ShadowMap(shadowMapSize);
        MotionBlur = new MotionBlur();

        var quad = new MeshBuilder();
        quad.AddQuad(new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0), MeshBuilder.Paint);
        _skyQuad = RenderMesh.Upload("sky quad", quad.Build());

        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Each lit draw sets its own program.
        _litMaterial = NewMaterial(_depth);
        _depthMaterial = NewMaterial(_depth);
        _skyMaterial = NewMaterial(_sky);
    }

    private static Material NewMaterial(ShaderProgram program)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = program.Shader;
        return m;
    }

    /// <summary>Renders the frame to the screen.</summary>
    /// <param name="frameSeconds">Duration of this frame, for frame-rate independent blur.</param>
    public void Render(in CameraView camera, ReadOnlySpan<DrawItem> items, float frameSeconds = 1f / 60f)
    {
        int screenWidth = Math.Max(1, Raylib.GetRenderWidth());
        int screenHeight = Math.Max(1, Raylib.GetRenderHeight());
        var scale = float.IsFinite(ResolutionScale) ? Math.Clamp(ResolutionScale, 0.25f, 1f) : 1f;
        int width = Math.Max(1, (int)MathF.Round(screenWidth * scale));
        int height = Math.Max(1, (int)MathF.Round(screenHeight * scale));
        bool blur = MotionBlur.Enabled;
        // A smaller picture is drawn into a texture and stretched over the window.
        bool scaled = width != screenWidth || height != screenHeight;
        bool offscreen = blur || scaled;
        if (offscreen) EnsureSceneTarget(width, height);
        if (!blur) MotionBlur.Reset();

        var s = Settings;
        var sunTravel = s.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(s.SunDirection) : -Vector3.UnitY;
        var view = camera.ViewMatrix();
        var proj = camera.ProjectionMatrix(width / (float)height);
        var viewProj = view * proj;

        // Shadows cover a square reaching ahead of the camera, where the eye looks.
        var forward = camera.Target - camera.Position;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var focus = camera.Position + forward * (s.ShadowDistance * 0.35f);
        // The region moves in steps of an eighth of its side, not with every move of the camera,
        // so the still casters' depth can be kept between steps.
        var regionStep = s.ShadowDistance / 8f;
        focus = new Vector3(MathF.Round(focus.X / regionStep) * regionStep, 0f, MathF.Round(focus.Z / regionStep) * regionStep);
        var lightViewProj = ShadowMap.FitLight(sunTravel, focus, s.ShadowDistance, _shadow.Size, out float texelWorld);

        PrepareOrder(items.Length);
        int shadowCasters = s.ShadowsEnabled ? RenderShadowPass(items, lightViewProj) : 0;

        // Without blur or scaling the frame goes straight to the screen; they need it in a texture.
        if (offscreen) Raylib.BeginTextureMode(_scene);
        Raylib.ClearBackground(s.SkyHorizon);
        BeginCamera(view, proj);
        _frameNumber++;
        _frameLook = new FrameLook(camera.Position, sunTravel, lightViewProj, texelWorld, width, height);
        var frameFeatures = FrameFeatures();
        // Shadows reach the items that meet the light's square (and a normal offset beyond it).
        var shadowReach = new Frustum(lightViewProj);
        var shadowMargin = texelWorld * 1.5f * 1.01f + 1e-3f;
        BindShadowMap(true);

        var frustum = new Frustum(viewProj);
        int opaque = 0, blended = 0, culled = 0, triangles = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Mesh is null) continue;
            var centre = WorldSphere(item, out float r);
            if (!frustum.Intersects(centre, r)) { culled++; continue; }
            float d = Vector3.Distance(camera.Position, Vector3.Transform(item.Mesh.BoundsCenter, item.World));
            var features = ItemFeatures(item, frameFeatures);
            _joined[i] = false;
            if ((features & LitFeatures.Shadows) != 0 && !shadowReach.IntersectsBeyondNear(centre, r + shadowMargin)) features &= ~LitFeatures.Shadows;
            if (item.Color.A >= 255)
            {
                _order[opaque] = i;
                // Near first, big last: terrain and roads then fail the depth test under
                // everything already drawn, and llvmpipe skips shading those pixels.
                _keys[opaque] = d + r;
                _features[i] = features;
                opaque++;
            }
            else
            {
                // Blended items fill the array from the back.
                int slot = items.Length - 1 - blended;
                _order[slot] = i;
                _keys[slot] = -d;
                _features[i] = features;
                blended++;
            }
        }
        Array.Sort(_keys, _order, 0, opaque);
        // The software rasteriser starts shading only the commands flushed to it, and the rest of
        // the frame reaches it at the swap; flushing the nearest quarter early lets its threads
        // shade those while this thread still sets up the others. One flush: each costs its threads
        // a pass over the whole frame's tiles.
        int handOver = opaque / 4;
        _litDraws = 0;
        for (int k = 0; k < opaque; k++)
        {
            if (k == handOver && k > 0)
            {
                Rlgl.DrawRenderBatchActive();
                GlFlush.Now();
            }
            int i = _order[k];
            if (items[i].Batch is null) triangles += DrawLit(items[i], _features[i]);
            // Among opaque items the order changes nothing but ties in depth, so the whole batch
            // goes with its first (nearest) item.
            else if (!_joined[i]) triangles += DrawBatch(items, k, opaque);
        }

        DrawSky(camera, viewProj, width, height);

        if (blended > 0)
        {
            int start = items.Length - blended;
            Array.Sort(_keys, _order, start, blended);
            Rlgl.DrawRenderBatchActive();
            LayDepthOfSeeThroughSolids(items, start);
            Rlgl.DisableDepthMask();
            for (int k = start; k < items.Length;)
            {
                int i = _order[k];
                if (items[i].Batch is null)
                {
                    triangles += DrawLit(items[i], _features[i]);
                    k++;
                    continue;
                }
                // Blended items keep their back-to-front order: a batch takes the run of its
                // items that come one after the other.
                int end = k + 1;
                while (end < items.Length && SameBatch(items[i], _features[i], items[_order[end]], _features[_order[end]])) end++;
                triangles += DrawBatch(items, k, end);
                k = end;
            }
            Rlgl.EnableDepthMask();
        }

        BindShadowMap(false);
        Raylib.EndMode3D();
        if (offscreen)
        {
            Raylib.EndTextureMode();
            var picture = blur ? MotionBlur.Apply(_scene, frameSeconds) : _scene;
            if (scaled) StretchToScreen(picture, screenWidth, screenHeight);
            else BlitToScreen(picture, width, height);
        }
        LastStats = new RenderStats(opaque + blended, culled, shadowCasters, triangles, _litDraws);
    }

    /// <summary>
    /// Depth only, no colour, for the blended items drawn as see-through solids: the blended pass
    /// that follows then passes only their nearest faces (the depth test accepts equal depths).
    /// </summary>
    private void LayDepthOfSeeThroughSolids(ReadOnlySpan<DrawItem> items, int start)
    {
        var any = false;
        for (int k = start; k < items.Length; k++)
        {
            ref readonly var item = ref items[_order[k]];
            if (!item.DepthFirst) continue;
            if (!any)
            {
                Rlgl.ColorMask(false, false, false, false);
                any = true;
            }
            Raylib.DrawMesh(item.Mesh.Mesh, _depthMaterial, GlMath.ToRaylib(item.World));
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>Whether the still casters' depth is kept between frames (off: every caster every frame).</summary>
    public bool CacheStillShadows { get; set; } = true;

    /// <summary>Times the still casters' depth was drawn again (the sun, the region or a still caster changed).</summary>
    public int ShadowCacheRedraws { get; private set; }

    private ulong _cachedSignature;
    private Matrix4x4 _cachedLight;
    private ShadowMap? _cachedFor;

    private int RenderShadowPass(ReadOnlySpan<DrawItem> items, in Matrix4x4 lightViewProj)
    {
        var frustum = new Frustum(lightViewProj);
        if (!CacheStillShadows)
        {
            Raylib.BeginTextureMode(_shadow.Target);
            Raylib.ClearBackground(Color.White);
            var all = DrawCasters(items, lightViewProj, frustum, still: null);
            Raylib.EndTextureMode();
            _cachedFor = null;
            return all;
        }

        // What the cache holds: the light, and every still caster in its reach (mesh and pose).
        var signature = StillSignature(items, frustum, out var stillCasters);
        var restore = _movingArea;
        if (!ReferenceEquals(_cachedFor, _shadow) || signature != _cachedSignature || lightViewProj != _cachedLight)
        {
            // Drawn into both maps: cheaper than copying the whole cache over, which the
            // software rasteriser does on one thread.
            foreach (var map in (ReadOnlySpan<RenderTexture2D>)[_shadow.Cache, _shadow.Target])
            {
                Raylib.BeginTextureMode(map);
                Raylib.ClearBackground(Color.White);
                DrawCasters(items, lightViewProj, frustum, still: true);
                Raylib.EndTextureMode();
            }
            _cachedFor = _shadow;
            _cachedSignature = signature;
            _cachedLight = lightViewProj;
            ShadowCacheRedraws++;
            restore = TexelArea.Empty;
        }

        // The map the lit pass reads is the cache with the moving casters drawn over it. Only
        // the texels the moving casters covered last frame are put back from the cache, instead
        // of clearing and sampling a second map of the whole region every frame.
        var area = MovingArea(items, lightViewProj, frustum, out var moving);
        _shadow.CopyFromCache(restore);
        _movingArea = area;
        if (moving > 0)
        {
            Raylib.BeginTextureMode(_shadow.Target);
            DrawCasters(items, lightViewProj, frustum, still: false);
            Raylib.EndTextureMode();
        }
        return stillCasters + moving;
    }

    /// <summary>Texels of the frame's map the moving casters drew into (empty when none did).</summary>
    private TexelArea _movingArea;

    /// <summary>The texels the moving casters in the light's reach can cover: their spheres seen from the sun.</summary>
    private TexelArea MovingArea(ReadOnlySpan<DrawItem> items, in Matrix4x4 lightViewProj, in Frustum frustum, out int count)
    {
        count = 0;
        var area = TexelArea.Empty;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (!Casts(item) || item.Still) continue;
            var centre = WorldSphere(item, out float r);
            if (!frustum.Intersects(centre, r)) continue;
            count++;
            area = area.Union(TexelArea.OfSphere(lightViewProj, centre, r, _shadow.Size));
        }
        return area;
    }

    private static bool Casts(in DrawItem item) =>
        item.Mesh is not null && item.CastsShadow && item.Color.A >= 255 && item.Emission < 1f;

    /// <summary>Depth of the casters in the light's reach: all of them, or only the still or the moving ones.</summary>
    private int DrawCasters(ReadOnlySpan<DrawItem> items, in Matrix4x4 lightViewProj, in Frustum frustum, bool? still)
    {
        int casters = 0;
        BeginCamera(Matrix4x4.Identity, lightViewProj);
        // Only faces turned to the sun cast: every procedural solid is closed, and a plane
        // facing up still casts under a sun from above. It halves the depth fill.
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (!Casts(item) || (still is { } s && item.Still != s)) continue;
            if (!frustum.Intersects(WorldSphere(item, out float r), r)) continue;
            Raylib.DrawMesh(item.Mesh.Mesh, _depthMaterial, GlMath.ToRaylib(item.World));
            casters++;
        }
        Raylib.EndMode3D();
        return casters;
    }

    private static ulong StillSignature(ReadOnlySpan<DrawItem> items, in Frustum frustum, out int count)
    {
        // FNV-1a over each still caster's mesh and pose, in list order.
        const ulong Prime = 1099511628211UL;
        ulong h = 14695981039346656037UL;
        count = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (!Casts(item) || !item.Still) continue;
            if (!frustum.Intersects(WorldSphere(item, out float r), r)) continue;
            count++;
            h = (h ^ (uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(item.Mesh)) * Prime;
            foreach (var f in MemoryMarshal.CreateReadOnlySpan(ref Unsafe.AsRef(in item.World.M11), 16))
                h = (h ^ BitConverter.SingleToUInt32Bits(f)) * Prime;
        }
        return h ^ (ulong)count;
    }

    /// <summary>The shadow map on its slot for the lit programs, or taken off it; slot 0 is left active for the items' own textures.</summary>
    private void BindShadowMap(bool bound)
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        if (bound) Rlgl.EnableTexture(_shadow.DepthTextureId);
        else Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>What every lit program of a frame is told: the eye, the sun, its shadow map, the window.</summary>
    private readonly record struct FrameLook(Vector3 Eye, Vector3 SunTravel, Matrix4x4 LightViewProj, float TexelWorld, int Width, int Height);

    private FrameLook _frameLook;

    /// <summary>The features every item of the frame shares: shadows on or off, and the kind of fog.</summary>
    private LitFeatures FrameFeatures()
    {
        var s = Settings;
        var f = s.ShadowsEnabled ? LitFeatures.Shadows : LitFeatures.None;
        if (float.IsFinite(s.FogDensity) && s.FogDensity > 0f) f |= s.FogColor is null ? LitFeatures.FogSky : LitFeatures.FogColor;
        return f;
    }

    private static LitFeatures ItemFeatures(in DrawItem item, LitFeatures frame)
    {
        var f = frame;
        if (!item.ReceivesShadow) f &= ~LitFeatures.Shadows;
        if (item.Specular > 0f) f |= LitFeatures.Specular;
        if (item.Texture is { Id: > 0 })
        {
            f |= LitFeatures.Textured;
            if (item.SecondTextureWeight > 0f) f |= LitFeatures.SecondLayer;
        }
        return f;
    }

    /// <summary>The lit program with <paramref name="features"/>, for single draws or for batches, compiled on first use.</summary>
    private ShaderProgram Lit(LitFeatures features, bool batched = false)
    {
        ref var program = ref (batched ? _batchPrograms : _litPrograms)[Slot(features)];
        program ??= batched
            ? ShaderProgram.Load($"lit batch ({features})", ShaderSources.LitBatchVertex, ShaderSources.LitFragment(features, copyColour: true, gather: GatherShadowTexels))
            : ShaderProgram.Load($"lit ({features})", ShaderSources.LitVertex, ShaderSources.LitFragment(features, gather: GatherShadowTexels));
        return program;
    }

    /// <summary>The lit program for a draw, told the frame's look the first time it draws in a frame.</summary>
    private ShaderProgram LitForFrame(LitFeatures features, bool batched = false)
    {
        var l = Lit(features, batched);
        ref var told = ref (batched ? _batchProgramFrame : _litProgramFrame)[Slot(features)];
        if (told == _frameNumber) return l;
        told = _frameNumber;
        var s = Settings;
        var look = _frameLook;
        SetSkyUniforms(l, look.SunTravel, look.Width, look.Height);
        l.Set("viewPos", look.Eye);
        l.Set("lightViewProj", look.LightViewProj);
        l.Set("shadowTexel", 1f / _shadow.Size);
        l.Set("shadowNormalOffset", look.TexelWorld * 1.5f);
        l.Set("ambientSky", Linear(s.AmbientSky) * s.AmbientIntensity);
        l.Set("ambientGround", Linear(s.AmbientGround) * s.AmbientIntensity);
        l.Set("fogDensity", float.IsFinite(s.FogDensity) ? MathF.Max(0f, s.FogDensity) : 0f);
        l.Set("fogColor", s.FogColor is { } fc ? new Vector4(Linear(fc), 1f) : Vector4.Zero);
        l.Set("shadowStrength", float.IsFinite(s.ShadowStrength) ? Math.Clamp(s.ShadowStrength, 0f, 1f) : 1f);
        l.Set("exposure", s.Exposure);
        l.Set("shadowMap", ShadowSlot);
        return l;
    }

    private void SetSkyUniforms(ShaderProgram p, Vector3 sunTravel, int width, int height)
    {
        var s = Settings;
        p.Set("screenSize", new Vector2(width, height));
        p.Set("vignette", Vignette);
        p.Set("skyZenith", Linear(s.SkyZenith));
        p.Set("skyHorizon", Linear(s.SkyHorizon));
        p.Set("groundHaze", Linear(s.GroundHaze));
        p.Set("sunDir", -sunTravel);
        p.Set("sunColor", Linear(s.SunColor) * s.SunIntensity);
    }

    private unsafe int DrawLit(in DrawItem item, LitFeatures features)
    {
        var lit = LitForFrame(features);
        _litMaterial.Shader = lit.Shader;
        _litMaterial.Maps[0].Color = item.Color;
        _litMaterial.Maps[0].Texture = TextureOf(item);
        SetItemLook(lit, item, features);
        Raylib.DrawMesh(item.Mesh.Mesh, _litMaterial, GlMath.ToRaylib(item.World));
        _litDraws++;
        return item.Mesh.TriangleCount;
    }

    private Texture2D TextureOf(in DrawItem item) => item.Texture is { Id: > 0 } t ? t : _white;

    /// <summary>The uniforms a lit draw takes from its item (the colour aside).</summary>
    private static void SetItemLook(ShaderProgram lit, in DrawItem item, LitFeatures features)
    {
        lit.Set("texOffset", item.TextureOffset);
        lit.Set("texScale", item.TextureScale == Vector2.Zero ? Vector2.One : item.TextureScale);
        lit.Set("emission", Math.Clamp(item.Emission, 0f, 1f));
        if ((features & LitFeatures.Specular) != 0) lit.Set("specular", item.Specular);
        if ((features & LitFeatures.SecondLayer) != 0)
        {
            lit.Set("secondLayer", Math.Min(item.SecondTextureWeight, 1f));
            lit.Set("secondOffset", item.SecondTextureOffset - item.TextureOffset);
        }
    }

    /// <summary>
    /// Whether <paramref name="b"/> can be drawn in one call with <paramref name="a"/>: the same
    /// batch and everything a draw sets but the colour. Shadows may differ: an item beyond the
    /// shadow map's reach comes out the same with the lookup as without it (the lookup fades to
    /// lit outside the map), so the call looks shadows up if any of its items needs them.
    /// </summary>
    private static bool SameBatch(in DrawItem a, LitFeatures fa, in DrawItem b, LitFeatures fb) =>
        b.Batch is not null && ReferenceEquals(a.Batch, b.Batch)
        && ((fa ^ fb) & ~LitFeatures.Shadows) == 0
        && (a.Texture is { Id: > 0 } ta ? ta.Id : 0) == (b.Texture is { Id: > 0 } tb ? tb.Id : 0)
        && a.Emission == b.Emission && a.Specular == b.Specular
        && a.TextureOffset == b.TextureOffset && a.TextureScale == b.TextureScale
        && a.SecondTextureOffset == b.SecondTextureOffset && a.SecondTextureWeight == b.SecondTextureWeight;

    /// <summary>
    /// Draws the item at <c>_order[from]</c> with every item up to <c>_order[to]</c> (excluded)
    /// that joins its batch and was not drawn yet, in that order, in one call.
    /// </summary>
    private int DrawBatch(ReadOnlySpan<DrawItem> items, int from, int to)
    {
        int lead = _order[from];
        ref readonly var first = ref items[lead];
        var batch = first.Batch!;
        var features = _features[lead];
        for (int m = from + 1; m < to; m++)
        {
            int j = _order[m];
            if (!_joined[j] && SameBatch(first, _features[lead], items[j], _features[j])) features |= _features[j];
        }

        var lit = LitForFrame(features, batched: true);
        Rlgl.EnableShader(lit.Shader.Id);
        // What a single draw's transform is multiplied into, with the corners already in the world.
        int mvp = lit.Loc("mvp");
        if (mvp >= 0) Rlgl.SetUniformMatrix(mvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        SetItemLook(lit, first, features);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(TextureOf(first).Id);

        int triangles = 0;
        batch.Start(_frameNumber);
        for (int m = from; m < to; m++)
        {
            int j = _order[m];
            if (m > from && (_joined[j] || !SameBatch(first, _features[lead], items[j], _features[j]))) continue;
            _joined[j] = true;
            if (batch.Full)
            {
                DrawPending(batch, ref triangles);
                batch.StartOver();
            }
            batch.Add(items[j].World, items[j].Color);
        }
        DrawPending(batch, ref triangles);

        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        return triangles;
    }

    private void DrawPending(MeshBatch batch, ref int triangles)
    {
        if (batch.Pending == 0) return;
        triangles += batch.Draw();
        _litDraws++;
    }

    /// <summary>
    /// The lit programs' first draws <see cref="Prime"/> makes: every program opaque, and blended
    /// without shadows. A blended draw that reads the shadow map is left to its first real use:
    /// the rasteriser takes 55–90 ms to build its code, more than a frame of the loading screen
    /// may take, while every other first draw costs a few milliseconds. Then the same for the
    /// batch programs of the looks particles have (plain or textured, no highlight, no second
    /// layer); a batch of another look links at its first draw.
    /// </summary>
    private static readonly (LitFeatures Features, bool Blended, bool Batched)[] PrimedDraws = PrimedLitDraws();

    private static (LitFeatures, bool, bool)[] PrimedLitDraws()
    {
        var draws = new List<(LitFeatures, bool, bool)>();
        foreach (var batched in (ReadOnlySpan<bool>)[false, true])
        {
            for (var f = LitFeatures.None; f <= LitFeatures.All; f++)
            {
                if (!ShaderSources.IsReachable(f)) continue;
                if (batched && (f & (LitFeatures.Specular | LitFeatures.SecondLayer)) != 0) continue;
                draws.Add((f, false, batched));
                if ((f & LitFeatures.Shadows) == 0) draws.Add((f, true, batched));
            }
        }
        return draws.ToArray();
    }

    private MeshBatch? _primeBatch;

    /// <summary>
    /// The first-draw steps <see cref="Prime"/> takes: the lit draws above, then the shadow depth
    /// and the sky with and without the sun; each on the screen and on a texture target (the
    /// scaled or blurred frame's), since the rasteriser's code may depend on the surface.
    /// </summary>
    public static int PrimeSteps { get; } = (PrimedDraws.Length + 3) * 2;

    private RenderTexture2D _primeTarget;

    /// <summary>
    /// Does one step of what the first frame of a level would otherwise do for the first time:
    /// a lit program's link (at its first step), and the software rasteriser building each
    /// program's code for the state and surface it is drawn in at its first draw, tens of
    /// milliseconds each, so a level's first frame would pay for every program it uses at once.
    /// Draws into a corner of the back buffer (call it before the frame's drawing, which covers
    /// the whole screen) or a tiny target of its own; the shadow cache is drawn again after it.
    /// </summary>
    /// <param name="step">0 to <see cref="PrimeSteps"/> - 1.</param>
    /// <param name="mesh">Any small mesh.</param>
    /// <param name="texture">A mipmapped texture for the textured programs.</param>
    public void Prime(int step, RenderMesh mesh, Texture2D texture)
    {
        if (step < 0 || step >= PrimeSteps) return;
        if (_primeTarget.Id == 0) _primeTarget = Raylib.LoadRenderTexture(8, 8);
        bool screen = step % 2 == 0;
        int job = step / 2;
        var view = Matrix4x4.CreateLookAt(new Vector3(0, 0, 3), Vector3.Zero, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(1f, 1f, 0.1f, 10f);
        int lit = PrimedDraws.Length;

        if (job == lit)
        {
            // The depth pass only ever draws into the shadow map, whichever surface this step names.
            if (!screen) return;
            var item = new DrawItem(mesh, Matrix4x4.Identity, Color.White);
            Raylib.BeginTextureMode(_shadow.Target);
            DrawCasters([item], view * proj, new Frustum(view * proj), still: null);
            Raylib.EndTextureMode();
            _cachedFor = null;
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (screen) Rlgl.Viewport(0, 0, 8, 8);
        else Raylib.BeginTextureMode(_primeTarget);
        BeginCamera(view, proj);
        if (job < lit)
        {
            var (features, blended, batched) = PrimedDraws[job];
            _frameNumber++;
            _frameLook = new FrameLook(new Vector3(0, 0, 3), -Vector3.UnitY, view * proj, 0.1f, 8, 8);
            BindShadowMap(true);
            var item = new DrawItem(mesh, Matrix4x4.Identity, blended ? new Color(255, 255, 255, 128) : Color.White)
            {
                Texture = (features & LitFeatures.Textured) != 0 ? texture : null,
                Specular = 0.5f,
                SecondTextureWeight = (features & LitFeatures.SecondLayer) != 0 ? 0.5f : 0f,
            };
            if (blended) Rlgl.DisableDepthMask();
            if (batched)
            {
                _primeBatch ??= new MeshBatch("priming", ProceduralMeshes.Box(), 1);
                item.Batch = _primeBatch;
                PrepareOrder(1);
                _order[0] = 0;
                _features[0] = features;
                _joined[0] = false;
                DrawBatch([item], 0, 1);
            }
            else
            {
                DrawLit(item, features);
            }
            if (blended) Rlgl.EnableDepthMask();
            BindShadowMap(false);
        }
        else
        {
            DrawSkyQuad(job == lit + 1 ? _sky : _skyWithoutSun, view * proj, -Vector3.UnitY, new Vector3(0, 0, 3), 8, 8);
        }
        Raylib.EndMode3D();
        if (screen) Rlgl.Viewport(0, 0, Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
        else Raylib.EndTextureMode();
    }

    private void DrawSky(in CameraView camera, in Matrix4x4 viewProj, int width, int height)
    {
        var sunTravel = Settings.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(Settings.SunDirection) : -Vector3.UnitY;
        var sky = SunFarOutOfView(camera, -sunTravel, width / (float)height) ? _skyWithoutSun : _sky;
        DrawSkyQuad(sky, viewProj, sunTravel, camera.Position, width, height);
    }

    /// <summary>The full-screen sky quad with one of the sky programs, behind everything already drawn.</summary>
    private void DrawSkyQuad(ShaderProgram sky, in Matrix4x4 viewProj, Vector3 sunTravel, Vector3 viewPos, int width, int height)
    {
        Matrix4x4.Invert(viewProj, out var inv);
        SetSkyUniforms(sky, sunTravel, width, height);
        sky.Set("invViewProj", inv);
        sky.Set("viewPos", viewPos);
        sky.Set("exposure", Settings.Exposure);
        _skyMaterial.Shader = sky.Shader;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(_skyQuad.Mesh, _skyMaterial, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Whether every pixel looks more than 30° away from the sun. The disc and its tight halo
    /// add nothing a pixel can show beyond about 26° (a power of 900 of the cosine), and that
    /// power costs the sky shader a good share of its time.
    /// </summary>
    internal static bool SunFarOutOfView(in CameraView camera, Vector3 towardsSun, float aspect)
    {
        var forward = camera.Target - camera.Position;
        if (forward.LengthSquared() < 1e-12f || towardsSun.LengthSquared() < 1e-12f || !float.IsFinite(aspect)) return false;
        var halfHeight = MathF.Tan(camera.FovYDegrees * (MathF.PI / 360f));
        // The widest angle any pixel's ray makes with the view's centre: the corners'.
        var corner = MathF.Atan(halfHeight * MathF.Sqrt(1f + aspect * aspect));
        var cos = Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(towardsSun));
        var away = MathF.Acos(Math.Clamp(cos, -1f, 1f));
        return float.IsFinite(corner) && away > corner + 30f * (MathF.PI / 180f);
    }

    // A framebuffer blit copies without a shader pass; both framebuffers share OpenGL's
    // bottom-up row order, so nothing is flipped here.
    private static void BlitToScreen(RenderTexture2D source, int width, int height)
    {
        const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
        const int ColorBufferBit = 0x4000;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, source.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        Blit.Native(0, 0, source.Texture.Width, source.Texture.Height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    // The blit filters nearest; a stretched picture is drawn as a bilinear textured quad instead
    // (render textures come out upside down, hence the negative source height).
    private static void StretchToScreen(RenderTexture2D source, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SetTextureFilter(source.Texture, TextureFilter.Bilinear);
        var from = new Rectangle(0, 0, source.Texture.Width, -source.Texture.Height);
        Raylib.DrawTexturePro(source.Texture, from, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Like BeginMode3D, but from engine-convention matrices.</summary>
    private static void BeginCamera(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(GlMath.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(GlMath.ToRaylib(view));
        Rlgl.EnableDepthTest();
    }

    private static Vector3 WorldSphere(in DrawItem item, out float radius)
    {
        var w = item.World;
        float sx = new Vector3(w.M11, w.M12, w.M13).Length();
        float sy = new Vector3(w.M21, w.M22, w.M23).Length();
        float sz = new Vector3(w.M31, w.M32, w.M33).Length();
        radius = item.Mesh.BoundsRadius * MathF.Max(sx, MathF.Max(sy, sz));
        return Vector3.Transform(item.Mesh.BoundsCenter, w);
    }

    // Gamma 2, matching the shaders.
    private static Vector3 Linear(Color c)
    {
        var v = new Vector3(c.R, c.G, c.B) / 255f;
        return v * v;
    }

    /// <summary>Makes room in the draw order for frames of up to <paramref name="items"/> items before they come.</summary>
    public void Reserve(int items) => PrepareOrder(items);

    private void PrepareOrder(int count)
    {
        if (_order.Length < count)
        {
            // Room to spare: a burst of particles adds a few items a frame, and sizing the
            // arrays to each new count would allocate in frame after frame.
            var size = Math.Max(count, Math.Max(512, _order.Length * 2));
            _order = new int[size];
            _keys = new float[size];
            _features = new LitFeatures[size];
            _joined = new bool[size];
        }
    }

    private void EnsureSceneTarget(int width, int height)
    {
        if (_scene.Id != 0 && _scene.Texture.Width == width && _scene.Texture.Height == height) return;
        if (_scene.Id != 0) Raylib.UnloadRenderTexture(_scene);
        _scene = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
    }

    public unsafe void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_scene.Id != 0) Raylib.UnloadRenderTexture(_scene);
        MotionBlur.Dispose();
        _skyQuad.Dispose();
        _shadow.Dispose();
        // The materials only borrow shaders and textures; free just their map arrays.
        Raylib.MemFree(_litMaterial.Maps);
        Raylib.MemFree(_depthMaterial.Maps);
        Raylib.MemFree(_skyMaterial.Maps);
        foreach (var program in _litPrograms) program?.Dispose();
        foreach (var program in _batchPrograms) program?.Dispose();
        _primeBatch?.Dispose();
        if (_primeTarget.Id != 0) Raylib.UnloadRenderTexture(_primeTarget);
        _depth.Dispose();
        _sky.Dispose();
        _skyWithoutSun.Dispose();
    }
}

/// <summary>View frustum planes, for sphere tests.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _p0, _p1, _p2, _p3, _p4, _p5;

    /// <summary>Planes of clip space pulled back through <paramref name="m"/> (row-vector convention).</summary>
    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _p0 = Normalize(c4 + c1);
        _p1 = Normalize(c4 - c1);
        _p2 = Normalize(c4 + c2);
        _p3 = Normalize(c4 - c2);
        _p4 = Normalize(c4 + c3);
        _p5 = Normalize(c4 - c3);
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0f ? p / len : p;
    }

    /// <summary>
    /// Whether the sphere meets the volume past the near plane: for the sun's orthographic box,
    /// everything it shades, as geometry between the sun and the box still reads its map.
    /// </summary>
    public bool IntersectsBeyondNear(Vector3 c, float r)
    {
        var v = new Vector4(c, 1f);
        return Vector4.Dot(_p0, v) >= -r && Vector4.Dot(_p1, v) >= -r && Vector4.Dot(_p2, v) >= -r
            && Vector4.Dot(_p3, v) >= -r && Vector4.Dot(_p5, v) >= -r;
    }

    public bool Intersects(Vector3 c, float r)
    {
        var v = new Vector4(c, 1f);
        return Vector4.Dot(_p0, v) >= -r && Vector4.Dot(_p1, v) >= -r && Vector4.Dot(_p2, v) >= -r
            && Vector4.Dot(_p3, v) >= -r && Vector4.Dot(_p4, v) >= -r && Vector4.Dot(_p5, v) >= -r;
    }
}
