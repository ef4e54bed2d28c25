/*
 * Drives a car through its component layer on flat ground and checks how input becomes throttle,
 * steering and motion. Each test makes its own PhysicsHost, lays the ground and takes a settled
 * car from it. Input arrives either from simulated keys, for which the test turns ReadDevices on,
 * or from values written straight into the car's Inputs. Frames must then run before the results
 * can be read. MobileControllerMode is static, so tests that change it set it back to 0 at the
 * end.
 */
using System.Numerics;
using Velquorin.Engine.Input;
using Velquorin.Game.Gameplay;

namespace Velquorin.Tests.Physics;

public class CarControllerDrivingTests
{
    [Fact]
    public void Keyboard_throttle_reaches_top_speed_and_the_brake_stops_the_car()
    {
        using var h = new PhysicsHost();
        h.Ground();
        // Starting far back along Z leaves a long straight for reaching top speed and braking.
        var car = h.SettledCar(z: -700f);
        car.ReadDevices = true;
        var input = h.Runtime.Get<InputSystem>();
        float top = car.Tuning.TopSpeedKmh;

        input.SetKey(Key.W, true);
        Assert.True(h.RunUntil(() => car.SpeedKmh >= 0.97f * top, 40), $"top speed not reached: {car.SpeedKmh:F1} of {top} km/h");
        // Three more seconds at full throttle show that the speed holds, staying within 1% above
        // the limit and 3% below it.
        h.RunSeconds(3);
        Assert.InRange(car.SpeedKmh, 0.97f * top, 1.01f * top);
        // The transform follows the body: the car object itself went down the road.
        Assert.True(car.Transform.Position.Z > -500f);
        // The comparison has no tolerance: the transform must carry the body's exact position.
        Assert.Equal(car.Rigidbody!.Body!.Position, car.Transform.Position);

        input.SetKey(Key.W, false);
        input.SetKey(Key.S, true);
        Assert.True(h.RunUntil(() => car.ForwardSpeedKmh < 1f, 10), $"still at {car.ForwardSpeedKmh:F1} km/h after 10 s of braking");
        // The brake key is let go before the last two seconds, so the car has to stay at rest with
        // no key held.
        input.SetKey(Key.S, false);
        h.RunSeconds(2);
        Assert.True(car.SpeedKmh < 1f, $"rolling on at {car.SpeedKmh:F2} km/h after stopping");
        Assert.Equal(4, car.GroundedWheelCount);
        Assert.True(car.Transform.Up.Y > 0.99f);
    }

    [Fact]
    public void Steering_right_turns_the_car_right_and_the_wheel_visuals_follow()
    {
        using var h = new PhysicsHost();
        h.Ground(width: 400f, length: 400f);
        var car = h.SettledCar();
        // As a child of the car, the visual has a local position in the car's own space, which
        // makes it comparable with LocalCenter below.
        var wheelVisual = h.Runtime.CreateObject("WheelFL", car.Owner);
        car.Wheels[0].Visual = wheelVisual;

        // ReadDevices is not turned on here; the values go straight into Inputs.
        car.Inputs.Throttle = 0.5f;
        car.Inputs.Steer = 1f;
        h.RunSeconds(3);

        // Right is -X in this world.
        Assert.True(car.Transform.Position.X < -2f, $"car went to x = {car.Transform.Position.X:F2}");
        Assert.True(car.Wheels[0].SteerAngle > 5f);
        Assert.True(car.Wheels[0].SpinVelocity > 1f);
        var expected = car.Car!.Wheels[0].LocalCenter;
        Assert.True(Vector3.Distance(expected, wheelVisual.Transform.LocalPosition) < 1e-3f);
        // The visual wheel points its nose to the right of the car's.
        var wheelForward = Vector3.Transform(Vector3.UnitZ, wheelVisual.Transform.LocalRotation);
        Assert.True(wheelForward.X < -0.05f, $"wheel forward {wheelForward}");
    }

