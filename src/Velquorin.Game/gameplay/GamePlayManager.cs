using System.Collections;
using System.Globalization;
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Physics;
using Velquorin.Engine.Rendering;
using Velquorin.Engine.UI;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay.Records;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// Turns the gameplay scene into one attempt at a level: shows the chosen level, places the
/// chosen car and the camera, applies the stored controls and music setting, and is what the
/// trigger zones, the result panels, the pause panel and the nitro button report to.
/// </summary>
public sealed class GamePlayManager : Component
{
    public const string GameplaySceneName = "FinalScene";
    public const string MainMenuSceneName = "MainMenu";

    /// <summary>Time scale behind the level-complete and pause panels: the game runs on in slow motion.</summary>
    public const float PanelTimeScale = 0.1f;

    /// <summary>Scaled seconds the respawn button stays disabled after use.</summary>
    public const float RespawnButtonCooldown = 1.5f;

    /// <summary>The nitro cannot be lit from a near standstill (speed in the read-out's unit).</summary>
    public const float NitroMinimumSpeed = 5f;

    public const float FlashDuration = 0.2f;
    public const string FlashState = "Flash";

    // ---- Scene references, in declaration order ----
    public SceneObject? _camera;
    public List<SceneObject> _cameraPosition = new();
    public List<SceneObject> _cars = new();
    public List<SceneObject> _positionInEachLevel = new();
    public List<SceneObject> _levels = new();
    public SceneObject? cameraFlash;
    public static SceneObject? checkpointTransform;
    public SceneObject? respawnButton;
    public SceneObject? RccCanvas;
    public SceneObject? levelFailPanel;
    public SceneObject? levelPausePanel;
    public SceneObject? LevelCompletePanel;
    public SceneObject? watchVideoPanel;
    public SceneObject? loadingPanel;
    public SceneObject? retrybtn;
    public SceneObject? nextbtn;
    public Label? gamerewardText;
    public Label? totalgameText;
    public static bool isLevelComplete;
    public static bool isLevelFailed;
    public int currentLevel;
    public Label? levelEarningTextCompletePanel;
    public Label? totalEarningTextCompletePanel;
    public Label? levelEarningTextFailPanel;
    public Label? totalEarningTextFailPanel;
    public int respawnCount;
    public AudioSource? soundAudioSource;
    public AudioSource? musicAudioSource;
    public SceneObject? nosParticle;
    public CarController? rccCar;
    public bool effectOFF;
    public int carIndex;
    public SceneObject? arrows;
    public SceneObject? steering;
    public Label? carspeed;
    public static GamePlayManager? instance;

    protected override void OnCreated()
    {
        if (!instance.IsPresent()) instance = this;
    }

    protected override void OnStart()
    {
        _ = HideCameraFlashCall;
        GameTimeScale.BeginAttempt();
        var sound = SoundController.Instance;
        if (sound.IsPresent()) sound!.ChangeBgClip(sound.gameplayclip!);
        checkControls();
        checkpointTransform = null;
        respawnCount = 0;
        isLevelComplete = false;
        isLevelFailed = false;
        currentLevel = SelectedLevel;
        Log.Info("CURRENT LEVEL SELECTED--->>> : " + currentLevel.ToString(CultureInfo.InvariantCulture));
        Runtime.Instantiate(_levels[currentLevel], Vector3.Zero, Transform.Rotation);
        spawnPlayerCar();
        ApplyMusicSetting();
        ScreenBanners.LevelStarted();
        CustomEvent("level_start");
        Services.GameAnalytics.LevelStarted(currentLevel);
    }

    protected override void OnUpdate()
    {
        if (!rccCar.IsPresent() || carspeed is null) return;
        // The text only changes with the whole number shown, so it is formatted only then.
        // Along the ground: the springs settling on the start marker or a bump is no speed to show.
        var shown = MathF.Round(rccCar!.GroundSpeedKmh, MidpointRounding.AwayFromZero);
        if (shown != _shownSpeed || !ReferenceEquals(carspeed.Text, _shownText))
        {
            _shownSpeed = shown;
            _shownText = shown >= 0 && shown < SpeedTexts.Length ? SpeedTexts[(int)shown] : FormatSpeed(shown);
        }
        carspeed.Text = _shownText!;
    }

    // Every read-out a car can show, written once: the number changes many times a second.
    private static readonly string[] SpeedTexts = Enumerable.Range(0, 1000).Select(v => FormatSpeed(v)).ToArray();

    private float _shownSpeed = float.NaN;
    private string? _shownText;

    /// <summary>The read-out's pattern "00": whole number, at least two digits.</summary>
    public static string FormatSpeed(float speed) => speed.ToString("00", CultureInfo.InvariantCulture);

