using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Physics;
using Velquorin.Engine.Rendering;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// What the player sees and hears of the car's contact with the world: sparks, a thud that grows
/// with the hit and a short camera shake when the body hits a wall or a prop; dust where it lands
/// after a jump; skid marks behind tyres that slide or brake hard; a splash where it goes into the
/// water; brake lights while it slows under braking and reverse lights while it backs up.
/// Sits on each drivable car beside its <see cref="CarController"/>. The effects live in the
/// car's scene, not under the car, so they stay where they happened.
/// </summary>
public sealed class CarFeedback : Component
{
    /// <summary>Materials of the rear lamps, switched every frame.</summary>
    public Material? brakeLights;
    public Material? reverseLights;

    /// <summary>The camera rig shaken by hard hits; found in the scene when unset.</summary>
    public FollowCamera? chaseCamera;

    /// <summary>Seconds in the air before a touchdown raises dust.</summary>
    public const float DustAirTime = 0.3f;

    public const float DustMinimumKmh = 15f;

    /// <summary>Sideways sliding of a tyre that leaves a mark, m/s; and the speed above which hard braking does.</summary>
    public const float SkidSlip = 1.8f;
    public const float SkidBrakeKmh = 25f;

    /// <summary>Hits under this speed lost (m/s) only thud; harder ones also spark and shake the view.</summary>
    public const float HardHit = 4f;

    public const int SkidPoolSize = 240;

    private static readonly Color4 BrakeOn = new(1f, 0.12f, 0.08f), BrakeOnGlow = new(1f, 0.18f, 0.1f);
    private static readonly Color4 BrakeOff = new(0.45f, 0.05f, 0.05f), BrakeOffGlow = new(0.3f, 0.02f, 0.02f);
    private static readonly Color4 ReverseOn = new(1f, 1f, 0.95f), ReverseOff = new(0.55f, 0.55f, 0.58f);

    private CarController? _car;
    private SceneObject? _effects;
    private ParticleEmitter? _sparks, _dust, _splash;
    private AudioSource? _impactSound, _splashSound;
    private Material? _skidMaterial;
    private readonly List<SceneObject> _skids = new();
    private int _nextSkid;
    private readonly Vector3?[] _lastMark = new Vector3?[4];
    private int _seenImpacts;
    private float _airTime;
    private float _fallSpeed;
    private Vector3 _lastPosition;

    /// <summary>Counts of what was shown, for tests and the HUD: hits sparked, landings dusted, marks laid, splashes.</summary>
    public int SparkBursts { get; private set; }
    public int DustBursts { get; private set; }
    public int SkidMarksLaid { get; private set; }
    public int Splashes { get; private set; }
    public float LastThudVolume { get; private set; }

    public bool BrakeLightsOn { get; private set; }
    public bool ReverseLightsOn { get; private set; }

    protected override void OnEnabled()
    {
        _car = GetComponent<CarController>();
        _seenImpacts = _car?.ImpactCount ?? 0;
        _airTime = 0f;
        Array.Clear(_lastMark);
        _lastPosition = Transform.Position;
        // The bump and splash sounds are synthesised on first use; make them while the level
        // loads rather than on the first hard landing.
        _ = SoundLibrary.Thud;
        _ = SoundLibrary.Splash;
    }

    protected override void OnPhysicsStep()
    {
        if (_car is not { Car: not null } car) return;
        var dt = Clock.FixedDeltaTime;
        var body = car.Car!.Body;
        _lastPosition = body.Position;

        // Hits: a new one since the last step.
        if (car.ImpactCount != _seenImpacts)
        {
            _seenImpacts = car.ImpactCount;
            Hit(car.LastImpact);
        }

        // Landings.
        if (car.GroundedWheelCount == 0)
        {
            _airTime += dt;
            _fallSpeed = MathF.Max(_fallSpeed, -body.Velocity.Y);
        }
        else
        {
            // A car dropping onto its springs at a standstill (the start marker, a respawn) raises none.
            if (_airTime >= DustAirTime && car.GroundSpeedKmh > DustMinimumKmh) Land(car, _fallSpeed);
            _airTime = 0f;
            _fallSpeed = 0f;
        }

        LaySkidMarks(car);
    }

