using System.Globalization;
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Storage;
using Velquorin.Engine.UI;
using Velquorin.Game.Ads;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Frontend;

/// <summary>
/// The settings panel's pages: a row of tabs under the heading and one page shown at a time.
/// The main menu's panel has the audio page (its volumes, switches and control schemes) first
/// and then the desktop's pages; the panel in a level has the desktop's pages only.
/// </summary>
public sealed class SettingsPageSet : Component
{
    public readonly List<(string Name, SceneObject Page, Image Tab)> pages = new();

    /// <summary>The name of the page shown.</summary>
    public string Current { get; private set; } = "";

    protected override void OnEnabled()
    {
        // Each opening starts on the first page, as the panel was first seen.
        if (pages.Count > 0) Show(pages[0].Name);
    }

    /// <summary>Shows the page named <paramref name="name"/> ("AUDIO", "CONTROLS", ...) and hides the others.</summary>
    public void Show(string name)
    {
        if (pages.All(p => p.Name != name)) return;
        Current = name;
        foreach (var (pageName, page, tab) in pages)
        {
            var on = pageName == name;
            if (page.ActiveSelf != on) page.SetActive(on);
            tab.Color = on ? FrontendArt.Orange : FrontendArt.Steel;
        }
    }

    /// <summary>The tab button's click: shows its page and plays the click.</summary>
    public void ShowPage(string name)
    {
        SoundController.ClickIfPresent();
        Show(name);
    }
}

/// <summary>
/// Lays out the rows of one settings page from the top down: a caption on the left and its
/// control on the right. Adding a setting is one call (<see cref="Switch"/>, <see cref="Choice"/>,
/// <see cref="Stepper"/> or <see cref="Action"/>) in the page's builder.
/// </summary>
public sealed class SettingsRows(SceneObject page, IPreferenceStore store, float width)
{
    public const float RowHeight = 52f;

    /// <summary>The caption column: 340 units on the menu's wide card, less on the narrow one in a level.</summary>
    public float CaptionWidth { get; } = MathF.Min(340f, width * 0.42f);

    private float _y = -8f;

    public SceneObject Page { get; } = page;

    public IPreferenceStore Store { get; } = store;

    /// <summary>Where the next row goes, from the page's top (negative down).</summary>
    public float Y => _y;

    /// <summary>The space left below the rows.</summary>
    public void Skip(float units) => _y -= units;

    private float ControlLeft => CaptionWidth + 40f;

    private float ControlWidth => width - ControlLeft - 24f;

    private SceneObject Row(string name, string caption, string? hint = null)
    {
        var row = FrontendUi.Node(Page, name + "Row", Pin.TopLeft, new Vector2(0, _y), new Vector2(width, RowHeight));
        FrontendUi.Text(row, "Caption", caption, 21, Pin.Left, new Vector2(32, hint is null ? 0 : 9), new Vector2(CaptionWidth, 30), FrontendArt.TextLight, TextAlign.MiddleLeft);
        if (hint is not null)
            FrontendUi.Text(row, "Hint", hint, 14, Pin.Left, new Vector2(32, -14), new Vector2(CaptionWidth + 40, 20), FrontendArt.TextDim, TextAlign.MiddleLeft);
        _y -= RowHeight;
        return row;
    }

    /// <summary>An ON / OFF switch: one button that shows the state and flips it.</summary>
    public Button Switch(string name, string caption, Func<bool> get, Action<bool> set, string? hint = null)
    {
        var row = Row(name, caption, hint);
        var button = FrontendUi.Button(row, name + "Switch", "", Pin.Left, new Vector2(ControlLeft, 0), new Vector2(150, 42), FrontendArt.Steel, fontSize: 20);
        var label = FrontendUi.Caption(button.Owner, "", 20);
        button.OnClick.AddListener(() =>
        {
            SoundController.ClickIfPresent();
            set(!get());
        });
        row.AddComponent<SettingDisplay>(d =>
        {
            d.refresh = () =>
            {
                var on = get();
                label.Text = on ? "ON" : "OFF";
                button.Owner.GetComponent<Image>()!.Color = on ? FrontendArt.Green : FrontendArt.Steel;
            };
        });
        return button;
    }

