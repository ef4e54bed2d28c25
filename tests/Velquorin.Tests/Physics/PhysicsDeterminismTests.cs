using System.Numerics;
using Velquorin.Engine.Physics;
using static Velquorin.Tests.Physics.PhysicsTestWorlds;

namespace Velquorin.Tests.Physics;

public class PhysicsDeterminismTests
{
    /// <summary>
    /// Twenty seconds of scripted driving through a field of crates and over a ramp; returns the
    /// scene digest and how far the crates were knocked in total.
    /// </summary>
    internal static (ulong Hash, float CrateTravel) DriveThroughCrates()
    {
        using var scene = new PhysicsScene();
        FlatGround(scene, width: 200f, length: 600f);
        scene.AddRamp(new Vector3(0, 0, 90), 8f, 10f, 2.5f);
        var crates = new List<(PhysicsBody Body, Vector3 Start)>();
        for (int i = 0; i < 8; i++)
        {
            var start = new Vector3((i % 4 - 1.5f) * 1.1f, 0.5f + (i / 4) * 1.05f, 40f);
            crates.Add((scene.AddDynamicBox(start, new Vector3(1, 1, 1), 40f), start));
        }
        crates.Add((scene.AddDynamicSphere(new Vector3(-1, 0.5f, 60), 0.5f, 15f), new Vector3(-1, 0.5f, 60)));
        crates.Add((scene.AddDynamicCapsule(new Vector3(1, 0.6f, 70), 0.4f, 1f, 25f), new Vector3(1, 0.6f, 70)));
        var car = scene.AddCar(new CarTuning(), new Vector3(0, 0.8f, 0));

        for (int i = 0; i < 60 * 20; i++)
        {
            float t = i * Dt;
            car.Throttle = t < 12f ? 1f : -0.5f;
            car.Steer = t < 5f ? 0f : MathF.Sin(t * 0.7f) * 0.3f;
            car.Handbrake = t is > 14f and < 15f;
            scene.Step(Dt);
        }

        float travel = crates.Sum(c => Vector3.Distance(c.Start, c.Body.Position));
        return (scene.ComputeStateHash(), travel);
    }

    [Fact]
    public void Same_inputs_give_the_same_state_bit_for_bit()
    {
        var first = DriveThroughCrates();
        var second = DriveThroughCrates();

        Assert.True(first.CrateTravel > 5f, $"the car barely touched the crates ({first.CrateTravel:F1} m), so the run proves little");
        Assert.Equal(first.Hash, second.Hash);
    }

    [Fact]
    public void A_fresh_process_reaches_the_same_state()
    {
        var expected = DriveThroughCrates().Hash.ToString("x16");
        var probe = FreshProcess.Probe(ProbeProgram.PhysicsHashCommand, TimeSpan.FromSeconds(60));
        Assert.True(probe.ExitCode == 0, $"probe failed: {probe.Errors}");
        string output = probe.Output.Trim();

        Assert.Equal(expected, output);
    }

    /// <summary>
    /// The digest of <see cref="DriveThroughCrates"/> on linux-x64. It changes only when the
    /// simulation does: a change to the solver, the car or the digest updates it on purpose.
    /// </summary>
    private const string LinuxX64Hash = "49da6de4658146ca";

    [LinuxX64Fact]
    public void The_run_through_the_crates_reaches_the_known_state_on_this_platform()
    {
        var run = DriveThroughCrates();
        Assert.True(run.CrateTravel > 5f, $"the car barely touched the crates ({run.CrateTravel:F1} m), so the run proves little");
        Assert.Equal(LinuxX64Hash, run.Hash.ToString("x16"));
    }

    [Fact]
    public void Different_inputs_give_a_different_state()
    {
        // Guards the digest itself: a hash that ignored the bodies would pass the test above.
        using var a = new PhysicsScene();
        using var b = new PhysicsScene();
        a.AddDynamicBox(new Vector3(0, 5, 0), Vector3.One, 1f);
        b.AddDynamicBox(new Vector3(0, 5, 0), Vector3.One, 1f);
        b.Bodies[0].AddVelocityChange(new Vector3(0.001f, 0, 0));
        a.Simulate(0.5f);
        b.Simulate(0.5f);
        Assert.NotEqual(a.ComputeStateHash(), b.ComputeStateHash());
    }
}

/// <summary>A fact about results pinned for linux-x64 (floating-point digests): skipped elsewhere.</summary>
public sealed class LinuxX64FactAttribute : FactAttribute
{
    public LinuxX64FactAttribute()
    {
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture != System.Runtime.InteropServices.Architecture.X64)
            Skip = "the pinned digest is linux-x64's";
    }
}
