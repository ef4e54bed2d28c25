/*
 * Covers two separate boosts: the on-screen button, which goes through GamePlayManager.NosDown and
 * NosUp to the car's NosHolder, and the key-driven VehicleNitro component on a bare body. The
 * button tests begin with Settled, which waits until the car stands on its wheels, then bring it
 * to a speed, press, and let simulated time pass. The Boost helper gathers the parts a boost
 * switches on (particles, motion blur, sound and the running flag) so that they can be checked
 * together.
 */
using System.Numerics;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.Physics;
using Velquorin.Engine.Rendering;
using Velquorin.Game.Gameplay;

namespace Velquorin.Tests.Gameplay;

public class NitroTests
{
    private sealed class Boost(GameplayFixture f)
    {
        public GamePlayManager M => f.Manager;
        public CarController Car => M.rccCar!;
        public NosHolder Holder => f.ActiveCar.GetComponent<NosHolder>()!;
        public MotionBlur Blur => M._camera!.GetComponentInChildren<MotionBlur>(includeInactive: true)!;
        public AudioSource Sound => f.ActiveCar.GetComponent<AudioSource>()!;
        public Camera Camera => Holder.mainCam!;

        /// <summary>
        /// EffectsOn and AnyEffect are not opposites: with only some parts lit, the first is false
        /// and the second true. Tests for "off" therefore need AnyEffect to be false. The
        /// afterburner belongs to neither and is asserted separately.
        /// </summary>
        public bool EffectsOn => M.nosParticle!.ActiveSelf && Blur.Enabled && Sound.IsPlaying && Holder.IsNosRun;

        public bool AnyEffect => M.nosParticle!.ActiveSelf || Blur.Enabled || Sound.IsPlaying || Holder.IsNosRun;

        /// <summary>
        /// The throttle stays fully open on return, so a test that wants the car to coast must set
        /// it back to 0 itself.
        /// </summary>
        public void DriveUpTo(float kmh)
        {
            Car.Inputs.Throttle = 1f;
            Assert.True(f.Host.RunUntil(() => Car.SpeedKmh >= kmh, 20), $"only {Car.SpeedKmh:F1} km/h");
        }
    }

    /// <summary>
    /// Nitro needs ground contact, so the car gets 1.5 seconds to come to rest and must have all
    /// four wheels down. The caller takes over the fixture and has to dispose of it.
    /// </summary>
    private static (GameplayFixture, Boost) Settled()
    {
        var f = new GameplayFixture().Start();
        f.Host.RunSeconds(1.5);
        var b = new Boost(f);
        Assert.Equal(4, b.Car.GroundedWheelCount);
        return (f, b);
    }

    [Fact]
    public void Nitro_from_a_near_standstill_does_nothing()
    {
        var (f, b) = Settled();
        using var _ = f;
        b.DriveUpTo(3f);
        b.Car.Inputs.Throttle = 0;
        // Guards the setup: the drive stops at the first reading of 3 or more, and the test means
        // something only while the car is still below 5.
        Assert.True(b.Car.SpeedKmh < 5f);
        var speed = b.Car.SpeedKmh;

        b.M.NosDown();
        f.Host.RunSeconds(0.5);
        Assert.False(b.AnyEffect);
        Assert.False(b.Holder.AfterBurner!.ActiveSelf);
        Assert.True(b.Car.SpeedKmh <= speed + 0.5f, "no push");
    }

    [Fact]
    public void Nitro_in_the_air_does_nothing()
    {
        var (f, b) = Settled();
        using var _ = f;
        f.ActiveBody.Teleport(new Vector3(0, 30, 50), Quaternion.Identity);
        // Ample forward speed, so missing ground contact is the only reason left for the press to
        // be refused.
        f.ActiveBody.Velocity = new Vector3(0, 0, 20);
        f.Host.RunFrames(3);
        Assert.False(b.Car.Wheels[0].IsGrounded);
        Assert.True(b.Car.SpeedKmh > 5f);

        b.M.NosDown();
        Assert.False(b.AnyEffect);
    }

    [Fact]
    public void Held_nitro_lights_everything_pushes_past_top_speed_and_widens_the_view()
    {
        var (f, b) = Settled();
        using var _ = f;
        var top = b.Car.Tuning.TopSpeedKmh;
        b.DriveUpTo(top * 0.98f);
        // One more second near top speed with the throttle open shows what the engine can do
        // alone, so a gain of over 10 km/h must come from the boost.
        f.Host.RunSeconds(1);

        b.M.NosDown();
        Assert.True(b.EffectsOn);
        f.Host.RunSeconds(1);
        Assert.True(b.Holder.AfterBurner!.ActiveSelf);
        Assert.True(b.Car.SpeedKmh > top + 10f, $"{b.Car.SpeedKmh:F1} km/h with a top speed of {top}");
        Assert.InRange(b.Camera.FieldOfView, 69.5f, 70.5f);

        f.Host.RunSeconds(2);
        // The view stops widening at about 70, with room for a small overshoot, and stays there
        // while the boost is held.
        Assert.InRange(b.Camera.FieldOfView, 70f, 70.2f);
    }

