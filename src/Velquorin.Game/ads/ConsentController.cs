using Velquorin.Engine;
using Velquorin.Game.Foundation;
using Velquorin.Game.Platform;

namespace Velquorin.Game.Ads;

/// <summary>
/// Runs the consent flow on the consent module: refreshes the consent information, shows the
/// form when one is required (the game stands still meanwhile), and reports the outcome as one
/// error message, empty on success, to its caller and then to <see cref="UpdateErrorPopup"/>.
/// </summary>
public sealed class ConsentController : Component
{
    private IConsentModule? _module;

    /// <summary>The consent module: the runtime's, else one that never asks.</summary>
    public IConsentModule Module
    {
        get => _module ??= Runtime.Find<IConsentModule>() ?? NoConsentNeeded.Instance;
        set => _module = value;
    }

    /// <summary>Consent is obtained or not required.</summary>
    public bool CanRequestAds => Module.ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public void GatherConsent(Action<string?>? onComplete)
    {
        Log.Info("Gathering consent.");
        var request = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = new ConsentDebugSettings
            {
                DebugGeography = DebugGeography.Disabled,
                TestDeviceHashedIds = AdsController.TestDeviceIds.ToArray(),
            },
        };
        var chain = Chain(onComplete);
        var module = Module;
        module.Update(request, updateError =>
        {
            if (updateError is not null)
            {
                chain(updateError.Message);
                return;
            }
            if (CanRequestAds)
            {
                chain(null);
                return;
            }
            // The game waits behind the form; the orchestrator's completion lets it run again.
            GameTimeScale.Set(TimeScaleClaim.Consent, 0f);
            module.LoadAndShowConsentFormIfRequired(formError => chain(formError?.Message));
        });
    }

    /// <summary>The form again, for the player to change an answer (the settings panel's "Privacy options"). Time is left alone.</summary>
    public void ShowPrivacyOptionsForm(Action<string?>? onComplete)
    {
        Log.Info("Showing privacy options form.");
        var chain = Chain(onComplete);
        Module.ShowPrivacyOptionsForm(formError => chain(formError?.Message));
    }

    public const string NoChoiceNeeded = "No advert consent is needed where you are.";

    /// <summary>
    /// The settings panel's "Privacy options": the form where the region asks for one; elsewhere
    /// a toast says so, rather than the button seeming to do nothing.
    /// </summary>
    public void ShowPrivacyOptions()
    {
        ShowPrivacyOptionsForm(null);
        if (!Module.IsFormShowing) AdsController.Registered?._ShowAndroidToastMessage(NoChoiceNeeded);
    }

    public void ResetConsentInformation() => Module.Reset();

    /// <summary>Every completion ends here: a message is written as an information line.</summary>
    public void UpdateErrorPopup(string? message)
    {
        if (!string.IsNullOrEmpty(message)) Log.Info(message);
    }

    private Action<string?> Chain(Action<string?>? onComplete) => message =>
    {
        onComplete?.Invoke(message);
        UpdateErrorPopup(message);
    };
}

/// <summary>A consent module for a platform without one: nothing is asked, adverts may be requested.</summary>
internal sealed class NoConsentNeeded : IConsentModule
{
    public static readonly NoConsentNeeded Instance = new();

    public ConsentStatus ConsentStatus => ConsentStatus.NotRequired;

    public bool CanRequestAds => true;

    public bool? PersonalizedAds => null;

    public ConsentRequestParameters? LastRequest => null;

    public bool IsFormShowing => false;

    public void Update(ConsentRequestParameters parameters, Action<FormError?> onComplete) => onComplete(null);

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onComplete) => onComplete(null);

    public void ShowPrivacyOptionsForm(Action<FormError?> onComplete) => onComplete(null);

    public void Reset()
    {
    }
}
