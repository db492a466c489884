/*
 * Tests AudioVoice, which turns the state of an AudioSource into output samples. The usual path is
 * to change the source with Play, PlayOneShot or Stop, call Follow so the voice matches it, then
 * call Fill and inspect the buffer. Clips are short arrays or computed pieces whose right output
 * can be worked out by hand. The world is not stepped, so what is heard depends on the Follow and
 * Fill calls alone.
 */
namespace Skyway.Engine.Tests.Audio;

public class AudioVoiceTests
{
    private static AudioSource Source(float[] samples, Action<AudioSource>? setup = null)
    {
        var world = new World();
        return world.CreateObject("s").AddComponent<AudioSource>(a => { a.Clip = new AudioClip("c", samples); setup?.Invoke(a); });
    }

    /// <summary>
    /// Values run from 0 up to just under 1 and only the first is 0, so counting positive outputs
    /// counts the sounding ones.
    /// </summary>
    private static float[] Ramp(int n) => Enumerable.Range(0, n).Select(i => i / (float)n).ToArray();

    [Theory]
    [InlineData(1f, 100)]
    [InlineData(2f, 50)]
    [InlineData(0.5f, 200)]
    public void PitchResamplesTheClip(float pitch, int soundingSamples)
    {
        var src = Source(Ramp(101), a => a.Pitch = pitch);
        src.Play();
        var voice = new AudioVoice();
        voice.Follow(src);
        // Longer than the longest case, 200 outputs, so the clip ends within one Fill and the
        // voice must fall silent. 101 samples have 100 gaps between them: pitch 2 reads positions
        // 0, 2, ... 98, which is 50 outputs, 49 of them positive.
        var buf = new float[400];
        voice.Fill(buf, src);
        Assert.Equal(soundingSamples, buf.Count(v => v > 0) + 1); // the first sample of the ramp is 0
        Assert.False(voice.IsSounding);
    }

