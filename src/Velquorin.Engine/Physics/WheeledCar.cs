using System.Numerics;

namespace Velquorin.Engine.Physics;

/// <summary>
/// Input channels of a car that on-screen controls and scripts write. Held buttons stay held until
/// written again, so a HUD sets them when a button goes down and clears them when it comes up (or
/// writes them every frame).
/// </summary>
public sealed class CarInputs
{
    /// <summary>On-screen pedals and steering buttons, for a game's controller to read (<see cref="WheeledCar.ReadControls"/>).</summary>
    public bool Gas, Brake, Left, Right;

    /// <summary>On-screen steering wheel, -1 full left .. 1 full right, for a game's controller to read.</summary>
    public float SteeringWheel;

    /// <summary>On-screen handbrake button; always read.</summary>
    public bool Handbrake;

    /// <summary>
    /// Direct axes for scripts, replays and tests, read in every mode and added to the rest:
    /// throttle -1 reverse/brake .. 1 full, steer -1 left .. 1 right.
    /// </summary>
    public float Throttle, Steer;

    public void SetButtons(bool gas, bool brake, bool left, bool right)
    {
        Gas = gas;
        Brake = brake;
        Left = left;
        Right = right;
    }

    public void Clear()
    {
        Gas = Brake = Left = Right = Handbrake = false;
        SteeringWheel = Throttle = Steer = 0f;
    }
}

/// <summary>One wheel of a <see cref="WheeledCar"/> as the game sees it, with its optional visual.</summary>
public sealed class CarControllerWheel
{
    private SceneObject? _visual;
    private Quaternion _visualBase = Quaternion.Identity;

    internal CarControllerWheel(int index) => Index = index;

    /// <summary>0 front left, 1 front right, 2 rear left, 3 rear right.</summary>
    public int Index { get; }

    public bool IsFront => Index < 2;

    public bool IsLeft => Index % 2 == 0;

    /// <summary>The tyre touches something. False while the car has no body (inactive).</summary>
    public bool IsGrounded => Physics?.IsGrounded ?? false;

    /// <summary>Steering angle in degrees, positive to the right.</summary>
    public float SteerAngle => Physics?.SteerAngle ?? 0f;

    /// <summary>Rolling angle in radians, 0 .. 2π, growing while rolling forward.</summary>
    public float SpinAngle => Physics?.SpinAngle ?? 0f;

    /// <summary>Rolling speed, rad/s.</summary>
    public float SpinVelocity => Physics?.SpinVelocity ?? 0f;

    /// <summary>How far the spring is squeezed, metres.</summary>
    public float Compression => Physics?.Compression ?? 0f;

    /// <summary>Sideways sliding speed of the tyre, m/s (skid marks, tyre sound).</summary>
    public float LateralSlip => Physics?.LateralSlip ?? 0f;

    /// <summary>Where the tyre touches, in world space (meaningful while grounded).</summary>
    public Vector3 ContactPoint => Physics?.ContactPoint ?? Vector3.Zero;

    /// <summary>
    /// The object drawn as this wheel; every frame it is placed at the wheel centre (suspension
    /// included), steered and rolled. Its rotation when assigned is kept as its resting turn.
    /// </summary>
    public SceneObject? Visual
    {
        get => _visual;
        set
        {
            _visual = value;
            _visualBase = value?.Transform.LocalRotation ?? Quaternion.Identity;
        }
    }

    internal Quaternion VisualBase => _visualBase;

    internal void SetVisual(SceneObject visual, Quaternion restingTurn)
    {
        _visual = visual;
        _visualBase = restingTurn;
    }

    /// <summary>The physics wheel behind it while the car has a body.</summary>
    public CarWheel? Physics { get; internal set; }
}

/// <summary>
/// A driven car: a ray-cast wheel car built on the object's rigid body from <see cref="Tuning"/>,
/// driven by the direct axes of <see cref="Inputs"/> and whatever a game's controller adds in
/// <see cref="ReadControls"/> (keys, a gamepad, on-screen controls).
/// </summary>
/// <remarks>
/// The car's body comes from its tuning (mass, chassis box, wheels): colliders on the car's object
/// do not shape it. A box collider describing the chassis is added when the object has no solid
/// collider, so trigger reports and ray hits name a collider of the car.
/// </remarks>
public class WheeledCar : Component
{
    private CarControllerWheel[] _wheels = [new(0), new(1), new(2), new(3)];
    private CarTuning _tuning = new();
    private RaycastCar? _car;

