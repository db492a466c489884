/*
 * Covers the two parts of a level's end: Insert_Finish_Point, which places a copy of the finish
 * template under its point, and LevelEndingEffect_Script, which shows particles and plays a sound
 * when the player enters. Each test builds its own small scene in a fixture.
 */
using System.Numerics;
using Skyway.Engine;

namespace Skyway.Game.Tests.Gameplay;

public class FinishTests
{
    [Fact]
    public void The_finish_is_inserted_once_at_its_offset_and_upright()
    {
        using var f = new Fixture();
        var template = f.World.CreateTemplate("Finish");
        f.World.CreateObject("Volume", template).Tag = "Finish";
        var point = f.Create("FinishPoint");
        point.Transform.Position = new Vector3(10, 0, 100);
        point.AddComponent<Insert_Finish_Point>().finish_point = template;

        // Three frames rather than one, so a finish inserted again on a later frame would fail the
        // single-child check.
        f.Step(3);

        var finish = Assert.Single(point.Transform.Children).Object;
        Assert.Equal("Finish", finish.Name);
        // The offset is local to the point, so it holds although the point stands at (10, 0, 100).
        Assert.Equal(Insert_Finish_Point.FinishOffset, finish.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, finish.Transform.LocalRotation);
        Assert.Equal("Finish", finish.Transform.GetChild(0).Object.Tag);
    }

    [Fact]
    public void The_ending_effect_shows_its_particles_when_the_player_comes_through()
    {
        using var f = new Fixture();
        var volume = f.Volume("EndingEffect", "Untagged");
        var audio = volume.AddComponent<AudioSource>();
        audio.Clip = new AudioClip("cheer", new float[10]);
        var particles = f.Create("Particles", parent: volume);
        volume.AddComponent<LevelEndingEffect_Script>().Particles_ = particles;
        // The test leaves the particles active; this frame must hide them.
        f.Step();
        Assert.False(particles.ActiveSelf);

        // An untagged object comes first to show that only the Player tag sets off the effect.
        Fixture.Enter(volume, f.Create("Other", "Untagged"));
        Assert.False(particles.ActiveSelf);
        Assert.False(audio.IsPlaying);

        Fixture.Enter(volume, f.Create("Car", "Player"));
        Assert.True(particles.ActiveSelf);
        Assert.True(audio.IsPlaying);
    }
}
