using System.Numerics;
using Velquorin.Engine.Physics;
using static Velquorin.Tests.Physics.PhysicsTestWorlds;

namespace Velquorin.Tests.Physics;

public class PhysicsTriggerTests
{
    private sealed class Recorder
    {
        public readonly List<string> Events = [];

        public Recorder(PhysicsScene scene)
        {
            scene.TriggerEntered += (trigger, other) => Events.Add($"enter {trigger.Name} {other.Name}");
            scene.TriggerExited += (trigger, other) => Events.Add($"exit {trigger.Name} {other.Name}");
        }
    }

    [Fact]
    public void Car_driving_through_a_gate_enters_once_and_leaves_once_per_crossing()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene);
        // Ground level to roof height and deep enough that the car spends many steps inside.
        var gate = scene.AddTrigger(PhysicsShape.Box(new Vector3(10, 3, 6)), new Vector3(0, 1.5f, 30), name: "gate");
        var car = SettledCar(scene);
        car.Body.Name = "car";
        var log = new Recorder(scene);

        car.Throttle = 1f;
        StepUntil(scene, () => car.Body.Position.Z > 45f, 10f);
        Assert.Equal(["enter gate car", "exit gate car"], log.Events);
        Assert.False(scene.IsInside(gate, car.Body));

        // Back through it in reverse: a second, separate entry.
        car.Throttle = -1f;
        StepUntil(scene, () => car.Body.Position.Z < 15f, 20f);
        Assert.Equal(["enter gate car", "exit gate car", "enter gate car", "exit gate car"], log.Events);
    }

    /// <summary>
    /// Two gates in one place are entered in one step and left in one step, so their reports are
    /// put in order each time: crossing them again must hand the collector nothing.
    /// </summary>
    [Fact]
    public void Crossing_two_gates_at_once_a_second_time_allocates_nothing()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene);
        scene.AddTrigger(PhysicsShape.Box(new Vector3(10, 3, 6)), new Vector3(0, 1.5f, 30), name: "near");
        scene.AddTrigger(PhysicsShape.Box(new Vector3(10, 3, 6)), new Vector3(0, 1.5f, 30), name: "far");
        var car = SettledCar(scene);
        int entered = 0, exited = 0;
        scene.TriggerEntered += (_, _) => entered++;
        scene.TriggerExited += (_, _) => exited++;

        car.Throttle = 1f;
        for (var i = 0; i < 600 && car.Body.Position.Z < 45f; i++) scene.Step(Dt);
        car.Throttle = -1f;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1200 && car.Body.Position.Z > 15f; i++) scene.Step(Dt);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((4, 4), (entered, exited));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Trigger_volumes_neither_push_nor_catch_suspension_rays()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene);
        var plain = SettledCar(scene, z: 0f);
        float rideHeight = plain.Body.Position.Y;
        scene.Remove(plain);

        // The car stands inside a volume that covers the ground around it.
        var zone = scene.AddTrigger(PhysicsShape.Box(new Vector3(10, 4, 10)), new Vector3(0, 1f, 20), name: "zone");
        var car = SettledCar(scene, z: 20f);
        car.Body.Name = "car";

        Assert.Equal(rideHeight, car.Body.Position.Y, 0.01f);
        Assert.Equal(4, car.GroundedWheelCount);
        Assert.All(car.Wheels, w => Assert.NotEqual(zone, w.Ground));
        Assert.True(scene.IsInside(zone, car.Body));
        Assert.False(scene.RayCast(new Vector3(0, 10, 20), -Vector3.UnitY, 7.5f, out _));
        Assert.True(scene.RayCast(new Vector3(0, 10, 20), -Vector3.UnitY, 7.5f, out var hit, hitTriggers: true));
        Assert.Equal(zone, hit.Body);
    }

    [Fact]
    public void Scripted_vehicles_and_moving_triggers_are_seen_though_neither_side_is_dynamic()
    {
        // Jitter skips pairs without a dynamic body; the scene has to test them itself.
        using var scene = new PhysicsScene();
        FlatGround(scene);
        scene.AddTrigger(PhysicsShape.Box(new Vector3(6, 4, 4)), new Vector3(0, 2.5f, 20), name: "gate");
        var vehicle = scene.AddSimpleVehicle(new Vector3(2, 1.4f, 4.5f), new Vector3(0, 0.7f, 0));
        vehicle.Body.Name = "vehicle";
        vehicle.ThrottleInput = 1f;
        // A kinematic trigger sliding high above the road, over a fixed post.
        var sweep = scene.CreateBody(PhysicsShape.Box(new Vector3(2, 2, 2)), BodyKind.Kinematic, new Vector3(30, 8, -10), isTrigger: true, name: "sweep");
        scene.AddStaticBox(new Vector3(30, 8, 10), new Vector3(1, 1, 1), name: "post");
        var log = new Recorder(scene);

        for (int i = 1; i <= 60 * 6; i++)
        {
            sweep.MoveKinematic(new Vector3(30, 8, -10 + i * 0.1f), Quaternion.Identity);
            scene.Step(Dt);
        }

        Assert.True(vehicle.Body.Position.Z > 30f);
        Assert.Equal(["enter gate vehicle", "exit gate vehicle"], log.Events.Where(e => e.Contains("gate")));
        Assert.Equal(["enter sweep post", "exit sweep post"], log.Events.Where(e => e.Contains("sweep")));
        Assert.Equal(4, log.Events.Count);
    }

    [Fact]
    public void A_moving_triangle_mesh_is_seen_by_still_and_moving_triggers()
    {
        // A platform of many triangles: its pairs with moving triggers are found from the
        // trigger's side, with still ones from its own.
        using var scene = new PhysicsScene();
        var heights = new float[5 * 5];
        var platform = scene.CreateBody(PhysicsShape.Heightfield(5, 5, 1f, heights), BodyKind.Kinematic, new Vector3(0, 1, -20), name: "platform");
        scene.AddTrigger(PhysicsShape.Box(new Vector3(6, 2, 2)), new Vector3(0, 1, 0), name: "gate");
        var sweep = scene.CreateBody(PhysicsShape.Box(new Vector3(2, 2, 2)), BodyKind.Kinematic, new Vector3(0, 1, 20), isTrigger: true, name: "sweep");
        var log = new Recorder(scene);

        for (int i = 1; i <= 400; i++)
        {
            // The platform slides +Z through the gate and on; the sweep comes the other way and
            // crosses it near z = 10.
            platform.MoveKinematic(new Vector3(0, 1, -20 + i * 0.1f), Quaternion.Identity);
            sweep.MoveKinematic(new Vector3(0, 1, 20 - i * 0.05f), Quaternion.Identity);
            scene.Step(Dt);
        }

        Assert.Equal(["enter gate platform", "exit gate platform"], log.Events.Where(e => e.Contains("gate")));
        Assert.Equal(["enter sweep platform", "exit sweep platform"], log.Events.Where(e => e.Contains("sweep")));
    }

    [Fact]
    public void Body_asleep_inside_a_trigger_stays_inside_without_new_entries()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene);
        var pit = scene.AddTrigger(PhysicsShape.Box(new Vector3(4, 2, 4)), new Vector3(0, 1, 0), name: "pit");
        var crate = scene.AddDynamicBox(new Vector3(0, 3, 0), new Vector3(1, 1, 1), 20f, name: "crate");
        var log = new Recorder(scene);

        scene.Simulate(6f);

        Assert.False(crate.IsAwake, "the crate should have fallen asleep by now");
        Assert.Equal(["enter pit crate"], log.Events);
        Assert.True(scene.IsInside(pit, crate));

        // Knocked out of the volume it leaves exactly once.
        crate.Velocity = new Vector3(8, 2, 0);
        scene.Simulate(2f);
        Assert.Equal(["enter pit crate", "exit pit crate"], log.Events);
    }

    [Fact]
    public void Handlers_may_remove_and_create_bodies_while_events_are_delivered()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene);
        var pickup = scene.AddTrigger(PhysicsShape.Sphere(1f), new Vector3(0, 0.5f, 0), name: "pickup");
        var second = scene.AddTrigger(PhysicsShape.Sphere(1f), new Vector3(0.5f, 0.5f, 0), name: "second");
        var ball = scene.AddDynamicSphere(new Vector3(0.2f, 3, 0), 0.4f, 5f, name: "ball");
        PhysicsBody? spawned = null;
        var entered = new List<string>();
        int bodiesDuringEvent = -1;

        scene.TriggerEntered += (trigger, other) =>
        {
            entered.Add(trigger.Name!);
            if (trigger == pickup)
            {
                scene.Remove(pickup);
                scene.Remove(second);
                spawned = scene.AddDynamicBox(new Vector3(5, 1, 0), Vector3.One, 1f, name: "spawned");
                bodiesDuringEvent = scene.Bodies.Count;
                Assert.True(pickup.IsRemoved);
                Assert.DoesNotContain(spawned, scene.Bodies);
            }
        };

        StepUntil(scene, () => entered.Count > 0, 3f);
        scene.Step(Dt);

        // Both triggers were entered in the same step; the second was removed by the first
        // handler, so it must not report.
        Assert.Equal(["pickup"], entered);
        Assert.Equal(4, bodiesDuringEvent);
        Assert.DoesNotContain(pickup, scene.Bodies);
        Assert.DoesNotContain(second, scene.Bodies);
        Assert.Contains(spawned!, scene.Bodies);
        Assert.False(scene.RayCast(new Vector3(0, 5, 0), -Vector3.UnitY, 4.4f, out var hit, hitTriggers: true) && hit.Body.IsTrigger);
    }
}
