using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Frontend;

namespace Velquorin.Game.Platform;

/// <summary>
/// The desktop's "android.widget.Toast": <c>makeText(activity, text, duration)</c> on the UI
/// thread gives a toast whose <c>show()</c> hands the text to the main thread, where
/// <see cref="ToastView"/> draws it over the game for a moment.
/// </summary>
public sealed class HostToast(Runtime runtime, string text, int duration) : IHostObject
{
    public const string ClassName = "android.widget.Toast";

    public const int LengthShort = 0;

    public const int LengthLong = 1;

    public string Text { get; } = text;

    public int Duration { get; } = duration;

    public static void Define(HostBridge bridge, Runtime runtime) =>
        bridge.Define(ClassName)
            .DefineMethod("makeText", args => args is [_, string text, int duration]
                ? new HostToast(runtime, text, duration)
                : throw new HostBridgeException("java.lang.IllegalArgumentException: makeText(activity, text, duration)"));

    public object? Call(string method, params object?[] args)
    {
        if (method != "show") throw new HostBridgeException($"java.lang.NoSuchMethodError: {ClassName}.{method}");
        var seconds = Duration == LengthLong ? ToastView.LongSeconds : ToastView.ShortSeconds;
        runtime.MainThread.Post(() => ToastView.Show(runtime, Text, seconds));
        return null;
    }
}

/// <summary>A short notice in a dark pill near the bottom of the window, above everything; it fades after its time (real seconds).</summary>
public sealed class ToastView : Component
{
    public const int SortingOrder = 6000;

    public const float ShortSeconds = 2f;

    public const float LongSeconds = 3.5f;

    private const float FadeSeconds = 0.3f;

    public Label? label;
    public Image? pill;
    public SceneObject? root;

    private double _until;

    /// <summary>The text on screen, or null.</summary>
    public string? Showing => root is { ActiveSelf: true } ? label?.Text : null;

    public static ToastView Show(Runtime runtime, string text, float seconds)
    {
        var view = runtime.FindFirst<ToastView>() ?? Build(runtime.Scenes.PersistentScene);
        view.Present(text, seconds);
        return view;
    }

    private void Present(string text, float seconds)
    {
        label!.Text = text;
        var width = Math.Clamp(text.Length * 13f + 80f, 220f, 900f);
        pill!.Owner.GetComponent<RectTransform>()!.SizeDelta = new Vector2(width, 56);
        _until = Clock.RealTime + seconds;
        root!.SetActive(true);
        SetAlpha(1);
    }

    protected override void OnUpdate()
    {
        if (root is not { ActiveSelf: true }) return;
        var left = _until - Clock.RealTime;
        if (left <= 0) root.SetActive(false);
        else SetAlpha((float)Math.Min(1, left / FadeSeconds));
    }

    private void SetAlpha(float a)
    {
        pill!.Color = pill.Color.WithAlpha(0.88f * a);
        label!.Color = label.Color.WithAlpha(a);
    }

    private static ToastView Build(Scene scene)
    {
        var canvas = FrontendUi.Canvas(scene, "ToastCanvas", SortingOrder, backdrop: false);
        canvas.GetComponent<Canvas>()!.KeyboardNavigation = false;
        var view = canvas.AddComponent<ToastView>();
        var root = FrontendUi.Stretched(canvas, "Toast");
        view.root = root;
        view.pill = FrontendUi.Panel(root, "Pill", Pin.Bottom, new Vector2(0, 96), new Vector2(400, 56), new Color4(0.1f, 0.1f, 0.12f, 0.88f), 28);
        // A toast never takes a click from the game.
        view.pill.RaycastTarget = false;
        view.label = FrontendUi.Caption(view.pill.Owner, "", 22, FrontendArt.TextLight);
        root.SetActive(false);
        return view;
    }
}
