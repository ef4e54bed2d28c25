using System.Numerics;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Tests.Gameplay;

/// <summary>
/// A newcomer's car driven into the first level's fence, nose-on or at a steep angle, and left
/// pressing there: holding Down backs it away, and the throttle with the steering held turns it off
/// the fence and drives on, for the lightest car and the heaviest.
/// </summary>
public class PinnedAgainstWallTests : IDisposable
{
    // The fence across the first level, its near face at z = 153.7.
    private const float FenceFace = 153.7f;
    private readonly HeadlessHost _host = ShippedGame.NewHost();

    public void Dispose() => _host.Dispose();

    private (CarController Car, InputSystem Input) PinnedCar(bool truck, float angleDegrees)
    {
        var runtime = _host.Runtime;
        runtime.Prefs.SetInt(PrefKeys.SelectedLevelNumber, 0);
        runtime.Prefs.SetInt(PrefKeys.SelectedVehicleIndex, truck ? ContentLoader.Default.Vehicles.Count - 1 : 0);
        runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        _host.RunFrames(2);
        var car = GamePlayManager.instance!.rccCar!;
        var input = runtime.Get<InputSystem>();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angleDegrees * MathF.PI / 180f);
        car.Rigidbody!.Teleport(new Vector3(-40f, 0.6f, 146f), turn);
        _host.StepFrame();
        car.Rigidbody.Velocity = Vector3.Transform(Vector3.UnitZ, turn) * 5f;
        input.SetKey(Key.Up, true);
        _host.RunFrames(150);
        Assert.True(car.SpeedKmh < 2f, $"not pressed on the fence: {car.SpeedKmh:0.0} km/h at {car.Transform.Position}");
        return (car, input);
    }

    private static float Heading(CarController car) => MathF.Atan2(car.Transform.Forward.X, car.Transform.Forward.Z) * 180f / MathF.PI;

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 30f)]
    [InlineData(true, 0f)]
    [InlineData(true, 30f)]
    public void Holding_Down_backs_a_pinned_car_away_from_the_fence(bool truck, float angle)
    {
        var (car, input) = PinnedCar(truck, angle);
        input.SetKey(Key.Up, false);
        input.SetKey(Key.Down, true);
        _host.RunFrames(120);

        Assert.True(FenceFace - car.Transform.Position.Z > 8f, $"still at z = {car.Transform.Position.Z:0.00}");
        Assert.True(car.SpeedKmh > 20f, $"reversing at {car.SpeedKmh:0.0} km/h");
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 30f)]
    [InlineData(true, 0f)]
    [InlineData(true, 30f)]
    public void Throttle_and_steering_turn_a_pinned_car_off_the_fence(bool truck, float angle)
    {
        var (car, input) = PinnedCar(truck, angle);
        float before = Heading(car);
        var from = car.Transform.Position;
        input.SetKey(Key.Left, true);
        _host.RunFrames(120);

        // Turned at least along the fence (heading +90° is along it, to the left) and driving on.
        Assert.True(Heading(car) - before > 60f, $"turned {Heading(car) - before:0}° from {before:0}°");
        Assert.True(car.SpeedKmh > 15f, $"at {car.SpeedKmh:0.0} km/h");
        Assert.True(Vector3.Distance(from, car.Transform.Position) > 3f);
        Assert.True(car.Transform.Position.Z < FenceFace);
    }

    [Fact]
    public void Throttle_alone_leaves_a_car_pressed_nose_on_facing_the_fence()
    {
        var (car, _) = PinnedCar(truck: false, 0f);
        _host.RunFrames(120);

        Assert.True(MathF.Abs(Heading(car)) < 3f, $"turned to {Heading(car):0}° with no steering");
    }
}
