using Velquorin.Engine;
using Velquorin.Engine.Physics;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// Past the finish line the race is over: the player's controls let go of the car and it pulls
/// up on the run-off, instead of driving on under the result panel (where the game runs on
/// slowly for as long as the panel is up) into the water or over a cliff, which would count as a
/// crash and could even raise the continue offer over a won level.
/// </summary>
public sealed class FinishRunOut : Component
{
    /// <summary>Deceleration while the wheels are down, m/s²: a firm stop, well within the tyres' grip.</summary>
    public float deceleration = 11f;

    public bool Finished { get; private set; }

    protected override void OnTriggerEntered(Collider other)
    {
        if (Finished || !other.Owner.CompareTag(CompleteFail.FinishTag)) return;
        Finished = true;
        if (GetComponent<CarController>() is { } car) car.IsControllable = false;
    }

    protected override void OnPhysicsStep()
    {
        if (!Finished || GetComponent<CarController>() is not { GroundedWheelCount: > 0 } car || car.Rigidbody is not { } body) return;
        var flat = body.Velocity with { Y = 0f };
        var speed = flat.Length();
        if (speed < 1e-3f) return;
        // Never more than what stops the car within this step, so it comes to rest rather than backing up.
        var change = MathF.Min(deceleration * Clock.FixedDeltaTime, speed);
        body.AddForce(-flat / speed * change, ForceMode.VelocityChange);
    }
}
