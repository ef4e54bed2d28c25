/*
 * Drives the garage scene in a headless host and checks what it shows, stores and loads:
 * ownership, buying, browsing, the coin display and the ways out. xUnit builds a new instance for
 * each test case, so each starts with its own world and disposes it at the end. A test typically
 * writes preferences, enters the garage, acts through buttons, keys or direct calls, and steps a
 * frame before it reads the screen, because the redraw that refreshes locks and labels runs once a
 * frame.
 */
using Velquorin.Engine;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;

namespace Velquorin.Tests.Frontend;

public class GarageTests : IDisposable
{
    private readonly FrontendWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Load steps one frame after the scene is in, so the garage has had a frame when this returns.
    /// Preferences that the scene should find at its start must be set before the call.
    /// </summary>
    private VehicleSelection Enter(string name = SceneNames.GarageNew)
    {
        _world.Load(name);
        return _world.Get<VehicleSelection>();
    }

    /// <summary>
    /// An owned vehicle reads (true, false, false, false) and a locked one (false, true, true,
    /// true). Comparing the whole tuple catches a button, sprite or flag that falls out of step
    /// with the others.
    /// </summary>
    private static (bool Play, bool Buy, bool Lock, bool IsLocked) LockState(VehicleSelection g) =>
        (g.playButton!.Owner.ActiveSelf, g.buybutton!.ActiveSelf, g.lockSprite!.ActiveSelf, g.isLocked);

    [Fact]
    public void Both_spellings_reach_the_garage()
    {
        // Enter throws when the loaded scene holds no VehicleSelection, so each call also proves
        // that the name leads to a working garage.
        Enter(SceneNames.GarageNewCapital);
        Assert.Equal(SceneNames.GarageNewCapital, _world.Scene);
        Enter(SceneNames.GarageNew);
        Assert.Equal(SceneNames.GarageNew, _world.Scene);
    }

    [Fact]
    public void A_fresh_store_owns_the_first_vehicle_and_locks_the_others()
    {
        var g = Enter();
        // The test has stored nothing, so this key was written by the game itself on the way into
        // the garage.
        Assert.Equal(1, Preferences.GetInt(PrefKeys.Vehicle(0)));
        Assert.True(g.vehicleList.Length >= 2);
        Assert.Equal((true, false, false, false), LockState(g));
        Assert.False(g.leftButton!.Owner.ActiveSelf);
        Assert.False(g.leftButton.Interactable);
        Assert.True(g.rightButton!.Owner.ActiveSelf);

        for (var i = 1; i < g.vehicleList.Length; i++)
        {
            Assert.True(_world.Click("RightButton"));
            _world.Host.StepFrame();
            Assert.Equal(i, g.activeObjectIdx);
            Assert.Equal((false, true, true, true), LockState(g));
            // Just one vehicle and one stats card may be active, both at index i: for i = 1 the
            // expected sequence is false, true, false and so on.
            Assert.Equal(Enumerable.Range(0, g.vehicleList.Length).Select(k => k == i), g.vehicleList.Select(v => v!.ActiveSelf));
            Assert.Equal(Enumerable.Range(0, g.stats.Length).Select(k => k == i), g.stats.Select(v => v!.ActiveSelf));
            Assert.Equal(g.prices[i].ToString(System.Globalization.CultureInfo.InvariantCulture), _world.Text(g.priceText));
        }
        // The last vehicle: no way further right.
        Assert.False(g.rightButton.Owner.ActiveSelf);
        Assert.False(g.rightButton.Interactable);
        // Click reports false for a button that is hidden or switched off, so the index cannot
        // move past the end this way.
        Assert.False(_world.Click("RightButton"));
        Assert.True(g.leftButton.Owner.ActiveSelf);
    }

