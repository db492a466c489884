/*
 * Checks what a car does when it touches the tagged volumes of a level: magnets, checkpoints, the
 * finish and bloom. Here the car receives the contact and the volume is the other party, so
 * Fixture.Enter takes the car first. The rig supplies a complete gameplay scene, and its detector,
 * sounds, music and log show the result. Effects that end or begin later run on game time, so the
 * tests advance the clock to just before and just after the expected moment.
 */
using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Game.Tests.Track;

public sealed class PickItemsTests : IDisposable
{
    private readonly GameplayRig _r = new();
    private readonly BoxCollider _detector;

    public PickItemsTests() => _detector = _r.Detector.GetComponent<BoxCollider>()!;

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Makes a new volume for each pickup, because a magnet is switched off once it is taken.
    /// </summary>
    private void PickMagnet() => Fixture.Enter(_r.Car, _r.F.Volume("Magnet", "Magnet"));

    [Fact]
    public void A_magnet_switches_on_the_coin_detector_and_the_bubble()
    {
        Assert.False(_detector.Enabled);
        var magnet = _r.F.Volume("Magnet", "Magnet");
        Fixture.Enter(_r.Car, magnet);
        Assert.True(_detector.Enabled);
        Assert.False(magnet.ActiveSelf);
        Assert.True(_r.MagnetBubble!.ActiveInHierarchy);
        Assert.Same(_r.Bubble.Transform, _r.MagnetBubble.Transform.Parent);
        Assert.Same(GameplayRig.MagnetClip, _r.GmAudio.Clip);
    }

    [Theory]
    [InlineData(0f, 9.9f, true)]
    [InlineData(0f, 10.05f, false)]
    [InlineData(5f, 9.9f, true)]   // 14.9 s went by, but 5 of them paused
    [InlineData(5f, 10.05f, false)]
    public void The_magnet_lasts_ten_seconds_of_game_time(float pausedSeconds, float playedSeconds, bool stillOn)
    {
        PickMagnet();
        _r.F.Run(1f);
        // The pause falls one second into the magnet's life. In the last row 1 + 5 + 9.05 s of
        // frames pass, but 10.05 s of game time, so the magnet is over.
        _r.F.World.Time.TimeScale = 0f;
        _r.F.Run(pausedSeconds);
        _r.F.World.Time.TimeScale = 1f;
        _r.F.Run(playedSeconds - 1f);

        Assert.Equal(stillOn, _detector.Enabled);
        Assert.Equal(stillOn, _r.MagnetBubble!.ActiveSelf);
        Assert.Equal(!stillOn, _r.F.World.Log.Contains("Time to turn off magt"));
    }

    [Fact]
    public void A_second_magnet_reuses_the_bubble_and_the_first_pickup_still_ends_the_magnet()
    {
        PickMagnet();
        var bubble = _r.MagnetBubble;
        _r.F.Run(6f);
        PickMagnet();
        Assert.Same(bubble, _r.MagnetBubble);
        // The clock is now at 10.1 s. The second pickup at 6 s started a timer of its own but did
        // not extend the first, which switches the magnet off at 10 s.
        _r.F.Run(4.1f); // ten seconds after the first pickup
        Assert.False(_detector.Enabled);
        Assert.False(bubble!.ActiveSelf);
        Assert.Equal(1, _r.F.World.Log.Count("Time to turn off magt"));
        _r.F.Run(6f); // the second pickup's own routine runs out too
        Assert.Equal(2, _r.F.World.Log.Count("Time to turn off magt"));
    }

