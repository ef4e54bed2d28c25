using System.Text.Json;
using Velquorin.Engine;

namespace Velquorin.Game.Platform;

/// <summary>Which region the consent module pretends the player is in (testing only).</summary>
public enum DebugGeography
{
    Disabled,
    Eea,
    NotEea,
}

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; init; } = DebugGeography.Disabled;

    public IReadOnlyList<string> TestDeviceHashedIds { get; init; } = Array.Empty<string>();
}

/// <summary>The parameters of a consent-information update.</summary>
public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }

    public ConsentDebugSettings? ConsentDebugSettings { get; init; }
}

/// <summary>A failure of the consent update or form; <see cref="Message"/> is what the game passes on.</summary>
public sealed class FormError(int errorCode, string message)
{
    public int ErrorCode { get; } = errorCode;

    public string Message { get; } = message;

    public override string ToString() => Message;
}

/// <summary>
/// The consent module of the ads SDK: the stored consent status, its update, the consent form
/// and the reset. Every completion arrives on the main thread.
/// </summary>
public interface IConsentModule
{
    ConsentStatus ConsentStatus { get; }

    /// <summary>The status is obtained or not required.</summary>
    bool CanRequestAds { get; }

    /// <summary>The player's answer to the form: true consented, false declined, null never answered.</summary>
    bool? PersonalizedAds { get; }

    /// <summary>The parameters of the last update (null before the first).</summary>
    ConsentRequestParameters? LastRequest { get; }

    /// <summary>The form is on screen, waiting for the player's answer.</summary>
    bool IsFormShowing { get; }

    /// <summary>Refreshes the consent information; <paramref name="onComplete"/> gets null or the error.</summary>
    void Update(ConsentRequestParameters parameters, Action<FormError?> onComplete);

    /// <summary>Shows the consent form when the status is required; completes at once with null otherwise. Asked again while it shows, it completes both with the one answer.</summary>
    void LoadAndShowConsentFormIfRequired(Action<FormError?> onComplete);

    /// <summary>Shows the form again so the player can change an answer, where the region asks for one; completes at once with null otherwise.</summary>
    void ShowPrivacyOptionsForm(Action<FormError?> onComplete);

    /// <summary>Forgets the stored consent information: the status is unknown again.</summary>
    void Reset();
}

/// <summary>Where the consent module keeps the player's status between launches.</summary>
public interface IConsentStore
{
    (ConsentStatus Status, bool? Personalized) Load();

    void Save(ConsentStatus status, bool? personalized);
}

public sealed class MemoryConsentStore : IConsentStore
{
    private (ConsentStatus, bool?) _value = (ConsentStatus.Unknown, null);

    public (ConsentStatus Status, bool? Personalized) Load() => _value;

    public void Save(ConsentStatus status, bool? personalized) => _value = (status, personalized);
}

/// <summary>
/// <c>consent.json</c> in the data folder, written whole to a temporary file and moved over the
/// old one, so a crash mid-write leaves the previous answer. A missing or unreadable file reads
/// as never asked.
/// </summary>
public sealed class FileConsentStore(string path, Action<string> warn) : IConsentStore
{
    public const string FileName = "consent.json";

    public string Path { get; } = path;

    public (ConsentStatus Status, bool? Personalized) Load()
    {
        try
        {
            if (!File.Exists(Path)) return (ConsentStatus.Unknown, null);
            using var doc = JsonDocument.Parse(File.ReadAllText(Path));
            var root = doc.RootElement;
            var status = root.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String && ConsentModuleNames.TryParseStatus(s.GetString()!, out var parsed)
                ? parsed
                : throw new JsonException("\"status\" is missing or not one of undetermined, not-required, required, obtained");
            bool? personalized = root.TryGetProperty("personalized", out var p) && p.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.GetBoolean() : null;
            return (status, personalized);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            warn($"{Path}: the stored consent cannot be read ({e.Message}); the player will be asked again.");
            return (ConsentStatus.Unknown, null);
        }
    }

    public void Save(ConsentStatus status, bool? personalized)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = Path + ".tmp";
            var personalizedText = personalized is { } b ? (b ? "true" : "false") : "null";
            File.WriteAllText(temp, $"{{ \"status\": \"{ConsentModuleNames.Name(status)}\", \"personalized\": {personalizedText} }}\n");
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"{Path}: the consent answer cannot be stored ({e.Message}); it holds for this run only.");
        }
    }
}

public static class ConsentModuleNames
{
    /// <summary>The names scripts and the stored file use.</summary>
    public static string Name(ConsentStatus status) => status switch
    {
        ConsentStatus.NotRequired => "not-required",
        ConsentStatus.Required => "required",
        ConsentStatus.Obtained => "obtained",
        _ => "undetermined",
    };

