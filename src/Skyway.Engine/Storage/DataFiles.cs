namespace Skyway.Engine;

/// <summary>
/// Small binary files the game keeps beside its store (in the data folder, under a relative
/// name such as "ghosts/level.ghost"), or in memory when there is no folder. A read refuses a
/// file above its size bound; a write goes to a temporary file first and is renamed over the
/// old one, so a crash mid-write leaves the old file or the new one, never half of either.
/// Neither ever throws for the state of the disk: the problem comes back as one sentence.
/// </summary>
public sealed class DataFiles
{
    private readonly string? _folder;
    private readonly Dictionary<string, byte[]> _memory = new(StringComparer.Ordinal);

    /// <param name="folder">The data folder; null keeps the files in memory for the life of this object.</param>
    public DataFiles(string? folder) => _folder = folder;

    /// <summary>Where <paramref name="name"/> lies on disk, or null in memory.</summary>
    public string? PathOf(string name) => _folder is null ? null : Path.Combine(_folder, CheckName(name));

    /// <summary>The file's bytes; null when it is absent (<paramref name="problem"/> null) or cannot be used (why).</summary>
    public byte[]? Read(string name, long maxBytes, out string? problem)
    {
        problem = null;
        CheckName(name);
        if (_folder is null)
        {
            if (!_memory.TryGetValue(name, out var kept)) return null;
            if (kept.Length > maxBytes) { problem = TooLarge(kept.Length, maxBytes); return null; }
            return (byte[])kept.Clone();
        }
        var path = Path.Combine(_folder, name);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Directory.Exists(path) ? Fail(out problem, "a folder is in its place") : null;
            if (info.Length > maxBytes) return Fail(out problem, TooLarge(info.Length, maxBytes));
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Read no more than the bound even if the file grew since it was measured.
            var bytes = new byte[(int)Math.Min(stream.Length, maxBytes + 1)];
            var read = 0;
            while (read < bytes.Length)
            {
                var n = stream.Read(bytes, read, bytes.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read > maxBytes) return Fail(out problem, TooLarge(read, maxBytes));
            return read == bytes.Length ? bytes : bytes[..read];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(out problem, SettingsStore.OneLine(e.Message));
        }
    }

    /// <summary>Replaces the file with <paramref name="data"/>; false and why when the disk would not take it.</summary>
    public bool Write(string name, ReadOnlySpan<byte> data, out string? problem)
    {
        problem = null;
        CheckName(name);
        if (_folder is null)
        {
            _memory[name] = data.ToArray();
            return true;
        }
        var path = Path.Combine(_folder, name);
        var temp = path + $".{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = SettingsStore.OneLine(e.Message);
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private static byte[]? Fail(out string? problem, string why)
    {
        problem = why;
        return null;
    }

    private static string TooLarge(long length, long max) => $"it is {length} bytes, more than the {max} allowed";

    /// <summary>Names are relative, with plain parts: no rooted path, no "..", nothing empty.</summary>
    private static string CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name))
            throw new ArgumentException($"'{name}' is not a relative file name.", nameof(name));
        foreach (var part in name.Split('/', '\\'))
            if (part.Length == 0 || part == "." || part == ".." || part.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
                throw new ArgumentException($"'{name}' is not a plain relative file name.", nameof(name));
        return name;
    }
}
