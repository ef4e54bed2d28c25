using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velquorin.Desktop.Rendering;

/// <summary>
/// Many copies of one small mesh drawn in one call: each copy's corners are moved into world
/// space on the CPU and written, with the copy's colour, into a vertex buffer refilled as the
/// frame is drawn. A particle drawn on its own costs the driver a full draw's set-up (its uniforms,
/// its matrices, the rasteriser's state check), far more than its dozen triangles; in a batch a
/// copy costs its corners. Needs an open window (a GL context).
/// </summary>
/// <remarks>
/// Indices are 16-bit, so the copies are split into segments of at most 65,536 corners, each
/// with its own vertex array pointing into the same buffers and sharing one index list. Copies
/// written in a frame are never overwritten in that frame unless the batch fills, so a draw still
/// queued never waits for the buffer.
/// </remarks>
public sealed unsafe class MeshBatch : IDisposable
{
    /// <summary>Where the lit batch program reads each attribute (the same places Raylib's meshes use).</summary>
    internal const int PositionAttribute = 0, TexCoordAttribute = 1, ColorAttribute = 3, TintAttribute = 4;

    private const int MovingStride = 28; // position (3 floats), then the copy's colour (4 floats)
    private const int FixedStride = 12; // texture coordinate (2 floats), then the mesh's colour (4 bytes)

    private readonly Vector3[] _positions;
    private readonly byte* _moving;
    private readonly uint _movingBuffer;
    private readonly uint _fixedBuffer;
    private readonly uint _indexBuffer;
    private readonly uint[] _segments;
    private readonly int _copiesPerSegment;
    private int _used;
    private int _drawn;
    private long _frame = -1;
    private bool _disposed;

    public string Name { get; }

    /// <summary>Copies one frame holds before the batch must start over.</summary>
    public int Capacity { get; }

    public int CornersPerCopy { get; }

    public int IndicesPerCopy { get; }

    public int TrianglesPerCopy => IndicesPerCopy / 3;

    /// <summary>Copies added since the last <see cref="Draw"/>.</summary>
    public int Pending => _used - _drawn;

    /// <param name="mesh">The shape every copy has; at most 65,536 corners.</param>
    /// <param name="capacity">The most copies one frame draws.</param>
    public MeshBatch(string name, MeshData mesh, int capacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "a batch holds at least one copy");
        int corners = mesh.VertexCount;
        if (corners == 0 || corners > 65536) throw new ArgumentException($"mesh '{name}' has {corners} corners; a batch takes 1 to 65,536", nameof(mesh));
        var indices = mesh.Indices ?? Enumerable.Range(0, corners).Select(i => (ushort)i).ToArray();
        if (indices.Length == 0 || indices.Length % 3 != 0) throw new ArgumentException($"mesh '{name}' needs whole triangles", nameof(mesh));

        Name = name;
        Capacity = capacity;
        CornersPerCopy = corners;
        IndicesPerCopy = indices.Length;
        _positions = mesh.Positions.ToArray();
        _copiesPerSegment = Math.Min(capacity, 65536 / corners);
        int segments = (capacity + _copiesPerSegment - 1) / _copiesPerSegment;

        int cornersInAll = capacity * corners;
        _moving = (byte*)NativeMemory.AllocZeroed((nuint)cornersInAll * MovingStride);

        // What never changes: each copy's texture coordinates and mesh colours, and the indices of
        // one segment's copies (every segment's vertex array starts at its own first corner).
        var fixedData = new byte[cornersInAll * FixedStride];
        for (int c = 0; c < capacity; c++)
        {
            for (int v = 0; v < corners; v++)
            {
                int at = (c * corners + v) * FixedStride;
                MemoryMarshal.Write(fixedData.AsSpan(at), mesh.TexCoords[v]);
                MemoryMarshal.Write(fixedData.AsSpan(at + 8), mesh.Colors[v]);
            }
        }
        var segmentIndices = new ushort[_copiesPerSegment * indices.Length];
        for (int c = 0; c < _copiesPerSegment; c++)
        {
            for (int k = 0; k < indices.Length; k++) segmentIndices[c * indices.Length + k] = (ushort)(indices[k] + c * corners);
        }

