using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Rendering;

namespace Velquorin.Game.Gameplay;

/// <summary>The gameplay camera: a follow camera on the rig, the lens, and the motion blur the nitro switches on.</summary>
public static class CameraRig
{
    public const float RestingFieldOfView = 60f;
    public const float BoostFieldOfView = 74f;

    /// <summary>
    /// The chase camera behind a car of the size of the free sedan (1.45 m tall, 4.3 m long):
    /// distance, height above the car's centre and the height it aims at; bigger cars get more
    /// (<see cref="Framing"/>). Then how fast it follows the car up and down on the ground and in
    /// the air (1/s).
    /// </summary>
    public const float ChaseDistance = 7.5f;
    public const float ChaseHeight = 3.2f;
    public const float ChaseLookHeight = 1.2f;
    public const float ChaseHeightFollowRate = 6f;
    public const float ChaseAirHeightFollowRate = 3f;

    /// <summary>How fast (1/s) the camera swings round behind the car's heading on the ground: quick
    /// enough that through a bend the view looks down the road, not at the car's flank.</summary>
    public const float ChaseYawFollowRate = 6.5f;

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
        var follow = rig.AddComponent<FollowCamera>(f =>
        {
            // The levels are built round jumps: the view has to show where the car comes down.
            // A camera that keeps up with the car on the ramp and rises after it in the flight
            // stays above it, looking down at the landing deck past the car, instead of flying
            // level with the car and seeing only its back against the far edge of the gap.
            f.Distance = ChaseDistance;
            f.Height = ChaseHeight;
            f.LookHeight = ChaseLookHeight;
            f.HeightFollowRate = ChaseHeightFollowRate;
            f.AirHeightFollowRate = ChaseAirHeightFollowRate;
            f.YawFollowRate = ChaseYawFollowRate;
            f.Enabled = false;
        });
        rig.AddComponent<ChaseCameraSettings>(c => c.follow = follow);
        var blur = scene.CreateObject("MotionBlur", rig);
        blur.AddComponent<MotionBlur>(b =>
        {
            b.Amount = 0.55f;
            b.Enabled = false;
        });
        rig.SetActive(false);
        return (rig, camera);
    }

    /// <summary>
    /// The framing for a body of this size (width, height, length in metres): the camera moves
    /// back and up with the body's length and height so that the road 20 m past the nose still shows
    /// over the roof, and aims a little higher so the car keeps its place in the picture.
    /// </summary>
    public static (float Distance, float Height, float LookHeight) Framing(Vector3 bodySize)
    {
        // Low cars keep the standard height: the view over them is clear already.
        var taller = MathF.Max(bodySize.Y - ReferenceBody.Y, 0f);
        var longer = bodySize.Z - ReferenceBody.Z;
        return (ChaseDistance + 0.9f * longer + 1.0f * taller, ChaseHeight + 1.6f * taller, ChaseLookHeight + 0.6f * taller);
    }

    private static readonly Vector3 ReferenceBody = new(1.8f, 1.45f, 4.3f);
}
