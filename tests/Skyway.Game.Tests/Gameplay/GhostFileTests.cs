/*
 * Tests recorded ghost runs from the file format to the car on screen. A computed drive round a
 * circle serves as the reference: it is written, read back and compared, sampled between its
 * poses, and damaged in known places to check the refusal and its reason. Further tests cover how
 * split times read and are coloured, when a run replaces a ghost, and how the library stores one.
 * The last class places a ghost car at chosen distances and checks the opacity of its surface.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Skyway.Engine;

namespace Skyway.Game.Tests.Gameplay;

public class GhostFileTests
{
    private const string Level = "challenge_07_loops";
    private const ulong Hash = 0x1234_5678_9ABC_DEF0;

    /// <summary>A car going round a circle of 40 m at 20 m/s, nose along its way, for three seconds.</summary>
    private static GhostRun Circle(float finish = 2.5f)
    {
        var samples = new GhostPose[3 * GhostRun.SampleRate + 1];
        for (var i = 0; i < samples.Length; i++) samples[i] = OnCircle(i * GhostRun.SampleInterval);
        // The NaN split checks that a missing time survives the file. The finish has to lie within
        // the 3 s of samples, or Read refuses the run.
        return new GhostRun { LevelId = Level, LevelHash = Hash, Car = 3, FinishTime = finish, Splits = [0.8f, float.NaN, 2.1f], Samples = samples };
    }

    private static GhostPose OnCircle(float t)
    {
        // The angle is distance over radius: 20 m/s on 40 m gives 0.5 rad/s, so t = 2 is 1 rad.
        // The nose is turned a quarter turn further, along the direction of travel.
        var a = t * 20f / 40f;
        return new GhostPose(new Vector3(40f * MathF.Sin(a), 50f, 40f * MathF.Cos(a)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI / 2f), 12f);
    }

    [Fact]
    public void A_run_reads_back_as_it_was_written()
    {
        var run = Circle();
        var back = GhostFile.Read(GhostFile.Write(run), Level, Hash, out var problem);
        Assert.True(back is not null, problem);
        Assert.Equal((Level, Hash, 3, 2.5f), (back.LevelId, back.LevelHash, back.Car, back.FinishTime));
        Assert.Equal(run.Splits, back.Splits);
        Assert.Equal(run.Samples.Length, back.Samples.Length);
        // Positions must match exactly, rotations only nearly. The dot product is taken without
        // its sign because q and -q are the same rotation.
        for (var i = 0; i < run.Samples.Length; i++)
        {
            Assert.Equal(run.Samples[i].Position, back.Samples[i].Position);
            Assert.True(MathF.Abs(Quaternion.Dot(run.Samples[i].Rotation, back.Samples[i].Rotation)) > 0.99999f);
            Assert.Equal(12f, back.Samples[i].SteerDegrees);
        }
        // Compact: 21 bytes a sample and a small header.
        Assert.True(GhostFile.Write(run).Length < run.Samples.Length * GhostFile.SampleBytes + 100);
    }

    [Fact]
    public void Between_samples_the_replay_follows_the_curve_driven_and_a_revive_jump_is_not_smeared()
    {
        var run = Circle();
        for (var t = 0f; t <= run.Duration; t += 0.007f)
            Assert.True(Vector3.Distance(run.PoseAt(t).Position, OnCircle(t).Position) < 0.01f, $"at {t} s");
        Assert.Equal(run.Samples[^1], run.PoseAt(run.Duration + 5f));

        // Sample 30 lies 80 m back (a revive at a checkpoint): just before and after it the ghost is at one end, never between.
        var samples = run.Samples.ToArray();
        // Everything from sample 30 on moves, so only the step from 29 to 30 is a jump. Inside it
        // the nearer sample is shown: 29.4 gives 29 and 29.6 gives 30. The step from 30 to 31
        // blends as usual.
        for (var i = 30; i < samples.Length; i++) samples[i] = samples[i] with { Position = samples[i].Position - new Vector3(0f, 0f, 80f) };
        var jumped = new GhostRun { LevelId = Level, LevelHash = Hash, Samples = samples, FinishTime = 2f };
        Assert.Equal(samples[29].Position, jumped.PoseAt(29.4f * GhostRun.SampleInterval).Position);
        Assert.Equal(samples[30].Position, jumped.PoseAt(29.6f * GhostRun.SampleInterval).Position);
        Assert.True(Vector3.Distance(jumped.PoseAt(30.5f * GhostRun.SampleInterval).Position, (samples[30].Position + samples[31].Position) / 2f) < 0.05f);
    }

    /// <summary>Rewrites the checksum, so a damage past it is what the reader meets.</summary>
    private static byte[] Sealed(byte[] b)
    {
        // The checksum is the last 4 bytes and covers everything before them. The array is changed
        // in place, and returned so the call can end an expression.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), GhostFile.Crc32(b.AsSpan(0, b.Length - 4)));
        return b;
    }

    private static byte[] Good() => GhostFile.Write(Circle());

    /// <summary>Offset of the first sample's x: header, id, hash, car, finish, three splits, the count.</summary>
    private static readonly int FirstSample = 4 + 2 + 2 + 1 + Level.Length + 8 + 2 + 4 + 2 + 3 * 4 + 4;

    /// <summary>
    /// Each row builds its file when the test calls it, and names a piece of the reason expected.
    /// With an id of 18 characters the first sample starts at byte 59 and its count at 55. Sealed
    /// files get past the checksum to the check meant; the cut ones and the flipped bit stay
    /// unsealed. The huge count must be refused for its size, not as a file cut short. In the row
    /// with extra bytes, the four zeros are room for the new checksum.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Damaged => new()
    {
        { "empty", () => [], "not a ghost file" },
        { "text", () => Encoding.UTF8.GetBytes("best run ever, trust me"), "not a ghost file" },
        { "random bytes", () => { var b = new byte[4000]; new Random(7).NextBytes(b); return b; }, "not a ghost file" },
        { "a later version", () => { var b = Good(); b[4] = 2; return Sealed(b); }, "format version 2" },
        { "another sample rate", () => { var b = Good(); b[6] = 25; return Sealed(b); }, "25 samples a second" },
        { "cut in the header", () => Good()[..12], "cut short" },
        { "cut in the samples", () => Good()[..(FirstSample + 500)], "cut short" },
        { "checksum missing", () => { var b = Good(); return b[..^4]; }, "cut short" },
        { "bytes after the end", () => Sealed([.. Good()[..^4], 1, 2, 3, 4, 0, 0, 0, 0]), "past its end" },
        { "a flipped bit", () => { var b = Good(); b[FirstSample + 100] ^= 0x10; return b; }, "checksum" },
        { "a sample count of millions", () => { var b = Good(); BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(FirstSample - 4), 9_000_000); return Sealed(b); }, "more than" },
        { "a position that is not a number", () => { var b = Good(); BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(FirstSample), float.NaN); return Sealed(b); }, "outside the world" },
        { "a rotation of zeros", () => { var b = Good(); b.AsSpan(FirstSample + 12, 8).Clear(); return Sealed(b); }, "no rotation" },
        { "a finish after the last sample", () => GhostFile.Write(Circle(finish: 60f)), "finish time" },
        { "another level", () => GhostFile.Write(new GhostRun { LevelId = "challenge_08", LevelHash = Hash, FinishTime = 2f, Samples = Circle().Samples }), "recorded on level 'challenge_08'" },
        { "the level edited since", () => GhostFile.Write(new GhostRun { LevelId = Level, LevelHash = Hash + 1, FinishTime = 2f, Samples = Circle().Samples }), "level has changed" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_ghost_that_does_not_fit_is_refused_with_the_reason(string damage, Func<byte[]> file, string reason)
    {
        var run = GhostFile.Read(file(), Level, Hash, out var problem);
        Assert.True(run is null, $"{damage}: read as a run");
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// Rounding to hundredths comes before the sign: -9.999 turns into -10.00, and both 0.004 and
    /// -0.004 into 0.00 with no sign. Above a minute the seconds are padded to two digits, so 62.5
    /// is 1:02.50.
    /// </summary>
    [Theory]
    [InlineData(-1.234f, "-1.23")]
    [InlineData(0.48f, "+0.48")]
    [InlineData(0.004f, "0.00")]
    [InlineData(-0.004f, "0.00")]
    [InlineData(0.006f, "+0.01")]
    [InlineData(-9.999f, "-10.00")]
    [InlineData(59.994f, "+59.99")]
    [InlineData(62.5f, "+1:02.50")]
    [InlineData(-125.07f, "-2:05.07")]
    public void A_split_reads_as_signed_hundredths(float delta, string shown) => Assert.Equal(shown, SplitTimes.Format(delta));

    [Theory]
    [InlineData(-0.3f, "ahead")]
    [InlineData(0.3f, "behind")]
    [InlineData(0.001f, "level")]
    public void A_split_is_green_ahead_red_behind_and_white_when_level(float delta, string colour)
    {
        // Attribute arguments must be constants, so the rows carry a word that is turned into the
        // colour here. 0.001 counts as level, in line with a text of 0.00.
        var expected = colour switch { "ahead" => SplitTimes.Ahead, "behind" => SplitTimes.Behind, _ => SplitTimes.Level };
        Assert.Equal(expected, SplitTimes.ColourOf(delta));
    }

    [Theory]
    [InlineData(30f, null, true)]   // the first finished run
    [InlineData(29.9f, 30f, true)]  // faster
    [InlineData(30f, 30f, false)]   // as fast is no better
    [InlineData(31f, 30f, false)]   // slower
    [InlineData(0f, null, false)]   // never finished
    public void Only_a_finished_run_faster_than_the_ghost_replaces_it(float finish, float? best, bool replaces)
    {
        var run = new GhostRun { LevelId = Level, LevelHash = Hash, FinishTime = finish };
        var ghost = best is { } b ? new GhostRun { LevelId = Level, LevelHash = Hash, FinishTime = b } : null;
        Assert.Equal(replaces, run.Beats(ghost));
    }

    [Fact]
    public void The_library_keeps_one_file_a_level_and_says_once_why_it_passes_one_over()
    {
        var dir = Directory.CreateTempSubdirectory("skyway-ghosts-").FullName;
        try
        {
            var log = new Logger(null, console: false);
            var library = new GhostLibrary(new DataFiles(dir), log);
            var level = new GhostLevel(Level, Hash);
            // A level without a ghost is an ordinary case: null comes back and nothing goes into
            // the log.
            Assert.Null(library.Load(level));
            Assert.Empty(log.Recent);

            Assert.True(library.Save(Circle()));
            Assert.Equal(2.5f, library.Load(level)!.FinishTime);
            Assert.Equal([Path.Combine(dir, "ghosts", Level + ".ghost")], Directory.GetFiles(Path.Combine(dir, "ghosts")));

            // Only the hash differs, so the saved file is found but refused. The log is compared
            // whole, which also shows that saving and the good load wrote nothing.
            Assert.Null(library.Load(level with { Hash = 1 }));
            Assert.Equal(["Ghost ghosts/challenge_07_loops.ghost ignored: the level has changed since it was recorded."], log.Recent);
            // An id that is not a plain name stays inside the ghosts folder.
            Assert.Equal("ghosts/___x_y.ghost", GhostLibrary.FileName("../x/y"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

public sealed class GhostCarTests : IDisposable
{
    private readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A run standing still at the origin for two seconds, then gone.</summary>
    private GhostCar Ghost(Material surface)
    {
        // The poses are identical, so while it is shown the ghost stays at the origin and its
        // distances are simply the coordinates a test passes in.
        var poses = Enumerable.Repeat(new GhostPose(Vector3.Zero, Quaternion.Identity, 0f), 2 * GhostRun.SampleRate + 1).ToArray();
        var run = new GhostRun { LevelId = "l", LevelHash = 1, FinishTime = 1f, Samples = poses };
        return _f.Create("GhostCar").AddComponent<GhostCar>(g => { g.Run = run; g.Surfaces = [surface]; });
    }

    [Theory]
    [InlineData(30f, 30f, GhostCar.Opacity)]  // far from both: as see-through as a ghost is
    [InlineData(0.5f, 30f, 0f)]               // on top of the player's car: not drawn
    [InlineData(30f, 1f, 0f)]                 // against the camera: not drawn
    [InlineData(4.25f, 30f, GhostCar.Opacity / 2f)]
    public void The_ghost_fades_out_close_to_the_players_car_and_the_camera(float player, float camera, float alpha)
    {
        var surface = new Material { Color = Color.White.WithAlpha(GhostCar.Opacity) };
        var ghost = Ghost(surface);
        ghost.ShowAt(0.5f, new Vector3(player, 0f, 0f), new Vector3(0f, 0f, -camera));
        // Alpha is stored as a byte, in steps of about 0.004, so the tolerance of 0.01 allows for
        // its rounding.
        Assert.Equal(alpha, surface.Color.A / 255f, 0.01f);
        Assert.True(ghost.Object.ActiveSelf);

        // 2.5 s is past the 2 s recorded, so the car is switched off. The player's position may be
        // null, which leaves no car to measure against.
        ghost.ShowAt(2.5f, null);
        Assert.False(ghost.Object.ActiveSelf);
    }
}
