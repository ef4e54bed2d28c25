using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Rendering;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Game.Frontend;

/// <summary>Turns the garage's turntable slowly, so the shown vehicle is seen from every side.</summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees a second, in real time: the showroom keeps turning whatever the time scale.</summary>
    public float degreesPerSecond = 18f;

    protected override void OnUpdate() => Transform.Rotate(new Vector3(0, degreesPerSecond * Clock.RealDeltaTime, 0));
}

/// <summary>
/// The garage's 3D set: a turntable in a dark studio under the same sun and ambient light the
/// levels use, a camera that frames the vehicle to the right of the stats card, and each
/// vehicle's model (body and wheels in its colours).
/// </summary>
internal static class GarageShowroom
{
    /// <summary>Trucks are long: shown a little smaller so that they fit the same frame.</summary>
    private static float ShowScale(VehicleBodyStyle style) => style == VehicleBodyStyle.Truck ? 0.62f : 1f;

    public static SceneObject VehicleModel(Scene scene, SceneObject turntable, int index, VehicleData vehicle)
    {
        var root = scene.CreateObject("Vehicle" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), turntable);
        root.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
        var scale = ShowScale(vehicle.BodyStyle);
        root.Transform.LocalScale = new Vector3(scale, scale, scale);
        // Body and wheels as the levels build them, standing on the disc.
        var layout = VehicleFactory.Layout(vehicle.BodyStyle);
        var body = scene.CreateObject("Body", root);
        body.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshLibrary.CarBody(vehicle.BodyStyle.ToString());
            r.SharedMaterial = new Material(vehicle.Color, name: vehicle.Name + " paint") { Specular = 0.5f, EmissionColor = vehicle.AccentColor };
        });
        var wheelMesh = MeshLibrary.WheelWith(layout.WheelRadius, layout.WheelWidth, 14);
        var tyre = new Material(Color4.FromBytes(40, 40, 44), name: "tyre");
        var axles = new[] { layout.FrontAxle, layout.RearAxle }.Concat(layout.ExtraRearAxles).ToArray();
        var w = 0;
        foreach (var z in axles)
        {
            foreach (var side in new[] { 1f, -1f })
            {
                var wheel = scene.CreateObject("Wheel" + (w++).ToString(System.Globalization.CultureInfo.InvariantCulture), root);
                wheel.Transform.LocalPosition = new Vector3(side * layout.HalfTrack, layout.WheelRadius, z);
                // Left-hand wheels are mirrored so their hub caps face outwards.
                if (side < 0) wheel.Transform.LocalRotation = EulerMath.FromEulerDegrees(0, 180, 0);
                wheel.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = wheelMesh;
                    r.SharedMaterial = tyre;
                });
            }
        }
        return root;
    }

    /// <summary>The garage's framing: the vehicle right of the stats card.</summary>
    public static readonly Vector3 GarageFocus = new(1.7f, 0.8f, 0f);

    /// <summary>The menu's framing: the vehicle on the right third, clear of the buttons.</summary>
    public static readonly Vector3 MenuFocus = new(2.6f, 0.8f, 0f);

    public static void Build(Scene scene, SceneObject turntable, Vector3 focus)
    {
        // Light and air as on the tracks (the levels' default sun and ambient), in a studio.
        var level = new EnvironmentData();
        var settings = RenderSettings.Of(scene.Runtime);
        // Fog of the background's colour lets the floor melt into the dark far away.
        settings.FogEnabled = true;
        settings.FogColor = FrontendArt.Night;
        settings.FogDensity = 0.012f;
        settings.AmbientColor = level.AmbientColor;
        settings.AmbientIntensity = level.AmbientIntensity;

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = EulerMath.LookRotation(Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.5f)), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>(l =>
        {
            l.Color = level.SunColor;
            l.Intensity = level.SunIntensity;
            l.ShadowStrength = 0.65f;
        });

        var floor = scene.CreateObject("Floor");
        floor.Transform.LocalScale = new Vector3(600, 1, 600);
        floor.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshLibrary.Plane;
            r.SharedMaterial = new Material(Color4.FromBytes(22, 26, 44), name: "studio floor");
            r.CastShadows = false;
        });

        // The disc turns with the vehicle; a lit rim marks its edge.
        var disc = scene.CreateObject("Disc", turntable);
        disc.Transform.LocalScale = new Vector3(6.4f, 0.3f, 6.4f);
        disc.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshLibrary.CylinderWith(48);
            r.SharedMaterial = new Material(Color4.FromBytes(58, 64, 86), "checker", "turntable") { Tiling = new Vector2(6, 6) };
        });
        var rim = scene.CreateObject("Rim");
        rim.Transform.LocalScale = new Vector3(6.7f, 0.12f, 6.7f);
        rim.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshLibrary.CylinderWith(48);
            r.SharedMaterial = new Material(FrontendArt.Orange, name: "turntable rim") { Emissive = true, EmissionColor = FrontendArt.Orange };
            r.CastShadows = false;
        });

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(focus.X - 0.6f, 3.6f, -11.5f);
        camera.Transform.LookAt(focus);
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 34f;
            c.ClearMode = CameraClear.SolidColor;
            c.BackgroundColor = FrontendArt.Night;
        });
    }
}
