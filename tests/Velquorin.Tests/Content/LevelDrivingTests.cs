using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Physics;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Content;
using Velquorin.Game.Gameplay.Props;
using Xunit.Abstractions;

namespace Velquorin.Tests.Content;

/// <summary>
/// Drives every shipped level with a simple autopilot, as a stand-in for a keyboard player: full
/// throttle, steering towards a point a little way down the track, braking before bends and timed
/// doors from as far as it takes, and the nitro lit where a nitro sign asks for it.
/// A level that this driver cannot finish without crashing is too hard or broken.
/// </summary>
public class LevelDrivingTests
{
    private readonly ITestOutputHelper _output;

    public LevelDrivingTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<int, int> Runs()
    {
        var data = new TheoryData<int, int>();
        var content = ContentLoader.Default;
        // The free car on every level; the bought ones, faster and livelier, on the later levels.
        for (var level = 0; level < content.Levels.Count; level++)
        {
            data.Add(level, 0);
            if (level < content.Levels.Count - 4) continue;
            for (var vehicle = 1; vehicle < content.Vehicles.Count; vehicle++) data.Add(level, vehicle);
        }
        return data;
    }

    /// <summary>Records the zones the car drives into, in order.</summary>
    private sealed class ZoneLog : Component
    {
        public readonly List<(string Tag, SceneObject Zone, double Time)> Entries = new();

        protected override void OnTriggerEntered(Collider other) => Entries.Add((other.Owner.Tag, other.Owner, Clock.Time));
    }