    /// <summary>A choice among <paramref name="options"/>: one button each, the chosen one marked.</summary>
    public Button[] Choice(string name, string caption, string[] options, Func<int> get, Action<int> set, string? hint = null)
    {
        var row = Row(name, caption, hint);
        var gap = 10f;
        var each = MathF.Min(150f, (ControlWidth - gap * (options.Length - 1)) / options.Length);
        var buttons = new Button[options.Length];
        var marks = new SceneObject[options.Length];
        for (var i = 0; i < options.Length; i++)
        {
            var at = new Vector2(ControlLeft + i * (each + gap), 0);
            var mark = FrontendUi.Panel(row, name + "Mark" + i.ToString(CultureInfo.InvariantCulture), Pin.Left, at + new Vector2(-4, 0), new Vector2(each + 8, 50), FrontendArt.Gold, 16);
            mark.RaycastTarget = false;
            marks[i] = mark.Owner;
            var index = i;
            buttons[i] = FrontendUi.Button(row, name + options[i].Replace(" ", "", StringComparison.Ordinal), options[i], Pin.Left, at, new Vector2(each, 42), FrontendArt.Steel, fontSize: FontFor(options[i], each));
            buttons[i].OnClick.AddListener(() =>
            {
                SoundController.ClickIfPresent();
                set(index);
            });
        }
        row.AddComponent<SettingDisplay>(d =>
        {
            d.refresh = () =>
            {
                var chosen = get();
                for (var i = 0; i < marks.Length; i++)
                {
                    if (marks[i].ActiveSelf != (i == chosen)) marks[i].SetActive(i == chosen);
                }
            };
        });
        return buttons;
    }

    /// <summary>A number stepped down and up within its range, shown by <paramref name="format"/>.</summary>
    public (Button Down, Button Up) Stepper(string name, string caption, DesktopSettings.Range range, Func<float, string> format, string? hint = null,
        Func<float>? get = null, Action<float>? set = null)
    {
        get ??= () => DesktopSettings.Get(Store, range);
        set ??= v => DesktopSettings.Set(Store, range, v);
        var row = Row(name, caption, hint);
        var down = FrontendUi.Button(row, name + "Down", "", Pin.Left, new Vector2(ControlLeft, 0), new Vector2(52, 42), FrontendArt.Steel, icon: Icons.ArrowLeft);
        var value = FrontendUi.Text(row, name + "Value", "", 22, Pin.Left, new Vector2(ControlLeft + 60, 0), new Vector2(130, 42), FrontendArt.Gold);
        var up = FrontendUi.Button(row, name + "Up", "", Pin.Left, new Vector2(ControlLeft + 198, 0), new Vector2(52, 42), FrontendArt.Steel, icon: Icons.ArrowRight);
        down.OnClick.AddListener(() =>
        {
            SoundController.ClickIfPresent();
            set(range.Clamp(get() - range.Step));
        });
        up.OnClick.AddListener(() =>
        {
            SoundController.ClickIfPresent();
            set(range.Clamp(get() + range.Step));
        });
        row.AddComponent<SettingDisplay>(d => d.refresh = () => value.Text = format(get()));
        return (down, up);
    }

    /// <summary>A row of buttons that act at once (presets, a reset).</summary>
    public Button[] Action(string name, string caption, string[] labels, Action<int> act, string? hint = null)
    {
        var row = Row(name, caption, hint);
        var gap = 10f;
        // A lone button may be as wide as its caption needs, so a long one keeps a readable size.
        var widest = labels.Length == 1 ? MathF.Max(150f, labels[0].Length * 18 * 0.68f + 24) : 150f;
        var each = MathF.Min(widest, (ControlWidth - gap * (labels.Length - 1)) / labels.Length);
        var buttons = new Button[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            var index = i;
            buttons[i] = FrontendUi.Button(row, name + labels[i].Replace(" ", "", StringComparison.Ordinal), labels[i], Pin.Left, new Vector2(ControlLeft + i * (each + gap), 0), new Vector2(each, 42),
                FrontendArt.Orange, fontSize: FontFor(labels[i], each));
            buttons[i].OnClick.AddListener(() =>
            {
                SoundController.ClickIfPresent();
                act(index);
            });
        }
        return buttons;
    }

