/*
 * Tests vehicle_audio_off, which collects sound objects and switches them off and on together. The
 * constructor puts the group on an object with the tag that Find searches for. The first tests
 * register plain objects by hand and check destroyed entries and the limit of 25; the last builds
 * a real car and expects its sounds to be in the group after one frame.
 */
using System.Numerics;
using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Game.Tests.Gameplay;

public sealed class CarSoundGroupTests : IDisposable
{
    private readonly Fixture _f = new();
    private readonly vehicle_audio_off _group;

    public CarSoundGroupTests()
    {
        _group = _f.Create("CarSounds", "vehicle_audio_off").AddComponent<vehicle_audio_off>();
    }

    public void Dispose() => _f.Dispose();

    private List<SceneObject> Sounds(int count) =>
        Enumerable.Range(0, count).Select(i => _f.Create("Sound " + i)).ToList();

    [Fact]
    public void The_group_is_found_by_its_tag()
    {
        Assert.Same(_group, vehicle_audio_off.Find(_f.World));
        // Only the tag changes while the component stays, so the lookup must depend on the tag.
        _group.Object.Tag = "Untagged";
        Assert.Null(vehicle_audio_off.Find(_f.World));
    }

    [Fact]
    public void Off_and_on_switch_every_registered_sound_object_and_skip_destroyed_ones()
    {
        var sounds = Sounds(3);
        foreach (var s in sounds) _group.get_all_audiosources(s);
        // Destroys the middle entry, so switching must step over it and still reach the one behind
        // it.
        _f.World.DestroyNow(sounds[1]);
        _group.off_all_audio_sources();
        Assert.False(sounds[0].ActiveSelf);
        Assert.False(sounds[2].ActiveSelf);
        _group.on_all_audio_sources();
        Assert.True(sounds[0].ActiveSelf);
        Assert.True(sounds[2].ActiveSelf);
    }

    [Fact]
    public void It_holds_25_sound_objects_and_reuses_the_slots_of_destroyed_ones()
    {
        // One more than the group holds. The last object is turned away without an exception and
        // so stays active.
        var sounds = Sounds(26);
        foreach (var s in sounds) _group.get_all_audiosources(s);
        _group.off_all_audio_sources();
        Assert.All(sounds.Take(25), s => Assert.False(s.ActiveSelf));
        Assert.True(sounds[25].ActiveSelf);

        // Frees one slot, so registering the same object again now succeeds.
        _f.World.DestroyNow(sounds[3]);
        _group.get_all_audiosources(sounds[25]);
        _group.off_all_audio_sources();
        Assert.False(sounds[25].ActiveSelf);
    }

    [Fact]
    public void A_car_of_the_car_package_registers_its_sounds_and_the_group_silences_them()
    {
        var template = CarFactory.Build(_f.World, CarTuning.Default);
        var car = _f.World.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity);
        // The car registers its sounds during this frame; the test makes no registering call
        // itself.
        _f.Step();
        var sounds = car.GetComponentsInChildren<AudioSource>().Select(a => a.Object).ToList();
        Assert.NotEmpty(sounds);
        Assert.All(sounds, s => Assert.Contains(s, _group.objs));

        _group.off_all_audio_sources();
        Assert.All(sounds, s => Assert.False(s.ActiveSelf));
        _group.on_all_audio_sources();
        Assert.All(sounds, s => Assert.True(s.ActiveSelf));
    }
}
