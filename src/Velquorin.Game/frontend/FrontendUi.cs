using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Frontend;

/// <summary>Where an element is pinned in its parent: the anchor point, also its pivot.</summary>
public enum Pin
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>
/// Builds the front end's UI pieces in layout units of the 1280 × 720 reference canvas (they
/// scale with the window): panels, labels, buttons with their feel, the coin balance, sliders
/// and modal dialogs, in one consistent look.
/// </summary>
public static class FrontendUi
{
    public const int TitleSize = 56;
    public const int HeadingSize = 34;
    public const int BodySize = 24;
    public const int ButtonSize = 26;
    public const int SmallSize = 20;

    public static Vector2 PinPoint(Pin pin) => pin switch
    {
        Pin.TopLeft => new(0, 1),
        Pin.Top => new(0.5f, 1),
        Pin.TopRight => new(1, 1),
        Pin.Left => new(0, 0.5f),
        Pin.Center => new(0.5f, 0.5f),
        Pin.Right => new(1, 0.5f),
        Pin.BottomLeft => new(0, 0),
        Pin.Bottom => new(0.5f, 0),
        _ => new(1, 0),
    };

    /// <summary>A canvas covering the window, with the screens' backdrop unless <paramref name="backdrop"/> is false.</summary>
    public static SceneObject Canvas(Scene scene, string name, int sortingOrder = 0, bool backdrop = true)
    {
        var root = scene.CreateObject(name);
        root.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        root.AddComponent<RectTransform>(r => r.Stretch());
        if (backdrop)
        {
            var bg = Fill(root, "Backdrop", Color4.White, FrontendArt.Backdrop);
            bg.RaycastTarget = false;
            var stripes = Fill(root, "Stripes", Color4.White, FrontendArt.Stripes);
            stripes.RaycastTarget = false;
        }
        return root;
    }

    public static SceneObject Node(SceneObject parent, string name, Pin pin, Vector2 position, Vector2 size)
    {
        var obj = parent.Scene!.CreateObject(name, parent);
        var p = PinPoint(pin);
        obj.AddComponent<RectTransform>(r =>
        {
            r.SetAnchors(p, p);
            r.Pivot = p;
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });
        return obj;
    }

    /// <summary>An element that fills its parent.</summary>
    public static SceneObject Stretched(SceneObject parent, string name)
    {
        var obj = parent.Scene!.CreateObject(name, parent);
        obj.AddComponent<RectTransform>(r => r.Stretch());
        return obj;
    }

