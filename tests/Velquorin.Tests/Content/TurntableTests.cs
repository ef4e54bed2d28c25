/*
 * Simulates a car crossing each shipped turntable in a headless host and compares how far it
 * turned with how far the table can have turned it. Tables lists level, table and vehicle
 * combinations, and the test builds that level, drops a car before the table and steps frames
 * until it is across or time runs out. During the run it adds up the table's rotation, weighted by
 * the wheels standing on it. The car's final change of yaw must match that sum.
 */
using System.Numerics;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Physics;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Content;
using Xunit.Abstractions;

namespace Velquorin.Tests.Content;

/// <summary>
/// The shipped turntables driven straight across at full throttle with no steering: the car comes
/// off facing where the table's turning carried it, and no further.
/// </summary>
public class TurntableTests
{
    private readonly ITestOutputHelper _output;

    public TurntableTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The table number is a position in the list from Turntables, not a piece index, so both
    /// places must go through that method to mean the same table.
    /// </summary>
    public static TheoryData<int, int, int> Tables()
    {
        var data = new TheoryData<int, int, int>();
        var content = ContentLoader.Default;
        for (var level = 0; level < content.Levels.Count; level++)
        {
            var tables = Turntables(content.Levels[level]).Count;
            for (var table = 0; table < tables; table++)
            {
                // The free car, the lively buggy and the heavy truck.
                data.Add(level, table, 0);
                data.Add(level, table, 1);
                data.Add(level, table, 4);
            }
        }
        return data;
    }

    private static List<BlockPiece> Turntables(LevelData level) =>
        level.PiecesOf<BlockPiece>().Where(p => p.Kind == BlockKind.Platform && p.Spin is { CheckDirection: 0 }).ToList();

    /// <summary>
    /// Heading in degrees from +Z towards +X: facing +Z gives 0, facing +X gives 90.
    /// </summary>
    private static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    /// <summary>
    /// Shortest signed turn, from -180 up to but not including 180. From 170 to -170: -340 + 540 =
    /// 200, less 180 is 20. The 540 keeps the second remainder from going negative.
    /// </summary>
    private static float Delta(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_car_leaves_a_turntable_turned_by_the_table_and_no_more(int levelIndex, int tableIndex, int vehicleIndex)
    {
        var content = ContentLoader.Default;
        var level = content.Levels[levelIndex];
        var table = Turntables(level)[tableIndex];
        using var host = new HeadlessHost();
        host.Runtime.RethrowFailures = true;
        var built = LevelBuilder.Build(host.Runtime, level, levelIndex);
        built.Root.SetActive(true);
        // The built object is found by position, and Single throws unless exactly one kinematic
        // body lies within 0.5 m of the table's place.
        var tableObject = built.Root.GetComponentsInChildren<Rigidbody>().Single(r => r.IsKinematic && Vector3.Distance(r.Transform.Position, table.Position) < 0.5f).Transform;

        // On the road a good run-up before the table, heading along the track (+Z), throttle down.
        var radius = table.Size.X / 2;
        var car = host.Runtime.CreateObject("Car");
        car.Tag = "Player";
        car.Transform.SetPose(table.Position + new Vector3(0, 1f, -radius - 60f), Quaternion.Identity);
        var tuning = VehicleFactory.Tuning(content.Vehicles[vehicleIndex]);
        car.AddComponent<Rigidbody>(r => r.Mass = tuning.Mass);
        var controller = car.AddComponent<CarController>(c =>
        {
            c.Tuning = tuning;
            c.ReadDevices = false;
        });
        controller.Inputs.Throttle = 1f;

        var start = Yaw(car.Transform.Rotation);
        var lastTable = Yaw(tableObject.Rotation);
        var explained = 0f;
        var onTable = false;
        // At most 1200 frames, so a car that gets stuck ends the loop and fails the position check
        // below.
        for (var frame = 0; frame < 60 * 20 && car.Transform.Position.Z < table.Position.Z + radius + 5f; frame++)
        {
            host.StepFrame();
            var tableYaw = Yaw(tableObject.Rotation);
            // Share of the four wheels resting on a kinematic body: with two on, a table step of
            // 0.4° counts as 0.2°.
            var share = controller.Wheels.Count(w => w.Physics?.Ground is { Kind: BodyKind.Kinematic }) / 4f;
            onTable |= share > 0f;
            // Summed frame by frame, so the table's yaw passing 180° causes no jump.
            explained += Delta(lastTable, tableYaw) * share;
            lastTable = tableYaw;
        }
        var turned = Delta(start, Yaw(car.Transform.Rotation));
        _output.WriteLine($"{level.Name} table {tableIndex + 1}, {content.Vehicles[vehicleIndex].Name}: turned {turned:F1}°, the table explains {explained:F1}°, at {controller.SpeedKmh:0} km/h");
        Assert.True(onTable, "the car never touched the table");
        // The loop ends 5 m past the edge and this asks for 4, so only a run that timed out short
        // of that fails.
        Assert.True(car.Transform.Position.Z > table.Position.Z + radius + 4f, $"the car did not get past the table (at {car.Transform.Position})");
        Assert.True(MathF.Abs(turned - explained) <= 2f, $"turned {turned:F1}° where the table explains {explained:F1}°");
    }
}
