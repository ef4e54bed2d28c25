using System.Numerics;

namespace Velquorin.Engine.Physics;

/// <summary>
/// Everything that makes one car feel different from another. SI units: kilograms, metres, newtons,
/// seconds; angles in degrees. Positions are in the car's own frame (+Z forward, +Y up, +X left),
/// measured from the centre of mass, which is the body's origin.
/// The defaults give an arcade car: about 1.2 t, 0-100 km/h in roughly 4.5 s, 160 km/h flat out.
/// </summary>
public sealed record CarTuning
{
    public float Mass { get; init; } = 1200f;

    /// <summary>Collision box of the body (width, height, length).</summary>
    public Vector3 ChassisSize { get; init; } = new(1.8f, 0.8f, 4.2f);

    /// <summary>
    /// How far the collision box's centre sits above the centre of mass. Real cars carry their weight
    /// low; putting the mass below the box's middle keeps hard corners from rolling the car.
    /// </summary>
    public float ChassisOffsetY { get; init; } = 0.3f;

    /// <summary>Scales the inertia of a plain box of that size; a little extra calms the car in the air.</summary>
    public float InertiaScale { get; init; } = 1.3f;

    public float WheelBase { get; init; } = 2.6f;
    public float TrackWidth { get; init; } = 1.6f;
    public float WheelRadius { get; init; } = 0.36f;

    /// <summary>Height of the suspension tops relative to the centre of mass.</summary>
    public float WheelMountY { get; init; } = 0.05f;

    /// <summary>Suspension length with no load; the ray reaches this plus the wheel radius below the mount.</summary>
    public float SuspensionTravel { get; init; } = 0.3f;

    /// <summary>Spring rate per wheel, N/m.</summary>
    public float SuspensionStiffness { get; init; } = 40000f;

    /// <summary>Damper rate per wheel, N·s/m.</summary>
    public float SuspensionDamping { get; init; } = 3600f;

    /// <summary>Anti-roll bar rate per axle, N per metre of compression difference.</summary>
    public float AntiRollStiffness { get; init; } = 12000f;

    /// <summary>Total tractive force at low speed, N; it tapers to nothing at the top speed.</summary>
    public float EngineForce { get; init; } = 7800f;

    public float TopSpeedKmh { get; init; } = 160f;
    public float ReverseTopSpeedKmh { get; init; } = 35f;

    /// <summary>Share of the tractive force on the front axle (0 rear drive, 1 front drive).</summary>
    public float FrontDriveShare { get; init; } = 0.4f;

    /// <summary>Total braking force, N.</summary>
    public float BrakeForce { get; init; } = 16000f;

    /// <summary>Braking force of the handbrake on the rear axle, N.</summary>
    public float HandbrakeForce { get; init; } = 9000f;

    /// <summary>Tyre friction coefficient: the most a tyre can push is this times its load.</summary>
    public float Grip { get; init; } = 1.4f;

    /// <summary>
    /// The load the tyres grip with, as multiples of the car's resting weight on a wheel (plus its share
    /// of the downforce): a landing squeezes the springs to seven times their load for a few hundredths
    /// of a second, and grip that followed it would turn a steering tap into a spin; a rebounding wheel
    /// that barely touches keeps the floor's worth, so the car does not skate while it settles.
    /// </summary>
    public float GripLoadCeiling { get; init; } = 1.2f;

    public float GripLoadFloor { get; init; } = 0.5f;

    /// <summary>
    /// Stability help on the ground, per second: the car's turn rate is pulled back towards what the
    /// front wheels ask for (no more than the tyres can hold at that speed). It takes away the yaw a
    /// landing, a kerb, a turntable or a slide would leave, so a tap stays a correction and a car
    /// never spins out at road speeds. Off while the handbrake is pulled; 0 switches it off.
    /// </summary>
    public float YawStability { get; init; } = 16f;

    /// <summary>Sideways grip left on the rear tyres while the handbrake is pulled, as a fraction.</summary>
    public float HandbrakeRearGrip { get; init; } = 0.35f;

    /// <summary>Steering lock at standstill.</summary>
    public float MaxSteerAngle { get; init; } = 32f;

    /// <summary>
    /// Steering lock narrows with speed so that full lock asks the tyres for this share of what they
    /// can hold sideways (<see cref="Grip"/> times gravity): at town speed a held key is a firm turn,
    /// at 150 km/h a couple of degrees, never a spin. Below about 30 km/h the full lock is left.
    /// </summary>
    public float SteerCorneringShare { get; init; } = 0.85f;

