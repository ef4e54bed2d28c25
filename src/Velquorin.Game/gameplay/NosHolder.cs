using Velquorin.Engine;
using Velquorin.Engine.Physics;
using Velquorin.Engine.Rendering;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// The nitro on one car: while the boost runs it pushes the car forward, shows the afterburner
/// and widens the camera's view; otherwise it narrows the view back to rest. The boost ends as
/// soon as the first wheel leaves the ground.
/// </summary>
public sealed class NosHolder : Component
{
    public float value = 10f;
    public float maxVelocity = 50f;
    public float CameraFovSpeed = 10f;
    public Rigidbody? m_rigidbody;
    public SceneObject? AfterBurner;
    public Camera? mainCam;
    public float minFOV;
    public float MaxFOV;
    public bool IsNosCollected;
    public bool IsNosRun;
    public CarController? rccCar;

    protected override void OnCreated()
    {
        rccCar = GetComponent<CarController>();
        m_rigidbody = GetComponent<Rigidbody>();
        Log.Info(mainCam is null ? "null" : mainCam.ToString());
    }

    protected override void OnPhysicsStep()
    {
        var dt = Clock.FixedDeltaTime;
        if (IsNosRun)
        {
            AfterBurner?.SetActive(true);
            var body = m_rigidbody!;
            if (body.Velocity.Length() < maxVelocity) body.AddForce(body.Transform.Forward * value, ForceMode.Acceleration);
            if (mainCam is not null && mainCam.FieldOfView < MaxFOV) mainCam.FieldOfView += CameraFovSpeed * dt;
        }
        else
        {
            AfterBurner?.SetActive(false);
            if (mainCam is not null)
            {
                if (mainCam.FieldOfView > minFOV) mainCam.FieldOfView -= CameraFovSpeed * dt;
                else if (mainCam.FieldOfView < minFOV) mainCam.FieldOfView = minFOV;
            }
        }

        if (rccCar is { } car && car.Wheels.Count > 0 && !car.Wheels[0].IsGrounded && IsNosRun)
        {
            GamePlayManager.instance?.NosUp();
            IsNosRun = false;
        }
    }
}