        _segments = new uint[segments];
        fixed (byte* f = fixedData)
        fixed (ushort* ix = segmentIndices)
        {
            for (int s = 0; s < segments; s++)
            {
                _segments[s] = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(_segments[s]);
                if (s == 0)
                {
                    _movingBuffer = Rlgl.LoadVertexBuffer(_moving, cornersInAll * MovingStride, true);
                    _fixedBuffer = Rlgl.LoadVertexBuffer(f, fixedData.Length, false);
                    _indexBuffer = Rlgl.LoadVertexBufferElement(ix, segmentIndices.Length * sizeof(ushort), false);
                }
                else
                {
                    Rlgl.EnableVertexBufferElement(_indexBuffer);
                }
                int first = s * _copiesPerSegment * corners;
                Rlgl.EnableVertexBuffer(_movingBuffer);
                Attribute(PositionAttribute, 3, Rlgl.FLOAT, false, MovingStride, first * MovingStride);
                Attribute(TintAttribute, 4, Rlgl.FLOAT, false, MovingStride, first * MovingStride + 12);
                Rlgl.EnableVertexBuffer(_fixedBuffer);
                Attribute(TexCoordAttribute, 2, Rlgl.FLOAT, false, FixedStride, first * FixedStride);
                Attribute(ColorAttribute, 4, Rlgl.UNSIGNED_BYTE, true, FixedStride, first * FixedStride + 8);
                Rlgl.DisableVertexArray();
            }
        }
        Rlgl.DisableVertexBuffer();
    }

    private static void Attribute(int index, int components, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute((uint)index, components, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)index);
    }

    /// <summary>Starts the buffer over at the first call of a new frame; later calls in the same frame do nothing.</summary>
    internal void Start(long frame)
    {
        if (frame == _frame) return;
        _frame = frame;
        _used = _drawn = 0;
    }

    /// <summary>No room for another copy this frame: draw what is pending, then <see cref="StartOver"/>.</summary>
    internal bool Full => _used == Capacity;

    /// <summary>Reuses the buffer from its start within a frame, once everything in it is drawn.</summary>
    internal void StartOver()
    {
        if (Pending > 0) throw new InvalidOperationException($"batch '{Name}' starts over with {Pending} copies not drawn");
        _used = _drawn = 0;
    }

    /// <summary>
    /// Adds a copy at <paramref name="world"/> (the engine's row-vector convention) tinted with
    /// <paramref name="tint"/> as a single draw's colour would tint it.
    /// </summary>
    internal void Add(in Matrix4x4 world, Color tint)
    {
        if (Full) throw new InvalidOperationException($"batch '{Name}' holds {Capacity} copies a frame");
        // The colour as Raylib hands a single draw's colour to the shader.
        var colour = new Vector4(tint.R / 255f, tint.G / 255f, tint.B / 255f, tint.A / 255f);
        var at = _moving + (long)_used * CornersPerCopy * MovingStride;
        foreach (var p in _positions)
        {
            *(Vector3*)at = Vector3.Transform(p, world);
            *(Vector4*)(at + 12) = colour;
            at += MovingStride;
        }
        _used++;
    }

    /// <summary>
    /// Draws the copies added since the last draw with the shader and textures already bound; a
    /// no-op when there are none. Returns the triangles drawn.
    /// </summary>
    internal int Draw()
    {
        int count = _used - _drawn;
        if (count <= 0 || _disposed) return 0;
        int from = _drawn * CornersPerCopy * MovingStride;
        Rlgl.UpdateVertexBuffer(_movingBuffer, _moving + from, count * CornersPerCopy * MovingStride, from);
        for (int copy = _drawn; copy < _used;)
        {
            int segment = copy / _copiesPerSegment;
            int inSegment = copy - segment * _copiesPerSegment;
            int n = Math.Min(_used - copy, _copiesPerSegment - inSegment);
            Rlgl.EnableVertexArray(_segments[segment]);
            Rlgl.DrawVertexArrayElements(inSegment * IndicesPerCopy, n * IndicesPerCopy, null);
            copy += n;
        }
        Rlgl.DisableVertexArray();
        _drawn = _used;
        return count * TrianglesPerCopy;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var vao in _segments) Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(_movingBuffer);
        Rlgl.UnloadVertexBuffer(_fixedBuffer);
        Rlgl.UnloadVertexBuffer(_indexBuffer);
        NativeMemory.Free(_moving);
    }
}