    // A store from a build with more (or fewer) levels and cars may hold any index: read the
    // nearest one this build has.
    private int SelectedLevel => Progress.ClampIndex(Preferences.GetInt(PrefKeys.SelectedLevelNumber), _levels.Count);

    private int SelectedCar => Progress.ClampIndex(Preferences.GetInt(PrefKeys.SelectedVehicleIndex), _cars.Count);

    public void spawnPlayerCar()
    {
        carIndex = SelectedCar;
        var camera = _camera!;
        var cameraStart = _cameraPosition[currentLevel].Transform;
        camera.Transform.Position = cameraStart.Position;
        camera.Transform.Rotation = cameraStart.Rotation;

        var car = _cars[carIndex];
        var carStart = _positionInEachLevel[currentLevel].Transform;
        car.Transform.Position = carStart.Position;
        car.Transform.Rotation = carStart.Rotation;

        car.SetActive(true);
        camera.SetActive(true);
        var follow = camera.GetComponent<FollowCamera>();
        if (follow is not null)
        {
            follow.Target = car.Transform;
            car.GetComponent<ChaseFraming>()?.ApplyTo(follow);
            follow.Enabled = true;
        }
        _levels[currentLevel].SetActive(true);
        rccCar = car.GetComponent<CarController>();
    }

    // ---- Settings and control schemes ----

    public void checkSettings()
    {
        ApplySwitch(soundAudioSource, Preferences.GetInt(PrefKeys.Sound));
        ApplySwitch(musicAudioSource, Preferences.GetInt(PrefKeys.Music));

        static void ApplySwitch(AudioSource? source, int value)
        {
            if (value == 0) source!.Owner.SetActive(true);
            else if (value == 1) source!.Owner.SetActive(false);
        }
    }

    public void checkControls()
    {
        if (Preferences.GetInt(PrefKeys.GameControll) != 0)
        {
            CarController.MobileControllerMode = CarController.SteeringWheelMode;
            arrows?.SetActive(true);
            steering?.SetActive(false);
        }
        else
        {
            arrows?.SetActive(false);
            steering?.SetActive(true);
            CarController.MobileControllerMode = CarController.TouchButtons;
        }
    }

    public void buttonControls()
    {
        CarController.MobileControllerMode = CarController.TouchButtons;
        Preferences.SetInt(PrefKeys.GameControll, 0);
        checkControls();
    }

    public void steetringControls()
    {
        CarController.MobileControllerMode = CarController.SteeringWheelMode;
        Preferences.SetInt(PrefKeys.GameControll, 2);
        checkControls();
    }

    public void BtnClickSound() => SoundController.ClickIfPresent();

    /// <summary>Hook for level analytics; the game sends no events of its own.</summary>
    public void CustomEvent(string s)
    {
    }

    // ---- Crashes, checkpoints and respawn ----

    public void reSpawn()
    {
        respawnCount++;
        Log.Info(respawnCount < RespawnLines.Length ? RespawnLines[respawnCount] : RespawnLine(respawnCount));
        if (respawnCount == 4)
        {
            levelFailed();
            return;
        }
        if (respawnCount == 3)
        {
            watchVideoPanel?.SetActive(true);
            GameTimeScale.Set(TimeScaleClaim.ContinueOffer, 0f);
            AudioListener.Volume = 0f;
            return;
        }
        Log.Info("Respawnnnnnnnn");
        carIndex = SelectedCar;
        PutCarOnRespawnPose();
    }

    // Written once: a crash is logged in the middle of a drive. An attempt ends at the fourth.
    private static readonly string[] RespawnLines = Enumerable.Range(0, 5).Select(RespawnLine).ToArray();

    private static string RespawnLine(int count) => "ReSpawn Coun: " + count.ToString(CultureInfo.InvariantCulture);

    public void watchRewardVide()
    {
        GameTimeScale.Clear(TimeScaleClaim.ContinueOffer);
        AudioListener.Volume = 1f;
        carIndex = SelectedCar;
        PutCarOnRespawnPose();
        watchVideoPanel?.SetActive(false);
        BtnClickSound();
        Services.GameAnalytics.VideoRewarded("continue");
    }

    public void noThanks()
    {
        BtnClickSound();
        watchVideoPanel?.SetActive(false);
        levelFailed();
    }

    public void respawnCar(SceneObject respawnButton)
    {
        var checkpoint = checkpointTransform;
        if (!checkpoint.IsPresent()) return;
        SetInteractable(respawnButton, false);
        var car = _cars[carIndex];
        PlaceCar(car, checkpoint!.Transform);
        StopCar(car);
        var p = checkpoint.Transform.Position;
        _camera!.Transform.Position = new Vector3(p.X, p.Y, p.Z - 0.5f);
        StartRoutine(makeInteractable(respawnButton));
    }

