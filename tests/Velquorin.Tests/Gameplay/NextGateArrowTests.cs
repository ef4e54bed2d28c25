using System.Numerics;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Physics;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;

namespace Velquorin.Tests.Gameplay;

public sealed class NextGateArrowTests : IDisposable
{
    private readonly HeadlessHost _host = ShippedGame.NewHost();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_arrow_shows_the_way_back_to_the_gate_and_goes_once_the_car_is_past_the_line()
    {
        _host.Runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        _host.RunFrames(30);
        var arrow = _host.Runtime.FindFirst<NextGateArrow>()!;
        Assert.False(arrow.Showing);

        // Turned round: the next gate is behind the car.
        var car = GamePlayManager.instance!.rccCar!.GetComponent<Rigidbody>()!;
        car.Teleport(car.Transform.Position, car.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        _host.RunFrames(30);
        Assert.True(arrow.Showing);

        // Over the finish line (its slow motion holds): nothing is left to point at.
        GameTimeScale.Set(TimeScaleClaim.Finish, 0.4f);
        _host.RunFrames(60);
        Assert.False(arrow.Showing);
    }
}
