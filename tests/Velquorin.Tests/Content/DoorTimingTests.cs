using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Physics;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Content;
using Velquorin.Tests.Gameplay;
using Xunit.Abstractions;

namespace Velquorin.Tests.Content;

/// <summary>
/// Doors open when the car enters their trigger. An ordinary door stands open by the time even the
/// fastest car gets there; a timed door (slow, with a short trigger) is met half open by a car
/// flat out, and lets through one that lifted off in time.
/// </summary>
public class DoorTimingTests
{
    private readonly ITestOutputHelper _output;

    public DoorTimingTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Seconds from the trigger until the leaves stand at <paramref name="degrees"/>: they start with
    /// a 20 degree nudge and swing on to 105.
    /// </summary>
    internal static float SecondsTo(DoorPiece door, float degrees)
    {
        var nudge = 0.3f * door.OpenTime / DoorPiece.DefaultOpenTime;
        return nudge + (degrees - 20f) / (105f - 20f) * (door.OpenTime - nudge);
    }

    /// <summary>
    /// Fastest a car may cross a door's trigger and find room between the leaves' tips (they stand
    /// 45 degrees open, a few metres apart), m/s.
    /// </summary>
    internal static float SafeSpeed(DoorPiece door) => door.TriggerLength / SecondsTo(door, 45f);

    /// <summary>The fastest car with the nitro lit, m/s.</summary>
    private const float Fastest = 50f;

    /// <summary>
    /// An ordinary door stands 80 degrees open (the car nowhere near a leaf) by the time the fastest
    /// car gets there; any other is a timed door.
    /// </summary>
    internal static bool IsTimed(DoorPiece door) => door.TriggerLength / SecondsTo(door, 80f) < Fastest;

    [Theory]
    [MemberData(nameof(ShippedGame.LevelIndices), MemberType = typeof(ShippedGame))]
    public void Doors_stand_open_for_the_fastest_car_or_are_timed_and_signed(int index)
    {
        var level = ContentLoader.Default.Levels[index];
        foreach (var door in level.PiecesOf<DoorPiece>())
        {
            if (!IsTimed(door)) continue;
            // A timed door lets a car through without stopping (about 30 km/h or more) ...
            Assert.True(SafeSpeed(door) >= 8f, $"{level.Source}: pieces[{door.Index}] (door) only lets a car through at {SafeSpeed(door) * 3.6f:0} km/h");
            // ... and a door sign stands on the way to it, before its trigger.
            var forward = Vector3.Transform(Vector3.UnitZ, EulerMath.FromEulerDegrees(door.Rotation));
            Assert.Contains(level.PiecesOf<DecorPiece>(), d => d.Symbol == "door"
                && Vector3.Dot(door.Position - d.Position, forward) is var before && before > door.TriggerLength && before < door.TriggerLength + 80f);
        }
    }

    [Fact]
    public void Some_level_has_a_timed_door() =>
        Assert.Contains(ContentLoader.Default.Levels, l => l.PiecesOf<DoorPiece>().Any(IsTimed));

    /// <summary>
    /// Drives the free car straight at the first timed door from 120 m before it, flat out or held to
    /// <paramref name="capKmh"/> from 80 m out; returns its speed as it crosses the door's line
    /// and the largest drop in speed within a fifth of a second on the way.
    /// </summary>
    private (float SpeedAtDoor, float WorstDrop, bool Through) Approach(float? capKmh)
    {
        var content = ContentLoader.Default;
        var levelIndex = content.Levels.ToList().FindIndex(l => l.PiecesOf<DoorPiece>().Any(IsTimed));
        var level = content.Levels[levelIndex];
        var door = level.PiecesOf<DoorPiece>().First(IsTimed);
        using var host = new HeadlessHost();
        host.Runtime.RethrowFailures = true;
        var built = LevelBuilder.Build(host.Runtime, level, levelIndex);
        built.Root.SetActive(true);
        var turn = EulerMath.FromEulerDegrees(door.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, turn);
        var car = host.Runtime.CreateObject("Car");
        car.Tag = "Player";
        car.Transform.SetPose(door.Position - forward * 120f + new Vector3(0, 1, 0), turn);
        var tuning = VehicleFactory.Tuning(content.Vehicles[0]);
        car.AddComponent<Rigidbody>(r => r.Mass = tuning.Mass);
        var controller = car.AddComponent<CarController>(c =>
        {
            c.Tuning = tuning;
            c.ReadDevices = false;
        });
        // Up to speed first, as on the way there.
        controller.Rigidbody!.Velocity = forward * (130f / 3.6f);
        var speeds = new List<float>();
        float? atDoor = null;
        for (var frame = 0; frame < 60 * 12 && atDoor is null; frame++)
        {
            var toDoor = Vector3.Dot(door.Position - car.Transform.Position, forward);
            var capped = capKmh is { } cap && toDoor < 80f && controller.SpeedKmh > cap;
            controller.Inputs.Throttle = capped ? -1f : 1f;
            host.StepFrame();
            speeds.Add(controller.SpeedKmh);
            if (toDoor < 0f) atDoor = controller.SpeedKmh;
        }
        var drop = 0f;
        for (var i = 12; i < speeds.Count; i++) drop = MathF.Max(drop, speeds[i - 12] - speeds[i]);
        _output.WriteLine($"cap {capKmh?.ToString() ?? "none"}: at the door {atDoor?.ToString("0") ?? "never"} km/h, worst drop {drop:0} km/h in 0.2 s");
        return (atDoor ?? 0f, drop, atDoor is not null);
    }

    [Fact]
    public void Flat_out_the_car_runs_into_the_half_open_door_and_lifting_off_gets_it_through()
    {
        var door = ContentLoader.Default.Levels.SelectMany(l => l.PiecesOf<DoorPiece>()).First(IsTimed);
        var flatOut = Approach(capKmh: null);
        // Brakes alone take off about 20 km/h in a fifth of a second; a leaf takes far more.
        Assert.True(flatOut.WorstDrop > 40f, $"flat out the car lost at most {flatOut.WorstDrop:0} km/h in 0.2 s: it never met the door");
        var lifted = Approach(capKmh: SafeSpeed(door) * 3.6f * 0.9f);
        Assert.True(lifted.Through, "held to the door's speed the car did not get through");
        Assert.True(lifted.WorstDrop < 25f, $"held to the door's speed the car still lost {lifted.WorstDrop:0} km/h in 0.2 s");
        Assert.True(lifted.SpeedAtDoor > 20f, $"through at {lifted.SpeedAtDoor:0} km/h");
    }
}
