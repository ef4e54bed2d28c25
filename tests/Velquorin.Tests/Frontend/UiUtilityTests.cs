/*
 * Exercises small interface helpers on a simulated 1280 × 720 screen: sliding panels, the frame
 * rate label, the alpha click mask, the event system checker, and Escape and arrow-key handling in
 * the main menu. Most tests build bare objects by hand, with Canvas and SlidingPanel as the shared
 * builders, while the keyboard tests load the real menu scene. Frames are stepped explicitly,
 * because movement, key presses and label updates show up only once a frame has run. The expected
 * positions are worked out in the tests themselves.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Input;
using Velquorin.Engine.UI;
using Velquorin.Game.Frontend;

namespace Velquorin.Tests.Frontend;

public class UiUtilityTests : IDisposable
{
    private readonly FrontendWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Makes a new root on each call, so two panels built in one test sit on separate canvases.
    /// </summary>
    private SceneObject Canvas()
    {
        var root = _world.Runtime.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>(r => r.Stretch());
        return root;
    }

    private UI_SlideIn SlidingPanel(UI_SlideIn.SlideType type, float smooth, Vector2 rest)
    {
        var panel = _world.Runtime.CreateObject("Panel", Canvas());
        // The resting position is set before the slide component is added, because the slide
        // remembers it as the target and then moves the panel off screen.
        panel.AddComponent<RectTransform>(r => r.AnchoredPosition = rest);
        return panel.AddComponent<UI_SlideIn>(s =>
        {
            s.slideType = type;
            s.smooth = smooth;
        });
    }

    private static Vector2 At(UI_SlideIn s) => s.rectObject!.AnchoredPosition;

    /// <summary>
    /// The offsets are one full screen, 1280 wide or 720 high. With smooth at 0 the panel covers no
    /// distance: FromLeft with its rest at (10, 20) stays at (-1270, 20), while its target remains
    /// (10, 20).
    /// </summary>
    [Theory]
    [InlineData(UI_SlideIn.SlideType.FromBottom, 0, -720)]
    [InlineData(UI_SlideIn.SlideType.FromTop, 0, 720)]
    [InlineData(UI_SlideIn.SlideType.FromLeft, -1280, 0)]
    [InlineData(UI_SlideIn.SlideType.FromRight, 1280, 0)]
    public void A_panel_that_never_moves_stays_one_screen_off(UI_SlideIn.SlideType type, float dx, float dy)
    {
        var slide = SlidingPanel(type, 0f, new Vector2(10, 20));
        _world.Host.RunFrames(30);
        Assert.Equal(new Vector2(10 + dx, 20 + dy), At(slide));
        Assert.Equal(new Vector2(10, 20), slide.anchoredPosition);
    }

    [Fact]
    public void Each_frame_covers_the_eased_share_of_the_way_left()
    {
        var slide = SlidingPanel(UI_SlideIn.SlideType.FromLeft, 0.5f, new Vector2(100, 50));
        // The share covered per frame is 3s² - 2s³. For s = 0.5 that is 0.75 - 0.25 = 0.5.
        const float h = 3 * 0.25f - 2 * 0.125f; // 0.5
        // Starts one screen to the left at -1180. Halving the distance to 100 on each frame gives
        // -540, -220, -60, 20 and 60.
        var expected = 100f - 1280f;
        for (var frame = 0; frame < 5; frame++)
        {
            _world.Host.StepFrame();
            expected = 100f * h + expected * (1 - h);
            Assert.Equal(expected, At(slide).X, 3);
            Assert.Equal(50f, At(slide).Y);
        }

        slide.smooth = 2f; // clamped to 1: there at once
        _world.Host.StepFrame();
        Assert.Equal(new Vector2(100, 50), At(slide));
    }

    [Fact]
    public void Showing_a_bottom_panel_twice_starts_each_time_one_screen_below_where_it_is()
    {
        var slide = SlidingPanel(UI_SlideIn.SlideType.FromBottom, 0.3f, Vector2.Zero);
        _world.Host.RunFrames(3);
        var before = At(slide).Y;
        // Enabling the panel offsets it from its current position, not from its rest. After three
        // frames it is at about -347, so with no frame in between the two rounds give about -1067
        // and then -1787.
        slide.Owner.SetActive(false);
        slide.Owner.SetActive(true);
        Assert.Equal(before - 720, At(slide).Y, 3);
        slide.Owner.SetActive(false);
        slide.Owner.SetActive(true);
        Assert.Equal(before - 1440, At(slide).Y, 3);
    }

    [Fact]
    public void Closing_sends_a_vertical_panel_off_the_top_and_leaves_a_horizontal_one()
    {
        // With smooth at 1 one frame covers the whole way, so both panels are at rest after the
        // first step and any closing move is complete after the second.
        var up = SlidingPanel(UI_SlideIn.SlideType.FromBottom, 1f, Vector2.Zero);
        var side = SlidingPanel(UI_SlideIn.SlideType.FromRight, 1f, Vector2.Zero);
        _world.Host.StepFrame();
        up.CloseWindow();
        side.CloseWindow();
        _world.Host.StepFrame();
        // The closing target of 900 lies above the 720 high screen, even though this panel came in
        // from the bottom.
        Assert.Equal(new Vector2(0, 900), At(up));
        Assert.Equal(Vector2.Zero, At(side));
    }

    [Fact]
    public void The_fps_label_scales_with_the_screen_height()
    {
        var fps = _world.Runtime.CreateObject("FPS").AddComponent<FPS>();
        _world.Host.Overlay.ScreenWidth = 1920;
        _world.Host.Overlay.ScreenHeight = 1080;
        // Long enough for the averaged frame time to settle at 1/60 s, which is printed as 16.7
        // ms.
        _world.Host.RunSeconds(3);
        var label = Assert.Single(_world.Host.Overlay.Labels);
        // On a screen 1080 high the label and its font are both 72, one fifteenth of the height,
        // and the label spans the full width.
        Assert.Equal(new ScreenRect(0, 0, 1920, 72), label.Rect);
        Assert.Equal(72, label.Style.FontSize);
        Assert.Equal(TextAlign.UpperLeft, label.Style.Align);
        Assert.Equal(Color4.White, label.Style.Color);
        Assert.Equal("16.7 ms (60 fps)", label.Text);

        // A frozen clock: the scaled frame time is 0, the average decays, the rate shown grows.
        GameTime.TimeScale = 0f;
        _world.Host.RunSeconds(1);
        var slow = fps.deltaTime;
        Assert.True(slow < 0.0001f);
        // Below 0.0001 s per frame the rate exceeds 10000, hence at least five digits.
        Assert.Matches(@"^0\.0 ms \(\d{5,} fps\)$", _world.Host.Overlay.Labels.Single().Text);
        // Dividing by a float zero gives Infinity rather than an exception, and the label prints
        // it as it is.
        Assert.Equal("0.0 ms (Infinity fps)", FPS.Text(0f));
    }

    [Fact]
    public void The_click_mask_lets_a_press_through_only_where_the_picture_is_opaque_enough()
    {
        var canvas = Canvas();
        // Two pixels side by side bracket the threshold: alpha 0.1 on the left must block a press,
        // and 0.11 on the right must let it through.
        var texture = new Texture2D(2, 1, (x, _) => Color4.White.WithAlpha(x == 0 ? 0.1f : 0.11f));
        var obj = _world.Runtime.CreateObject("Masked", canvas);
        obj.AddComponent<RectTransform>(r =>
        {
            // Both anchors are at the lower left and the pivot is the upper right corner, so that
            // corner lies at (200, 100) and the element reaches back to the origin.
            r.SetAnchors(Vector2.Zero, Vector2.Zero);
            r.Pivot = Vector2.One;
            r.AnchoredPosition = new Vector2(200, 100);
            r.SizeDelta = new Vector2(200, 100);
        });
        obj.AddComponent<Image>(i => i.Texture = texture);
        var mask = obj.AddComponent<AlphaButtonClickMask>();
        _world.Host.StepFrame();
        // The element spans x 0..200, y 0..100 in layout units (screen y 620..720).
        Assert.False(mask.IsRaycastLocationValid(new Vector2(50, 670), null));
        Assert.True(mask.IsRaycastLocationValid(new Vector2(150, 670), null));
        // The same two points go through the UI system, which has to honour the mask: the left one
        // hits nothing and the right one finds the object.
        Assert.Null(_world.Runtime.Get<UiSystem>().Raycast(new Vector2(50, 670)));
        Assert.Same(obj, _world.Runtime.Get<UiSystem>().Raycast(new Vector2(150, 670))?.Owner);
        Assert.DoesNotContain(AlphaButtonClickMask.UnreadableTextureError, _world.Host.Capture.Lines);
    }

    [Fact]
    public void The_click_mask_complains_about_a_picture_it_cannot_read()
    {
        var canvas = Canvas();
        // Two unreadable cases: an Image with no texture, and one whose texture is marked as not
        // readable. Each logs the error once.
        var plain = _world.Runtime.CreateObject("Plain", canvas);
        plain.AddComponent<Image>();
        plain.AddComponent<AlphaButtonClickMask>();
        var hidden = _world.Runtime.CreateObject("Unreadable", canvas);
        hidden.AddComponent<Image>(i => i.Texture = new Texture2D(1, 1) { IsReadable = false });
        var mask = hidden.AddComponent<AlphaButtonClickMask>();
        _world.Host.StepFrame();
        Assert.Equal(2, _world.Host.Capture.Count(AlphaButtonClickMask.UnreadableTextureError));
        // When the picture cannot be read the mask does not block, so the button stays usable.
        Assert.True(mask.IsRaycastLocationValid(new Vector2(640, 360), null));
    }

    [Fact]
    public void The_checker_adds_a_dispatcher_only_to_a_scene_without_one()
    {
        _world.Runtime.CreateObject("Checker").AddComponent<EventSystemChecker>();
        // No frame has been stepped yet, so the checker must do its work as soon as it is added.
        var created = _world.Runtime.FindAll<EventSystem>().ToList();
        var dispatcher = Assert.Single(created);
        Assert.Equal("EventSystem", dispatcher.Name);
        Assert.True(dispatcher.GetComponent<PointerInputModule>()!.ForceModuleActive);

        _world.Runtime.CreateObject("Checker2").AddComponent<EventSystemChecker>();
        Assert.Single(_world.Runtime.FindAll<EventSystem>());
    }

    [Fact]
    public void Escape_closes_the_open_dialog_first_then_asks_to_quit()
    {
        _world.Load(Velquorin.Game.Frontend.SceneNames.MainMenu);
        var menu = _world.Get<MainMenu>();
        _world.Click("SettingsButton");
        var input = _world.Runtime.Get<InputSystem>();
        // Holds the key for one frame and releases it for another, so that each call counts as a
        // new press.
        void Escape()
        {
            input.SetKey(Key.Escape, true);
            _world.Host.StepFrame();
            input.SetKey(Key.Escape, false);
            _world.Host.StepFrame();
        }
        // One press does one thing: the first closes the settings, the second opens the exit
        // dialog, and the third closes that dialog without quitting.
        Escape();
        Assert.False(menu.settingsPanel!.ActiveSelf);
        Assert.False(menu.exitPanel!.ActiveSelf);
        Escape();
        Assert.True(menu.exitPanel.ActiveSelf);
        Escape();
        Assert.False(menu.exitPanel.ActiveSelf);
        Assert.False(_world.Runtime.QuitRequested);
    }

    [Fact]
    public void The_keyboard_reaches_every_menu_button_and_only_the_open_dialog_s_controls()
    {
        _world.Load(Velquorin.Game.Frontend.SceneNames.MainMenu);
        var ui = _world.Runtime.Get<UiSystem>();
        string[] menu = ["CareerButton", "GarageButton", "SettingsButton", "FreeCoinsButton", "RateButton", "MoreGamesButton", "RemoveAdsButton", "ExitButton"];
        // Both sides are sorted, so this checks which controls can be reached and not the order in
        // which they are visited.
        Assert.Equal(menu.Order(), ui.NavigableControls().Select(c => c.Name).Order());

        _world.Click("SettingsButton");
        _world.Host.RunSeconds(1); // the window has risen
        var reachable = ui.NavigableControls().Select(c => c.Name).ToList();
        Assert.DoesNotContain("CareerButton", reachable);
        Assert.Contains("MusicSlider", reachable);
        Assert.Contains("SchemeWHEEL", reachable);
        Assert.Contains("CloseButton", reachable);

        // The arrows walk to the wheel scheme and Enter picks it, as the mouse would.
        var input = _world.Runtime.Get<InputSystem>();
        void Tap(Key key)
        {
            input.SetKey(key, true);
            _world.Host.StepFrame();
            input.SetKey(key, false);
            _world.Host.StepFrame();
        }
        // Starts on the neighbour of the target, so that one real move to the right has to land on
        // the wheel.
        ui.Select(_world.Object("SchemeTILT").GetComponent<Button>());
        Tap(Key.Right); // shows the selection
        Tap(Key.Right);
        Assert.Equal("SchemeWHEEL", ui.Selected!.Name);
        Tap(Key.Enter);
        Assert.Equal(2, Velquorin.Engine.Preferences.GetInt(Velquorin.Game.Foundation.PrefKeys.GameControll));
    }

    [Fact]
    public void A_stopped_clock_ends_at_Infinity_fps_instead_of_sticking_on_the_smallest_float()
    {
        var fps = _world.Runtime.CreateObject("FPS").AddComponent<FPS>();
        _world.Host.RunSeconds(1);
        GameTime.TimeScale = 0f;
        // Repeated averaging with 0 shrinks the value until float rounding could hold it at the
        // smallest positive number. The test demands exactly 0 in the end.
        _world.Host.RunSeconds(30);
        Assert.Equal(0f, fps.deltaTime);
        Assert.Equal("0.0 ms (Infinity fps)", _world.Host.Overlay.Labels.Single().Text);
        GameTime.TimeScale = 1f;
        // The average must also recover from exactly 0 once the clock runs again.
        _world.Host.RunSeconds(3);
        Assert.Equal("16.7 ms (60 fps)", _world.Host.Overlay.Labels.Single().Text);
    }
}
