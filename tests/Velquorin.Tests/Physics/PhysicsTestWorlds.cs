using System.Numerics;
using Velquorin.Engine.Physics;

namespace Velquorin.Tests.Physics;

/// <summary>Small worlds shared by the physics tests.</summary>
internal static class PhysicsTestWorlds
{
    public const float Dt = 1f / 60f;

    /// <summary>A flat slab with its top face at y = 0, long along +Z.</summary>
    public static PhysicsBody FlatGround(PhysicsScene scene, float width = 80f, float length = 1600f, float centerZ = 0f) =>
        scene.AddStaticBox(new Vector3(0, -0.5f, centerZ), new Vector3(width, 1f, length), name: "ground");

    /// <summary>A car dropped onto the ground at <paramref name="z"/> and left to settle on its springs.</summary>
    public static RaycastCar SettledCar(PhysicsScene scene, float z = 0f, CarTuning? tuning = null)
    {
        var car = scene.AddCar(tuning ?? new CarTuning(), new Vector3(0, 0.8f, z));
        scene.Simulate(1f);
        return car;
    }

    public static float HorizontalSpeed(PhysicsBody body) => new Vector2(body.Velocity.X, body.Velocity.Z).Length();

    /// <summary>Steps until <paramref name="done"/> holds or the time runs out; returns the simulated seconds used.</summary>
    public static float StepUntil(PhysicsScene scene, Func<bool> done, float maxSeconds)
    {
        float t = 0;
        while (t < maxSeconds && !done())
        {
            scene.Step(Dt);
            t += Dt;
        }
        return t;
    }
}