    public static Image Fill(SceneObject parent, string name, Color4 color, Texture2D? texture = null)
    {
        var obj = Stretched(parent, name);
        return obj.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Texture = texture;
        });
    }

    public static Image Panel(SceneObject parent, string name, Pin pin, Vector2 position, Vector2 size, Color4 color, int radius = 18)
    {
        var obj = Node(parent, name, pin, position, size);
        return obj.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
        });
    }

    public static Image Picture(SceneObject parent, string name, Pin pin, Vector2 position, Vector2 size, Texture2D texture, Color4? tint = null)
    {
        var obj = Node(parent, name, pin, position, size);
        return obj.AddComponent<Image>(i =>
        {
            i.Texture = texture;
            i.Color = tint ?? Color4.White;
            i.RaycastTarget = false;
        });
    }

    /// <summary>One of the engine's icons by name ("coin", "lock", "gear"...).</summary>
    public static Image Icon(SceneObject parent, string name, string icon, Pin pin, Vector2 position, Vector2 size, Color4? tint = null)
    {
        var obj = Node(parent, name, pin, position, size);
        return obj.AddComponent<Image>(i =>
        {
            i.Sprite = Icons.Get(icon);
            i.Color = tint ?? Color4.White;
            i.RaycastTarget = false;
        });
    }

    public static Label Text(SceneObject parent, string name, string text, int size, Pin pin, Vector2 position, Vector2 box,
        Color4? color = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var obj = Node(parent, name, pin, position, box);
        return obj.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color ?? FrontendArt.TextLight;
            l.Alignment = align;
        });
    }

    /// <summary>A label filling its parent.</summary>
    public static Label Caption(SceneObject parent, string text, int size, Color4? color = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var obj = Stretched(parent, "Label");
        return obj.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color ?? FrontendArt.TextLight;
            l.Alignment = align;
        });
    }

    /// <summary>
    /// A button: a rounded plate in <paramref name="color"/> with a caption (and an icon before it
    /// when <paramref name="icon"/> names one), bound to <paramref name="target"/>.<paramref name="operation"/> when given.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string caption, Pin pin, Vector2 position, Vector2 size, Color4 color,
        object? target = null, string? operation = null, object? argument = null, bool hasArgument = false, int fontSize = ButtonSize, string? icon = null)
    {
        var obj = Node(parent, name, pin, position, size);
        obj.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = Math.Min(16, size.Y / 3);
        });
        var button = obj.AddComponent<Button>();
        obj.AddComponent<ButtonFeel>();
        if (icon is not null)
        {
            var side = size.Y * 0.5f;
            if (caption.Length == 0)
            {
                Icon(obj, "Icon", icon, Pin.Center, Vector2.Zero, new Vector2(side, side));
            }
            else
            {
                // Icon and caption centred together as one group.
                // Bold capitals run about 0.7 of the font size wide.
                var width = side + 12 + caption.Length * fontSize * 0.7f;
                var left = Math.Max(14, (size.X - width) / 2);
                Icon(obj, "Icon", icon, Pin.Left, new Vector2(left, 0), new Vector2(side, side));
                Text(obj, "Label", caption, fontSize, Pin.Left, new Vector2(left + side + 12, 0), new Vector2(size.X - left - side - 20, size.Y), align: TextAlign.MiddleLeft);
            }
        }
        else if (caption.Length > 0)
        {
            Caption(obj, caption, fontSize);
        }
        if (target is not null && operation is not null)
        {
            if (hasArgument || argument is not null) button.OnClick.AddListener(target, operation, argument);
            else button.OnClick.AddListener(target, operation);
        }
        return button;
    }

    /// <summary>The coin balance: a coin and the number, on a dark pill. Returns the number's label.</summary>
    public static Label CoinBalance(SceneObject parent, Pin pin, Vector2 position, string name = "Coins")
    {
        var pill = Panel(parent, name, pin, position, new Vector2(220, 60), new Color4(0, 0, 0, 0.45f), 30);
        pill.RaycastTarget = false;
        Icon(pill.Owner, "CoinIcon", Icons.Coin, Pin.Left, new Vector2(8, 0), new Vector2(48, 48));
        var label = Text(pill.Owner, "Balance", "0", 30, Pin.Left, new Vector2(CoinPill.TextStart, 0), new Vector2(150, 50), FrontendArt.Gold, TextAlign.MiddleLeft);
        pill.Owner.AddComponent<CoinPill>(p => p.balance = label);
        return label;
    }

    /// <summary>A screen title with an orange rule under it.</summary>
    public static Label Title(SceneObject parent, string text, Pin pin = Pin.Top, Vector2? position = null)
    {
        var at = position ?? new Vector2(0, -26);
        var label = Text(parent, "Title", text, 48, pin, at, new Vector2(640, 64));
        var rule = Panel(parent, "TitleRule", pin, at + new Vector2(0, -66), new Vector2(120, 6), FrontendArt.Orange, 3);
        rule.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// A dialog: a dimmed screen that catches the pointer (so nothing behind it is clicked or
    /// reached with the keyboard) and a card in the middle. Starts hidden. Returns the root; the card is its child "Card".
    /// </summary>
    public static SceneObject Modal(SceneObject parent, string name, string title, Vector2 size, out SceneObject card)
    {
        var root = Stretched(parent, name);
        root.AddComponent<Image>(i => i.Color = FrontendArt.Dim);
        // The window rises from below each time the dialog opens.
        var window = Node(root, "Window", Pin.Center, Vector2.Zero, size + new Vector2(6, 6));
        window.AddComponent<UI_SlideIn>(s =>
        {
            s.slideType = UI_SlideIn.SlideType.FromBottom;
            s.smooth = 0.25f;
        });
        window.AddComponent<Image>(i =>
        {
            i.Color = FrontendArt.CardEdge;
            i.CornerRadius = 24;
            i.RaycastTarget = false;
        });
        card = Panel(window, "Card", Pin.Center, Vector2.Zero, size, FrontendArt.Card, 22).Owner;
        Text(card, "Heading", title, HeadingSize, Pin.Top, new Vector2(0, -22), new Vector2(size.X - 40, 48));
        root.SetActive(false);
        return root;
    }

    /// <summary>A full-screen loading panel (hidden) with the game's name and a "LOADING..." line.</summary>
    public static SceneObject LoadingPanel(SceneObject parent, string name)
    {
        var root = Stretched(parent, name);
        root.AddComponent<Image>(i =>
        {
            i.Color = Color4.White;
            i.Texture = FrontendArt.Backdrop;
        });
        Text(root, "Game", "VELQUORIN", 72, Pin.Center, new Vector2(0, 40), new Vector2(900, 100), FrontendArt.TextLight);
        Text(root, "Loading", "LOADING...", 28, Pin.Center, new Vector2(0, -40), new Vector2(600, 40), FrontendArt.Gold);
        root.SetActive(false);
        return root;
    }

    /// <summary>A horizontal slider 0..1 with a track, a fill and a handle; its value starts at 0.</summary>
    public static Slider Slider(SceneObject parent, string name, Pin pin, Vector2 position, Vector2 size)
    {
        var obj = Node(parent, name, pin, position, size);
        var track = obj.AddComponent<Image>(i =>
        {
            i.Color = new Color4(0, 0, 0, 0.5f);
            i.CornerRadius = size.Y / 2;
        });
        var fillArea = Stretched(obj, "Fill");
        var fillRect = fillArea.GetComponent<RectTransform>()!;
        fillRect.AnchorMax = new Vector2(0, 1);
        fillArea.AddComponent<Image>(i =>
        {
            i.Color = FrontendArt.Orange;
            i.CornerRadius = size.Y / 2;
            i.RaycastTarget = false;
        });
        var handle = obj.Scene!.CreateObject("Handle", obj);
        var handleRect = handle.AddComponent<RectTransform>(r =>
        {
            r.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            r.SizeDelta = new Vector2(size.Y * 1.6f, size.Y * 1.6f);
        });
        handle.AddComponent<Image>(i =>
        {
            i.Color = FrontendArt.TextLight;
            i.CornerRadius = size.Y * 0.8f;
            i.RaycastTarget = false;
        });
        return obj.AddComponent<Slider>(s =>
        {
            s.TargetGraphic = track;
            s.FillRect = fillRect;
            s.HandleRect = handleRect;
        });
    }
}