    /// <summary>The largest of 18, 15 and 13 at which <paramref name="text"/> fits a button <paramref name="width"/> wide.</summary>
    private static int FontFor(string text, float width)
    {
        foreach (var size in new[] { 18, 15, 13 })
        {
            if (text.Length * size * 0.68f + 12 <= width) return size;
        }
        return 12;
    }

    /// <summary>A line of text under the rows (what a page cannot show here, where to find it).</summary>
    public Label Note(string name, string text)
    {
        var label = FrontendUi.Text(Page, name, text, 16, Pin.TopLeft, new Vector2(32, _y - 4), new Vector2(width - 64, 26), FrontendArt.TextDim, TextAlign.MiddleLeft);
        _y -= 30f;
        return label;
    }
}

/// <summary>Redraws a settings row from the store every frame, so every way of changing a setting shows at once.</summary>
public sealed class SettingDisplay : Component
{
    public Action? refresh;

    protected override void OnEnabled() => refresh?.Invoke();

    protected override void OnLateUpdate() => refresh?.Invoke();
}

/// <summary>
/// Builds the settings pages into a card. <see cref="BuildDesktopPages"/> is shared by the main
/// menu's panel and the panel in a level; a new setting is a line in one page's builder.
/// </summary>
public static class SettingsPanels
{
    public const float TabHeight = 46f;

    /// <summary>The page names, in tab order, after the main menu's "AUDIO".</summary>
    public static readonly string[] DesktopPageNames = ["CONTROLS", "CAMERA", "GRAPHICS", "GENERAL"];

