namespace Velquorin.Game.Foundation;

/// <summary>Advert formats that have a remote switch.</summary>
public enum RemoteConfigAdsKey_Admob
{
    OpenApp = 0,
    Banner = 1,
    BannerNative = 2,
    Interstitial = 3,
    Interstitial_Campaign = 4,
    Rewarded = 5,
}

/// <summary>Remote values that are not advert switches.</summary>
public enum RemoteConfigAdsKey_Other
{
    VersionUpdate = 0,
    InternetWarning = 1,
}

/// <summary>Screen position of a banner, numbered as the advertising network numbers them.</summary>
public enum BannerPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>The remote switch of one advert format.</summary>
public record struct AdmobAd(RemoteConfigAdsKey_Admob remoteConfigAdsKey, bool isUsed);

/// <summary>
/// The remote advert switches, shared by the orchestrator, remote configuration and the update
/// notice (one instance for the run). Not persisted: every run starts from the values shipped
/// with the game until remote configuration replaces them.
/// </summary>
public sealed class RemoteConfigAdsData
{
    public AdmobAd[] admobAd = Array.Empty<AdmobAd>();

    /// <summary>The latest published version number of the game (a number, despite the name).</summary>
    public double isUpdateVersionUsed;

    public bool isInternetWarningUsed;

    /// <summary>The shipped defaults: every format on, no internet warning.</summary>
    public static RemoteConfigAdsData CreateDefault() => new()
    {
        admobAd = Enum.GetValues<RemoteConfigAdsKey_Admob>().Select(k => new AdmobAd(k, true)).ToArray(),
    };

    /// <summary>The switch of the first entry with this key; false when none has it.</summary>
    public bool AdmobAdstatus(RemoteConfigAdsKey_Admob remoteConfigAdsKey)
    {
        foreach (var ad in admobAd)
        {
            if (ad.remoteConfigAdsKey == remoteConfigAdsKey) return ad.isUsed;
        }
        return false;
    }

    public void UpdateVersionStatus(double status) => isUpdateVersionUsed = status;

    public double UpdateVersionStatus() => isUpdateVersionUsed;

    public void InternetWarningStatus(bool status) => isInternetWarningUsed = status;

    public bool InternetWarningStatus() => isInternetWarningUsed;
}
