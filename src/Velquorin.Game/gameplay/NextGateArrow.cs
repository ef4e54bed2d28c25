using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Rendering;
using Velquorin.Game.Gameplay.Content;
using Velquorin.Game.Gameplay.Content.Models;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// A gold arrow floating over the player's car that points at the next checkpoint not yet passed
/// (then the finish), so a player who has left the road or lost the way sees where to go. It
/// shows while the car's nose is more than <see cref="ShowAngle"/> off that direction, and fades
/// out when the car points the right way again.
/// </summary>
public sealed class NextGateArrow : Component
{
    /// <summary>Degrees between the nose and the way to the gate past which the arrow shows.</summary>
    public const float ShowAngle = 30f;

    /// <summary>Metres above the car's centre.</summary>
    public float height = 2.6f;

    private MeshRenderer? _renderer;
    private readonly List<Checkpoint> _checkpoints = new();
    private SceneObject? _finish;
    private bool _found;
    private float _alpha;

    /// <summary>The gate the arrow points at, and whether it shows now.</summary>
    public SceneObject? Target { get; private set; }

    public bool Showing => _alpha > 0.05f;

    /// <summary>The arrow's object, as the gameplay scene has it (and the uploads made ahead of it).</summary>
    public static SceneObject Build(Scene scene)
    {
        var arrow = scene.CreateObject("NextGateArrow");
        // The renderer made here rather than when the component wakes: an object built only to
        // hand its mesh to the uploads never wakes.
        arrow.AddComponent<MeshRenderer>(Look);
        arrow.AddComponent<NextGateArrow>();
        return arrow;
    }

    private static void Look(MeshRenderer r)
    {
        r.Mesh = PropModels.GuideArrow();
        r.SharedMaterial = new Material(PropModels.Hex("#ffc83d"), name: "guide arrow") { Emissive = true, EmissionColor = PropModels.Hex("#c88a00"), Transparent = true };
        r.CastShadows = false;
        r.ReceiveShadows = false;
    }

    protected override void OnCreated()
    {
        _renderer = Owner.GetComponent<MeshRenderer>() ?? Owner.AddComponent<MeshRenderer>(Look);
    }

    protected override void OnEnabled() => _found = false;

    protected override void OnLateUpdate()
    {
        var manager = GamePlayManager.instance;
        var car = manager?.rccCar;
        // Past the line there is nowhere left to go: the finish would be behind the car.
        var pastTheLine = GamePlayManager.isLevelComplete || manager?.GetComponent<Records.RunTimer>() is { Finished: true }
            || Foundation.GameTimeScale.Holds(Foundation.TimeScaleClaim.Finish);
        if (car is null || !car.Owner.ActiveInHierarchy || pastTheLine)
        {
            Fade(0f);
            return;
        }
        if (!_found) FindGates();
        Target = NextGate();
        if (Target is null)
        {
            Fade(0f);
            return;
        }
        var carPos = car.Transform.Position;
        var to = Target.Transform.Position - carPos;
        to.Y = 0f;
        if (to.LengthSquared() < 1f)
        {
            Fade(0f);
            return;
        }
        to = Vector3.Normalize(to);
        var nose = car.Transform.Forward;
        nose.Y = 0f;
        var off = nose.LengthSquared() > 1e-4f ? MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(nose), to), -1f, 1f)) * 180f / MathF.PI : 180f;
        // Pointing along the ground at the gate, turned about that line so its face looks at the camera.
        var at = carPos + Vector3.UnitY * height;
        var face = Vector3.UnitY;
        if (RenderWorld.Of(Runtime).MainCamera is { } camera)
        {
            var toCamera = camera.Transform.Position - at;
            toCamera -= to * Vector3.Dot(toCamera, to);
            if (toCamera.LengthSquared() > 1e-4f) face = Vector3.Normalize(toCamera);
        }
        var pose = Matrix4x4.CreateWorld(at, -to, face);
        Transform.SetPose(at, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(pose)));
        Fade(off > ShowAngle ? 1f : 0f);
    }

    private void Fade(float target)
    {
        _alpha += (target - _alpha) * MathF.Min(1f, Clock.RealDeltaTime * 6f);
        if (_renderer is null) return;
        _renderer.Visible = _alpha > 0.05f;
        _renderer.Alpha = _alpha * 0.9f;
    }

    /// <summary>The level's checkpoints in their order along the track (the order of the level's file), and its finish.</summary>
    private void FindGates()
    {
        _checkpoints.Clear();
        _finish = null;
        foreach (var checkpoint in Runtime.FindAll<Checkpoint>())
        {
            if (checkpoint.Owner.ActiveInHierarchy) _checkpoints.Add(checkpoint);
        }
        foreach (var obj in Runtime.FindAll<Collider>())
        {
            if (obj.Owner.Tag == LevelBuilder.FinishTag && obj.Owner.ActiveInHierarchy)
            {
                _finish = obj.Owner;
                break;
            }
        }
        _found = _checkpoints.Count > 0 || _finish is not null;
    }

    private SceneObject? NextGate()
    {
        foreach (var checkpoint in _checkpoints)
        {
            if (!checkpoint.IsDestroyed && !checkpoint.isCheckpointCollected) return checkpoint.Owner;
        }
        return _finish is { IsDestroyed: false } ? _finish : null;
    }
}
