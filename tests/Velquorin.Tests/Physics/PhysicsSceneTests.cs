/*
 * Pins down the contract of PhysicsScene and its bodies: removal and re-entry during a step,
 * interpolation, kinematic motion, ray casts, shape limits and the timing of forces. The tests
 * build a small scene and step it by Dt, a sixtieth of a second, so expected values can be worked
 * out by hand. Where exact motion matters, gravity and damping are switched off. Trigger handlers
 * are used to run code in the middle of a step.
 */
using System.Numerics;
using Velquorin.Engine.Physics;
using static Velquorin.Tests.Physics.PhysicsTestWorlds;

namespace Velquorin.Tests.Physics;

public class PhysicsSceneTests
{
    [Fact]
    public void Removal_during_a_step_takes_effect_at_once_for_queries_and_leaves_the_world_at_the_end()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene);
        // The zone spans y = 0 to 4 and the crate starts inside it, so the handler runs during the
        // first step.
        var zone = scene.AddTrigger(PhysicsShape.Box(new Vector3(4, 4, 4)), new Vector3(0, 2, 0), name: "zone");
        var crate = scene.AddDynamicBox(new Vector3(0, 1, 0), Vector3.One, 10f, name: "crate");
        var target = scene.AddStaticBox(new Vector3(10, 1, 0), new Vector3(2, 2, 2), name: "target");
        bool sawInList = false, rayHitAfterRemove = true;
        scene.TriggerEntered += (_, _) =>
        {
            scene.Remove(target);
            sawInList = scene.Bodies.Contains(target);
            // The target's top is at y = 2 and the ray reaches down to 1.5, so it would hit if the
            // body were still answering. Starting the flag as true means a handler that never ran
            // fails the test.
            rayHitAfterRemove = scene.RayCast(new Vector3(10, 5, 0), -Vector3.UnitY, 3.5f, out _);
        };

        scene.Step(Dt);

        Assert.True(sawInList, "the list must not change under a running step");
        Assert.False(rayHitAfterRemove, "a removed body must stop answering rays at once");
        Assert.DoesNotContain(target, scene.Bodies);
        Assert.True(target.IsRemoved);
        Assert.True(scene.IsInside(zone, crate));
        scene.Remove(target);  // a second request is harmless
        scene.Step(Dt);
    }

    [Fact]
    public void Step_refuses_reentry_and_non_positive_time()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene);
        scene.AddTrigger(PhysicsShape.Box(Vector3.One * 4), Vector3.Zero);
        scene.AddDynamicSphere(new Vector3(0, 0.5f, 0), 0.5f, 1f);
        Exception? inner = null;
        // The inner call's exception is caught here and kept, so the outer step can finish and the
        // type can be checked afterwards.
        scene.TriggerEntered += (_, _) => inner = Record.Exception(() => scene.Step(Dt));

        scene.Step(Dt);

        Assert.IsType<InvalidOperationException>(inner);
        // The refused inner call must not leave the scene marked as stepping, or later steps would
        // be refused as well.
        Assert.False(scene.IsStepping);
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Step(0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Step(float.NaN));
    }

    [Fact]
    public void Interpolated_pose_blends_the_last_two_steps()
    {
        using var scene = new PhysicsScene(new PhysicsSettings { Gravity = Vector3.Zero });
        var puck = scene.AddDynamicSphere(Vector3.Zero, 0.5f, 1f);
        // With no damping or gravity the puck moves exactly 6 / 60 = 0.1 m per step.
        puck.Damping = (0f, 0f);
        puck.Velocity = new Vector3(6, 0, 0);

        scene.Step(Dt);
        scene.Step(Dt);

        Assert.Equal(0.1f, puck.PreviousPosition.X, 4);
        Assert.Equal(0.2f, puck.CurrentPosition.X, 4);
        Assert.Equal(0.15f, puck.GetInterpolatedPose(0.5f).Position.X, 4);
        // A factor above 1 is held at the newest pose; running past it would give 0.1 + 3 * 0.1 =
        // 0.4.
        Assert.Equal(0.2f, puck.GetInterpolatedPose(3f).Position.X, 4);

        // Placing a body by hand is a jump, not a motion to blend.
        puck.Position = new Vector3(0, 10, 0);
        // Factor 0 asks for the older pose, so this passes only if setting Position moved the
        // previous pose as well.
        Assert.Equal(new Vector3(0, 10, 0), puck.GetInterpolatedPose(0f).Position);
    }

    [Fact]
    public void Kinematic_body_reaches_its_target_and_shoves_what_is_in_the_way()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene);
        var pusher = scene.AddKinematic(PhysicsShape.Box(new Vector3(1, 1, 3)), new Vector3(0, 0.55f, 0), name: "pusher");
        var crate = scene.AddDynamicBox(new Vector3(2, 0.5f, 0), Vector3.One, 5f, name: "crate");
        scene.Simulate(0.5f);

        for (int i = 1; i <= 120; i++)
        {
            float angle = i * 0.005f;
            // The target is given anew before each step. After 120 steps it stands at x = 6 with a
            // turn of 0.6 rad.
            pusher.MoveKinematic(new Vector3(i * 0.05f, 0.55f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
            scene.Step(Dt);
        }

        Assert.Equal(6f, pusher.Position.X, 2);
        // For a turn about Y the quaternion's Y part is the sine of half the angle, so twice the
        // arcsine gives the angle back.
        Assert.Equal(0.6f, 2 * MathF.Asin(pusher.Rotation.Y), 2);
        // The pusher's leading side ends near x = 6.5, so a crate beyond 6.4 was pushed along and
        // not passed through.
        Assert.True(crate.Position.X > 6.4f, $"crate at {crate.Position.X}");
    }

    [Fact]
    public void Ramp_surface_rises_along_plus_z_and_heightfield_faces_up()
    {
        using var scene = new PhysicsScene();
        scene.AddRamp(new Vector3(0, 0, 0), 4f, 10f, 2f);
        float[] heights = new float[5 * 5];
        for (int i = 0; i < heights.Length; i++) heights[i] = 1f + (i % 5) * 0.25f;  // rises along +X
        // Five samples 2 m apart span 8 m centred on x = 50, so the grid runs from 46 to 54. At x
        // = 46.5 the height is 1 + 0.25 * 0.25 = 1.0625.
        scene.CreateBody(PhysicsShape.Heightfield(5, 5, 2f, heights), BodyKind.Static, new Vector3(50, 0, 0));

        float SurfaceAt(float x, float z)
        {
            Assert.True(scene.RayCast(new Vector3(x, 20, z), -Vector3.UnitY, 40f, out var hit), $"nothing under ({x}, {z})");
            return hit.Point.Y;
        }

        // The ramp climbs 2 m between Z = -5 and Z = 5, so at Z = -4 it has risen a tenth of that,
        // 0.2 m.
        Assert.Equal(0.2f, SurfaceAt(0, -4f), 3);
        Assert.Equal(1.0f, SurfaceAt(0, 0f), 3);
        Assert.Equal(1.8f, SurfaceAt(1, 4f), 3);
        // These three lie exactly on triangle edges of the grid (z = 0, x = 50, a diagonal), where
        // a ray can slip between two triangles.
        Assert.Equal(1.0625f, SurfaceAt(46.5f, 0f), 3);
        Assert.Equal(1.5f, SurfaceAt(50f, 1f), 3);
        Assert.Equal(1.125f, SurfaceAt(47f, -1f), 3);
        Assert.Equal(1.9375f, SurfaceAt(53.5f, -3f), 3);
        // From below the terrain is open (back faces), as the ramp's underside is not.
        Assert.False(scene.RayCast(new Vector3(50, -5, 0), Vector3.UnitY, 20f, out _));
    }

    [Fact]
    public void Ray_cast_skips_the_ignored_body_and_answers_the_accept_filter()
    {
        using var scene = new PhysicsScene();
        var near = scene.AddStaticBox(new Vector3(0, 0, 5), Vector3.One, name: "near");
        var far = scene.AddStaticBox(new Vector3(0, 0, 10), Vector3.One, name: "far");

        // The direction is three units long on purpose: distance must still come out in metres,
        // 4.5 to the near face, and not in multiples of the vector.
        Assert.True(scene.RayCast(Vector3.Zero, Vector3.UnitZ * 3f, 100f, out var hit));
        Assert.Equal(near, hit.Body);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);

        Assert.True(scene.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, out hit, ignore: near));
        Assert.Equal(far, hit.Body);
        Assert.False(scene.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, out _, accept: b => b.Name == "none"));
        Assert.False(scene.RayCast(Vector3.Zero, Vector3.UnitZ, 4f, out _));
        // A zero direction counts as a miss and does not throw.
        Assert.False(scene.RayCast(Vector3.Zero, Vector3.Zero, 100f, out _));

        far.IgnoreRaycasts = true;
        // With the near box ignored and the far one flagged, nothing is left to hit.
        Assert.False(scene.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, out _, ignore: near));
    }

    [Fact]
    public void Meshes_cannot_be_dynamic_and_dynamic_bodies_need_mass()
    {
        using var scene = new PhysicsScene();
        var mesh = PhysicsShape.Heightfield(2, 2, 1f, [0, 0, 0, 0]);
        Assert.Throws<ArgumentException>(() => scene.CreateBody(mesh, BodyKind.Dynamic, Vector3.Zero, mass: 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.CreateBody(PhysicsShape.Sphere(1), BodyKind.Dynamic, Vector3.Zero, mass: 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.AddStaticBox(Vector3.Zero, new Vector3(1, 0, 1)));
        // The refused calls must leave nothing half-built in the scene.
        Assert.Empty(scene.Bodies);
    }

    [Fact]
    public void Forces_added_before_a_step_act_in_that_step()
    {
        // Jitter's own AddForce lands a step late; a nitro or a scripted push must not.
        using var scene = new PhysicsScene(new PhysicsSettings { Gravity = Vector3.Zero });
        var body = scene.AddDynamicSphere(Vector3.Zero, 0.5f, 4f);
        body.Damping = (0f, 0f);

        body.AddForce(new Vector3(240, 0, 0));
        scene.Step(Dt);
        // 240 N on 4 kg is 60 m/s², which over a sixtieth of a second adds 1 m/s.
        Assert.Equal(1f, body.Velocity.X, 4);

        // An acceleration is scaled by the step, 60 / 60 = 1 m/s, while a velocity change is added
        // whole; mass plays no part in either.
        body.AddAcceleration(new Vector3(0, 60, 0));
        body.AddVelocityChange(new Vector3(0, 0, 2));
        scene.Step(Dt);
        Assert.Equal(new Vector3(1, 1, 2), body.Velocity);

        // A further step without new input must change nothing, which shows that the forces were
        // used up and not applied again.
        scene.Step(Dt);
        Assert.Equal(new Vector3(1, 1, 2), body.Velocity);
    }
}