    [Fact]
    public void A_checkpoint_plays_the_sound_shows_the_message_and_becomes_the_revive_point_every_time()
    {
        var first = _r.F.Volume("CP1", "CheckPoint");
        var second = _r.F.Volume("CP2", "CheckPoint");
        Fixture.Enter(_r.Car, first);
        Assert.True(_r.Gm.PositionSavedMsg!.ActiveSelf);
        Assert.Same(GameplayRig.CheckpointClip, _r.GmAudio.LastOneShot);
        Assert.Same(first, _r.CheckPoints.give_me_latest_checkpoint());
        // Taken after the first checkpoint, so the two further entries must add one sound each,
        // including the one already visited.
        var plays = _r.GmAudio.PlayCount;
        Fixture.Enter(_r.Car, second);
        Fixture.Enter(_r.Car, first); // driven backwards: the later one still wins
        Assert.Same(first, _r.CheckPoints.give_me_latest_checkpoint());
        Assert.Equal(plays + 2, _r.GmAudio.PlayCount);
    }

    [Fact]
    public void The_finish_fires_once_and_is_retagged()
    {
        var finish = _r.F.Volume("Finish", "Finish");
        Fixture.Enter(_r.Car, finish);
        Assert.Equal("Untagged", finish.Tag);
        Assert.True(_r.F.World.Log.Contains("GameOVER?"));
        // The finish sequence begins with a delay: music still plays after 0.05 s and has stopped
        // by 0.15 s.
        _r.F.Run(0.05f);
        Assert.True(_r.Music.IsPlaying);
        _r.F.Run(0.1f);
        // The gameplay controller's finish sequence has begun: music off, the stop sound.
        Assert.False(_r.Music.IsPlaying);
        Assert.Same(GameplayRig.StopClip, _r.GmAudio.LastOneShot);
        var plays = _r.GmAudio.PlayCount;

        // The volume lost its tag on the first entry, so this one is ignored. Three more seconds
        // let the running sequence reach its single outcome.
        Fixture.Enter(_r.Car, finish);
        _r.F.Run(3f);
        Assert.Equal(plays, _r.GmAudio.PlayCount);
        Assert.Equal(1, _r.F.World.Log.Count("GameOVER?"));
        Assert.True(_r.Won);
        Assert.Equal(1, _r.OutcomesShown);
    }

    [Fact]
    public void Only_the_player_car_finishes()
    {
        // This car has the same pickup behaviour but lacks the Player tag, so the tag alone has to
        // keep it from finishing.
        var other = _r.F.Create("Other car");
        other.AddComponent<PickItemsController>();
        _r.F.Step();
        var finish = _r.F.Volume("Finish", "Finish");
        Fixture.Enter(other, finish);
        _r.F.Run(1f);
        Assert.Equal("Finish", finish.Tag);
        Assert.True(_r.Music.IsPlaying);
    }

    [Fact]
    public void Bloom_goes_on_in_a_bloom_volume_and_off_half_a_second_after_leaving_any_volume()
    {
        Fixture.Enter(_r.Car, _r.F.Volume("Bloom", "Bloom"));
        Assert.True(_r.BloomOn);
        Assert.True(_r.Gm.bloomSound!.IsPlaying);

        // Leaving a checkpoint counts too, even with another bloom volume entered in between.
        Fixture.Exit(_r.Car, _r.F.Volume("CP", "CheckPoint"));
        Fixture.Enter(_r.Car, _r.F.Volume("Bloom 2", "Bloom"));
        // The exit started a half-second countdown that the second bloom volume does not cancel,
        // so bloom is on at 0.45 s and off at 0.55 s.
        _r.F.Run(0.45f);
        Assert.True(_r.BloomOn);
        _r.F.Run(0.1f);
        Assert.False(_r.BloomOn);
    }

    [Fact]
    public void The_dashboard_writes_the_speed_into_the_car_s_own_readout()
    {
        var dashboard = _r.F.Create("Dashboard").AddComponent<Dashboard>(d => d.SpeedText = _r.F.Create("Label").AddComponent<UiText>());
        var car = _r.F.Create("Car 2", "Player");
        var readout = _r.F.Create("Km", parent: car);
        readout.AddComponent<UiText>();
        car.AddComponent<PickItemsController>(p => p.TextKm = readout);
        _r.F.Step();
        // Compares the reference, not the text: the car's controller has replaced the label set
        // above with the UiText found on its TextKm object.
        Assert.Same(readout.GetComponent<UiText>(), dashboard.SpeedText);
    }
}
