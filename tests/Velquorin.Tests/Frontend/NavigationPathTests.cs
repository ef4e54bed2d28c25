using Velquorin.Engine;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;
using Velquorin.Game.Gameplay;

namespace Velquorin.Tests.Frontend;

/// <summary>Both ways from the main menu into a level, through the real screens and the gameplay scene.</summary>
public class NavigationPathTests : IDisposable
{
    private readonly FrontendWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Clicks a button and checks that <paramref name="next"/> replaces the screen 2.5 s of scaled time later.</summary>
    private void Leave(string button, string next)
    {
        var start = _world.Runtime.Clock.Time;
        Assert.True(_world.Click(button), $"'{button}' did not take the click.");
        _world.RunUntilScene(next, 3);
        Timing.Took(_world.Loads.Last().Time - start, 2.5);
        _world.Host.StepFrame();
    }

    private void ChooseLevel3() => Assert.True(_world.Click("Level3"));

    private void ChooseVehicle1()
    {
        Assert.True(_world.Click("RightButton"));
        _world.Host.StepFrame();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_chosen_level_and_vehicle_arrive_in_the_level_on_either_path(bool garageFirst)
    {
        Preferences.SetInt(PrefKeys.LevelsCompleted, 3);
        Preferences.SetInt(PrefKeys.Vehicle(1), 1);
        Preferences.SetInt(PrefKeys.IsFromGarage, garageFirst ? 0 : 1); // the menu resets it either way
        _world.Load(SceneNames.MainMenu);
        Assert.Equal(0, Preferences.GetInt(PrefKeys.IsFromGarage));

        if (garageFirst)
        {
            Leave("GarageButton", SceneNames.GarageNew);
            Assert.Equal(1, Preferences.GetInt(PrefKeys.IsFromGarage));
            ChooseVehicle1();
            Leave("PlayButton", SceneNames.LevelSelection);
            ChooseLevel3();
            Leave("PlayButton", SceneNames.FinalScene);
        }
        else
        {
            Leave("CareerButton", SceneNames.LevelSelection);
            Assert.Equal(0, Preferences.GetInt(PrefKeys.IsFromGarage));
            ChooseLevel3();
            Leave("PlayButton", SceneNames.GarageNewCapital);
            ChooseVehicle1();
            Leave("PlayButton", SceneNames.FinalScene);
        }

        var level = _world.Get<GamePlayManager>();
        Assert.Equal(2, level.currentLevel);
        Assert.Equal(1, level.carIndex);
        Assert.Contains("CURRENT LEVEL SELECTED--->>> : 2", _world.Host.Capture.Lines);

        // Back to the menu: the career path is the default again.
        level.mainMenu();
        _world.RunUntilScene(SceneNames.MainMenu, 5);
        _world.Host.StepFrame();
        Assert.Equal(0, Preferences.GetInt(PrefKeys.IsFromGarage));
    }
}
