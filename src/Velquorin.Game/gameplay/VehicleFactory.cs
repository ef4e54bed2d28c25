using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Physics;
using Velquorin.Engine.Rendering;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// Builds the drivable cars of the gameplay scene from the vehicle list: body and wheels to look
/// at, the car controller with the vehicle's handling, the rigid body, the nitro sound and
/// afterburner, and the trigger handling that reports zones to the gameplay manager.
/// </summary>
public static class VehicleFactory
{
    /// <summary>Where each body style's wheels sit and how big they are (the body meshes are built to these).</summary>
    public readonly record struct BodyLayout(float FrontAxle, float RearAxle, float HalfTrack, float WheelRadius, float WheelWidth, Vector3 Size,
        float[] ExtraRearAxles);

    public static BodyLayout Layout(VehicleBodyStyle style) => style switch
    {
        VehicleBodyStyle.Sedan => new(1.35f, -1.35f, 0.83f, 0.36f, 0.26f, new Vector3(1.8f, 1.45f, 4.3f), []),
        VehicleBodyStyle.Pickup => new(1.6f, -1.55f, 0.9f, 0.42f, 0.3f, new Vector3(1.95f, 1.85f, 5.0f), []),
        VehicleBodyStyle.Sports => new(1.35f, -1.3f, 0.86f, 0.34f, 0.3f, new Vector3(1.9f, 1.12f, 4.4f), []),
        VehicleBodyStyle.Buggy => new(1.2f, -1.1f, 0.9f, 0.45f, 0.36f, new Vector3(2.16f, 1.74f, 3.2f), []),
        // The truck's physics runs on two axles; the second rear axle is drawn only.
        VehicleBodyStyle.Truck => new(2.45f, -1.55f, 1.02f, 0.5f, 0.36f, new Vector3(2.3f, 3.25f, 7.0f), [-2.65f]),
        _ => throw new ArgumentOutOfRangeException(nameof(style), style, null),
    };

    /// <summary>The handling of the data turned into the car's tuning, shaped by its body.</summary>
    public static CarTuning Tuning(VehicleData vehicle)
    {
        var layout = Layout(vehicle.BodyStyle);
        var h = vehicle.Handling;
        var defaults = new CarTuning();
        var wheelMountY = defaults.WheelMountY;
        var (groundBelow, _) = GroundOffset(layout, h, defaults);
        // The collision box runs from a little above the wheel bottoms to below the roof line.
        var bottom = groundBelow + layout.WheelRadius * 0.9f;
        var top = groundBelow + layout.Size.Y * 0.82f;
        var rearAxle = layout.ExtraRearAxles.Length > 0 ? (layout.RearAxle + layout.ExtraRearAxles.Min()) / 2 : layout.RearAxle;
        return defaults with
        {
            Mass = h.Mass,
            EngineForce = h.EngineForce,
            TopSpeedKmh = h.TopSpeedKmh,
            Grip = h.Grip,
            SuspensionStiffness = h.SuspensionStiffness,
            SuspensionDamping = h.SuspensionDamping,
            MaxSteerAngle = h.MaxSteerAngle,
            // Heavier cars wind their steering on more slowly: the truck leans into a turn, the
            // light buggy flicks (the free sedan's 1.2 t keeps the standard time).
            SteerRampTime = defaults.SteerRampTime * MathF.Pow(h.Mass / 1200f, 0.3f),
            BrakeForce = h.BrakeForce,
            ChassisSize = new Vector3(layout.Size.X * 0.96f, top - bottom, layout.Size.Z * 0.94f),
            ChassisOffsetY = (top + bottom) / 2,
            WheelBase = layout.FrontAxle - rearAxle,
            TrackWidth = layout.HalfTrack * 2,
            WheelRadius = layout.WheelRadius,
            WheelMountY = wheelMountY,
        };
    }

    /// <summary>
    /// The height of the ground below the car's centre of mass when it rests on level ground
    /// (negative), and the body's forward offset, so the body mesh (built standing on y = 0,
    /// centred between the axles) can be placed under the physics body.
    /// </summary>
    private static (float GroundBelow, float AxleCentre) GroundOffset(BodyLayout layout, VehicleHandling h, CarTuning defaults)
    {
        var compression = Math.Clamp(h.Mass * 9.81f / (4f * h.SuspensionStiffness), 0f, defaults.SuspensionTravel * 0.9f);
        var rest = defaults.SuspensionTravel - compression;
        var groundBelow = defaults.WheelMountY - rest - layout.WheelRadius;
        var rearAxle = layout.ExtraRearAxles.Length > 0 ? (layout.RearAxle + layout.ExtraRearAxles.Min()) / 2 : layout.RearAxle;
        return (groundBelow, (layout.FrontAxle + rearAxle) / 2);
    }