    [Theory]
    // mode, gas, brake, left, right, wheel, expected throttle, expected steer
    [InlineData(0, true, false, false, true, -1f, 1f, 1f)]
    [InlineData(0, false, true, true, false, 1f, -1f, -1f)]
    [InlineData(2, true, false, true, false, 0.4f, 0f, 0.4f)]
    [InlineData(1, true, false, true, false, 0.4f, 0f, 0f)]
    [InlineData(3, true, false, false, true, 0.4f, 0f, 0f)]
    public void On_screen_controls_count_only_in_their_own_scheme(int mode, bool gas, bool brake, bool left, bool right, float wheel, float throttle, float steer)
    {
        using var h = new PhysicsHost();
        h.Ground();
        var car = h.SettledCar();
        // In mode 0 the buttons count and the wheel's value is ignored, so gas with right gives 1
        // and 1 even with the wheel at -1. In mode 2 only the wheel counts: 0.4 steers, while gas
        // and left do nothing. Modes 1 and 3 ignore both.
        CarController.MobileControllerMode = mode;
        car.Inputs.SetButtons(gas, brake, left, right);
        car.Inputs.SteeringWheel = wheel;
        h.StepFrame();
        Assert.Equal(throttle, car.Throttle);
        Assert.Equal(steer, car.Steer, 4);
        // The static mode outlives this host, so it is put back for whichever test runs next.
        CarController.MobileControllerMode = 0;
    }

    [Fact]
    public void Keyboard_drives_in_every_scheme_and_an_uncontrollable_car_ignores_everything()
    {
        using var h = new PhysicsHost();
        h.Ground();
        var car = h.SettledCar();
        car.ReadDevices = true;
        var input = h.Runtime.Get<InputSystem>();
        // The keys stay down through all four modes, and each mode gets one frame to show the same
        // result.
        input.SetKey(Key.Up, true);
        input.SetKey(Key.Left, true);
        input.SetKey(Key.Space, true);
        foreach (int mode in new[] { 0, 1, 2, 3 })
        {
            CarController.MobileControllerMode = mode;
            h.StepFrame();
            Assert.Equal((1f, -1f, true), (car.Throttle, car.Steer, car.Handbrake));
        }

        car.canControl = false;
        car.Inputs.Gas = true;
        h.StepFrame();
        // The keys are still held and drove the car a frame earlier in this same mode, so the
        // zeros come from canControl.
        Assert.Equal((0f, 0f, false), (car.Throttle, car.Steer, car.Handbrake));
        CarController.MobileControllerMode = 0;
    }

    [Fact]
    public void A_copied_car_drives_its_own_body_and_wheels()
    {
        using var h = new PhysicsHost();
        h.Ground(width: 200f);
        var original = h.SettledCar();
        var visual = h.Runtime.CreateObject("WheelFL", original.Owner);
        original.Wheels[0].Visual = visual;
        // The source is already moving when it is copied, and it keeps its throttle while the copy
        // is told to stand still.
        original.Inputs.Throttle = 1f;
        h.RunSeconds(1);

        var copyObject = h.Runtime.Instantiate(original.Owner, new Vector3(20, 0.8f, 0), Quaternion.Identity);
        var copy = copyObject.GetComponent<CarController>()!;
        // If the two shared Inputs, this would also cut the source's throttle, and the speed check
        // on it below would suffer.
        copy.Inputs.Throttle = 0f;
        h.RunSeconds(2);

        Assert.NotSame(original.Car, copy.Car);
        Assert.NotSame(original.Inputs, copy.Inputs);
        // A reference to a child of the copied object must point to the matching child in the
        // copy.
        Assert.Same(copyObject.FindChild("WheelFL"), copy.Wheels[0].Visual);
        Assert.True(original.SpeedKmh > 20f);
        Assert.True(copy.SpeedKmh < 1f, $"the copy rolls at {copy.SpeedKmh:F1} km/h");
        // Still at x = 20 to one decimal, so the copy was neither dragged along nor pushed aside.
        Assert.Equal(20f, copyObject.Transform.Position.X, 1);
        Assert.Equal(4, copy.GroundedWheelCount);
    }
}
