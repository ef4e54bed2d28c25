/*
 * Checks that a component-level physics run is reproducible. One scripted drive is built in a
 * PhysicsHost, run for twenty seconds through the engine frame, and reduced to a state hash plus
 * the distance its props were moved. One test runs it twice in this process and compares hashes;
 * the other compares against a separate probe process that prints its own hash. Every input in the
 * drive is computed from the runtime clock, so a differing hash points at the simulation or its
 * frame order rather than at the script.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Physics;

namespace Velquorin.Tests.Physics;

/// <summary>Steers a scripted vehicle from its step callback, the way track props do.</summary>
internal sealed class Weaver : Component
{
    public VehicleController? Vehicle;

    protected override void OnPhysicsStep()
    {
        if (Vehicle is null) return;
        // The phase comes from the fixed-step clock, so the push depends on simulated time only.
        // Wall time or an unseeded random source here would break the hash comparison.
        Vehicle.SteerInput += MathF.Sin((float)Clock.FixedTime * 0.9f) * 0.8f;
    }
}

public class ComponentDeterminismTests
{
    /// <summary>
    /// Twenty seconds of scripted driving into crates, a ball, a barrel, a kinematic sweeper and a
    /// weaving scripted vehicle, through the whole engine frame; returns the physics digest and how
    /// far the props were knocked in total.
    /// </summary>
    internal static (ulong Hash, float PropTravel) DriveIntoProps()
    {
        using var h = new PhysicsHost();
        h.Ground(width: 200f, length: 600f);
        h.Ramp(startZ: 85f, length: 10f, height: 2.5f, width: 8f);
        var props = new List<(SceneObject Obj, Vector3 Start)>();
        for (int i = 0; i < 8; i++)
        {
            // Two rows of four crates: the column comes from i % 4 and the row from i / 4. For i =
            // 5 that gives x = (1 - 1.5) * 1.1 = -0.55 and y = 0.5 + 1.05 = 1.55, leaving a 5 cm
            // gap above the crate below.
            var start = new Vector3((i % 4 - 1.5f) * 1.1f, 0.5f + (i / 4) * 1.05f, 40f);
            props.Add((h.Crate($"Crate{i}", start), start));
        }
        var ball = h.Runtime.CreateObject("Ball");
        ball.Transform.Position = new Vector3(-1, 0.5f, 60);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>(r => r.Mass = 15f);
        props.Add((ball, ball.Transform.Position));
        var barrel = h.Runtime.CreateObject("Barrel");
        barrel.Transform.Position = new Vector3(1, 0.9f, 70);
        barrel.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; });
        barrel.AddComponent<Rigidbody>(r => r.Mass = 25f);
        props.Add((barrel, barrel.Transform.Position));

        var sweeper = h.Box("Sweeper", new Vector3(-6, 0.5f, 50), new Vector3(1, 1, 6));
        sweeper.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var traffic = h.Runtime.CreateObject("Traffic");
        traffic.Transform.Position = new Vector3(6, 0.7f, 30);
        var vehicle = traffic.AddComponent<VehicleController>(v => { v.ThrottleInput = 0.5f; v.Size = new Vector3(1.8f, 1.4f, 4f); });
        traffic.AddComponent<Weaver>(w => w.Vehicle = vehicle);

        var car = h.Car(new Vector3(0, 0.8f, 0));
        // Inputs are set before the frame runs, from the simulated clock, so they do not depend on
        // how fast the machine is. The sweeper is moved through its Transform, swinging between x
        // = -9 and x = -3.
        h.Host.BeforeFrame += () =>
        {
            float t = (float)h.Runtime.Clock.Time;
            car.Inputs.Throttle = t < 12f ? 1f : -0.5f;
            car.Inputs.Steer = t < 5f ? 0f : MathF.Sin(t * 0.7f) * 0.3f;
            car.Inputs.Handbrake = t is > 14f and < 15f;
            sweeper.Transform.Position = new Vector3(-6 + MathF.Sin(t) * 3f, 0.5f, 50);
        };
        h.RunSeconds(20);

        float travel = props.Sum(p => Vector3.Distance(p.Start, p.Obj.Transform.Position));
        return (h.World.Scene.ComputeStateHash(), travel);
    }

    [Fact]
    public void Same_inputs_give_the_same_poses_bit_for_bit()
    {
        var first = DriveIntoProps();
        var second = DriveIntoProps();
        // Equal hashes would mean little if the car had missed everything, so the run must first
        // show real contact: more than 5 m of movement summed over the props.
        Assert.True(first.PropTravel > 5f, $"the car barely touched the props ({first.PropTravel:F1} m), so the run proves little");
        Assert.Equal(first.Hash, second.Hash);
    }

    [Fact]
    public void A_fresh_process_reaches_the_same_poses()
    {
        // The probe's text is compared as it stands, so both sides need this format: sixteen
        // lowercase hex digits with leading zeros.
        var expected = DriveIntoProps().Hash.ToString("x16");
        var probe = FreshProcess.Probe(ProbeProgram.ComponentHashCommand, TimeSpan.FromSeconds(60));
        Assert.True(probe.ExitCode == 0, $"probe failed: {probe.Errors}");
        string output = probe.Output.Trim();
        Assert.Equal(expected, output);
    }
}
