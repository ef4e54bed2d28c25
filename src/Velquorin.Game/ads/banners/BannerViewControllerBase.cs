using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;
using Velquorin.Game.Platform;

namespace Velquorin.Game.Ads;

/// <summary>
/// One banner view of the network, created on the first load and kept for the run: loaded,
/// shown, hidden and moved for the orchestrator, which is its only caller. While it shows, a
/// background image is painted behind it so the strip sits on a plate of the game's own.
/// </summary>
public abstract class BannerViewControllerBase : Component, IBannerUnit
{
    public string _adUnitId { get; set; } = HouseAdUnits.Banner;

    public BannerPosition _BannerPostions;

    public IBannerView? _bannerView;

    /// <summary>Painted behind a showing banner; a plain plate when unset.</summary>
    public Texture2D? tex;

    public bool isBannerBGShow;

    /// <summary>The banner's size on screen, in the overlay's pixels (see <see cref="GetBannerHeightWidth"/>).</summary>
    public float height;

    public float width;

    public float heightPadding = 15;

    public float widthPadding = 30;

    public bool IsBannerShow { get; set; }

    private protected abstract AdSize Size { get; }

    private static AdsController? Ads => AdsController.Registered;

    public void LoadAd()
    {
        if (_bannerView is null) CreateBannerView();
        Log.Info("Loading banner ad.");
        _bannerView!.LoadAd(new AdRequest { Personalized = Ads?.Consent.PersonalizedAds ?? true });
    }

    public void ShowAd()
    {
        if (_bannerView is null)
        {
            LoadAd();
            return;
        }
        IsBannerShow = true;
        Log.Info("Showing banner view.");
        _bannerView.Show();
        isBannerBGShow = true;
    }

    public void HideAd()
    {
        if (_bannerView is null) return;
        IsBannerShow = false;
        Log.Info("Hiding banner view.");
        _bannerView.Hide();
        isBannerBGShow = false;
    }

    public void DestroyAd()
    {
        if (_bannerView is null) return;
        Log.Info("Destroying banner view.");
        _bannerView.Destroy();
        _bannerView = null;
    }

    public void LogResponseInfo()
    {
        if (_bannerView?.GetResponseInfo() is { } info) Log.Info(info.ToString());
    }

    public bool IsBannerShowing() => IsBannerShow;

    public void ChangeBannerPosition(BannerPosition adPosition)
    {
        GetBannerHeightWidth();
        // Kept without a view too, so the view created later starts where it was asked to be.
        _BannerPostions = adPosition;
        _bannerView?.SetPosition(adPosition);
    }

    private void CreateBannerView()
    {
        Log.Info("Creating banner view.");
        var sdk = Ads?.Sdk ?? Runtime.Find<IMobileAdsSdk>() ?? new DormantAdsSdk();
        _bannerView = sdk.CreateBannerView(_adUnitId, Size, _BannerPostions);
        RegisterEventHandlers(_bannerView);
        Log.Info("Banner view created.");
    }

    private void RegisterEventHandlers(IBannerView view)
    {
        view.OnBannerAdLoaded += () =>
        {
            Log.Info("Banner view loaded an ad with response : " + (view.GetResponseInfo()?.ToString() ?? ""));
            GetBannerHeightWidth();
        };
        view.OnBannerAdLoadFailed += error => Log.Error("Banner view failed to load an ad with error : " + error);
        view.OnAdPaid += value => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Banner view paid {0} {1}.", value.Value, value.CurrencyCode));
        view.OnAdImpressionRecorded += () => Log.Info("Banner view recorded an impression.");
        view.OnAdClicked += () => Log.Info("Banner view was clicked.");
        view.OnAdFullScreenContentOpened += () =>
        {
            FullScreenContentOpened();
            GetBannerHeightWidth();
            Log.Info("Banner view full screen content opened.");
        };
        view.OnAdFullScreenContentClosed += () => Log.Info("Banner view full screen content closed.");
    }

    private protected abstract void FullScreenContentOpened();

    /// <summary>
    /// The banner's size for the background, in the overlay's pixels. The phone build converted
    /// the view's pixels with "pixels / dpi × 240", which is the pixel size itself only on the
    /// 240 dpi screens it was tuned on; on a 96 dpi monitor it would paint a plate two and a half
    /// times the banner, so the view's pixel size is used as it is.
    /// </summary>
    private void GetBannerHeightWidth()
    {
        if (_bannerView is null) return;
        height = _bannerView.GetHeightInPixels();
        width = _bannerView.GetWidthInPixels();
    }

    private void BannerBG(bool status) => isBannerBGShow = status;

    /// <summary>The background's rectangle on a screen of that size, or null where none is painted.</summary>
    public ScreenRect? BackgroundRect(float screenWidth, float screenHeight)
    {
        if (!isBannerBGShow) return null;
        var w = width + widthPadding;
        var h = height + heightPadding;
        float half = (int)screenWidth / 2;
        var centredX = half - width / 2 - widthPadding / 2;
        var rightX = screenWidth - width - widthPadding;
        var bottomY = screenHeight - height - heightPadding;
        (float X, float Y)? corner = _BannerPostions switch
        {
            BannerPosition.Top => (centredX, 0),
            BannerPosition.Bottom => (centredX, bottomY),
            BannerPosition.TopLeft => (0, 0),
            BannerPosition.TopRight => (rightX, 0),
            BannerPosition.BottomLeft => (0, bottomY),
            BannerPosition.BottomRight => (rightX, bottomY),
            _ => null,
        };
        return corner is { } c ? new ScreenRect(c.X, c.Y, w, h) : null;
    }

    protected override void OnOverlay(IOverlayCanvas canvas)
    {
        if (BackgroundRect(canvas.ScreenWidth, canvas.ScreenHeight) is not { } rect) return;
        if (tex is not null) canvas.Texture(rect, tex, TextureRect.Whole(tex), Color4.White);
        else canvas.RoundedRectangle(rect, 10, GameColors.Card);
    }
}

/// <summary>The regular banner: an anchored adaptive strip for a width of 320 units.</summary>
public sealed class BannerViewController : BannerViewControllerBase
{
    private static readonly AdSize Strip = AdSize.AnchoredAdaptive(320, landscape: true);

    private protected override AdSize Size => Strip;

    private protected override void FullScreenContentOpened()
    {
        IsBannerShow = true;
        isBannerBGShow = true;
    }
}

/// <summary>The larger banner the game shows on its panels: a 300 × 250 medium rectangle.</summary>
public sealed class NativeBannerViewController : BannerViewControllerBase
{
    public NativeBannerViewController() => _adUnitId = HouseAdUnits.Native;

    private protected override AdSize Size => AdSize.MediumRectangle;

    private protected override void FullScreenContentOpened() => IsBannerShow = true;
}

/// <summary>Marks the object of the regular banner's controller.</summary>
public sealed class BannerCp : Component { }

/// <summary>Marks the object of the native banner's controller.</summary>
public sealed class BannerNativeCp : Component { }
