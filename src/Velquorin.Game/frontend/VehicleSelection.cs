using System.Collections;
using System.Globalization;
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Device;
using Velquorin.Engine.UI;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Frontend;

/// <summary>
/// The garage: one vehicle at a time with its stats and price, browsing, buying with coins and
/// playing an owned vehicle. Buttons and labels are redrawn from the store every frame, so a
/// purchase or a reward shows within one frame.
/// </summary>
public sealed class VehicleSelection : Component
{
    public Button? playButton;
    public SceneObject? loadingPanel;
    public SceneObject? watchVideoPanel;
    public Label? totalEarningTxt;
    public Label? priceText;
    public Button? rightButton;
    public Button? leftButton;
    public SceneObject? insuficientCash;
    public SceneObject? buybutton;
    public SceneObject? lockSprite;
    public SceneObject?[] stats = [];
    public SceneObject?[] vehicleList = [];
    public int[] prices = [];
    public bool isLocked;
    public int activeObjectIdx;

    protected override void OnEnabled()
    {
        AudioListener.Volume = 1f;
        Preferences.SetInt(PrefKeys.Vehicle(0), 1);
    }

    protected override void OnStart()
    {
        GameTimeScale.EndAttempt();
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        isLocked = false;
    }

    protected override void OnUpdate()
    {
        if (totalEarningTxt is not null) totalEarningTxt.Text = BalanceText();
        setLeftRightButtons(activeObjectIdx, 0, vehicleList.Length - 1);
        setLocks();
        LockFree();
        KeepKeyboardOnShownButton();
    }

    // PLAY and BUY share the corner and swap as the player browses between owned and locked
    // vehicles: the keyboard's selection follows whichever of them is shown, instead of staying on
    // a hidden button that Enter cannot press.
    private void KeepKeyboardOnShownButton()
    {
        var ui = Runtime.Find<UiSystem>();
        var buy = buybutton?.GetComponent<Button>();
        if (ui is null || playButton is null || buy is null) return;
        if (ReferenceEquals(ui.Selected, playButton) && !playButton.IsActiveAndEnabled && buy.IsInteractable()) ui.Select(buy);
        else if (ReferenceEquals(ui.Selected, buy) && !buy.IsActiveAndEnabled && playButton.IsInteractable()) ui.Select(playButton);
    }

    // The label is rewritten every frame; the number is formatted only when it changes.
    private int _formattedBalance;
    private string? _balanceText;

    private string BalanceText()
    {
        var balance = CoinBalance.Stored;
        if (_balanceText is null || balance != _formattedBalance)
        {
            _formattedBalance = balance;
            _balanceText = CoinBalance.Format(balance);
        }
        return _balanceText;
    }

    public void setLeftRightButtons(int number, int min, int max)
    {
        if (number != min && number != max)
        {
            SetButton(rightButton, true);
            SetButton(leftButton, true);
        }
        if (number == min)
        {
            SetButton(leftButton, false);
            SetButton(rightButton, true);
        }
        if (number == max)
        {
            SetButton(rightButton, false);
            SetButton(leftButton, true);
        }
    }

    private static void SetButton(Button? button, bool on)
    {
        if (button is null) return;
        button.Owner.SetActive(on);
        button.Interactable = on;
    }

    /// <summary>First pass of the lock display: any non-zero key reads as owned.</summary>
    public void setLocks()
    {
        var owned = Preferences.GetInt(PrefKeys.Vehicle(activeObjectIdx)) != 0;
        ShowOwned(owned);
    }

    /// <summary>Second pass, which has the last word: only 1 means owned.</summary>
    public void LockFree()
    {
        ShowOwned(Progress.IsVehicleOwned(activeObjectIdx));
    }

    private void ShowOwned(bool owned)
    {
        if (playButton is not null)
        {
            playButton.Owner.SetActive(owned);
            if (owned) playButton.Interactable = true;
        }
        buybutton?.SetActive(!owned);
        lockSprite?.SetActive(!owned);
        isLocked = !owned;
    }

    public void LeftFun()
    {
        BtnClickSound();
        // The arrow is hidden on the first vehicle, but a press can land before the first redraw.
        if (activeObjectIdx <= 0) return;
        activeObjectIdx--;
        ShowActive();
    }

    public void RightFun()
    {
        BtnClickSound();
        if (activeObjectIdx >= vehicleList.Length - 1) return;
        activeObjectIdx++;
        ShowActive();
    }

