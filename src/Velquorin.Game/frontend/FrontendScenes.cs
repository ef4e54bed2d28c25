using Velquorin.Engine;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Game.Frontend;

/// <summary>Where the front end gets the levels and the vehicles from: the shipped content.</summary>
public static class FrontendContent
{
    public static GameContent Content => ContentLoader.Default;

    public static int LevelCount => Content.Levels.Count;

    public static string LevelName(int index) => Content.Levels[index].Name;

    public static IReadOnlyList<VehicleData> Vehicles => Content.Vehicles;
}

/// <summary>The start-up, menu, level selection and garage scenes.</summary>
public static partial class FrontendScenes
{
    /// <summary>
    /// The front end's part of the scene table. The garage answers to both spellings the
    /// screens use, and "Main Menu" (asked for only by the garage's <c>backPressed</c>) is
    /// the main menu.
    /// </summary>
    public static void Register(Runtime runtime, GameData data)
    {
        runtime.Scenes.Register(SceneNames.StartUp, scene => BuildStartUp(scene, data));
        runtime.Scenes.Register(SceneNames.MainMenu, BuildMainMenu, SceneNames.MainMenuSpaced);
        runtime.Scenes.Register(SceneNames.LevelSelection, BuildLevelSelection);
        runtime.Scenes.Register(SceneNames.GarageNew, BuildGarage, SceneNames.GarageNewCapital);
    }

    /// <summary>
    /// Builds the main menu, level selection and the garage into <paramref name="scene"/>, a scene
    /// that never goes live (a warm-up's scratch runtime): their panels, icons and pictures are
    /// painted into the shared caches before the first of them opens.
    /// </summary>
    public static void BuildScreens(Scene scene)
    {
        BuildMainMenu(scene);
        BuildLevelSelection(scene);
        BuildGarage(scene);
    }
}
