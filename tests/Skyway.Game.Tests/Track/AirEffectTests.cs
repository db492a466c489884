/*
 * Checks that a script scrolls its own renderer's texture in steps of game time. Each test builds
 * streaks with Streak, runs one frame because the steps are timed from the first run, then
 * advances the fixture and compares offsets through Near. With each step the vertical offset grows
 * from 0.25 by speed, while the horizontal one drops from 0.3 to 0 and stays there.
 */
using System.Numerics;
using Skyway.Engine;

namespace Skyway.Game.Tests.Track;

public sealed class AirEffectTests : IDisposable
{
    private readonly Fixture _f = new();
    private readonly Material _shared = new() { Name = "air", TextureOffset = new Vector2(0.3f, 0.25f) };

    public void Dispose() => _f.Dispose();

    private (SceneObject Streak, MeshRenderer Renderer) Streak(float speed)
    {
        var streak = _f.Create("Streak");
        var renderer = streak.AddComponent<MeshRenderer>(r => r.Material = _shared);
        streak.AddComponent<AirEffectScript>(a => a.speed = speed);
        return (streak, renderer);
    }

    /// <summary>
    /// Repeated float additions drift, so offsets are compared by distance with a small tolerance.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_texture_scrolls_one_step_every_tenth_of_a_game_second_from_0_1_s_on()
    {
        var (_, renderer) = Streak(0.05f);
        _f.Step(); // first run
        _f.Step(5);
        Near(new Vector2(0.3f, 0.25f), renderer.Material!.TextureOffset);
        _f.Step(1); // 0.1 s after the first run: the first step; the horizontal offset goes to 0
        Near(new Vector2(0f, 0.30f), renderer.Material!.TextureOffset);
        _f.Run(0.9f);  // 1.0 s: ten steps
        Near(new Vector2(0f, 0.75f), renderer.Material!.TextureOffset);
    }

    [Fact]
    public void Scrolling_counts_game_time_and_stops_while_paused()
    {
        var (_, renderer) = Streak(0.1f);
        _f.Step();
        _f.World.Time.TimeScale = 0f;
        _f.Run(1f);
        Near(new Vector2(0.3f, 0.25f), renderer.Material!.TextureOffset);
        _f.World.Time.TimeScale = 0.5f;
        // Half speed turns 1.01 s into 0.505 s, a little past the fifth step so that clock
        // rounding cannot lose it: 0.25 + 5 × 0.1 = 0.75.
        _f.Run(1.01f); // 0.5 s of game time: five steps
        Near(new Vector2(0f, 0.75f), renderer.Material!.TextureOffset);
    }

    [Fact]
    public void Streaks_sharing_a_material_scroll_each_at_their_own_speed_and_leave_the_asset_alone()
    {
        var (_, slow) = Streak(0.01f);
        var (_, fast) = Streak(0.1f);
        _f.Step();
        _f.Run(0.505f);
        Near(new Vector2(0f, 0.30f), slow.Material!.TextureOffset);
        Near(new Vector2(0f, 0.75f), fast.Material!.TextureOffset);
        // Both renderers were given _shared, so this holds only if each one scrolls a material of
        // its own.
        Near(new Vector2(0.3f, 0.25f), _shared.TextureOffset);
    }

    [Fact]
    public void A_streak_switched_off_and_on_again_goes_on_scrolling()
    {
        var (streak, renderer) = Streak(0.1f);
        _f.Step();
        _f.Run(0.205f);
        streak.SetActive(false);
        _f.Run(1f);
        Near(new Vector2(0f, 0.45f), renderer.Material!.TextureOffset);
        streak.SetActive(true);
        // Two steps ran before the switch-off (0.45); three more carry on from there instead of
        // starting over at 0.25.
        _f.Run(0.305f);
        Near(new Vector2(0f, 0.75f), renderer.Material!.TextureOffset);
    }
}
