using Velquorin.Engine;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// How the chase camera frames one car: a tall truck needs the camera further back and higher
/// than a low sports car, or its box fills the middle of the screen and hides the ramps ahead.
/// Sits on each drivable car; the gameplay manager applies it when it puts the camera on the car.
/// </summary>
public sealed class ChaseFraming : Component
{
    /// <summary>Metres behind the car's centre, height of the camera and of its aim above it.</summary>
    public float distance = CameraRig.ChaseDistance;
    public float height = CameraRig.ChaseHeight;
    public float lookHeight = CameraRig.ChaseLookHeight;

    public void ApplyTo(FollowCamera follow)
    {
        follow.Distance = distance;
        follow.Height = height;
        follow.LookHeight = lookHeight;
    }
}
