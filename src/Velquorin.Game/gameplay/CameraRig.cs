using Velquorin.Engine;
using Velquorin.Engine.Physics;
using Velquorin.Engine.Rendering;

namespace Velquorin.Game.Gameplay;

/// <summary>The gameplay camera: a follow camera on the rig, the lens, and the motion blur the nitro switches on.</summary>
public static class CameraRig
{
    public const float RestingFieldOfView = 60f;
    public const float BoostFieldOfView = 74f;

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
        rig.AddComponent<FollowCamera>(f => f.Enabled = false);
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
