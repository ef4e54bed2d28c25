using System.Numerics;
using Jitter2.LinearMath;

namespace Velquorin.Engine.Physics;

/// <summary>A hit the car's body took in one step: where, which way it was pushed, and how hard (m/s of speed lost).</summary>
public readonly record struct CarImpact(Vector3 Point, Vector3 Normal, float Speed);

/// <summary>State of one wheel of a <see cref="RaycastCar"/>, refreshed every step.</summary>
public sealed class CarWheel
{
    internal CarWheel(int index, bool isFront, bool isLeft, Vector3 localMount, float restLength)
    {
        Index = index;
        IsFront = isFront;
        IsLeft = isLeft;
        LocalMount = localMount;
        SuspensionLength = restLength;
    }

    /// <summary>0 front left, 1 front right, 2 rear left, 3 rear right.</summary>
    public int Index { get; }
    public bool IsFront { get; }
    public bool IsLeft { get; }

    /// <summary>Top of the suspension in the car's frame.</summary>
    public Vector3 LocalMount { get; }

    public bool IsGrounded { get; internal set; }

    /// <summary>Distance from the mount down to the wheel centre.</summary>
    public float SuspensionLength { get; internal set; }

    /// <summary>How far the spring is squeezed from its rest length, metres.</summary>
    public float Compression { get; internal set; }

    /// <summary>Load carried by the tyre this step, N.</summary>
    public float SuspensionForce { get; internal set; }

    /// <summary>Steering angle in degrees, positive to the right.</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>Rolling angle in radians, wrapped to [0, 2π); grows while rolling forward.</summary>
    public float SpinAngle { get; internal set; }

    /// <summary>Rolling speed in rad/s.</summary>
    public float SpinVelocity { get; internal set; }

    /// <summary>Sideways sliding speed of the tyre, m/s; large values mean a skid.</summary>
    public float LateralSlip { get; internal set; }

    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; }

    /// <summary>What the tyre stands on, or nothing in the air.</summary>
    public PhysicsBody? Ground { get; internal set; }

    /// <summary>Wheel centre in the car's frame, for drawing.</summary>
    public Vector3 LocalCenter => LocalMount - Vector3.UnitY * SuspensionLength;

    /// <summary>Local rotation of the wheel for drawing: steering about Y, then rolling about the axle.</summary>
    public Quaternion LocalRotation =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, -SteerAngle * PhysicsMath.DegToRad) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);
}

/// <summary>
/// A car on four ray-cast wheels: spring-damper suspension, tyre grip solved as clamped friction
/// impulses, an engine with a top speed, brakes, handbrake, speed-sensitive steering, anti-roll bars,
/// and a little help in the air so jumps land on the wheels.
/// Frame: +Z forward, +Y up, right-hand side is -X.
/// </summary>
public sealed class RaycastCar : IStepHandler
{
    private const int WheelCount = 4;
    private const int FrictionIterations = 4;

    private readonly PhysicsScene _scene;
    private readonly CarWheel[] _wheels;

    // Per-step scratch of the friction solve, one entry per wheel.
    private readonly Vector3[] _forceDir = new Vector3[WheelCount];
    private readonly Vector3[] _sideDir = new Vector3[WheelCount];
    private readonly Vector3[] _applyPoint = new Vector3[WheelCount];
    private readonly float[] _invMassSide = new float[WheelCount];
    private readonly float[] _invMassForward = new float[WheelCount];
    private readonly float[] _sideLimit = new float[WheelCount];
    private readonly float[] _brakeLimit = new float[WheelCount];
    private readonly float[] _sideImpulse = new float[WheelCount];
    private readonly float[] _brakeImpulse = new float[WheelCount];

    private float _steerAngle;
    private Vector3 _stepStartVelocity;
    private bool _skipImpact = true;
    private bool _hitting;
    private Vector3 _hitNormal;
    private Vector3 _floorVelocity, _floorSpin, _floorOrigin;
    private float _stuckTime;
    private float _pinnedTime;
    private BodyState _state;

    /// <summary>
    /// The chassis' motion during one sub-step's tyre work. Dozens of small impulses land on the car
    /// every sub-step; gathering them here and writing the body once is several times cheaper than
    /// a round trip into the physics engine for each, and gives the same sums in the same order.
    /// </summary>
    private struct BodyState
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Vector3 AngularVelocity;
        private float _inverseMass;
        private JSymmetricMatrix _inverseInertia;

