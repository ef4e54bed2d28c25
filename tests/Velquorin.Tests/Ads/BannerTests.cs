/*
 * Checks the regular and the native banner controllers: where their view is created, when they
 * count as showing, and where the background plate behind a banner lies. The controllers talk to
 * ScriptedSdk, whose Banners list gives the tests the views to raise events on. Plate geometry is
 * checked as a computed rectangle and, after a frame has run, as the image in the scene. Loading
 * has to come before showing, since a first ShowAd just starts a load.
 */
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Logging;
using Velquorin.Engine.UI;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;
using Velquorin.Game.Platform;

namespace Velquorin.Tests.Ads;

public sealed class BannerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedSdk _sdk = new();
    private readonly AdsController _ads;

    /// <summary>
    /// The reset comes before Instance is read, so the controller belongs to this test's host, and
    /// the fake SDK is in place before the first frame.
    /// </summary>
    public BannerTests()
    {
        AdsController.ResetStatics();
        AdsTemplates.Register(_host.Runtime, new GameData());
        _ads = AdsController.Instance;
        _ads.Sdk = _sdk;
        _host.StepFrame();
    }

    public void Dispose() => _host.Dispose();

    private BannerViewController Banner => (BannerViewController)_ads.banner!;
    private NativeBannerViewController Native => (NativeBannerViewController)_ads.nativeBanner!;

    [Fact]
    public void A_position_asked_for_before_any_load_is_where_the_view_is_created()
    {
        Banner.ChangeBannerPosition(BannerPosition.TopRight);
        Assert.Empty(_sdk.Banners);
        Banner.LoadAd();
        Assert.Equal(BannerPosition.TopRight, _sdk.Banners.Single().CreatedAt);
        // Searching for "anner" matches both "Banner" and "banner"; the lines must come in this
        // order with no others among them.
        Assert.Equal(
            new[] { "Creating banner view.", "Banner view created.", "Loading banner ad." },
            _host.Capture.Lines.Where(l => l.Contains("anner", StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void Showing_before_any_load_only_starts_one_and_marks_nothing_as_showing()
    {
        Banner.ShowAd();
        Assert.Equal(1, _sdk.Banners.Single().Loads);
        Assert.False(Banner.IsBannerShow);
        Assert.False(Banner.isBannerBGShow);
        Assert.False(_sdk.Banners[0].IsVisible);
    }

    /// <summary>
    /// The plate is 30 wider and 15 higher than the 320 by 50 banner, so 350 by 65. On 1920 by
    /// 1080, centring gives x = (1920 - 350) / 2 = 785, the right edge 1920 - 350 = 1570 and the
    /// bottom 1080 - 65 = 1015.
    /// </summary>
    [Theory]
    [InlineData(BannerPosition.Top, 785, 0)]
    [InlineData(BannerPosition.Bottom, 785, 1015)]
    [InlineData(BannerPosition.TopLeft, 0, 0)]
    [InlineData(BannerPosition.TopRight, 1570, 0)]
    [InlineData(BannerPosition.BottomLeft, 0, 1015)]
    [InlineData(BannerPosition.BottomRight, 1570, 1015)]
    public void The_background_sits_on_the_screen_centre_side_of_the_banner(BannerPosition position, float x, float y)
    {
        Banner.LoadAd();
        Banner.ShowAd();
        Banner.ChangeBannerPosition(position);
        (Banner.width, Banner.height) = (320, 50);
        Assert.Equal(new ScreenRect(x, y, 350, 65), Banner.BackgroundRect(1920, 1080));
    }

    [Fact]
    public void A_centred_banner_paints_no_background_and_a_hidden_one_none_until_shown_again()
    {
        Banner.LoadAd();
        Banner.ShowAd();
        Banner.ChangeBannerPosition(BannerPosition.Center);
        // The flag stays on for a centred banner; it is the position that yields no rectangle.
        Assert.True(Banner.isBannerBGShow);
        Assert.Null(Banner.BackgroundRect(1920, 1080));

        Banner.ChangeBannerPosition(BannerPosition.Top);
        Banner.HideAd();
        Assert.Null(Banner.BackgroundRect(1920, 1080));
        Assert.False(Banner.IsBannerShow);
        Banner.ShowAd();
        Assert.NotNull(Banner.BackgroundRect(1920, 1080));

        // Drawn one layer under the network's banners, at the rectangle, in the screen's pixels.
        _host.StepFrame();
        var plate = _host.Runtime.FindObject(nameof(BannerViewController) + "Plate/Plate")?.GetComponent<Image>();
        Assert.NotNull(plate);
        Assert.True(plate!.Owner.ActiveInHierarchy);
        Assert.Same(Banner.tex, plate.Texture);
        // Worked out again for 1280 by 720, the size the drawn plate is compared at, and matched
        // to two decimals.
        var expected = Banner.BackgroundRect(1280, 720)!.Value;
        var drawn = plate.RectTransform.ScreenRect!.Value;
        Assert.Equal(expected.X, drawn.X, 2);
        Assert.Equal(expected.Y, drawn.Y, 2);
        Assert.Equal(expected.Width, drawn.Width, 2);
        Assert.Equal(expected.Height, drawn.Height, 2);

        Banner.HideAd();
        // The plate follows the hidden state when a frame runs, not inside HideAd.
        _host.StepFrame();
        Assert.False(plate.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void A_load_measures_the_view_and_only_the_regular_banners_opened_event_lights_its_background()
    {
        Banner.LoadAd();
        Native.LoadAd();
        // Views are listed in order of creation, so the regular banner, loaded first, is at index
        // 0.
        var (banner, native) = (_sdk.Banners[0], _sdk.Banners[1]);
        Assert.Equal(AdSize.MediumRectangle, native.Size);
        Assert.Equal(AdSize.AnchoredAdaptive(320, landscape: true), banner.Size);

        banner.Loaded();
        Assert.Equal((banner.GetWidthInPixels(), banner.GetHeightInPixels()), (Banner.width, Banner.height));
        Assert.Contains("Banner view loaded an ad with response : " + banner.GetResponseInfo(), _host.Capture.Lines);

        banner.Open();
        native.Open();
        Assert.True(Banner.IsBannerShow && Banner.isBannerBGShow);
        Assert.True(Native.IsBannerShow);
        Assert.False(Native.isBannerBGShow);
        // Both controllers log the same words, hence two lines.
        Assert.Equal(2, _host.Capture.Count("Banner view full screen content opened."));
    }

    [Fact]
    public void A_failed_load_is_logged_and_changes_nothing_else()
    {
        Banner.LoadAd();
        Banner.ShowAd();
        _sdk.Banners[0].FailToLoad();
        Assert.True(Banner.IsBannerShow);
        Assert.Contains(_host.Capture.Entries, e => e.Level == LogLevel.Error && e.Message == "Banner view failed to load an ad with error : Code: 3, Message: no fill");
        _sdk.Banners[0].Quiet();
        // The default payment has a zero amount and no currency, which leaves the gap before the
        // full stop.
        Assert.Contains("Banner view paid 0 .", _host.Capture.Lines);
        Assert.Contains("Banner view full screen content closed.", _host.Capture.Lines);
    }
}
