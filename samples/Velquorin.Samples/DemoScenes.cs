/*
 * Registers two scene builders with a runtime and supplies the components behind them. BuildDemo
 * lays out the widgets, binds their events to DemoController methods by name, and then hands the
 * controller the widgets it needs. DemoController logs a line for nearly every action, so a script
 * can follow what happened, and keeps its state in public fields. Scene changes go through
 * Runtime.Scenes: Next loads the second scene and DemoNextController.Back returns. DemoPulse
 * animates the Play button on its own.
 */
using System.Collections;
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Device;
using Velquorin.Engine.Input;
using Velquorin.Engine.Tweening;
using Velquorin.Engine.UI;

namespace Velquorin.Samples;

/// <summary>
/// Two small scenes that show the scenario runner's commands at work until the game's own
/// scenes carry the scripts: "Demo" (buttons, a held button, a label, a slider, a toggle, a
/// panel, routines that log, a component with fields) and "DemoNext".
/// </summary>
public static class DemoScenes
{
    public const string Demo = "Demo";
    public const string Next = "DemoNext";

    /// <summary>
    /// Call this once per runtime, before either scene is loaded by name.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        // Statics outlive a runtime: every run counts from zero.
        DemoController.launches = 0;
        runtime.Scenes.Register(Demo, BuildDemo);
        runtime.Scenes.Register(Next, BuildNext);
    }

    private static void BuildDemo(Scene scene)
    {
        var events = scene.CreateObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<PointerInputModule>(m => m.ForceModuleActive = true);

        var canvas = Ui.Canvas(scene);
        var controller = canvas.AddComponent<DemoController>();
        var speaker = canvas.AddComponent<AudioSource>(a =>
        {
            // The clip is meant to sound on a click, through PlayOneShot in the controller, not
            // when the scene opens.
            a.PlayOnStart = false;
            a.Clip = DemoController.ClickClip;
        });

        Ui.Panel(canvas, "Background", new Color4(0.08f, 0.1f, 0.16f));
        var status = Ui.Label(canvas, "Status", "Ready", Ui.Top, new Vector2(0, -40), new Vector2(800, 60), 36);

        var play = Ui.Button(canvas, "Play", "Play", Ui.Center, new Vector2(0, 180), new Vector2(260, 70));
        // Listeners are bound as a target plus a method name. Using nameof makes the compiler
        // catch a renamed method, which a plain string would not.
        play.OnClick.AddListener(controller, nameof(DemoController.Play));
        play.Owner.AddComponent<DemoPulse>();

        for (var i = 0; i < 3; i++)
        {
            var level = Ui.Button(canvas, $"Level{i + 1}", $"Level {i + 1}", Ui.Center, new Vector2(-220 + 220 * i, 80), new Vector2(180, 60));
            // Passes the zero-based index, so the button called Level1 sends 0 and Level3 sends 2.
            // Their x positions are -220, 0 and 220.
            level.OnClick.AddListener(controller, nameof(DemoController.levelSelected), i);
        }

        var locked = Ui.Button(canvas, "Locked", "Locked", Ui.Center, new Vector2(-220, -20), new Vector2(180, 60));
        locked.Interactable = false;
        // Bound to the same method as Play although it isn't interactable, so a click that got
        // through would show up in the click count and the log.
        locked.OnClick.AddListener(controller, nameof(DemoController.Play));

        var secret = Ui.Button(canvas, "Secret", "Secret", Ui.Center, new Vector2(0, -20), new Vector2(180, 60));
        secret.OnClick.AddListener(controller, nameof(DemoController.Secret));
        // Starts inactive but already bound, so activating the object is enough to make its
        // listener useful.
        secret.Owner.SetActive(false);

        var boost = Ui.Button(canvas, "Boost", "Boost", Ui.BottomRight, new Vector2(-40, 40), new Vector2(160, 160), new Color4(0.9f, 0.4f, 0.1f));
        // Press and release are bound separately, because boosting has to stay true for as long as
        // the button is held, which a single click event can't express.
        boost.OnPress.AddListener(controller, nameof(DemoController.BoostDown));
        boost.OnRelease.AddListener(controller, nameof(DemoController.BoostUp));

        var volume = Ui.Slider(canvas, "Volume", Ui.Center, new Vector2(0, -120), new Vector2(400, 30), 0, 1, 0.5f);
        volume.OnValueChanged.AddListener(controller, nameof(DemoController.VolumeChanged));

        var music = Ui.Toggle(canvas, "Music", "Music", Ui.Center, new Vector2(-200, -190), new Vector2(40, 40), isOn: true);
        music.OnValueChanged.AddListener(controller, nameof(DemoController.MusicToggled));

        var options = Ui.Button(canvas, "Options", "Options", Ui.BottomLeft, new Vector2(40, 40), new Vector2(200, 60));
        options.OnClick.AddListener(controller, nameof(DemoController.OpenPanel));

        var next = Ui.Button(canvas, "Next", "Next", Ui.BottomLeft, new Vector2(260, 40), new Vector2(200, 60));
        next.OnClick.AddListener(controller, nameof(DemoController.Next));

        var panel = Ui.Panel(canvas, "OptionsPanel", new Color4(0, 0, 0, 0.7f));
        Ui.Label(panel, "Title", "Options", Ui.Center, new Vector2(0, 100), new Vector2(400, 60), 40);
        var close = Ui.Button(panel, "Close", "Close", Ui.Center, new Vector2(0, -60), new Vector2(200, 60));
        // Bound straight to the panel's object, as scene editors allow.
        close.OnClick.AddListener(panel, nameof(SceneObject.SetActive), false);
        // Hidden after its children are built. Close sits inside the panel, so it appears and
        // disappears with it.
        panel.SetActive(false);

        // Filled in last, once the widgets exist. The controller's methods check these fields for
        // null before use, so they do nothing harmful when the component is created without this
        // builder.
        controller.status = status;
        controller.volumeSlider = volume;
        controller.panel = panel;
        controller.speaker = speaker;
    }

    private static void BuildNext(Scene scene)
    {
        var canvas = Ui.Canvas(scene);
        var controller = canvas.AddComponent<DemoNextController>();
        Ui.Panel(canvas, "Background", new Color4(0.12f, 0.08f, 0.1f));
        Ui.Label(canvas, "Title", "Next scene", Ui.Center, new Vector2(0, 100), new Vector2(600, 80), 48);
        var back = Ui.Button(canvas, "Back", "Back", Ui.Center, new Vector2(0, -40), new Vector2(200, 60));
        back.OnClick.AddListener(controller, nameof(DemoNextController.Back));
    }
}