    /// <summary>Set from the vehicle's data before the car goes live; a change later rebuilds the car in place.</summary>
    public CarTuning Tuning
    {
        get => _tuning;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            if (ReferenceEquals(_tuning, value)) return;
            _tuning = value;
            if (LifeEnabled) PhysicsWorld.Find(Runtime)?.ControllerChanged(Owner);
        }
    }

    /// <summary>What the on-screen controls and scripts ask for.</summary>
    public CarInputs Inputs { get; private set; } = new();

    /// <summary>False: every input is ignored and the car rolls on by itself (cut-scenes, a finished level).</summary>
    public bool IsControllable { get; set; } = true;

    /// <summary>The same flag by the name the gameplay code knows.</summary>
    public bool canControl
    {
        get => IsControllable;
        set => IsControllable = value;
    }

    /// <summary>Current speed in km/h, every direction counted (nitro and engine use it).</summary>
    public float SpeedKmh => _car?.SpeedKmh ?? 0f;

    /// <summary>Hits the body has taken since it was built, and the latest (for sparks, sound and camera shake).</summary>
    public int ImpactCount => _car?.ImpactCount ?? 0;

    public CarImpact LastImpact => _car?.LastImpact ?? default;

    /// <summary>Speed along the ground in km/h (no vertical bounce), the unit of the speed read-out.</summary>
    public float GroundSpeedKmh => _car?.GroundSpeedKmh ?? 0f;

    /// <summary>Signed speed along the nose in km/h (negative reversing).</summary>
    public float ForwardSpeedKmh => (_car?.ForwardSpeed ?? 0f) * 3.6f;

    /// <summary>Front left, front right, rear left, rear right.</summary>
    public IReadOnlyList<CarControllerWheel> Wheels => _wheels;

    public int GroundedWheelCount => _car?.GroundedWheelCount ?? 0;

    /// <summary>For engine sound: 0 idle .. 1 the limiter.</summary>
    public float EngineRevs => _car?.EngineRevs ?? 0f;

    /// <summary>The inputs applied in the last physics step.</summary>
    public float Throttle { get; private set; }

    public float Steer { get; private set; }

    public bool Handbrake { get; private set; }

    /// <summary>The simulation behind the car while it is live.</summary>
    public RaycastCar? Car => _car;

    public Rigidbody? Rigidbody => Owner.GetComponent<Rigidbody>();

    /// <summary>Pushes the car along its nose by this acceleration (m/s²) in the next step, beyond its top speed if need be (nitro).</summary>
    public void AddBoost(float acceleration)
    {
        if (_car is not { } car) return;
        car.Body.AddAcceleration(car.Body.Forward * acceleration);
    }

    protected override void OnCreated()
    {
        if (Owner.GetComponent<Rigidbody>() is null) Owner.AddComponent<Rigidbody>(r => r.Mass = _tuning.Mass);
        bool hasSolid = false;
        foreach (var c in Owner.GetComponents<ShapeCollider>()) hasSolid |= !c.IsTrigger;
        if (!hasSolid)
        {
            Owner.AddComponent<BoxCollider>(b =>
            {
                b.Size = _tuning.ChassisSize;
                b.Center = new Vector3(0, _tuning.ChassisOffsetY, 0);
            });
        }
    }

    protected override void OnEnabled() => PhysicsWorld.Of(Runtime).ControllerChanged(Owner);

    protected override void OnDisabled() => PhysicsWorld.Find(Runtime)?.ControllerChanged(Owner);

    /// <summary>A copy drives its own car: fresh wheels (their visuals the copy's), its own input channels, no body yet.</summary>
    protected override void OnCopied(Component original, IReadOnlyDictionary<object, object> map)
    {
        var source = (WheeledCar)original;
        _car = null;
        _wheels = [new(0), new(1), new(2), new(3)];
        for (int i = 0; i < _wheels.Length; i++)
        {
            if (source._wheels[i].Visual is not { } visual) continue;
            // The resting turn is the original's: the copied visual may have been caught mid-roll.
            _wheels[i].SetVisual(map.TryGetValue(visual, out var mapped) ? (SceneObject)mapped : visual, source._wheels[i].VisualBase);
        }
        var inputs = source.Inputs;
        Inputs = new CarInputs
        {
            Gas = inputs.Gas, Brake = inputs.Brake, Left = inputs.Left, Right = inputs.Right,
            SteeringWheel = inputs.SteeringWheel, Handbrake = inputs.Handbrake, Throttle = inputs.Throttle, Steer = inputs.Steer,
        };
    }

    internal void Attach(RaycastCar car)
    {
        _car = car;
        for (int i = 0; i < _wheels.Length; i++) _wheels[i].Physics = i < car.Wheels.Count ? car.Wheels[i] : null;
    }

    internal void Detach()
    {
        _car = null;
        foreach (var w in _wheels) w.Physics = null;
    }

    protected override void OnPhysicsStep()
    {
        if (_car is not { } car) return;
        float throttle = 0f, steer = 0f;
        bool handbrake = false;
        if (IsControllable)
        {
            ReadControls(ref throttle, ref steer, ref handbrake);
            var inputs = Inputs;
            throttle += inputs.Throttle;
            steer += inputs.Steer;
            handbrake |= inputs.Handbrake;
        }
        Throttle = Math.Clamp(throttle, -1f, 1f);
        Steer = Math.Clamp(steer, -1f, 1f);
        Handbrake = handbrake;
        car.SetInputs(Throttle, Steer, 0f, Handbrake);
    }

    /// <summary>
    /// Adds the driver's controls to the step's inputs before the direct axes of <see cref="Inputs"/>
    /// (each -1 .. 1; the sum is clamped). Called only while the car is controllable.
    /// </summary>
    protected virtual void ReadControls(ref float throttle, ref float steer, ref bool handbrake)
    {
    }

    protected override void OnLateUpdate() => PlaceWheelVisuals();

    /// <summary>Puts the wheel visuals where the physics wheels are, at the pose the car is drawn at.</summary>
    internal void PlaceWheelVisuals()
    {
        if (_car is null) return;
        var t = Transform;
        Vector3 carPos = t.Position;
        Quaternion carRot = t.Rotation;
        foreach (var w in _wheels)
        {
            if (w.Visual is not { } visual || visual.IsDestroyed || w.Physics is not { } p) continue;
            Vector3 position = carPos + Vector3.Transform(p.LocalCenter, carRot);
            Quaternion rotation = carRot * p.LocalRotation * w.VisualBase;
            visual.Transform.SetPose(position, rotation);
        }
    }
}
