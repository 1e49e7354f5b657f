using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Overtake.Server.Storage;

/// <summary>
/// The board in one SQLite file (write-ahead log, a connection per call from the pool). One server process owns
/// it: a writing transaction takes the file's write lock at once (BEGIN IMMEDIATE), which is also what keeps two
/// verifier threads from taking one run.
/// </summary>
public sealed class SqliteBoardStore : SqlBoardStore
{
    private readonly string _connection;

    public SqliteBoardStore(string path)
    {
        _connection = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override bool Shared => false;

    protected override (string Id, string Int, string Real, string Bytes) Types => ("INTEGER PRIMARY KEY", "INTEGER", "REAL", "BLOB");

    protected override DbConnection Open()
    {
        var c = new SqliteConnection(_connection);
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        q.ExecuteNonQuery();
        return c;
    }

    protected override DbTransaction BeginWrite(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

    protected override void BeforeMigrations(DbConnection connection) => Exec(connection, null, "PRAGMA journal_mode = WAL;");

    // SQLITE_CONSTRAINT
    protected override bool IsUniqueViolation(DbException error) => error is SqliteException { SqliteErrorCode: 19 };
}
