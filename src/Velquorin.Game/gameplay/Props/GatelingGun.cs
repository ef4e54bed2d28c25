using System.Collections;
using System.Numerics;
using Velquorin.Engine;

namespace Velquorin.Game.Gameplay.Props;

/// <summary>
/// A rotary gun: the barrel spins while firing and the muzzle flash blinks once per
/// <see cref="fireSpeed"/>. A flash cycle that sees the gun stopped ends the chain; the first
/// frame of firing after a stop starts a new one.
/// </summary>
public sealed class GatelingGun : Component
{
    public bool gunFiring;
    public bool startGunFiring;
    public SceneObject? barrel;

    /// <summary>The muzzle flash.</summary>
    public SceneObject? flash;

    /// <summary>Degrees per second.</summary>
    public float spinSpeed;

    /// <summary>Seconds between flashes.</summary>
    public float fireSpeed;

    private static readonly Wait FlashTime = Wait.Seconds(0.05f);

    protected override void OnCreated()
    {
        _ = Pause;
        StartRoutine(Flashing());
    }

    protected override void OnUpdate()
    {
        if (gunFiring)
        {
            barrel?.Transform.Rotate(new Vector3(0f, 0f, spinSpeed * Clock.DeltaTime));
            if (startGunFiring)
            {
                StartRoutine(Flashing());
                startGunFiring = false;
            }
        }
        else
        {
            startGunFiring = true;
        }
    }

    public IEnumerator Flashing()
    {
        // One routine for the whole chain, going round until a cycle finds the gun stopped: a
        // routine started for every cycle (and a wait made for every pause) left garbage many
        // times a second on every level with a gun.
        while (gunFiring)
        {
            if (flash is not null)
            {
                // A new angle each time so consecutive flashes do not look alike.
                flash.Transform.Rotate(new Vector3(0f, 0f, -200f));
                flash.SetActive(true);
            }
            yield return FlashTime;
            flash?.SetActive(false);
            yield return Pause;
        }
    }

    private Wait? _pause;
    private float _pauseSeconds;

    private Wait Pause
    {
        get
        {
            if (_pause is null || _pauseSeconds != fireSpeed)
            {
                _pauseSeconds = fireSpeed;
                _pause = Wait.Seconds(fireSpeed);
            }
            return _pause;
        }
    }
}
