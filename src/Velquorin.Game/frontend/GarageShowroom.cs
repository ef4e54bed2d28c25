using Velquorin.Engine;

namespace Velquorin.Game.Frontend;

/// <summary>Turns the garage's turntable slowly, so the shown vehicle is seen from every side.</summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees a second, in real time: the showroom keeps turning whatever the time scale.</summary>
    public float degreesPerSecond = 18f;

    protected override void OnUpdate() => Transform.Rotate(new System.Numerics.Vector3(0, degreesPerSecond * Clock.RealDeltaTime, 0));
}

/// <summary>The garage's 3D set: the turntable's floor, the lights and the camera.</summary>
internal static class GarageShowroom
{
    public static SceneObject VehicleModel(Scene scene, SceneObject turntable, int index, GarageVehicle vehicle) =>
        scene.CreateObject("Vehicle" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), turntable);

    public static void Build(Scene scene, SceneObject turntable) { }
}
