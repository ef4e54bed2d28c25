/*
 * Provides the gameplay tests with two ways to run the game without a window: a small scene
 * assembled by hand in GameplayFixture, and the shipped game through ShippedGame. The fixture's
 * constructor resets the game's statics, creates the host and registers the scenes, but nothing is
 * built until Start loads the gameplay scene and steps a frame. From then on the properties look
 * up the current manager and car through GamePlayManager's static instance, so they also follow a
 * scene reload. Adverts and zone contacts are simulated, which lets a test decide exactly when
 * they happen.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Physics;
using Velquorin.Engine.Rendering;
using Velquorin.Engine.UI;
using Velquorin.Game;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Platform;

namespace Velquorin.Tests.Gameplay;

/// <summary>A zone the car can drive into in tests that report contacts by hand.</summary>
internal sealed class ZoneCollider : Collider
{
    /// <summary>
    /// Being a trigger, the zone reports an overlap without blocking the car.
    /// </summary>
    public ZoneCollider() => IsTrigger = true;
}

/// <summary>Device facts of a desktop that is online (its memory check passes with a warning).</summary>
internal sealed class OnlineDevice : IAdDevice
{
    public string DeviceModel => "Test Machine";
    public int TotalMemoryMb => 4096;
    public bool IsInternetReachable => true;
    public string PlatformName => "Linux";
    public void KeepScreenOn() { }
    public void ShowToast(string message) { }
}

/// <summary>An interstitial that opens when shown and closes a number of frames later, lowering the overlay as the real unit does.</summary>
internal sealed class FakeInterstitial(Runtime runtime) : IFullScreenUnit
{
    /// <summary>
    /// Counts ShowAd calls, so a test can tell that no advert was shown or that one was shown
    /// twice.
    /// </summary>
    public int Shows;
    public string _adUnitId { get; set; } = "";
    /// <summary>
    /// Read on each pass of the closing loop, so a test can change it before showing an advert, or
    /// while one is open. With 3, the routine yields three times and then lowers the overlay; with
    /// 0 it does so without waiting.
    /// </summary>
    public int OpenFrames = 30;

    public void LoadAd() { }

    /// <summary>
    /// Returns straight away; the closing runs as a routine on the runtime and advances only while
    /// the test steps frames.
    /// </summary>
    public void ShowAd()
    {
        Shows++;
        runtime.StartRoutine(CloseLater());
    }

    private System.Collections.IEnumerator CloseLater()
    {
        for (var i = 0; i < OpenFrames; i++) yield return null;
        // The overlay is looked up when the advert closes, not when it opens, and a missing
        // overlay is passed over.
        AdsController.Instance._LoadingScreen?.SetActive(false);
    }
}

/// <summary>
/// A gameplay scene built by hand with every field of the manager assigned: a few in-scene
/// level layouts with their start markers, two cars, the camera rig and the panels.
/// </summary>
internal sealed class GameplayFixture : IDisposable
{
    public const string SceneName = GamePlayManager.GameplaySceneName;

    public readonly HeadlessHost Host;
    /// <summary>
    /// One instance per fixture, handed to the advert templates, so a test can read or change the
    /// same data that they were registered with.
    /// </summary>
    public readonly GameData Data = new();
    /// <summary>
    /// The clips are silent but separate objects, so a test can tell by reference which one a
    /// source was given.
    /// </summary>
    public readonly AudioClip GameplayClip = AudioClip.Silence("gameplay", 30);
    public readonly AudioClip MenuClip = AudioClip.Silence("menu", 30);
    public readonly AudioClip ClickClip = AudioClip.Silence("click", 0.2);
    public int LevelCount { get; }
    public int CarCount { get; }
    /// <summary>
    /// Rises by one each time the gameplay scene is built, which makes a restart or reload visible:
    /// 1 after Start, 2 after one reload.
    /// </summary>
    public int Builds { get; private set; }
    public FakeInterstitial? Interstitial { get; private set; }

    /// <summary>
    /// The order matters. Statics are reset before the host exists, so nothing from an earlier test
    /// carries over, and the seed runs before any scene is loaded, so preferences written there are
    /// in place when the manager sets itself up.
    /// </summary>
    public GameplayFixture(int levels = 4, int cars = 2, Action<Runtime>? seed = null)
    {
        LevelCount = levels;
        CarCount = cars;
        GameStatics.Reset();

        Host = new HeadlessHost();
        Runtime.RethrowFailures = true;
        seed?.Invoke(Runtime);
        AdsTemplates.Register(Runtime, Data);
        Runtime.Scenes.Register(SceneName, Build);
        // The menu is registered as an empty scene, so leaving the level has somewhere to go
        // without building the real menu.
        Runtime.Scenes.Register(GamePlayManager.MainMenuSceneName, _ => { });
    }

    public Runtime Runtime => Host.Runtime;

    /// <summary>
    /// Valid only once Start has run; before that there is no manager of this fixture's scene to
    /// return.
    /// </summary>
    public GamePlayManager Manager => GamePlayManager.instance!;

    /// <summary>
    /// Looked up by the manager's current index on each access, so it names the selected car and
    /// not a fixed one.
    /// </summary>
    public SceneObject ActiveCar => Manager._cars[Manager.carIndex];

    public Rigidbody ActiveBody => ActiveCar.GetComponent<Rigidbody>()!;

    public AudioSource CheckpointSource => Manager.GetComponent<AudioSource>()!;

    /// <summary>Loads the gameplay scene and runs its first frame (the set-up).</summary>
    public GameplayFixture Start()
    {
        Runtime.Scenes.LoadNow(SceneName);
        Host.StepFrame();
        return this;
    }

    /// <summary>Makes adverts available: online device, SDK initialised, and a fake interstitial unit.</summary>
    public FakeInterstitial EnableAdverts()
    {
        // Needs the advert controller to exist already. Setting the flag directly skips the SDK's
        // own initialisation, and the preference is written last, through the static Preferences.
        var ads = AdsController.Instance;
        ads.Device = new OnlineDevice();
        ads.isAdmobInitialized = true;
        Interstitial = new FakeInterstitial(Runtime);
        ads.interstitial = Interstitial;
        Preferences.SetInt(PrefKeys.IsAdsPlay, 0);
        return Interstitial;
    }

    /// <summary>
    /// Creates a tagged zone in the running scene, so Start must come first. A save point also gets
    /// a Checkpoint. The optional child sits at an offset and a quarter turn from its parent: with
    /// the zone at (5, 0, 40) and the child at (0, 1, 2), the marker stands at (5, 1, 42), so a
    /// test can tell the marker's pose from the zone's. A finish zone's child starts inactive.
    /// </summary>
    public SceneObject Zone(string tag, string name = "Zone", bool withChild = true)
    {
        var zone = Runtime.CreateObject(name);
        zone.Tag = tag;
        zone.Transform.Position = new Vector3(5, 0, 40);
        zone.AddComponent<ZoneCollider>();
        if (tag == CompleteFail.SavepointTag) zone.AddComponent<Checkpoint>();
        if (withChild)
        {
            var child = Runtime.CreateObject(name + "Marker", zone);
            child.Transform.LocalPosition = new Vector3(0, 1, 2);
            child.Transform.LocalRotation = EulerMath.FromEulerDegrees(0, 90, 0);
            if (tag == CompleteFail.FinishTag) child.SetActive(false);
        }
        // Zones exist from the scene's start in a level: let this one run its first frame too.
        Host.StepFrame();
        return zone;
    }

    /// <summary>The car drives into <paramref name="zone"/>.</summary>
    public void Touch(SceneObject zone) => ActiveCar.GetComponent<CompleteFail>()!.RaiseTriggerEntered(zone.GetComponent<ZoneCollider>()!);

    /// <summary>
    /// Counts captured log lines matching the given text, for behaviour that shows only in the log.
    /// </summary>
    public int LogCount(string line) => Host.Capture.Count(line);

    public void Dispose() => Host.Dispose();

    private void Build(Scene scene)
    {
        Builds++;
        var ground = scene.CreateObject("Ground");
        // The box is one unit thick and centred at -0.5, so its top lies at height 0. Its length
        // of 1600 around 700 covers -100 to 1500, leaving a long straight ahead of the start
        // markers.
        ground.Transform.Position = new Vector3(0, -0.5f, 700);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(200, 1, 1600));

        var soundRoot = scene.CreateObject("SoundController");
        var music = scene.CreateObject("Music", soundRoot).AddComponent<AudioSource>(s => s.Loop = true);
        var sfx = scene.CreateObject("Sfx", soundRoot).AddComponent<AudioSource>(s => s.PlayOnStart = false);
        soundRoot.AddComponent<SoundController>(c =>
        {
            c.musicSource = music;
            c.sfxSource = sfx;
            c.clicksfx = ClickClip;
            c.gameplayclip = GameplayClip;
            c.mainmenuclip = MenuClip;
        });

        var managerObject = scene.CreateObject("GamePlayManager");
        managerObject.AddComponent<AudioSource>(s =>
        {
            s.Clip = AudioClip.Silence("checkpoint", 0.5);
            s.PlayOnStart = false;
        });
        // The manager is created here but attached only at the end of Build, once its fields are
        // filled, so it never joins the scene half assigned. The cars' components can still take a
        // reference to it in the meantime.
        var manager = new GamePlayManager();

        // The three lists are filled together because the manager pairs them by level index. Each
        // marker has its own pose: level 2 starts the car at x 20 with a yaw of 20 degrees, so a
        // wrong index shows up in the position. The layouts begin inactive.
        for (var i = 0; i < LevelCount; i++)
        {
            var level = scene.CreateObject("Level_" + i);
            scene.CreateObject("Ground", level);
            level.SetActive(false);
            manager._levels.Add(level);
            var carStart = scene.CreateObject("CarStart_" + i);
            carStart.Transform.SetPose(new Vector3(i * 10, 1f, 0), EulerMath.FromEulerDegrees(0, i * 10, 0));
            manager._positionInEachLevel.Add(carStart);
            var cameraStart = scene.CreateObject("CameraStart_" + i);
            cameraStart.Transform.SetPose(new Vector3(i * 10, 3, -8), EulerMath.FromEulerDegrees(10, 0, 0));
            manager._cameraPosition.Add(cameraStart);
        }

        var camera = scene.CreateObject("CameraRig");
        var cam = camera.AddComponent<Camera>(c => c.FieldOfView = 60);
        // The rig, the follow script and the blur start switched off, so a test sees a change when
        // the game turns one of them on.
        camera.AddComponent<FollowCamera>(f => f.Enabled = false);
        scene.CreateObject("Blur", camera).AddComponent<MotionBlur>(b => b.Enabled = false);
        camera.SetActive(false);
        manager._camera = camera;

        var particles = scene.CreateObject("NosParticle");
        particles.SetActive(false);
        manager.nosParticle = particles;

        // Each car gets its body, controller, nitro source and nitro holder before CompleteFail,
        // and is switched off last. Its list position is the vehicle index that ActiveCar uses.
        for (var c = 0; c < CarCount; c++)
        {
            var car = scene.CreateObject("Car_" + c);
            car.AddComponent<Rigidbody>();
            car.AddComponent<CarController>();
            car.AddComponent<AudioSource>(s =>
            {
                s.Clip = AudioClip.Silence("nitro", 2);
                s.Loop = true;
                s.PlayOnStart = false;
            });
            var burner = scene.CreateObject("AfterBurner", car);
            burner.SetActive(false);
            car.AddComponent<NosHolder>(n =>
            {
                n.mainCam = cam;
                // Matches the field of view given to the camera above, so the nitro's widening to
                // 70 starts from the camera's resting value.
                n.minFOV = 60;
                n.MaxFOV = 70;
                n.AfterBurner = burner;
            });
            car.AddComponent<CompleteFail>(f => f.career = manager);
            car.SetActive(false);
            manager._cars.Add(car);
        }

        var flash = scene.CreateObject("CameraFlash");
        // The clip is stored under the manager's own constant, so the state it plays is found by
        // name. It doubles the flash's scale over 0.2 seconds.
        flash.AddComponent<Animator>(a => a.AddClip(GamePlayManager.FlashState, new AnimationClip().Scale(
            new Keyframe(0, Vector3.One), new Keyframe(0.2f, Vector3.One * 2))));
        flash.SetActive(false);
        manager.cameraFlash = flash;

        var canvas = Ui.Canvas(scene, "RccCanvas");
        manager.RccCanvas = canvas;
        manager.respawnButton = Ui.Button(canvas, "RespawnButton", null, Ui.TopLeft, Vector2.Zero, new Vector2(60, 60)).Owner;
        manager.carspeed = Ui.Label(canvas, "carspeed", "", Ui.Bottom, Vector2.Zero, new Vector2(100, 40));
        manager.arrows = Ui.Element(canvas, "arrows", Ui.Center, Vector2.Zero, Vector2.One);
        manager.steering = Ui.Element(canvas, "steering", Ui.Center, Vector2.Zero, Vector2.One);

        manager.LevelCompletePanel = Panel(canvas, "LevelCompletePanel");
        // The manager's button fields hold scene objects, so Owner is taken from the button that
        // Ui returns.
        manager.retrybtn = Ui.Button(manager.LevelCompletePanel, "Retry", "RETRY", Ui.Center, Vector2.Zero, new Vector2(100, 50)).Owner;
        manager.nextbtn = Ui.Button(manager.LevelCompletePanel, "Next", "NEXT", Ui.Center, Vector2.Zero, new Vector2(100, 50)).Owner;
        manager.gamerewardText = Ui.Label(manager.LevelCompletePanel, "Reward", "", Ui.Center, Vector2.Zero, new Vector2(100, 40));
        manager.totalgameText = Ui.Label(manager.LevelCompletePanel, "Total", "", Ui.Center, Vector2.Zero, new Vector2(100, 40));
        manager.levelFailPanel = Panel(canvas, "levelFailPanel");
        manager.levelPausePanel = Panel(canvas, "levelPausePanel");
        manager.watchVideoPanel = Panel(canvas, "watchVideoPanel");
        manager.loadingPanel = Panel(canvas, "loadingPanel");

        var soundObject = scene.CreateObject("Sounds");
        manager.soundAudioSource = scene.CreateObject("Effects", soundObject).AddComponent<AudioSource>(s => s.PlayOnStart = false);
        manager.musicAudioSource = scene.CreateObject("MusicPlayer", soundObject).AddComponent<AudioSource>(s => s.PlayOnStart = false);

        managerObject.AddComponent(manager);
    }

    /// <summary>
    /// Returns the panel already closed, so a test that finds it open knows the game opened it.
    /// </summary>
    private static SceneObject Panel(SceneObject canvas, string name)
    {
        var panel = Ui.Panel(canvas, name, Color4.Black);
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>The shipped game installed into a fresh headless host, the game's statics back at their start values.</summary>
internal static class ShippedGame
{
    /// <summary>The index of every shipped level, for a theory over all of them.</summary>
    public static TheoryData<int> LevelIndices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < Velquorin.Game.Gameplay.Content.ContentLoader.Default.Levels.Count; i++) data.Add(i);
        return data;
    }

    /// <summary>A key pressed for one frame and released in the next, as a player taps it.</summary>
    public static void Tap(this HeadlessHost host, Velquorin.Engine.Input.Key key)
    {
        var input = host.Runtime.Get<Velquorin.Engine.Input.InputSystem>();
        input.SetKey(key, true);
        host.StepFrame();
        input.SetKey(key, false);
        host.StepFrame();
    }

    public static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Runtime.RethrowFailures = true;
        GameSetup.Install(host.Runtime);
        return host;
    }
}
