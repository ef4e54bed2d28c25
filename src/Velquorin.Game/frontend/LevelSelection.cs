using System.Collections;
using System.Globalization;
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Frontend;

/// <summary>
/// One button per level: completed levels and the next one are open, the rest keep their lock.
/// The chosen level glows orange and pulses; play and back go where the player's route leads.
/// </summary>
public sealed class LevelSelection : Component
{
    public static readonly Color4 SelectedTint = new(1f, 94f / 255f, 0f, 1f);
    public static readonly Color4 NormalTint = new(1f, 1f, 1f, 1f);

    public SceneObject? LoadingPanel;
    public SceneObject? watchVideoPanel;
    public AudioSource? soundAudioSource;
    public AudioSource? musicAudioSource;
    public SceneObject? PlayButton;
    public SceneObject?[] unlockedLevels = [];
    public SceneObject?[] lockLevels = [];

    /// <summary>"LevelsCompleted" as it was when the screen came up; only logged.</summary>
    public static int noOfLevelsCompleted;

    public Label? earning;

    protected override void OnCreated()
    {
        noOfLevelsCompleted = Preferences.GetInt(PrefKeys.LevelsCompleted);
        PlayButton?.SetActive(false);
    }

    protected override void OnStart()
    {
        SetEarning(CoinBalance.Text);
        Log.Info("Completed Levels --->>> " + noOfLevelsCompleted.ToString(CultureInfo.InvariantCulture));
        lockingUnlockingLevels();
    }

    private void SetEarning(string text)
    {
        if (earning is not null) earning.Text = text;
    }

    public void lockingUnlockingLevels()
    {
        SceneObject? newest = null;
        for (var i = 0; Progress.IsLevelUnlocked(i) && i < lockLevels.Length && i < unlockedLevels.Length; i++)
        {
            lockLevels[i]?.SetActive(false);
            unlockedLevels[i]?.SetActive(true);
            newest = unlockedLevels[i] ?? newest;
        }
        // The keyboard starts on the level the player is most likely to want: the newest one open.
        newest?.GetComponent<Button>()?.Select();
    }

    public void levelSelected(int levelNumber)
    {
        for (var i = 0; i < lockLevels.Length; i++)
        {
            var button = i < unlockedLevels.Length ? unlockedLevels[i] : null;
            if (button is null) continue;
            var chosen = i == levelNumber;
            var pulse = button.GetComponent<BubbleFast>();
            if (pulse is not null) pulse.Enabled = chosen;
            var image = button.GetComponent<Image>();
            if (image is not null) image.Color = chosen ? SelectedTint : NormalTint;
        }
        Preferences.SetInt(PrefKeys.SelectedLevelNumber, levelNumber);
        BtnClickSound();
        PlayButton?.SetActive(true);
        // A level chosen with the keyboard is one Enter from being played, not a Tab through
        // every locked tile away from the button.
        if (Runtime.Find<UiSystem>() is { SelectionVisible: true } ui) ui.Select(PlayButton?.GetComponent<Button>());
    }

    public void moveToGamePlay()
    {
        BtnClickSound();
        LoadingPanel?.SetActive(true);
        StartRoutine(LoadAfterDelay(() => Preferences.GetInt(PrefKeys.IsFromGarage) != 0 ? SceneNames.FinalScene : SceneNames.GarageNewCapital));
    }

    public void BacktoGarageScene()
    {
        BtnClickSound();
        LoadingPanel?.SetActive(true);
        StartRoutine(LoadAfterDelay(() => Preferences.GetInt(PrefKeys.IsFromGarage) != 0 ? SceneNames.GarageNew : SceneNames.MainMenu));
    }

    // The route is read when the wait is over, not when the button was pressed.
    private IEnumerator LoadAfterDelay(Func<string> scene)
    {
        yield return Wait.Seconds(ScreenChange.LoadingPanelDelay);
        Runtime.Scenes.Load(scene());
    }

    public void checkSettings()
    {
        var sound = Preferences.GetInt(PrefKeys.Sound);
        if (sound == 0) soundAudioSource?.Owner.SetActive(true);
        else if (sound == 1) soundAudioSource?.Owner.SetActive(false);
        var music = Preferences.GetInt(PrefKeys.Music);
        if (music == 0) musicAudioSource?.Owner.SetActive(true);
        else if (music == 1) musicAudioSource?.Owner.SetActive(false);
    }

    public void unlockLevel() => PlayButton?.SetActive(false);

    public void Locked() => BtnClickSound();

    public void showWatchVideoPanel() => watchVideoPanel?.SetActive(true);

    public void watchRewardVideo()
    {
        Log.Info("show reward Video");
        SetEarning(CoinBalance.Text + " XP");
    }

    public void CoinAdd(int coins)
    {
        CoinBalance.Add(Log, coins);
        SetEarning(CoinBalance.Text);
    }

    public void BtnClickSound() => SoundController.ClickIfPresent();

    public void ClickSfx() => BtnClickSound();
}
