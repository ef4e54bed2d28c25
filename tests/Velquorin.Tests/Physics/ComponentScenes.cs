using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Physics;
using Velquorin.Game.Gameplay;

namespace Velquorin.Tests.Physics;

/// <summary>Records every trigger entry its object hears of.</summary>
internal sealed class TriggerLog : Component
{
    public readonly List<(string Tag, string Object, long Step)> Entries = [];

    protected override void OnTriggerEntered(Collider other) =>
        Entries.Add((other.Tag, other.Owner.Name, Clock.PhysicsStepCount));
}

/// <summary>Runs a test's action on every trigger entry (to change the world from inside a step).</summary>
internal sealed class TriggerAction : Component
{
    public Action<Collider>? OnEnter { get; set; }

    protected override void OnTriggerEntered(Collider other) => OnEnter?.Invoke(other);
}

/// <summary>Small component-level worlds shared by the physics tests: a headless runtime with physics installed.</summary>
internal sealed class PhysicsHost : IDisposable
{
    public PhysicsHost(double frameStep = 1.0 / 60.0)
    {
        Host = new HeadlessHost(frameStep);
        Runtime.RethrowFailures = true;
        World = PhysicsWorld.Install(Runtime);
        CarController.MobileControllerMode = CarController.TouchButtons;
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public PhysicsWorld World { get; }

    public SceneObject Box(string name, Vector3 center, Vector3 size, Quaternion? rotation = null, bool trigger = false, string? tag = null)
    {
        var obj = Runtime.CreateObject(name);
        if (tag is not null) obj.Tag = tag;
        obj.Transform.SetPose(center, rotation ?? Quaternion.Identity);
        obj.AddComponent<BoxCollider>(b =>
        {
            b.Size = size;
            b.IsTrigger = trigger;
        });
        return obj;
    }

    /// <summary>A slab with its top at y = 0, long along +Z.</summary>
    public SceneObject Ground(float width = 80f, float length = 1600f, float centerZ = 0f) =>
        Box("Ground", new Vector3(0, -0.5f, centerZ), new Vector3(width, 1f, length), tag: "Ground");

    /// <summary>A ramp rising along +Z, its low edge at <paramref name="startZ"/>.</summary>
    public SceneObject Ramp(float startZ, float length, float height, float width = 6f)
    {
        var obj = Runtime.CreateObject("Ramp");
        obj.Transform.Position = new Vector3(0, height / 2, startZ + length / 2);
        obj.AddComponent<WedgeCollider>(w => w.Size = new Vector3(width, height, length));
        return obj;
    }

    public SceneObject Crate(string name, Vector3 center, float size = 1f, float mass = 40f)
    {
        var obj = Box(name, center, new Vector3(size));
        obj.AddComponent<Rigidbody>(r => r.Mass = mass);
        return obj;
    }

    public CarController Car(Vector3 position, Quaternion? rotation = null, CarTuning? tuning = null, string tag = "Player")
    {
        var obj = Runtime.CreateObject("Car");
        obj.Tag = tag;
        obj.Transform.SetPose(position, rotation ?? Quaternion.Identity);
        obj.AddComponent<Rigidbody>();
        return obj.AddComponent<CarController>(c =>
        {
            if (tuning is not null) c.Tuning = tuning;
            // Tests drive through the input channels; the keyboard test turns this back on.
            c.ReadDevices = false;
        });
    }

    /// <summary>A car dropped at <paramref name="z"/> on flat ground and left to settle on its springs.</summary>
    public CarController SettledCar(float z = 0f, CarTuning? tuning = null)
    {
        var car = Car(new Vector3(0, 0.8f, z), tuning: tuning);
        Host.RunSeconds(1);
        return car;
    }

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    public void StepFrame() => Host.StepFrame();

    public bool RunUntil(Func<bool> condition, double maxSeconds) => Host.RunUntil(condition, maxSeconds);

    public void Dispose() => Host.Dispose();
}
