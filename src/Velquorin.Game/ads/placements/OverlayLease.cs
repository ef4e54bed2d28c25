using Velquorin.Engine;

namespace Velquorin.Game.Ads;

/// <summary>
/// A loading overlay a placement raised ahead of an advert. Until the advert is asked for, the
/// placement owns it and must lower it if it goes away; once asked, the advert's own outcome
/// (opened, closed, failed, not ready) lowers it.
/// </summary>
internal sealed class OverlayLease
{
    private SceneObject? _raised;

    public void Raise(SceneObject? overlay)
    {
        overlay?.SetActive(true);
        _raised = overlay;
    }

    public void HandOver() => _raised = null;

    public void Cancel()
    {
        if (_raised is { } overlay && overlay.IsPresent()) overlay.SetActive(false);
        _raised = null;
    }
}