    /// <summary>True when <paramref name="index"/> names a vehicle with a model and a price.</summary>
    private bool IsVehicle(int index) => index >= 0 && index < vehicleList.Length && index < prices.Length;

    private void ShowActive()
    {
        foreach (var vehicle in vehicleList) vehicle?.SetActive(false);
        foreach (var panel in stats) panel?.SetActive(false);
        if (!IsVehicle(activeObjectIdx)) return;
        vehicleList[activeObjectIdx]?.SetActive(true);
        if (activeObjectIdx < stats.Length) stats[activeObjectIdx]?.SetActive(true);
        if (priceText is not null) priceText.Text = prices[activeObjectIdx].ToString(CultureInfo.InvariantCulture);
    }

    public void Buy()
    {
        Log.Info("Active Object Index " + activeObjectIdx.ToString(CultureInfo.InvariantCulture));
        if (IsVehicle(activeObjectIdx) && !Progress.TryPurchase(activeObjectIdx, prices[activeObjectIdx]))
            insuficientCash?.SetActive(true);
        else if (IsVehicle(activeObjectIdx)) Game.Services.GameAnalytics.VehiclePurchased(activeObjectIdx, prices[activeObjectIdx]);
        BtnClickSound();
    }

    public bool IsEnoughCash(int amount)
    {
        if (CoinBalance.Stored >= amount) return true;
        insuficientCash?.SetActive(true);
        return false;
    }

    public void inSufficientCashCancel()
    {
        BtnClickSound();
        insuficientCash?.SetActive(false);
    }

    public void Play()
    {
        // Only an owned vehicle can be driven; its button is hidden otherwise, whatever presses it.
        if (!IsVehicle(activeObjectIdx) || !Progress.IsVehicleOwned(activeObjectIdx)) return;
        Preferences.SetInt(PrefKeys.SelectedVehicleIndex, activeObjectIdx);
        loadingPanel?.SetActive(true);
        BtnClickSound();
        StartRoutine(PlayRoutine());
    }

    private IEnumerator PlayRoutine()
    {
        if (Preferences.GetInt(PrefKeys.IsFromGarage) != 1) StartRoutine(Gameplay.GameplayScenes.PrepareGameplayScene(Runtime));
        yield return IntersAds(null);
        yield return Wait.Seconds(ScreenChange.LoadingPanelDelay);
        Runtime.Scenes.Load(Preferences.GetInt(PrefKeys.IsFromGarage) == 1 ? SceneNames.LevelSelection : SceneNames.FinalScene);
    }

    /// <summary>An interstitial behind the loading overlay when adverts allow it, then <paramref name="_panel"/>.</summary>
    public IEnumerator IntersAds(SceneObject? _panel)
    {
        foreach (var wait in AdSequences.InterstitialBehindLoading(RemoteConfigAdsKey_Admob.Interstitial))
            yield return wait;
        _panel?.SetActive(true);
    }

    public void Back()
    {
        BtnClickSound();
        loadingPanel?.SetActive(true);
        StartRoutine(BackRoutine());
    }

    private IEnumerator BackRoutine()
    {
        yield return Wait.Seconds(ScreenChange.LoadingPanelDelay);
        Runtime.Scenes.Load(SceneNames.MainMenu);
    }

    public void backPressed()
    {
        BtnClickSound();
        Runtime.Scenes.Load(SceneNames.MainMenuSpaced);
        loadingPanel?.SetActive(true);
    }

    public void showWatchVideoPanel()
    {
        BtnClickSound();
        watchVideoPanel?.SetActive(true);
    }

    public void closeWatchVideoPanel()
    {
        BtnClickSound();
        watchVideoPanel?.SetActive(false);
    }

    public void watchRewardVideo()
    {
        if (App.InternetReachability != NetworkReachability.NotReachable) return;
        Log.Info("--REWARD VIDEO--");
        if (totalEarningTxt is not null) totalEarningTxt.Text = "$ " + CoinBalance.Text;
    }

    public void CoinAdd(int coins)
    {
        CoinBalance.Add(Log, coins);
        if (totalEarningTxt is not null) totalEarningTxt.Text = CoinBalance.Text;
        Game.Services.GameAnalytics.VideoRewarded("garage_coins");
    }

    public void crossUnlockAll() => BtnClickSound();

    public void statsHolderDataAssigning() { }

    public void CustomEvent(string s) { }

    public void BtnClickSound() => SoundController.ClickIfPresent();

    public void ClickSfx() => BtnClickSound();
}
