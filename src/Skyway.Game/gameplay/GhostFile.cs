using System.Buffers.Binary;
using System.Text;

namespace Skyway.Game;

/// <summary>
/// The ghost file: one time-trial run in a compact binary form, little-endian.
/// <code>
/// "SKGH"  u16 version  u16 samples a second
/// u8 id length, the level id (UTF-8)   u64 level hash   i16 car   f32 finish time
/// u16 checkpoint count, f32 each (NaN: not passed)
/// u32 sample count, each: f32 x, y, z   i16 ×4 rotation (× 32767)   i8 steering degrees
/// u32 CRC-32 of all the bytes before it
/// </code>
/// Reading checks every part and says in one sentence why a file cannot be used.
/// </summary>
public static class GhostFile
{
    public const ushort Version = 1;
    public const int MaxIdBytes = 128;
    public const int MaxSplits = 512;
    /// <summary>Half an hour of race clock: far past any time limit, so a real run always fits.</summary>
    public const int MaxSamples = GhostRun.SampleRate * 1800;
    public const int SampleBytes = 12 + 8 + 1;
    /// <summary>No ghost file is larger.</summary>
    public const long MaxBytes = HeaderBytes + MaxIdBytes + 2 + MaxSplits * 4 + 4 + (long)MaxSamples * SampleBytes + 4;

    // Magic, version, rate, id length, hash, car, finish time.
    private const int HeaderBytes = 4 + 2 + 2 + 1 + 8 + 2 + 4;
    private static ReadOnlySpan<byte> Magic => "SKGH"u8;
    /// <summary>No track reaches this far from the origin; a pose beyond it is garbage.</summary>
    private const float MaxCoordinate = 100_000f;

    public static byte[] Write(GhostRun run)
    {
        var id = Encoding.UTF8.GetBytes(run.LevelId);
        if (id.Length > MaxIdBytes) throw new ArgumentException($"The level id '{run.LevelId}' is longer than {MaxIdBytes} bytes.");
        if (run.Splits.Length > MaxSplits) throw new ArgumentException($"More than {MaxSplits} checkpoints.");
        if (run.Samples.Length > MaxSamples) throw new ArgumentException($"More than {MaxSamples} samples.");
        var bytes = new byte[HeaderBytes + id.Length + 2 + run.Splits.Length * 4 + 4 + run.Samples.Length * SampleBytes + 4];
        var w = new Writer(bytes);
        w.Bytes(Magic);
        w.U16(Version);
        w.U16(GhostRun.SampleRate);
        w.U8((byte)id.Length);
        w.Bytes(id);
        w.U64(run.LevelHash);
        w.I16((short)Math.Clamp(run.Car, short.MinValue, short.MaxValue));
        w.F32(run.FinishTime);
        w.U16((ushort)run.Splits.Length);
        foreach (var s in run.Splits) w.F32(s);
        w.U32((uint)run.Samples.Length);
        foreach (var p in run.Samples)
        {
            w.F32(p.Position.X);
            w.F32(p.Position.Y);
            w.F32(p.Position.Z);
            var q = Quaternion.Normalize(p.Rotation);
            w.I16(Pack(q.X));
            w.I16(Pack(q.Y));
            w.I16(Pack(q.Z));
            w.I16(Pack(q.W));
            w.U8((byte)(sbyte)Math.Clamp(MathF.Round(p.SteerDegrees), -127f, 127f));
        }
        w.U32(Crc32(bytes.AsSpan(0, w.At)));
        return bytes;
    }

