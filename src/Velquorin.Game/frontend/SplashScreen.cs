using System.Collections;
using Velquorin.Engine;
using Velquorin.Engine.Device;
using Velquorin.Engine.UI;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Frontend;

/// <summary>
/// The loading screen of a launch: splash picture, web-view warm-up, the first link of the
/// service start-up chain, the app-open advert, six loading stages, then the main menu.
/// </summary>
public sealed class SplashScreen : Component
{
    public static readonly IReadOnlyList<string> LoadingStages =
    [
        "Initialize Game... ",
        "Loading Shaders... ",
        "Update Materials... ",
        "Loading Scene Setting... ",
        "Update Player Setting... ",
        "Scene Ready... ",
    ];

    public string _SceneName = SceneNames.MainMenu;
    public SceneObject? _SplashScreen;
    public SceneObject? _Loading;
    public Label? _LoadingText;

    // One wait object, yielded for every stage.
    public readonly Wait adRequestDealy = Wait.Seconds(1.5f);

    public OnFirebaseAdded? OnFirebaseAddedEvent;

    protected override void OnStart()
    {
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        StartRoutine(LoadingRoutine());
    }

    private IEnumerator LoadingRoutine()
    {
        _SplashScreen?.SetActive(true);
        yield return Wait.Seconds(1f);

        WebviewWarmer.PreWarming();
        yield return Wait.Until(() => WebviewWarmer.IsOpertaionCompleted);
        yield return Wait.Seconds(1f);

        // The services' listeners registered when their scene objects came up, well before now.
        OnFirebaseAddedEvent?.InvokeEvent();
        yield return Wait.Seconds(12f);

        AdSequences.Orchestrator()?.ShowOpenApp();
        _SplashScreen?.SetActive(false);
        _Loading?.SetActive(true);
        foreach (var stage in LoadingStages)
        {
            if (_LoadingText is not null) _LoadingText.Text = stage;
            yield return adRequestDealy;
        }

        Runtime.Scenes.Load(_SceneName);
    }
}

/// <summary>A timed splash: waits 3 s, then loads the menu in the background.</summary>
public sealed class PreSplash : Component
{
    public string _SceneName = SceneNames.MainMenu;
    public readonly Wait adRequestDealy = Wait.Seconds(3f);

    protected override void OnStart() => StartRoutine(Routine());

    private IEnumerator Routine()
    {
        yield return adRequestDealy;
        Runtime.Scenes.LoadAsync(_SceneName);
    }
}

/// <summary>A timed splash: waits 4 s, then loads the main menu.</summary>
public sealed class Splash : Component
{
    protected override void OnStart() => StartRoutine(Start());

    private IEnumerator Start()
    {
        yield return Wait.Seconds(4f);
        Runtime.Scenes.Load(SceneNames.MainMenu);
    }
}

/// <summary>A timed splash that keeps the screen on: waits 2 s, then loads the main menu.</summary>
public sealed class SplsahHandler : Component
{
    protected override void OnStart()
    {
        StartRoutine(LoadMenu());
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
    }

    private IEnumerator LoadMenu()
    {
        yield return Wait.Seconds(2f);
        Runtime.Scenes.Load(SceneNames.MainMenu);
    }

    protected override void OnUpdate() { }
}
