using Velquorin.Engine;
using Velquorin.Game.Foundation;
using Velquorin.Game.Platform;

namespace Velquorin.Game.Services;

/// <summary>Configures analytics once per run, then starts crash reporting; the game's events go through it.</summary>
public sealed class FirebaseAnalyticsInitializer : Component
{
    public const string SignUpMethod = "Google";

    public OnFirebaseAnalyticsAdded? FirebaseAnalyticsAddedEvent;
    public OnFirebaseCrashlyticsAdded? FirebaseCrashlyticsAddedEvent;

    public static FirebaseAnalyticsInitializer? Instance;

    public bool isInitialized;

    private static IAnalyticsService Analytics => CloudServices.Current.Analytics;

    protected override void OnCreated()
    {
        if (Instance.IsPresent() && !ReferenceEquals(Instance, this))
        {
            Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnEnabled() => FirebaseAnalyticsAddedEvent?.AddListener(InitializeFirebase_Analytics);

    protected override void OnDisabled() => FirebaseAnalyticsAddedEvent?.RemoveListener(InitializeFirebase_Analytics);

    /// <summary>Every remote fetch raises this; only the first does anything.</summary>
    public void InitializeFirebase_Analytics()
    {
        if (isInitialized) return;
        Log.Error("Analytics Trigger");
        var analytics = Analytics;
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.SetUserProperty(JsonLinesAnalytics.UserPropertySignUpMethod, SignUpMethod);
        analytics.SetSessionTimeoutDuration(new TimeSpan(0, 30, 0));
        isInitialized = true;
        FirebaseCrashlyticsAddedEvent?.InvokeEvent();
    }

    /// <summary>Logs " NAME" always, and sends the event once analytics is configured.</summary>
    public void LogFirebaseEvent(string eventName)
    {
        Log.Info(" " + eventName);
        if (isInitialized) Analytics.LogEvent(eventName);
    }

    /// <summary>Sends the event with one parameter once analytics is configured; writes no log line.</summary>
    public void LogFirebaseEvent(string eventName, string parameterName, string parameterValue)
    {
        if (isInitialized) Analytics.LogEvent(eventName, parameterName, parameterValue);
    }

    /// <summary>Sends the event with several parameters once analytics is configured; writes no log line.</summary>
    public void LogFirebaseEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        if (isInitialized) Analytics.LogEvent(eventName, parameters);
    }
}