    protected override void OnLateUpdate()
    {
        if (_car is not { } car) return;
        // Made on the level's first frame, not the first bump: building the emitters and their
        // particle buffers mid-drive would hand the collector their construction.
        Effects();
        var forward = car.ForwardSpeedKmh;
        var braking = car.Handbrake && MathF.Abs(forward) > 2f
            || car.Throttle < -0.1f && forward > 2f
            || car.Throttle > 0.1f && forward < -2f;
        var reversing = forward < -1f && car.Throttle < 0f;
        BrakeLightsOn = braking;
        ReverseLightsOn = reversing;
        if (brakeLights is not null)
        {
            brakeLights.Color = braking ? BrakeOn : BrakeOff;
            brakeLights.EmissionColor = braking ? BrakeOnGlow : BrakeOffGlow;
        }
        if (reverseLights is not null)
        {
            reverseLights.Emissive = reversing;
            reverseLights.Color = reversing ? ReverseOn : ReverseOff;
            reverseLights.EmissionColor = reversing ? ReverseOn : Color4.Black;
        }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Owner.Tag != LevelBuilder.WaterHazardTag) return;
        // The crash handling may already have put the car back: splash where it went in.
        Effects();
        _splash!.Transform.Position = _lastPosition with { Y = other.Transform.Position.Y + 0.1f };
        var speed = _car?.Rigidbody?.Velocity.Length() ?? 10f;
        _splash.Emit(Math.Clamp((int)(40 + speed * 3), 40, 160));
        _splashSound!.Transform.Position = _splash.Transform.Position;
        _splashSound.PlayOneShot(SoundLibrary.Splash, 0.9f);
        Splashes++;
    }

    private void Hit(CarImpact impact)
    {
        Effects();
        var volume = Math.Clamp(impact.Speed / 18f, 0.2f, 1f);
        LastThudVolume = volume;
        _impactSound!.PlayOneShot(SoundLibrary.Thud, volume);
        if (impact.Speed < HardHit) return;

        _sparks!.Transform.Position = impact.Point;
        // Sparks fly back off the wall, along the push and up.
        var away = impact.Normal + Vector3.UnitY * 0.4f;
        _sparks.Transform.Rotation = LookRotation(away);
        _sparks.Emit(Math.Clamp((int)(impact.Speed * 6f), 30, 140));
        SparkBursts++;

        var camera = chaseCamera ??= Runtime.FindFirst<FollowCamera>();
        camera?.Shake(Math.Clamp(impact.Speed / 60f, 0.06f, 0.45f));
    }

    private void Land(CarController car, float fallSpeed)
    {
        Effects();
        var centre = Vector3.Zero;
        var n = 0;
        // By index: a foreach over the read-only list boxes its enumerator at every landing.
        var wheels = car.Wheels;
        for (var i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.IsGrounded) continue;
            centre += w.ContactPoint;
            n++;
        }
        if (n == 0) return;
        _dust!.Transform.Position = centre / n + Vector3.UnitY * 0.1f;
        _dust.Emit(Math.Clamp((int)(30 + fallSpeed * 8f), 30, 110));
        DustBursts++;
        if (fallSpeed > 5f) _impactSound!.PlayOneShot(SoundLibrary.Thud, Math.Clamp(fallSpeed / 20f, 0.15f, 0.6f));
    }

    private void LaySkidMarks(CarController car)
    {
        var speedKmh = MathF.Abs(car.ForwardSpeedKmh);
        var braking = speedKmh > SkidBrakeKmh && (car.Throttle < -0.3f && car.ForwardSpeedKmh > 0f || car.Handbrake);
        for (var i = 0; i < car.Wheels.Count && i < _lastMark.Length; i++)
        {
            var w = car.Wheels[i];
            var marking = w.IsGrounded && speedKmh > 5f && (MathF.Abs(w.LateralSlip) > SkidSlip || braking && !w.IsFront || car.Handbrake && !w.IsFront && speedKmh > 10f);
            if (!marking)
            {
                _lastMark[i] = null;
                continue;
            }
            var point = w.ContactPoint;
            if (_lastMark[i] is not { } last)
            {
                _lastMark[i] = point;
                continue;
            }
            var step = point - last;
            var length = step.Length();
            if (length < 0.45f) continue;
            if (length > 4f)
            {
                // A respawn or a hop: start a fresh trail.
                _lastMark[i] = point;
                continue;
            }
            PlaceSkid(last, point, length);
            _lastMark[i] = point;
        }
    }

    private void PlaceSkid(Vector3 from, Vector3 to, float length)
    {
        Effects();
        // The oldest mark goes first once every one has been laid.
        var mark = _skids[_nextSkid];
        _nextSkid = (_nextSkid + 1) % SkidPoolSize;
        var direction = (to - from) / length;
        var yaw = MathF.Atan2(direction.X, direction.Z);
        mark.Transform.SetPose((from + to) / 2f + Vector3.UnitY * 0.03f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        mark.Transform.LocalScale = new Vector3(0.26f, 1f, length + 0.06f);
        mark.SetActive(true);
        SkidMarksLaid++;
    }

    /// <summary>The effect objects, made on the first frame or the first time one is needed, in the car's scene.</summary>
    private SceneObject Effects()
    {
        if (_effects is { IsDestroyed: false }) return _effects;
        var scene = Owner.Scene ?? Runtime.Scenes.ActiveScene;
        _effects = scene.CreateObject("CarEffects");

        _sparks = Burst(scene, "Sparks", up: false, lifetime: (0.35f, 0.9f), speed: (4f, 12f), spread: 70f, radius: 0f, gravity: -9.81f, drag: 0.2f,
            from: new Color4(1f, 0.82f, 0.32f), to: new Color4(1f, 0.3f, 0.04f, 0f), size: (0.2f, 0.06f), emissive: true);
        _dust = Burst(scene, "Dust", up: true, lifetime: (0.8f, 1.6f), speed: (1.5f, 5f), spread: 85f, radius: 1.2f, gravity: 0.4f, drag: 2.2f,
            from: new Color4(0.8f, 0.74f, 0.62f, 0.85f), to: new Color4(0.74f, 0.7f, 0.62f, 0f), size: (0.9f, 2.8f), emissive: false);
        _splash = Burst(scene, "Splash", up: true, lifetime: (0.8f, 1.4f), speed: (5f, 12f), spread: 35f, radius: 1.5f, gravity: -9.81f, drag: 0.4f,
            from: new Color4(0.92f, 0.97f, 1f, 0.95f), to: new Color4(0.75f, 0.88f, 1f, 0f), size: (0.45f, 0.2f), emissive: false);
        _splashSound = _splash.Owner.AddComponent<AudioSource>(s => s.PlayOnStart = false);
        _impactSound = Owner.AddComponent<AudioSource>(s => s.PlayOnStart = false);
        _skidMaterial = new Material(new Color4(0.06f, 0.06f, 0.07f, 0.55f), name: "skid") { Transparent = true };
        // Looked for now rather than at the first hard hit: the search walks the scene with iterators.
        chaseCamera ??= Runtime.FindFirst<FollowCamera>();
        // Every mark is made here, hidden until laid: made as the car skidded, each was an object
        // handed to the collector's care in the middle of a drive.
        _skids.Clear();
        _nextSkid = 0;
        for (var i = 0; i < SkidPoolSize; i++)
        {
            var mark = scene.CreateObject("SkidMark", _effects);
            mark.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = MeshLibrary.Plane;
                r.SharedMaterial = _skidMaterial;
                r.CastShadows = false;
                r.ReceiveShadows = false;
            });
            mark.SetActive(false);
            _skids.Add(mark);
        }
        return _effects;
    }

    /// <summary>An emitter that only fires when told (<see cref="ParticleEmitter.Emit"/>), pointing up or along its own +Z.</summary>
    private ParticleEmitter Burst(Scene scene, string name, bool up, (float Min, float Max) lifetime, (float Min, float Max) speed, float spread,
        float radius, float gravity, float drag, Color4 from, Color4 to, (float Start, float End) size, bool emissive)
    {
        var emitter = scene.CreateObject(name, _effects).AddComponent<ParticleEmitter>(p =>
        {
            p.PlayOnEnable = false;
            p.Loop = false;
            p.Rate = 0;
            p.Burst = 0;
            (p.LifetimeMin, p.LifetimeMax) = lifetime;
            (p.SpeedMin, p.SpeedMax) = speed;
            p.Spread = spread;
            p.StartRadius = radius;
            p.Gravity = new Vector3(0, gravity, 0);
            p.Drag = drag;
            p.StartColor = from;
            p.EndColor = to;
            (p.StartSize, p.EndSize) = size;
            p.Shape = ParticleShape.Billboard;
            p.Emissive = emissive;
            p.MaxParticles = 400;
        });
        if (up) emitter.Transform.LocalRotation = EulerMath.FromEulerDegrees(-90, 0, 0);
        emitter.Reserve();
        return emitter;
    }

    private static Quaternion LookRotation(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        var yaw = MathF.Atan2(d.X, d.Z);
        var pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
    }
}
