using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Input;
using Velquorin.Engine.Physics;
using Velquorin.Engine.Rendering;
using Velquorin.Game.Gameplay;

namespace Velquorin.Samples;

/// <summary>
/// "DemoTrack": a proving ground for the car's handling and the chase camera, driven with the
/// keyboard (arrows or WASD, Space for the handbrake, R to put the car back at the start). Flat
/// ground, three ramps of different heights in a row, a narrow raised bridge with its approaches, a
/// wall at the far end, a few crates to knock over and a checkpoint gate that reports the car.
/// </summary>
public static class DemoTrack
{
    public const string SceneName = "DemoTrack";

    /// <summary>Where the car starts: on the ground, facing down the track (+Z).</summary>
    public static readonly Vector3 StartPosition = new(0, 0.6f, -40f);

    /// <summary>The same track with the car driving itself off the middle ramp, frozen at the top of the jump (for pictures).</summary>
    public const string JumpSceneName = "DemoTrackJump";

    /// <summary>The same, frozen just after the landing.</summary>
    public const string LandingSceneName = "DemoTrackLanding";

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(SceneName, Build);
        runtime.Scenes.Register(JumpSceneName, scene => BuildAutopilot(scene, DemoAutopilot.Moment.TopOfJump));
        runtime.Scenes.Register(LandingSceneName, scene => BuildAutopilot(scene, DemoAutopilot.Moment.AfterLanding));
    }

    private static void BuildAutopilot(Scene scene, DemoAutopilot.Moment moment)
    {
        Build(scene);
        foreach (var root in scene.Roots)
        {
            if (root.GetComponent<CarController>() is { } car) root.AddComponent<DemoAutopilot>(a => a.FreezeAt = moment);
        }
    }

    private static readonly Material Grass = new(Color4.FromBytes(86, 140, 72), name: "grass");
    private static readonly Material Asphalt = new(Color4.FromBytes(62, 64, 70), name: "asphalt");
    private static readonly Material RampPaint = new(Color4.FromBytes(230, 160, 40), name: "ramp");
    private static readonly Material Concrete = new(Color4.FromBytes(170, 168, 160), name: "concrete");
    private static readonly Material Crate = new(Color4.FromBytes(160, 110, 60), name: "crate");
    private static readonly Material Gate = new(Color4.FromBytes(60, 200, 255, 90), name: "gate") { Transparent = true, Emissive = true, EmissionColor = Color4.FromBytes(60, 200, 255) };

    private static void Build(Scene scene)
    {
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = EulerMath.FromEulerDegrees(50, -35, 0);
        sun.AddComponent<DirectionalLight>();

        // The ground and a strip of road down the middle.
        Solid(scene, "Ground", new Vector3(0, -0.5f, 150), new Vector3(240, 1, 500), Grass);
        Solid(scene, "Road", new Vector3(0, -0.49f, 150), new Vector3(14, 1, 480), Asphalt, collide: false);

        // Three ramps of rising height, each on its own lane of the road ahead.
        Ramp(scene, "RampLow", new Vector3(-4, 0, 20), width: 5, length: 10, height: 1.6f);
        Ramp(scene, "RampMid", new Vector3(0, 0, 90), width: 5, length: 12, height: 3f);
        Ramp(scene, "RampHigh", new Vector3(4, 0, 170), width: 5, length: 14, height: 4.6f);

        // The narrow bridge off to the left: up a ramp, along a 3.2 m deck, down again.
        const float deckHeight = 2.4f, deckLength = 40f, bridgeX = 30f;
        Ramp(scene, "BridgeUp", new Vector3(bridgeX, 0, 40), width: 3.2f, length: 14, height: deckHeight);
        Solid(scene, "BridgeDeck", new Vector3(bridgeX, deckHeight / 2, 47 + deckLength / 2), new Vector3(3.2f, deckHeight, deckLength), Concrete);
        var down = Ramp(scene, "BridgeDown", new Vector3(bridgeX, 0, 47 + deckLength + 7), width: 3.2f, length: 14, height: deckHeight);
        down.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        // The wall across the end of the track.
        Solid(scene, "Wall", new Vector3(0, 2, 380), new Vector3(60, 4, 1.2f), Concrete);

        // Crates to knock over beside the road.
        for (int i = 0; i < 6; i++)
        {
            var crate = Solid(scene, $"Crate{i}", new Vector3(-10 + (i % 3) * 1.1f, 0.5f + (i / 3) * 1.02f, 60), Vector3.One, Crate);
            crate.AddComponent<Rigidbody>(r => r.Mass = 30f);
        }

        // A gate across the road that notes every pass of the car.
        var gate = Solid(scene, "CheckpointGate", new Vector3(0, 2, 0), new Vector3(14, 4, 0.6f), Gate, trigger: true);
        gate.Tag = "Checkpoint";
        gate.AddComponent<DemoGate>();

        var car = BuildCar(scene);
        var rig = scene.CreateObject("CameraRig");
        var eye = scene.CreateObject("Camera", rig);
        eye.Tag = Camera.MainCameraTag;
        eye.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 62f;
            c.NearClip = 0.2f;
            c.FarClip = 900f;
        });
        rig.AddComponent<FollowCamera>(f => f.Target = car.Transform);
        car.AddComponent<DemoDriver>(d => d.Camera = rig.GetComponent<FollowCamera>());
    }

    private static SceneObject Solid(Scene scene, string name, Vector3 center, Vector3 size, Material material, bool collide = true, bool trigger = false)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = center;
        obj.Transform.LocalScale = size;
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshLibrary.Box;
            r.SharedMaterial = material;
            r.CastShadows = !trigger;
        });
        if (collide) obj.AddComponent<BoxCollider>(b => b.IsTrigger = trigger);
        return obj;
    }

    /// <summary>A ramp whose low edge sits at <paramref name="start"/> and which rises along +Z.</summary>
    private static SceneObject Ramp(Scene scene, string name, Vector3 start, float width, float length, float height)
    {
        var root = scene.CreateObject(name);
        root.Transform.Position = start + new Vector3(0, 0, length / 2);
        var shape = scene.CreateObject("Shape", root);
        shape.Transform.LocalPosition = new Vector3(0, height / 2, 0);
        shape.Transform.LocalScale = new Vector3(width, height, length);
        shape.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshLibrary.Wedge;
            r.SharedMaterial = RampPaint;
        });
        shape.AddComponent<WedgeCollider>();
        return root;
    }

    /// <summary>The demo's car: a sports body on four drawn wheels, tuned to match the body.</summary>
    private static SceneObject BuildCar(Scene scene)
    {
        var car = scene.CreateObject("DemoCar");
        car.Tag = "Player";
        car.Transform.Position = StartPosition;
        var tuning = new CarTuning
        {
            WheelBase = 2.65f,
            TrackWidth = 1.72f,
            WheelRadius = 0.34f,
            ChassisSize = new Vector3(1.8f, 0.7f, 4.1f),
            ChassisOffsetY = 0.25f,
        };
        // Ground under the centre of mass at rest: mount height, minus the loaded spring, minus the tyre.
        float sag = tuning.Mass * 9.81f / (4f * tuning.SuspensionStiffness);
        float groundBelow = tuning.WheelMountY - (tuning.SuspensionTravel - sag) - tuning.WheelRadius;

        var body = scene.CreateObject("Body", car);
        body.Transform.LocalPosition = new Vector3(0, groundBelow, -0.025f);
        body.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshLibrary.CarBody("Sports");
            r.SharedMaterial = new Material(Color4.FromBytes(200, 30, 40), name: "paint") { Specular = 0.5f };
        });

        car.AddComponent<Rigidbody>(r => r.Mass = tuning.Mass);
        var controller = car.AddComponent<CarController>(c => c.Tuning = tuning);
        var wheelMesh = MeshLibrary.WheelWith(tuning.WheelRadius, 0.3f, 14);
        var tyre = new Material(Color4.FromBytes(40, 40, 44), name: "tyre");
        for (int i = 0; i < 4; i++)
        {
            var wheel = scene.CreateObject("Wheel" + i, car);
            wheel.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = wheelMesh;
                r.SharedMaterial = tyre;
            });
            controller.Wheels[i].Visual = wheel;
        }
        return car;
    }
}

