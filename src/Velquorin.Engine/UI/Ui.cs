/*
 * Assembles scene objects for UI controls and sets their components' starting values; it keeps no
 * state between calls. Element and Stretched are the two foundations: each creates a child through
 * the parent's Runtime and gives it a RectTransform, one pinned to a point, the other filling its
 * parent. The other builders add graphics on top, then the Button, Slider or Toggle component that
 * receives events. Simple builders return the SceneObject, while control builders return the
 * component, so callers can attach listeners directly. A Canvas has to come first, because every
 * other builder needs a parent.
 */
using System.Numerics;

namespace Velquorin.Engine.UI;

/// <summary>
/// Builds common UI elements in code, the way the game's scenes lay out their screens.
/// Positions and sizes are layout units (1280 × 720 reference); anchors are fractions of the parent.
/// </summary>
public static class Ui
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    /// <summary>
    /// Y runs upwards in anchors, so 1 is the top edge, whereas UiSystem's arrow directions count y
    /// downwards.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 Bottom = new(0.5f, 0);

    /// <summary>A canvas covering the window, as a root of <paramref name="scene"/>.</summary>
    public static SceneObject Canvas(Scene scene, string name = "Canvas", int sortingOrder = 0)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent<RectTransform>(r => r.Stretch());
        // A higher order draws later, and UiSystem tries it earlier when looking for what a
        // pointer press hit.
        obj.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        return obj;
    }

    /// <summary>An empty element placed at <paramref name="anchor"/> + <paramref name="position"/>.</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = parent.Runtime.CreateObject(name, parent);
        obj.AddComponent<RectTransform>(r =>
        {
            // Both anchors share one point, so the element does not stretch with its parent.
            r.SetAnchors(anchor, anchor);
            // Without an explicit pivot the element hangs by the matching point of its own
            // rectangle: at TopRight with position (-10, -10), its top right corner sits 10 units
            // in from the parent's.
            r.Pivot = pivot ?? anchor;
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });
        return obj;
    }

    /// <summary>An element filling its parent.</summary>
    public static SceneObject Stretched(SceneObject parent, string name)
    {
        var obj = parent.Runtime.CreateObject(name, parent);
        obj.AddComponent<RectTransform>(r => r.Stretch());
        return obj;
    }

    /// <summary>A panel: a rectangle of <paramref name="color"/> filling its parent; it catches the pointer, shielding what lies below.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Color4 color)
    {
        var obj = Stretched(parent, name);
        obj.AddComponent<Image>(i => i.Color = color);
        return obj;
    }

    public static Image Image(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite = null, Color4? color = null)
    {
        var obj = Element(parent, name, anchor, position, size);
        return obj.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Color = color ?? Color4.White;
        });
    }

    /// <summary>
    /// The font size is taken as given here, unlike the labels of Button and Toggle, which derive
    /// theirs from the control's height.
    /// </summary>
    public static Label Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        int fontSize = 24, TextAlign align = TextAlign.MiddleCenter, Color4? color = null)
    {
        var obj = Element(parent, name, anchor, position, size);
        return obj.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Alignment = align;
            l.Color = color ?? Color4.White;
        });
    }

    /// <summary>A button with a background image and, when <paramref name="text"/> is given, a child label "Text".</summary>
    public static Button Button(SceneObject parent, string name, string? text, Vector2 anchor, Vector2 position, Vector2 size,
        Color4? color = null, Sprite? sprite = null)
    {
        var obj = Element(parent, name, anchor, position, size);
        obj.AddComponent<Image>(i =>
        {
            i.Color = color ?? new Color4(0.2f, 0.45f, 0.85f);
            i.Sprite = sprite;
        });
        var button = obj.AddComponent<Button>();
        // Only null leaves the label out; an empty string still creates the "Text" child.
        if (text is not null)
        {
            var label = Stretched(obj, "Text");
            label.AddComponent<Label>(l =>
            {
                l.Text = text;
                // The cast drops the fraction after clamping: height 50 gives 22.5 and so 22,
                // height 20 gives 9 and is raised to 12, height 120 gives 54 and is cut to 48.
                l.FontSize = (int)Math.Clamp(size.Y * 0.45f, 12, 48);
            });
        }
        return button;
    }

    /// <summary>A horizontal slider with a background, a fill ("Fill") and a handle ("Handle").</summary>
    public static Slider Slider(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        float min = 0f, float max = 1f, float value = 0f)
    {
        var obj = Element(parent, name, anchor, position, size);
        obj.AddComponent<Image>(i => i.Color = new Color4(0.25f, 0.25f, 0.3f));
        var fill = Stretched(obj, "Fill");
        fill.AddComponent<Image>(i =>
        {
            i.Color = new Color4(0.3f, 0.7f, 0.35f);
            // Fill and handle let the pointer through, so a press over them lands on the
            // background, which is on the slider's own object.
            i.RaycastTarget = false;
        });
        var handle = parent.Runtime.CreateObject("Handle", obj);
        handle.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(0, 1);
            // The width follows the slider's height, 24 for a height of 40, but is at least 12.
            // Vertically the anchors span the parent, so 8 is added to its height.
            r.SizeDelta = new Vector2(Math.Max(12, size.Y * 0.6f), 8);
        });
        handle.AddComponent<Image>(i => i.RaycastTarget = false);
        // Both transforms were added above, so neither lookup can return null.
        var fillRect = fill.GetComponent<RectTransform>()!;
        var handleRect = handle.GetComponent<RectTransform>()!;
        return obj.AddComponent<Slider>(s =>
        {
            s.FillRect = fillRect;
            s.HandleRect = handleRect;
            // The range goes in before the value, so a value of 5 on a 0 to 10 slider arrives with
            // that range in place.
            s.SetMinMaxWithoutNotify(min, max);
            s.SetValueWithoutNotify(value);
        });
    }

    /// <summary>A toggle: a box with a checkmark ("Checkmark") and a label ("Text") on its right.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, bool isOn = false)
    {
        var obj = Element(parent, name, anchor, position, size);
        obj.AddComponent<Image>(i => i.Color = new Color4(0.25f, 0.25f, 0.3f));
        // The explicit Center pivot equals the default here; a 40 by 40 box gets a 24 by 24 mark.
        var mark = Element(obj, "Checkmark", Center, Vector2.Zero, size * 0.6f, Center);
        var markImage = mark.AddComponent<Image>(i =>
        {
            i.Color = new Color4(0.3f, 0.8f, 0.4f);
            i.RaycastTarget = false;
        });
        // The size parameter covers the box alone. The label hangs by its left middle from the
        // box's right edge, so a 40-wide box has a 160-wide label after a gap of 10 and takes 210
        // units in all.
        var label = Element(obj, "Text", new Vector2(1, 0.5f), new Vector2(10, 0), new Vector2(size.X * 4, size.Y), new Vector2(0, 0.5f));
        label.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.Alignment = TextAlign.MiddleLeft;
            l.FontSize = (int)Math.Clamp(size.Y * 0.6f, 12, 40);
        });
        return obj.AddComponent<Toggle>(t =>
        {
            // The checkmark is assigned first, so the toggle already holds it when the starting
            // state is applied.
            t.Checkmark = markImage;
            t.SetIsOnWithoutNotify(isOn);
        });
    }
}
