using Velquorin.Engine;
using Velquorin.Engine.Physics;
using Velquorin.Engine.Rendering;

namespace Velquorin.Game.Gameplay;

/// <summary>The gameplay camera: a follow camera on the rig, the lens, and the motion blur the nitro switches on.</summary>
public static class CameraRig
{
    public const float RestingFieldOfView = 60f;
    public const float BoostFieldOfView = 74f;

    /// <summary>The chase camera's height above the car, and how fast it follows the car up and down on the ground and in the air (1/s).</summary>
    public const float ChaseHeight = 3.2f;
    public const float ChaseHeightFollowRate = 6f;
    public const float ChaseAirHeightFollowRate = 3f;

    public static (SceneObject Rig, Camera Camera) Build(Scene scene)
    {
        var rig = scene.CreateObject("GameplayCamera");
        rig.Tag = Camera.MainCameraTag;
        var camera = rig.AddComponent<Camera>(c =>
        {
            c.FieldOfView = RestingFieldOfView;
            c.NearClip = 0.2f;
            c.FarClip = 900f;
        });
        rig.AddComponent<FollowCamera>(f =>
        {
            // The levels are built round jumps: the view has to show where the car comes down.
            // A camera that keeps up with the car on the ramp and rises after it in the flight
            // stays above it, looking down at the landing deck past the car, instead of flying
            // level with the car and seeing only its back against the far edge of the gap.
            f.Height = ChaseHeight;
            f.HeightFollowRate = ChaseHeightFollowRate;
            f.AirHeightFollowRate = ChaseAirHeightFollowRate;
            f.Enabled = false;
        });
        var blur = scene.CreateObject("MotionBlur", rig);
        blur.AddComponent<MotionBlur>(b =>
        {
            b.Amount = 0.55f;
            b.Enabled = false;
        });
        rig.SetActive(false);
        return (rig, camera);
    }
}
