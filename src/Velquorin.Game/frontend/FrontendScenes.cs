using Velquorin.Engine;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Frontend
{
    /// <summary>What the garage shows of a vehicle.</summary>
    public sealed record GarageVehicle(string Name, int Price, int Speed, int Handling, int Acceleration, Color4 Color);

    /// <summary>Where the front end gets the number of levels and the vehicles from.</summary>
    public static class FrontendContent
    {
        public static Func<IReadOnlyList<GarageVehicle>>? VehicleSource;

        public static IReadOnlyList<GarageVehicle> Vehicles => VehicleSource?.Invoke() ??
        [
            new("ROADSTER", 0, 5, 6, 5, new Color4(0.85f, 0.2f, 0.15f)),
            new("PICKUP", 1500, 6, 5, 6, new Color4(0.2f, 0.5f, 0.85f)),
            new("BOLT", 4000, 9, 7, 8, new Color4(0.95f, 0.75f, 0.1f)),
        ];

        /// <summary>Overridable for tests that want a small world; by default the shipped content.</summary>
        public static Func<int>? LevelCountSource;

        public static int LevelCount => LevelCountSource?.Invoke() ?? 8;

        public static string LevelName(int index) => "LEVEL " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

namespace Velquorin.Game
{
    using Velquorin.Game.Frontend;

    public static partial class FrontendScenes
    {
        /// <summary>
        /// The front end's part of the scene table. The garage answers to both spellings the
        /// screens use, and "Main Menu" (asked for only by the garage's <c>backPressed</c>) is
        /// the main menu.
        /// </summary>
        private static void RegisterFrontend(Runtime runtime, GameData data)
        {
            runtime.Scenes.Register(SceneNames.StartUp, scene => BuildStartUp(scene, data));
            runtime.Scenes.Register(SceneNames.MainMenu, BuildMainMenu, SceneNames.MainMenuSpaced);
            runtime.Scenes.Register(SceneNames.LevelSelection, BuildLevelSelection);
            runtime.Scenes.Register(SceneNames.GarageNew, BuildGarage, SceneNames.GarageNewCapital);
        }
    }
}