    [Fact]
    public void ACompactClipTakesAByteASampleAndPlaysAsItsFloatsWithinTheRoundingOfItsLevel()
    {
        // A fade from silence to full scale and a quiet tone: the rounding follows the level.
        var fade = Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.07f) * i / 4410f).ToArray();
        var quiet = Enumerable.Range(0, 4410).Select(i => 0.004f * MathF.Sin(i * 0.05f)).ToArray();
        // The third array adds values beyond full scale, which must come back clamped to -1 and 1,
        // along with exact silence and both extremes.
        foreach (var samples in new[] { fade, quiet, [1.5f, -2f, 0f, 1f, -1f] })
        {
            var compact = AudioClip.Compact("music", samples, 44100);
            // One byte per sample, whatever the level of the sound.
            Assert.Equal(samples.Length, compact.SampleBytes);
            var back = compact.Samples;
            for (var i = 0; i < samples.Length; i++)
            {
                var x = Math.Clamp(samples[i], -1f, 1f);
                // The allowed error is a share of the level plus a small floor: about 0.025 at
                // full scale, but only 0.0003 at 0.004. A fixed rounding step fit for loud samples
                // would fail on the quiet tone.
                Assert.True(MathF.Abs(back[i] - x) <= 0.025f * MathF.Abs(x) + 2e-4f, $"sample {i}: {x} came back as {back[i]}");
            }

            // Clamped beforehand because the compact clip clamps too; both sources should then
            // sound alike.
            var plain = Source(samples.Select(v => Math.Clamp(v, -1f, 1f)).ToArray());
            var packed = Source(samples, a => a.Clip = compact);
            // One output fewer than the samples, since playback ends on reaching the last sample
            // and has no following one to blend towards.
            var expected = new float[samples.Length - 1];
            var heard = new float[samples.Length - 1];
            foreach (var (src, buf) in new[] { (plain, expected), (packed, heard) })
            {
                src.Play();
                var voice = new AudioVoice();
                voice.Follow(src);
                voice.Fill(buf, src);
            }
            for (var i = 0; i < heard.Length; i++)
                Assert.True(MathF.Abs(heard[i] - expected[i]) <= 0.025f * MathF.Abs(expected[i]) + 2e-4f, $"output {i}");
        }
    }

    [Fact]
    public void LoopingClipFillsEveryBufferAndOneShotsAddOnTop()
    {
        var src = Source(Enumerable.Repeat(0.5f, 100).ToArray(), a => a.Loop = true);
        src.Play();
        src.PlayOneShot(new AudioClip("shot", Enumerable.Repeat(0.8f, 10).ToArray()), 0.5f);
        var voice = new AudioVoice();
        voice.Follow(src);
        var buf = new float[1000];
        voice.Fill(buf, src);
        Assert.Equal(0.9f, buf[0], 4);    // 0.5 + 0.8 × 0.5
        // Ten samples of one-shot are long finished by output 500.
        Assert.Equal(0.5f, buf[500], 4);  // the one-shot is over, the loop goes on
        Assert.Equal(0, voice.OneShotCount);
        Assert.True(voice.IsSounding);
        src.Stop();
        voice.Follow(src);
        Assert.False(voice.IsSounding);
    }

    [Fact]
    public void LoudMixesClipAndRestartsBeginAgain()
    {
        var src = Source(Enumerable.Repeat(0.9f, 1000).ToArray());
        src.Play();
        // 301 samples give 300 outputs, so the one-shot covers the whole buffer. The sum 0.9 + 0.9
        // = 1.8 must be limited to 1.
        src.PlayOneShot(new AudioClip("loud", Enumerable.Repeat(0.9f, 301).ToArray()));
        var voice = new AudioVoice();
        voice.Follow(src);
        var buf = new float[300];
        voice.Fill(buf, src);
        Assert.All(buf, v => Assert.Equal(1f, v));
        src.Play(); // from the top again
        voice.Follow(src);
        voice.Fill(buf, src);
        // The one-shot ended with the first buffer, so the clip is heard alone at 0.9.
        Assert.Equal(0.9f, buf[0], 4);
    }

    /// <summary>
    /// The cases are 0.8 × 0.5 = 0.4, mute winning over the volume, and 1.5 × 1 held at 1.
    /// </summary>
    [Theory]
    [InlineData(0.8f, false, 0.5f, 0.4f)]
    [InlineData(0.8f, true, 1f, 0f)]
    [InlineData(1.5f, false, 1f, 1f)]
    public void GainIsVolumeTimesListenerUnlessMuted(float volume, bool mute, float listener, float expected)
    {
        var src = Source([0f, 0f], a => { a.Volume = volume; a.Mute = mute; });
        Assert.Equal(expected, AudioVoice.Gain(src, listener), 4);
    }

    /// <summary>A piece whose sample i is <see cref="At"/>(i mod its length): every value tells where it came from.</summary>
    private sealed class Counting(int length) : SampleGenerator
    {
        /// <summary>
        /// Counts the NewCursor calls, so the test can tell reuse of a cursor from making another.
        /// </summary>
        public int Cursors;
        public override int SampleCount => length;
        public override long Bytes => 0;
        public override SampleCursor NewCursor() { Cursors++; return new Cursor(); }
        /// <summary>
        /// Values lie between -0.5 and just under 0.5, so output limiting does not alter them.
        /// Taking i modulo the length lets a position run on past the end and still name the right
        /// sample.
        /// </summary>
        public static float At(long i, int length) => (i % length) / (float)length - 0.5f;

        private sealed class Cursor : SampleCursor
        {
            private long _next;
            private int _length;
            /// <summary>
            /// Refuses a generator of another kind by returning false. Otherwise it resets both
            /// fields, which is what allows one cursor to be started again at a new position.
            /// </summary>
            public override bool Start(SampleGenerator generator, long sample)
            {
                if (generator is not Counting c) return false;
                _length = c.SampleCount;
                _next = sample;
                return true;
            }
            public override void Render(Span<float> into)
            {
                // _next carries on from one call to the next, so consecutive windows join without
                // a gap or repeat.
                for (var i = 0; i < into.Length; i++) into[i] = At(_next++, _length);
            }
        }
    }

    [Theory]
    [InlineData(22050, 1f, true)]
    [InlineData(44100, 1.7f, true)]
    [InlineData(22050, 0.3f, false)]
    [InlineData(44100, 3.9f, false)]
    public void AGeneratedClipPlaysAsItsSamplesWouldAcrossWindowsLoopsAndRestarts(int rate, float pitch, bool loop)
    {
        // Neighbouring samples differ by 1/3001, about 0.00033. That is more than the 1e-4
        // tolerance below, so reading one sample off fails.
        const int length = 3001;
        var generator = new Counting(length);
        var src = Source([0f], a => { a.Clip = new AudioClip("piece", generator, rate); a.Pitch = pitch; a.Loop = loop; });
        var voice = new AudioVoice();
        // How many source samples one output sample advances. It is a double so that i * step
        // stays exact enough over the 31,080 outputs of a round.
        var step = pitch * rate / (double)AudioVoice.OutputRate;
        // What the output should be: the samples of the piece, gone round and round, read at the pitch.
        float Expected(double cursor)
        {
            // Blends linearly between two neighbours. Past the last sample k + 1 wraps to the
            // first, so a cursor of 3000.5 gives the midpoint of samples 3000 and 0, as a loop
            // should.
            var k = (long)cursor;
            var a = Counting.At(k, length);
            var b = Counting.At(k + 1, length);
            return a + (b - a) * (float)(cursor - k);
        }
        for (var round = 0; round < 2; round++)
        {
            src.Play(); // the second round starts from the top again
            voice.Follow(src);
            var heard = new List<float>();
            // 777 does not divide 3001, so buffer ends fall at shifting places in the piece and
            // are not tied to the loop point.
            var buf = new float[777];
            for (var n = 0; n < 40; n++)
            {
                voice.Fill(buf, src);
                heard.AddRange(buf);
            }
            // Without looping, sound lasts while i * step is below length - 1 = 3000. A step of
            // 1.5 would give 2,000 outputs, the last at 2998.5; after that silence is expected.
            var sounding = loop ? heard.Count : (int)Math.Ceiling((length - 1) / step);
            for (var i = 0; i < heard.Count; i++)
            {
                var want = i < sounding ? Math.Clamp(Expected(i * step), -1f, 1f) : 0f;
                Assert.True(MathF.Abs(heard[i] - want) < 1e-4f, $"round {round}, output {i}: {heard[i]} instead of {want}");
            }
            Assert.Equal(loop, voice.IsSounding);
        }
        Assert.Equal(1, generator.Cursors); // the voice keeps its cursor through a restart
    }
}
