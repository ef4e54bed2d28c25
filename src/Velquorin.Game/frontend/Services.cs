using Velquorin.Engine;
using Velquorin.Game.Ads;

namespace Velquorin.Game.Frontend;

/// <summary>How the screens reach the ad orchestrator and the sound controller.</summary>
internal static class Services
{
    /// <summary>
    /// The orchestrator, created from its template when none exists yet; null only when the
    /// game carries no "AdsController" template at all (then screens run without adverts).
    /// </summary>
    public static AdsController? Ads()
    {
        if (AdsController.Registered is { } registered) return registered;
        var runtime = Runtime.Current;
        if (runtime is null) return null;
        if (!runtime.Templates.Contains(AdsController.TemplateName) && runtime.FindFirst<AdsController>() is null) return null;
        var ads = AdsController.Instance;
        return ads.IsPresent() ? ads : null;
    }
}