    /// <summary>
    /// The desktop's respawn key while no checkpoint is saved: the car goes back to the level's
    /// start marker, at rest, with the camera behind it. It is no crash; once a checkpoint is
    /// saved the key presses the respawn button instead, whose rule then applies.
    /// </summary>
    public void ReturnToStart()
    {
        if (checkpointTransform.IsPresent() || isLevelComplete || isLevelFailed) return;
        if (carIndex < 0 || carIndex >= _cars.Count || currentLevel < 0 || currentLevel >= _positionInEachLevel.Count) return;
        var car = _cars[carIndex];
        PlaceCar(car, _positionInEachLevel[currentLevel].Transform);
        StopCar(car);
        _camera?.GetComponent<FollowCamera>()?.Snap();
    }

    public IEnumerator makeInteractable(SceneObject btn)
    {
        yield return Wait.Seconds(RespawnButtonCooldown);
        SetInteractable(btn, true);
    }

    public void ShowCameraFlash()
    {
        var flash = cameraFlash!;
        flash.SetActive(true);
        flash.GetComponent<Animator>()?.Play(FlashState);
        Invoke(HideCameraFlashCall, FlashDuration, nameof(hideCameraFlash));
    }

    private Action? _hideCameraFlash;

    // Made once (a copied manager makes its own): the flash comes with every checkpoint.
    private Action HideCameraFlashCall =>
        _hideCameraFlash is { } call && ReferenceEquals(call.Target, this) ? call : _hideCameraFlash = hideCameraFlash;

    public void hideCameraFlash() => cameraFlash?.SetActive(false);

    /// <summary>Plays the checkpoint chime on the manager's own audio source, from its start.</summary>
    internal void PlayCheckpointSound()
    {
        var source = GetComponent<AudioSource>()
            ?? throw new InvalidOperationException("The gameplay manager's object has no audio source for the checkpoint sound.");
        source.Play();
    }

    private void PutCarOnRespawnPose()
    {
        var car = _cars[carIndex];
        StopCar(car);
        var pose = checkpointTransform.IsPresent() ? checkpointTransform!.Transform : _positionInEachLevel[currentLevel].Transform;
        PlaceCar(car, pose);
    }

