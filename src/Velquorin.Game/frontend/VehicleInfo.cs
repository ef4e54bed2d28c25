namespace Velquorin.Game.Frontend;

/// <summary>The four ratings of a vehicle, in their stored order.</summary>
public struct VehicleInfo
{
    public float speed;
    public float handling;
    public float acceleration;
    public float grip;

    public VehicleInfo(float speed, float handling, float acceleration, float grip)
    {
        this.speed = speed;
        this.handling = handling;
        this.acceleration = acceleration;
        this.grip = grip;
    }

    /// <summary>Takes over speed, handling and acceleration; the grip rating is kept.</summary>
    public void SetVehiclesDetails(VehicleInfo info)
    {
        speed = info.speed;
        handling = info.handling;
        acceleration = info.acceleration;
    }
}