    /// <summary>
    /// The run in <paramref name="data"/> if it is a sound ghost of this format recorded on the
    /// level <paramref name="levelId"/> as it is now (<paramref name="levelHash"/>); otherwise
    /// null and why.
    /// </summary>
    public static GhostRun? Read(ReadOnlySpan<byte> data, string levelId, ulong levelHash, out string problem)
    {
        problem = "";
        if (data.Length < 6 || !data[..4].SequenceEqual(Magic)) return Fail(out problem, "it is not a ghost file");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != Version) return Fail(out problem, $"it is of format version {version}, this game reads version {Version}");
        var r = new Reader(data[..^Math.Min(4, data.Length)]);
        r.Skip(6);
        var rate = r.U16();
        var idLength = r.U8();
        var id = r.Bytes(idLength);
        var hash = r.U64();
        var car = r.I16();
        var finish = r.F32();
        var splitCount = r.U16();
        if (r.Short) return Truncated(out problem);
        if (rate != GhostRun.SampleRate) return Fail(out problem, $"it has {rate} samples a second, this game reads {GhostRun.SampleRate}");
        if (splitCount > MaxSplits) return Fail(out problem, $"it lists {splitCount} checkpoints, more than {MaxSplits}");
        var splits = new float[splitCount];
        for (var i = 0; i < splitCount; i++) splits[i] = r.F32();
        var sampleCount = r.U32();
        if (r.Short) return Truncated(out problem);
        if (sampleCount > MaxSamples) return Fail(out problem, $"it holds {sampleCount} samples, more than {MaxSamples}");
        if (data.Length - 4 - r.At != (long)sampleCount * SampleBytes)
            return data.Length - 4 - r.At < (long)sampleCount * SampleBytes ? Truncated(out problem) : Fail(out problem, "it has bytes past its end");
        if (BinaryPrimitives.ReadUInt32LittleEndian(data[^4..]) != Crc32(data[..^4])) return Fail(out problem, "its checksum does not match: it is damaged");

        var samples = new GhostPose[sampleCount];
        for (var i = 0; i < samples.Length; i++)
        {
            var position = new Vector3(r.F32(), r.F32(), r.F32());
            var q = new Quaternion(Unpack(r.I16()), Unpack(r.I16()), Unpack(r.I16()), Unpack(r.I16()));
            var steer = (sbyte)r.U8();
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z) ||
                MathF.Abs(position.X) > MaxCoordinate || MathF.Abs(position.Y) > MaxCoordinate || MathF.Abs(position.Z) > MaxCoordinate)
                return Fail(out problem, $"sample {i} lies outside the world");
            if (q.LengthSquared() < 0.5f) return Fail(out problem, $"sample {i} has no rotation");
            samples[i] = new GhostPose(position, Quaternion.Normalize(q), steer);
        }

        var recorded = Encoding.UTF8.GetString(id);
        if (!string.Equals(recorded, levelId, StringComparison.Ordinal)) return Fail(out problem, $"it was recorded on level '{recorded}'");
        if (hash != levelHash) return Fail(out problem, "the level has changed since it was recorded");
        var run = new GhostRun { LevelId = recorded, LevelHash = hash, Car = car, FinishTime = finish, Splits = splits, Samples = samples };
        if (samples.Length < 2) return Fail(out problem, "it holds no run");
        if (!float.IsFinite(finish) || finish <= 0f || finish > run.Duration) return Fail(out problem, "its finish time does not fit its samples");
        foreach (var s in splits)
            if (!float.IsNaN(s) && !(s >= 0f && s <= finish)) return Fail(out problem, "a checkpoint time does not fit the run");
        return run;
    }

    /// <summary>A level's identity for its ghost: FNV-1a over the level file's bytes.</summary>
    public static ulong Hash(ReadOnlySpan<byte> bytes)
    {
        var h = 14695981039346656037UL;
        foreach (var b in bytes)
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h;
    }

    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static short Pack(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32767f, 32767f);
    private static float Unpack(short v) => v / 32767f;

    private static GhostRun? Fail(out string problem, string why)
    {
        problem = why;
        return null;
    }

    private static GhostRun? Truncated(out string problem) => Fail(out problem, "it is cut short");

    private ref struct Writer(Span<byte> bytes)
    {
        private readonly Span<byte> _bytes = bytes;
        public int At;
        public void Bytes(ReadOnlySpan<byte> b) { b.CopyTo(_bytes[At..]); At += b.Length; }
        public void U8(byte v) => _bytes[At++] = v;
        public void U16(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(_bytes[At..], v); At += 2; }
        public void I16(short v) { BinaryPrimitives.WriteInt16LittleEndian(_bytes[At..], v); At += 2; }
        public void U32(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(_bytes[At..], v); At += 4; }
        public void U64(ulong v) { BinaryPrimitives.WriteUInt64LittleEndian(_bytes[At..], v); At += 8; }
        public void F32(float v) { BinaryPrimitives.WriteSingleLittleEndian(_bytes[At..], v); At += 4; }
    }

    /// <summary>Reads past the end give zeros and set <see cref="Short"/>.</summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        public int At;
        public bool Short;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (Short || At + n > _bytes.Length)
            {
                Short = true;
                return new byte[n];
            }
            var s = _bytes.Slice(At, n);
            At += n;
            return s;
        }

        public void Skip(int n) => Take(n);
        public ReadOnlySpan<byte> Bytes(int n) => Take(n);
        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public short I16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    }
}
