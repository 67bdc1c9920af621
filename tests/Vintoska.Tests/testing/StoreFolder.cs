/*
 * Gives a store test its own folder under the temp path, with a fresh GUID in the name so tests
 * don't share a file. Open starts the store on StoreFile, while Peek and RowsOnDisk read that file
 * over a separate connection and so see only committed data.
 */
using Microsoft.Data.Sqlite;
using Vintoska.Platform;

namespace Vintoska.Tests.Store;

/// <summary>A temporary data folder for one test, removed afterwards.</summary>
internal sealed class StoreFolder : IDisposable
{
    public StoreFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vintoska-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string StoreFile => System.IO.Path.Combine(Path, DataPaths.StoreFileName);

    public SqliteSettingsStore Open(TimeProvider? time = null) => new(StoreFile, time: time);

    /// <summary>A plain connection beside the store's own, to look at what really is on disk.</summary>
    public SqliteConnection Peek()
    {
        // Read-only mode fails on a missing file instead of creating it; without pooling,
        // disposing really closes the file.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = StoreFile,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        c.Open();
        return c;
    }

    public long RowsOnDisk()
    {
        using var c = Peek();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM settings";
        return (long)cmd.ExecuteScalar()!;
    }

    public void Dispose()
    {
        // A folder that can't be deleted is left behind rather than failing the test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
