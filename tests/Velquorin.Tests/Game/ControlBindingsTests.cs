/*
 * Exercises ControlBindings, which maps driving actions to two key slots and one gamepad slot, on
 * top of a preference store. The tests load bindings from a store, change them through BindKey,
 * BindButton, Clear or ResetToDefaults, and read them back, in places through a second Load to see
 * what was persisted. The last two cover the analogue side: Beyond takes the dead zone out of an
 * axis value, and Drive combines bound keys with stick and trigger values held by an InputSystem.
 */
using Velquorin.Engine.Input;
using Velquorin.Engine.Storage;
using Velquorin.Game.Foundation;

namespace Velquorin.Tests.Game;

public class ControlBindingsTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts from an
    /// empty store.
    /// </summary>
    private readonly MemoryPreferenceStore _store = new();

    [Fact]
    public void A_fresh_store_has_the_usual_layout_on_keys_and_gamepad()
    {
        var b = ControlBindings.Load(_store);
        Assert.Equal((Key.Up, Key.W), (b.KeyOf(DriveAction.Throttle, BindingSlot.Key1), b.KeyOf(DriveAction.Throttle, BindingSlot.Key2)));
        Assert.Equal((Key.Left, Key.A), (b.KeyOf(DriveAction.Left, BindingSlot.Key1), b.KeyOf(DriveAction.Left, BindingSlot.Key2)));
        Assert.Equal(GamepadButton.Start, b.ButtonOf(DriveAction.Pause));
        Assert.Equal("ESC", b.Label(DriveAction.Pause, BindingSlot.Key1));
        Assert.Equal("—", b.Label(DriveAction.Respawn, BindingSlot.Key2));
        // Loading supplies the defaults without writing them, so the store still has no entry for
        // a control that was not rebound.
        Assert.False(_store.HasKey(ControlBindings.StoreKey(DriveAction.Throttle, BindingSlot.Key1)));
    }

    [Fact]
    public void A_key_moved_to_another_action_swaps_with_what_that_action_had_and_says_so()
    {
        var b = ControlBindings.Load(_store);
        // W goes from the throttle to steering left; steering left's A goes back to the throttle.
        var result = b.BindKey(DriveAction.Left, BindingSlot.Key2, Key.W);
        Assert.True(result.Accepted);
        Assert.Equal(Key.W, b.KeyOf(DriveAction.Left, BindingSlot.Key2));
        Assert.Equal(Key.A, b.KeyOf(DriveAction.Throttle, BindingSlot.Key2));
        Assert.Equal("W WAS ON THROTTLE: IT NOW HAS A", result.Message);
        // Moved names the slot that received the displaced key, not the slot the caller asked for.
        Assert.Equal((DriveAction.Throttle, BindingSlot.Key2), result.Moved);

        // A key nobody has: no conflict to report.
        var plain = b.BindKey(DriveAction.Restart, BindingSlot.Key2, Key.T);
        Assert.Null(plain.Message);
        Assert.Null(plain.Moved);

        // Within one action the two slots trade places.
        var inside = b.BindKey(DriveAction.Throttle, BindingSlot.Key1, Key.A);
        // The throttle held Up and A before this call, since the first swap replaced its W with A.
        // Putting A in Key1 therefore pushes Up into Key2.
        Assert.Equal((Key.A, Key.Up), (b.KeyOf(DriveAction.Throttle, BindingSlot.Key1), b.KeyOf(DriveAction.Throttle, BindingSlot.Key2)));
        Assert.NotNull(inside.Message);
    }

    [Fact]
    public void A_gamepad_button_conflict_swaps_buttons_and_keys_never_mix_with_buttons()
    {
        var b = ControlBindings.Load(_store);
        // South starts on the throttle and RightShoulder on nitro, so this one call has to change
        // both actions.
        var result = b.BindButton(DriveAction.Nitro, GamepadButton.South);
        Assert.Equal(GamepadButton.South, b.ButtonOf(DriveAction.Nitro));
        Assert.Equal(GamepadButton.RightShoulder, b.ButtonOf(DriveAction.Throttle));
        Assert.Contains("THROTTLE", result.Message);
        // Passing the Pad slot to BindKey is a caller's mistake and throws, unlike a reserved key,
        // which comes back as a result with Accepted false.
        Assert.Throws<ArgumentException>(() => b.BindKey(DriveAction.Nitro, BindingSlot.Pad, Key.N));
    }

    [Theory]
    [InlineData(Key.Tab)]
    [InlineData(Key.Enter)]
    [InlineData(Key.F3)]
    [InlineData(Key.F11)]
    [InlineData(Key.F12)]
    public void Keys_kept_for_the_menus_and_the_window_are_refused_with_the_reason(Key key)
    {
        var b = ControlBindings.Load(_store);
        var result = b.BindKey(DriveAction.Throttle, BindingSlot.Key1, key);
        Assert.False(result.Accepted);
        Assert.EndsWith("IS KEPT FOR THE MENUS", result.Message);
        Assert.Equal(Key.Up, b.KeyOf(DriveAction.Throttle, BindingSlot.Key1));
    }

    [Fact]
    public void Reset_brings_every_control_back_and_stores_the_defaults()
    {
        var b = ControlBindings.Load(_store);
        b.BindKey(DriveAction.Throttle, BindingSlot.Key1, Key.I);
        // North belongs to Respawn by default, so this swap also hands Start to Respawn. The reset
        // has to undo both sides, which is why Respawn is checked below although no call here
        // names it.
        b.BindButton(DriveAction.Pause, GamepadButton.North);
        b.Clear(DriveAction.Brake, BindingSlot.Key2);
        b.ResetToDefaults();
        Assert.Equal(Key.Up, b.KeyOf(DriveAction.Throttle, BindingSlot.Key1));
        Assert.Equal(GamepadButton.Start, b.ButtonOf(DriveAction.Pause));
        Assert.Equal(GamepadButton.North, b.ButtonOf(DriveAction.Respawn));
        Assert.Equal(Key.S, b.KeyOf(DriveAction.Brake, BindingSlot.Key2));
        var again = ControlBindings.Load(_store);
        Assert.Equal(Key.Up, again.KeyOf(DriveAction.Throttle, BindingSlot.Key1));
    }

    [Fact]
    public void A_stored_binding_survives_a_restart_of_the_game()
    {
        // The random name keeps repeated or parallel runs from reading each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "vq-bindings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var store = PreferenceStoreFactory.Open(dir, _ => { }, _ => { }))
            {
                var b = ControlBindings.Load(store);
                b.BindKey(DriveAction.Nitro, BindingSlot.Key1, Key.N);
                b.Clear(DriveAction.Brake, BindingSlot.Key2);
                b.DeadZone = 0.3f;
            }
            // The first store is disposed before the folder is opened again, so what is read below
            // comes from the disk and not from the earlier objects.
            using (var store = PreferenceStoreFactory.Open(dir, _ => { }, _ => { }))
            {
                var b = ControlBindings.Load(store);
                Assert.Equal(Key.N, b.KeyOf(DriveAction.Nitro, BindingSlot.Key1));
                // Clearing has to leave a trace in the store: if the entry were merely absent,
                // Load would give the brake its default S again.
                Assert.Equal(Key.None, b.KeyOf(DriveAction.Brake, BindingSlot.Key2));
                Assert.Equal(0.3f, b.DeadZone, 3);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(-5)]        // not a key
    [InlineData(10_000)]    // not a key
    public void A_stored_code_that_names_no_key_falls_back_to_the_default(int code)
    {
        // The codes go straight into the store, past the checks in BindKey, and before Load, which
        // is the step that has to reject them.
        _store.SetInt(ControlBindings.StoreKey(DriveAction.Throttle, BindingSlot.Key1), code);
        _store.SetInt(ControlBindings.StoreKey(DriveAction.Pause, BindingSlot.Pad), code);
        // Tab is a real key, so a range check alone would let it through. Load has to refuse the
        // reserved keys as BindKey does.
        _store.SetInt(ControlBindings.StoreKey(DriveAction.Left, BindingSlot.Key1), (int)Key.Tab); // reserved since
        var b = ControlBindings.Load(_store);
        Assert.Equal(Key.Up, b.KeyOf(DriveAction.Throttle, BindingSlot.Key1));
        Assert.Equal(GamepadButton.Start, b.ButtonOf(DriveAction.Pause));
        Assert.Equal(Key.Left, b.KeyOf(DriveAction.Left, BindingSlot.Key1));
    }

    [Theory]
    [InlineData(0.10f, 0.15f, 0f)]       // inside the dead zone
    [InlineData(0.15f, 0.15f, 0f)]       // on its edge
    [InlineData(0.575f, 0.15f, 0.5f)]    // half-way past it
    [InlineData(-1f, 0.15f, -1f)]        // full travel
    [InlineData(0.3f, 0f, 0.3f)]         // no dead zone: as read
    public void Sticks_and_triggers_count_past_the_dead_zone_scaled_to_full_travel(float value, float deadZone, float expected)
    {
        // The distance past the zone is divided by the travel left, and the sign is kept: (0.575 -
        // 0.15) / (1 - 0.15) = 0.5. Without the division a full push would reach 0.85 instead of
        // 1.
        Assert.Equal(expected, ControlBindings.Beyond(value, deadZone), 4);
    }

    [Fact]
    public void Driving_reads_the_bound_keys_and_proportional_sticks_and_triggers()
    {
        var b = ControlBindings.Load(_store);
        var input = new InputSystem();
        b.BindKey(DriveAction.Throttle, BindingSlot.Key1, Key.I);
        input.SetKey(Key.I, true);
        input.SetGamepadAxis(GamepadAxis.LeftX, -0.575f);
        // Inputs are set first, then latched, then read through Drive. The second round below
        // repeats that order with a new number.
        input.EnsureLatched(1);
        var (throttle, steer, handbrake) = b.Drive(input, 0.15f);
        Assert.Equal(1f, throttle);
        Assert.Equal(-0.5f, steer, 3);
        Assert.False(handbrake);
        Assert.True(b.AnyDriving(input, 0.15f));

        // Up no longer drives once the throttle is on I and W.
        input.SetKey(Key.I, false);
        input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        input.SetKey(Key.Up, true);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.5f);
        input.EnsureLatched(2);
        (throttle, steer, _) = b.Drive(input, 0.15f);
        // Up is held but no longer bound, so the throttle comes from the trigger alone: 0.35 /
        // 0.85, about 0.412. If Up still drove, the result would be 1.
        Assert.Equal((0.5f - 0.15f) / 0.85f, throttle, 3);
        Assert.Equal(0f, steer);
    }
}
