using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// The car's engine note: a loop whose pitch follows the speed through the gears and whose
/// volume swells under throttle. It sits on a child of the car so that the car's own audio
/// source stays the nitro sound the gameplay manager plays.
/// </summary>
public sealed class EngineSound : Component
{
    public AudioSource? source;
    public CarController? car;

    /// <summary>Volume at idle and at full throttle.</summary>
    public float idleVolume = 0.18f;
    public float throttleVolume = 0.38f;

    /// <summary>How fast pitch and volume follow the car, per second (smooths gear changes and bumps).</summary>
    public float response = 8f;

    protected override void OnCreated()
    {
        source ??= GetComponent<AudioSource>();
        car ??= Owner.GetComponentInParent<CarController>();
    }

    protected override void OnUpdate()
    {
        if (source is null || car is null) return;
        // The effects switch covers the engine too: a player who turned sounds off hears no motor.
        var targetVolume = Preferences.GetInt(PrefKeys.Sound) == 1
            ? 0f
            : idleVolume + (throttleVolume - idleVolume) * Math.Clamp(MathF.Abs(car.Throttle), 0f, 1f);
        var targetPitch = SoundLibrary.EnginePitch(car.SpeedKmh, car.Tuning.TopSpeedKmh);
        // Real time: a slowed game (finish line, pause) keeps an audible, steady note.
        var k = 1f - MathF.Exp(-response * Clock.RealDeltaTime);
        source.Volume += (targetVolume - source.Volume) * k;
        source.Pitch += (targetPitch - source.Pitch) * k;
    }
}
