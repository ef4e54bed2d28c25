using Velquorin.Engine;
using Velquorin.Engine.Device;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.UI;
using Velquorin.Game;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;
using Velquorin.Game.Platform;

namespace Velquorin.Tests.Frontend;

/// <summary>
/// The installed game in a headless host, with a record of every scene load and the scaled time
/// it happened at.
/// </summary>
internal sealed class FrontendWorld : IDisposable
{
    public readonly List<(string Scene, double Time)> Loads = new();

    /// <param name="services">The cloud services' options (a data folder, a remote address); none: in memory.</param>
    public FrontendWorld(bool stubLevel = true, ServiceOptions? services = null)
    {
        Host = new HeadlessHost();
        Runtime.RethrowFailures = true;
        if (services is not null) Runtime.Register(services);
        Data = GameSetup.Install(Runtime);
        if (stubLevel && !Runtime.Scenes.IsRegistered(SceneNames.FinalScene))
            Runtime.Scenes.Register(SceneNames.FinalScene, scene => scene.CreateObject("Level"));
        Runtime.Scenes.SceneLoaded += scene => Loads.Add((scene.Name, Runtime.Clock.Time));
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public GameData Data { get; }

    public DeviceInfo Device => Runtime.Get<DeviceInfo>();

    public string Scene => Runtime.Scenes.ActiveSceneName;

    public Scene Load(string name)
    {
        var scene = Runtime.Scenes.LoadNow(name);
        Host.StepFrame();
        return scene;
    }

    public T Get<T>() where T : class =>
        Runtime.FindFirst<T>(includeInactive: true) ?? throw new InvalidOperationException($"No {typeof(T).Name} in the loaded scenes.");

    public SceneObject Object(string nameOrPath) =>
        Runtime.FindObject(nameOrPath) ?? throw new InvalidOperationException($"No object '{nameOrPath}'.");

    /// <summary>Clicks a button as the player would (nothing happens when it is hidden or switched off).</summary>
    public bool Click(string name)
    {
        var button = Object(name).GetComponent<Button>() ?? throw new InvalidOperationException($"'{name}' is no button.");
        return button.Click();
    }

    public bool Active(string name) => Object(name).ActiveInHierarchy;

    /// <summary>A key pressed for one frame and released in the next, as a player taps it.</summary>
    public void Key(Velquorin.Engine.Input.Key key)
    {
        var input = Runtime.Get<Velquorin.Engine.Input.InputSystem>();
        input.SetKey(key, true);
        Host.StepFrame();
        input.SetKey(key, false);
        Host.StepFrame();
    }

    public string Text(Label? label) => label?.Text ?? throw new InvalidOperationException("No label.");

    /// <summary>Runs until the active scene is <paramref name="scene"/>; returns the scaled seconds it took.</summary>
    public double RunUntilScene(string scene, double maxSeconds)
    {
        var start = Runtime.Clock.Time;
        Assert.True(Host.RunUntil(() => Scene == scene, maxSeconds), $"'{scene}' was not loaded within {maxSeconds} s; the scene is '{Scene}'.");
        return Loads.Last().Time - start;
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}

internal static class Timing
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>Scaled time sums frame steps in floating point: allow for the rounding, and for up to <paramref name="slack"/> of frames after.</summary>
    public static void Took(double actual, double expected, double slack = Frame) =>
        Assert.InRange(actual, expected - 1e-6, expected + slack + 1e-6);
}
