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

    protected override void OnCreated() => StartRoutine(Flashing());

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
        if (!gunFiring) yield break;
        if (flash is not null)
        {
            // A new angle each time so consecutive flashes do not look alike.
            flash.Transform.Rotate(new Vector3(0f, 0f, -200f));
            flash.SetActive(true);
        }
        yield return FlashTime;
        flash?.SetActive(false);
        yield return Wait.Seconds(fireSpeed);
        StartRoutine(Flashing());
    }
}
