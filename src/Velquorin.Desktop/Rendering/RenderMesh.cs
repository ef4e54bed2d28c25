using System.Numerics;
using Raylib_cs;

namespace Velquorin.Desktop.Rendering;

/// <summary>
/// A mesh living on the GPU. The Raylib model owns the mesh memory, so the mesh is freed
/// only through <see cref="Raylib.UnloadModel"/> (unloading both would free it twice).
/// </summary>
public sealed class RenderMesh : IDisposable
{
    private Model _model;
    private bool _disposed;

    public string Name { get; }
    public int TriangleCount { get; }
    /// <summary>Object-space bounding sphere, for culling.</summary>
    public Vector3 BoundsCenter { get; }
    public float BoundsRadius { get; }

    internal unsafe Mesh Mesh => _model.Meshes[0];

    private RenderMesh(string name, Model model, MeshData data)
    {
        Name = name;
        _model = model;
        TriangleCount = data.TriangleCount;
        var (min, max) = data.Bounds();
        BoundsCenter = (min + max) * 0.5f;
        float r2 = 0f;
        foreach (var p in data.Positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, BoundsCenter));
        BoundsRadius = MathF.Sqrt(r2);
    }

    /// <summary>Uploads <paramref name="data"/>; needs an open window (a GL context).</summary>
    public static unsafe RenderMesh Upload(string name, MeshData data)
    {
        int corners = data.Indices?.Length ?? data.VertexCount;
        if (data.VertexCount == 0 || corners % 3 != 0)
            throw new ArgumentException($"mesh '{name}' needs whole triangles, has {corners} corners", nameof(data));
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        // Unmanaged buffers only: a managed pointer left in a mesh aborts the process at unload.
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        data.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        data.TexCoords.AsSpan().CopyTo(mesh.TexCoordsAs<Vector2>());
        data.Colors.AsSpan().CopyTo(mesh.ColorsAs<Color>());
        if (data.Indices is { } indices)
        {
            mesh.AllocIndices();
            indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        }
        Raylib.UploadMesh(ref mesh, false);
        var model = Raylib.LoadModelFromMesh(mesh);
        return new RenderMesh(name, model, data);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadModel(_model);
    }
}