    /// <summary>The route: car start, the centres of the driving pieces in file order up to the finish, the finish.</summary>
    internal static List<Vector3> Route(LevelData level)
    {
        var route = new List<Vector3> { level.CarStart.Position with { Y = 0 } };
        foreach (var piece in level.Pieces)
        {
            if (piece is FinishPiece)
            {
                route.Add(piece.Position);
                // A little past the line, so the driver does not aim at the line itself.
                route.Add(piece.Position + Vector3.Transform(new Vector3(0, 0, 30), EulerMath.FromEulerDegrees(piece.Rotation)));
                break;
            }
            var onRoute = piece switch
            {
                BlockPiece { Kind: BlockKind.Road or BlockKind.Bridge or BlockKind.Platform } => true,
                RampPiece => true,
                _ => false,
            };
            if (onRoute) route.Add(piece.Position);
        }
        return route;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// The point <paramref name="ahead"/> metres down the route from the point closest to
    /// <paramref name="at"/>, the sharpest change of direction within the next 50 m, and how far
    /// down the route the first sharp corner (over 40 degrees) and the first bend (over 20) come, within 250 m.
    /// </summary>
    internal static (Vector3 Target, float TurnAhead, float SharpIn, float BendIn) LookAhead(List<Vector3> route, Vector3 at, float ahead, ref int segment)
    {
        // Only move forwards along the route, a few segments at a time.
        var p = Flat(at);
        var best = segment;
        var bestDistance = float.MaxValue;
        for (var i = segment; i < Math.Min(route.Count - 1, segment + 6); i++)
        {
            var (closest, _) = Closest(Flat(route[i]), Flat(route[i + 1]), p);
            var d = Vector2.Distance(p, closest);
            if (d < bestDistance - 0.01f)
            {
                bestDistance = d;
                best = i;
            }
        }
        segment = best;

        var (current, _) = Closest(Flat(route[segment]), Flat(route[segment + 1]), p);
        var heading = Heading(Flat(route[segment]), Flat(route[segment + 1]));
        Vector2? target = null;
        var travelled = 0f;
        var turnAhead = 0f;
        var sharpIn = float.PositiveInfinity;
        var bendIn = float.PositiveInfinity;
        for (var i = segment + 1; i < route.Count && (target is null || travelled < 250f); i++)
        {
            var next = Flat(route[i]);
            var step = Vector2.Distance(current, next);
            if (step > 0.5f)
            {
                var turn = MathF.Abs(((Heading(current, next) - heading) + 540f) % 360f - 180f);
                if (travelled < 50f) turnAhead = MathF.Max(turnAhead, turn);
                if (turn > 40f && float.IsPositiveInfinity(sharpIn)) sharpIn = travelled;
                if (turn > 20f && float.IsPositiveInfinity(bendIn)) bendIn = travelled;
            }
            if (target is null && travelled + step >= ahead) target = current + (next - current) * ((ahead - travelled) / step);
            travelled += step;
            current = next;
        }
        var t = target ?? current;
        return (new Vector3(t.X, 0, t.Y), turnAhead, sharpIn, bendIn);
    }

    /// <summary>
    /// The speed to hold now: slow for a sharp corner close ahead (or one coming up within the
    /// distance it takes to brake down to it from this speed), a little slower for a gentler one.
    /// </summary>
    internal static float CornerSpeed(float turnAhead, float sharpIn, float bendIn, float speedKmh)
    {
        const float sharp = 40f, bend = 80f;
        if (turnAhead > 40f || sharpIn < Braking(speedKmh, sharp) + 15f) return sharp;
        return turnAhead > 20f || bendIn < Braking(speedKmh, bend) + 15f ? bend : 999f;
    }

    /// <summary>How far down the route the driver aims: close in slow corners, so it holds its line out of them.</summary>
    internal static float AimAhead(float speedKmh) => 8f + speedKmh / 6f;

    /// <summary>Metres it takes to brake from one speed to another (km/h), braking firmly.</summary>
    internal static float Braking(float fromKmh, float toKmh)
    {
        const float decel = 5f;
        float v = fromKmh / 3.6f, to = toKmh / 3.6f;
        return MathF.Max(0f, (v * v - to * to) / (2f * decel));
    }

    private static (Vector2 Point, float T) Closest(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return (a + ab * t, t);
    }

    /// <summary>Compass heading of a segment in degrees (0 along +Z, 90 along +X).</summary>
    private static float Heading(Vector2 a, Vector2 b) => MathF.Atan2(b.X - a.X, b.Y - a.Y) * 180f / MathF.PI;

    /// <summary>
    /// Where the driver lights the nitro: just past a "nitro" sign (within a few metres of its line,
    /// beside the road), held until the car next leaves the ground, which ends the boost anyway.
    /// </summary>
    internal sealed class NitroCue
    {
        private readonly List<(Vector3 Position, Quaternion Turn)> _signs;
        private int _active = -1;

        public NitroCue(LevelData level) =>
            _signs = level.PiecesOf<DecorPiece>().Where(d => d is { Kind: DecorKind.Sign, Symbol: "nitro" })
                .Select(d => (d.Position, Quaternion.Inverse(EulerMath.FromEulerDegrees(d.Rotation)))).ToList();

        public bool Any => _signs.Count > 0;

        /// <summary>True while the nitro should be held.</summary>
        public bool Wanted(Vector3 car, bool airborne)
        {
            if (_active >= 0)
            {
                if (!airborne) return true;
                _active = -1;
                return false;
            }
            for (var i = 0; i < _signs.Count; i++)
            {
                var local = Vector3.Transform(car - _signs[i].Position, _signs[i].Turn);
                if (MathF.Abs(local.X) < 12f && local.Z is >= 0f and < 8f && !airborne) _active = i;
            }
            return _active >= 0;
        }

        /// <summary>Ramps the nitro is lit for: the first one ahead of each sign.</summary>
        public bool Boosts(RampPiece ramp) => _signs.Any(s =>
        {
            var local = Vector3.Transform(ramp.Position - s.Position, s.Turn);
            return local.Z is > 0f and < 160f && MathF.Abs(local.X) < 20f;
        });
    }

    /// <summary>
    /// The speed to hold for the timed doors ahead: from where braking to a little under the door's
    /// speed has to start, until past the door.
    /// </summary>
    internal static float DoorSpeed(LevelData level, Vector3 car, float speedKmh)
    {
        var limit = 999f;
        foreach (var door in level.PiecesOf<DoorPiece>().Where(DoorTimingTests.IsTimed))
        {
            var turn = Quaternion.Inverse(EulerMath.FromEulerDegrees(door.Rotation));
            var local = Vector3.Transform(car - door.Position, turn);
            var cap = DoorTimingTests.SafeSpeed(door) * 3.6f * 0.9f;
            var braking = Braking(speedKmh, cap);
            if (MathF.Abs(local.X) < 12f && local.Z > -(door.TriggerLength + braking + 10f) && local.Z < 3f) limit = MathF.Min(limit, cap);
        }
        return limit;
    }

    internal sealed record DriveResult(bool Finished, double Seconds, int Crashes, int Checkpoints, string? FirstCrash, Vector3 FirstCrashAt);

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_autopilot_finishes_the_level(int levelIndex, int vehicleIndex)
    {
        var level = ContentLoader.Default.Levels[levelIndex];
        var run = Drive(levelIndex, vehicleIndex, useNitro: true, stopAtFirstCrash: false, out var built);
        Assert.True(run.Finished, $"did not reach the finish of {level.Name}");
        // Every door on the way opened for the car as it arrived.
        Assert.All(built.Root.GetComponentsInChildren<DoorOpener>(), d => Assert.Equal(DoorOpener.OpeningState, d.Door!.CurrentStateName));
        if (vehicleIndex == 0)
        {
            // Every player owns this car: its run must be clean.
            Assert.Equal(0, run.Crashes);
            Assert.Equal(level.PiecesOf<CheckpointPiece>().Count(), run.Checkpoints);
            // Every medal can be won: this plain driver, flat out, earns at least bronze.
            var medals = level.Medals ?? throw new Xunit.Sdk.XunitException($"{level.Source} has no medal times");
            Assert.True(run.Seconds < medals.Bronze, $"{level.Name}: the autopilot's {run.Seconds:0.00} s does not beat bronze ({medals.Bronze} s)");
        }
        else
        {
            // Within the free respawns a player has before the continue offer.
            Assert.True(run.Crashes <= 1, $"{run.Crashes} crashes");
        }
    }

    public static TheoryData<int> NitroLevels()
    {
        var data = new TheoryData<int>();
        var levels = ContentLoader.Default.Levels;
        for (var i = 0; i < levels.Count; i++)
        {
            if (new NitroCue(levels[i]).Any) data.Add(i);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(NitroLevels))]
    public void The_free_car_needs_the_nitro_where_a_sign_asks_for_it(int levelIndex)
    {
        var level = ContentLoader.Default.Levels[levelIndex];
        var sign = level.PiecesOf<DecorPiece>().First(d => d.Symbol == "nitro");
        // Flat out without the nitro the free car comes down short of the landing, past the sign.
        var without = Drive(levelIndex, 0, useNitro: false, stopAtFirstCrash: true, out _);
        Assert.False(without.Finished, $"{level.Name} was finished without the nitro");
        Assert.NotNull(without.FirstCrash);
        Assert.True(without.FirstCrashAt.Z > sign.Position.Z, $"the run without nitro crashed in '{without.FirstCrash}' at {without.FirstCrashAt}, before the nitro sign");
        var with = Drive(levelIndex, 0, useNitro: true, stopAtFirstCrash: true, out _);
        Assert.True(with.Finished && with.Crashes == 0, $"with the nitro: finished {with.Finished}, crash in '{with.FirstCrash}' at {with.FirstCrashAt}");
    }

    [Fact]
    public void Some_level_teaches_the_nitro() => Assert.NotEmpty(NitroLevels());

    private DriveResult Drive(int levelIndex, int vehicleIndex, bool useNitro, bool stopAtFirstCrash, out BuiltLevel built)
    {
        var content = ContentLoader.Default;
        var level = content.Levels[levelIndex];
        var vehicle = content.Vehicles[vehicleIndex];
        using var host = new HeadlessHost();
        host.Runtime.RethrowFailures = true;

        built = LevelBuilder.Build(host.Runtime, level, levelIndex);
        built.Root.SetActive(true);

        var car = host.Runtime.CreateObject("Car");
        car.Tag = "Player";
        car.Transform.SetPose(built.CarStart.Transform.Position, built.CarStart.Transform.Rotation);
        var tuning = VehicleFactory.Tuning(vehicle);
        car.AddComponent<Rigidbody>(r => r.Mass = tuning.Mass);
        var controller = car.AddComponent<CarController>(c =>
        {
            c.Tuning = tuning;
            c.ReadDevices = false;
        });
        var nitro = car.AddComponent<NosHolder>();
        var zones = car.AddComponent<ZoneLog>();

        var route = Route(level);
        var cue = new NitroCue(level);
        var features = level.Pieces.TakeWhile(p => p is not FinishPiece)
            .Where(p => p is RampPiece r && !(useNitro && cue.Boosts(r)) || p is BlockPiece { Spin: not null }).Select(p => p.Position).ToList();
        var segment = 0;
        var crashes = 0;
        string? firstCrash = null;
        var firstCrashAt = Vector3.Zero;
        var topSpeed = 0f;
        var airborne = 0;
        var finished = false;
        var checkpoints = new HashSet<SceneObject>();
        SceneObject? respawn = null;
        var seconds = 0.0;
        var lastYaw = car.Transform.EulerAngles.Y;
        double stuck = 0, reversing = 0;
        var smoothRate = 0f;
        var limit = 40 + RouteLength(route) / 12.0;
        while (seconds < limit && !finished && !(stopAtFirstCrash && crashes > 0))
        {
            var pose = car.Transform;
            var (target, turnAhead, sharpIn, bendIn) = LookAhead(route, pose.Position, AimAhead(controller.SpeedKmh), ref segment);
            var toTarget = target - pose.Position;
            var forward = pose.Forward;
            // Signed angle about world up, positive towards +X (the car's left).
            var angle = MathF.Atan2(Vector3.Cross(Vector3.Normalize(new Vector3(forward.X, 0, forward.Z)), Vector3.Normalize(new Vector3(toTarget.X, 0, toTarget.Z))).Y,
                Vector2.Dot(Vector2.Normalize(Flat(forward)), Vector2.Normalize(Flat(toTarget)))) * 180f / MathF.PI;
            // A calm driver: proportional to the angle, damped by how fast the car already turns,
            // and wheels straight in the air so the car lands pointing where it flew.
            var yaw = pose.EulerAngles.Y;
            var yawRate = (((yaw - lastYaw) + 540f) % 360f - 180f) / (float)host.FrameStep;
            lastYaw = yaw;
            smoothRate += (yawRate - smoothRate) * 0.2f;
            // Pure pursuit: the wheel angle that curves the car through the aim point, as a share of
            // the lock the car has at this speed (the lock narrows as it goes faster).
            var aimDistance = MathF.Max(new Vector2(toTarget.X, toTarget.Z).Length(), 1f);
            var wheelAngle = MathF.Atan(2f * tuning.WheelBase * MathF.Sin(angle * MathF.PI / 180f) / aimDistance) * 180f / MathF.PI;
            var steerLock = tuning.SteerLock(controller.Rigidbody!.Velocity.Length());
            controller.Inputs.Steer = controller.GroundedWheelCount == 0 ? 0f : Math.Clamp((-wheelAngle + smoothRate * 0.01f * steerLock) / steerLock, -1f, 1f);
            var cornerSpeed = MathF.Min(CornerSpeed(turnAhead, sharpIn, bendIn, controller.SpeedKmh), DoorSpeed(level, pose.Position, controller.SpeedKmh));
            // The jumps and turntables are laid out for the speeds of the ordinary cars: faster ones ease off before them.
            foreach (var feature in features)
            {
                var ahead = Vector3.Dot(feature - pose.Position, forward);
                if (ahead is > 0f and < 90f && Vector2.Distance(Flat(feature), Flat(pose.Position + forward * ahead)) < 20f) cornerSpeed = MathF.Min(cornerSpeed, 145f);
            }
            controller.Inputs.Throttle = controller.SpeedKmh > cornerSpeed ? -0.6f : 1f;
            // At full lock off the throttle, as a player lifts to hold the line out of a corner.
            if (MathF.Abs(controller.Inputs.Steer) > 0.6f && controller.SpeedKmh > 40f && controller.Inputs.Throttle > 0f) controller.Inputs.Throttle = 0f;
            // Sliding: off the throttle until the tyres bite again.
            var velocity = controller.Rigidbody!.Velocity;
            if (velocity.Length() > 5f && Vector2.Dot(Vector2.Normalize(Flat(velocity)), Vector2.Normalize(Flat(forward))) < MathF.Cos(10f * MathF.PI / 180f))
            {
                controller.Inputs.Throttle = 0f;
            }
            // Stuck against something: back off for a moment, as a player would.
            stuck = controller.SpeedKmh < 3f ? stuck + host.FrameStep : 0;
            if (stuck > 1.5) reversing = 1.2;
            if (reversing > 0)
            {
                reversing -= host.FrameStep;
                controller.Inputs.Throttle = -1f;
                controller.Inputs.Steer = -controller.Inputs.Steer;
                stuck = 0;
            }
            // The nitro as the button lights it: on the ground, on the move; the car's first wheel
            // leaving the ground puts it out.
            var wantNitro = useNitro && cue.Wanted(pose.Position, controller.GroundedWheelCount < 4);
            if (wantNitro && !nitro.IsNosRun && controller.GroundedWheelCount == 4 && controller.SpeedKmh >= GamePlayManager.NitroMinimumSpeed) nitro.IsNosRun = true;
            if (!wantNitro) nitro.IsNosRun = false;

            host.StepFrame();
            seconds += host.FrameStep;
            topSpeed = MathF.Max(topSpeed, controller.SpeedKmh);
            if (controller.GroundedWheelCount == 0) airborne++;

            foreach (var (tag, zone, _) in zones.Entries)
            {
                switch (tag)
                {
                    case "Savepoint" when checkpoints.Add(zone):
                        respawn = zone.Children[0];
                        break;
                    case "Finish":
                        finished = true;
                        break;
                    case "plane" or "Crash":
                        crashes++;
                        if (firstCrash is null)
                        {
                            firstCrash = zone.Name;
                            firstCrashAt = pose.Position;
                        }
                        _output.WriteLine($"crash in '{zone.Name}' at {pose.Position} ({controller.SpeedKmh:0} km/h, segment {segment})");
                        var back = respawn ?? built.CarStart;
                        controller.Rigidbody!.Teleport(back.Transform.Position, back.Transform.Rotation);
                        nitro.IsNosRun = false;
                        segment = 0;
                        break;
                }
            }
            zones.Entries.Clear();
        }

        _output.WriteLine($"{level.Name} with {vehicle.Name}{(useNitro ? "" : ", no nitro")}: finished {finished} after {seconds:0.0} s, {crashes} crashes, " +
            $"{checkpoints.Count} checkpoints, top speed {topSpeed:0} km/h, {airborne / 60.0:0.0} s airborne");
        return new DriveResult(finished, seconds, crashes, checkpoints.Count, firstCrash, firstCrashAt);
    }

    private static float RouteLength(List<Vector3> route)
    {
        var length = 0f;
        for (var i = 1; i < route.Count; i++) length += Vector2.Distance(Flat(route[i - 1]), Flat(route[i]));
        return length;
    }
}
