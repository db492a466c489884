/*
 * Checks the volume that plays a random stunt sound when the player enters it. SoundVolume builds
 * a fresh volume with an audio source and the given clips, and the tests call Fixture.Enter
 * directly, then compare the source's clip and play count, the remembered index and the log lines.
 * The index starts at -1, meaning nothing has played yet, and afterwards matches the clip last
 * chosen.
 */
using Skyway.Engine;

namespace Skyway.Game.Tests.Track;

public sealed class StuntSoundTests : IDisposable
{
    private readonly Fixture _f = new();
    private readonly SceneObject _car;

    public StuntSoundTests() => _car = _f.Create("Car", "Player");

    public void Dispose() => _f.Dispose();

    private static AudioClip[] Clips(int count) =>
        Enumerable.Range(0, count).Select(i => new AudioClip("stunt" + i, new float[8])).ToArray();

    private (SceneObject Volume, STUNTS_SOUND_FX_sCRIPT Sound, AudioSource Source) SoundVolume(AudioClip[] clips)
    {
        var volume = _f.Volume("StuntSound", "Untagged");
        var source = volume.AddComponent<AudioSource>();
        var sound = volume.AddComponent<STUNTS_SOUND_FX_sCRIPT>(s => s.Sounds_ = clips);
        _f.Step();
        return (volume, sound, source);
    }

    /// <summary>
    /// With two clips the ban on repeats forces strict alternation; with more, 200 entries give
    /// every clip ample chances to appear. Play count and log count must both equal the entries, so
    /// no entry is skipped or played twice.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_same_sound_never_plays_twice_in_a_row_and_every_sound_gets_its_turn(int count)
    {
        var clips = Clips(count);
        var (volume, sound, source) = SoundVolume(clips);
        Assert.Equal(-1, sound.previous_random_number);

        var played = new List<AudioClip>();
        for (var i = 0; i < 200; i++)
        {
            Fixture.Enter(volume, _car);
            played.Add(source.Clip!);
            Assert.Equal(Array.IndexOf(clips, source.Clip), sound.previous_random_number);
        }

        for (var i = 1; i < played.Count; i++) Assert.NotSame(played[i - 1], played[i]);
        Assert.Equal(count, played.Distinct().Count());
        Assert.Equal(200, source.PlayCount);
        Assert.Equal(200, _f.World.Log.Count("Stunt_Sound_is_Played"));
    }

    [Fact]
    public void The_first_sound_of_a_volume_can_be_any_of_them()
    {
        var clips = Clips(3);
        var firsts = new HashSet<AudioClip>();
        // A new volume each round resets the remembered index to -1, so each draw is a first one.
        // With even draws, the chance of 30 rounds missing one of three clips is about 3 ×
        // (2/3)^30, or 0.00002.
        for (var i = 0; i < 30; i++)
        {
            var (volume, _, source) = SoundVolume(clips);
            Fixture.Enter(volume, _car);
            firsts.Add(source.Clip!);
        }
        Assert.Equal(3, firsts.Count);
    }

    [Fact]
    public void Only_the_player_plays_a_sound()
    {
        var (volume, sound, source) = SoundVolume(Clips(2));
        Fixture.Enter(volume, _f.Create("Crate"));
        Assert.Equal(0, source.PlayCount);
        Assert.Equal(-1, sound.previous_random_number);
        Assert.False(_f.World.Log.Contains("Stunt_Sound_is_Played"));
    }

    /// <summary>
    /// Drawing again until the index differs could never end with a single clip, so that case must
    /// repeat it: three entries, three plays. With no clips, neither a play nor a log line is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData(1, 3)] // no other sound to choose: the one sound plays each time
    [InlineData(0, 0)] // nothing to play
    public void A_volume_with_fewer_than_two_sounds_does_not_hang(int count, int plays)
    {
        var (volume, _, source) = SoundVolume(Clips(count));
        for (var i = 0; i < 3; i++) Fixture.Enter(volume, _car);
        Assert.Equal(plays, source.PlayCount);
        Assert.Equal(plays, _f.World.Log.Count("Stunt_Sound_is_Played"));
    }
}
