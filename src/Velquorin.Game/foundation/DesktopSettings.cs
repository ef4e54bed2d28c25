using Velquorin.Engine.Storage;

namespace Velquorin.Game.Foundation;

/// <summary>When the on-screen driving controls are drawn on the desktop.</summary>
public enum TouchControlsMode
{
    /// <summary>After a mouse or touch press on the HUD; hidden again while keys or a gamepad drive.</summary>
    Auto = 0,
    Always = 1,
    Never = 2,
}

public enum ShadowQuality
{
    Off = 0,
    Low = 1,
    High = 2,
}

/// <summary>
/// The desktop's settings in the preference store: their keys, defaults and ranges. Every key
/// is new beside the progress keys (whose names, types and meanings stay as they are); an
/// absent key reads as its default, a stored value out of range is clamped when read and left
/// as stored. Writers announce the key they changed through <see cref="Changed"/>, so the
/// window and the camera apply a change at once.
/// </summary>
public static class DesktopSettings
{
    // Camera: overrides of the chase camera's own tuning (which differs per car).
    public const string CameraDistanceKey = "CameraDistance";
    public const string CameraHeightKey = "CameraHeight";
    public const string CameraFieldOfViewKey = "CameraFieldOfView";
    public const string CameraSmoothingKey = "CameraSmoothing";

    // Window and graphics, applied by the desktop host.
    public const string FullscreenKey = "Fullscreen";
    public const string WindowWidthKey = "WindowWidth";
    public const string WindowHeightKey = "WindowHeight";
    public const string ResolutionScaleKey = "ResolutionScale";
    public const string VSyncKey = "VSync";
    public const string FrameCapKey = "FrameCap";
    public const string ShadowQualityKey = "ShadowQuality";
    public const string MotionBlurKey = "MotionBlur";

    // General.
    public const string PauseOnFocusLossKey = "PauseOnFocusLoss";
    public const string TouchControlsKey = "TouchControls";
    public const string GamepadDeadZoneKey = "GamepadDeadZone";

    /// <summary>A setting the player can step through: its key, default, range and step.</summary>
    public sealed record Range(string Key, float Default, float Min, float Max, float Step)
    {
        public float Clamp(float value) => float.IsNaN(value) ? Default : Math.Clamp(value, Min, Max);
    }

    /// <summary>Multiplies the car's chase distance.</summary>
    public static readonly Range CameraDistance = new(CameraDistanceKey, 1f, 0.6f, 1.6f, 0.1f);

    /// <summary>Multiplies the car's chase height.</summary>
    public static readonly Range CameraHeight = new(CameraHeightKey, 1f, 0.5f, 2.2f, 0.1f);

    /// <summary>The lens at rest, in degrees (the nitro widens it by the same amount as before).</summary>
    public static readonly Range CameraFieldOfView = new(CameraFieldOfViewKey, 60f, 45f, 90f, 5f);

    /// <summary>0 follows the car stiffly, 1 lags the most; 0.5 is the camera's own tuning.</summary>
    public static readonly Range CameraSmoothing = new(CameraSmoothingKey, 0.5f, 0f, 1f, 0.1f);

    /// <summary>The share of the window's pixels the 3D scene is drawn at (the UI stays sharp).</summary>
    public static readonly Range ResolutionScale = new(ResolutionScaleKey, 1f, 0.5f, 1f, 0.05f);

    public static readonly Range GamepadDeadZone = new(GamepadDeadZoneKey, 0.15f, 0f, 0.5f, 0.05f);

    /// <summary>The frame caps offered; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];

    public const int DefaultFrameCap = 60;

    /// <summary>The window size a first run opens at.</summary>
    public const int DefaultWindowWidth = 1280, DefaultWindowHeight = 720;

    /// <summary>Raised with the store and the key after every write made through these settings (listeners keep to their own store).</summary>
    public static event Action<IPreferenceStore, string>? Changed;

    public static float Get(IPreferenceStore store, Range range) =>
        store.HasKey(range.Key) ? range.Clamp(store.GetFloat(range.Key)) : range.Default;

    public static void Set(IPreferenceStore store, Range range, float value)
    {
        // Steps are decimal; keep 0.7 from being stored as 0.70000005 after ten additions.
        store.SetFloat(range.Key, MathF.Round(range.Clamp(value), 3));
        Changed?.Invoke(store, range.Key);
    }

    public static bool GetSwitch(IPreferenceStore store, string key, bool byDefault) =>
        store.HasKey(key) ? store.GetInt(key) != 0 : byDefault;

    public static void SetSwitch(IPreferenceStore store, string key, bool on)
    {
        store.SetInt(key, on ? 1 : 0);
        Changed?.Invoke(store, key);
    }