        public void Load(PhysicsBody body)
        {
            Position = body.Position;
            Velocity = body.Velocity;
            AngularVelocity = body.AngularVelocity;
            _inverseMass = 1f / body.Mass;
            _inverseInertia = body.WorldInverseInertia();
        }

        public readonly void Store(PhysicsBody body)
        {
            body.Velocity = Velocity;
            body.AngularVelocity = AngularVelocity;
        }

        public readonly Vector3 PointVelocity(Vector3 point) => Velocity + Vector3.Cross(AngularVelocity, point - Position);

        public void ApplyImpulse(Vector3 impulse, Vector3 point)
        {
            Velocity += impulse * _inverseMass;
            AngularVelocity += (Vector3)JVector.Transform(Vector3.Cross(point - Position, impulse), _inverseInertia);
        }

        public readonly float InverseEffectiveMass(Vector3 point, Vector3 direction)
        {
            Vector3 rn = Vector3.Cross(point - Position, direction);
            return _inverseMass + Vector3.Dot(rn, (Vector3)JVector.Transform(rn, _inverseInertia));
        }
    }

    internal RaycastCar(PhysicsScene scene, CarTuning tuning, Vector3 position, Quaternion rotation)
    {
        tuning.Validate();
        _scene = scene;
        Tuning = tuning;

        var chassis = PhysicsShape.Box(tuning.ChassisSize, new Vector3(0, tuning.ChassisOffsetY, 0));
        Body = scene.CreateBody(chassis, BodyKind.Dynamic, position, rotation, tuning.Mass, name: "car");
        Body.Owner = this;
        Body.Friction = tuning.ChassisFriction;
        Body.Restitution = 0f;
        Body.ContinuousCollision = true;
        // Drag is modelled here; Jitter's default damping would quietly eat 10 % of the speed a second.
        Body.Damping = (0f, 0.004f);
        // A parked player car must keep answering input and trigger checks, so it never sleeps.
        Body.Rigid.DeactivationThreshold = (0f, 0f);
        SetInertia(tuning);

        float hx = tuning.TrackWidth / 2, hz = tuning.WheelBase / 2;
        _wheels =
        [
            new CarWheel(0, true, true, new Vector3(hx, tuning.WheelMountY, hz), tuning.SuspensionTravel),
            new CarWheel(1, true, false, new Vector3(-hx, tuning.WheelMountY, hz), tuning.SuspensionTravel),
            new CarWheel(2, false, true, new Vector3(hx, tuning.WheelMountY, -hz), tuning.SuspensionTravel),
            new CarWheel(3, false, false, new Vector3(-hx, tuning.WheelMountY, -hz), tuning.SuspensionTravel),
        ];
        Body.Teleported += ResetState;
        scene.RegisterHandler(this);
    }

    public PhysicsBody Body { get; }

    public CarTuning Tuning { get; }

    /// <summary>Wheels in the order front left, front right, rear left, rear right.</summary>
    public IReadOnlyList<CarWheel> Wheels => _wheels;

    /// <summary>-1 full reverse/brake .. 1 full throttle. Against the direction of travel it brakes first.</summary>
    public float Throttle { get; set; }

    /// <summary>-1 full left .. 1 full right.</summary>
    public float Steer { get; set; }

    /// <summary>0 .. 1 foot brake.</summary>
    public float Brake { get; set; }

    public bool Handbrake { get; set; }

    /// <summary>Speed in km/h, the unit the speedometer shows.</summary>
    public float SpeedKmh => Body.Velocity.Length() * 3.6f;

    /// <summary>
    /// Speed along the ground in km/h, what a speedometer shows: on the wheels the motion into and out
    /// of the road (the springs settling, a bump) does not count; in the air only the horizontal part.
    /// </summary>
    public float GroundSpeedKmh
    {
        get
        {
            Vector3 normal = Vector3.Zero;
            foreach (var w in _wheels) if (w.IsGrounded) normal += w.ContactNormal;
            normal = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : Vector3.UnitY;
            Vector3 v = Body.Velocity;
            return (v - normal * Vector3.Dot(v, normal)).Length() * 3.6f;
        }
    }

    /// <summary>Signed speed along the car's nose, m/s.</summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Body.Forward);

    public int GroundedWheelCount
    {
        get
        {
            int n = 0;
            foreach (var w in _wheels) if (w.IsGrounded) n++;
            return n;
        }
    }

    /// <summary>Current front-wheel angle in degrees, positive right.</summary>
    public float SteerAngle => _steerAngle;

    /// <summary>
    /// A stand-in for engine revolutions, 0 idle .. 1 the limiter, over a five-gear ladder; for engine sound.
    /// </summary>
    public float EngineRevs
    {
        get
        {
            float s = Math.Clamp(MathF.Abs(ForwardSpeed) / Tuning.TopSpeed, 0f, 1f);
            const int gears = 5;
            float g = s * gears;
            float inGear = g - MathF.Floor(Math.Min(g, gears - 0.0001f));
            float throttle = Math.Clamp(MathF.Abs(Throttle), 0f, 1f);
            return Math.Clamp(0.15f + 0.65f * inGear + 0.2f * throttle, 0f, 1f);
        }
    }

    /// <summary>Puts the car at a new pose at rest, wheels and steering reset.</summary>
    public void Teleport(Vector3 position, Quaternion rotation) => Body.Teleport(position, rotation);

    public void SetInputs(float throttle, float steer, float brake = 0f, bool handbrake = false)
    {
        Throttle = throttle;
        Steer = steer;
        Brake = brake;
        Handbrake = handbrake;
    }

    private void ResetState()
    {
        _skipImpact = true;
        _hitting = false;
        _steerAngle = 0;
        _stuckTime = 0;
        _pinnedTime = 0;
        foreach (var w in _wheels)
        {
            w.IsGrounded = false;
            w.SuspensionLength = Tuning.SuspensionTravel;
            w.Compression = 0;
            w.SuspensionForce = 0;
            w.SteerAngle = 0;
            w.SpinVelocity = 0;
            w.LateralSlip = 0;
            w.Ground = null;
        }
    }

    private void SetInertia(CarTuning t)
    {
        Vector3 s = t.ChassisSize;
        float k = t.Mass / 12f * t.InertiaScale;
        var inertia = new JSymmetricMatrix(
            k * (s.Y * s.Y + s.Z * s.Z), 0, 0,
            k * (s.X * s.X + s.Z * s.Z), 0,
            k * (s.X * s.X + s.Y * s.Y));
        Body.Rigid.SetMassInertia(inertia, t.Mass, false);
    }

    void IStepHandler.BeforeStep(float dt)
    {
        if (Body.IsRemoved) return;
        _stepStartVelocity = Body.Velocity;
        UpdateSteering(dt, ForwardSpeed);
        UpdatePinned(dt);
    }

    /// <summary>
    /// Nose-on to a wall, or at a steep angle, the tyres cannot turn the car away: the steered front
    /// wheels would have to slide sideways further than their lock allows, the rear ones hold the
    /// tail, and the wall holds the nose, so throttle and steering push it to a standstill however
    /// long they are held. A player expects the nose to scrape round; when the wheels drive and the
    /// car does not move, it is pivoted towards the steering until it can drive off.
    /// </summary>
    private void UpdatePinned(float dt)
    {
        var t = Tuning;
        bool pushing = MathF.Abs(Throttle) > 0.1f && MathF.Abs(Steer) > 0.1f && Brake <= 0f && !Handbrake;
        // Once pinned it keeps pivoting until it really drives off, not only until the nose first slips.
        float moving = Pinned ? 2f : 0.5f;
        if (t.PinnedDelay <= 0f || !pushing || GroundedWheelCount < 3 || MathF.Abs(ForwardSpeed) > moving)
        {
            _pinnedTime = 0f;
            return;
        }
        _pinnedTime += dt;
    }

    private bool Pinned => Tuning.PinnedDelay > 0f && _pinnedTime >= Tuning.PinnedDelay;

    /// <summary>The turn a pinned car is given, the way the wheels would turn it rolling in the direction the throttle asks.</summary>
    private void PivotPinned(Vector3 up)
    {
        float direction = MathF.Sign(Throttle);
        float target = -direction * Math.Clamp(Steer, -1f, 1f) * Tuning.PinnedTurnRate;
        float rate = Vector3.Dot(_state.AngularVelocity, up);
        _state.AngularVelocity += up * (target - rate);
    }

    void IStepHandler.SubStep(float dt)
    {
        if (Body.IsRemoved) return;
        var t = Tuning;
        Quaternion rot = Body.Rotation;
        Vector3 pos = Body.Position;
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rot);
        Vector3 velocity = _state.Velocity;
        float forwardSpeed = Vector3.Dot(velocity, forward);

        _state.Load(Body);
        int grounded = CastWheels(pos, rot, up);
        ApplySuspension(dt, pos, rot, up);

        if (grounded > 0)
        {
            ApplyTyres(dt, pos, up, forward, forwardSpeed);
            if (!Handbrake) HoldYaw(dt, up, forwardSpeed);
            if (Pinned) PivotPinned(up);
        }
        else
        {
            AirAssist(dt, up, forward);
        }

        // Drag and downforce act through the centre of mass so they never twist the car.
        float speed = velocity.Length();
        Vector3 impulse = -velocity * (speed * t.AirDrag * dt);
        if (grounded >= 2) impulse -= up * (t.Downforce * speed * speed * dt);
        _state.ApplyImpulse(impulse, _state.Position);
        _state.Store(Body);
    }

    void IStepHandler.AfterStep(float dt)
    {
        if (Body.IsRemoved) return;
        foreach (var w in _wheels)
        {
            float angle = w.SpinAngle + w.SpinVelocity * dt;
            angle %= MathF.Tau;
            if (angle < 0) angle += MathF.Tau;
            w.SpinAngle = angle;
        }
        DetectImpact(dt);
        UpdateFlipRecovery(dt, Body.Up, GroundedWheelCount);
    }

    /// <summary>Horizontal speed lost in one step beyond which the body has hit something, m/s (the tyres alone take a few tenths).</summary>
    public const float ImpactThreshold = 2.5f;

    /// <summary>Hits so far; <see cref="LastImpact"/> is the latest. Polled by sparks, sounds and the camera.</summary>
    public int ImpactCount { get; private set; }

    public CarImpact LastImpact { get; private set; }

    /// <summary>
    /// A wall or prop took speed off the body this step: note it (a hit lasts a step or a few and
    /// counts once), and when it is over push the car back off a little, so it bounces away instead
    /// of sticking to the wall, at any speed. Landings (a vertical change) are not hits; a teleport
    /// is not either.
    /// </summary>
    private void DetectImpact(float dt)
    {
        if (_skipImpact)
        {
            _skipImpact = false;
            return;
        }
        Vector3 change = Body.Velocity - _stepStartVelocity - (Body.AffectedByGravity ? _scene.Gravity * dt : Vector3.Zero);
        Vector3 flat = new(change.X, 0f, change.Z);
        float lost = flat.Length();
        if (lost < (_hitting ? ImpactThreshold * 0.4f : ImpactThreshold))
        {
            // The contact has taken what it takes (a hit lasts a step or a few): push back off the wall.
            if (_hitting)
            {
                _hitting = false;
                Body.Velocity += _hitNormal * MathF.Min(LastImpact.Speed * Tuning.ImpactBounce, Tuning.MaxImpactBounce);
            }
            return;
        }
        Vector3 normal = flat / lost;
        if (_hitting)
        {
            _hitNormal = Vector3.Normalize(_hitNormal * LastImpact.Speed + normal * lost);
            LastImpact = LastImpact with { Speed = LastImpact.Speed + lost, Normal = _hitNormal };
            return;
        }
        // Where the box met the obstacle: the body's edge on the side the push came from.
        var t = Tuning;
        Quaternion rot = Body.Rotation;
        Vector3 local = Vector3.Transform(-normal, Quaternion.Conjugate(rot));
        Vector3 half = t.ChassisSize / 2f;
        float reach = MathF.Min(
            MathF.Abs(local.X) > 1e-3f ? half.X / MathF.Abs(local.X) : float.MaxValue,
            MathF.Abs(local.Z) > 1e-3f ? half.Z / MathF.Abs(local.Z) : float.MaxValue);
        Vector3 point = Body.Position + Vector3.Transform(new Vector3(local.X, 0f, local.Z) * reach + new Vector3(0, t.ChassisOffsetY, 0), rot);
        ImpactCount++;
        _hitting = true;
        _hitNormal = normal;
        LastImpact = new CarImpact(point, normal, lost);
    }

    private void UpdateSteering(float dt, float forwardSpeed)
    {
        var t = Tuning;
        float steerLock = t.SteerLock(forwardSpeed);
        float target = Math.Clamp(Steer, -1f, 1f) * steerLock;
        // Winding on is gradual, so a tap is a correction; letting go (or steering across) is quicker.
        bool windingOn = MathF.Abs(target) > MathF.Abs(_steerAngle) && (target * _steerAngle >= 0f);
        float time = MathF.Max(windingOn ? t.SteerRampTime : t.SteerReturnTime, 1e-3f);
        _steerAngle = PhysicsMath.MoveTowards(_steerAngle, target, steerLock / time * dt);
        _steerAngle = Math.Clamp(_steerAngle, -steerLock, steerLock);
        foreach (var w in _wheels) w.SteerAngle = w.IsFront ? _steerAngle : 0f;
    }

    private int CastWheels(Vector3 pos, Quaternion rot, Vector3 up)
    {
        var t = Tuning;
        float reach = t.SuspensionTravel + t.WheelRadius;
        int grounded = 0;
        foreach (var w in _wheels)
        {
            Vector3 mount = pos + Vector3.Transform(w.LocalMount, rot);
            if (_scene.RayCast(mount, -up, reach, out var hit, ignore: Body))
            {
                w.IsGrounded = true;
                w.SuspensionLength = MathF.Max(hit.Distance - t.WheelRadius, 0f);
                w.Compression = t.SuspensionTravel - w.SuspensionLength;
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal == Vector3.Zero ? up : hit.Normal;
                w.Ground = hit.Body;
                grounded++;
            }
            else
            {
                w.IsGrounded = false;
                w.SuspensionLength = t.SuspensionTravel;
                w.Compression = 0f;
                w.Ground = null;
                w.SuspensionForce = 0f;
            }
        }
        return grounded;
    }

    private void ApplySuspension(float dt, Vector3 pos, Quaternion rot, Vector3 up)
    {
        var t = Tuning;
        foreach (var w in _wheels)
        {
            if (!w.IsGrounded) continue;
            Vector3 relative = _state.PointVelocity(w.ContactPoint) - GroundVelocity(w.Ground, w.ContactPoint);
            float squeezeRate = -Vector3.Dot(relative, up);
            float force = t.SuspensionStiffness * w.Compression + t.SuspensionDamping * squeezeRate;
            w.SuspensionForce = MathF.Max(force, 0f);
        }

        // Anti-roll bars share load across each axle: the more squeezed side is pushed up harder,
        // the other side less, which resists body roll without stiffening single bumps.
        for (int axle = 0; axle < WheelCount; axle += 2)
        {
            CarWheel left = _wheels[axle], right = _wheels[axle + 1];
            float bar = (left.Compression - right.Compression) * t.AntiRollStiffness;
            if (left.IsGrounded) left.SuspensionForce = MathF.Max(left.SuspensionForce + bar, 0f);
            if (right.IsGrounded) right.SuspensionForce = MathF.Max(right.SuspensionForce - bar, 0f);
        }

        foreach (var w in _wheels)
        {
            if (!w.IsGrounded || w.SuspensionForce <= 0f) continue;
            Vector3 wheelCenter = pos + Vector3.Transform(w.LocalCenter, rot);
            Vector3 impulse = up * (w.SuspensionForce * dt);
            _state.ApplyImpulse(impulse, wheelCenter);
            w.Ground?.ApplyImpulse(-impulse, w.ContactPoint);
        }
    }

    /// <summary>
    /// The motion of what the car stands on, as one floor under the whole car: the mean of the
    /// grounds under its wheels, each taken at the car's centre, with their mean turn. A car half on
    /// a turntable is carried half way round; the rim sliding sideways under the front wheels while the
    /// rear ones stand still does not twist it.
    /// </summary>
    private void UpdateFloor(Vector3 pos)
    {
        _floorVelocity = Vector3.Zero;
        _floorSpin = Vector3.Zero;
        int n = 0;
        foreach (var w in _wheels)
        {
            if (!w.IsGrounded) continue;
            n++;
            if (w.Ground is not { Kind: not BodyKind.Static } ground) continue;
            _floorVelocity += ground.GetPointVelocity(pos);
            _floorSpin += ground.AngularVelocity;
        }
        if (n > 1)
        {
            _floorVelocity /= n;
            _floorSpin /= n;
        }
        _floorOrigin = pos;
    }

    private Vector3 FloorVelocity(Vector3 point) =>
        _floorSpin == Vector3.Zero && _floorVelocity == Vector3.Zero ? Vector3.Zero : _floorVelocity + Vector3.Cross(_floorSpin, point - _floorOrigin);

    private static Vector3 GroundVelocity(PhysicsBody? ground, Vector3 point) =>
        ground is null || ground.Kind == BodyKind.Static ? Vector3.Zero : ground.GetPointVelocity(point);

    private void ApplyTyres(float dt, Vector3 pos, Vector3 up, Vector3 forward, float forwardSpeed)
    {
        var t = Tuning;
        float throttle = Math.Clamp(Throttle, -1f, 1f);
        float brake = Math.Clamp(Brake, 0f, 1f);
        float drive = 0f;

        // Pressing against the direction of travel brakes; from (nearly) standing it drives that way.
        const float reverseSwitchSpeed = 1f;
        if (throttle > 0f)
        {
            if (forwardSpeed < -reverseSwitchSpeed) brake = MathF.Max(brake, throttle);
            else drive = throttle;
        }
        else if (throttle < 0f)
        {
            if (forwardSpeed > reverseSwitchSpeed) brake = MathF.Max(brake, -throttle);
            else drive = throttle;
        }
        if (brake > 0f) drive = 0f;

        float driveForce = 0f;
        if (drive != 0f)
        {
            float top = drive > 0 ? t.TopSpeed : t.ReverseTopSpeed;
            float along = forwardSpeed * MathF.Sign(drive);
            // Full force until the last 15 % of the top speed, then a linear fade to nothing.
            float taper = Math.Clamp((top - along) / (0.15f * top), 0f, 1f);
            driveForce = t.EngineForce * drive * taper;
        }

        UpdateFloor(pos);
        int frontGrounded = (_wheels[0].IsGrounded ? 1 : 0) + (_wheels[1].IsGrounded ? 1 : 0);
        int rearGrounded = (_wheels[2].IsGrounded ? 1 : 0) + (_wheels[3].IsGrounded ? 1 : 0);
        int grounded = frontGrounded + rearGrounded;
        bool coasting = drive == 0f && brake == 0f;
        // Below walking pace with no input the brakes hold the car, so it can stand on a slope.
        bool parked = coasting && MathF.Abs(forwardSpeed) < 0.5f;
        float weightShare = t.Mass / grounded;
        float speedSquared = _state.Velocity.LengthSquared();
        float restingLoad = (t.Mass * -_scene.Gravity.Y + t.Downforce * speedSquared) / WheelCount;
        float loadFloor = restingLoad * t.GripLoadFloor, loadCeiling = restingLoad * t.GripLoadCeiling;

        for (int i = 0; i < WheelCount; i++)
        {
            var w = _wheels[i];
            _sideImpulse[i] = 0f;
            _brakeImpulse[i] = 0f;
            if (!w.IsGrounded)
            {
                _sideLimit[i] = 0f;
                _brakeLimit[i] = 0f;
                continue;
            }

            Vector3 n = w.ContactNormal;
            Vector3 wheelForward = w.IsFront
                ? Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, -_steerAngle * PhysicsMath.DegToRad))
                : forward;
            Vector3 f = PhysicsMath.SafeNormalize(PhysicsMath.ProjectOnPlane(wheelForward, n), forward);
            Vector3 side = Vector3.Cross(f, n);
            _forceDir[i] = f;
            _sideDir[i] = side;

            // Lift the point of action towards the centre of mass (see TyreForceHeight).
            float heightToCom = Vector3.Dot(pos - w.ContactPoint, up);
            Vector3 p = w.ContactPoint + up * (heightToCom * t.TyreForceHeight);
            _applyPoint[i] = p;
            _invMassSide[i] = _state.InverseEffectiveMass(p, side) + GroundInverseMass(w.Ground, w.ContactPoint, side);
            _invMassForward[i] = _state.InverseEffectiveMass(p, f) + GroundInverseMass(w.Ground, w.ContactPoint, f);

            float maxImpulse = t.Grip * Math.Clamp(w.SuspensionForce, loadFloor, loadCeiling) * dt;
            bool handbraked = Handbrake && !w.IsFront;

            // Traction goes first; whatever grip it leaves holds the car sideways (never below a third).
            float share = w.IsFront
                ? (frontGrounded > 0 ? t.FrontDriveShare / frontGrounded : 0f)
                : (rearGrounded > 0 ? (1f - t.FrontDriveShare) / rearGrounded : 0f);
            float driveImpulse = Math.Clamp(driveForce * share * dt, -maxImpulse, maxImpulse);
            if (handbraked) driveImpulse = 0f;
            if (driveImpulse != 0f) ApplyWheelImpulse(i, f * driveImpulse);

            float sideGrip = handbraked ? t.HandbrakeRearGrip : 1f;
            float leftForSide = MathF.Sqrt(MathF.Max(maxImpulse * maxImpulse - driveImpulse * driveImpulse, 0f));
            _sideLimit[i] = MathF.Max(leftForSide, maxImpulse / 3f) * sideGrip;

            float brakeForce = brake * t.BrakeForce / WheelCount;
            if (handbraked) brakeForce += t.HandbrakeForce / 2f;
            if (coasting) brakeForce += (parked ? t.BrakeForce / WheelCount : t.CoastDeceleration * weightShare);
            _brakeLimit[i] = MathF.Min(brakeForce * dt, maxImpulse);
        }

        // Jitter adds this sub-step's gravity after these impulses and before moving the body, so the
        // tyres hold against it in advance; otherwise a parked car creeps down every slope.
        Vector3 gravityStep = Body.AffectedByGravity ? _scene.Gravity * dt : Vector3.Zero;

        // Sequential impulses: each pass pushes every tyre's sliding speed towards zero, within its
        // grip; a few passes settle how the four tyres share the work through the body's rotation.
        for (int iter = 0; iter < FrictionIterations; iter++)
        {
            for (int i = 0; i < WheelCount; i++)
            {
                var w = _wheels[i];
                if (!w.IsGrounded) continue;
                Vector3 slip = _state.PointVelocity(_applyPoint[i]) + gravityStep - FloorVelocity(w.ContactPoint);

                if (_invMassSide[i] > 0f)
                {
                    float lateral = Vector3.Dot(slip, _sideDir[i]);
                    float old = _sideImpulse[i];
                    _sideImpulse[i] = Math.Clamp(old - lateral / _invMassSide[i], -_sideLimit[i], _sideLimit[i]);
                    ApplyWheelImpulse(i, _sideDir[i] * (_sideImpulse[i] - old));
                    if (iter == 0) w.LateralSlip = lateral;
                }

                if (_brakeLimit[i] > 0f && _invMassForward[i] > 0f)
                {
                    slip = _state.PointVelocity(_applyPoint[i]) + gravityStep - FloorVelocity(w.ContactPoint);
                    float along = Vector3.Dot(slip, _forceDir[i]);
                    float old = _brakeImpulse[i];
                    _brakeImpulse[i] = Math.Clamp(old - along / _invMassForward[i], -_brakeLimit[i], _brakeLimit[i]);
                    ApplyWheelImpulse(i, _forceDir[i] * (_brakeImpulse[i] - old));
                }
            }
        }

        foreach (var w in _wheels)
        {
            if (!w.IsGrounded)
            {
                w.SpinVelocity *= 0.98f;
                w.LateralSlip = 0f;
                continue;
            }
            bool locked = Handbrake && !w.IsFront;
            float rolling = Vector3.Dot(_state.PointVelocity(w.ContactPoint) - FloorVelocity(w.ContactPoint), _forceDir[w.Index]);
            w.SpinVelocity = locked ? 0f : rolling / t.WheelRadius;
        }
    }

    /// <summary>
    /// The turn rate the steering asks for: the rolling wheels' own, no more than the tyres can hold
    /// at this speed (rad/s about the car's up, negative turning right). Whatever the car turns beyond
    /// it, in either direction, is taken away at <see cref="CarTuning.YawStability"/> per second.
    /// </summary>
    private void HoldYaw(float dt, Vector3 up, float forwardSpeed)
    {
        var t = Tuning;
        if (t.YawStability <= 0f) return;
        float asked = -forwardSpeed * MathF.Tan(_steerAngle * PhysicsMath.DegToRad) / MathF.Max(t.WheelBase, 0.5f);
        float holdable = t.Grip * -_scene.Gravity.Y * 1.15f / MathF.Max(MathF.Abs(forwardSpeed), 3f);
        asked = Math.Clamp(asked, -holdable, holdable);
        // On a turntable the tyres roll on a turning floor: the turn is measured against the floor's,
        // so the table carries the car round as far as it turns and no further.
        float rate = Vector3.Dot(_state.AngularVelocity, up) - Vector3.Dot(_floorSpin, up);
        float excess;
        if (asked >= 0f) excess = rate > asked ? rate - asked : MathF.Min(rate, 0f);
        else excess = rate < asked ? rate - asked : MathF.Max(rate, 0f);
        // A little slack so the tyres' own settling is left alone.
        const float slack = 0.005f;
        if (MathF.Abs(excess) <= slack) return;
        excess -= MathF.CopySign(slack, excess);
        _state.AngularVelocity -= up * (excess * MathF.Min(t.YawStability * dt, 1f));
    }

    private static float GroundInverseMass(PhysicsBody? ground, Vector3 point, Vector3 dir) =>
        ground is null ? 0f : PhysicsMath.InverseEffectiveMass(ground, point, dir);

    private void ApplyWheelImpulse(int wheel, Vector3 impulse)
    {
        _state.ApplyImpulse(impulse, _applyPoint[wheel]);
        _wheels[wheel].Ground?.ApplyImpulse(-impulse, _wheels[wheel].ContactPoint);
    }

    private void AirAssist(float dt, Vector3 up, Vector3 forward)
    {
        var t = Tuning;
        Vector3 omega = _state.AngularVelocity;
        Vector3 worldUp = Vector3.UnitY;
        Vector3 right = Vector3.Cross(forward, up);

        // Steering yaws the car to line up a landing; the throttle may pitch it (see AirPitchControl).
        Vector3 dOmega = -up * (Math.Clamp(Steer, -1f, 1f) * t.AirSteerControl * dt);
        dOmega += -right * (Math.Clamp(Throttle, -1f, 1f) * t.AirPitchControl * dt);

        Vector3 axis = Vector3.Cross(up, worldUp);
        float sin = axis.Length();
        if (sin > 1e-4f)
        {
            float angle = MathF.Atan2(sin, Vector3.Dot(up, worldUp));
            dOmega += axis / sin * (angle * t.SelfRighting * dt);
        }
        Vector3 pitchRoll = omega - worldUp * Vector3.Dot(omega, worldUp);
        dOmega -= pitchRoll * MathF.Min(t.AirAngularDamping * dt, 1f);

        _state.AngularVelocity = omega + dOmega;
    }

    private void UpdateFlipRecovery(float dt, Vector3 up, int grounded)
    {
        var t = Tuning;
        bool tipped = Vector3.Dot(up, Vector3.UnitY) < 0.5f;
        bool still = Body.Velocity.LengthSquared() < 1f && Body.AngularVelocity.LengthSquared() < 1f;
        if (t.AutoFlipDelay <= 0f || grounded > 1 || !tipped || !still)
        {
            _stuckTime = 0f;
            return;
        }
        _stuckTime += dt;
        if (_stuckTime < t.AutoFlipDelay) return;
        _stuckTime = 0f;

        // A small hop with a roll that brings the wheels under the car within about half a second.
        Vector3 axis = Vector3.Cross(up, Vector3.UnitY);
        float sin = axis.Length();
        axis = sin > 1e-4f ? axis / sin : Body.Forward;
        float angle = MathF.Atan2(sin, Vector3.Dot(up, Vector3.UnitY));
        Body.Velocity += Vector3.UnitY * 4f;
        Body.AngularVelocity = axis * (angle / 0.55f);
    }
}
