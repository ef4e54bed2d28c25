using Velquorin.Engine;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// The player's camera settings laid over the chase camera's own tuning: distance and height
/// scale the framing of the car being followed (each car keeps its own proportions), the field
/// of view replaces the lens at rest (the nitro widens it by as much as before), and smoothing
/// slows or quickens every follow rate. A change shows at once, also behind the pause panel in
/// slow motion: the camera jumps to its new place instead of drifting there.
/// </summary>
public sealed class ChaseCameraSettings : Component
{
    public FollowCamera? follow;

    private (float Yaw, float AirYaw, float Position, float Height, float AirHeight) _rates;
    private bool _changed = true;
    private Action<Velquorin.Engine.Storage.IPreferenceStore, string>? _onChanged;

    protected override void OnCreated()
    {
        if (follow is not null)
            _rates = (follow.YawFollowRate, follow.AirYawFollowRate, follow.PositionFollowRate, follow.HeightFollowRate, follow.AirHeightFollowRate);
    }

    protected override void OnEnabled()
    {
        _onChanged ??= (store, key) => _changed |= ReferenceEquals(store, Runtime.Prefs) && key.StartsWith("Camera", StringComparison.Ordinal);
        DesktopSettings.Changed += _onChanged;
        _changed = true;
    }

    protected override void OnDisabled()
    {
        if (_onChanged is not null) DesktopSettings.Changed -= _onChanged;
    }

    /// <summary>How much faster (above 1) or slower the camera follows for a smoothing of 0..1; 1 at the middle.</summary>
    public static float RateFactor(float smoothing) => MathF.Pow(2.5f, (0.5f - smoothing) * 2f);

    protected override void OnUpdate()
    {
        if (follow is null) return;
        var store = Runtime.Prefs;
        var framing = follow.Target?.Owner.GetComponent<ChaseFraming>();
        var distance = framing?.distance ?? CameraRig.ChaseDistance;
        var height = framing?.height ?? CameraRig.ChaseHeight;
        follow.Distance = distance * DesktopSettings.Get(store, DesktopSettings.CameraDistance);
        follow.Height = height * DesktopSettings.Get(store, DesktopSettings.CameraHeight);
        var rate = RateFactor(DesktopSettings.Get(store, DesktopSettings.CameraSmoothing));
        follow.YawFollowRate = _rates.Yaw * rate;
        follow.AirYawFollowRate = _rates.AirYaw * rate;
        follow.PositionFollowRate = _rates.Position * rate;
        follow.HeightFollowRate = _rates.Height * rate;
        follow.AirHeightFollowRate = _rates.AirHeight * rate;

        var fov = DesktopSettings.Get(store, DesktopSettings.CameraFieldOfView);
        var nitro = follow.Target?.Owner.GetComponent<NosHolder>();
        if (nitro is not null)
        {
            nitro.minFOV = fov;
            nitro.MaxFOV = fov + (CameraRig.BoostFieldOfView - CameraRig.RestingFieldOfView);
        }
        if (!_changed) return;
        _changed = false;
        if (follow.Camera is { } camera) camera.FieldOfView = fov;
        follow.Snap();
    }
}
