/*
 * Checks the engine's mesh descriptions: the shared library shapes, the validation of custom
 * meshes, and bounds. Library shapes are cached, so equal parameters give the same object and can
 * be compared by reference. Custom meshes are checked and copied when made, after which the
 * caller's arrays no longer matter. A renderer derives its world bounds from the mesh's local
 * bounds and its own pose and scale.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Rendering;

namespace Velquorin.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void The_library_hands_out_one_instance_per_shape()
    {
        Assert.Same(MeshLibrary.PlaneWith(40, 20, 4, 2), MeshLibrary.PlaneWith(40, 20, 4, 2));
        // All four arguments belong to the key: a difference in the last one alone gives another
        // mesh.
        Assert.NotSame(MeshLibrary.PlaneWith(40, 20, 4, 2), MeshLibrary.PlaneWith(40, 20, 4, 3));
        Assert.Same(MeshLibrary.Cylinder, MeshLibrary.CylinderWith(12));
        // The style name is matched without regard to case, and the mesh reports the canonical
        // spelling whichever was asked for.
        Assert.Same(MeshLibrary.CarBody("sports"), MeshLibrary.CarBody("Sports"));
        Assert.Equal("Sports", MeshLibrary.CarBody("sports").Style);
        Assert.Equal(MeshKind.Wedge, MeshLibrary.Wedge.Kind);
        // Car bodies stand on the ground at their origin.
        Assert.Equal(0f, MeshLibrary.CarBody("Truck").LocalBounds.Min.Y);
    }

    /// <summary>
    /// Index 3 is refused because three vertices end at index 2, and 70,000 vertices because a
    /// ushort index reaches only 65,536 of them.
    /// </summary>
    public static TheoryData<string, Vector3[], Vector3[], ushort[], Vector2[]?> BadCustomMeshes => new()
    {
        { "no vertices", Array.Empty<Vector3>(), Array.Empty<Vector3>(), new ushort[] { 0, 0, 0 }, null },
        { "normals short", new Vector3[3], new Vector3[2], new ushort[] { 0, 1, 2 }, null },
        { "uvs short", new Vector3[3], new Vector3[3], new ushort[] { 0, 1, 2 }, new Vector2[1] },
        { "not triangles", new Vector3[3], new Vector3[3], new ushort[] { 0, 1 }, null },
        { "index past the end", new Vector3[3], new Vector3[3], new ushort[] { 0, 1, 3 }, null },
        { "too many vertices", new Vector3[70000], new Vector3[70000], new ushort[] { 0, 1, 2 }, null },
    };

    [Theory]
    [MemberData(nameof(BadCustomMeshes))]
    public void Custom_meshes_refuse_inconsistent_data(string why, Vector3[] positions, Vector3[] normals, ushort[] indices, Vector2[]? uvs)
    {
        Assert.Throws<ArgumentException>(() => Mesh.Custom(why, positions, normals, indices, uvs));
    }

    [Fact]
    public void A_custom_mesh_keeps_its_own_copy_and_bounds_follow_the_renderers_pose()
    {
        var positions = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(0, 1, 4) };
        var mesh = Mesh.Custom("tri", positions, new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY }, new ushort[] { 0, 2, 1 });
        // Changed after the mesh was made, so a mesh holding the caller's array would show 100
        // here.
        positions[1] = new Vector3(100, 0, 0);
        Assert.Equal(new Vector3(2, 0, 0), mesh.Positions![1]);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(2, 1, 4)), mesh.LocalBounds);

        using var host = new HeadlessHost();
        var r = host.Runtime.CreateObject("Ramp").AddComponent<MeshRenderer>(m => m.Mesh = MeshLibrary.Box);
        r.Transform.SetPose(new Vector3(10, 0, 0), EulerMath.FromEulerDegrees(0, 90, 0));
        // The unit box becomes 2 x 1 x 6, and the 90 degree yaw swaps X and Z to give 6 x 1 x 2.
        // The rotation is not exact in floats, hence the tolerances.
        r.Transform.LocalScale = new Vector3(2, 1, 6);
        var b = r.Bounds;
        // Turned a quarter, the long side lies along X.
        Assert.True(Vector3.Distance(new Vector3(6, 1, 2), b.Size) < 1e-4f, b.ToString());
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), b.Center) < 1e-4f);
    }
}
