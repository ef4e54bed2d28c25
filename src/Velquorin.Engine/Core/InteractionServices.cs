using Velquorin.Engine.Audio;
using Velquorin.Engine.Device;
using Velquorin.Engine.Input;
using Velquorin.Engine.Tweening;
using Velquorin.Engine.UI;

namespace Velquorin.Engine;

/// <summary>Registers the engine's device, input, UI, tweening and audio services with a runtime.</summary>
public static class InteractionServices
{
    /// <summary>
    /// Registers whatever of the services is not registered yet, in the order their frame-start
    /// work must run: device (focus changes), input (latching), UI (dispatch), tweens, audio.
    /// </summary>
    /// <param name="headless">No window: URLs are recorded, not opened, and the network reads as reachable until overridden.</param>
    public static void Install(Runtime runtime, bool headless)
    {
        if (runtime.Find<DeviceInfo>() is null) runtime.Register(new DeviceInfo(headless));
        if (runtime.Find<InputSystem>() is null) runtime.Register(new InputSystem());
        if (runtime.Find<UiSystem>() is null) runtime.Register(new UiSystem());
        if (runtime.Find<TweenSystem>() is null) runtime.Register(new TweenSystem());
        if (runtime.Find<AudioSystem>() is null) runtime.Register(new AudioSystem());
    }
}
