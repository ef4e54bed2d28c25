/*
 * Measures how the cars from the game's content respond to steering, landings and walls, stepping
 * a bare PhysicsScene without the component layer. TapTurn and DriveAndSteer set up a ground and a
 * moving car, feed steering over time, and leave the heading, offset or slide to be judged.
 * Positive steer turns the car right, which is towards -X when facing +Z, while Heading grows
 * towards +X, so a right turn gives a negative change. Speeds are given in km/h and divided by 3.6
 * for the simulation. Several tests print their measurements, which helps when a tuning change
 * moves a limit.
 */
using System.Numerics;
using Velquorin.Engine.Physics;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Content;
using Xunit.Abstractions;
using static Velquorin.Tests.Physics.PhysicsTestWorlds;

namespace Velquorin.Tests.Physics;

/// <summary>
/// How the shipped cars answer the player: a steering tap at a landing against the same tap on the
/// road, a keyboard tap at town speed, a long hold. Measured on the cars as the garage sells them.
/// </summary>
public class HandlingTests
{
    private readonly ITestOutputHelper _output;

    public HandlingTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Yields indices rather than vehicles, so a car added to the content is tested without
    /// touching this class.
    /// </summary>
    public static TheoryData<int> Vehicles()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < ContentLoader.Default.Vehicles.Count; i++) data.Add(i);
        return data;
    }

    internal static CarTuning Tuning(int vehicle) => VehicleFactory.Tuning(ContentLoader.Default.Vehicles[vehicle]);

    /// <summary>Compass heading of the nose in degrees, growing towards +X.</summary>
    internal static float Heading(RaycastCar car)
    {
        var f = car.Body.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    /// <summary>
    /// Signed turn from one heading to the other, from -180 up to but not including 180. From 170
    /// to -170 the difference is -340; adding 540 gives 200, and taking away 180 leaves 20, the
    /// short way across the seam.
    /// </summary>
    internal static float Delta(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;

    /// <summary>A car on the ground at z, moving along +Z at the speed, throttle held.</summary>
    private static RaycastCar CarAtSpeed(PhysicsScene scene, CarTuning tuning, float z, float kmh)
    {
        // The car settles on its springs first; the velocity is set afterwards, so suspension
        // bounce from the drop does not mix into the measurement.
        var car = SettledCar(scene, z, tuning);
        car.Body.Velocity = new Vector3(0, 0, kmh / 3.6f);
        return car;
    }

    /// <summary>
    /// Heading change <paramref name="seconds"/> after a steering tap of <paramref name="tap"/> seconds to the
    /// right, full throttle throughout. With <paramref name="atLanding"/> the tap starts the moment the
    /// car comes down off a ramp like the first level's; otherwise on flat road at the same speed.
    /// </summary>
    internal static float TapTurn(CarTuning tuning, float kmh, float tap, bool atLanding, float seconds = 2f, float steer = 1f)
    {
        using var scene = new PhysicsScene();
        FlatGround(scene, width: 200f, length: 2000f, centerZ: 600f);
        if (atLanding) scene.AddRamp(new Vector3(0, 0, 0), 10f, 10f, 1.4f, name: "ramp");
        var car = CarAtSpeed(scene, tuning, atLanding ? -40f : -40f, kmh);
        car.Throttle = 1f;
        if (atLanding)
        {
            // Hold the speed on the run-up, then fly.
            var flown = false;
            for (var i = 0; i < 60 * 10; i++)
            {
                // Only the forward part is overwritten, so sideways and vertical motion stay
                // physical. It stops at Z = -4, just beyond the ramp's foot at -5, and from there
                // the car climbs and flies unaided.
                if (car.Body.Position.Z < -4f) car.Body.Velocity = car.Body.Velocity with { Z = kmh / 3.6f };
                scene.Step(Dt);
                // The ramp ends at Z = 5, so wheels leaving the ground before that do not count as
                // the flight.
                if (car.GroundedWheelCount == 0 && car.Body.Position.Z > 5f) flown = true;
                // Leaves the loop in the step where the first wheel touches, so the steering below
                // begins at touchdown and not once the car has settled.
                if (flown && car.GroundedWheelCount > 0) break;
            }
            Assert.True(flown, "the car never left the ramp");
        }
        else
        {
            scene.Simulate(0.2f);
        }
        // The heading is taken here, after any drift in the air, so the result covers only what
        // happens from touchdown or from the start of the tap.
        var start = Heading(car);
        var t = 0f;
        while (t < seconds)
        {
            // Steering is released once the tap is over, but stepping goes on to the full
            // duration, so a slide that develops later still counts. A tap of 0 never steers.
            car.Steer = t < tap ? steer : 0f;
            scene.Step(Dt);
            t += Dt;
        }
        return Delta(start, Heading(car));
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void A_steering_tap_at_touchdown_turns_the_car_about_as_much_as_on_the_road(int vehicle)
    {
        var tuning = Tuning(vehicle);
        var onRoad = TapTurn(tuning, 116f, 0.3f, atLanding: false);
        var atLanding = TapTurn(tuning, 116f, 0.3f, atLanding: true);
        // The same landing without steering serves as the control: it shows how far the ramp and
        // touchdown turn the car by themselves.
        var untouched = TapTurn(tuning, 116f, 0f, atLanding: true);
        _output.WriteLine($"vehicle {vehicle}: road {onRoad:F1}°, landing {atLanding:F1}°, landing without steering {untouched:F1}°");
        // Magnitudes are compared, so a car that snaps the opposite way after landing fails as
        // well.
        Assert.True(MathF.Abs(atLanding) < 2f * MathF.Abs(onRoad), $"a tap at touchdown turned the car {atLanding:F1}° against {onRoad:F1}° on the road");
        Assert.True(MathF.Abs(untouched) < 1.5f, $"a landing without steering turned the car {untouched:F1}°");
    }

    /// <summary>Drives up to the speed on flat ground (throttle held), then steers as told; returns the car.</summary>
    private static RaycastCar DriveAndSteer(PhysicsScene scene, CarTuning tuning, float kmh, Func<float, float> steerAt, float seconds, Action<float, RaycastCar>? watch = null)
    {
        FlatGround(scene, width: 600f, length: 2000f, centerZ: 600f);
        var car = CarAtSpeed(scene, tuning, -200f, kmh);
        car.Throttle = 1f;
        // A short run with the throttle held comes before the steering clock starts, so steerAt
        // receives 0 at its first step.
        scene.Simulate(0.1f);
        for (var t = 0f; t < seconds; t += Dt)
        {
            car.Steer = steerAt(t);
            scene.Step(Dt);
            // Called after the step, so the callback sees the state that the steering for time t
            // produced.
            watch?.Invoke(t, car);
        }
        return car;
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void A_quarter_second_tap_at_60_kmh_is_a_correction_of_less_than_a_lane(int vehicle)
    {
        const float lane = 3.5f;
        using var scene = new PhysicsScene();
        var car = DriveAndSteer(scene, Tuning(vehicle), 60f, t => t < 0.25f ? 1f : 0f, 1.5f);
        // Facing +Z the car's right is -X.
        var offset = -car.Body.Position.X;
        _output.WriteLine($"vehicle {vehicle}: {offset:F2} m to the right 1.5 s after the tap, heading {Heading(car):F1}°");
        // The lower bound matters too: a car that ignores the tap would otherwise pass as a small
        // correction.
        Assert.InRange(offset, 0.2f, lane);
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Holding_a_key_at_50_kmh_turns_the_car_without_spinning_it(int vehicle)
    {
        using var scene = new PhysicsScene();
        var worstSlide = 0f;
        // Steer of -1 is left, so the heading grows and the turned angle is positive. The key is
        // up from 1.5 s to 2.5 s, which leaves one second for the car to straighten.
        var car = DriveAndSteer(scene, Tuning(vehicle), 50f, t => t < 1.5f ? -1f : 0f, 2.5f, (t, c) =>
        {
            var v = c.Body.Velocity;
            var flat = new Vector2(v.X, v.Z);
            // At low speed the direction of travel is mostly noise, and a tiny sideways drift
            // would read as a large slide.
            if (flat.Length() < 3f) return;
            var f = c.Body.Forward;
            // The slide is the angle between where the nose points and where the car is moving;
            // Delta keeps it right across the ±180 seam.
            var slide = MathF.Abs(Delta(MathF.Atan2(f.X, f.Z) * 180f / MathF.PI, MathF.Atan2(v.X, v.Z) * 180f / MathF.PI));
            worstSlide = MathF.Max(worstSlide, slide);
        });
        var turned = Heading(car);
        var spinRate = MathF.Abs(Vector3.Dot(car.Body.AngularVelocity, Vector3.UnitY)) * 180f / MathF.PI;
        _output.WriteLine($"vehicle {vehicle}: turned {turned:F1}° left, worst slide {worstSlide:F1}°, {spinRate:F1}°/s a second after letting go");
        Assert.InRange(turned, 35f, 150f);
        Assert.True(worstSlide < 15f, $"the car slid {worstSlide:F1}° off its heading");
        Assert.True(spinRate < 3f, $"still turning at {spinRate:F1}°/s a second after the key came up");
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(84f)]
    [InlineData(116f)]
    public void A_car_driven_into_a_wall_is_reported_hit_and_bounces_off_instead_of_sticking(float kmh)
    {
        using var scene = new PhysicsScene();
        FlatGround(scene, width: 200f, length: 400f);
        scene.AddStaticBox(new Vector3(0, 2f, 60f), new Vector3(30f, 4f, 2f), name: "wall");
        var car = CarAtSpeed(scene, Tuning(0), 0f, kmh);
        // The driver keeps the throttle down into the wall, as a panicking player does.
        car.Throttle = 1f;
        StepUntil(scene, () => car.ImpactCount > 0, 10f);
        Assert.Equal(1, car.ImpactCount);
        var hit = car.LastImpact;
        // At least 60 percent of the approach speed must show up in the impact. For 84 km/h that
        // is 23.3 * 0.6, or 14 m/s.
        Assert.True(hit.Speed > kmh / 3.6f * 0.6f, $"the hit took only {hit.Speed:F1} m/s");
        // The normal points back towards the car, against its +Z travel.
        Assert.True(hit.Normal.Z < -0.9f, $"pushed along {hit.Normal}");
        // The wall is 2 m thick around Z = 60, so its near face is at 59, inside this range.
        Assert.InRange(hit.Point.Z, 57f, 60f);

        var bounced = StepUntil(scene, () => car.ForwardSpeed < -0.5f, 0.5f);
        Assert.True(bounced < 0.5f, $"the car did not bounce back ({car.ForwardSpeed:F2} m/s)");
        // Still one: the contact that throws the car back must not be counted as a second hit.
        Assert.Equal(1, car.ImpactCount);
    }

    [Fact]
    public void Landings_kerbs_and_hard_cornering_are_not_hits()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene, width: 400f, length: 2000f, centerZ: 600f);
        scene.AddRamp(new Vector3(0, 0, 0), 10f, 10f, 2.5f, name: "ramp");
        var car = CarAtSpeed(scene, Tuning(0), -60f, 120f);
        car.Throttle = 1f;
        // Four seconds at about 33 m/s take the car from Z = -60 over the ramp and down again;
        // hard cornering and then reverse throttle follow in the same run.
        scene.Simulate(4f);
        car.Steer = 1f;
        scene.Simulate(3f);
        car.Throttle = -1f;
        scene.Simulate(3f);
        Assert.Equal(0, car.ImpactCount);
    }

    [Fact]
    public void Each_car_keeps_its_character_the_truck_answers_a_tap_slowest_and_the_fast_cars_quickest()
    {
        var vehicles = ContentLoader.Default.Vehicles;
        // Looks the car up by name and passes on its Index. Single throws if the name is missing
        // or occurs twice, so renaming one of these cars in the content breaks this test.
        float Tap(string name) => MathF.Abs(TapTurn(Tuning(vehicles.Single(v => v.Name == name).Index), 60f, 0.25f, atLanding: false, seconds: 1f));
        var truck = Tap("Titan");
        var sedan = Tap("Rookie");
        var sports = Tap("Phantom X");
        _output.WriteLine($"0.25 s tap at 60 km/h: Titan {truck:F2}°, Rookie {sedan:F2}°, Phantom X {sports:F2}°");
        Assert.True(truck < sedan && sedan < sports, $"Titan {truck:F2}°, Rookie {sedan:F2}°, Phantom X {sports:F2}°");
    }
}
