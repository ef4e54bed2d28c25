using System.Numerics;
using Velquorin.Engine.Physics;
using static Velquorin.Tests.Physics.PhysicsTestWorlds;

namespace Velquorin.Tests.Physics;

/// <summary>
/// Triangle-mesh platforms that turn (the turntables): whatever shortcut the broad phase takes with
/// them, rays, contacts and triggers must meet the triangles where they are at every step.
/// </summary>
public class SpinningPlatformTests
{
    /// <summary>A prism of <paramref name="sides"/> sides from y = 0 to y = <paramref name="height"/>, every face wound outwards.</summary>
    private static (Vector3[] Vertices, int[] Indices) Prism(float radius, float height, int sides, float firstCorner = 0f)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        var inside = new Vector3(0, height / 2, 0);
        void Face(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(n, (a + b + c) / 3 - inside) < 0) (b, c) = (c, b);
            foreach (var v in new[] { a, b, c })
            {
                indices.Add(vertices.Count);
                vertices.Add(v);
            }
        }
        for (var i = 0; i < sides; i++)
        {
            float a0 = firstCorner + MathF.Tau * i / sides, a1 = firstCorner + MathF.Tau * (i + 1) / sides;
            Vector3 p0 = new(MathF.Cos(a0) * radius, height, MathF.Sin(a0) * radius), p1 = new(MathF.Cos(a1) * radius, height, MathF.Sin(a1) * radius);
            Vector3 q0 = p0 with { Y = 0 }, q1 = p1 with { Y = 0 };
            Face(new Vector3(0, height, 0), p0, p1);
            Face(p0, p1, q1);
            Face(p0, q1, q0);
            Face(Vector3.Zero, q0, q1);
        }
        return (vertices.ToArray(), indices.ToArray());
    }

    private static bool AllTrianglesIdle(PhysicsScene scene, PhysicsBody body) =>
        body.Rigid.Shapes.All(s => !scene.World.DynamicTree.IsActive(s));

    /// <summary>
    /// Whether a ray from <paramref name="origin"/> straight down meets a front face of the mesh at
    /// its body's pose: true or false when clear, null when it passes within a hair of an edge.
    /// </summary>
    private static bool? Meets(Vector3[] vertices, int[] indices, PhysicsBody body, Vector3 origin)
    {
        var dir = -Vector3.UnitY;
        var clear = true;
        for (var i = 0; i < indices.Length; i += 3)
        {
            Vector3 a = body.Position + Vector3.Transform(vertices[indices[i]], body.Rotation);
            Vector3 b = body.Position + Vector3.Transform(vertices[indices[i + 1]], body.Rotation);
            Vector3 c = body.Position + Vector3.Transform(vertices[indices[i + 2]], body.Rotation);
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), dir) >= 0) continue;
            // Barycentric coordinates of the ray's crossing of the triangle's plane, seen from above.
            var (u, v, w) = Barycentric(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(c.X, c.Z), new Vector2(origin.X, origin.Z));
            const float hair = 2e-4f;
            if (u > hair && v > hair && w > hair) return true;
            if (u > -hair && v > -hair && w > -hair) clear = false;
        }
        return clear ? false : null;

        static (float, float, float) Barycentric(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
        {
            float d = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
            float u = ((b.Y - c.Y) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Y)) / d;
            float v = ((c.Y - a.Y) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Y)) / d;
            return (u, v, 1 - u - v);
        }
    }

    public static TheoryData<string, bool, bool> Motions()
    {
        // Motion, and whether the broad phase may leave the triangles off its per-step refit.
        var motions = new (string, bool)[]
        {
            ("turntable", true),
            ("turning back", true),
            ("stopping and going", true),
            ("tilted", true),
            ("teleported", true),
            ("too fast for the arcs", false),
            ("sliding as it turns", false),
        };
        var data = new TheoryData<string, bool, bool>();
        // With nothing simulated about, and with a body hovering over the table.
        foreach (var (motion, idle) in motions)
        {
            data.Add(motion, idle, false);
            data.Add(motion, idle, true);
        }
        return data;
    }

    private static (Vector3 Position, Quaternion Rotation) Pose(string motion, int step, Vector3 start, Quaternion tilt)
    {
        float t = step * Dt;
        float degrees = motion switch
        {
            "turntable" or "teleported" => 20f * t,
            "turning back" => t < 1f ? 25f * t : 25f - 40f * (t - 1f),
            "stopping and going" => 30f * Math.Clamp(t, 0f, 1f) + 30f * Math.Clamp(t - 2f, 0f, 1f),
            "tilted" => -18f * t,
            "too fast for the arcs" => 900f * t,
            "sliding as it turns" => 20f * t,
            _ => throw new ArgumentOutOfRangeException(nameof(motion)),
        };
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        var position = motion == "sliding as it turns" ? start + new Vector3(0.4f * t, 0, 0) : start;
        return (position, tilt * spin);
    }

    [Theory]
    [MemberData(nameof(Motions))]
    public void Rays_meet_a_turning_platform_where_it_has_turned_to(string motion, bool leftIdle, bool bodyNear)
    {
        using var scene = new PhysicsScene();
        var (vertices, indices) = Prism(radius: 13f, height: 1f, sides: 24);
        var start = new Vector3(5, 0.03f, -40);
        var tilt = motion == "tilted" ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f) : Quaternion.Identity;
        var platform = scene.CreateBody(PhysicsShape.Mesh(vertices, indices), BodyKind.Kinematic, start, tilt, name: "platform");
        if (bodyNear)
        {
            // Above the rays' starts, drifting too fast to fall asleep.
            var drifter = scene.AddDynamicSphere(start + new Vector3(0, 9f, 0), 0.5f, mass: 1f);
            drifter.AffectedByGravity = false;
            drifter.Damping = (0f, 0f);
            drifter.Velocity = new Vector3(1.5f, 0, 0);
        }

        // Rays over the rim, where a corner or a gap lies below depending on the turn, and a few
        // well inside and well outside.
        var points = new List<Vector2>();
        float apothem = 13f * MathF.Cos(MathF.PI / 24);
        foreach (var r in new[] { 0.5f * apothem, apothem + 0.3f * (13f - apothem), apothem + 0.7f * (13f - apothem), 13.6f })
            for (var k = 0; k < 96; k++)
                points.Add(new Vector2(start.X + r * MathF.Cos(k * MathF.Tau / 96), start.Z + r * MathF.Sin(k * MathF.Tau / 96)));

        int checkedRays = 0, hits = 0;
        for (var step = 1; step <= 240; step++)
        {
            var (position, rotation) = Pose(motion, step, start, tilt);
            if (motion == "teleported" && step % 60 == 30) platform.Teleport(position + new Vector3(0, 0, step / 60 * 0.5f), rotation);
            else platform.MoveKinematic(motion == "teleported" ? platform.Position : position, rotation);
            scene.Step(Dt);
            if (step % 4 != 0) continue;
            foreach (var p in points)
            {
                var origin = new Vector3(p.X, 6f, p.Y);
                if (Meets(vertices, indices, platform, origin) is not { } expected) continue;
                bool found = scene.RayCast(origin, -Vector3.UnitY, 12f, out var hit);
                Assert.True(expected == found, $"step {step}, ray at ({p.X:F2}, {p.Y:F2}): expected {(expected ? "a hit" : "no hit")}, found {(found ? $"one at {hit.Point}" : "none")}");
                checkedRays++;
                if (found) hits++;
            }
        }
        Assert.True(hits > checkedRays / 5 && hits < checkedRays, $"{hits} of {checkedRays} rays hit: the rays did not probe the rim");
        Assert.Equal(leftIdle, AllTrianglesIdle(scene, platform));
        if (!leftIdle) return;
        // Alone, every triangle's box spans the table's whole turn; with company, arcs of it.
        var widths = platform.Rigid.Shapes.Select(shape => shape.WorldBoundingBox.Max.X - shape.WorldBoundingBox.Min.X).ToList();
        if (bodyNear) Assert.Contains(widths, w => w < 20f);
        else Assert.All(widths, w => Assert.True(w > 26f, $"a triangle's box is {w:F1} m wide"));
    }

    [Fact]
    public void A_box_on_a_turntable_rides_round_with_it()
    {
        using var scene = new PhysicsScene();
        var (vertices, indices) = Prism(radius: 6f, height: 1f, sides: 24);
        var table = scene.CreateBody(PhysicsShape.Mesh(vertices, indices), BodyKind.Kinematic, Vector3.Zero, name: "table");
        var box = scene.AddDynamicBox(new Vector3(4f, 1.3f, 0f), new Vector3(0.6f, 0.6f, 0.6f), mass: 20f);
        box.Friction = 1f;
        table.Friction = 1f;
        scene.Simulate(0.5f);

        for (var step = 1; step <= 180; step++)
        {
            table.MoveKinematic(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * Dt * 30f * MathF.PI / 180f));
            scene.Step(Dt);
        }

        // 90° round (the table turns +Y, carrying +X towards -Z), still on top and no further out.
        Assert.True(AllTrianglesIdle(scene, table), "the table's triangles were refitted every step");
        float angle = MathF.Atan2(-box.Position.Z, box.Position.X) * 180f / MathF.PI;
        Assert.InRange(angle, 80f, 100f);
        Assert.InRange(box.Position.Y, 1.2f, 1.45f);
        Assert.InRange(new Vector2(box.Position.X, box.Position.Z).Length(), 3.6f, 4.4f);
    }

    [Fact]
    public void A_box_set_down_on_a_turntable_and_let_go_stays_on_top()
    {
        // Held in place (kinematic) it pairs with nothing on the table; let go, it must land on it.
        using var scene = new PhysicsScene();
        var (vertices, indices) = Prism(radius: 6f, height: 1f, sides: 24);
        var table = scene.CreateBody(PhysicsShape.Mesh(vertices, indices), BodyKind.Kinematic, Vector3.Zero, name: "table");
        var box = scene.CreateBody(PhysicsShape.Box(new Vector3(0.6f, 0.6f, 0.6f)), BodyKind.Kinematic, new Vector3(3f, 1.3f, 30f), name: "box");
        var turn = 0f;
        void Turn(int steps, float? boxZ = null)
        {
            for (var i = 0; i < steps; i++)
            {
                turn += Dt * 20f * MathF.PI / 180f;
                table.MoveKinematic(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
                if (boxZ is { } z) box.MoveKinematic(new Vector3(3f, 1.3f, MathF.Max(0f, z - i * 0.5f)), Quaternion.Identity);
                scene.Step(Dt);
            }
        }
        // Carried in over the table, then let go.
        Turn(60, boxZ: 30f);
        Turn(2, boxZ: 0f);
        Assert.True(AllTrianglesIdle(scene, table));

        box.Kind = BodyKind.Dynamic;
        box.SetMass(20f);
        var lowest = box.Position.Y;
        for (var i = 0; i < 60; i++)
        {
            Turn(1);
            lowest = MathF.Min(lowest, box.Position.Y);
        }
        Assert.True(lowest > 1.25f, $"the box sank into the table: its centre went down to {lowest:F3} m (resting, 1.3)");
    }

    [Fact]
    public void A_turning_rim_knocks_a_box_asleep_beside_it()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene, width: 40f, length: 40f);
        // A square table with a flat side towards the box; its corners reach 4 m out, the sides 2.83 m.
        var (vertices, indices) = Prism(radius: 4f, height: 1f, sides: 4, firstCorner: MathF.PI / 4);
        var table = scene.CreateBody(PhysicsShape.Mesh(vertices, indices), BodyKind.Kinematic, new Vector3(0, 0.01f, 0), name: "table");
        var box = scene.AddDynamicBox(new Vector3(3.4f, 0.3f, 0f), new Vector3(0.6f, 0.6f, 0.6f), mass: 20f);
        scene.Simulate(0.5f);
        box.Sleep();
        scene.Simulate(0.1f);
        Assert.False(box.IsAwake);
        var rest = box.Position;

        // Slowly: the corner comes round long after the table started turning, as a turntable's
        // rim does to a car parked beside it. The box's centre must stay outside the table.
        float side = 4f * MathF.Cos(MathF.PI / 4);
        for (var step = 1; step <= 420; step++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * Dt * 10f * MathF.PI / 180f);
            table.MoveKinematic(table.Position, turn);
            scene.Step(Dt);
            // Jitter drops the pairs of two resting proxies, so while the box sleeps within the
            // table's reach the table is refitted every step, as Jitter would.
            if (step == 60) Assert.False(AllTrianglesIdle(scene, table), "the table's triangles rest beside a sleeping box");
            var local = Vector3.Transform(box.Position - table.Position, Quaternion.Conjugate(table.Rotation));
            Assert.True(MathF.Max(MathF.Abs(local.X), MathF.Abs(local.Z)) > side + 0.1f, $"step {step}: the table's corner went through the box (box at {box.Position})");
        }

        Assert.True(Vector3.Distance(rest, box.Position) > 0.2f, $"the box was never knocked (it is still at {box.Position})");
    }

    [Fact]
    public void A_turning_corner_enters_a_still_trigger_each_time_it_sweeps_through()
    {
        using var scene = new PhysicsScene();
        var (vertices, indices) = Prism(radius: 4f, height: 1f, sides: 4, firstCorner: MathF.PI / 4);
        var table = scene.CreateBody(PhysicsShape.Mesh(vertices, indices), BodyKind.Kinematic, Vector3.Zero, name: "table");
        scene.AddTrigger(PhysicsShape.Box(new Vector3(0.4f, 0.4f, 0.4f)), new Vector3(3.6f, 0.5f, 0f), name: "zone");
        int entries = 0, exits = 0;
        scene.TriggerEntered += (_, other) => entries += other == table ? 1 : 0;
        scene.TriggerExited += (_, other) => exits += other == table ? 1 : 0;

        // One whole turn in four seconds: each of the four corners passes the zone once.
        for (var step = 1; step <= 240; step++)
        {
            table.MoveKinematic(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * Dt * 90f * MathF.PI / 180f));
            scene.Step(Dt);
        }

        Assert.Equal(4, entries);
        Assert.Equal(4, exits);
        Assert.True(AllTrianglesIdle(scene, table));
    }
}
