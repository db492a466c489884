/*
 * Checks small UI helpers: buttons that grow while pressed, garage stat bars, a delayed close
 * button, and objects that switch themselves off or come back on. Each test builds its objects in
 * a fresh Fixture world and calls the helper directly or advances frames with Step or Run. The
 * timed helpers differ in their clock: the close button waits in real seconds, the returning
 * object in game seconds. The press helpers also share one stored scale, so the order of their
 * creation matters.
 */
using System.Numerics;
using Skyway.Engine;

namespace Skyway.Game.Tests.UiMotion;

/// <summary>The press-scaled buttons, garage stat bars, delayed close buttons and objects that come back.</summary>
public sealed class UiHelperTests : IDisposable
{
    private readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The scale is set before the helper is added because the helper stores the scale it finds;
    /// adding it first would store the wrong default.
    /// </summary>
    private (SceneObject Button, scaleUI_Script Scaler) PressScaled(string name, float scale)
    {
        var canvas = Ui.Canvas(_f.World, "Canvas");
        var button = canvas.Button(name, name, UiPlace.Center(200, 80)).Object;
        button.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var scaler = button.AddComponent<scaleUI_Script>(s => s.Button = button);
        return (button, scaler);
    }

    /// <summary>
    /// A press adds 0.15 to X and Y and a release subtracts 0.15, whether or not a press came
    /// before: 1 to 1.15 and back to 1, then an unmatched release gives 0.85. Z stays as it was.
    /// </summary>
    [Fact]
    public void A_pressed_and_released_button_returns_to_its_scale_and_a_release_alone_leaves_it_smaller()
    {
        var (button, scaler) = PressScaled("Gas", 1f);
        scaler.OnPointerDown();
        Assert.Equal(1.15f, button.Transform.LocalScale.X, 5);
        Assert.Equal(1.15f, button.Transform.LocalScale.Y, 5);
        Assert.Equal(1f, button.Transform.LocalScale.Z);
        scaler.OnPointerUp();
        Assert.Equal(new Vector3(1, 1, 1), button.Transform.LocalScale);

        scaler.OnPointerUp();
        Assert.Equal(0.85f, button.Transform.LocalScale.X, 5);
        Assert.Equal(0.85f, button.Transform.LocalScale.Y, 5);
    }

