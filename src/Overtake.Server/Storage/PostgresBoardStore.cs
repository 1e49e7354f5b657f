using System.Data.Common;
using Npgsql;

namespace Overtake.Server.Storage;

/// <summary>
/// The board in PostgreSQL, shared by any number of server processes: verifiers take runs with
/// <c>FOR UPDATE SKIP LOCKED</c>, so no two take the same one, and migrations run under an advisory lock.
/// </summary>
public sealed class PostgresBoardStore : SqlBoardStore, IDisposable
{
    /// <summary>The advisory lock the schema is changed under ("OVRB").</summary>
    private const long MigrationLock = 0x4F565242;

    private readonly NpgsqlDataSource _source;

    public PostgresBoardStore(string connectionString) => _source = NpgsqlDataSource.Create(connectionString);

    public void Dispose() => _source.Dispose();

    public override bool Shared => true;

    protected override (string Id, string Int, string Real, string Bytes) Types =>
        ("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", "BIGINT", "DOUBLE PRECISION", "BYTEA");

    protected override string ClaimLock => " FOR UPDATE SKIP LOCKED";

    protected override string RowLock => " FOR UPDATE";

    protected override DbConnection Open() => _source.OpenConnection();

    protected override void LockMigrations(DbConnection connection, DbTransaction transaction) =>
        Exec(connection, transaction, "SELECT pg_advisory_xact_lock(@l)", ("l", MigrationLock));

    protected override bool IsUniqueViolation(DbException error) => error is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };
}