/// <summary>Options of the demo, a nested object for member paths.</summary>
public sealed class DemoSettings
{
    public int difficulty = 1;
    public string name = "normal";
}

/// <summary>The demo screen's controller: button targets, routines that log, fields for scripts to read and write.</summary>
public sealed class DemoController : Component, IApplicationFocusHandler, IApplicationPauseHandler
{
    /// <summary>
    /// An 880 Hz sine under an exponential fade: at t = 0.05 the factor is exp(-3), about 0.05, so
    /// the sound has almost died away when the clip ends.
    /// </summary>
    public static readonly AudioClip ClickClip = AudioClip.Synthesize("click", 0.05, t => (float)(Math.Sin(t * 2 * Math.PI * 880) * Math.Exp(-t * 60)));

    /// <summary>Times the scene was created in this run.</summary>
    public static int launches;

    /// <summary>
    /// Set in OnCreated and cleared in OnDestroyed, so it is null while no controller exists.
    /// </summary>
    public static DemoController? Instance { get; private set; }

    public int clicks;
    /// <summary>
    /// -1 means no level has been chosen yet, as the buttons send 0 to 2.
    /// </summary>
    public int level = -1;
    public float ratio = 0.5f;
    public string title = "Demo";
    public bool boosting;
    public int ticks;
    public int heldFrames;
    public int[] rewards = { 150, 300, 450 };
    public Vector3 offset;
    public DemoSettings settings = new();