    public static bool TryParseStatus(string name, out ConsentStatus status)
    {
        foreach (var s in Enum.GetValues<ConsentStatus>())
        {
            if (Name(s) != name) continue;
            status = s;
            return true;
        }
        status = default;
        return false;
    }
}

/// <summary>What the consent form asks; the in-window dialog draws it and reports the answer.</summary>
public interface IConsentFormView
{
    /// <summary>Puts the form on screen; <paramref name="answered"/> gets true (consent) or false (decline).</summary>
    void Open(Action<bool> answered);

    void Close();

    bool IsOpen { get; }
}

/// <summary>
/// The desktop's consent module. Its status lives in an <see cref="IConsentStore"/>; whether the
/// form is required comes from the region setting (the EEA requires it); the form is drawn in
/// the window. Completions go through the engine's main-thread dispatcher, a frame later, as the
/// platform's would.
/// </summary>
public sealed class SimulatedConsentModule : IConsentModule
{
    private readonly Runtime _runtime;
    private readonly IConsentStore _store;
    private readonly Func<IConsentFormView> _form;
    private Action<FormError?>? _formDone;
    private ConsentStatus _status;
    private bool? _personalized;

    public SimulatedConsentModule(Runtime runtime, IConsentStore store, ConsentRegion region, Func<IConsentFormView> form)
    {
        _runtime = runtime;
        _store = store;
        _form = form;
        Region = region;
        (_status, _personalized) = store.Load();
    }

    public ConsentRegion Region { get; set; }

    public ConsentStatus ConsentStatus => _status;

    public bool CanRequestAds => _status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public bool? PersonalizedAds => _personalized;

    public ConsentRequestParameters? LastRequest { get; private set; }

    /// <summary>The form is on screen and waits for an answer.</summary>
    public bool IsFormShowing => _formDone is not null;

    /// <summary>Overwrites the stored status, as an earlier launch would have left it.</summary>
    public void SetStoredStatus(ConsentStatus status)
    {
        _status = status;
        if (status != ConsentStatus.Obtained) _personalized = null;
        _store.Save(_status, _personalized);
    }

    private bool RegionRequiresForm(ConsentRequestParameters? request) =>
        (request?.ConsentDebugSettings?.DebugGeography ?? DebugGeography.Disabled) switch
        {
            DebugGeography.Eea => true,
            DebugGeography.NotEea => false,
            _ => Region == ConsentRegion.Eea,
        };

    public void Update(ConsentRequestParameters parameters, Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        LastRequest = parameters;
        if (_runtime.Find<Engine.Device.DeviceInfo>() is { Offline: true })
        {
            Complete(onComplete, new FormError(2, "Error making request: the consent information cannot be refreshed without an internet connection."));
            return;
        }
        if (!RegionRequiresForm(parameters)) _status = ConsentStatus.NotRequired;
        else if (_status != ConsentStatus.Obtained) _status = ConsentStatus.Required;
        _store.Save(_status, _personalized);
        Complete(onComplete, null);
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onComplete)
    {
        if (_status != ConsentStatus.Required)
        {
            Complete(onComplete, null);
            return;
        }
        OpenForm(onComplete);
    }

    public void ShowPrivacyOptionsForm(Action<FormError?> onComplete)
    {
        if (!RegionRequiresForm(LastRequest))
        {
            Complete(onComplete, null);
            return;
        }
        OpenForm(onComplete);
    }

    private void OpenForm(Action<FormError?> onComplete)
    {
        if (_formDone is not null)
        {
            // A second flow while the form is up waits for the same answer: failing it would
            // let that flow run the game on behind the form the first one is showing.
            _formDone += onComplete;
            return;
        }
        _formDone = onComplete;
        _form().Open(Answer);
    }

    /// <summary>The player's answer: either makes the status obtained and records whether adverts may be personalised.</summary>
    public void Answer(bool consent)
    {
        if (_formDone is not { } done) return;
        _formDone = null;
        _form().Close();
        _status = ConsentStatus.Obtained;
        _personalized = consent;
        _store.Save(_status, _personalized);
        Complete(done, null);
    }

    /// <summary>The form fails to load or show: it goes, and the error reaches the waiting caller.</summary>
    public void FailForm(string message = "The consent form could not be loaded.")
    {
        if (_formDone is not { } done) return;
        _formDone = null;
        _form().Close();
        Complete(done, new FormError(1, message));
    }

    public void Reset()
    {
        _status = ConsentStatus.Unknown;
        _personalized = null;
        _store.Save(_status, _personalized);
    }

    private void Complete(Action<FormError?> onComplete, FormError? error) => _runtime.MainThread.Post(() => onComplete(error));
}
