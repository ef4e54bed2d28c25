using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velquorin.Desktop.Rendering;
using EngineMesh = Velquorin.Engine.Rendering.Mesh;
using MeshKind = Velquorin.Engine.Rendering.MeshKind;

namespace Velquorin.Desktop;

/// <summary>
/// GPU copies of the engine's meshes, keyed by the mesh object itself: an engine mesh never
/// changes after it is made, so each is built and uploaded once. Copies not drawn for a while
/// since the scene changed (a level's own meshes after the level is left) are freed; within a
/// scene none is, since a part switched off for a while (the nitro's flame) comes back, and
/// building it again would be garbage and an upload in the middle of a drive.
/// </summary>
/// <typeparam name="T">What an upload gives (a <see cref="RenderMesh"/> in the game; a stand-in in tests).</typeparam>
public sealed class MeshCache<T> : IDisposable where T : class
{
    private sealed class Entry
    {
        public required T Gpu;
        public long LastUsed;
        public long Scene;
    }

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Func<EngineMesh, T> _upload;
    private readonly Action<T> _free;
    private readonly List<EngineMesh> _stale = new();
    private long _frame;
    private long _scene;

    /// <param name="upload">Builds the GPU copy of a mesh.</param>
    /// <param name="free">Frees one.</param>
    /// <param name="keepFrames">Frames a copy may go undrawn before it is freed.</param>
    public MeshCache(Func<EngineMesh, T> upload, Action<T> free, int keepFrames = 600)
    {
        _upload = upload;
        _free = free;
        KeepFrames = Math.Max(1, keepFrames);
    }

    public int KeepFrames { get; }

    public int Count => _entries.Count;

    /// <summary>Uploads since the cache was made.</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU copy of <paramref name="mesh"/>, uploading it on first use.</summary>
    public T Get(EngineMesh mesh)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, mesh, out _);
        if (entry is null)
        {
            entry = new Entry { Gpu = _upload(mesh) };
            Uploads++;
        }
        entry.LastUsed = _frame;
        entry.Scene = _scene;
        return entry.Gpu;
    }

    /// <summary>
    /// Uploads <paramref name="mesh"/> ahead of the scene drawn next (while a loading panel is up),
    /// which keeps it as one of its own even if it first draws it much later (the nitro's flame).
    /// </summary>
    public void PrepareForNextScene(EngineMesh mesh)
    {
        Get(mesh);
        _entries[mesh].Scene = _scene + 1;
    }

    /// <summary>Another scene is drawn from now on: copies only the one before drew may go.</summary>
    public void SceneChanged() => _scene++;

    /// <summary>
    /// Ends a frame: every <see cref="KeepFrames"/> frames, frees copies not drawn since the last
    /// sweep and neither drawn in this scene nor made ready for the next.
    /// </summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % KeepFrames != 0) return;
        foreach (var (mesh, entry) in _entries)
        {
            // Copies made ahead for the next scene (Scene one past this one) stay too.
            if (_frame - entry.LastUsed > KeepFrames && entry.Scene < _scene) _stale.Add(mesh);
        }
        foreach (var mesh in _stale)
        {
            _free(_entries[mesh].Gpu);
            _entries.Remove(mesh);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) _free(entry.Gpu);
        _entries.Clear();
    }
}

/// <summary>Turns the engine's mesh descriptions into the renderer's geometry.</summary>
public static class EngineMeshes
{
    /// <summary>CPU geometry for <paramref name="mesh"/>: a procedural shape by kind and parameters, or its own vertices.</summary>
    public static MeshData Build(EngineMesh mesh)
    {
        switch (mesh.Kind)
        {
            case MeshKind.Box: return ProceduralMeshes.Box();
            case MeshKind.Wedge: return ProceduralMeshes.Wedge();
            case MeshKind.Cylinder: return ProceduralMeshes.Cylinder(Segments(mesh, 12));
            case MeshKind.Cone: return ProceduralMeshes.Cone(Segments(mesh, 10));
            case MeshKind.Sphere: return ProceduralMeshes.Sphere(Segments(mesh, 16), mesh.Rings > 1 ? mesh.Rings : 10);
            case MeshKind.Plane:
                return ProceduralMeshes.Plane(mesh.Width > 0 ? mesh.Width : 1f, mesh.Depth > 0 ? mesh.Depth : 1f,
                    Math.Max(1, mesh.SegmentsX), Math.Max(1, mesh.SegmentsZ));
            case MeshKind.Wheel:
                return ProceduralMeshes.Wheel(mesh.Radius > 0 ? mesh.Radius : 0.36f, mesh.Width > 0 ? mesh.Width : 0.26f, Segments(mesh, 12));
            case MeshKind.CarBody: return ProceduralMeshes.CarBody(Style(mesh.Style));
            case MeshKind.Custom: return Custom(mesh);
            default: throw new ArgumentOutOfRangeException(nameof(mesh), mesh.Kind, "unknown mesh kind");
        }
    }

    /// <summary>The body style of a style name; unknown names draw as a sedan.</summary>
    public static CarBodyStyle Style(string? name) =>
        Enum.TryParse<CarBodyStyle>(name, ignoreCase: true, out var style) && Enum.IsDefined(style) ? style : CarBodyStyle.Sedan;

    private static int Segments(EngineMesh mesh, int fallback) => mesh.Segments >= 3 ? mesh.Segments : fallback;

    private static MeshData Custom(EngineMesh mesh)
    {
        var positions = mesh.Positions!;
        var n = positions.Length;
        var colors = new Color[n];
        if (mesh.Colors is { } source)
        {
            for (var i = 0; i < n; i++) colors[i] = ToColor(source[i]);
        }
        else
        {
            Array.Fill(colors, MeshBuilder.Paint);
        }
        return new MeshData
        {
            Positions = (Vector3[])positions.Clone(),
            Normals = (Vector3[])mesh.Normals!.Clone(),
            TexCoords = mesh.Uvs is { } uvs ? (Vector2[])uvs.Clone() : new Vector2[n],
            Colors = colors,
            Indices = (ushort[])mesh.Indices!.Clone(),
        };
    }

    /// <summary>An engine colour (0..1 a channel, sRGB) as Raylib bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color ToColor(Velquorin.Engine.Color4 c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
