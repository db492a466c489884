using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Skyway.Engine;

/// <summary>
/// Stored settings: integers, floats and strings under string keys. Reads come from memory;
/// every write goes through to the SQLite file at once. Where the file cannot be written (a
/// read-only file or folder, a full disk, a folder in its place, a damaged file that cannot be
/// moved aside) the store keeps working in memory, says why in <see cref="SaveProblem"/> and
/// retries; it never throws for the state of the disk.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.db";

    /// <summary>Seconds of real time between attempts to reach the file again.</summary>
    public const double RetrySeconds = 5;

    private enum Kind : long { Int = 0, Float = 1, String = 2 }

    private readonly Dictionary<string, (Kind Kind, long I, double F, string? S)> _values = new(StringComparer.Ordinal);
    // Keys whose latest value has not reached the file yet.
    // Room from the start: the first coin written while driving (held) must not make the set.
    private readonly HashSet<string> _unsaved = new(64, StringComparer.Ordinal);
    private readonly string? _folder;
    private readonly Logger? _log;
    private readonly StoreDisk _disk;
    private readonly bool _leaveDamaged;
    private SqliteConnection? _db;
    private SqliteCommand? _upsert;
    private SqliteParameter? _pKey, _pKind, _pInt, _pReal, _pText;
    private bool _damageSaid;
    private bool _loaded;
    private double _nextRetry;

    private SettingsStore(string? folder, Logger? log, StoreDisk? disk, bool leaveDamaged)
    {
        _folder = folder;
        FilePath = folder is null ? null : Path.Combine(folder, FileName);
        _log = log;
        _disk = disk ?? StoreDisk.Real;
        _leaveDamaged = leaveDamaged;
    }

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Why writes do not reach the file right now (one sentence without a full stop), or null when they do.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Raised with the new <see cref="SaveProblem"/> when saving stops or works again (null).</summary>
    public event Action<string?>? SaveProblemChanged;

    /// <summary>What was wrong with the file when it was opened, or null when it was sound.</summary>
    public string? Damage { get; private set; }

    /// <summary>Why the values found on opening are not what the disk holds (nothing could be read), or null.</summary>
    public string? ReadProblem { get; private set; }

    /// <summary>True while some written value lives only in memory.</summary>
    public bool HasUnsavedValues => _unsaved.Count > 0;

    /// <summary>
    /// While true, writes stay in memory (reads and watchers see them at once) and reach the file
    /// together when it goes false again, or at <see cref="Flush"/> or <see cref="Dispose"/>:
    /// play that writes often (a coin a moment) then costs nothing per frame. Off by default.
    /// </summary>
    public bool HoldWrites
    {
        get => _hold;
        set
        {
            if (_hold == value) return;
            _hold = value;
            if (!value) Flush();
        }
    }

    private bool _hold;

    /// <summary>
    /// Raised when the store writes out what it holds (the hold let go, the game going to the
    /// background, the store closing), so other writes held alongside it go out then too.
    /// </summary>
    public event Action? Flushing;

    /// <summary>Writes what is only in memory to the file now (held writes included). True when the file has it all.</summary>
    public bool Flush()
    {
        Flushing?.Invoke();
        if (FilePath is null || _unsaved.Count == 0) return true;
        if (_upsert is null) return Retry() && _unsaved.Count == 0;
        try
        {
            WriteUnsaved();
            return true;
        }
        catch (SqliteException e)
        {
            Fail(Describe(e));
            return false;
        }
    }

    /// <summary>A store that lives only as long as the process (tests, benchmarks).</summary>
    public static SettingsStore InMemory() => new(null, null, null, false);

    /// <summary>
    /// Opens the store in <paramref name="folder"/>. A damaged file is moved aside (one log line
    /// says where, or why it could not be) and a fresh store is started; with
    /// <paramref name="leaveDamaged"/> it is left in place and only <see cref="Damage"/> tells.
    /// Never throws for the state of the disk.
    /// </summary>
    public static SettingsStore Open(string folder, Logger? log = null, StoreDisk? disk = null, bool leaveDamaged = false)
    {
        var store = new SettingsStore(folder, log, disk, leaveDamaged);
        var problem = store.Connect(firstTime: true);
        if (problem is not null) store.Fail(problem);
        return store;
    }

    /// <summary>Tries at once to reach the file and write what is only in memory. True when saving works.</summary>
    public bool Retry()
    {
        if (FilePath is null || SaveProblem is null) return true;
        var problem = Connect(firstTime: false);
        if (problem is not null)
        {
            Fail(problem);
            return false;
        }
        SaveProblem = null;
        _log?.Line($"Progress is saved again to '{FilePath}'.");
        SaveProblemChanged?.Invoke(null);
        return true;
    }

    /// <summary>Retries at most every <see cref="RetrySeconds"/> of <paramref name="realTime"/> while saving fails (called each frame).</summary>
    public void RetryIfDue(double realTime)
    {
        if (SaveProblem is null || realTime < _nextRetry) return;
        _nextRetry = realTime + RetrySeconds;
        Retry();
    }

    // Returns null once a writable connection holds every value, else why not.
    private string? Connect(bool firstTime)
    {
        var folder = _folder!;
        var path = FilePath!;
        Drop();
        try
        {
            try
            {
                _disk.CreateFolder(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return FirstRead(firstTime, $"the folder '{folder}' cannot be created ({OneLine(e.Message)})");
            }
            if (_disk.IsFolder(path)) return FirstRead(firstTime, $"'{path}' is a folder, not a file");
            var exists = _disk.FileExists(path);
            if (!_disk.FolderWritable(folder))
            {
                if (firstTime && exists) LoadReadOnly(path);
                return $"the folder '{folder}' is read-only";
            }
            if (exists && !_disk.FileWritable(path))
            {
                if (firstTime) LoadReadOnly(path);
                return $"the file '{path}' is read-only";
            }
            try
            {
                Attach(path);
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                Drop();
                var damaged = MoveAside(path, e);
                if (damaged is not null) return damaged;
                Attach(path);
            }
            WriteUnsaved();
            return null;
        }
        catch (SqliteException e)
        {
            Drop();
            if (firstTime && !_loaded && _disk.FileExists(path)) LoadReadOnly(path);
            return Describe(e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Drop();
            if (firstTime && !_loaded && _disk.FileExists(path)) LoadReadOnly(path);
            return OneLine(e.Message);
        }
    }

    private string FirstRead(bool firstTime, string problem)
    {
        if (firstTime) ReadProblem ??= problem;
        return problem;
    }

    // Null when the damaged file was moved aside, else the reason it stays.
    private string? MoveAside(string path, SqliteException e)
    {
        var what = $"Stored settings file '{path}' is damaged ({e.SqliteErrorCode}: {OneLine(e.Message)})";
        Damage ??= what;
        if (_leaveDamaged)
        {
            ReadProblem ??= what;
            _damageSaid = true;
            return "the file is damaged";
        }
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        SqliteConnection.ClearAllPools();
        try
        {
            _disk.Move(path, aside);
        }
        catch (Exception m) when (m is IOException or UnauthorizedAccessException)
        {
            var why = OneLine(m.Message);
            ReadProblem ??= what;
            if (!_damageSaid) _log?.Line($"{what}; it could not be moved aside ({why}), so progress is kept in memory.");
            _damageSaid = true;
            return $"the damaged file '{path}' could not be moved aside ({why})";
        }
        foreach (var side in new[] { "-wal", "-shm", "-journal" })
        {
            try
            {
                if (_disk.FileExists(path + side)) _disk.Move(path + side, aside + side);
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                _log?.Line($"The damaged store's '{path + side}' could not be moved aside ({OneLine(m.Message)}).");
            }
        }
        _log?.Line($"{what}; it was moved to '{aside}' and a fresh store is used.");
        _damageSaid = true;
        return null;
    }

    private void Attach(string path)
    {
        var db = _disk.Connect(path, readOnly: false);
        try
        {
            Exec(db, "PRAGMA journal_mode=WAL");
            // WAL with NORMAL keeps every committed write when the process is killed; only a power cut may lose the last ones.
            Exec(db, "PRAGMA synchronous=NORMAL");
            using (var create = db.CreateCommand())
            {
                create.CommandText = "CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, i INTEGER, r REAL, s TEXT)";
                _disk.Write(create);
            }
            Check(db);
            Load(db);
        }
        catch
        {
            db.Dispose();
            throw;
        }
        _db = db;
        _upsert = db.CreateCommand();
        _upsert.CommandText = "INSERT INTO settings(key, kind, i, r, s) VALUES($k, $t, $i, $r, $s) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, i = excluded.i, r = excluded.r, s = excluded.s";
        _pKey = _upsert.Parameters.Add("$k", SqliteType.Text);
        _pKind = _upsert.Parameters.Add("$t", SqliteType.Integer);
        _pInt = _upsert.Parameters.Add("$i", SqliteType.Integer);
        _pReal = _upsert.Parameters.Add("$r", SqliteType.Real);
        _pText = _upsert.Parameters.Add("$s", SqliteType.Text);
        _upsert.Prepare();
    }

    // What can be read of a file the store may not write; a file that cannot be read leaves the defaults.
    private void LoadReadOnly(string path)
    {
        try
        {
            try
            {
                using var db = _disk.Connect(path, readOnly: true);
                Check(db);
                Load(db);
            }
            // A store in WAL mode wants its shared-memory file beside it even to be read; where the
            // folder takes no new files, read the file as it lies (what a last run left in its
            // journal is then missed, but what it saved is there).
            catch (SqliteException e) when (e.SqliteErrorCode is 8 or 14)
            {
                using var db = _disk.Connect(path, readOnly: true, immutable: true);
                Check(db);
                Load(db);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            if (e is SqliteException { SqliteErrorCode: 11 or 26 }) Damage ??= $"Stored settings file '{path}' is damaged ({OneLine(e.Message)})";
            ReadProblem ??= Damage ?? $"Stored settings file '{path}' could not be read ({OneLine(e.Message)})";
            _log?.Line($"Stored settings file '{path}' could not be read ({OneLine(e.Message)}); the game starts from defaults.");
        }
    }

    private static void Check(SqliteConnection db)
    {
        using var check = db.CreateCommand();
        check.CommandText = "PRAGMA quick_check";
        var verdict = check.ExecuteScalar() as string;
        if (verdict != "ok") throw new SqliteException($"integrity check said '{OneLine(verdict ?? "nothing")}'", 11);
    }

    // Values already written in this run win over what the file says.
    private void Load(SqliteConnection db)
    {
        using var read = db.CreateCommand();
        read.CommandText = "SELECT key, kind, i, r, s FROM settings";
        using var r = read.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            if (_unsaved.Contains(key)) continue;
            var kind = (Kind)r.GetInt64(1);
            _values[key] = (kind,
                r.IsDBNull(2) ? 0 : r.GetInt64(2),
                r.IsDBNull(3) ? 0 : r.GetDouble(3),
                r.IsDBNull(4) ? null : r.GetString(4));
        }
        _loaded = true;
    }

    private void WriteUnsaved()
    {
        if (_unsaved.Count == 0) return;
        using var tx = _db!.BeginTransaction();
        _upsert!.Transaction = tx;
        try
        {
            foreach (var key in _unsaved) Put(key, _values[key]);
            tx.Commit();
        }
        finally
        {
            _upsert.Transaction = null;
        }
        _unsaved.Clear();
    }

    private void Drop()
    {
        _upsert?.Dispose();
        _upsert = null;
        _db?.Dispose();
        _db = null;
    }

    private void Fail(string problem)
    {
        Drop();
        if (problem == SaveProblem) return;
        SaveProblem = problem;
        SaveProblemChanged?.Invoke(problem);
    }

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26; // SQLITE_CORRUPT, SQLITE_NOTADB

    private string Describe(SqliteException e) => e.SqliteErrorCode switch
    {
        13 => "the disk is full",
        8 => $"the file '{FilePath}' is read-only",
        14 => $"the file '{FilePath}' cannot be opened",
        5 or 6 => $"the file '{FilePath}' is in use",
        10 => $"the disk reported an error ({OneLine(e.Message)})",
        _ => OneLine(e.Message),
    };

    /// <summary>A message as one line: line breaks and runs of spaces become single spaces, a closing full stop goes.</summary>
    public static string OneLine(string text) =>
        string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)).TrimEnd('.');

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    // ---- typed keys -------------------------------------------------------------------

    /// <summary>The value under <paramref name="key"/>, or its declared default when never written (or written as another type).</summary>
    public T Get<T>(StoredKey<T> key) where T : notnull
    {
        var fallback = key.Default;
        if (typeof(T) == typeof(int)) { var v = GetInt(key.Name, Unsafe.As<T, int>(ref fallback)); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = GetFloat(key.Name, Unsafe.As<T, float>(ref fallback)); return Unsafe.As<float, T>(ref v); }
        return (T)(object)GetString(key.Name, (string)(object)fallback);
    }

    public void Set<T>(StoredKey<T> key, T value) where T : notnull
    {
        if (typeof(T) == typeof(int)) SetInt(key.Name, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(float)) SetFloat(key.Name, Unsafe.As<T, float>(ref value));
        else SetString(key.Name, (string)(object)value);
    }

    /// <summary>Whether <paramref name="key"/> was ever written.</summary>
    public bool Has(IStoredKey key) => _values.ContainsKey(key.Name);

    // ---- change notification ------------------------------------------------------------

    private readonly Dictionary<string, List<Action>> _watchers = new(StringComparer.Ordinal);

    /// <summary>Raised after a write that changed a value, with the key's name.</summary>
    public event Action<string>? Changed;

    /// <summary>
    /// Calls <paramref name="onChange"/> with the new value after every write that changes
    /// <paramref name="key"/>, until the returned handle is disposed.
    /// </summary>
    public IDisposable Watch<T>(StoredKey<T> key, Action<T> onChange) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(onChange);
        Action call = () => onChange(Get(key));
        if (!_watchers.TryGetValue(key.Name, out var list)) _watchers[key.Name] = list = new List<Action>();
        list.Add(call);
        return new Unwatch(this, key.Name, call);
    }

    private sealed class Unwatch(SettingsStore store, string key, Action call) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (store._watchers.TryGetValue(key, out var list)) list.Remove(call);
        }
    }

    private void Notify(string key)
    {
        Changed?.Invoke(key);
        if (!_watchers.TryGetValue(key, out var list)) return;
        // A watcher may stop watching (or start another) while being called.
        for (var i = 0; i < list.Count; i++)
        {
            var call = list[i];
            call();
            if (i < list.Count && !ReferenceEquals(list[i], call)) i--;
        }
    }

    // ---- raw keys: the typed keys above, tools and the store's own tests use these --------

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S ?? "" : defaultValue;

    public void SetInt(string key, int value) => Write(key, (Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Write(key, (Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Write(key, (Kind.String, 0, 0, value ?? ""));

    /// <summary>Every key with its type name and value as text, sorted by key.</summary>
    public IEnumerable<(string Key, string Type, string Value)> Entries()
    {
        foreach (var k in _values.Keys.Order(StringComparer.Ordinal))
        {
            var v = _values[k];
            yield return v.Kind switch
            {
                Kind.Int => (k, "int", v.I.ToString(CultureInfo.InvariantCulture)),
                Kind.Float => (k, "float", ((float)v.F).ToString("R", CultureInfo.InvariantCulture)),
                _ => (k, "string", v.S ?? ""),
            };
        }
    }

    private void Write(string key, (Kind Kind, long I, double F, string? S) value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var changed = !_values.TryGetValue(key, out var old) || old != value;
        _values[key] = value;
        if (FilePath is not null)
        {
            if (_upsert is null || _hold) _unsaved.Add(key);
            else
            {
                try
                {
                    Put(key, value);
                }
                catch (SqliteException e)
                {
                    _unsaved.Add(key);
                    Fail(Describe(e));
                }
            }
        }
        if (changed) Notify(key);
    }

    private void Put(string key, (Kind Kind, long I, double F, string? S) value)
    {
        _pKey!.Value = key;
        _pKind!.Value = (long)value.Kind;
        _pInt!.Value = value.I;
        _pReal!.Value = value.F;
        _pText!.Value = (object?)value.S ?? DBNull.Value;
        _disk.Write(_upsert!);
    }

    public void Dispose()
    {
        // One last try, so held writes and a disk freed meanwhile still get the run's progress.
        Flush();
        Drop();
    }
}
