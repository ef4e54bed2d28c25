using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;
using Xunit.Abstractions;

namespace Velquorin.Tests.Gameplay;

/// <summary>
/// The levels as a curve: the first is finished by holding Up and nothing else; every later one
/// asks for a skill (steering, braking, the nitro, timing), so holding Up alone does not get there.
/// </summary>
public class HoldingUpTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly HeadlessHost _host = ShippedGame.NewHost();

    public HoldingUpTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _host.Dispose();

    [Theory]
    [MemberData(nameof(ShippedGame.LevelIndices), MemberType = typeof(ShippedGame))]
    public void Holding_up_alone_finishes_the_first_level_and_no_other(int level)
    {
        _host.Runtime.Prefs.SetInt(PrefKeys.SelectedLevelNumber, level);
        _host.Runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        _host.RunFrames(2);
        var m = GamePlayManager.instance!;
        _host.Runtime.Get<InputSystem>().SetKey(Key.Up, true);
        // Two minutes, or until the continue offer (the third crash) or the finish.
        for (var frame = 0; frame < 60 * 120 && !GamePlayManager.isLevelComplete && !m.watchVideoPanel!.ActiveSelf && !GamePlayManager.isLevelFailed; frame++)
            _host.StepFrame();
        _output.WriteLine($"level {level + 1}: finished {GamePlayManager.isLevelComplete}, {m.respawnCount} crashes, car at {m.rccCar!.Transform.Position}");
        Assert.Equal(level == 0, GamePlayManager.isLevelComplete);
    }
}