/// <summary>Puts the demo car back at the start on R and keeps the speed on screen.</summary>
internal sealed class DemoDriver : Component
{
    public FollowCamera? Camera;

    protected override void OnUpdate()
    {
        if (Runtime.Find<InputSystem>() is not { } input || !input.GetKeyDown(Key.R)) return;
        GetComponent<Rigidbody>()?.Teleport(DemoTrack.StartPosition, Quaternion.Identity);
        Camera?.Snap();
    }

    protected override void OnOverlay(IOverlayCanvas canvas)
    {
        if (GetComponent<CarController>() is not { } car) return;
        int grounded = car.GroundedWheelCount;
        var style = new OverlayTextStyle(28, Color4.White);
        canvas.Label(new ScreenRect(24, 20, 400, 36), $"{car.SpeedKmh:00} km/h", style);
        canvas.Label(new ScreenRect(24, 56, 400, 30), grounded == 0 ? "airborne" : $"{grounded} wheels down", style with { FontSize = 20 });
    }
}

/// <summary>
/// Holds the demo car's throttle down the middle lane and stops time at one moment of the jump, so
/// a picture taken some frames later shows that moment however fast the frames come.
/// </summary>
internal sealed class DemoAutopilot : Component
{
    public enum Moment
    {
        TopOfJump,
        AfterLanding,
    }

    public Moment FreezeAt;

    private float _airborne;
    private float _landed;
    private bool _wasAirborne;

    protected override void OnPhysicsStep()
    {
        if (GetComponent<CarController>() is not { } car) return;
        car.Inputs.Throttle = 1f;
        float dt = Clock.FixedDeltaTime;
        if (car.GroundedWheelCount == 0 && Transform.Position.Z > 60f)
        {
            _wasAirborne = true;
            _airborne += dt;
        }
        else if (_wasAirborne && car.GroundedWheelCount == 4)
        {
            _landed += dt;
        }
        bool freeze = FreezeAt == Moment.TopOfJump ? _airborne >= 0.95f : _landed >= 0.6f;
        if (freeze && Clock.TimeScale > 0f)
        {
            Clock.TimeScale = 0f;
            Log.Info($"Demo frozen at {FreezeAt}: {car.SpeedKmh:0} km/h, {car.GroundedWheelCount} wheels down, height {Transform.Position.Y:0.0} m");
        }
    }
}

/// <summary>Notes every pass of the car through the demo's gate.</summary>
internal sealed class DemoGate : Component
{
    public int Passes { get; private set; }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Owner.CompareTag("Player")) return;
        Passes++;
        Log.Info($"Gate passed ({Passes})");
    }
}