    public Label? status;
    public Slider? volumeSlider;
    public SceneObject? panel;
    public AudioSource? speaker;

    protected override void OnCreated()
    {
        Instance = this;
        launches++;
        Log.Info("Demo: ready");
        var input = Runtime.Find<InputSystem>();
        input?.BindKey("ResetObject", Key.R);
        // The UI system can outlive this component, so OnDestroyed has to remove the same handler;
        // otherwise a destroyed controller would still answer back requests.
        if (Runtime.Find<UiSystem>() is { } ui) ui.BackRequested += OnBack;
    }

    protected override void OnDestroyed()
    {
        if (Runtime.Find<UiSystem>() is { } ui) ui.BackRequested -= OnBack;
        // Clears the reference only if it is still this one. If a new controller was created
        // before the old one was destroyed, Instance already points to the new one and must stay.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void OnBack() => Log.Info("Demo: back");

    protected override void OnStart()
    {
        StartRoutine(Ticker());
        StartRoutine(RealTicker());
    }

    private IEnumerator Ticker()
    {
        // The count lives in the public ticks field, so a script that writes it changes how long
        // this runs: setting it to 3 leaves two more ticks, 4 and 5.
        while (ticks < 5)
        {
            yield return Wait.Seconds(1);
            ticks++;
            Log.Info($"Demo: tick {ticks}");
        }
    }

    private IEnumerator RealTicker()
    {
        for (var i = 1; i <= 3; i++)
        {
            // Waits on real seconds where Ticker uses Wait.Seconds, so a script can compare the
            // two kinds of wait. Its count is a local and can't be changed from outside.
            yield return Wait.RealSeconds(1);
            Log.Info($"Demo: real tick {i}");
        }
    }

    protected override void OnUpdate()
    {
        var input = Runtime.Get<InputSystem>();
        if (input.GetKeyDown(Key.Space)) Log.Info("Demo: jump");
        // Counts frames, not presses: holding W for 10 updates adds 10.
        if (input.GetKey(Key.W)) heldFrames++;
        // Both keys must be held and at least one must have gone down in this frame, so the chord
        // logs once, when the second key arrives. With Up held and Left pressed in frame 10, frame
        // 10 logs and frame 11 doesn't.
        if (input.GetKey(Key.Up) && input.GetKey(Key.Left) && (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left)))
            Log.Info("Demo: up-left");
        // The name must match the one bound to R in OnCreated.
        if (input.GetButtonDown("ResetObject"))
        {
            Log.Info("Demo: reset");
            Runtime.Scenes.Load(Runtime.Scenes.FirstLoadedSceneName);
        }
    }

    public void Play()
    {
        clicks++;
        // The count and the log line don't depend on the label, so Play still works when no status
        // label was assigned.
        if (status is not null) status.Text = $"Clicked {clicks}";
        speaker?.PlayOneShot(ClickClip);
        Log.Info("Demo: play");
    }

    public void levelSelected(int index)
    {
        level = index;
        Log.Info($"Demo: level {index}");
    }

    public void Secret() => Log.Info("Demo: secret");

    public void BoostDown()
    {
        boosting = true;
        Log.Info("Demo: boost on");
    }

    public void BoostUp()
    {
        boosting = false;
        Log.Info("Demo: boost off");
    }

