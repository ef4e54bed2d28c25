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

    private Image? _plate;

    /// <summary>
    /// The plate sits on a canvas of its own just under the network's banners. On a phone the
    /// banner is a view above the game's whole surface, so a plate painted in the overlay pass lies
    /// under it; here the banners are drawn with the screens, below the overlay pass, so the plate
    /// is drawn one layer under them instead, at the same rectangle.
    /// </summary>
    protected override void OnLateUpdate()
    {
        var canvasSize = Runtime.Find<Engine.Device.DeviceInfo>() is { } device ? new System.Numerics.Vector2(device.ScreenWidth, device.ScreenHeight) : Canvas.DefaultReferenceResolution;
        var rect = BackgroundRect(canvasSize.X, canvasSize.Y);
        if (rect is null)
        {
            if (_plate.IsPresent()) _plate!.Owner.SetActive(false);
            return;
        }
        var plate = _plate.IsPresent() ? _plate! : _plate = BuildPlate();
        plate.Owner.SetActive(true);
        var k = Canvas.ScaleFor(canvasSize, Canvas.DefaultReferenceResolution, 0.5f);
        var r = rect.Value;
        var t = plate.RectTransform;
        t.AnchoredPosition = new System.Numerics.Vector2(r.X / k, -r.Y / k);
        t.SizeDelta = new System.Numerics.Vector2(r.Width / k, r.Height / k);
        plate.Texture = tex;
        if (tex is null) plate.Color = GameColors.Card;
    }

    private Image BuildPlate()
    {
        var canvas = Runtime.Scenes.PersistentScene.CreateObject(GetType().Name + "Plate");
        canvas.AddComponent<Canvas>(c =>
        {
            c.SortingOrder = PlateSortingOrder;
            c.KeyboardNavigation = false;
        });
        canvas.AddComponent<RectTransform>(r => r.Stretch());
        var plate = Runtime.Scenes.PersistentScene.CreateObject("Plate", canvas);
        plate.AddComponent<RectTransform>(r =>
        {
            r.SetAnchors(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(0, 1));
            r.Pivot = new System.Numerics.Vector2(0, 1);
        });
        return plate.AddComponent<Image>(i =>
        {
            i.RaycastTarget = false;
            i.CornerRadius = 10;
        });
    }

    /// <summary>Just under the network's banner strip.</summary>
    public const int PlateSortingOrder = HouseBannerStrip.SortingOrder - 1;

    protected override void OnDestroyed()
    {
        if (_plate.IsPresent()) Destroy(_plate!.Owner.Parent!);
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
