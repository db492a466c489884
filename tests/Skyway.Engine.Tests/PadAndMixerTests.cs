/*
 * Checks how raw pad input becomes driving commands, and how loud an audio source ends up once its
 * group, the listener and its mute flag are counted in. The pad test feeds one row of the table at
 * a time into a fresh InputState, lets PadLayout.Apply rewrite it and reads the results from the
 * same object. The mixer test changes sources and group volumes in mixed order and asks
 * AudioSystem for the effective volume.
 */
using System.Numerics;

namespace Skyway.Engine.Tests;

/// <summary>The pad's driving layout and the mixer groups.</summary>
public class PadAndMixerTests
{
    public static TheoryData<PadButton?, Vector2, Vector2, float, float, float, bool, bool> Pads => new()
    {
        // button held, stick, triggers (right, left) → steer, throttle, brake, handbrake, boost
        { null, new Vector2(-0.5f, 0), new Vector2(0f, 0f), -0.5f, 0f, 0f, false, false },
        { PadButton.DpadRight, new Vector2(-0.5f, 0), new Vector2(0f, 0f), 1f, 0f, 0f, false, false }, // the d-pad wins over the stick
        { PadButton.South, Vector2.Zero, new Vector2(0.3f, 0f), 0f, 1f, 0f, false, false },
        { null, Vector2.Zero, new Vector2(0.3f, 0.6f), 0f, 0.3f, 0.6f, false, false },
        { PadButton.West, Vector2.Zero, new Vector2(0f, 0f), 0f, 0f, 1f, false, false },
        { PadButton.East, Vector2.Zero, new Vector2(0f, 0f), 0f, 0f, 0f, true, false },
        { PadButton.RightBumper, Vector2.Zero, new Vector2(0f, 0f), 0f, 0f, 0f, false, true },
        { PadButton.North, Vector2.Zero, new Vector2(0f, 0f), 0f, 0f, 0f, false, true },
    };

    [Theory]
    [MemberData(nameof(Pads))]
    public void The_stick_or_dpad_steers_triggers_or_buttons_drive_and_a_button_boosts(PadButton? held, Vector2 stick, Vector2 triggers,
        float steer, float throttle, float brake, bool handbrake, bool boost)
    {
        // PadThrottle and PadBrake are both input and output: they hold the raw triggers here, and
        // Apply overwrites them. With South held, a trigger of 0.3 comes out as a throttle of 1.
        var input = new InputState { PadStick = stick, PadThrottle = triggers.X, PadBrake = triggers.Y };
        // A null row means that no button is held, so only the stick and triggers count.
        if (held is { } b) input.SetPadButton(b, true);
        PadLayout.Apply(input);
        Assert.Equal(steer, input.PadSteer);
        Assert.Equal(throttle, input.PadThrottle);
        Assert.Equal(brake, input.PadBrake);
        Assert.Equal(handbrake, input.PadHandbrake);
        Assert.Equal(boost, input.PadBoost);
    }

    [Fact]
    public void A_group_volume_scales_every_source_of_the_group_present_and_later()
    {
        using var world = new World();
        var mixer = world.GetSystem<AudioSystem>()!;
        var music = world.CreateObject("Music").AddComponent<AudioSource>();
        music.Bus = AudioBus.Music;
        music.Volume = 0.8f;
        var click = world.CreateObject("Click").AddComponent<AudioSource>();
        // The music source exists already, while the engine source is made after its group's
        // volume is set, so both orders are covered.
        mixer.SetBusVolume(AudioBus.Music, 0.5f);
        mixer.SetBusVolume(AudioBus.Car, 2f);
        var engine = world.CreateObject("Engine").AddComponent<AudioSource>();
        engine.Bus = AudioBus.Car;
        // 0.8 of the source times 0.5 of its group gives 0.4, compared to five decimals because
        // the product is a float.
        Assert.Equal(0.4f, mixer.EffectiveVolume(world, music), 5);
        // The click was given no group, and neither group volume set above changes it.
        Assert.Equal(1f, mixer.EffectiveVolume(world, click));
        Assert.Equal(1f, mixer.EffectiveVolume(world, engine)); // clamped to 1
        // The listener's volume multiplies in as well, so the click drops from 1 to 0.5, while
        // mute brings the music to 0 whatever its other volumes are.
        world.ListenerVolume = 0.5f;
        music.Mute = true;
        Assert.Equal(0f, mixer.EffectiveVolume(world, music));
        Assert.Equal(0.5f, mixer.EffectiveVolume(world, click));
    }
}
