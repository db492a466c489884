using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Skyway.Engine;

/// <summary>
/// Stored settings: integers, floats and strings under string keys. Reads come from memory;
/// every write goes through to the SQLite file at once.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.db";

    private enum Kind : long { Int = 0, Float = 1, String = 2 }

    private readonly Dictionary<string, (Kind Kind, long I, double F, string? S)> _values = new(StringComparer.Ordinal);
    private readonly SqliteConnection? _db;
    private readonly SqliteCommand? _upsert;
    private readonly SqliteParameter? _pKey, _pKind, _pInt, _pReal, _pText;

    private SettingsStore(SqliteConnection? db, string? path)
    {
        _db = db;
        FilePath = path;
        if (db is null) return;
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

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>A store that lives only as long as the process (tests, benchmarks).</summary>
    public static SettingsStore InMemory() => new(null, null);

    /// <summary>
    /// Opens the store in <paramref name="folder"/>. A damaged or unreadable file is moved aside
    /// (one log line says where) and a fresh store is started; this never throws for a bad file.
    /// </summary>
    public static SettingsStore Open(string folder, Logger? log = null)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            return OpenFile(path);
        }
        catch (SqliteException e)
        {
            var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            SqliteConnection.ClearAllPools();
            try
            {
                File.Move(path, aside, overwrite: true);
                foreach (var side in new[] { "-wal", "-shm", "-journal" })
                    if (File.Exists(path + side)) File.Move(path + side, aside + side, overwrite: true);
            }
            catch (IOException) { aside = "(could not be moved)"; }
            log?.Line($"Stored settings file '{path}' is damaged ({e.SqliteErrorCode}: {e.Message.TrimEnd('.')}); it was moved to '{aside}' and a fresh store is used.");
            return OpenFile(path);
        }
    }

    private static SettingsStore OpenFile(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            db.Open();
            Exec(db, "PRAGMA journal_mode=WAL");
            // WAL with NORMAL keeps every committed write when the process is killed; only a power cut may lose the last ones.
            Exec(db, "PRAGMA synchronous=NORMAL");
            Exec(db, "CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, i INTEGER, r REAL, s TEXT)");
            using var check = db.CreateCommand();
            check.CommandText = "PRAGMA quick_check";
            var verdict = check.ExecuteScalar() as string;
            if (verdict != "ok") throw new SqliteException($"integrity check said '{verdict}'", 11);
            var store = new SettingsStore(db, path);
            using var read = db.CreateCommand();
            read.CommandText = "SELECT key, kind, i, r, s FROM settings";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                var kind = (Kind)r.GetInt64(1);
                store._values[r.GetString(0)] = (kind,
                    r.IsDBNull(2) ? 0 : r.GetInt64(2),
                    r.IsDBNull(3) ? 0 : r.GetDouble(3),
                    r.IsDBNull(4) ? null : r.GetString(4));
            }
            return store;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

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
                Kind.Int => (k, "int", v.I.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                Kind.Float => (k, "float", ((float)v.F).ToString("R", System.Globalization.CultureInfo.InvariantCulture)),
                _ => (k, "string", v.S ?? ""),
            };
        }
    }

    private void Write(string key, (Kind Kind, long I, double F, string? S) value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var changed = !_values.TryGetValue(key, out var old) || old != value;
        _values[key] = value;
        if (_upsert is not null)
        {
            _pKey!.Value = key;
            _pKind!.Value = (long)value.Kind;
            _pInt!.Value = value.I;
            _pReal!.Value = value.F;
            _pText!.Value = (object?)value.S ?? DBNull.Value;
            _upsert.ExecuteNonQuery();
        }
        if (changed) Notify(key);
    }

    public void Dispose()
    {
        _upsert?.Dispose();
        _db?.Dispose();
    }
}
