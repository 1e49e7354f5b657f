using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Overtake.Platform.Storage;

/// <summary>Copies the -wal back into the database on its own thread and connection.</summary>
/// <remarks>
/// A passive checkpoint never blocks the writer: commits keep appending to the -wal meanwhile. When a
/// checkpoint has copied everything before the next write begins, that write starts the -wal over.
/// </remarks>
internal sealed class StoreCheckpointer : IDisposable
{
    private static readonly TimeSpan CatchUpDelay = TimeSpan.FromSeconds(1);

    private readonly SqliteConnection _connection;
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    private volatile bool _stopping;

    public StoreCheckpointer(string connectionString)
    {
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        // A connection only finds the -wal once it has read the file; until then a checkpoint is a no-op.
        using (var read = _connection.CreateCommand())
        {
            read.CommandText = "SELECT count(*) FROM sqlite_schema";
            read.ExecuteScalar();
        }

        _thread = new Thread(Run) { IsBackground = true, Name = "Progress store checkpoint" };
        _thread.Start();
    }

    public void Wake() => _wake.Set();

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _thread.Join();
        _connection.Dispose();
        _wake.Dispose();
    }

    private void Run()
    {
        var behind = false;
        while (true)
        {
            // Writes that landed during the last pass are picked up a second later, so once writing
            // goes quiet the -wal is fully copied and the next write can start it over.
            _wake.WaitOne(behind ? CatchUpDelay : Timeout.InfiniteTimeSpan);
            if (_stopping)
            {
                return;
            }

            // On failure (busy, I/O) nothing is lost: the frames wait in the -wal for the next pass.
            var rc = raw.sqlite3_wal_checkpoint_v2(
                _connection.Handle, "main", raw.SQLITE_CHECKPOINT_PASSIVE, out var frames, out var copied);
            behind = rc != raw.SQLITE_OK || copied < frames;
        }
    }
}
