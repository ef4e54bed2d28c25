using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Input;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Frontend;

/// <summary>
/// A hit-test filter for buttons with see-through parts: a press counts only where the picture
/// is not (almost) transparent.
/// </summary>
public sealed class AlphaButtonClickMask : Component, IHitTestFilter
{
    public const string UnreadableTextureError = "This script need an Image with a readbale Texture2D to work.";

    public Image? _image;

    protected override void OnStart()
    {
        _image = GetComponent<Image>();
        var texture = _image?.MainTexture;
        if (texture is null)
        {
            Log.Error(UnreadableTextureError);
            return;
        }
        try
        {
            _ = texture.GetPixels();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            Log.Error(UnreadableTextureError);
        }
    }

    public bool IsRaycastLocationValid(Vector2 sp, Component? eventCamera)
    {
        var texture = _image?.MainTexture;
        var rect = _image?.RectTransform;
        if (texture is null || rect is null) return true;
        if (!rect.ScreenPointToLocal(sp, out var local)) return false;
        var r = rect.Rect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        // Measured from the rectangle's lower-left corner, whatever the pivot: for the upper-right
        // pivot this is 1 + local / size.
        var nx = (local.X - r.X) / r.Width;
        var ny = (local.Y - r.Y) / r.Height;
        var sprite = _image!.Sprite is { } s ? s.Rect : TextureRect.Whole(texture);
        var u = (sprite.X + nx * sprite.Width) / texture.Width;
        var v = (sprite.Y + ny * sprite.Height) / texture.Height;
        try
        {
            return texture.GetPixelBilinear(u, v).A > 0.1f;
        }
        catch (InvalidOperationException)
        {
            // Pixels that cannot be read: behave like a plain rectangular button rather than a dead one.
            return true;
        }
    }
}

/// <summary>Makes sure the scene has a UI event dispatcher.</summary>
public sealed class EventSystemChecker : Component
{
    protected override void OnCreated()
    {
        var scene = Owner.Scene;
        if (scene is null) return;
        foreach (var obj in scene.AllObjects())
        {
            if (!obj.IsDestroyed && obj.GetComponent<EventSystem>() is not null) return;
        }
        var dispatcher = scene.CreateObject("EventSystem");
        dispatcher.AddComponent<EventSystem>();
        dispatcher.AddComponent<PointerInputModule>(m => m.ForceModuleActive = true);
    }
}

/// <summary>
/// Keeps the frame-time read-out for the whole run and lets the player switch it with F3 or
/// from the settings panel. Starts hidden.
/// </summary>
public sealed class FpsSwitch : Singleton<FpsSwitch>
{
    public FPS? fps;

    /// <summary>The read-out with its switch, hidden.</summary>
    public static FpsSwitch Create(Scene scene)
    {
        var fpsObject = scene.CreateObject("FPS");
        // Half the default size: the read-out then stays in the margin above the screens' titles
        // and the driving HUD's top buttons instead of covering them.
        var fps = fpsObject.AddComponent<FPS>(f =>
        {
            f.Enabled = false;
            f.Fontsize = 1;
        });
        return fpsObject.AddComponent<FpsSwitch>(s => s.fps = fps);
    }

    protected override void OnUpdate()
    {
        if (Runtime.Find<InputSystem>()?.GetKeyDown(Key.F3) == true) Toggle();
    }

    public bool Shown => fps is { Enabled: true };

    public void Toggle()
    {
        if (fps is not null) fps.Enabled = !fps.Enabled;
    }
}

/// <summary>The settings panel's "FPS" button: switches the persistent read-out.</summary>
public sealed class FpsToggleButton : Component
{
    public Label? caption;

    protected override void OnUpdate()
    {
        if (caption is not null) caption.Text = FpsSwitch.Instance.IsPresent() && FpsSwitch.Instance!.Shown ? "FPS: ON" : "FPS: OFF";
    }

    public void Toggle()
    {
        if (FpsSwitch.Instance.IsPresent()) FpsSwitch.Instance!.Toggle();
    }
}