    public static void SetInt(IPreferenceStore store, string key, int value)
    {
        store.SetInt(key, value);
        Changed?.Invoke(store, key);
    }

    public static bool Fullscreen(IPreferenceStore store) => GetSwitch(store, FullscreenKey, false);

    public static bool VSync(IPreferenceStore store) => GetSwitch(store, VSyncKey, true);

    public static bool MotionBlur(IPreferenceStore store) => GetSwitch(store, MotionBlurKey, true);

    public static bool PauseOnFocusLoss(IPreferenceStore store) => GetSwitch(store, PauseOnFocusLossKey, true);

    /// <summary>The frame cap in frames a second (0: none); a stored value not on the list reads as the default.</summary>
    public static int FrameCap(IPreferenceStore store)
    {
        if (!store.HasKey(FrameCapKey)) return DefaultFrameCap;
        var v = store.GetInt(FrameCapKey);
        return Array.IndexOf(FrameCaps, v) >= 0 ? v : DefaultFrameCap;
    }

    public static ShadowQuality Shadows(IPreferenceStore store) =>
        store.HasKey(ShadowQualityKey) ? (ShadowQuality)Math.Clamp(store.GetInt(ShadowQualityKey), 0, 2) : ShadowQuality.High;

    public static TouchControlsMode TouchControls(IPreferenceStore store) =>
        store.HasKey(TouchControlsKey) ? (TouchControlsMode)Math.Clamp(store.GetInt(TouchControlsKey), 0, 2) : TouchControlsMode.Auto;

    /// <summary>The remembered window size; the first run's when none is stored (or a stored one is absurd).</summary>
    public static (int Width, int Height) WindowSize(IPreferenceStore store)
    {
        var w = store.GetInt(WindowWidthKey);
        var h = store.GetInt(WindowHeightKey);
        return w >= 320 && h >= 240 && w <= 16384 && h <= 16384 ? (w, h) : (DefaultWindowWidth, DefaultWindowHeight);
    }

    /// <summary>Remembers a windowed size (not announced: the window already has it).</summary>
    public static void RememberWindowSize(IPreferenceStore store, int width, int height)
    {
        if (width < 320 || height < 240) return;
        if (store.GetInt(WindowWidthKey) == width && store.GetInt(WindowHeightKey) == height) return;
        store.SetAll([PreferenceWrite.Int(WindowWidthKey, width), PreferenceWrite.Int(WindowHeightKey, height)]);
    }

    /// <summary>A camera preset: distance and height factors, field of view, smoothing.</summary>
    public sealed record CameraPreset(string Name, float Distance, float Height, float FieldOfView, float Smoothing);

    public static readonly CameraPreset[] CameraPresets =
    [
        new("NORMAL", 1f, 1f, 60f, 0.5f),
        new("NEAR", 0.7f, 0.8f, 65f, 0.4f),
        new("FAR", 1.4f, 1.2f, 58f, 0.6f),
        new("HIGH", 1.1f, 2f, 60f, 0.5f),
    ];

    public static void ApplyCameraPreset(IPreferenceStore store, CameraPreset preset)
    {
        Set(store, CameraDistance, preset.Distance);
        Set(store, CameraHeight, preset.Height);
        Set(store, CameraFieldOfView, preset.FieldOfView);
        Set(store, CameraSmoothing, preset.Smoothing);
    }

    /// <summary>The preset the stored camera matches, or null for a setting of the player's own.</summary>
    public static CameraPreset? CurrentCameraPreset(IPreferenceStore store)
    {
        foreach (var p in CameraPresets)
        {
            if (Near(Get(store, CameraDistance), p.Distance) && Near(Get(store, CameraHeight), p.Height)
                && Near(Get(store, CameraFieldOfView), p.FieldOfView) && Near(Get(store, CameraSmoothing), p.Smoothing))
                return p;
        }
        return null;
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.001f;

    /// <summary>A graphics preset: what the "low" and "high" buttons set.</summary>
    public sealed record GraphicsPreset(string Name, float ResolutionScale, ShadowQuality Shadows, bool MotionBlur);

    /// <summary>Low holds 60 frames a second on a software renderer; high is the full picture.</summary>
    public static readonly GraphicsPreset LowGraphics = new("LOW", 0.5f, ShadowQuality.Off, false);

    public static readonly GraphicsPreset HighGraphics = new("HIGH", 1f, ShadowQuality.High, true);

    public static void ApplyGraphicsPreset(IPreferenceStore store, GraphicsPreset preset)
    {
        Set(store, ResolutionScale, preset.ResolutionScale);
        SetInt(store, ShadowQualityKey, (int)preset.Shadows);
        SetSwitch(store, MotionBlurKey, preset.MotionBlur);
    }
}
