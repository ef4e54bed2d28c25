using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Tests.Gameplay;

/// <summary>
/// Past the finish line the car pulls up by itself and stays on the run-off, whatever the player
/// still holds: the game runs on under the won panel for as long as it is up, and a car that rolled
/// on into the water or off a cliff there would crash, be put back, and in the end raise the
/// continue offer over a won level.
/// </summary>
public class FinishRunOutTests : IDisposable
{
    private readonly HeadlessHost _host = ShippedGame.NewHost();

    public void Dispose() => _host.Dispose();

    [Theory]
    [MemberData(nameof(ShippedGame.LevelIndices), MemberType = typeof(ShippedGame))]
    public void The_car_crossing_the_line_flat_out_with_the_throttle_held_stops_on_the_run_off(int level)
    {
        var runtime = _host.Runtime;
        runtime.Prefs.SetInt(PrefKeys.SelectedLevelNumber, level);
        // The fastest car of the garage.
        runtime.Prefs.SetInt(PrefKeys.SelectedVehicleIndex, ContentLoader.Default.Vehicles.Count - 1);
        runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        _host.RunFrames(2);
        var m = GamePlayManager.instance!;
        var car = m.rccCar!;
        var finish = ContentLoader.Default.Levels[level].PiecesOf<FinishPiece>().Single();
        var along = Vector3.Transform(Vector3.UnitZ, EulerMath.FromEulerDegrees(finish.Rotation));
        var start = finish.Position - along * 40f + Vector3.UnitY * 0.6f;
        car.Rigidbody!.Teleport(start, EulerMath.LookRotation(along, Vector3.UnitY));
        _host.StepFrame();
        // As fast as the nitro takes any car: 50 m/s.
        car.Rigidbody.Velocity = along * 50f;
        runtime.Get<InputSystem>().SetKey(Key.Up, true);

        Assert.True(_host.RunUntil(() => GamePlayManager.isLevelComplete, 10), "the level was not won");
        // The panel is up and the game runs on at a tenth: give the car the time it takes to stop.
        _host.RunUntil(() => car.SpeedKmh < 0.5f, 40);

        Assert.True(car.SpeedKmh < 0.5f, $"still rolling at {car.SpeedKmh:0} km/h at {car.Transform.Position}");
        Assert.True(m.respawnCount == 0, $"{m.respawnCount} crash(es) after the finish line; the car at {car.Transform.Position}");
        Assert.Equal(4, car.GroundedWheelCount);
        Assert.False(m.watchVideoPanel!.ActiveSelf);
        // Stopped straight, along the run-off.
        Assert.True(Vector3.Dot(car.Transform.Forward, along) > 0.95f, $"ended facing {car.Transform.Forward} at {car.Transform.Position}");
    }

    [Fact]
    public void The_finish_banner_shows_from_the_line_until_the_won_panel()
    {
        var runtime = _host.Runtime;
        runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        _host.RunFrames(2);
        var m = GamePlayManager.instance!;
        var banner = m.RccCanvas!.FindByPath("FinishBanner")!;
        var finish = ContentLoader.Default.Levels[0].PiecesOf<FinishPiece>().Single();
        m.rccCar!.Rigidbody!.Teleport(finish.Position - Vector3.UnitZ * 20f + Vector3.UnitY * 0.6f, Quaternion.Identity);
        runtime.Get<InputSystem>().SetKey(Key.Up, true);
        Assert.False(banner.ActiveSelf);

        Assert.True(_host.RunUntil(() => runtime.Clock.TimeScale < 1f, 10), "the finish line was not reached");
        _host.StepFrame();
        Assert.True(banner.ActiveInHierarchy);
        Assert.False(m.rccCar.IsControllable);

        Assert.True(_host.RunUntil(() => GamePlayManager.isLevelComplete, 10));
        _host.StepFrame();
        Assert.False(banner.ActiveSelf);
        Assert.True(m.LevelCompletePanel!.ActiveSelf);
    }
}
