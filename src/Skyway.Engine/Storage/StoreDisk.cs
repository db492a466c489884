using Microsoft.Data.Sqlite;

namespace Skyway.Engine;

/// <summary>
/// The file-system and SQLite calls the store makes, in one place so tests can make a disk
/// read-only or full even where they run as a user that ignores permissions.
/// </summary>
public class StoreDisk
{
    public static StoreDisk Real { get; } = new();

    public virtual void CreateFolder(string folder) => Directory.CreateDirectory(folder);

    public virtual bool IsFolder(string path) => Directory.Exists(path);

    public virtual bool FileExists(string path) => File.Exists(path);

    /// <summary>False when the folder does not take new files (the store needs its journal beside it).</summary>
    public virtual bool FolderWritable(string folder)
    {
        var probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>False when the existing file cannot be opened for writing.</summary>
    public virtual bool FileWritable(string path)
    {
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public virtual void Move(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>
    /// Opens the file. <paramref name="immutable"/> reads it as it lies, with no lock and no
    /// journal beside it: the one way to read a store in a folder that takes no new files.
    /// </summary>
    public virtual SqliteConnection Connect(string path, bool readOnly, bool immutable = false)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" : path,
            Pooling = false,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
        }.ToString());
        db.Open();
        return db;
    }

    /// <summary>Runs a statement that writes; the place a full disk or a failing device shows.</summary>
    public virtual void Write(SqliteCommand command) => command.ExecuteNonQuery();
}
