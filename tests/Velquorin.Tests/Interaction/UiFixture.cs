/*
 * Builds a headless engine with a single canvas scene, so an interaction test can find objects by
 * name, feed pointer or key input and read back what the buttons delivered. The constructor loads
 * the scene and runs one frame, and each input helper sets the device state and then steps a
 * frame, so its effects can be checked as soon as it returns. ClickLog is the listener that tests
 * bind events to, and it keeps the calls in order as strings.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.UI;

namespace Velquorin.Tests.Interaction;

/// <summary>A headless host with one UI scene built by the test, and pointer helpers.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(Action<SceneObject> buildCanvas)
    {
        Host = new HeadlessHost();
        Host.Runtime.RethrowFailures = true;
        // Register only stores the builder under a name; LoadNow needs that name, so the order
        // matters.
        Host.Runtime.Scenes.Register("UiTest", scene =>
        {
            var canvas = Velquorin.Engine.UI.Ui.Canvas(scene);
            buildCanvas(canvas);
        });
        Host.Runtime.Scenes.LoadNow("UiTest");
        Host.StepFrame();
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public InputSystem Input => Runtime.Get<InputSystem>();

    public UiSystem Dispatcher => Runtime.Get<UiSystem>();

    /// <summary>
    /// Both lookups are forced non-null: a wrong object name throws here, while a missing component
    /// comes back as null.
    /// </summary>
    public T Get<T>(string name) where T : class => Runtime.FindObject(name)!.GetComponent<T>()!;

    /// <summary>Presses button 0 at a point, runs a frame, releases at <paramref name="releaseAt"/> (default: same point), runs a frame.</summary>
    public void Tap(Vector2 at, Vector2? releaseAt = null)
    {
        Down(at);
        Up(releaseAt ?? at);
    }

    public void Down(Vector2 at)
    {
        Input.SetPointer(at, 0, true);
        Host.StepFrame();
    }

    public void Up(Vector2 at)
    {
        Input.SetPointer(at, 0, false);
        Host.StepFrame();
    }

    public void Key(Key key)
    {
        Input.SetKey(key, true);
        Host.StepFrame();
        Input.SetKey(key, false);
        Host.StepFrame();
    }

    public static Vector2 CentreOf(SceneObject obj)
    {
        // A rectangle at (540, 310) sized 200 by 100 gives (640, 360). An element without a screen
        // rectangle throws here.
        var r = obj.GetComponent<RectTransform>()!.ScreenRect!.Value;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts what a button's events deliver.</summary>
internal sealed class ClickLog : Component
{
    public List<string> Calls = new();

    public void Clicked(string who) => Calls.Add("click:" + who);

    public void Pressed(string who) => Calls.Add("press:" + who);

    public void Released(string who) => Calls.Add("release:" + who);

    public void Volume(float v) => Calls.Add($"volume:{v}");

    public void Changed() => Calls.Add("changed");
}
