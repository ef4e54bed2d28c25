using Velquorin.Engine;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Ads;

/// <summary>A panel that shows the native banner at its own position while it is open.</summary>
public sealed class NativeBanner : Component
{
    public BannerPosition _BannerPostions = BannerPosition.BottomLeft;

    protected override void OnEnabled()
    {
        if (AdSequences.Orchestrator() is not { } ads) return;
        ads.ChangeNativeBannerPosition(_BannerPostions);
        ads.ShowBannerNative();
    }

    protected override void OnDisabled()
    {
        if (AdSequences.Orchestrator() is not { } ads) return;
        ads.HideBannerNative();
        ads.ShowBanner();
    }
}
