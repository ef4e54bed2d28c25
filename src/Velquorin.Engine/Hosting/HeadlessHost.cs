using Velquorin.Engine.Logging;
using Velquorin.Engine.Storage;

namespace Velquorin.Engine.Hosting;

/// <summary>
/// Runs the engine without a window at a fixed frame step. Scaled and real time both advance
/// by exactly one frame step per frame, so a run is repeatable frame for frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultFrameStep = 1.0 / 60.0;

    public HeadlessHost(double frameStep = DefaultFrameStep, TextWriter? echoLog = null, IPreferenceStore? preferences = null)
    {
        FrameStep = frameStep;
        Capture = new CapturingLogSink();
        var logger = new Logger();
        logger.AddSink(Capture);
        if (echoLog is not null) logger.AddSink(new ConsoleLogSink(echoLog));
        Runtime = new Runtime(logger, preferences);
        Runtime.UiThread.SettleEachFrame = true;
        InteractionServices.Install(Runtime, headless: true);
        Overlay = new RecordingOverlayCanvas(1280, 720);
    }

    public Runtime Runtime { get; }

    public CapturingLogSink Capture { get; }

    /// <summary>What the overlay pass drew in the last frame.</summary>
    public RecordingOverlayCanvas Overlay { get; }

    public double FrameStep { get; set; }

    /// <summary>Runs before every frame (the scenario runner feeds input here).</summary>
    public event Action? BeforeFrame;

    public Clock Clock => Runtime.Clock;

    public void StepFrame()
    {
        BeforeFrame?.Invoke();
        Overlay.Clear();
        Runtime.RunFrame(FrameStep, render: null, overlay: Overlay);
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames && !Runtime.QuitRequested; i++) StepFrame();
    }

    /// <summary>Runs as many whole frames as fit in <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(double seconds) => RunFrames(FramesFor(seconds));

    public int FramesFor(double seconds) => (int)Math.Round(seconds / FrameStep, MidpointRounding.AwayFromZero);

    /// <summary>Steps frames until <paramref name="condition"/> holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var frames = FramesFor(maxSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            StepFrame();
        }
        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}
