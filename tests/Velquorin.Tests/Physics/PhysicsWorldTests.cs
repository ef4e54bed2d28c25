/*
 * Checks how a PhysicsWorld keeps its bodies in step with the scene objects, colliders and
 * Rigidbody components that own them. Each test builds its own PhysicsHost, sets up objects,
 * advances time with StepFrame, RunSeconds or RunUntil, and then reads the result through rays,
 * body counts, transforms or trigger logs, so no state passes between tests. The timing of the
 * calls matters: enabling and disabling outside a step is checked at once, while moved static
 * transforms and destroyed objects are checked only after a frame has run. Expected heights follow
 * from the sizes and positions given in each test.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Physics;
using Velquorin.Engine.Rendering;

namespace Velquorin.Tests.Physics;

/// <summary>Bodies following their components' lives, safe points, poses and shapes.</summary>
public class PhysicsWorldTests
{
    /// <summary>
    /// Casts 50 units straight down, so a start at y = 10 reaches y = -40. The x and z of the start
    /// choose which spot is probed, and a miss means nothing solid stands in that column.
    /// </summary>
    private static bool HitsDown(PhysicsWorld world, Vector3 from, out PhysicsHit hit) =>
        world.RayCast(from, -Vector3.UnitY, 50f, out hit);

    [Fact]
    public void Bodies_follow_active_flags_disabling_and_destruction()
    {
        using var h = new PhysicsHost();
        var parent = h.Runtime.CreateObject("Parent");
        var block = h.Box("Block", new Vector3(0, 1, 0), Vector3.One);
        block.SetParent(parent);
        var collider = block.GetComponent<BoxCollider>()!;
        // No frame has run yet, so the body must exist as soon as the collider is set up. The unit
        // box is centred at y = 1, which puts its top at 1 + 0.5 = 1.5.
        Assert.True(HitsDown(h.World, new Vector3(0, 10, 0), out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(1.5f, hit.Point.Y, 4);

        // Only the parent is switched, so the collider has to react to its object's inherited
        // active state. No step is running, so the next ray must already miss.
        parent.SetActive(false);
        Assert.False(HitsDown(h.World, new Vector3(0, 10, 0), out _));
        Assert.Null(collider.Body);
        parent.SetActive(true);
        Assert.True(HitsDown(h.World, new Vector3(0, 10, 0), out _));

        collider.Enabled = false;
        Assert.False(HitsDown(h.World, new Vector3(0, 10, 0), out _));
        collider.Enabled = true;
        // A count of exactly one shows that switching off and on twice left no duplicate body
        // behind.
        Assert.Equal(1, h.World.BodyCount);

        // Destroyed in a frame: gone at that frame's end, with the object.
        h.Runtime.Destroy(block);
        h.StepFrame();
        Assert.Equal(0, h.World.BodyCount);
        // The world's count and the scene's own body list are checked separately, so a body
        // dropped from one but left in the other is caught.
        Assert.Empty(h.World.Scene.Bodies);
        Assert.False(HitsDown(h.World, new Vector3(0, 10, 0), out _));
    }

    [Fact]
    public void A_deactivated_simulated_object_comes_back_at_rest_where_its_transform_stands()
    {
        using var h = new PhysicsHost();
        h.Ground();
        var crate = h.Crate("Crate", new Vector3(0, 5, 0));
        h.RunSeconds(0.5);
        // Proves the crate was really falling when it was switched off; without that, the zero
        // velocity checked later would mean nothing.
        Assert.True(crate.Transform.Position.Y < 4.5f, "the crate did not fall");
        crate.SetActive(false);
        float y = crate.Transform.Position.Y;
        h.RunSeconds(1);
        // An exact comparison: while inactive the crate may not move at all, even though the
        // simulation runs for another second.
        Assert.Equal(y, crate.Transform.Position.Y);
        Assert.Null(crate.GetComponent<Rigidbody>()!.Body);

        // Moved while it has no body, so the body made on activation must take its pose from the
        // transform rather than from where the old one stopped.
        crate.Transform.Position = new Vector3(3, 8, 0);
        crate.SetActive(true);
        var rb = crate.GetComponent<Rigidbody>()!;
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(new Vector3(3, 8, 0), rb.Position);
        h.RunSeconds(3);
        // Dropped from y = 8, the crate comes to rest with its centre half a unit above the
        // ground. Both values are rounded to one decimal, which leaves room for a little settling.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.Equal(3f, crate.Transform.Position.X, 1);
    }

    [Fact]
    public void Changes_made_inside_a_step_wait_for_its_end()
    {
        using var h = new PhysicsHost();
        h.Ground();
        var gate = h.Box("Gate", new Vector3(0, 1, 0), new Vector3(4, 2, 1), trigger: true);
        var bystander = h.Box("Bystander", new Vector3(10, 1, 0), Vector3.One);
        var crate = h.Crate("Crate", new Vector3(0, 4, 0));
        int bodiesInside = -1, pendingInside = -1;
        bool steppingInside = false;
        SceneObject? spawned = null;
        // The handler runs in the middle of a step and makes one change of each kind: a creation,
        // a deactivation and a destruction. It only records what it sees in locals, which are
        // asserted after the step is over.
        gate.AddComponent<TriggerAction>(a => a.OnEnter = other =>
        {
            steppingInside = h.World.IsStepping;
            spawned = h.Box("Spawned", new Vector3(-10, 1, 0), Vector3.One);
            bystander.SetActive(false);
            h.Runtime.Destroy(gate);
            bodiesInside = h.World.Scene.Bodies.Count;
            pendingInside = h.World.PendingChanges;
        });
        // Ground, gate, bystander and crate are in the world here. Adding the spawned block and
        // losing the gate and the bystander gives 4 + 1 - 2 = 3, the before - 1 expected at the
        // end.
        int before = h.World.BodyCount;

        Assert.True(h.RunUntil(() => spawned is not null, 3), "the crate never entered the gate");
        Assert.True(steppingInside);
        // The body list seen by the handler must be unchanged although a box was just created and
        // another switched off; otherwise the step would be working on a list that changes under
        // it.
        Assert.Equal(before, bodiesInside);
        // At least the new block and the deactivated bystander must be queued. The gate need not
        // be counted, since its destruction waits for the end of the frame.
        Assert.True(pendingInside >= 2, $"{pendingInside} changes queued");
        // After the step: the spawned block is in, the bystander out; the gate goes at the frame's end.
        Assert.True(HitsDown(h.World, new Vector3(-10, 10, 0), out var hit));
        Assert.Same(spawned, hit.Object);
        // The ray now passes through the bystander's old place and lands on the ground, which
        // shows that its body has left.
        Assert.True(HitsDown(h.World, new Vector3(10, 10, 0), out hit));
        Assert.Equal("Ground", hit.Object!.Name);
        h.StepFrame();
        Assert.Equal(0, h.World.PendingChanges);
        // Ground, crate and the spawned block; gate and bystander gone.
        Assert.Equal(before - 1, h.World.BodyCount);
    }

    [Fact]
    public void A_static_collider_follows_its_transform_and_its_parent()
    {
        using var h = new PhysicsHost();
        var root = h.Runtime.CreateObject("Root");
        var block = h.Box("Block", Vector3.Zero, Vector3.One);
        // Without keeping the world pose, the local pose is what counts, so the block sits at (0,
        // 1, 0) relative to whichever parent it has. Moving the root to x = 20 must carry it to
        // (20, 1, 0).
        block.SetParent(root, keepWorldPose: false);
        block.Transform.LocalPosition = new Vector3(0, 1, 0);
        h.StepFrame();
        root.Transform.Position = new Vector3(20, 0, 0);
        h.StepFrame();
        // Checking the old place as well as the new one rules out a body that was copied or left
        // behind instead of moved.
        Assert.False(HitsDown(h.World, new Vector3(0, 10, 0), out _));
        Assert.True(HitsDown(h.World, new Vector3(20, 10, 0), out var hit));
        Assert.Equal(1.5f, hit.Point.Y, 4);

        // Re-parented without keeping the world pose: it moves with its new parent.
        var other = h.Runtime.CreateObject("Other");
        other.Transform.Position = new Vector3(-20, 0, 0);
        block.SetParent(other, keepWorldPose: false);
        h.StepFrame();
        Assert.True(HitsDown(h.World, new Vector3(-20, 10, 0), out _));
        Assert.False(HitsDown(h.World, new Vector3(20, 10, 0), out _));

        // A new scale rebuilds the shape.
        block.Transform.LocalScale = new Vector3(1, 4, 1);
        h.StepFrame();
        Assert.True(HitsDown(h.World, new Vector3(-20, 10, 0), out hit));
        // The scale grows the box about its centre: y = 1 plus half of 4 gives a top at 3.
        Assert.Equal(3f, hit.Point.Y, 4);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_without_being_pushed()
    {
        using var h = new PhysicsHost();
        h.Ground();
        var pusher = h.Box("Pusher", new Vector3(-3, 1, 0), new Vector3(1, 2, 3));
        pusher.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var crate = h.Crate("Crate", new Vector3(0, 0.5f, 0), mass: 5f);
        h.RunSeconds(0.5);
        float x = -3f;
        // Moves the pusher 120 × 0.05 = 6 units, from x = -3 to about x = 3, through the crate's
        // starting place at x = 0. The small steps let contact push the crate instead of jumping
        // past it.
        for (int i = 0; i < 120; i++)
        {
            x += 0.05f;
            pusher.Transform.Position = new Vector3(x, 1, 0);
            h.StepFrame();
        }
        // The transform must still hold exactly what was written to it, so neither the crate nor
        // the simulation pushed back. The body itself is allowed a millimetre of error.
        Assert.Equal(new Vector3(x, 1, 0), pusher.Transform.Position);
        Assert.True(Vector3.Distance(pusher.GetComponent<Rigidbody>()!.Position, pusher.Transform.Position) < 1e-3f);
        // With the pusher's half width of 0.5 and the crate's own half width, touching centres are
        // about 1 apart; 0.9 leaves a margin for slight overlap.
        Assert.True(crate.Transform.Position.X > x + 0.9f, $"crate at {crate.Transform.Position.X:F2}, pusher at {x:F2}");

        // Standing still, it stops: no drift from a leftover velocity.
        h.RunSeconds(1);
        Assert.True(Vector3.Distance(pusher.GetComponent<Rigidbody>()!.Position, pusher.Transform.Position) < 1e-3f);
        Assert.Equal(Vector3.Zero, pusher.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void Turning_kinematic_and_back_keeps_the_body_and_its_mass()
    {
        using var h = new PhysicsHost();
        h.Ground();
        var crate = h.Crate("Crate", new Vector3(0, 3, 0), mass: 12f);
        var rb = crate.GetComponent<Rigidbody>()!;
        var body = rb.Body;
        rb.IsKinematic = true;
        // A full second of stepping would make a dynamic crate fall, so staying at y = 3 shows
        // that the kinematic switch took hold.
        h.RunSeconds(1);
        Assert.Equal(3f, crate.Transform.Position.Y, 4);
        rb.IsKinematic = false;
        h.RunSeconds(2);
        // The same instance must come back, so code holding a reference to the body stays valid
        // across both switches.
        Assert.Same(body, rb.Body);
        Assert.Equal(12f, rb.Mass, 3);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
    }

    /// <summary>
    /// Pushes a ball of mass 2 with a value of 10 in each mode. Force divides by mass and spreads
    /// over a 1/60 s step (about 0.083), Acceleration ignores mass (about 0.167), Impulse divides
    /// by mass only (5), and VelocityChange applies the value as it is (10).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f / 2f / 60f)]
    [InlineData(ForceMode.Acceleration, 10f / 60f)]
    [InlineData(ForceMode.Impulse, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_scale_by_mass_and_time_as_named(ForceMode mode, float expectedSpeed)
    {
        using var h = new PhysicsHost();
        var ball = h.Runtime.CreateObject("Ball");
        ball.AddComponent<SphereCollider>();
        var rb = ball.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 2f;
            r.UseGravity = false;
            r.AngularDrag = 0f;
        });
        rb.AddForce(new Vector3(10, 0, 0), mode);
        h.StepFrame();
        Assert.Equal(expectedSpeed, rb.Velocity.X, 3);
        // A second step without a new AddForce must leave the speed alone, so a force counts for
        // one step only and is then cleared.
        h.StepFrame();
        Assert.Equal(expectedSpeed, rb.Velocity.X, 3);
    }

    [Fact]
    public void Drawn_pose_blends_the_last_two_steps()
    {
        // Frames of 1/120 s: every other frame runs a step, the frames between draw half-way.
        using var h = new PhysicsHost(frameStep: 1.0 / 120.0);
        var ball = h.Runtime.CreateObject("Ball");
        ball.AddComponent<SphereCollider>();
        var rb = ball.AddComponent<Rigidbody>(r => r.UseGravity = false);
        rb.Velocity = new Vector3(6, 0, 0);
        IRenderPoseSource source = rb;
        // Ten frames give the body both a previous and a current pose from real steps. The loop
        // after it then stops on a frame between steps, where the blend factor is well above zero.
        for (int i = 0; i < 10; i++) h.StepFrame();
        while (h.Runtime.Clock.PhysicsInterpolation < 0.25f) h.StepFrame();

        var body = rb.Body!;
        float alpha = h.Runtime.Clock.PhysicsInterpolation;
        Assert.True(source.TryGetRenderPose(alpha, out var drawn, out _));
        // The transform holds the newest stepped position, while the drawn one trails it. At 6
        // units per second a step covers about 0.1, so a factor of 0.5 draws the ball about 0.05
        // behind.
        Assert.Equal(body.CurrentPosition, ball.Transform.Position);
        Assert.Equal(body.PreviousPosition.X + (body.CurrentPosition.X - body.PreviousPosition.X) * alpha, drawn.X, 4);
        Assert.True(drawn.X < ball.Transform.Position.X);

        // The render world draws it there.
        var renderer = ball.AddComponent<MeshRenderer>(r => r.Mesh = MeshLibrary.Sphere);
        var matrix = RenderWorld.Of(h.Runtime).WorldMatrix(ball);
        Assert.Equal(drawn.X, matrix.Translation.X, 4);
        Assert.NotNull(renderer);

        rb.Interpolate = false;
        Assert.False(source.TryGetRenderPose(alpha, out _, out _));
    }

    [Fact]
    public void Child_colliders_turned_and_scaled_form_one_body_with_their_parent()
    {
        using var h = new PhysicsHost();
        var plank = h.Runtime.CreateObject("Plank");
        // A quarter turn about +Y takes local +Z to world +X. The arm's centre at local z = 3
        // therefore lies at world x = 3, and its length of 1 × 4 spans x = 1 to 5.
        plank.Transform.SetPose(new Vector3(0, 5, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        var rb = plank.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        // A 4 m long arm along the plank's own +Z, which the plank's turn lays along world +X.
        var arm = h.Runtime.CreateObject("Arm", plank);
        arm.Transform.LocalPosition = new Vector3(0, 0, 3);
        arm.Transform.LocalScale = new Vector3(1, 1, 4);
        arm.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 1f));
        plank.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1, 1));

        Assert.Equal(1, h.World.BodyCount);
        Assert.True(HitsDown(h.World, new Vector3(4.5f, 10, 0), out var hit));
        // The arm is 0.5 thick around y = 5, so its top is at 5.25.
        Assert.Equal(5.25f, hit.Point.Y, 3);
        Assert.Same(rb, hit.Rigidbody);
        Assert.Same(rb, arm.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // This point would be hit if the parent's turn were ignored; the next one lies just past
        // the arm's end at x = 5.
        Assert.False(HitsDown(h.World, new Vector3(0, 10, 4.5f), out _));
        Assert.False(HitsDown(h.World, new Vector3(5.3f, 10, 0), out _));
    }

    /// <summary>
    /// The box is 5 high and 10 long, centred at y = 2.5, so the slope runs from y = 0 at z = -5 to
    /// y = 5 at z = 5. The top is (z + 5) / 2: z = -4.5 gives 0.25 and z = 4.5 gives 4.75.
    /// </summary>
    [Theory]
    [InlineData(-4.5f, 0.25f)]
    [InlineData(0f, 2.5f)]
    [InlineData(4.5f, 4.75f)]
    public void A_wedge_rises_along_its_length_from_the_bottom_of_its_box(float z, float expectedTop)
    {
        using var h = new PhysicsHost();
        var ramp = h.Runtime.CreateObject("Ramp");
        ramp.Transform.Position = new Vector3(0, 2.5f, 0);
        ramp.AddComponent<WedgeCollider>(w => w.Size = new Vector3(4, 5, 10));
        Assert.True(HitsDown(h.World, new Vector3(0, 20, z), out var hit));
        Assert.Equal(expectedTop, hit.Point.Y, 2);
    }

    [Fact]
    public void Mesh_and_capsule_colliders_take_their_shapes()
    {
        using var h = new PhysicsHost();
        var terrain = h.Runtime.CreateObject("Terrain");
        terrain.Transform.Position = new Vector3(0, 1, 0);
        terrain.AddComponent<MeshCollider>(m => m.Mesh = MeshLibrary.PlaneWith(10, 10));
        var pole = h.Runtime.CreateObject("Pole");
        pole.Transform.Position = new Vector3(20, 0, 0);
        pole.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.5f;
            c.Height = 3f;
            c.Direction = CapsuleAxis.X;
        });

        Assert.True(HitsDown(h.World, new Vector3(4, 10, -4), out var hit));
        Assert.Equal(1f, hit.Point.Y, 3);
        Assert.False(HitsDown(h.World, new Vector3(6, 10, 0), out _));
        // Counting the round ends in the height, the pole spans x = 18.5 to 21.5 with the end cap
        // centred at x = 21. At 21.4 the cap surface is at √(0.25 - 0.16) = 0.3, inside the
        // accepted range.
        Assert.True(HitsDown(h.World, new Vector3(21.4f, 10, 0), out hit));
        Assert.InRange(hit.Point.Y, 0.1f, 0.5f);
        // z = 0.8 is beyond the radius of 0.5 but within the half length of 1.5, so a miss here
        // shows the pole does not lie along Z.
        Assert.False(HitsDown(h.World, new Vector3(20, 10, 0.8f), out _));
    }

    [Fact]
    public void A_mesh_under_a_simulated_body_is_left_out_with_a_warning()
    {
        using var h = new PhysicsHost();
        var obj = h.Runtime.CreateObject("Odd");
        obj.AddComponent<MeshCollider>(m => m.Mesh = MeshLibrary.PlaneWith(2, 2));
        obj.AddComponent<BoxCollider>();
        obj.AddComponent<Rigidbody>();
        // One body remains, built from the box: the mesh neither joins it nor gets a body of its
        // own, and the object still simulates as dynamic.
        Assert.Equal(1, h.World.BodyCount);
        Assert.Equal(BodyKind.Dynamic, obj.GetComponent<Rigidbody>()!.Body!.Kind);
        Assert.Contains(h.Host.Capture.Lines, l => l.Contains("Mesh collider on 'Odd'"));
    }

    [Fact]
    public void A_scripted_vehicle_and_a_trigger_riding_on_a_car_report_their_entries()
    {
        using var h = new PhysicsHost();
        h.Ground();
        var gate = h.Box("Gate", new Vector3(0, 1.5f, 20), new Vector3(12, 3, 1), trigger: true, tag: "Checkpoint");
        var gateLog = gate.AddComponent<TriggerLog>();
        var traffic = h.Runtime.CreateObject("Traffic");
        traffic.Tag = "Traffic";
        traffic.Transform.Position = new Vector3(3, 0.7f, 0);
        var vehicle = traffic.AddComponent<VehicleController>(v => v.ThrottleInput = 1f);
        var trafficLog = traffic.AddComponent<TriggerLog>();

        // A sensor ball on the car, well ahead of its nose, and a pillar by the road.
        var car = h.SettledCar(z: -10f);
        var sensor = h.Runtime.CreateObject("Sensor", car.Owner);
        // The ball's centre is 4 ahead of the car's origin and its radius is 0.6, so it reaches
        // 4.6 ahead and touches things before the chassis does.
        sensor.Transform.LocalPosition = new Vector3(0, 0.5f, 4f);
        sensor.AddComponent<SphereCollider>(c => { c.Radius = 0.6f; c.IsTrigger = true; });
        var carLog = car.Owner.AddComponent<TriggerLog>();
        var pillar = h.Box("Pillar", new Vector3(-3, 1, 30), new Vector3(0.5f, 2, 0.5f), tag: "Pillar");
        var pillarLog = pillar.AddComponent<TriggerLog>();
        car.Inputs.Throttle = 0.6f;
        car.Inputs.Steer = 0f;

        // Both must be well past the gate at z = 20, and the car also past the pillar at z = 30,
        // before the logs are read.
        Assert.True(h.RunUntil(() => traffic.Transform.Position.Z > 30f && car.Transform.Position.Z > 40f, 20));
        Assert.True(vehicle.Speed > 5f);
        // The traffic and the car each crossed the gate once.
        Assert.Equal(["Traffic", "Player"], gateLog.Entries.Select(e => e.Tag));
        // The vehicle's side logs the gate by the gate's own tag and object name, and only once.
        Assert.Equal([("Checkpoint", "Gate")], trafficLog.Entries.Select(e => (e.Tag, e.Object)));
        // The car heard of the gate (through its chassis) and nothing of its own sensor.
        Assert.Contains(carLog.Entries, e => e.Object == "Gate");
        Assert.DoesNotContain(carLog.Entries, e => e.Object is "Sensor" or "Car");
        // The pillar stands off the car's line.
        Assert.Empty(pillarLog.Entries);

        // Steered at the pillar, the sensor reaches it before the car does.
        car.Rigidbody!.Teleport(new Vector3(-3, 0.6f, 20), Quaternion.Identity);
        // The pillar's near face is at z = 29.75 and the sensor's front starts near 24.6, leaving
        // about 5 units to drive. A timeout needs no check of its own, because the next assertion
        // fails on an empty log.
        h.RunUntil(() => pillarLog.Entries.Count > 0, 5);
        // The other collider is the sensor, with its own object's tag (as every collider reports).
        Assert.Equal([("Untagged", "Sensor")], pillarLog.Entries.Select(e => (e.Tag, e.Object)));
        // What the sensor touches is also reported to the car, whose body the sensor rides on.
        Assert.Contains(carLog.Entries, e => e.Object == "Pillar");
    }

    [Fact]
    public void Loading_another_scene_takes_the_old_bodies_away()
    {
        using var h = new PhysicsHost();
        h.Runtime.Scenes.Register("A", scene =>
        {
            var floor = scene.CreateObject("FloorA");
            floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(10, 1, 10));
            var crate = scene.CreateObject("CrateA");
            crate.Transform.Position = new Vector3(0, 3, 0);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
        });
        h.Runtime.Scenes.Register("B", scene => scene.CreateObject("FloorB").AddComponent<SphereCollider>(c => c.Radius = 2f));
        h.Runtime.Scenes.LoadNow("A");
        h.RunSeconds(1);
        Assert.Equal(2, h.World.BodyCount);
        // The floor's top is at y = 0.5 and the crate comes to rest on it with its centre at y =
        // 1, so scene A was really simulating before it is replaced.
        Assert.Equal(1f, h.Runtime.FindObject("CrateA")!.Transform.Position.Y, 1);

        h.Runtime.Scenes.Load("B");
        // Load, unlike LoadNow above, is given a frame to take effect before anything is checked.
        h.StepFrame();
        // The count is what shows that A's floor and crate are gone; the ray below shows that B's
        // sphere, with its top at y = 2, has taken their place.
        Assert.Equal(1, h.World.BodyCount);
        Assert.True(h.World.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal("FloorB", hit.Object!.Name);
    }

    [Fact]
    public void A_resting_body_sleeps_and_a_push_wakes_it()
    {
        using var h = new PhysicsHost();
        h.Ground();
        var crate = h.Crate("Crate", new Vector3(0, 2, 0));
        var rb = crate.GetComponent<Rigidbody>()!;
        Assert.True(h.RunUntil(() => rb.IsSleeping, 6), "the crate never fell asleep");
        var resting = crate.Transform.Position;
        h.RunSeconds(1);
        // Compared exactly: a sleeping body must not creep, even by a rounding error, over a
        // second of steps.
        Assert.Equal(resting, crate.Transform.Position);

        rb.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        h.RunSeconds(0.5);
        Assert.False(rb.IsSleeping);
        // At 3 units per second the crate would cover 1.5 in half a second without friction;
        // asking for 0.3 leaves room for the ground to slow it.
        Assert.True(crate.Transform.Position.Z > resting.Z + 0.3f, $"crate only moved to z = {crate.Transform.Position.Z:F2}");
    }
}
