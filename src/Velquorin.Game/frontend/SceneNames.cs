namespace Velquorin.Game.Frontend;

/// <summary>
/// Every scene name the game loads, spelled exactly as the screens pass it to the loader.
/// The garage is reached under two spellings and the main menu under two; each pair is
/// registered for the same scene (see <see cref="FrontendScenes"/>).
/// </summary>
public static class SceneNames
{
    /// <summary>The start-up scene; only the engine loads it, at launch.</summary>
    public const string StartUp = GameSetup.StartScene;

    public const string MainMenu = "MainMenu";

    /// <summary>The garage as the main menu and level selection's back route spell it.</summary>
    public const string GarageNew = "Garage new";

    /// <summary>The garage as level selection's play route spells it.</summary>
    public const string GarageNewCapital = "Garage New";

    public const string LevelSelection = "LevelSelection";

    /// <summary>The gameplay scene.</summary>
    public const string FinalScene = "FinalScene";

    /// <summary>
    /// The garage's <c>backPressed</c> asks for this name. Only that operation uses it; it
    /// stands for the main menu, like every other way back from the garage.
    /// </summary>
    public const string MainMenuSpaced = "Main Menu";
}

/// <summary>Flags that live as long as the process, across every scene load.</summary>
public class StaticVariablesScript
{
    /// <summary>Set once the first-launch advert requests have been made; reset only for a new run.</summary>
    public static bool isGameStart;
}
