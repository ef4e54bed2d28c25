/*
 * Cuts each measured frame into consecutive timed parts by subtracting neighbouring marks. Install
 * comes first, then Begin and End around each frame, and Report last. Between Begin and End the
 * callbacks that Install hooks up append to one shared list, which End turns into a line of text.
 * Report finds the level change by searching those lines for a mark's name, so renaming that mark
 * means changing the search too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Velquorin.Engine;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Bench;

/// <summary>
/// Where the time of a loading frame goes, read from outside the game: a frame system at the
/// frame's start, before rendering and at its end, a component's overlay call (after the scene
/// and the UI are drawn), the gameplay scene's builder wrapped, and the scene-loaded event; with
/// the methods compiled on the main thread and the collections between the marks.
/// </summary>
internal sealed class FrameMarks : IFrameSystem
{
    /// <summary>
    /// The values are running totals, so only the difference between two neighbours means anything;
    /// a mark's name describes the part that ends at it.
    /// </summary>
    private readonly List<(string Name, long At, long Jitted, TimeSpan JitTime, int Gc)> _marks = new(16);
    private Runtime? _runtime;
    private readonly List<(double Ms, string Line)> _frames = new();

    public static FrameMarks Install(Runtime runtime)
    {
        var marks = runtime.Register(new FrameMarks());
        marks._runtime = runtime;
        var data = runtime.Get<GameData>();
        runtime.Scenes.Register(GamePlayManager.GameplaySceneName, scene =>
        {
            // Taken before the build, so the time since the previous mark is not charged to
            // building the new scene.
            marks.Mark("replace: old scene destroyed");
            GameplayScenes.BuildFinalScene(scene, data, ContentLoader.Default);
            marks.Mark("replace: new scene built");
        });
        runtime.Scenes.SceneLoaded += _ => marks.Mark("replace: new scene live");
        // Attached in the persistent scene, not the one being replaced, so the overlay mark keeps
        // coming after the change.
        runtime.Scenes.PersistentScene.CreateObject("FrameMarks").AddComponent(new OverlayMark(marks));
        return marks;
    }

    private JitNames? _jit;

    public void Begin()
    {
        // Created here because the listener keeps the id of the thread that constructs it: the
        // first Begin must run on the main thread.
        _jit ??= new JitNames();
        // The index End will give this frame in _frames, which holds only while each Begin is
        // matched by one End.
        _jit.Frame = _frames.Count;
        _marks.Clear();
        Mark("start");
    }

    public void Mark(string name) =>
        _marks.Add((name, Stopwatch.GetTimestamp(), JitInfo.GetCompiledMethodCount(currentThread: true), JitInfo.GetCompilationTime(currentThread: true), GC.CollectionCount(0)));

    public void OnFrame(Runtime runtime, FramePhase phase) => Mark(phase switch
    {
        FramePhase.FrameStart => "input, load, hand-offs",
        FramePhase.BeforeRender => "starts, physics, updates",
        _ => "end of frame",
    });

    private int _meshes, _pictures;

    public void End(int frame, string scene, double ms, int meshes, int pictures)
    {
        Mark("audio, swap");
        var line = new System.Text.StringBuilder();
        var ad = _runtime?.Find<Velquorin.Game.Platform.SimulatedAdNetwork>()?.Showing?.Format;
        line.Append(CultureInfo.InvariantCulture, $"level_load frame {frame} ({scene}{(ad is null ? "" : ", advert " + ad)}) {ms:0.0} ms:");
        // The first mark is only a base. Marks at 0, 2.0 and 7.5 ms print parts of 2.0 and 5.5; a
        // compiled count going from 40 to 43 over 2.5 ms of compiling adds "jit 3/2.5".
        for (var i = 1; i < _marks.Count; i++)
        {
            var (name, at, jitted, jitTime, gc) = _marks[i];
            var prev = _marks[i - 1];
            var part = Stopwatch.GetElapsedTime(prev.At, at).TotalMilliseconds;
            line.Append(CultureInfo.InvariantCulture, $" [{name} {part:0.0}");
            if (jitted > prev.Jitted) line.Append(CultureInfo.InvariantCulture, $", jit {jitted - prev.Jitted}/{(jitTime - prev.JitTime).TotalMilliseconds:0.0}");
            if (gc > prev.Gc) line.Append(CultureInfo.InvariantCulture, $", gc {gc - prev.Gc}");
            line.Append(']');
        }
        // The arguments are totals, compared with the previous call's: meshes from 12 to 15 with
        // pictures unchanged print as +3 and +0.
        if (meshes != _meshes || pictures != _pictures) line.Append(CultureInfo.InvariantCulture, $" [GPU copies: meshes {meshes - _meshes:+0;-0}, pictures {pictures - _pictures:+0;-0}]");
        _meshes = meshes;
        _pictures = pictures;
        _frames.Add((ms, line.ToString()));
    }

    public void Report()
    {
        _jit?.Dispose();
        if (_jit is not null)
        {
            var at = _frames.FindIndex(f => f.Line.Contains("replace: new scene live", StringComparison.Ordinal));
            foreach (var (frame, name) in _jit.Compiled)
            {
                if (frame >= at - 1 && frame <= at + 3) Console.WriteLine($"jit in level_load frame {frame + 1}: {name}");
            }
        }
        var change = _frames.FindIndex(f => f.Line.Contains("replace: new scene live", StringComparison.Ordinal));
        // A change at index 10 prints indexes 8 to 15, cut to the frames there are; with no change
        // found, -1 stops the loop at once.
        for (var i = Math.Max(0, change - 2); change >= 0 && i < Math.Min(_frames.Count, change + 6); i++) Console.WriteLine(_frames[i].Line);
        foreach (var f in _frames)
        {
            if (f.Line.Contains("GPU copies", StringComparison.Ordinal)) Console.WriteLine("uploads: " + f.Line);
        }
        foreach (var f in _frames.OrderByDescending(f => f.Ms).Take(8)) Console.WriteLine("slow: " + f.Line);
    }

    /// <summary>Names of the methods the main thread compiles, by the loading frame they fall in.</summary>
    private sealed class JitNames : System.Diagnostics.Tracing.EventListener
    {
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
        private static extern int GetTid();

        /// <summary>
        /// Field initialisers run before the base constructor, which already announces existing
        /// event sources, so the id and the queue are ready for the first event.
        /// </summary>
        private readonly long _main = GetTid();
        public volatile int Frame;
        public readonly System.Collections.Concurrent.ConcurrentQueue<(int Frame, string Name)> Compiled = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // Events may be delivered on another thread, so the compiling thread is told by the id
            // in the event, not by the current thread.
            if (e.EventName is not "MethodJittingStarted_V1" || e.OSThreadId != _main || e.Payload is null) return;
            Compiled.Enqueue((Frame, $"{e.Payload[4]}.{e.Payload[5]} {e.Payload[6]}"));
        }
    }

    private sealed class OverlayMark(FrameMarks marks) : Component
    {
        protected override void OnOverlay(IOverlayCanvas canvas) => marks.Mark("drawn, overlays");
    }
}
