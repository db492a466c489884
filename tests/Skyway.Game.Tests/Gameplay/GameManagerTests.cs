/*
 * Exercises the game manager inside GameplayScene: level setup per mode, car choice, music, coin
 * balance, magnet effect, messages, outcomes and input. A test first puts values in the store, and
 * may change the scene through Configure, then calls Start and reads the manager's fields, the
 * store and the log. What a level becomes depends on those stored values, so they must be in place
 * before the scene starts. Later behaviour is checked by advancing time just short of a limit and
 * then just past it.
 */
using System.Numerics;
using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Game.Tests.Gameplay;

public class GameManagerTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(1)]
    public void Every_level_starts_with_arrow_controls(int? stored)
    {
        // A null row leaves the key out of the store, so the test covers a first run as well as
        // both stored choices.
        using var s = new GameplayScene(st => { if (stored is { } c) st.Set(StoredKeys.Controls, c); }).Start();

        // -1 stands for a missing key, so a value that was not written cannot pass as 0.
        Assert.Equal(0, (s.Store.Has(StoredKeys.Controls) ? s.Store.Get(StoredKeys.Controls) : -1));
        Assert.Equal(OnScreenControlType.Arrows, VehicleSettings.Of(s.World).OnScreenControls);
        Assert.Equal("arrows", s.Gm.Controls!.Sprite);

        s.Gm.changeControls();
        Assert.Equal(1, s.Store.Get(StoredKeys.Controls));
        Assert.Equal(OnScreenControlType.SteeringWheel, VehicleSettings.Of(s.World).OnScreenControls);
        Assert.Equal("wheel", s.Gm.Controls.Sprite);
    }

    [Fact]
    public void Scene_creation_and_start_write_their_flags_and_show_the_balance()
    {
        using var s = new GameplayScene(st =>
        {
            st.Set(StoredKeys.TotalCoins, 4321);
            // Starts at 3 so that the 0 expected below shows a real write.
            st.Set(StoredKeys.FreeBG, 3);
        }).Start();

        Assert.Equal(1, s.Store.Get(StoredKeys._1stSkip));
        Assert.Equal(1, s.Store.Get(StoredKeys._1stTime));
        Assert.Equal(0, (s.Store.Has(StoredKeys.FreeBG) ? s.Store.Get(StoredKeys.FreeBG) : -1));
        Assert.Equal("4321", s.Gm.totalCoins!.Text);
        Assert.False(s.Gm.AD_in_321!.ActiveSelf);
    }

    [Fact]
    public void Coins_picked_up_show_the_new_balance_without_making_a_string()
    {
        using var s = new GameplayScene(st => st.Set(StoredKeys.TotalCoins, 4321)).Start();
        // A coin touched pays 5, one drawn in by the magnet 10; while driving the store holds its writes.
        s.Store.HoldWrites = true;
        // Anything allocated only on the first call falls outside the count.
        CoinWallet.Add(s.Store, 5); // the paths run once
        var before = GC.GetAllocatedBytesForCurrentThread();
        // 25 additions of 5 and 25 of 10 make 375; with 4321 and the first 5 the balance is 4701.
        for (var i = 0; i < 50; i++) CoinWallet.Add(s.Store, i % 2 == 0 ? 5 : 10);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(4321 + 5 + 25 * 5 + 25 * 10, s.Store.Get(StoredKeys.TotalCoins));
        Assert.Equal("4701", s.Gm.totalCoins!.Text);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_long_run_gets_more_balance_texts_while_the_car_does_not_drive()
    {
        const int Reward = 5; // a coin touched
        using var s = new GameplayScene(st => st.Set(StoredKeys.TotalCoins, 0)).Start();
        s.Store.HoldWrites = true;
        // Past half of the balances made with the level...
        for (var i = 0; i < CoinWallet.TextsAhead * 3 / 4; i++) CoinWallet.Add(s.Store, Reward);
        s.World.Step(1f / 60f); // ...a frame in which the car does not drive (no car here) makes more.
        // Set again after the frame, so the counted additions run with writes held whatever the
        // frame did to the flag.
        s.Store.HoldWrites = true;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Three quarters and a half add up to five quarters of TextsAhead. The last additions
        // therefore go past the first supply and need the texts made in the frame above.
        for (var i = 0; i < CoinWallet.TextsAhead / 2; i++) CoinWallet.Add(s.Store, Reward);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // With TextsAhead a multiple of 4 the integer divisions agree: 400, for example, gives 300
        // + 200 additions, and 400 * 5 / 4 is 500.
        var balance = CoinWallet.TextsAhead * 5 / 4 * Reward;
        Assert.Equal(balance, s.Store.Get(StoredKeys.TotalCoins));
        Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Gm.totalCoins!.Text);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(1, "night")]
    [InlineData(5, null)]
    public void The_stored_scenery_picks_the_skybox_when_the_list_has_it(int map, string? sky)
    {
        using var s = new GameplayScene(st => st.Set(StoredKeys.MapIs, map))
        {
            Configure = sc => sc.Gm.skyboxes.AddRange(new[] { new Skybox { Name = "day" }, new Skybox { Name = "night" } }),
        };
        // Taken before the start, because a map index outside the list must leave this very skybox
        // in place.
        var before = s.World.Render.Skybox;
        s.Start();
        if (sky is null) Assert.Same(before, s.World.Render.Skybox);
        else Assert.Equal(sky, s.World.Render.Skybox!.Name);
    }

    [Theory]
    [InlineData(0, 2, "Level 3")]
    [InlineData(1, 0, "Level 1")]
    [InlineData(2, 15, "Level 16")]
    [InlineData(4, 7, "Level 8")]
    public void Level_setup_builds_the_modes_level_at_the_level_root(int mode, int level, string caption)
    {
        using var s = new GameplayScene(st =>
        {
            st.Set(StoredKeys.Mode, mode);
            st.Set(StoredKeys.CurrentLevel, level);
        }).Start();

        // Modes 0 and 4 share the Challenge levels. The name ends in the zero-based index while
        // the caption counts from 1, so mode 2 with level 15 is Impossible15 and "Level 16".
        var expected = mode switch { 1 => "Mega", 2 => "Impossible", _ => "Challenge" } + level;
        Assert.Equal(expected, s.Gm.activeLevel!.Name);
        Assert.Equal(new Vector3(0, 50, 0), s.Gm.activeLevel.Transform.Position);
        Assert.Equal(caption, s.Gm.LevelText!.Text);
        Assert.Equal((level + 1).ToString(), s.Gm.levelnumber!.Text);
        Assert.Equal(level, s.Gm.levelNo);
        Assert.Same(s.Gm.activeLevel.GetComponent<LevelStats>(), s.Gm.levelStats);
        // The camera is the spawn point's first child, so the order of children in a level
        // matters.
        Assert.Same(s.Gm.levelStats!._spawnPosition!.GetChild(0).Object, s.Gm.Camera321_);
        Assert.True(s.Gm.challengeModeObj[0].ActiveSelf);
        Assert.True(s.Gm.LevelCounter_!.ActiveSelf);
        Assert.Equal(10f, s.Gm.carCamera!.PitchAngle);
        // Among these modes only the time trial, mode 4, switches the time manager on.
        Assert.Equal(mode == 4, s.Gm.time_manager!.ActiveSelf);
    }

    [Fact]
    public void Time_trial_setup_hands_the_level_limit_to_the_countdown()
    {
        using var s = new GameplayScene(st => st.Set(StoredKeys.Mode, 4));
        s.Script.Load(GameplayScene.Scene);
        // One frame only, so the countdown has barely moved and must still lie within 0.1 of the
        // limit.
        s.Script.Frames(1);
        Assert.InRange(s.Countdown.lapTimeCounter, GameplayScene.TimeLimit - 0.1f, GameplayScene.TimeLimit);
        Assert.True(s.Gm.vehicles[0].GetComponent<CarController>()!.Controllable);
    }

    [Fact]
    public void Free_mode_builds_the_endless_track_and_hides_the_level_counter()
    {
        using var s = new GameplayScene(st => st.Set(StoredKeys.Mode, 3)).Start();
        Assert.Equal("Endless", s.Gm.activeLevel!.Name);
        Assert.False(s.Gm.LevelCounter_!.ActiveSelf);
        Assert.False(s.Gm.challengeModeObj[0].ActiveSelf);
        Assert.Equal(0, s.Gm.levelnumberVal);
        // Free mode must leave the game running at normal speed.
        Assert.Equal(1f, s.World.Time.TimeScale);
    }

    [Fact]
    public void An_unknown_mode_sets_up_nothing()
    {
        // Mode 7 matches no setup branch, so there is no level, no car and no recorded text.
        using var s = new GameplayScene(st => st.Set(StoredKeys.Mode, 7)).Start();
        Assert.Null(s.Gm.activeLevel);
        Assert.Null(s.Gm.currentVehicle);
        Assert.Empty(s.Texts);
    }

    [Fact]
    public void The_selected_car_spawns_below_the_spawn_point_ready_to_drive()
    {
        using var s = new GameplayScene(st => st.Set(StoredKeys.SelectedVehicle, 2)).Start();

        var car = s.Gm.currentVehicle!;
        Assert.Equal("Car2", car.Object.Name);
        var spawn = s.Gm.levelStats!._spawnPosition!;
        // The car sits 0.65 below the spawn point; the tolerance absorbs rounding in the position.
        Assert.True(Vector3.Distance(spawn.Position - new Vector3(0, 0.65f, 0), car.Transform.Position) < 1e-4f);
        Assert.True(car.Enabled);
        Assert.True(car.GetComponent<RigidBody>()!.UseGravity);
        Assert.Same(car, s.Gm.carCamera!.Target);
        Assert.True(s.Gm.vehicles[2].GetComponent<CarController>()!.BoostEnabled);
        // Boost is on but control is not yet given in the default mode, unlike the time trial and
        // free mode.
        Assert.False(s.Gm.vehicles[2].GetComponent<CarController>()!.Controllable);
    }

    [Theory]
    [InlineData(0, 0, 2, 0, "bg0", false, 2)]  // first level: the scene's own music, index untouched
    [InlineData(3, 2, 2, 0, "bg0", false, 2)]  // free mode never rotates
    [InlineData(0, 2, 2, 0, "bg2", true, 1)]
    [InlineData(1, 1, 0, 0, "bg0", true, 1)]
    [InlineData(4, 5, 1, 2, "bg1", true, 0)]   // the count already at the last clip wraps to 0
    public void Music_rule_at_level_start(int mode, int level, int storedIndex, int changeCount, string clip, bool played, int indexAfter)
    {
        // The clip comes from the stored index, the new index from the change count. With index 2
        // and count 0, bg2 plays and 1 is stored; with index 1 and count 2, bg1 plays and the
        // count wraps to 0.
        using var s = new GameplayScene(st =>
        {
            st.Set(StoredKeys.Mode, mode);
            st.Set(StoredKeys.CurrentLevel, level);
            st.Set(StoredKeys.MusicIndex, storedIndex);
        })
        {
            Configure = sc =>
            {
                // The source starts with the first clip, so bg0 with no playback means the music
                // was left alone.
                sc.Music.Clip = sc.BgClips[0];
                sc.Gm.MusicChangeCount = changeCount;
            },
        };
        s.Start();

        Assert.Equal(clip, s.Music.Clip!.Name);
        Assert.Equal(played, s.Music.IsPlaying);
        Assert.Equal(indexAfter, s.Store.Get(StoredKeys.MusicIndex));
    }

    [Fact]
    public void Free_mode_keeps_the_selected_car_on_level_zero()
    {
        using var s = new GameplayScene(st =>
        {
            st.Set(StoredKeys.Mode, 3);
            st.Set(StoredKeys.SelectedVehicle, 16);
        }) { CarCount = 40 }.Start();
        // Car 16 is one of the indices the random draw leaves out, so this car can only come from
        // the stored selection.
        Assert.Equal("Car16", s.Gm.currentVehicle!.Object.Name);
        Assert.True(s.Gm.vehicles[16].GetComponent<CarController>()!.Controllable);
    }

    [Fact]
    public void Free_mode_random_cars_skip_the_excluded_indices_and_the_previous_pick()
    {
        using var s = new GameplayScene(st =>
        {
            st.Set(StoredKeys.Mode, 3);
            st.Set(StoredKeys.CurrentLevel, 4);
        }) { CarCount = 40 }.Start();

        // Six of the forty cars are left out of the draw, which leaves the 34 expected at the end.
        var excluded = new[] { 15, 16, 17, 36, 37, 38 };
        var spawned = int.Parse(s.Gm.currentVehicle!.Object.Name["Car".Length..]);
        Assert.DoesNotContain(spawned, excluded);

        var previous = s.Gm.previous_random_number;
        // The spawned car is remembered as the previous pick, so the first draw below must already
        // avoid it.
        Assert.Equal(spawned, previous);
        var seen = new HashSet<int>();
        // 500 draws over 34 cars average about 15 per car, enough to make a missed one very
        // unlikely.
        for (var i = 0; i < 500; i++)
        {
            var pick = s.Gm.random_controller();
            Assert.DoesNotContain(pick, excluded);
            Assert.NotEqual(previous, pick);
            Assert.InRange(pick, 0, 39);
            seen.Add(pick);
            previous = pick;
        }
        Assert.Equal(34, seen.Count);
    }

    [Fact]
    public void Random_car_draw_ends_even_without_another_allowed_car()
    {
        using var s = new GameplayScene(st => st.Set(StoredKeys.SelectedVehicle, 0)) { CarCount = 1 }.Start();
        // With one car the pick must repeat the previous one. A draw that insisted on a different
        // car would not return.
        Assert.Equal(0, s.Gm.random_controller());
        Assert.Equal(0, s.Gm.random_controller());
    }

    [Fact]
    public void The_magnet_bubble_is_made_once_on_the_coin_bubble_and_reused()
    {
        using var s = new GameplayScene().Start();
        // Made with the car, switched off, so the first magnet picked up while driving builds nothing.
        var made = s.Gm.MagnetEffect_Recived;
        Assert.NotNull(made);
        Assert.False(made.ActiveSelf);

        s.Gm.Turn_ON_Magnectic_Effect();
        var bubble = s.Gm.MagnetEffect_Recived!;
        Assert.Same(made, bubble);
        Assert.True(bubble.ActiveSelf);
        // Being a child of the coin bubble, it moves along with it.
        Assert.Same(s.CoinBubble.Transform, bubble.Transform.Parent);
        Assert.Equal(s.CoinBubble.Transform.Position, bubble.Transform.Position);
        var audio = s.Gm.GetComponent<AudioSource>()!;
        Assert.True(audio.IsPlaying);

        s.Gm.Turn_OFF_Magnectic_Effect();
        Assert.False(bubble.ActiveSelf);
        Assert.False(audio.IsPlaying);
        // Written when the effect is switched off with a bubble present; without one the line
        // stays out, as the next test shows.
        Assert.True(s.Script.Log.Contains("ok"));

        s.Gm.Turn_ON_Magnectic_Effect();
        // Switching on twice must keep the one bubble, which the count of objects by name
        // confirms.
        s.Gm.Turn_ON_Magnectic_Effect();
        Assert.Same(bubble, s.Gm.MagnetEffect_Recived);
        Assert.True(bubble.ActiveSelf);
        Assert.Single(s.World.Objects, o => o.Name == "MagnetBubble");
    }

    [Fact]
    public void No_magnet_bubble_without_a_coin_bubble_object()
    {
        // The manager finds the coin bubble by tag, so clearing the tag is enough to make it
        // missing.
        using var s = new GameplayScene { Configure = sc => sc.CoinBubble.Tag = "Untagged" }.Start();
        s.Gm.Turn_ON_Magnectic_Effect();
        s.Gm.Turn_OFF_Magnectic_Effect();
        Assert.Null(s.Gm.MagnetEffect_Recived);
        Assert.False(s.Script.Log.Contains("ok"));
    }

    [Fact]
    public void Control_room_never_shows_the_last_text()
    {
        using var s = new GameplayScene().Start();
        var shown = new HashSet<string>();
        // 300 calls make it practically certain that each of the three allowed texts appears, and
        // give the last one many chances to slip in.
        for (var i = 0; i < 300; i++)
        {
            s.Gm.control_room();
            shown.Add(s.ControlRoomText.Text);
        }
        Assert.Equal(new[] { "a", "b", "c" }, shown.Order());
        Assert.True(s.Gm.comminication_obj!.ActiveSelf);
    }

    [Fact]
    public void Time_trial_control_room_messages_come_after_4_s_then_every_13_s()
    {
        using var s = new GameplayScene(st => st.Set(StoredKeys.Mode, 4)).Start();
        var box = s.Gm.comminication_obj!;
        // AdvanceTo takes a time on the scene's clock, not a step: the first message is due at 4 s
        // and the next at 4 + 13 = 17 s.
        s.AdvanceTo(3.9);
        Assert.False(box.ActiveSelf);
        s.AdvanceTo(4.05);
        Assert.True(box.ActiveSelf);
        // Hidden by hand, so the box can be active again only because the second message showed
        // it.
        box.SetActive(false);
        s.AdvanceTo(16.95);
        Assert.False(box.ActiveSelf);
        s.AdvanceTo(17.1);
        Assert.True(box.ActiveSelf);
    }

    [Fact]
    public void Health_reaching_zero_twice_starts_one_lost_outcome()
    {
        using var s = new GameplayScene().Start();
        s.Gm.playerHealth = 10f;

        // Leaves 6 of the 10 health, so the race must go on.
        s.Gm.ReducePlayerHealth(4f);
        Assert.False(s.Ui.is_race_end);
        s.Gm.ReducePlayerHealth(100f);
        // A second call with health already below zero must not start another outcome.
        s.Gm.ReducePlayerHealth(100f);
        Assert.True(s.Gm.gameOver);
        Assert.False(s.Gm.deadOnce);
        Assert.All(s.Controls, c => Assert.False(c.ActiveSelf));

        // 1.9 s and then 0.2 s more straddle the two-second wait before the panel opens.
        s.Advance(1.9);
        Assert.False(s.LosePanel.ActiveSelf);
        s.Advance(0.2);
        Assert.True(s.LosePanel.ActiveSelf);
        Assert.Single(s.Texts, t => t == "Level 1 lost");
        s.Advance(3);
        // Counted three seconds later, so a second, delayed outcome would show up as another line.
        Assert.Equal(1, s.Script.Log.Count("?????????"));
    }

    [Fact]
    public void The_last_objective_wins_the_level()
    {
        using var s = new GameplayScene
        {
            Configure = sc => sc.Gm.levelObj.AddRange(new[] { sc.World.CreateObject("Obj0"), sc.World.CreateObject("Obj1") }),
        }.Start();
        var (first, second) = (s.Gm.levelObj[0], s.Gm.levelObj[1]);
        second.SetActive(false);

        // The first call hides the finished objective and shows the next; the second call
        // completes the last one and wins.
        s.Gm.UpdateObjective();
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        Assert.Same(second, s.Gm.activeObjective);
        Assert.False(s.Gm.gameOver);

        s.Gm.UpdateObjective();
        // One call more than there are objectives: the win must still be announced only once.
        s.Gm.UpdateObjective();
        Assert.True(s.Gm.gameOver);
        s.Advance(2.1);
        Assert.True(s.WinPanel.ActiveSelf);
        Assert.Single(s.Texts, t => t == "Level 1 Won");
    }

    [Fact]
    public void Chance_banner_hides_after_1_2_s_and_the_mission_box_freezes_the_game()
    {
        using var s = new GameplayScene { Configure = sc => sc.Gm.box_for_freestuntmode = sc.World.CreateObject("Mission") }.Start();
        s.Gm.chance_();
        Assert.True(s.Gm.chance!.ActiveSelf);
        // 1.15 s and then 1.25 s in total lie on either side of the 1.2 s limit.
        s.Advance(1.15);
        Assert.True(s.Gm.chance.ActiveSelf);
        s.Advance(0.1);
        Assert.False(s.Gm.chance.ActiveSelf);

        s.Gm.missioN_box_for_freestuntmode();
        // A time scale of 0 stops game time until the box is closed, which must set it back to 1.
        Assert.Equal(0f, s.World.Time.TimeScale);
        s.Gm.off_missioN_box_for_freestuntmode();
        Assert.Equal(1f, s.World.Time.TimeScale);
        Assert.False(s.Gm.box_for_freestuntmode!.ActiveSelf);
    }

    [Fact]
    public void Gravity_keys_tilt_the_world_forwards_and_back()
    {
        using var s = new GameplayScene().Start();
        var physics = s.World.Physics;
        // The sideways 3 is there to be dropped: a key press rebuilds the vector with x at 0 and
        // moves z by 1.
        physics.Gravity = new Vector3(3f, -9.81f, 0f);

        s.Script.Press(Key.M);
        Assert.Equal(new Vector3(0f, -9.81f, 1f), physics.Gravity);

        // Both taps are queued before a single frame. M takes z from 1 to 2 and N back to 1, so
        // only the log shows that both ran.
        s.Script.Input.Tap(Key.M);
        s.Script.Input.Tap(Key.N);
        s.Script.Frames(1);
        Assert.Equal(new Vector3(0f, -9.81f, 1f), physics.Gravity);
        // Both keys in one frame: M first, each change logged.
        Assert.Equal(new[] { "Gravity (0, -9.81, 1)", "Gravity (0, -9.81, 2)", "Gravity (0, -9.81, 1)" },
            s.Script.Log.Recent.Where(l => l.StartsWith("Gravity")));
    }

    [Fact]
    public void The_brake_pedal_lights_the_current_cars_lamps_while_held()
    {
        CarControls? controls = null;
        using var s = new GameplayScene(st => st.Set(StoredKeys.Controls, 1))
        {
            Configure = sc => controls = CarControls.Build(sc.World, sc.World.CreateObject("Canvas")),
        }.Start();
        var lamp = s.Gm.currentVehicle!.Object.FindChild("BrakeLamp")!;
        s.Script.Frames(1);
        Assert.False(lamp.ActiveSelf);
        // The level began on the arrow buttons whatever was stored.
        Assert.True(controls!.ArrowGroup!.ActiveSelf);
        Assert.False(controls.WheelGroup!.ActiveSelf);

        controls.BrakeButton!.Press();
        // No frame runs between press and check, so the lamp must switch within the press itself.
        Assert.True(lamp.ActiveSelf);
        controls.BrakeButton.Release(inside: true);
        Assert.False(lamp.ActiveSelf);
        // The press and the release together log two lines.
        Assert.Equal(2, s.Script.Log.Count("Rever"));
    }
}