    /// <summary>Seconds the wheels take to wind from straight to the lock for this speed, and to come back.</summary>
    public float SteerRampTime { get; init; } = 0.4f;

    public float SteerReturnTime { get; init; } = 0.15f;

    /// <summary>
    /// Where tyre forces act, between the contact patch (0) and the height of the centre of mass (1).
    /// Applied at the patch they would tip the car over in corners.
    /// </summary>
    public float TyreForceHeight { get; init; } = 0.8f;

    /// <summary>Deceleration while coasting, m/s² (rolling resistance plus engine braking).</summary>
    public float CoastDeceleration { get; init; } = 0.8f;

    /// <summary>Aerodynamic drag, N per (m/s)².</summary>
    public float AirDrag { get; init; } = 0.3f;

    /// <summary>Downforce while on the ground, N per (m/s)²; keeps the car planted at speed.</summary>
    public float Downforce { get; init; } = 2.5f;

    /// <summary>Yaw acceleration from steering while airborne, rad/s² at full lock.</summary>
    public float AirSteerControl { get; init; } = 2.5f;

    /// <summary>
    /// Pitch acceleration from the throttle while airborne, rad/s² (throttle dips the nose). Off by
    /// default: players keep the throttle down over jumps and would nose-dive every landing.
    /// </summary>
    public float AirPitchControl { get; init; }

    /// <summary>Angular acceleration per radian of tilt that turns the car level in the air, rad/s².</summary>
    public float SelfRighting { get; init; } = 3f;

    /// <summary>How quickly pitch and roll spin fade while airborne, per second.</summary>
    public float AirAngularDamping { get; init; } = 1.2f;

    /// <summary>Seconds a car must lie still on its side or roof before it hops back onto its wheels; 0 never.</summary>
    public float AutoFlipDelay { get; init; } = 2f;

    /// <summary>
    /// Share of the speed a hit takes off that comes back as a push away from the wall, and the most
    /// it can be (m/s): a car that meets a wall bounces off it instead of sticking.
    /// </summary>
    public float ImpactBounce { get; init; } = 0.3f;

    public float MaxImpactBounce { get; init; } = 5f;

    /// <summary>Friction of the body itself against walls and props.</summary>
    public float ChassisFriction { get; init; } = 0.3f;

    /// <summary>
    /// Seconds the car may push with the throttle and the steering held, on its wheels, without moving,
    /// before it is taken to be pinned against a wall and pivoted towards the steering; 0 never.
    /// </summary>
    public float PinnedDelay { get; init; } = 0.25f;

    /// <summary>Turn rate a pinned car pivots at with full steering, rad/s.</summary>
    public float PinnedTurnRate { get; init; } = 1.2f;

    public float TopSpeed => TopSpeedKmh / 3.6f;

    /// <summary>The steering lock at a speed (m/s), degrees: full lock slowly, less the faster the car goes.</summary>
    public float SteerLock(float speed)
    {
        float v2 = speed * speed;
        float lateral = Grip * 9.81f * SteerCorneringShare;
        if (v2 < 1e-3f) return MaxSteerAngle;
        return MathF.Min(MaxSteerAngle, MathF.Atan(WheelBase * lateral / v2) * 180f / MathF.PI);
    }
    public float ReverseTopSpeed => ReverseTopSpeedKmh / 3.6f;

    public void Validate()
    {
        if (!(Mass > 0)) throw new ArgumentOutOfRangeException(nameof(Mass), Mass, "mass must be positive");
        if (!(WheelRadius > 0)) throw new ArgumentOutOfRangeException(nameof(WheelRadius), WheelRadius, "wheel radius must be positive");
        if (!(SuspensionTravel > 0)) throw new ArgumentOutOfRangeException(nameof(SuspensionTravel), SuspensionTravel, "suspension travel must be positive");
        if (!(TopSpeedKmh > 0)) throw new ArgumentOutOfRangeException(nameof(TopSpeedKmh), TopSpeedKmh, "top speed must be positive");
        if (!(ReverseTopSpeedKmh > 0)) throw new ArgumentOutOfRangeException(nameof(ReverseTopSpeedKmh), ReverseTopSpeedKmh, "reverse top speed must be positive");
        if (ChassisSize.X <= 0 || ChassisSize.Y <= 0 || ChassisSize.Z <= 0) throw new ArgumentOutOfRangeException(nameof(ChassisSize), ChassisSize, "chassis extents must be positive");
        if (SuspensionStiffness < 0 || SuspensionDamping < 0 || Grip < 0 || EngineForce < 0 || BrakeForce < 0)
            throw new ArgumentOutOfRangeException(nameof(Grip), "rates and forces cannot be negative");
    }
}