    /// <summary>
    /// Adds the tab strip and an empty page per name to <paramref name="card"/>; the pages fill
    /// the card between the tabs (<paramref name="top"/> from its top) and <paramref name="bottom"/>.
    /// </summary>
    public static (SettingsPageSet Set, Dictionary<string, SceneObject> Pages) Frame(SceneObject card, Vector2 cardSize, IReadOnlyList<string> names, float top, float bottom)
    {
        var set = card.AddComponent<SettingsPageSet>();
        var result = new Dictionary<string, SceneObject>();
        var strip = FrontendUi.Node(card, "Tabs", Pin.Top, new Vector2(0, -top + TabHeight + 10), new Vector2(cardSize.X - 64, TabHeight));
        var gap = 10f;
        var each = (cardSize.X - 64 - gap * (names.Count - 1)) / names.Count;
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            var tab = FrontendUi.Button(strip, Capitalised(name) + "Tab", name, Pin.Left, new Vector2(i * (each + gap), 0), new Vector2(each, TabHeight), FrontendArt.Steel,
                set, nameof(SettingsPageSet.ShowPage), name, hasArgument: true, fontSize: 19);
            var page = FrontendUi.Node(card, Capitalised(name) + "Page", Pin.TopLeft, new Vector2(0, -top), new Vector2(cardSize.X, cardSize.Y - top - bottom));
            page.SetActive(i == 0);
            set.pages.Add((name, page, tab.Owner.GetComponent<Image>()!));
            result[name] = page;
        }
        return (set, result);
    }

    /// <summary>"CONTROLS" → "Controls", the names of the tabs and pages in scripts.</summary>
    public static string Capitalised(string name) => name[..1] + name[1..].ToLowerInvariant();

    /// <summary>The desktop's pages: controls, camera, graphics and general.</summary>
    public static void BuildDesktopPages(Dictionary<string, SceneObject> pages, IPreferenceStore store, float width, bool inLevel)
    {
        ControlsPage.Build(pages["CONTROLS"], store, width);
        CameraPage(new SettingsRows(pages["CAMERA"], store, width), inLevel);
        GraphicsPage(new SettingsRows(pages["GRAPHICS"], store, width));
        GeneralPage(new SettingsRows(pages["GENERAL"], store, width));
    }

    private static string Times(float v) => v.ToString("0.0", CultureInfo.InvariantCulture) + "×";

    private static void CameraPage(SettingsRows rows, bool inLevel)
    {
        var store = rows.Store;
        var presets = DesktopSettings.CameraPresets;
        rows.Choice("CameraPreset", "PRESET", presets.Select(p => p.Name).ToArray(),
            () => DesktopSettings.CurrentCameraPreset(store) is { } p ? Array.IndexOf(presets, p) : -1,
            i => DesktopSettings.ApplyCameraPreset(store, presets[i]));
        rows.Stepper("CameraDistance", "CHASE DISTANCE", DesktopSettings.CameraDistance, Times, "how far behind the car");
        rows.Stepper("CameraHeight", "CHASE HEIGHT", DesktopSettings.CameraHeight, Times, "how high above the car");
        rows.Stepper("CameraFov", "FIELD OF VIEW", DesktopSettings.CameraFieldOfView, v => v.ToString("0", CultureInfo.InvariantCulture) + "°", "the nitro widens it further");
        rows.Stepper("CameraSmoothing", "SMOOTHING", DesktopSettings.CameraSmoothing, v => v.ToString("0.0", CultureInfo.InvariantCulture), "0 stiff, 1 loose");
        rows.Note("CameraNote", inLevel ? "The camera behind this panel shows each change as you make it." : "Pause a level and open SETTINGS there to see the camera change behind the panel.");
    }

    private static void GraphicsPage(SettingsRows rows)
    {
        var store = rows.Store;
        rows.Switch("Fullscreen", "FULLSCREEN", () => DesktopSettings.Fullscreen(store), on => DesktopSettings.SetSwitch(store, DesktopSettings.FullscreenKey, on),
            "borderless; the window size is kept");
        rows.Stepper("ResolutionScale", "RESOLUTION SCALE", DesktopSettings.ResolutionScale, v => (v * 100).ToString("0", CultureInfo.InvariantCulture) + "%", "3D only; menus stay sharp");
        rows.Switch("VSync", "VSYNC", () => DesktopSettings.VSync(store), on => DesktopSettings.SetSwitch(store, DesktopSettings.VSyncKey, on));
        var caps = DesktopSettings.FrameCaps;
        rows.Choice("FrameCap", "FRAME CAP", caps.Select(c => c == 0 ? "NONE" : c.ToString(CultureInfo.InvariantCulture)).ToArray(),
            () => Array.IndexOf(caps, DesktopSettings.FrameCap(store)), i => DesktopSettings.SetInt(store, DesktopSettings.FrameCapKey, caps[i]));
        rows.Choice("Shadows", "SHADOWS", ["OFF", "LOW", "HIGH"], () => (int)DesktopSettings.Shadows(store), i => DesktopSettings.SetInt(store, DesktopSettings.ShadowQualityKey, i));
        rows.Switch("MotionBlur", "MOTION BLUR", () => DesktopSettings.MotionBlur(store), on => DesktopSettings.SetSwitch(store, DesktopSettings.MotionBlurKey, on), "with the nitro");
        rows.Action("GraphicsPreset", "PRESET", ["LOW", "HIGH"], i => DesktopSettings.ApplyGraphicsPreset(store, i == 0 ? DesktopSettings.LowGraphics : DesktopSettings.HighGraphics),
            "low holds 60 fps in software");
    }

    private static void GeneralPage(SettingsRows rows)
    {
        var store = rows.Store;
        rows.Switch("PauseOnFocusLoss", "PAUSE ON FOCUS LOSS", () => DesktopSettings.PauseOnFocusLoss(store),
            on => DesktopSettings.SetSwitch(store, DesktopSettings.PauseOnFocusLossKey, on), "the pause panel opens in a drive");
        rows.Choice("TouchControls", "TOUCH CONTROLS", ["AUTO", "ALWAYS", "NEVER"], () => (int)DesktopSettings.TouchControls(store),
            i => DesktopSettings.SetInt(store, DesktopSettings.TouchControlsKey, i), "auto: after a press on screen");
        rows.Switch("Ghost", "GHOST CAR", () => store.GetInt(RecordKeys.GhostHidden) != 1, on => store.SetInt(RecordKeys.GhostHidden, on ? 0 : 1),
            "your best run, driven beside you");
        rows.Action("Privacy", "ADVERTS", ["PRIVACY OPTIONS"], _ => AdSequences.Orchestrator()?.consentController?.ShowPrivacyOptions(),
            "your consent to personalised adverts");
    }
}
