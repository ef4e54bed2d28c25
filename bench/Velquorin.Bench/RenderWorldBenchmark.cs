/*
 * Builds a headless world of 300 parented meshes plus a camera, a sun and a flame emitter, runs 60
 * frames so the render model has settled content, then times repeated reads of it. Walk touches
 * renderers, emitters, camera and motion blur the way a host would each frame. Time and allocated
 * bytes are divided by the round count and printed through Program.
 */
using System.Diagnostics;
using System.Numerics;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Rendering;

namespace Velquorin.Bench;

/// <summary>What the host pays each frame to ask the render model what to draw.</summary>
internal static class RenderWorldBenchmark
{
    public static int Run(string[] args)
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Runtime);
        // 300 meshes, a third of them two levels deep under parents (car bodies and wheels).
        for (var i = 0; i < 100; i++)
        {
            var root = host.Runtime.CreateObject($"Car{i}");
            root.Transform.Position = new Vector3(i, 0, i);
            root.AddComponent<MeshRenderer>(r => r.Mesh = MeshLibrary.CarBody("Sedan"));
            var axle = host.Runtime.CreateObject("Axle", root);
            axle.AddComponent<MeshRenderer>(r => r.Mesh = MeshLibrary.Box);
            host.Runtime.CreateObject("Wheel", axle).AddComponent<MeshRenderer>(r => r.Mesh = MeshLibrary.Wheel);
        }
        host.Runtime.CreateObject("Camera").AddComponent<Camera>();
        host.Runtime.CreateObject("Sun").AddComponent<DirectionalLight>();
        host.Runtime.CreateObject("Flames").AddComponent<ParticleEmitter>(e => e.ApplyPreset(ParticlePreset.Flames));
        host.RunFrames(60);

        // Returns a sum built from the values it reads, so the JIT can't drop the reads as unused
        // work.
        float Walk()
        {
            var sum = 0f;
            foreach (var item in world.Renderers) sum += item.World.M41;
            foreach (var e in world.Emitters) sum += e.Particles.Length;
            sum += world.MainCamera!.FieldOfView + (world.MotionBlur is null ? 0 : 1);
            return sum;
        }

        // Warm-up rounds, left out of the figures, so JIT work isn't charged to them.
        for (var i = 0; i < 2000; i++) Walk();
        const int rounds = 20_000;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        var sink = 0f;
        for (var i = 0; i < rounds; i++) sink += Walk();
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        // Milliseconds times 1000 gives microseconds: 100 ms over 20,000 rounds prints 5 us.
        Program.Print("render_world_walk_300_meshes", sw.Elapsed.TotalMilliseconds * 1000 / rounds, "us");
        Program.Print("render_world_alloc_per_walk", (double)allocated / rounds, "bytes");
        // Using sink here keeps the timed loop's result alive.
        return float.IsNaN(sink) ? 1 : 0;
    }
}