    /// <summary>Builds one car, inactive, as an entry of the manager's car list.</summary>
    public static SceneObject Build(Scene scene, VehicleData vehicle, GamePlayManager manager, Camera camera, Transform? parent = null)
    {
        var layout = Layout(vehicle.BodyStyle);
        var tuning = Tuning(vehicle);
        var (groundBelow, axleCentre) = GroundOffset(layout, vehicle.Handling, new CarTuning());

        var car = scene.CreateObject("Car_" + vehicle.Index + "_" + vehicle.Name.Replace(' ', '_'));
        car.Tag = "Player";

        var body = scene.CreateObject("Body", car);
        body.Transform.LocalPosition = new Vector3(0, groundBelow, -axleCentre);
        body.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshLibrary.CarBody(vehicle.BodyStyle.ToString());
            r.SharedMaterial = new Material(vehicle.Color, name: vehicle.Name + " paint") { Specular = 0.5f, EmissionColor = vehicle.AccentColor };
        });

        var wheelMesh = MeshLibrary.WheelWith(layout.WheelRadius, layout.WheelWidth, 14);
        var wheelMaterial = new Material(Color4.FromBytes(40, 40, 44), name: "tyre");
        var visuals = new SceneObject[4];
        for (var i = 0; i < 4; i++)
        {
            var wheel = scene.CreateObject("Wheel" + i, car);
            // The wheel mesh spins about its local y axis: lay it on its side.
            var visual = scene.CreateObject("Visual", wheel);
            visual.Transform.LocalRotation = EulerMath.FromEulerDegrees(0, 0, 90);
            visual.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = wheelMesh;
                r.SharedMaterial = wheelMaterial;
            });
            visuals[i] = wheel;
        }
        foreach (var z in layout.ExtraRearAxles)
        {
            foreach (var side in new[] { 1f, -1f })
            {
                var extra = scene.CreateObject("ExtraWheel", body);
                extra.Transform.LocalPosition = new Vector3(side * layout.HalfTrack, layout.WheelRadius, z);
                extra.Transform.LocalRotation = EulerMath.FromEulerDegrees(0, 0, 90);
                extra.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = wheelMesh;
                    r.SharedMaterial = wheelMaterial;
                });
            }
        }

        car.AddComponent<Rigidbody>(r => r.Mass = tuning.Mass);
        var controller = car.AddComponent<CarController>(c => c.Tuning = tuning);
        for (var i = 0; i < 4; i++) controller.Wheels[i].Visual = visuals[i];

        car.AddComponent<AudioSource>(s =>
        {
            s.Clip = ProceduralClips.Nitro;
            s.Loop = true;
            s.PlayOnStart = false;
            s.Volume = 0.8f;
        });

        var engine = scene.CreateObject("EngineSound", car);
        engine.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundLibrary.Engine;
            s.Loop = true;
            s.Volume = 0f;
        });
        engine.AddComponent<EngineSound>();

        var burner = scene.CreateObject("AfterBurner", car);
        burner.Transform.LocalPosition = new Vector3(0, groundBelow + layout.WheelRadius * 1.2f, -axleCentre - layout.Size.Z / 2 - 0.05f);
        foreach (var side in new[] { 0.3f, -0.3f })
        {
            var cone = scene.CreateObject("Flame", burner);
            cone.Transform.LocalPosition = new Vector3(side * layout.Size.X * 0.5f, 0, -0.35f);
            cone.Transform.LocalRotation = EulerMath.FromEulerDegrees(-90, 0, 0);
            cone.Transform.LocalScale = new Vector3(0.22f, 0.7f, 0.22f);
            cone.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = MeshLibrary.Cone;
                r.CastShadows = false;
                r.SharedMaterial = new Material(Color4.FromBytes(90, 190, 255), name: "afterburner")
                {
                    Emissive = true,
                    EmissionColor = Color4.FromBytes(120, 210, 255),
                    Transparent = true,
                };
            });
        }
        burner.SetActive(false);

        car.AddComponent<NosHolder>(n =>
        {
            n.AfterBurner = burner;
            n.mainCam = camera;
            n.minFOV = CameraRig.RestingFieldOfView;
            n.MaxFOV = CameraRig.BoostFieldOfView;
        });
        var (brakeLights, reverseLights) = BuildRearLamps(scene, body, layout);
        car.AddComponent<CarFeedback>(f =>
        {
            f.brakeLights = brakeLights;
            f.reverseLights = reverseLights;
        });
        car.AddComponent<CompleteFail>(f => f.career = manager);
        car.AddComponent<FinishRunOut>();
        var framing = CameraRig.Framing(layout.Size);
        car.AddComponent<ChaseFraming>(f => (f.distance, f.height, f.lookHeight) = framing);
        car.SetActive(false);
        return car;
    }

    /// <summary>
    /// Two red lamps and two reversing lamps in the tail of the body, each pair sharing a material
    /// that <see cref="CarFeedback"/> lights while braking and backing up.
    /// </summary>
    private static (Material Brake, Material Reverse) BuildRearLamps(Scene scene, SceneObject body, BodyLayout layout)
    {
        var brake = new Material(new Color4(0.45f, 0.05f, 0.05f), name: "brake lights") { Emissive = true, EmissionColor = new Color4(0.3f, 0.02f, 0.02f) };
        var reverse = new Material(new Color4(0.55f, 0.55f, 0.58f), name: "reverse lights");
        var size = layout.Size;
        var rear = -size.Z / 2f + 0.02f;
        var height = MathF.Max(layout.WheelRadius * 1.9f, size.Y * 0.42f);
        foreach (var side in new[] { 1f, -1f })
        {
            Lamp("BrakeLight", side * size.X * 0.36f, new Vector3(size.X * 0.2f, 0.14f, 0.08f), brake);
            Lamp("ReverseLight", side * size.X * 0.17f, new Vector3(size.X * 0.09f, 0.1f, 0.08f), reverse);
        }
        return (brake, reverse);

        void Lamp(string name, float x, Vector3 scale, Material material)
        {
            var lamp = scene.CreateObject(name, body);
            lamp.Transform.LocalPosition = new Vector3(x, height, rear);
            lamp.Transform.LocalScale = scale;
            lamp.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = MeshLibrary.Box;
                r.SharedMaterial = material;
                r.CastShadows = false;
            });
        }
    }

    /// <summary>The nitro flames behind a car: the manager switches them with the boost.</summary>
    public static SceneObject BuildNitroFlames(Scene scene, SceneObject car, VehicleData vehicle)
    {
        var layout = Layout(vehicle.BodyStyle);
        var (groundBelow, axleCentre) = GroundOffset(layout, vehicle.Handling, new CarTuning());
        var flames = scene.CreateObject("NosParticle", car);
        flames.Transform.LocalPosition = new Vector3(0, groundBelow + layout.WheelRadius * 1.2f, -axleCentre - layout.Size.Z / 2 - 0.2f);
        flames.Transform.LocalRotation = EulerMath.FromEulerDegrees(0, 180, 0);
        flames.AddComponent<ParticleEmitter>(p =>
        {
            p.ApplyPreset(ParticlePreset.Flames);
            p.Rate = 110;
            p.StartSize = 0.42f;
            p.SpeedMin = 4f;
            p.SpeedMax = 7f;
            p.StartColor = new Color4(0.75f, 0.9f, 1f);
            p.EndColor = new Color4(0.2f, 0.45f, 1f, 0f);
        }).Reserve();
        flames.SetActive(false);
        return flames;
    }

    /// <summary>Tint of a ghost car: pale, cool and see-through, so it never reads as a solid car in the way.</summary>
    public static readonly Color4 GhostTint = new(0.78f, 0.96f, 1f, 0.55f);

    /// <summary>
    /// The look of a vehicle without anything that drives or collides: body and wheels in
    /// see-through materials, wheels fixed, for the ghost of a recorded run.
    /// </summary>
    public static SceneObject BuildGhostModel(Scene scene, VehicleData vehicle, SceneObject parent)
    {
        var layout = Layout(vehicle.BodyStyle);
        var (groundBelow, axleCentre) = GroundOffset(layout, vehicle.Handling, new CarTuning());
        var c = vehicle.Color;
        var paint = new Color4(c.R + (GhostTint.R - c.R) * 0.85f, c.G + (GhostTint.G - c.G) * 0.85f, c.B + (GhostTint.B - c.B) * 0.85f, GhostTint.A);
        var body = scene.CreateObject("GhostBody", parent);
        body.Transform.LocalPosition = new Vector3(0, groundBelow, -axleCentre);
        body.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshLibrary.CarBody(vehicle.BodyStyle.ToString());
            r.CastShadows = false;
            r.SharedMaterial = new Material(paint, name: "ghost paint") { Transparent = true, HidesInnerFaces = true, Emissive = true, EmissionColor = paint };
        });
        var wheelMesh = MeshLibrary.WheelWith(layout.WheelRadius, layout.WheelWidth, 14);
        var tyre = new Material(Color4.FromBytes(30, 40, 60).WithAlpha(GhostTint.A), name: "ghost tyre") { Transparent = true, HidesInnerFaces = true };
        foreach (var z in layout.ExtraRearAxles.Append(layout.FrontAxle).Append(layout.RearAxle))
        {
            foreach (var side in new[] { 1f, -1f })
            {
                var wheel = scene.CreateObject("GhostWheel", body);
                wheel.Transform.LocalPosition = new Vector3(side * layout.HalfTrack, layout.WheelRadius, z);
                wheel.Transform.LocalRotation = EulerMath.FromEulerDegrees(0, 0, 90);
                wheel.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = wheelMesh;
                    r.CastShadows = false;
                    r.SharedMaterial = tyre;
                });
            }
        }
        return body;
    }
}