    private static void StopCar(SceneObject car)
    {
        var body = car.GetComponent<Rigidbody>();
        if (body is null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Puts the car at a pose; through its body, so it arrives at rest and is drawn there at once.</summary>
    private static void PlaceCar(SceneObject car, Transform pose)
    {
        var body = car.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Teleport(pose.Position, pose.Rotation);
        }
        else
        {
            car.Transform.Position = pose.Position;
            car.Transform.Rotation = pose.Rotation;
        }
    }

    // ---- Outcome and pause ----

    public void LevelComplete()
    {
        if (isLevelComplete) return;
        isLevelComplete = true;
        var selected = SelectedLevel;
        if ((selected + 1) % 3 == 0)
        {
            retrybtn?.SetActive(false);
            nextbtn?.SetActive(false);
        }
        ScreenBanners.LevelWon();
        OpenPanel(LevelCompletePanel);
        AudioListener.Volume = 0f;
        GameTimeScale.Set(TimeScaleClaim.LevelWon, PanelTimeScale);

        selected = SelectedLevel;
        // The run's records (best time, medal, clean mark) are stored with the win, in its transaction.
        var timer = GetComponent<RunTimer>();
        var records = timer?.EvaluateWin(clean: respawnCount == 0) ?? [];
        var (unlocked, reward) = Progress.CompleteLevel(selected, _levels.Count, records);
        if (unlocked)
            Log.Info("Career Mode Completed Levels --->>> " + Progress.LevelsCompleted.ToString(CultureInfo.InvariantCulture));

        var rewardText = reward.ToString(CultureInfo.InvariantCulture);
        if (gamerewardText is not null) gamerewardText.Text = rewardText;
        if (totalgameText is not null) totalgameText.Text = rewardText;
        timer?.SaveGhostIfBest();
        CustomEvent("level_complete");
        Services.GameAnalytics.LevelWonAt(selected);
    }

    public void levelFailed()
    {
        if (isLevelFailed) return;
        GameTimeScale.Set(TimeScaleClaim.LevelFailed, 0f);
        AudioListener.Volume = 0f;
        isLevelFailed = true;
        OpenPanel(levelFailPanel);
        CustomEvent("level_fail");
        Services.GameAnalytics.LevelFailedAt(currentLevel);
    }

    /// <summary>
    /// Opens a panel, behind an interstitial when one may be shown. Without one it opens at once,
    /// with no routine started for it: every pause would otherwise hand the collector one.
    /// </summary>
    private void OpenPanel(SceneObject? panel)
    {
        if (AdSequences.InterstitialPermitted(RemoteConfigAdsKey_Admob.Interstitial, out var ads))
            StartRoutine(PanelBehindInterstitial(ads, panel));
        else
            panel?.SetActive(true);
    }

    private static IEnumerator PanelBehindInterstitial(AdsController ads, SceneObject? panel)
    {
        // As a nested routine: the panel opens the frame after the overlay drops.
        yield return AdSequences.OverlayThenShow(ads, RemoteConfigAdsKey_Admob.Interstitial).GetEnumerator();
        panel?.SetActive(true);
    }

    public void Pause()
    {
        BtnClickSound();
        // The car rolls on in slow motion behind the panel, but nothing the player presses moves it.
        rccCar?.HoldInput();
        OpenPanel(levelPausePanel);
        GameTimeScale.Set(TimeScaleClaim.Pause, PanelTimeScale);
        AudioListener.Volume = 0f;
        CustomEvent("level_pause");
    }

    public void Resume()
    {
        BtnClickSound();
        rccCar?.ReleaseInput();
        levelPausePanel?.SetActive(false);
        GameTimeScale.Clear(TimeScaleClaim.Pause);
        ApplyMusicSetting();
        CustomEvent("level_resume");
    }

    public void Next()
    {
        ScreenBanners.LeavingLevel();
        BtnClickSound();
        GameTimeScale.EndAttempt();
        loadingPanel?.SetActive(true);
        var selected = SelectedLevel;
        if (selected > _levels.Count - 2)
        {
            Runtime.Scenes.Load(MainMenuSceneName);
        }
        else
        {
            Preferences.SetInt(PrefKeys.SelectedLevelNumber, selected + 1);
            Runtime.Scenes.Load(GameplaySceneName);
        }
    }

    public void Restart()
    {
        ScreenBanners.LeavingLevel();
        StartRoutine(RestartLevel());
    }

    public void mainMenu()
    {
        ScreenBanners.LeavingLevel();
        StartRoutine(MainMenuBack());
    }

    public IEnumerator RestartLevel()
    {
        BtnClickSound();
        CustomEvent("level_restart");
        return LeaveBehindCampaign(GameplaySceneName);
    }

    public IEnumerator MainMenuBack()
    {
        CustomEvent("level_main_menu");
        return LeaveBehindCampaign(MainMenuSceneName);
    }

    private IEnumerator LeaveBehindCampaign(string scene)
    {
        GameTimeScale.EndAttempt();
        if (AdSequences.InterstitialPermitted(RemoteConfigAdsKey_Admob.Interstitial_Campaign, out var ads))
        {
            // As a nested routine: the scene loads the frame after the overlay drops.
            yield return AdSequences.OverlayThenShow(ads, RemoteConfigAdsKey_Admob.Interstitial_Campaign).GetEnumerator();
        }
        Runtime.Scenes.Load(scene);
    }

    // ---- Nitro ----

    public void NosDown()
    {
        var car = rccCar;
        if (car is null) return;
        var wheels = car.Wheels;
        if (wheels.Count < 4) return;
        for (var i = 0; i < 4; i++)
        {
            if (!wheels[i].IsGrounded) return;
        }
        if (car.SpeedKmh < NitroMinimumSpeed) return;

        effectOFF = false;
        var active = _cars[carIndex];
        var holder = active.GetComponent<NosHolder>();
        if (holder is not null) holder.IsNosRun = true;
        var blur = _camera?.GetComponentInChildren<MotionBlur>(includeInactive: true);
        if (blur is not null) blur.Enabled = true;
        nosParticle?.SetActive(true);
        active.GetComponent<AudioSource>()?.Play();
    }

    public void NosUp()
    {
        var blur = _camera?.GetComponentInChildren<MotionBlur>(includeInactive: true);
        if (blur is not null) blur.Enabled = false;
        nosParticle?.SetActive(false);
        if (carIndex >= 0 && carIndex < _cars.Count)
        {
            var active = _cars[carIndex];
            var holder = active.GetComponent<NosHolder>();
            if (holder is not null) holder.IsNosRun = false;
            active.GetComponent<AudioSource>()?.Stop();
        }
    }

    // ---- Helpers ----

    private void ApplyMusicSetting()
    {
        var musicOff = Preferences.GetInt(PrefKeys.Music) == 1;
        var own = GetComponent<AudioSource>();
        if (own is not null) own.Enabled = !musicOff;
        AudioListener.Volume = musicOff ? 0f : 1f;
    }

    private static void SetInteractable(SceneObject target, bool interactable)
    {
        var button = target.GetComponent<Button>();
        if (button is not null) button.Interactable = interactable;
    }
}
