using System.Numerics;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.Physics;
using Velquorin.Engine.Rendering;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;

namespace Velquorin.Tests.Gameplay;

/// <summary>
/// The gameplay camera over the shipped jumps, driven with the keyboard as a player does: in the
/// air it has to stay above the car, so the landing shows past it, and keep the car in the
/// picture and in plain sight.
/// </summary>
public class ChaseCameraTests : IDisposable
{
    private readonly HeadlessHost _host = ShippedGame.NewHost();

    public void Dispose() => _host.Dispose();

    [Theory]
    // Hill Hop's table-top and pit jumps, Canyon Leap's two gaps (Shift at the nitro sign for the wide one), Desert Gates' pit in a fast car.
    [InlineData(1, 0, 20)]
    [InlineData(5, 0, 20)]
    [InlineData(3, 3, 16)]
    public void In_the_air_the_camera_stays_above_the_car_with_the_car_in_plain_sight(int level, int vehicle, double seconds)
    {
        var runtime = _host.Runtime;
        runtime.Prefs.SetInt(PrefKeys.SelectedLevelNumber, level);
        runtime.Prefs.SetInt(PrefKeys.SelectedVehicleIndex, vehicle);
        runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        _host.RunFrames(2);
        var m = GamePlayManager.instance!;
        var car = m.rccCar!;
        var rig = m._camera!.Transform;
        var camera = m._camera.GetComponent<Camera>()!;
        var world = PhysicsWorld.Find(runtime)!;
        var input = runtime.Get<InputSystem>();
        input.SetKey(Key.Up, true);
        var nitro = new Content.LevelDrivingTests.NitroCue(Velquorin.Game.Gameplay.Content.ContentLoader.Default.Levels[level]);

        var flights = 0;
        var airborneFrames = 0;
        var lowest = float.MaxValue;
        for (var frame = 0; frame < seconds * 60 && m.respawnCount == 0; frame++)
        {
            input.SetKey(Key.LeftShift, nitro.Wanted(car.Transform.Position, car.GroundedWheelCount < 4));
            _host.StepFrame();
            if (car.GroundedWheelCount > 0)
            {
                airborneFrames = 0;
                continue;
            }
            // Leaving the lip of a ramp, the wheels brush it for a frame or two: count real flights.
            if (++airborneFrames < 12) continue;
            if (airborneFrames == 12) flights++;

            var carPos = car.Transform.Position;
            lowest = MathF.Min(lowest, rig.Position.Y - carPos.Y);
            var view = camera.WorldToViewport(carPos);
            Assert.InRange(view.X, 0.3f, 0.7f);
            Assert.InRange(view.Y, 0.35f, 0.72f);
            var toCar = carPos - rig.Position;
            Assert.False(world.RayCast(rig.Position, Vector3.Normalize(toCar), toCar.Length() - 1.5f, out var wall, car.Owner, fixedOnly: true),
                $"the level hides the car at {carPos}: {wall.Collider?.Owner.Path} in the way");
        }

        Assert.True(m.respawnCount == 0, $"crashed, the car at {car.Transform.Position}");
        Assert.True(flights >= 2, $"{flights} flights");
        Assert.True(lowest >= 1.0f, $"the camera came down to {lowest:0.00} m above the flying car");
    }

    public static TheoryData<int> Vehicles()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < Velquorin.Game.Gameplay.Content.ContentLoader.Default.Vehicles.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Every_car_leaves_the_road_ahead_in_view_over_its_roof(int vehicle)
    {
        var runtime = _host.Runtime;
        runtime.Prefs.SetInt(PrefKeys.SelectedVehicleIndex, vehicle);
        runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        _host.RunFrames(2);
        var m = GamePlayManager.instance!;
        var car = m.rccCar!;
        var rig = m._camera!.Transform;
        var world = PhysicsWorld.Find(runtime)!;
        runtime.Get<InputSystem>().SetKey(Key.Up, true);
        _host.RunSeconds(3);

        // First Gear's opening straight: the road surface 20 and 40 m past the car's nose.
        var nose = car.Tuning.ChassisSize.Z / 2;
        foreach (var ahead in new[] { 20f, 40f })
        {
            var road = car.Transform.Position with { Y = 0f } + Vector3.UnitZ * (nose + ahead);
            var toRoad = road - rig.Position;
            Assert.True(world.RayCast(rig.Position, Vector3.Normalize(toRoad), toRoad.Length() + 1f, out var hit));
            Assert.False(hit.Collider?.Owner.GetComponentInParent<CarController>() == car, $"{car.Owner.Name} hides the road {ahead} m ahead from the camera at {rig.Position} (car at {car.Transform.Position}, hit {hit.Point})");
            Assert.True(hit.Distance > toRoad.Length() - 1f, $"{hit.Collider?.Owner.Path} hides the road {ahead} m ahead");
        }
        // And the car itself is framed where the eye expects it.
        var view = m._camera.GetComponent<Camera>()!.WorldToViewport(car.Transform.Position);
        Assert.InRange(view.Y, 0.45f, 0.7f);
    }
}
