namespace Velquorin.Game.Foundation;

/// <summary>
/// The game's shared data objects: one instance of each channel and of the remote switches
/// for the whole run, handed to every scene builder that wires components to them.
/// </summary>
public sealed class GameData
{
    public OnFirebaseAdded FirebaseAdded { get; } = new() { DescriptionText = "The web view is warm: check the service dependencies." };

    public OnFirebaseRemoteConfigAdded FirebaseRemoteConfigAdded { get; } = new() { DescriptionText = "Services are available: fetch remote configuration." };

    public OnFirebaseAnalyticsAdded FirebaseAnalyticsAdded { get; } = new() { DescriptionText = "Remote configuration fetched: configure analytics." };

    public OnFirebaseCrashlyticsAdded FirebaseCrashlyticsAdded { get; } = new() { DescriptionText = "Analytics configured: configure crash reporting." };

    public OnAdsInitializerAdded AdsInitializerAdded { get; } = new() { DescriptionText = "Crash reporting configured: start the adverts." };

    public RemoteConfigAdsData RemoteConfigAdsData { get; } = RemoteConfigAdsData.CreateDefault();
}