    /// <summary>Stores the slider's value, as a settings panel does.</summary>
    public void VolumeChanged()
    {
        // The event passes no value, so the slider is read here and must have been assigned.
        if (volumeSlider is null) return;
        Preferences.SetFloat("MusicVolume", volumeSlider.Value);
        // Invariant formatting writes 0.5 with a point on any system, so scripts that look for the
        // log text don't depend on the locale.
        Log.Info($"Demo: volume {volumeSlider.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    }

    public void MusicToggled(bool on)
    {
        // Sets the listener's volume, not that of the speaker field, and leaves the stored
        // MusicVolume preference alone.
        AudioListener.Volume = on ? 1f : 0f;
        Log.Info(on ? "Demo: music on" : "Demo: music off");
    }

    /// <summary>
    /// The matching close has no method here; the Close button calls SetActive(false) on the panel
    /// directly.
    /// </summary>
    public void OpenPanel() => panel?.SetActive(true);

    public void Next() => Runtime.Scenes.Load(DemoScenes.Next);

    public void AddCoins(int amount, string reason)
    {
        // Adds to the stored total, so calls accumulate: 100 stored and an amount of 50 gives 150.
        // A negative amount takes coins away.
        Preferences.SetInt("TotalEarning", Preferences.GetInt("TotalEarning") + amount);
        Log.Info($"Demo: +{amount} coins ({reason})");
    }

    public void ReportNetwork() =>
        Log.Info(App.InternetReachability == NetworkReachability.NotReachable ? "Demo: offline" : "Demo: online");

    public void Rate() => App.OpenUrl($"https://store.example.org/store/apps/details?id={App.Identifier}");

    /// <summary>A routine: the console starts it on this component.</summary>
    public IEnumerator Countdown(int from)
    {
        // Countdown(3) logs 3, 2 and 1 half a second apart, then liftoff after another half
        // second. With zero or less the loop is skipped and liftoff is logged at once.
        for (var i = from; i > 0; i--)
        {
            Log.Info($"Demo: countdown {i}");
            yield return Wait.Seconds(0.5f);
        }
        Log.Info("Demo: liftoff");
    }

    /// <summary>
    /// Static, so it can be called without a live controller.
    /// </summary>
    public static void Greet(string name) => Velquorin.Engine.Log.Info($"Hello, {name}");

    public void OnApplicationFocus(bool hasFocus) => Log.Info(hasFocus ? "Demo: focus regained" : "Demo: focus lost");

    public void OnApplicationPause(bool paused) => Log.Info(paused ? "Demo: to background" : "Demo: to foreground");

    // Not reachable from scripts: only public members are.
    private int secretCount;

    internal void Hidden() => secretCount++;
}

/// <summary>Pulses its object in real time, as the game's bubbling buttons do.</summary>
public sealed class DemoPulse : Component
{
    public int pulses;
    /// <summary>
    /// Holds the latest tween of the chain, since that is the one OnDisabled has to cancel.
    /// </summary>
    private Tween? _tween;

    /// <summary>
    /// Starts the loop: Shrink hands Grow to its tween as the follow-up, and Grow hands Shrink
    /// back. From a scale of 1 it goes to 0.9 and, divided by 0.9, back to 1.
    /// </summary>
    protected override void OnEnabled() => Shrink();

    protected override void OnDisabled() => _tween?.Cancel();

    private void Shrink() => _tween = Runtime.Get<TweenSystem>().ScaleTo(Owner, Transform.LocalScale * 0.9f, 0.5f, Ease.InOutSine, Grow);

    private void Grow()
    {
        // Counted when the shrinking half has finished, so the first pulse comes about half a
        // second after enabling.
        pulses++;
        _tween = Runtime.Get<TweenSystem>().ScaleTo(Owner, Transform.LocalScale / 0.9f, 0.5f, Ease.InOutSine, Shrink);
    }
}

/// <summary>
/// The second scene's controller: it logs when the scene is up, and its Back method, bound to the
/// Back button, loads the demo scene by name.
/// </summary>
public sealed class DemoNextController : Component
{
    protected override void OnStart() => Log.Info("DemoNext: shown");

    public void Back() => Runtime.Scenes.Load(DemoScenes.Demo);
}
