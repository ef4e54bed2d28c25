using System.Diagnostics;
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Physics;
using Velquorin.Game.Gameplay;

namespace Velquorin.Bench;

/// <summary>
/// A level-sized world through the component layer: one car lapping a ring, 300 fixed colliders
/// (kerbs, walls, ramps, posts) and 30 loose props on the car's line, so the car keeps hitting them.
/// </summary>
internal static class PhysicsBenchmark
{
    private const float Ring = 60f;

    /// <summary>Registered before and after the physics world: the time between them is its step.</summary>
    private sealed class StepClock : IPhysicsSystem
    {
        public long Started;
        public readonly List<double> Samples = new(8000);

        public void Step(Runtime runtime, float deltaTime) => Started = Stopwatch.GetTimestamp();
    }

    private sealed class StepClockEnd(StepClock clock) : IPhysicsSystem
    {
        public void Step(Runtime runtime, float deltaTime) =>
            clock.Samples.Add(Stopwatch.GetElapsedTime(clock.Started).TotalMicroseconds);
    }

    public static int Run(string[] args)
    {
        // A whole throw-away round first: until the JIT has settled on its optimised code, a step
        // costs two to three times as much, whatever the solver.
        Measure(deterministic: true, frames: 3000, print: false);
        Measure(deterministic: true, frames: 6000, print: true);
        Measure(deterministic: false, frames: 6000, print: true);
        return 0;
    }

    private static void Measure(bool deterministic, int frames, bool print)
    {
        string suffix = deterministic ? "" : "_regular_solver";
        var clock = new StepClock();
        using var host = Build(deterministic, clock, out var world, out var car);
        host.RunFrames(600); // the props settle, the car gets going
        clock.Samples.Clear();

        // Whole engine frames, one physics step each, as fast as they go.
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        if (!print) return;

        var samples = clock.Samples.ToArray();
        Array.Sort(samples);
        Program.Print("physics_step_mean" + suffix, samples.Average(), "us");
        Program.Print("physics_step_median" + suffix, samples[samples.Length / 2], "us");
        Program.Print("physics_step_p99" + suffix, samples[(int)(samples.Length * 0.99)], "us");
        Program.Print("headless_sim_speed" + suffix, frames * host.FrameStep / sw.Elapsed.TotalSeconds, "sim_s/s");
        if (deterministic)
        {
            Program.Print("bodies", world.BodyCount, "bodies");
            Program.Print("car_laps", car.Owner.GetComponent<LapCounter>()!.Laps, "laps");
            Program.Print("props_awake_at_end", world.Scene.Bodies.Count(b => b.Kind == BodyKind.Dynamic && b.IsAwake) - 1, "bodies");
        }
    }

    /// <summary>Counts the car's laps round the ring.</summary>
    private sealed class LapCounter : Component
    {
        private float _last;
        private float _turned;

        public int Laps => (int)(MathF.Abs(_turned) / MathF.Tau);

        protected override void OnPhysicsStep()
        {
            float a = MathF.Atan2(Transform.Position.X, Transform.Position.Z);
            _turned += MathF.IEEERemainder(a - _last, MathF.Tau);
            _last = a;
        }
    }

    private static HeadlessHost Build(bool deterministic, StepClock clock, out PhysicsWorld world, out CarController car)
    {
        var host = new HeadlessHost();
        var runtime = host.Runtime;
        runtime.Register(clock);
        world = PhysicsWorld.Install(runtime, new PhysicsSettings { Deterministic = deterministic });
        runtime.Register(new StepClockEnd(clock));

        SceneObject Fixed(string name, Vector3 position, float yaw, Action<SceneObject> shape)
        {
            var obj = runtime.CreateObject(name);
            obj.Transform.SetPose(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            shape(obj);
            return obj;
        }

        Fixed("Ground", new Vector3(0, -0.5f, 0), 0, o => o.AddComponent<BoxCollider>(b => b.Size = new Vector3(400, 1, 400)));
        int statics = 1;
        var rng = new Random(7);
        // Kerbs inside and outside the ring, posts and walls beyond, a few low ramps off the line.
        for (int i = 0; statics < 300; i++)
        {
            float a = i * MathF.Tau / 100f;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            int kind = i % 3;
            float r = kind switch { 0 => Ring - 7f, 1 => Ring + 7f, _ => Ring + 14f + (float)rng.NextDouble() * 20f };
            var p = dir * r;
            if (kind == 2 && i % 9 == 2)
                Fixed($"Ramp{i}", p + new Vector3(0, 0.4f, 0), a, o => o.AddComponent<WedgeCollider>(w => w.Size = new Vector3(4, 0.8f, 6)));
            else if (kind == 2)
                Fixed($"Post{i}", p + new Vector3(0, 1.5f, 0), a, o => o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 3f; }));
            else
                Fixed($"Kerb{i}", p + new Vector3(0, 0.25f, 0), a + MathF.PI / 2, o => o.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 0.5f, 4)));
            statics++;
        }

        // Thirty props on the car's line: crates, balls, barrels.
        for (int i = 0; i < 30; i++)
        {
            float a = 0.6f + i * (MathF.Tau - 1.2f) / 30f;
            var p = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (Ring + (i % 3 - 1) * 1.2f);
            var prop = runtime.CreateObject($"Prop{i}");
            prop.Transform.Position = p + new Vector3(0, 0.6f, 0);
            switch (i % 3)
            {
                case 0: prop.AddComponent<BoxCollider>(); break;
                case 1: prop.AddComponent<SphereCollider>(); break;
                default: prop.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f; c.Height = 1.2f; }); break;
            }
            prop.AddComponent<Rigidbody>(r =>
            {
                r.Mass = 20f + i;
                // Some rolling resistance, so knocked props come to rest (and sleep) as on a track.
                r.Drag = 0.1f;
                r.AngularDrag = 0.3f;
            });
        }

        var carObject = runtime.CreateObject("Car");
        // On the ring, facing along it (anticlockwise seen from above means steering left).
        carObject.Transform.SetPose(new Vector3(0, 0.8f, Ring), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        carObject.AddComponent<Rigidbody>();
        car = carObject.AddComponent<CarController>(c => c.ReadDevices = false);
        carObject.AddComponent<LapCounter>();
        var driven = car;
        host.BeforeFrame += () =>
        {
            // Keep to the ring at a lapping speed: aim along it, leaning back towards it when off.
            var pos = driven.Transform.Position;
            float a = MathF.Atan2(pos.X, pos.Z);
            var radial = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var along = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            float off = new Vector2(pos.X, pos.Z).Length() - Ring;
            var aim = along - radial * Math.Clamp(off * 0.15f, -1f, 1f);
            var nose = driven.Transform.Forward;
            float turn = MathF.Atan2(aim.X, aim.Z) - MathF.Atan2(nose.X, nose.Z);
            turn = MathF.IEEERemainder(turn, MathF.Tau);
            driven.Inputs.Throttle = driven.SpeedKmh < 70f ? 1f : 0.2f;
            // Positive steering turns right, which lowers the yaw.
            driven.Inputs.Steer = Math.Clamp(-turn * 3f, -1f, 1f);
        };
        return host;
    }
}