    [Fact]
    public void Above_its_maximum_velocity_the_boost_shows_but_does_not_push()
    {
        var (f, b) = Settled();
        using var _ = f;
        // The car is far above this limit, and the push is made very strong, so any push that
        // leaked through would outweigh the slowing of a closed throttle.
        b.Holder.maxVelocity = 5f;
        b.Holder.value = 200f;
        b.DriveUpTo(30f);
        b.Car.Inputs.Throttle = 0;
        var speed = b.Car.SpeedKmh;

        b.M.NosDown();
        f.Host.RunSeconds(0.5);
        Assert.True(b.EffectsOn);
        Assert.True(b.Car.SpeedKmh < speed, $"{b.Car.SpeedKmh:F1} km/h after {speed:F1}");
    }

    [Fact]
    public void Leaving_the_ground_ends_the_boost_and_landing_does_not_relight_it()
    {
        var (f, b) = Settled();
        using var _ = f;
        b.DriveUpTo(40f);
        b.M.NosDown();
        f.Host.RunSeconds(0.3);
        Assert.True(b.EffectsOn);

        var p = f.ActiveCar.Transform.Position;
        f.ActiveBody.Teleport(p + new Vector3(0, 4, 0), f.ActiveCar.Transform.Rotation);
        f.ActiveBody.Velocity = new Vector3(0, 0, 12);
        f.Host.RunFrames(3);
        Assert.False(b.AnyEffect);

        // NosUp is never called here, so the button still counts as held when the car lands; the
        // boost must stay out all the same.
        f.Host.RunSeconds(3);
        Assert.True(b.Car.Wheels[0].IsGrounded);
        Assert.False(b.AnyEffect);
        Assert.False(b.Holder.AfterBurner!.ActiveSelf);
    }

    [Fact]
    public void After_release_the_view_narrows_back_to_its_resting_field_of_view_and_stays()
    {
        var (f, b) = Settled();
        using var _ = f;
        b.DriveUpTo(30f);
        b.M.NosDown();
        f.Host.RunSeconds(0.8);
        Assert.True(b.Camera.FieldOfView > 65f);

        b.M.NosUp();
        Assert.False(b.AnyEffect);
        f.Host.RunSeconds(0.5);
        // Half a second after release the view is still between the two ends, which shows that it
        // narrows gradually. The exact 60 further down shows that it then lands on the resting
        // value without drifting past it.
        Assert.InRange(b.Camera.FieldOfView, 60.01f, 67f);
        f.Host.RunSeconds(1.5);
        Assert.Equal(60f, b.Camera.FieldOfView);
        f.Host.RunSeconds(1);
        Assert.Equal(60f, b.Camera.FieldOfView);

        b.M.NosUp();
        Assert.False(b.AnyEffect);
    }

    [Fact]
    public void A_view_left_below_its_resting_field_of_view_is_set_back_to_it()
    {
        var (f, b) = Settled();
        using var _ = f;
        b.Camera.FieldOfView = 40f;
        // One frame is enough: a view that is too narrow snaps up to 60, unlike the gradual return
        // from a wide one.
        f.Host.StepFrame();
        Assert.Equal(60f, b.Camera.FieldOfView);
    }

    /// <summary>
    /// Both modes reach about 10 in the first second, by different routes: Impulse adds 10 once on
    /// the press, Acceleration adds 10 per second for one second. The second, three-frame press
    /// tells them apart: about 10 more against about 10 * 0.05 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(VehicleNitro.Mode.Impulse, 10f)]
    [InlineData(VehicleNitro.Mode.Acceleration, 10f)]
    public void The_key_boost_pushes_once_per_press_or_every_step_while_held(VehicleNitro.Mode mode, float value)
    {
        using var host = new HeadlessHost();
        host.Runtime.RethrowFailures = true;
        var body = host.Runtime.CreateObject("Rocket");
        body.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        var rb = body.AddComponent<Rigidbody>(r => r.UseGravity = false);
        body.AddComponent<VehicleNitro>(n =>
        {
            n.mode = mode;
            n.value = value;
        });
        var input = host.Runtime.Get<InputSystem>();
        host.RunFrames(2);

        input.SetKey(Key.N, true);
        host.RunSeconds(1);
        input.SetKey(Key.N, false);
        host.RunFrames(2);
        var speed = rb.Velocity.Z;
        host.RunSeconds(0.5);

        if (mode == VehicleNitro.Mode.Impulse) Assert.InRange(speed, 9.9f, 10.1f);
        else Assert.InRange(speed, 9.3f, 10.4f);
        // Without gravity or contact the speed must hold after release, so a boost that kept
        // pushing would show here.
        Assert.Equal(speed, rb.Velocity.Z, 3);

        input.SetKey(Key.N, true);
        host.RunFrames(3);
        input.SetKey(Key.N, false);
        host.RunFrames(3);
        var expected = mode == VehicleNitro.Mode.Impulse ? speed + 10f : speed + 0.5f;
        Assert.InRange(rb.Velocity.Z, speed + 0.3f, expected + 0.2f);
    }
}
