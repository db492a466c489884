/*
 * Checks how keys are assigned to driving actions, each test starting from a fresh KeyBindings
 * with its usual keys. TryBind, TryClear and TryLoadAll return null when the change is taken and a
 * message when it is refused, so the tests assert on that result and then read the slots back with
 * Get, Holder or Save. An action has slots 0 and 1, and Key.None marks an empty one. The last test
 * presses keys in a running world to show that the car obeys the changed bindings.
 */
using Skyway.Engine;

namespace Skyway.Vehicle.Tests;

/// <summary>Rebinding the driving keys: moves, swaps and the refusals that keep every action on a key.</summary>
public class KeyBindingsTests
{
    [Fact]
    public void A_key_taken_from_an_action_with_another_key_moves_over()
    {
        var k = new KeyBindings();
        Assert.Null(k.TryBind(DriveAction.Boost, 0, Key.W)); // W was Accelerate's second key
        Assert.Equal(Key.W, k.Get(DriveAction.Boost, 0));
        Assert.Equal(Key.RightShift, k.Get(DriveAction.Boost, 1));
        Assert.Equal(Key.None, k.Get(DriveAction.Throttle, 1));
        Assert.Equal(Key.Up, k.Get(DriveAction.Throttle, 0));
        // W pushed LeftShift out of Boost's slot 0. It is not handed to Throttle in exchange, so
        // no action holds it now.
        Assert.Null(k.Holder(Key.LeftShift));
    }

    [Fact]
    public void A_rebinding_that_would_leave_an_action_without_a_key_is_refused_with_a_message()
    {
        var k = new KeyBindings();
        var changes = 0;
        k.Changed += () => changes++;
        Assert.Null(k.TryBind(DriveAction.Throttle, 1, Key.I)); // W goes, I comes
        Assert.Null(k.TryClear(DriveAction.Handbrake, 1));
        // The accepted changes above may have raised Changed; counting restarts so that the zero
        // below speaks for the refused call alone.
        changes = 0;

        // Space is the handbrake's only key: it cannot go to boost.
        var refused = k.TryBind(DriveAction.Boost, 0, Key.Space);
        Assert.Equal("Space is the only key for Handbrake; give Handbrake another key first.", refused);
        Assert.Equal(Key.Space, k.Get(DriveAction.Handbrake, 0));
        Assert.Equal(Key.LeftShift, k.Get(DriveAction.Boost, 0));
        Assert.Equal(0, changes);

        // Nor can an action's last key be emptied.
        Assert.Null(k.TryClear(DriveAction.Throttle, 0));
        Assert.Equal("Accelerate needs at least one key.", k.TryClear(DriveAction.Throttle, 1));
        Assert.Equal(Key.I, k.Get(DriveAction.Throttle, 1));

        // Once the handbrake has a second key, Space may move.
        Assert.Null(k.TryBind(DriveAction.Handbrake, 1, Key.H));
        Assert.Null(k.TryBind(DriveAction.Boost, 0, Key.Space));
        Assert.Equal(Key.H, k.Get(DriveAction.Handbrake, 1));
        // H stays in slot 1; it does not move up when slot 0 empties.
        Assert.Equal(Key.None, k.Get(DriveAction.Handbrake, 0));
    }

    /// <summary>
    /// The key is tried in slot 0 of the action; a null message means the binding is accepted.
    /// </summary>
    public static TheoryData<DriveAction, Key, string?> Refusals => new()
    {
        { DriveAction.Throttle, Key.F11, "F11 is kept for the game itself; pick another key." },
        { DriveAction.Boost, Key.Enter, "Enter is kept for the game itself; pick another key." },
        { DriveAction.SteerLeft, Key.Escape, "Esc is kept for going back and pausing; pick another key." },
        { DriveAction.Pause, Key.Escape, null }, // already there
        { DriveAction.Throttle, Key.Up, null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Reserved_keys_stay_with_the_game(DriveAction action, Key key, string? message)
    {
        var k = new KeyBindings();
        Assert.Equal(message, k.TryBind(action, 0, key));
    }

    [Fact]
    public void A_key_of_the_same_action_swaps_slots()
    {
        var k = new KeyBindings();
        Assert.Null(k.TryBind(DriveAction.SteerLeft, 0, Key.A));
        Assert.Equal(Key.A, k.Get(DriveAction.SteerLeft, 0));
        Assert.Equal(Key.Left, k.Get(DriveAction.SteerLeft, 1));
    }

    /// <summary>
    /// Text is "slot 0,slot 1", and null means nothing is stored, so the action keeps its usual
    /// keys. Clashes are judged on the whole set: in the first row Boost may have W because
    /// Throttle's stored pair no longer includes it.
    /// </summary>
    public static TheoryData<string?, string?, bool> Stored => new()
    {
        // throttle, boost as stored; taken
        { "I,None", "W,LeftShift", true },
        { "Up,W", null, true },
        { "Up,Banana", null, false },
        { "F11,None", null, false },
        { "Up,W", "Up,None", false },   // one key stored for two actions
        { "Space,None", null, false },  // the handbrake keeps its usual keys less Space: none left
        { "None,None", null, false },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void Stored_keys_are_taken_only_when_they_hold_together(string? throttle, string? boost, bool taken)
    {
        var k = new KeyBindings();
        var problem = k.TryLoadAll(a => a switch { DriveAction.Throttle => throttle, DriveAction.Boost => boost, _ => null });
        Assert.Equal(taken, problem is null);
        if (!taken)
        {
            // A refused load changes nothing, even where one of the stored entries was good by
            // itself.
            Assert.Equal(Key.Up, k.Get(DriveAction.Throttle, 0));
            Assert.Equal(Key.LeftShift, k.Get(DriveAction.Boost, 0));
            return;
        }
        Assert.Equal(throttle, k.Save(DriveAction.Throttle));
        if (boost is not null) Assert.Equal(boost, k.Save(DriveAction.Boost));
        foreach (var a in KeyBindings.Actions) Assert.True(k.KeyCount(a) >= 1);
    }

    [Fact]
    public void The_car_drives_on_the_keys_as_bound()
    {
        using var rig = new CarRig();
        // The rig's Drive is not used here, since a scripted input source would take the place of
        // the keyboard.
        var keys = VehicleSettings.Of(rig.World).Bindings;
        Assert.Null(keys.TryBind(DriveAction.Throttle, 0, Key.I));
        Assert.Null(keys.TryClear(DriveAction.Throttle, 1));
        rig.World.Input.SetKey(Key.Up, true);
        rig.Run(1f);
        Assert.True(rig.SpeedKmh < 1f);
        rig.World.Input.SetKey(Key.Up, false);
        rig.World.Input.SetKey(Key.I, true);
        rig.Run(1f);
        Assert.True(rig.SpeedKmh > 5f);
    }
}
