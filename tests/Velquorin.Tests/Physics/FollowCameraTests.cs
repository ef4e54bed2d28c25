/*
 * Tests the follow camera against a real car in a headless physics world. Rig builds the camera
 * and its target link; the tests then drive, launch, block or teleport the car and read back the
 * camera's transform after whole frames. Headings are compared as yaw angles in radians, with Yaw
 * and AngleBetween dealing with the wrap at half a turn. Limits are mostly taken from the camera's
 * own Distance, Height and clearance settings, so retuning those moves the expectations with them.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Physics;
using Velquorin.Engine.Rendering;
using Velquorin.Game.Gameplay;

namespace Velquorin.Tests.Physics;

public class FollowCameraTests
{
    /// <summary>
    /// The FollowCamera sits on the parent object and the Camera on a child tagged as the main
    /// camera, so the tests read position from the rig and projection through its Camera property.
    /// A null target is allowed.
    /// </summary>
    private static FollowCamera Rig(PhysicsHost h, Transform? target)
    {
        var rig = h.Runtime.CreateObject("CameraRig");
        var eye = h.Runtime.CreateObject("MainCamera", rig);
        eye.Tag = Camera.MainCameraTag;
        eye.AddComponent<Camera>();
        return rig.AddComponent<FollowCamera>(f => f.Target = target);
    }

    /// <summary>
    /// Zero along +Z and growing towards +X; the vertical part is dropped, so pitch does not affect
    /// the result.
    /// </summary>
    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z);

    /// <summary>
    /// Returns the shorter way round, between 0 and π. For headings 3.0 and -3.0 the plain
    /// difference is 6.0, which exceeds π, so the result is 2π - 6.0, about 0.28 rad.
    /// </summary>
    private static float AngleBetween(float a, float b)
    {
        float d = MathF.Abs(a - b) % MathF.Tau;
        return d > MathF.PI ? MathF.Tau - d : d;
    }

    [Fact]
    public void Hangs_behind_and_above_looks_at_the_car_and_moves_smoothly()
    {
        using var h = new PhysicsHost();
        h.Ground(width: 600f, length: 600f);
        var car = h.SettledCar();
        var cam = Rig(h, car.Transform);
        // A single frame is enough: the camera is expected to start at its resting spot, not to
        // drift there from the origin.
        h.StepFrame();

        var behind = car.Transform.Position - cam.Transform.Position;
        Assert.InRange(new Vector2(behind.X, behind.Z).Length(), cam.Distance - 0.5f, cam.Distance + 0.5f);
        Assert.True(cam.Transform.Position.Z < car.Transform.Position.Z);
        Assert.True(cam.Transform.Position.Y > car.Transform.Position.Y + 1.5f);
        var onScreen = cam.Camera!.WorldToViewport(car.Transform.Position);
        Assert.InRange(onScreen.X, 0.45f, 0.55f);
        Assert.InRange(onScreen.Y, 0.4f, 0.8f);

        // A hard turn: the camera swings round behind, never jumping between frames.
        car.Inputs.Throttle = 1f;
        // Speed is built up before steering, so that the turn swings the camera's resting spot
        // through a wide arc.
        h.RunSeconds(3);
        car.Inputs.Steer = 1f;
        Vector3 last = cam.Transform.Position;
        float worstStep = 0f;
        for (int i = 0; i < 240; i++)
        {
            h.StepFrame();
            worstStep = MathF.Max(worstStep, Vector3.Distance(last, cam.Transform.Position));
            last = cam.Transform.Position;
        }
        // The host runs sixty frames a second, so this is the distance the car covers in one
        // frame. The camera may move up to twice that, plus 5 cm, because it swings on the outside
        // of the turn while also following.
        float carStep = car.Rigidbody!.Speed / 60f;
        Assert.True(worstStep < carStep * 2f + 0.05f, $"camera moved {worstStep:F2} m in one frame, the car {carStep:F2} m");
        car.Inputs.Steer = 0f;
        h.RunSeconds(3);
        float lag = AngleBetween(Yaw(car.Transform.Forward), Yaw(cam.Transform.Forward));
        Assert.True(lag < 0.15f, $"camera still {lag:F2} rad off the car's heading");
    }

    [Fact]
    public void In_the_air_it_ignores_pitch_and_follows_spin_lazily()
    {
        using var h = new PhysicsHost();
        h.Ground(width: 200f, length: 1200f);
        h.Ramp(startZ: 0f, length: 10f, height: 4f);
        var car = h.SettledCar(z: -200f);
        var cam = Rig(h, car.Transform);
        car.Inputs.Throttle = 1f;
        // The ramp ends at Z = 10, so passing it with no wheel grounded means the car has really
        // taken off, not just bounced on the run-up.
        Assert.True(h.RunUntil(() => car.Transform.Position.Z > 10f && car.Wheels.All(w => !w.IsGrounded), 30));
        car.Inputs.Throttle = 0f;
        car.Inputs.Steer = 1f;

        float camStart = Yaw(cam.Transform.Forward);
        float maxCarTurn = 0f, maxCamTurn = 0f, worstPitch = 0f, apex = 0f, camAtApex = 0f;
        // The car may spin past half a turn: its turn is summed frame by frame, not read off its heading.
        float carTurn = 0f, lastCarYaw = Yaw(car.Transform.Forward);
        while (car.Wheels.All(w => !w.IsGrounded))
        {
            h.StepFrame();
            float carYaw = Yaw(car.Transform.Forward);
            // Brings the change in yaw back into half a turn either way. From 3.1 to -3.1 the raw
            // step is -6.2; adding 2π gives about 0.08, the small turn that was really made.
            float step = (carYaw - lastCarYaw) % MathF.Tau;
            if (step > MathF.PI) step -= MathF.Tau;
            if (step < -MathF.PI) step += MathF.Tau;
            carTurn += step;
            lastCarYaw = carYaw;
            // The camera's height is sampled at the car's highest point so far, so after the loop
            // camAtApex belongs to the peak of the jump.
            if (car.Transform.Position.Y > apex)
            {
                apex = car.Transform.Position.Y;
                camAtApex = cam.Transform.Position.Y;
            }
            maxCarTurn = MathF.Max(maxCarTurn, MathF.Abs(carTurn));
            maxCamTurn = MathF.Max(maxCamTurn, AngleBetween(camStart, Yaw(cam.Transform.Forward)));
            // The camera's own up stays near world up: it never tilts with the car.
            worstPitch = MathF.Max(worstPitch, MathF.Abs(Vector3.Dot(cam.Transform.Right, Vector3.UnitY)));
        }
        Assert.True(maxCarTurn > 0.3f, $"the car only turned {maxCarTurn:F2} rad in the air");
        Assert.True(maxCamTurn < maxCarTurn * 0.6f, $"camera turned {maxCamTurn:F2} rad for the car's {maxCarTurn:F2}");
        Assert.True(worstPitch < 0.01f, $"camera rolled ({worstPitch:F3})");
        // It rises after the car lazily: the car climbs in the picture.
        Assert.True(camAtApex < apex + cam.Height - 1f, $"camera at {camAtApex:F1} m when the car peaked at {apex:F1} m");
        Assert.True(camAtApex > 2f, "the camera did not rise at all");
    }

    [Fact]
    public void Never_sinks_into_the_ground_behind_the_car()
    {
        using var h = new PhysicsHost();
        h.Ground(width: 200f, length: 200f);
        // A bank rising steeply behind the car: the resting spot lies inside it.
        var bank = h.Runtime.CreateObject("Bank");
        // The wedge rises along its own +Z, so half a turn about Y makes it climb away from the
        // car: from ground level at Z = -4 to 6 m at Z = -12.
        bank.Transform.SetPose(new Vector3(0, 3f, -8f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        bank.AddComponent<WedgeCollider>(w => w.Size = new Vector3(30f, 6f, 8f));
        var car = h.SettledCar();
        var cam = Rig(h, car.Transform);
        h.RunSeconds(1);

        var p = cam.Transform.Position;
        // The ray starts far above the bank, so it finds the surface under the camera even if the
        // camera has sunk inside the wedge.
        Assert.True(h.World.RayCast(new Vector3(p.X, 50f, p.Z), -Vector3.UnitY, 100f, out var under));
        Assert.True(p.Y >= under.Point.Y + cam.GroundClearance - 0.01f, $"camera at {p.Y:F2}, ground under it at {under.Point.Y:F2}");
        // Nothing solid between the camera and the car.
        var pivot = car.Transform.Position + Vector3.UnitY * cam.LookHeight;
        // The pivot lies above the car's origin and may be within its body, so the car's own
        // collider is left out of the check.
        Assert.False(h.World.RayCast(p, Vector3.Normalize(pivot - p), Vector3.Distance(p, pivot), out _, ignore: car.Owner));
    }

    [Fact]
    public void Disabled_it_stays_and_a_respawn_snaps_it_behind_the_car()
    {
        using var h = new PhysicsHost();
        h.Ground(width: 600f, length: 600f);
        var car = h.SettledCar();
        var cam = Rig(h, null);
        h.StepFrame();
        // Without a target the rig must stay where it was created, at the origin.
        Assert.Equal(Vector3.Zero, cam.Transform.Position);

        cam.Target = car.Transform;
        h.StepFrame();
        cam.Enabled = false;
        var parked = cam.Transform.Position;
        car.Inputs.Throttle = 1f;
        h.RunSeconds(2);
        Assert.Equal(parked, cam.Transform.Position);

        cam.Enabled = true;
        // The jump is over 100 m and turns the car a quarter turn, from facing +Z to facing +X.
        // Easing over that distance would take many frames, so being in place after one frame
        // shows that the camera snapped.
        car.Rigidbody!.Teleport(new Vector3(100, 0.6f, 100), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        car.Inputs.Throttle = 0f;
        h.StepFrame();
        var behind = car.Transform.Position - cam.Transform.Position;
        Assert.InRange(new Vector2(behind.X, behind.Z).Length(), cam.Distance - 0.5f, cam.Distance + 0.5f);
        // Both vectors have length one or nearly so, which makes 0.95 a limit of about 18 degrees
        // off straight behind.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(behind.X, 0, behind.Z)), car.Transform.Forward) > 0.95f);
    }
}
