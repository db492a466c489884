/*
 * Tests the sounds made by Synth on properties that can be measured: length, level, repeatability,
 * loop joins, pitch and envelope shape. Make turns a name from Sounds into a clip, so the theories
 * can share one set of named sounds. The remaining tests call Synth directly and compare with
 * worked numbers.
 */
namespace Skyway.Engine.Tests.Audio;

public class SynthTests
{
    public static TheoryData<string> Sounds => new() { "engine", "squeal", "thump", "whoosh", "coin", "click", "beep", "go", "music" };

    /// <summary>
    /// Names without their own arm fall through to music, so a new entry in Sounds needs an arm
    /// here.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "engine" => Synth.EngineLoop(),
        "squeal" => Synth.TyreSqueal(),
        "thump" => Synth.LandingThump(),
        "whoosh" => Synth.Whoosh(),
        "coin" => Synth.CoinBlip(),
        "click" => Synth.UiClick(),
        "beep" => Synth.CountdownBeep(),
        "go" => Synth.CountdownBeep(go: true),
        _ => Synth.Music(seed: 2, bpm: 120, bars: 2),
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void SoundsAreAudibleInRangeAndRepeatable(string name)
    {
        var a = Make(name);
        Assert.True(a.Length is > 0.02f and < 20f, $"{name} lasts {a.Length} s");
        Assert.All(a.Samples, v => Assert.InRange(v, -1f, 1f));
        Assert.True(a.Samples.Max(MathF.Abs) > 0.2f, $"{name} is nearly silent");
        // Generates the sound a second time and compares sample by sample, so noise in it must
        // come out the same on each call.
        Assert.Equal(a.Samples, Make(name).Samples);
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("squeal")]
    [InlineData("music")]
    public void LoopsJoinWithoutAClick(string name)
    {
        var s = Make(name).Samples;
        // The jump over the loop point is no bigger than the sound's usual step between samples.
        var typical = 0f;
        for (var i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typical);
    }

    [Fact]
    public void MusicLastsItsBarsAndSeedsDiffer()
    {
        var m = Synth.Music(seed: 1, bpm: 120, bars: 4);
        // At 120 bpm a beat is 0.5 s; 4 bars of 4 beats make 8 s.
        Assert.Equal(8f, m.Length, 2);
        Assert.NotEqual(m.Samples, Synth.Music(seed: 3, bpm: 120, bars: 4).Samples);
    }

    [Fact]
    public void EnginePitchFollowsRpmAndGoBeepIsLonger()
    {
        Assert.Equal(1f, Synth.EnginePitch(Synth.EngineBaseRpm), 4);
        Assert.Equal(2f, Synth.EnginePitch(Synth.EngineBaseRpm * 2), 4);
        Assert.True(Synth.CountdownBeep(go: true).Length > Synth.CountdownBeep().Length * 2);
    }

    [Fact]
    public void EnvelopeShapesAndToneHasItsFrequency()
    {
        var tone = Synth.Tone(441f, 1f, Waveform.Sine, 1f);
        var crossings = 0;
        for (var i = 1; i < tone.Length; i++)
            if (tone[i - 1] < 0 && tone[i] >= 0) crossings++;
        // A 441 Hz sine rises through zero 441 times in a second; one either way allows for the
        // ends.
        Assert.InRange(crossings, 440, 442);
        Synth.Envelope(tone, 0.1f, 0.1f, 0.5f, 0.2f);
        Assert.True(MathF.Abs(tone[10]) < 0.01f);
        // Envelope changed the array in place. The middle lies in the sustain at 0.5, and 1000
        // samples span ten periods of 100, so Max meets a peak.
        Assert.True(tone.Skip(44100 / 2).Take(1000).Max() is > 0.45f and < 0.55f);
        Assert.True(MathF.Abs(tone[^1]) < 0.01f);
    }
}
