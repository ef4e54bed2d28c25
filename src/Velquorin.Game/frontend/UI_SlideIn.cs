using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Device;
using Velquorin.Engine.UI;

namespace Velquorin.Game.Frontend;

/// <summary>
/// A panel that slides in from outside the screen each time it is shown, easing towards its
/// layout position, and can be sent off the top with <see cref="CloseWindow"/>.
/// </summary>
public sealed class UI_SlideIn : Component
{
    public enum SlideType
    {
        FromBottom = 0,
        FromTop = 1,
        FromLeft = 2,
        FromRight = 3,
    }

    public SlideType slideType;
    public RectTransform? rectObject;
    public Vector2 anchoredPosition;
    public Vector2 startingPosition;

    /// <summary>Share of the remaining way covered each frame, before easing; 0 never arrives.</summary>
    public float smooth;

    protected override void OnCreated()
    {
        rectObject = GetComponent<RectTransform>();
        if (rectObject is null) return;
        startingPosition = rectObject.AnchoredPosition;
        anchoredPosition = rectObject.AnchoredPosition;
    }

    protected override void OnEnabled() => OpenWindow();

    public void OpenWindow()
    {
        switch (slideType)
        {
            case SlideType.FromBottom: startingPosition.Y -= Screen.Height; break;
            case SlideType.FromTop: startingPosition.Y += Screen.Height; break;
            case SlideType.FromLeft: startingPosition.X -= Screen.Width; break;
            case SlideType.FromRight: startingPosition.X += Screen.Width; break;
        }
        Place();
    }

    protected override void OnUpdate()
    {
        var t = Math.Clamp(smooth, 0f, 1f);
        var h = 3f * t * t - 2f * t * t * t;
        if (slideType is SlideType.FromLeft or SlideType.FromRight)
            startingPosition.X = anchoredPosition.X * h + startingPosition.X * (1f - h);
        else
            startingPosition.Y = anchoredPosition.Y * h + startingPosition.Y * (1f - h);
        Place();
    }

    public void CloseWindow() => anchoredPosition.Y = 1.25f * Screen.Height;

    private void Place()
    {
        if (rectObject is not null) rectObject.AnchoredPosition = startingPosition;
    }
}