    /// <summary>
    /// The stored keys are common to all helpers, so Brake's 0.8 overwrites Gas's 1. Set default
    /// then gives both buttons 0.8, even though Gas began at 1.
    /// </summary>
    [Fact]
    public void Set_default_restores_the_scale_stored_by_the_helper_created_last_for_every_button()
    {
        var (gas, gasScaler) = PressScaled("Gas", 1f);
        var (brake, brakeScaler) = PressScaled("Brake", 0.8f);
        Assert.Equal(0.8f, _f.World.Store.Get(StoredKeys.ScaleX));
        Assert.Equal(0.8f, _f.World.Store.Get(StoredKeys.ScaleY));

        gasScaler.OnPointerDown(); // the release is lost in a freeze
        brakeScaler.OnPointerDown();
        gas.SendMessage("SetDefault");
        brake.SendMessage("SetDefault");
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), gas.Transform.LocalScale);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), brake.Transform.LocalScale);
    }

    private sealed class Garage : IShownCarStats
    {
        public CarStats? Shown;

        public bool TryGetShownStats(out CarStats stats)
        {
            stats = Shown ?? default;
            return Shown is not null;
        }
    }

    /// <summary>
    /// Repeats the bar's easing to get the expected value: each frame covers a fixed share of the
    /// remaining gap, clamped so it cannot overshoot. With a share k, two frames from 0 reach to ×
    /// (1 − (1 − k)²).
    /// </summary>
    private static float Eased(float from, float to, int frames, float speed = 4f)
    {
        var v = from;
        for (var i = 0; i < frames; i++) v += (to - v) * Math.Clamp(speed * Fixture.Frame, 0f, 1f);
        return v;
    }

    [Theory]
    [InlineData("acce", 0.9f)]
    [InlineData("topspeed", 0.7f)]
    [InlineData("handleing", 0.5f)]
    [InlineData("grip", 0.3f)]
    public void A_stat_bar_empties_when_enabled_and_fills_towards_the_shown_cars_figure(string stat, float value)
    {
        // The four figures differ, so a bar that reads the wrong stat settles at the wrong value.
        var garage = new Garage { Shown = new CarStats(0.9f, 0.7f, 0.5f, 0.3f) };
        var panel = _f.Create("Specs");
        var bar = _f.Create("Bar", parent: panel);
        var slider = bar.AddComponent<UiSlider>();
        var fill = bar.AddComponent<slider_fill>(s =>
        {
            s.vehicleController = garage;
            s.is_acce = stat == "acce";
            s.is_topspeed = stat == "topspeed";
            s.is_handleing = stat == "handleing";
            s.is_grip = stat == "grip";
        });
        Assert.Equal(0f, slider.Value);
        _f.Step(10);
        Assert.Equal(Eased(0f, value, 10), slider.Value, 4);
        _f.Step(200);
        Assert.Equal(value, slider.Value, 3);

        // Browsing switches the panel off and on: the bar starts again from empty.
        garage.Shown = new CarStats(0.2f, 0.2f, 0.2f, 0.2f);
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(0f, slider.Value);
        // The running value must be cleared along with the slider, or the next frame would carry
        // on from the previous car's figure.
        Assert.Equal(0f, fill.variable);
        _f.Step(10);
        Assert.Equal(Eased(0f, 0.2f, 10), slider.Value, 4);
    }

    /// <summary>
    /// None of the four stat flags is set, so the full figures on offer must not move the bar in 30
    /// frames.
    /// </summary>
    [Fact]
    public void A_stat_bar_without_a_chosen_stat_keeps_showing_its_value()
    {
        var bar = _f.Create("Bar");
        var slider = bar.AddComponent<UiSlider>();
        bar.AddComponent<slider_fill>(s => s.vehicleController = new Garage { Shown = new CarStats(1, 1, 1, 1) });
        _f.Step(30);
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void A_close_button_comes_a_real_second_after_its_panel_opens_even_while_the_game_is_frozen()
    {
        // The panel is switched off before the helper is added, so the wait begins at
        // SetActive(true) below. With the time scale at 0, only a real-time wait can end between
        // the checks at 0.9 s and 1.1 s.
        var panel = _f.Create("Panel");
        panel.SetActive(false);
        var close = _f.Create("Close", parent: panel);
        close.SetActive(false);
        panel.AddComponent<enable_close_btn>(e => e.close_btn = close);
        _f.World.Time.TimeScale = 0f;
        panel.SetActive(true);
        _f.Run(0.9f);
        Assert.False(close.ActiveSelf);
        _f.Run(0.2f);
        Assert.True(close.ActiveSelf);
    }

    [Fact]
    public void A_panel_closed_within_the_second_never_shows_its_close_button()
    {
        var panel = _f.Create("Panel");
        panel.SetActive(false);
        var close = _f.Create("Close");
        close.SetActive(false);
        var delayed = panel.AddComponent<enable_close_btn>(e => e.close_btn = close);
        panel.SetActive(true);
        _f.Run(0.5f);
        panel.SetActive(false);
        // The total of 2.5 s is well past the one-second delay, so a wait that outlived its panel
        // would have shown the button.
        _f.Run(2f);
        Assert.False(close.ActiveSelf);

        // Switching the helper off alone cancels too.
        panel.SetActive(true);
        _f.Run(0.5f);
        delayed.Enabled = false;
        _f.Run(2f);
        Assert.False(close.ActiveSelf);
    }

    [Fact]
    public void An_object_switched_off_comes_back_ten_game_seconds_later_but_not_once_destroyed()
    {
        var banner = _f.Create("Banner");
        banner.AddComponent<enableAgain>();
        banner.SetActive(false);
        _f.World.Time.TimeScale = 0.5f; // game time
        // At half speed ten game seconds take 20 real ones: 19.5 s is 9.75 game seconds, still
        // off, and 20.1 s is 10.05, back on.
        _f.Run(19.5f);
        Assert.False(banner.ActiveSelf);
        _f.Run(0.6f);
        Assert.True(banner.ActiveSelf);

        _f.World.Time.TimeScale = 1f;
        banner.SetActive(false);
        _f.World.Destroy(banner);
        // Eleven seconds at scale 1 outlast the ten-second wait, so the pending return must have
        // been dropped with the object.
        _f.Run(11f);
        Assert.True(banner.IsDestroyed);
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void Deactivate_switches_its_object_off()
    {
        var o = _f.Create("Toast");
        o.AddComponent<Deactivate>().Disable();
        Assert.False(o.ActiveSelf);
    }
}