    /// <summary>
    /// Ownership hangs on the value being equal to 1, not on the key existing or being non-zero: 2
    /// and -1 both stay locked.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void Only_a_key_holding_1_counts_as_owned(int value, bool owned)
    {
        Preferences.SetInt(PrefKeys.Vehicle(1), value);
        var g = Enter();
        _world.Click("RightButton");
        _world.Host.StepFrame();
        Assert.Equal((owned, !owned, !owned, !owned), LockState(g));
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_nothing_and_owns_the_vehicle()
    {
        var g = Enter();
        _world.Click("RightButton");
        var price = g.prices[1];
        // A price of zero would let the purchase pass without showing that any coins are taken.
        Assert.True(price > 0);
        Preferences.SetInt(PrefKeys.TotalEarning, price);
        _world.Host.StepFrame();
        Assert.True(_world.Click("BuyButton"));
        // Balance and ownership are read before another frame runs, so the click itself must have
        // written both. The lock state and the coin label are read only after the next redraw.
        Assert.Equal(0, Preferences.GetInt(PrefKeys.TotalEarning));
        Assert.Equal(1, Preferences.GetInt(PrefKeys.Vehicle(1)));
        Assert.False(g.insuficientCash!.ActiveSelf);
        _world.Host.StepFrame();
        Assert.Equal((true, false, false, false), LockState(g));
        Assert.Equal("0", _world.Text(g.totalEarningTxt));
        Assert.Contains("Active Object Index 1", _world.Host.Capture.Lines);
    }

    [Fact]
    public void Too_few_coins_show_the_panel_and_change_nothing()
    {
        var g = Enter();
        _world.Click("RightButton");
        // One coin short is the closest balance that must fail. Together with the exact-price test
        // it pins the rule to balance >= price.
        Preferences.SetInt(PrefKeys.TotalEarning, g.prices[1] - 1);
        _world.Host.StepFrame();
        _world.Click("BuyButton");
        Assert.True(g.insuficientCash!.ActiveSelf);
        Assert.Equal(g.prices[1] - 1, Preferences.GetInt(PrefKeys.TotalEarning));
        // The key must be missing altogether, since a refused purchase may not even write a 0.
        Assert.False(Preferences.HasKey(PrefKeys.Vehicle(1)));
        // The balance is still price - 1, so asking for the price fails and asking for price - 1
        // passes.
        Assert.False(g.IsEnoughCash(g.prices[1]));
        Assert.True(g.IsEnoughCash(g.prices[1] - 1));
        _world.Click("OkButton");
        Assert.False(g.insuficientCash.ActiveSelf);
    }

    [Fact]
    public void Free_coins_on_the_too_few_coins_panel_swaps_it_for_the_video_dialog()
    {
        var g = Enter();
        _world.Click("RightButton");
        Preferences.SetInt(PrefKeys.TotalEarning, 0);
        _world.Host.StepFrame();
        _world.Click("BuyButton");
        Assert.True(g.insuficientCash!.ActiveSelf);
        // The path is resolved from the panel, so this is the panel's own button and not one of
        // the same name elsewhere in the scene.
        var freeCoins = g.insuficientCash.FindByPath("Window/Card/FreeCoinsButton")!.GetComponent<Velquorin.Engine.UI.Button>()!;
        Assert.True(freeCoins.Click());
        Assert.True(g.watchVideoPanel!.ActiveSelf);
        Assert.False(g.insuficientCash.ActiveSelf);
    }

    [Fact]
    public void The_operations_check_their_index_whatever_calls_them()
    {
        // A balance well above zero makes a wrong purchase show up as a change in the checks
        // below.
        Preferences.SetInt(PrefKeys.TotalEarning, 100_000);
        var g = Enter();
        // Straight after the load, before the first redraw has hidden the left arrow.
        g.LeftFun();
        Assert.Equal(0, g.activeObjectIdx);
        // Vehicle 0 is owned from the start, so buying it again must take no coins.
        g.Buy();
        Assert.Equal(100_000, Preferences.GetInt(PrefKeys.TotalEarning));

        // With n vehicles, n - 1 calls reach the last one, and the remaining four must leave the
        // index where it is.
        for (var i = 0; i < g.vehicleList.Length + 3; i++) g.RightFun();
        Assert.Equal(g.vehicleList.Length - 1, g.activeObjectIdx);

        // An index set from outside the list: nothing is bought, shown or chosen, nothing throws.
        foreach (var index in new[] { -1, g.vehicleList.Length, 99 })
        {
            // -1 and the list's length are the nearest invalid values on either side. The frame is
            // stepped with the bad index still in place, so the redraw has to cope with it as well
            // as Buy and Play.
            g.activeObjectIdx = index;
            g.Buy();
            g.Play();
            _world.Host.StepFrame();
        }
        Assert.Equal(100_000, Preferences.GetInt(PrefKeys.TotalEarning));
        Assert.False(Preferences.HasKey(PrefKeys.SelectedVehicleIndex));
        // An exception that was caught and logged, and so did not end the test, would show up
        // here.
        Assert.DoesNotContain(_world.Host.Capture.Entries, e => e.Level == Velquorin.Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void Play_on_a_locked_vehicle_chooses_nothing()
    {
        var g = Enter();
        _world.Click("RightButton");
        _world.Host.StepFrame();
        // Called directly because the PLAY button is hidden on a locked vehicle: the method has to
        // check ownership itself and cannot rely on the button.
        g.Play();
        Assert.False(Preferences.HasKey(PrefKeys.SelectedVehicleIndex));
        Assert.False(g.loadingPanel!.ActiveSelf);
    }

    /// <summary>
    /// 0 and 2 take the same way, so the route depends on the value being 1 and not on it being
    /// non-zero.
    /// </summary>
    [Theory]
    [InlineData(1, SceneNames.LevelSelection)]
    [InlineData(0, SceneNames.FinalScene)]
    [InlineData(2, SceneNames.FinalScene)]
    public void Play_stores_the_vehicle_and_follows_the_route_after_2_5_s(int fromGarage, string target)
    {
        Preferences.SetInt(PrefKeys.IsFromGarage, fromGarage);
        // Stored before the garage opens, so that vehicle 1 counts as owned and its PLAY button
        // can be clicked.
        Preferences.SetInt(PrefKeys.Vehicle(1), 1);
        var g = Enter();
        _world.Click("RightButton");
        _world.Host.StepFrame();
        var start = _world.Runtime.Clock.Time;
        Assert.True(_world.Click("PlayButton"));
        Assert.Equal(1, Preferences.GetInt(PrefKeys.SelectedVehicleIndex));
        Assert.True(g.loadingPanel!.ActiveSelf);
        _world.RunUntilScene(target, 3);
        // Measured from the click to the time recorded at the load. Took allows one frame on top,
        // so 2.5 s up to about 2.517 s passes and an early load fails.
        Timing.Took(_world.Loads.Last().Time - start, 2.5);
    }

    /// <summary>
    /// Behind the loading panel the garage builds the level templates the gameplay scene's load
    /// would, and queues for a window host what the level's first frame draws: the load finds
    /// every template made, and the first frame draws no mesh and shows no picture of the HUD
    /// that was not queued; nor does the scene hold a hidden mesh that was not.
    /// </summary>
    [Fact]
    public void Behind_the_loading_panel_the_level_is_prepared_and_what_its_first_frame_draws_is_queued_for_upload()
    {
        // With stubLevel false the world registers no level scene of its own, so what loads is the
        // level that the game's set-up registered.
        using var world = new FrontendWorld(stubLevel: false);
        var ahead = Velquorin.Engine.Rendering.UploadAhead.Of(world.Runtime);
        // The test plays the part of the window host: it asks for uploads here, before the garage
        // loads, and empties the queues itself in the loop below.
        ahead.Wanted = true;
        Preferences.SetInt(PrefKeys.SelectedLevelNumber, 3);
        world.Load(SceneNames.GarageNew);
        var levels = Velquorin.Game.Gameplay.Content.ContentLoader.Default.Levels.Count;
        var meshes = new HashSet<Velquorin.Engine.Rendering.Mesh>();
        var pictures = new HashSet<Texture2D>();
        var templatesBeforeLoad = 0;
        Assert.True(world.Click("PlayButton"));
        for (var frame = 0; world.Scene != SceneNames.FinalScene; frame++)
        {
            // The route takes 2.5 s, about 150 frames at 60 a second, so 600 leaves ample room and
            // still ends a loop whose scene never comes.
            Assert.True(frame < 600, "the level was not loaded");
            // Counted before the step, so the value left after the loop dates from before the
            // frame that loaded the level. Counted after it, templates made by the load itself
            // would hide a garage that had prepared none. The names run from Level01.
            templatesBeforeLoad = Enumerable.Range(1, levels).Count(i => world.Runtime.Templates.Contains($"Level{i:00}"));
            // The queues are emptied after every step, including the one that brings the level in,
            // so what is queued during the load still counts as prepared.
            world.Host.StepFrame();
            while (ahead.TryTakeMesh(out var m)) meshes.Add(m);
            while (ahead.TryTakePicture(out var p)) pictures.Add(p);
        }
        Assert.Equal(levels, templatesBeforeLoad);
        // This is the level's first frame after the load. The queues are not emptied again, so
        // anything queued only now counts as not prepared.
        world.Host.StepFrame();

        // Names are collected so that a single failure lists every object concerned.
        var drawn = new List<string>();
        foreach (var item in Velquorin.Engine.Rendering.RenderWorld.Of(world.Runtime).Renderers)
        {
            if (!meshes.Contains(item.Mesh)) drawn.Add(item.Renderer.Owner.Name);
        }
        Assert.True(drawn.Count == 0, "drawn without being queued: " + string.Join(", ", drawn));
        // Hidden for now but shown later in the drive without a loading panel (the arrow to the
        // next gate once the car points away from it): a first upload then is a hitch and garbage.
        var hidden = world.Runtime.Scenes.ActiveScene.AllObjects()
            .Where(o => o.ActiveInHierarchy)
            .SelectMany(o => o.GetComponents<Velquorin.Engine.Rendering.MeshRenderer>())
            .Where(r => !r.Visible && r.Mesh is not null && !meshes.Contains(r.Mesh))
            .Select(r => r.Owner.Name + " (" + r.Mesh!.Name + ")")
            .ToList();
        Assert.True(hidden.Count == 0, "hidden without being queued: " + string.Join(", ", hidden));
        // Unlike the hidden meshes above, pictures that are switched off or sit on inactive
        // objects are left out: only those showing in this frame must have been queued.
        var shown = world.Runtime.Scenes.ActiveScene.AllObjects()
            .Where(o => o.ActiveInHierarchy)
            .SelectMany(o => o.GetComponents<Velquorin.Engine.UI.Image>())
            .Where(i => i.Enabled && i.MainTexture is not null && !pictures.Contains(i.MainTexture))
            .Select(i => i.Owner.Name + " (" + i.MainTexture!.Name + ")")
            .ToList();
        Assert.True(shown.Count == 0, "shown without being queued: " + string.Join(", ", shown));
    }

    [Fact]
    public void Back_returns_to_the_menu_after_2_5_s_and_backPressed_at_once_through_the_spaced_name()
    {
        Enter();
        var start = _world.Runtime.Clock.Time;
        _world.Click("BackButton");
        _world.RunUntilScene(SceneNames.MainMenu, 3);
        Timing.Took(_world.Loads.Last().Time - start, 2.5);

        // The garage is loaded afresh, so its component has to be fetched again; one held from the
        // earlier scene would not be the one on screen.
        var g = Enter();
        g.backPressed();
        Assert.True(g.loadingPanel!.ActiveSelf);
        // One frame is enough here, while the back button waits 2.5 s. The scene also arrives
        // under a different name, and finding a MainMenu in it shows that this name builds the
        // menu too.
        _world.Host.StepFrame();
        Assert.Equal(SceneNames.MainMenuSpaced, _world.Scene);
        Assert.NotNull(_world.Get<MainMenu>());
    }

    [Fact]
    public void The_redraw_shows_a_reward_within_a_frame_and_replaces_the_offline_label()
    {
        var g = Enter();
        g.CoinAdd(250);
        // No frame has run since CoinAdd, so the call updates the label itself. The 900 written
        // next goes straight to the store and reaches the label only through the redraw.
        Assert.Equal("250", _world.Text(g.totalEarningTxt));
        Preferences.SetInt(PrefKeys.TotalEarning, 900);
        _world.Host.StepFrame();
        Assert.Equal("900", _world.Text(g.totalEarningTxt));
        _world.Device.Offline = true;
        g.watchRewardVideo();
        // The call writes this text into the label at once, and it lasts only until the next
        // redraw puts the plain number back.
        Assert.Equal("$ 900", _world.Text(g.totalEarningTxt));
        Assert.Contains("--REWARD VIDEO--", _world.Host.Capture.Lines);
        _world.Host.StepFrame();
        Assert.Equal("900", _world.Text(g.totalEarningTxt));
    }

    [Fact]
    public void A_bought_vehicle_says_OWNED_where_its_price_was()
    {
        var g = Enter();
        Assert.True(_world.Click("RightButton"));
        _world.Host.StepFrame();
        var card = g.stats[1]!;
        // Formatted with the invariant culture so that the machine's regional settings cannot
        // change the expected text.
        var price = g.prices[1].ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(price, _world.Text(card.FindChild("Price")!.GetComponent<Velquorin.Engine.UI.Label>()));
        Assert.True(card.FindChild("CoinIcon")!.ActiveSelf);

        Preferences.SetInt(PrefKeys.TotalEarning, g.prices[1]);
        Assert.True(_world.Click("BuyButton"));
        _world.Host.StepFrame();
        // The card keeps the same Price label and only its text changes, so the look-up by name
        // works before and after the purchase.
        Assert.Equal(OwnedPrice.OwnedText, _world.Text(card.FindChild("Price")!.GetComponent<Velquorin.Engine.UI.Label>()));
        Assert.False(card.FindChild("CoinIcon")!.ActiveSelf);
        // The free first vehicle is owned from the start.
        Assert.Equal(OwnedPrice.OwnedText, _world.Text(g.stats[0]!.FindChild("Price")!.GetComponent<Velquorin.Engine.UI.Label>()));
    }

    [Fact]
    public void Left_and_right_browse_the_vehicles_and_stop_at_the_ends_without_moving_the_focus()
    {
        var g = Enter();
        var ui = _world.Runtime.Get<Velquorin.Engine.UI.UiSystem>();
        // Kept from before the browsing, to show below that the selection began on PLAY.
        var selected = ui.Selected;
        _world.Key(Velquorin.Engine.Input.Key.Left);   // already the first: nothing
        Assert.Equal(0, g.activeObjectIdx);
        for (var i = 1; i < g.vehicleList.Length; i++)
        {
            _world.Key(Velquorin.Engine.Input.Key.Right);
            Assert.Equal(i, g.activeObjectIdx);
        }
        _world.Key(Velquorin.Engine.Input.Key.Right);  // the last: nothing
        Assert.Equal(g.vehicleList.Length - 1, g.activeObjectIdx);
        _world.Key(Velquorin.Engine.Input.Key.Left);
        Assert.Equal(g.vehicleList.Length - 2, g.activeObjectIdx);
        // Still on the corner button, which is BUY on a locked vehicle (PLAY is hidden there).
        Assert.Same(g.playButton, selected);
        // This needs at least three vehicles: with two, Length - 2 would be 0, the owned vehicle,
        // and PLAY would be showing in place of BUY.
        Assert.Same(g.buybutton!.GetComponent<Velquorin.Engine.UI.Button>(), ui.Selected);

        // A dialog over the arrows gets the keys back for its own buttons.
        Preferences.SetInt(PrefKeys.TotalEarning, 0);
        Assert.True(_world.Click("BuyButton"));
        _world.Host.StepFrame();
        Assert.True(g.insuficientCash!.ActiveSelf);
        _world.Key(Velquorin.Engine.Input.Key.Left);
        Assert.Equal(g.vehicleList.Length - 2, g.activeObjectIdx);
    }

    [Fact]
    public void The_keyboard_follows_PLAY_and_BUY_as_they_swap_while_browsing()
    {
        var g = Enter();
        var ui = _world.Runtime.Get<Velquorin.Engine.UI.UiSystem>();
        var buy = g.buybutton!.GetComponent<Velquorin.Engine.UI.Button>()!;
        ui.Select(g.playButton);
        _world.Key(Velquorin.Engine.Input.Key.Tab);   // the keyboard's selection shown, still on PLAY
        Assert.Same(g.playButton, ui.Selected);
        // With no coins, BUY opens the too-few-coins panel, which gives a visible sign that Enter
        // reached that button.
        Preferences.SetInt(PrefKeys.TotalEarning, 0);

        _world.Key(Velquorin.Engine.Input.Key.Right);
        Assert.Same(buy, ui.Selected);
        // Enter answers on the button the player sees: too few coins for the locked vehicle.
        _world.Key(Velquorin.Engine.Input.Key.Enter);
        Assert.True(g.insuficientCash!.ActiveSelf);
        // The panel has to go first, because an open dialog takes the arrow keys and Left would
        // not browse.
        g.insuficientCash.SetActive(false);
        _world.Host.StepFrame();

        // Set by hand so that the way back, from BUY to PLAY, starts from a known button whatever
        // the dialog did to the selection.
        ui.Select(buy);
        _world.Key(Velquorin.Engine.Input.Key.Left);
        Assert.Equal(0, g.activeObjectIdx);
        Assert.Same(g.playButton, ui.Selected);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(1234567)]
    public void The_coin_box_fits_its_number_so_the_number_sits_next_to_the_coin(int coins)
    {
        Preferences.SetInt(PrefKeys.TotalEarning, coins);
        Enter();
        _world.Host.StepFrame();
        var pillObject = _world.Object("Coins");
        var pill = pillObject.GetComponent<Velquorin.Engine.UI.RectTransform>()!;
        var text = pillObject.FindChild("Balance")!.GetComponent<Velquorin.Engine.UI.Label>()!;
        // The width depends on the number of digits and the font size: 0 and 7 have one digit,
        // 1234567 has seven.
        var digits = coins.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        Assert.Equal(CoinPill.Width(digits, text.FontSize), pill.SizeDelta.X);
        Assert.Equal(Velquorin.Engine.TextAlign.MiddleLeft, text.Alignment);
        // The gap between the coin and the number is the same whatever the balance.
        var coin = pillObject.FindChild("CoinIcon")!.GetComponent<Velquorin.Engine.UI.RectTransform>()!.ScreenRect!.Value;
        var number = text.Owner.GetComponent<Velquorin.Engine.UI.RectTransform>()!.ScreenRect!.Value;
        Assert.InRange(number.X - (coin.X + coin.Width), 4f, 12f);
        // The box may reach 1250 at most, which keeps 30 of the 1280 units free at the right even
        // with seven digits.
        Assert.True(pill.ScreenRect!.Value.X + pill.ScreenRect.Value.Width <= 1280 - 30);
    }
}
